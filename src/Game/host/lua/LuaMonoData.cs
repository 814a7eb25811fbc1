using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// The values a script-backed component gets from the content, by key. An array is stored as
    /// entries keyed "_AY_{name}_{index}", counted from 1.
    [Serializable]
    public class LuaMonoData
    {
        [Serializable]
        public class TypeDataT<T>
        {
            public string key = "";
            public T value = default!;
        }

        [Serializable] public class String : TypeDataT<string> { }
        [Serializable] public class Int : TypeDataT<int> { }
        [Serializable] public class Bool : TypeDataT<bool> { }
        [Serializable] public class Object : TypeDataT<EngineObject?> { }
        [Serializable] public class LuaMono : TypeDataT<LuaMonoBehaviour?> { }

        public Object[]? objects;
        public String[]? strings;
        public Int[]? ints;
        public Bool[]? bools;
        public LuaMono[]? luaMonos;

        [NonSerialized] Dictionary<string, object?>? lookup;

        static readonly Regex ArrayKey = new Regex(@"^_AY_(\w+)_(\d+)$", RegexOptions.CultureInvariant);

        /// The lookup, built once on first use. Script-backed values become their tables then.
        public Dictionary<string, object?> dataDic
        {
            get
            {
                if (lookup != null) return lookup;
                lookup = new Dictionary<string, object?>();
                if (strings != null) foreach (var e in strings) Add(e.key, e.value);
                if (ints != null) foreach (var e in ints) Add(e.key, e.value);
                if (objects != null)
                    foreach (var e in objects) Add(e.key, e.value is LuaMonoBehaviour mono ? mono.Table : e.value);
                if (bools != null) foreach (var e in bools) Add(e.key, e.value);
                if (luaMonos != null) foreach (var e in luaMonos) Add(e.key, e.value?.Table);
                return lookup;
            }
        }

        // A repeated key keeps its first value and is reported; the rest of the lookup is still built.
        void Add(string key, object? value)
        {
            if (!lookup!.TryAdd(key, value))
                Debuger.LogError(string.Format("LuaMonoData: the key \"{0}\" is set more than once; the first value is kept", key));
        }

        public object? GetValue(string key) => dataDic.TryGetValue(key, out var v) ? v : null;

        public bool HasValue(string key) => dataDic.ContainsKey(key);

        /// The number of consecutive array entries from index 1.
        public int GetArrayCount(string key)
        {
            var dic = dataDic;
            int n = 0;
            while (dic.ContainsKey(ArrayToKey(key, n + 1))) n++;
            return n;
        }

        public static string ArrayToKey(string arrName, int index) =>
            string.Format(CultureInfo.InvariantCulture, "_AY_{0}_{1}", arrName, index);

        public static bool IsArrayKey(string key) => ArrayKey.IsMatch(key);

        /// Splits an array key into name and index; any other key (or an index past 32 bits) gives "" and 0.
        public static void KeyToArray(string key, out string arrName, out int index)
        {
            var m = ArrayKey.Match(key);
            if (m.Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                arrName = m.Groups[1].Value;
                return;
            }
            arrName = "";
            index = 0;
        }

        public void logAllField()
        {
            var sb = new StringBuilder("LuaMonoData:\n");
            foreach (var kv in dataDic)
                sb.AppendFormat("[{0}]=[{1}],[{2}]\n", kv.Key, kv.Value, kv.Value?.GetType().ToString() ?? "null");
            Debuger.LogError(sb.ToString());
        }
    }
}
