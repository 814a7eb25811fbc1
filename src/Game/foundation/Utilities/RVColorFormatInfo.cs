using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using KilnEngine;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Game
{
    /// One entry of the scripts' colour table.
    public sealed class ColorFormatInfo
    {
        public string name;
        public string type;
        public int index;
        public Color color;

        public ColorFormatInfo(string name, string type, int index, Color color)
        {
            this.name = name;
            this.type = type;
            this.index = index;
            this.color = color;
        }
    }

    /// An authoring aid: reads the global table COLORS of the scripts' colour file in a private Lua state.
    public static class RVColorFormatInfo
    {
        /// The colour file, read from disk (relative paths from the working folder).
        public static string ScriptPath { get; set; } = "Assets/Game/Lua/modules/common/color_enum.lua";

        [ProcessStateReset]
        internal static void ResetForTests() => ScriptPath = "Assets/Game/Lua/modules/common/color_enum.lua";

        /// True when the table was found and read. A colour is a table with numeric r, g and b
        /// (and a, 1 when absent), the form the scripts' colour values take.
        public static bool ColorFormat(out List<ColorFormatInfo> infos)
        {
            infos = new List<ColorFormatInfo>();
            string path = ScriptPath;
            using var lua = new LuaState();
            try
            {
                lua.Start();
                lua.DoString(File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is LuaException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(path + "  " + e.Message);
                return false;
            }

            nint L = lua.L;
            var s = lua.Stack;
            int top = lua_gettop(L);
            lua.PushGlobal("COLORS");
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, top);
                EngineLog.Error(path + "  COLORS表不存在！");
                return false;
            }
            lua_pushnil(L);
            // lua_next needs the key left as it is: never convert it to text in place.
            while (lua_next(L, -2) != 0)
            {
                string? key = lua_type(L, -2) == LUA_TSTRING ? s.ToStringValue(-2) : null;
                if (key != null && TryColor(s, out var color))
                    infos.Add(new ColorFormatInfo(key, RemoveNumber(key), GetNumberInt(key), color));
                else
                    EngineLog.Error(path + "  COLORS  Typeof(" + KeyText(s) + "'s value) is not Color!");
                lua_settop(L, -2);
            }
            lua_settop(L, -2);
            infos.Sort(SortCompare);
            if (lua_gettop(L) != top) EngineLog.Error($"Lua stack is not balanced: top {lua_gettop(L)}, expected {top}");
            return true;
        }

        static bool TryColor(LuaStack s, out Color color)
        {
            color = default;
            if (s.Type(-1) != LuaType.Table) return false;
            Span<float> c = stackalloc float[4];
            string[] fields = { "r", "g", "b", "a" };
            for (int i = 0; i < 4; i++)
            {
                s.RawGetField(-1, fields[i]);
                var t = s.Type(-1);
                c[i] = t == LuaType.Number ? (float)s.ToNumber(-1) : 1f;
                s.Pop();
                if (t != LuaType.Number && (i < 3 || t != LuaType.Nil)) return false;
            }
            color = new Color(c[0], c[1], c[2], c[3]);
            return true;
        }

        static string KeyText(LuaStack s) => s.Type(-2) switch
        {
            LuaType.String => s.ToStringValue(-2) ?? "",
            LuaType.Number => s.ToNumber(-2).ToString(CultureInfo.InvariantCulture),
            _ => s.TypeName(-2),
        };

        public static string RemoveNumber(string key) => Regex.Replace(key, @"\d", "");

        /// The number formed by the text's digits; 0 when there is none or it is not a whole number.
        public static int GetNumberInt(string? str)
        {
            if (string.IsNullOrEmpty(str)) return 0;
            string rest = Regex.Replace(str, @"[^\d.\d]", "");
            if (rest.Length == 0 || !Regex.IsMatch(rest, @"^[+-]?\d*[.]?\d*$")) return 0;
            return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }

        public static int SortCompare(ColorFormatInfo a, ColorFormatInfo b)
        {
            int c = string.CompareOrdinal(a.type, b.type);
            return c != 0 ? c : a.index.CompareTo(b.index);
        }
    }
}
