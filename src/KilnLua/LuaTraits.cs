using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>Per-type conversions that override the defaults of <see cref="LuaStack.Push{T}"/>, <see cref="LuaStack.To{T}"/> and <see cref="LuaStack.Is{T}"/>.</summary>
/// <remarks>Process-wide and stateless: a trait gets the stack it works on. Install before the first use of the type.</remarks>
public static unsafe class LuaTraits<T>
{
    /// <summary>Pushes a T.</summary>
    public static delegate*<LuaStack, T, void> Push;
    /// <summary>Reads a T from a position, throwing <see cref="LuaArgumentException"/> on a wrong value.</summary>
    public static delegate*<LuaStack, int, T> Check;
    /// <summary>Tells whether the value at a position is acceptable as a T.</summary>
    public static delegate*<LuaStack, int, bool> Test;
}

/// <summary>Installs traits, e.g. an engine's vector types onto the interop layer's vector tables.</summary>
public static unsafe class LuaTraits
{
    static readonly ConcurrentDictionary<Type, Action<LuaStack, object>> boxedPush = new();

    /// <summary>Installs all three conversions of a type.</summary>
    public static void Install<T>(delegate*<LuaStack, T, void> push, delegate*<LuaStack, int, T> check, delegate*<LuaStack, int, bool> test)
    {
        LuaTraits<T>.Push = push;
        LuaTraits<T>.Check = check;
        LuaTraits<T>.Test = test;
        boxedPush[typeof(T)] = static (s, o) => LuaTraits<T>.Push(s, (T)o);
    }

    /// <summary>The enum's type test (a value of exactly this enum) and push (its boxed value).</summary>
    public static void InstallEnum<T>() where T : struct, Enum
    {
        LuaTraits<T>.Push = &PushEnum<T>;
        LuaTraits<T>.Check = &CheckEnum<T>;
        LuaTraits<T>.Test = &TestEnum<T>;
    }

    static void PushEnum<T>(LuaStack s, T v) where T : struct, Enum => s.PushObject(s.State.CanonicalEnum(v));
    static T CheckEnum<T>(LuaStack s, int idx) where T : struct, Enum =>
        s.ToObject(idx) is T v ? v : throw s.TypeError(idx, LuaState.TypeName(typeof(T)));
    static bool TestEnum<T>(LuaStack s, int idx) where T : struct, Enum => s.ToObject(idx) is T;

    internal static Action<LuaStack, object>? BoxedPush(Type t) => boxedPush.TryGetValue(t, out var p) ? p : null;
}

