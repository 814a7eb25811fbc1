using System;
using KilnEngine;
using KilnLua;

namespace Game.LuaWraps
{
    /// The game-side part of the script binding frame: what every generated binding calls beside the
    /// interop layer's checks and pushes. Bindings are stateless; all of this runs on the main thread
    /// inside calls from the Lua state, and every function that Lua calls catches everything.
    public static class LuaFrame
    {
        /// The object an instance member works on: a nil or destroyed engine object fails as a null object.
        public static T Live<T>(T? obj) where T : EngineObject
        {
            if (obj is null || obj.IsDestroyed) throw new NullReferenceException();
            return obj;
        }

        /// __eq of engine objects: both operands are engine objects or nil, and a destroyed object equals nil.
        public static int EngineEquals(LuaStack s)
        {
            try
            {
                s.CheckArgCount(2);
                var a = s.CheckObject<EngineObject>(1);
                var b = s.CheckObject<EngineObject>(2);
                s.PushBoolean(a.IsAlive() ? ReferenceEquals(a, b) : !b.IsAlive());
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        /// __eq of everything else: the operands' own equality (value types compare by value).
        public static int ValueEquals(LuaStack s)
        {
            try
            {
                s.CheckArgCount(2);
                s.PushBoolean(Equals(s.ToObject(1), s.ToObject(2)));
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        /// __tostring: the object's text form, or nil when there is no object or it was destroyed.
        public static int ToText(LuaStack s)
        {
            try
            {
                var o = s.ToObject(1);
                if (o is EngineObject e && e.IsDestroyed) s.PushNil();
                else s.PushString(o?.ToString());
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        /// Makes a typed callback: (type, script function or null for the type's shared no-op callback,
        /// self table, self form). Set by the callback factory; until then constructors report the type
        /// as not registered.
        [StaysAcrossResets("the generated callback factory, installed once by the binder")]
        public static Func<Type, LuaFunction?, LuaTable?, bool, Delegate>? CallbackFactory { get; set; }

        /// The body of every callback constructor: (function or nil [, table or nil]) to a callback of the type.
        /// With a second argument the self form is asked for even when self is nil; arguments after it are ignored.
        public static int ConstructCallback(LuaStack s, Type type)
        {
            LuaFunction? fn = null;
            LuaTable? self = null;
            try
            {
                int n = s.ArgCount;
                var kind = s.Type(1);
                if (kind != LuaType.Nil && kind != LuaType.Function)
                    throw new LuaArgumentException("function expected, got " + s.TypeName(1));
                fn = s.CheckLuaFunction(1);
                if (n >= 2)
                {
                    var k2 = s.Type(2);
                    if (k2 != LuaType.Nil && k2 != LuaType.Table)
                        throw new LuaArgumentException("table expected, got " + s.TypeName(2));
                    self = s.CheckLuaTable(2);
                }
                var factory = CallbackFactory ?? throw new LuaArgumentException("Delegate " + LuaState.TypeName(type) + " not register");
                var callback = factory(type, fn, self, n >= 2);
                s.PushObject(callback);
                return 1;
            }
            catch (Exception e)
            {
                // The factory took no reference it did not keep.
                fn?.Dispose();
                self?.Dispose();
                return s.Raise(e);
            }
        }

        [StaysAcrossResets("the traits are installed once in the interop layer, for every state")]
        static bool traitsInstalled;

        /// Teaches the interop layer the engine's vectors (tables x, y[, z[, w]] in scripts); once per process.
        public static unsafe void InstallTraits()
        {
            if (traitsInstalled) return;
            LuaTraits.Install<Vector2>(&PushVector2, &CheckVector2, &IsVector);
            LuaTraits.Install<Vector3>(&PushVector3, &CheckVector3, &IsVector);
            LuaTraits.Install<Vector4>(&PushVector4, &CheckVector4, &IsVector);
            traitsInstalled = true;
        }

        static void PushVector2(LuaStack s, Vector2 v) => s.PushVector2(new System.Numerics.Vector2(v.x, v.y));
        static void PushVector3(LuaStack s, Vector3 v) => s.PushVector3(new System.Numerics.Vector3(v.x, v.y, v.z));
        static void PushVector4(LuaStack s, Vector4 v) => s.PushVector4(new System.Numerics.Vector4(v.x, v.y, v.z, v.w));

        static Vector2 CheckVector2(LuaStack s, int idx)
        {
            var v = s.CheckVector2(idx);
            return new Vector2(v.X, v.Y);
        }

        static Vector3 CheckVector3(LuaStack s, int idx)
        {
            var v = s.CheckVector3(idx);
            return new Vector3(v.X, v.Y, v.Z);
        }

        static Vector4 CheckVector4(LuaStack s, int idx)
        {
            var v = s.CheckVector4(idx);
            return new Vector4(v.X, v.Y, v.Z, v.W);
        }

        static bool IsVector(LuaStack s, int idx) => s.Type(idx) == LuaType.Table;
    }
}
