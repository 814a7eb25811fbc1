/*
 * Teaches the binding runtime how to move the engine's two, three and four-part vectors to and
 * from Lua. LuaManager calls Install while waking, before it creates its state. Each type gets a
 * push, a check and a type test, which convert through System.Numerics vectors because the Lua
 * stack works with those.
 */
using System.Threading;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The engine's vectors cross into scripts as the interop layer's vector tables (x, y[, z[, w]]).
    internal static unsafe class LuaEngineValues
    {
        [StaysAcrossResets("the value types are installed once in the binding frame, for every state")]
        static int installed;

        public static void Install()
        {
            // Exchange returns the old value: the first call sees 0 and installs, later ones see 1
            // and leave.
            if (Interlocked.Exchange(ref installed, 1) == 1) return;
            LuaTraits.Install<Vector2>(&Push2, &Check2, &IsTable);
            LuaTraits.Install<Vector3>(&Push3, &Check3, &IsTable);
            LuaTraits.Install<Vector4>(&Push4, &Check4, &IsTable);
        }

        /// <summary>
        /// Looks only at the Lua type, so any table passes for all three vector types; its fields
        /// are not examined here.
        /// </summary>
        static bool IsTable(LuaStack s, int idx) => s.Type(idx) == LuaType.Table;

        static void Push2(LuaStack s, Vector2 v) => s.PushVector2(new System.Numerics.Vector2(v.x, v.y));
        static void Push3(LuaStack s, Vector3 v) => s.PushVector3(new System.Numerics.Vector3(v.x, v.y, v.z));
        static void Push4(LuaStack s, Vector4 v) => s.PushVector4(new System.Numerics.Vector4(v.x, v.y, v.z, v.w));

        static Vector2 Check2(LuaStack s, int idx) { var v = s.CheckVector2(idx); return new Vector2(v.X, v.Y); }
        static Vector3 Check3(LuaStack s, int idx) { var v = s.CheckVector3(idx); return new Vector3(v.X, v.Y, v.Z); }
        static Vector4 Check4(LuaStack s, int idx) { var v = s.CheckVector4(idx); return new Vector4(v.X, v.Y, v.Z, v.W); }
    }
}