public readonly unsafe partial struct LuaStack
{
    /// <summary>Pushes a value by its static type (no boxing for primitives, vectors and types with traits).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(long)) { PushInt64(Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { PushUInt64(Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Vector4)) { PushVector4(Unsafe.As<T, Vector4>(ref value)); return; }
        PushOther(value);
    }

    void PushOther<T>(T value)
    {
        if (LuaTraits<T>.Push != null) { LuaTraits<T>.Push(this, value); return; }
        if (value is null) { lua_pushnil(L); return; }
        if (typeof(T).IsValueType)
        {
            // An enum no binding installed: its one box found without boxing it again.
            if (typeof(T).IsEnum) PushObject(State.CanonicalEnum(value));
            else State.PushBoxCore(L, value!, State.MetaRefFor(typeof(T)));
            return;
        }
        if (typeof(T) == typeof(object)) { PushVariant(value); return; }
        switch (value)
        {
            case string s: PushString(s); return;
            case LuaRef r: PushRef(r); return;
            default: PushObject(value); return;
        }
    }


    /// <summary>Reads the value at idx as T with the checks of the Check methods (nil gives default for classes).</summary>
    public T? To<T>(int idx)
    {
        if (typeof(T) == typeof(double)) { var d = CheckNumber(idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { var f = (float)CheckNumber(idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { var i = CheckInteger(idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(bool)) { var b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(uint)) { var u = (uint)CheckInt64(idx); return Unsafe.As<uint, T>(ref u); }
        if (typeof(T) == typeof(long)) { var l = CheckInt64(idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(ulong)) { var ul = CheckUInt64(idx); return Unsafe.As<ulong, T>(ref ul); }
        if (typeof(T) == typeof(short)) { var sh = (short)CheckInteger(idx); return Unsafe.As<short, T>(ref sh); }
        if (typeof(T) == typeof(byte)) { var by = (byte)CheckInteger(idx); return Unsafe.As<byte, T>(ref by); }
        if (typeof(T) == typeof(Vector2)) { var v = CheckVector2(idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = CheckVector3(idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = CheckVector4(idx); return Unsafe.As<Vector4, T>(ref v); }
        if (LuaTraits<T>.Check != null) return LuaTraits<T>.Check(this, idx);
        if (typeof(T) == typeof(string)) return (T?)(object?)CheckString(idx);
        if (typeof(T) == typeof(object)) return (T?)ToVariant(idx);
        if (typeof(T) == typeof(LuaFunction)) return (T?)(object?)CheckLuaFunction(idx);
        if (typeof(T) == typeof(LuaTable)) return (T?)(object?)CheckLuaTable(idx);
        if (typeof(T) == typeof(Type)) return (T?)(object?)CheckType(idx);
        if (typeof(Delegate).IsAssignableFrom(typeof(T))) return (T?)(object?)CheckDelegate(idx, typeof(T));
        if (typeof(T).IsValueType)
        {
            if (ToObject(idx) is T v) return v;
            throw TypeError(idx, LuaState.TypeName(typeof(T)));
        }
        return (T?)CheckObject(idx, typeof(T));
    }

    /// <summary>Type test: whether the value at idx is acceptable for a parameter of type T (overload choice).</summary>
    public bool Is<T>(int idx)
    {
        if (LuaTraits<T>.Test != null) return LuaTraits<T>.Test(this, idx);
        return IsType(idx, typeof(T));
    }

    /// <summary>Type test against a runtime type.</summary>
    public bool IsType(int idx, Type t)
    {
        int k = lua_type(L, idx);
        if (t == typeof(object)) return k != LUA_TNONE;
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
            return k == LUA_TNUMBER;
        if (t == typeof(long) || t == typeof(ulong))
        {
            long v;
            return kiln_toint64(L, idx, &v) != 0;
        }
        if (t == typeof(bool)) return k == LUA_TBOOLEAN;
        if (t == typeof(string)) return k == LUA_TSTRING || k == LUA_TNIL || (k == LUA_TUSERDATA && ToObject(idx) is string);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return k == LUA_TTABLE;
        if (t == typeof(LuaFunction)) return k == LUA_TFUNCTION || k == LUA_TNIL;
        if (t == typeof(LuaTable)) return k == LUA_TTABLE || k == LUA_TNIL;
        if (t == typeof(Type))
        {
            if (k == LUA_TNIL) return true;
            if (k == LUA_TUSERDATA) return ToObject(idx) is Type;
            if (k != LUA_TTABLE) return false;
            RawGetField(idx, ".type");
            bool isType = ToObject(-1) is Type;
            lua_settop(L, -2);
            return isType;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
            return k == LUA_TNIL || k == LUA_TFUNCTION || (k == LUA_TUSERDATA && t.IsInstanceOfType(ToObject(idx)));
        if (t.IsValueType) return k == LUA_TUSERDATA && t.IsInstanceOfType(ToObject(idx));
        if (k == LUA_TNIL) return true;
        if (k != LUA_TUSERDATA || ToObject(idx) is not { } o) return false;
        return t.IsInstanceOfType(o) || (State.StandIn(o) is { } held && t.IsInstanceOfType(held));
    }

    /// <summary>Type test of one argument from <paramref name="first"/> on.</summary>
    public bool CheckTypes<T1>(int first) => Is<T1>(first);
    /// <summary>Type test of consecutive arguments from <paramref name="first"/> on, in order.</summary>
    public bool CheckTypes<T1, T2>(int first) => Is<T1>(first) && Is<T2>(first + 1);
    /// <inheritdoc cref="CheckTypes{T1, T2}(int)"/>
    public bool CheckTypes<T1, T2, T3>(int first) => Is<T1>(first) && Is<T2>(first + 1) && Is<T3>(first + 2);
    /// <inheritdoc cref="CheckTypes{T1, T2}(int)"/>
    public bool CheckTypes<T1, T2, T3, T4>(int first) => CheckTypes<T1, T2>(first) && CheckTypes<T3, T4>(first + 2);
    /// <inheritdoc cref="CheckTypes{T1, T2}(int)"/>
    public bool CheckTypes<T1, T2, T3, T4, T5>(int first) => CheckTypes<T1, T2, T3>(first) && CheckTypes<T4, T5>(first + 3);
    /// <inheritdoc cref="CheckTypes{T1, T2}(int)"/>
    public bool CheckTypes<T1, T2, T3, T4, T5, T6>(int first) => CheckTypes<T1, T2, T3>(first) && CheckTypes<T4, T5, T6>(first + 3);

    /// <summary>Type test against runtime types, from <paramref name="first"/> on.</summary>
    public bool CheckTypes(int first, params Type[] types)
    {
        for (int i = 0; i < types.Length; i++)
            if (!IsType(first + i, types[i])) return false;
        return true;
    }
}
