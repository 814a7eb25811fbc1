using System;
using System.Collections;
using System.Reflection;

namespace Lumora
{
    /// Resolves serialised property paths ("field.Array.data[3].inner") to the objects they name.
    public static class PropertyTool
    {
        const string ElementPrefix = "data[";

        public static object? GetObjectWithPropertyPath(object? obj, string path)
        {
            while (true)
            {
                var segments = path.Split('.');
                int used;
                if (segments[0] == "Array")
                {
                    if (segments.Length < 2 || !segments[1].StartsWith(ElementPrefix, StringComparison.Ordinal)) return obj;
                    // The whole number up to "]" is the index, so elements past 9 are reached too.
                    obj = ElementAt(obj, segments[1]);
                    used = 2;
                }
                else
                {
                    obj = FieldValue(obj, segments[0]);
                    used = 1;
                }
                if (segments.Length == used) return obj;
                path = string.Join(".", segments, used, segments.Length - used);
            }
        }

        static object? ElementAt(object? obj, string segment)
        {
            int close = segment.IndexOf(']', ElementPrefix.Length);
            string digits = close < 0 ? segment.Substring(ElementPrefix.Length) : segment.Substring(ElementPrefix.Length, close - ElementPrefix.Length);
            if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)) return null;
            return obj is IList list && index < list.Count ? list[index] : null;
        }

        /// An instance field (public or not) of the object's type or one of its bases; null when there is none.
        static object? FieldValue(object? obj, string name)
        {
            if (obj == null) return null;
            for (var t = obj.GetType(); t != null; t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null) return f.GetValue(obj);
            }
            return null;
        }
    }
}
