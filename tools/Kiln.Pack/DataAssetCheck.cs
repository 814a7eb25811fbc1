/*
 * Walks a data asset's JSON alongside the reflected .NET type it is meant to fill, and throws a
 * PackException at the first value that does not fit. Check resolves the type name and starts a
 * Walk, whose Record and Value call each other down through nested records and lists, lengthening
 * the path as they go. References are settled through the caller's ReferenceCheck delegate, which
 * supplies candidate assets whose files may then be read to learn their types. Nothing is returned
 * or altered, so coming back normally means the asset passed.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>
/// Checks a data asset's stored fields against its registered type, as the game will read them:
/// every name must be a stored field (a loader drops unknown names without a word, so a misspelt
/// array would load empty), every value of the field's kind, every enum text one of its names, every
/// reference an asset of the field's type. Errors name the field's path: <c>effects[2].posAnchor</c>.
/// </summary>
internal static class DataAssetCheck
{
    // The packer knows the engine's and the game's stored types; tests may register more.
    static DataAssetCheck()
    {
        // Runs once, before the first Check, so ContentTypes.Find already knows both assemblies'
        // types when it looks up a name.
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.SkillAsset).Assembly);
    }

    public static void Check(SourceAsset a, string typeName, JsonObject fields, ReferenceCheck check)
    {
        var type = ContentTypes.Find(typeName);
        // An unknown name, a type that is no data asset and an abstract class, which could not be
        // instantiated, all get the same message.
        if (type == null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new PackException(a.File, $"\"type\": '{typeName}' is not a registered data asset type");
        new Walk(a, check).Record(type, fields, "");
    }

    /// <summary>
    /// Holds what stays the same through the recursion, so its methods pass only the type, value
    /// and path.
    /// </summary>
    readonly struct Walk
    {
        readonly SourceAsset a;
        readonly ReferenceCheck check;

        public Walk(SourceAsset a, ReferenceCheck check)
        {
            this.a = a;
            this.check = check;
        }

        PackException Error(string path, string what) => new(a.File, $"{path}: {what}");

        public void Record(Type type, JsonObject o, string path)
        {
            var stored = ContentSerializer.StoredFields(type);
            // Loops over the names in the JSON, not the type's fields, so a field left out of the
            // file is no error.
            foreach (var (name, value) in o)
            {
                string at = path.Length == 0 ? name : path + "." + name;
                // The match is exact, including case.
                var field = Array.Find(stored, f => f.Name == name);
                if (field != null) { Value(field.FieldType, value, at); continue; }
                // A field that exists but is not stored gets its own message, since listing the
                // stored fields would suggest a misspelling.
                if (InstanceField(type, name))
                    throw Error(at, $"not content: {Show(type)} makes '{name}' at run time");
                throw Error(at, $"{Show(type)} has no stored field '{name}' (its fields: {string.Join(", ", stored.Select(f => f.Name))})");
            }
        }

        void Value(Type t, JsonNode? v, string path)
        {
            if (v == null) return; // null reads as the field's default (no reference, no text, zero)
            if (t == typeof(string)) { Expect(v is JsonValue x && x.TryGetValue<string>(out _), path, "text", v); return; }
            if (t == typeof(bool)) { Expect(v is JsonValue x && x.TryGetValue<bool>(out _), path, "true or false", v); return; }
            if (t == typeof(float) || t == typeof(double)) { Expect(Number(v, out _), path, "a number", v); return; }
            if (t.IsEnum) { Enum(t, v, path); return; } // before the integers: an enum's type code is its number's
            // Range gives null for a type that is not an integer, which fails this pattern and
            // lets the later cases try.
            if (Range(t) is var (lo, hi))
            {
                // Wholeness is judged by value, not spelling: 3.0 passes, 3.5 does not, and a byte
                // field refuses 256.
                Expect(Number(v, out double d) && d == Math.Floor(d) && d >= lo && d <= hi, path,
                    $"a whole number from {lo.ToString(CultureInfo.InvariantCulture)} to {hi.ToString(CultureInfo.InvariantCulture)}", v);
                return;
            }
            if (VectorSize(t) is int n and > 0)
            {
                // The count must match exactly and a null element is refused, unlike a null list
                // item, which Value accepts.
                Expect(v is JsonArray arr && arr.Count == n && arr.All(e => e != null && Number(e, out _)), path, $"{n} numbers", v);
                return;
            }
            if (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                if (v is not JsonArray items) throw Error(path, "expected an array, got " + Show(v));
                // Items go back through Value with their index in the path, so lists of records,
                // references or further lists are checked to any depth.
                for (int i = 0; i < items.Count; i++) Value(elem, items[i], $"{path}[{i}]");
                return;
            }
            // Tested before the record case, so an engine object field takes a reference and not
            // an inline record.
            if (typeof(EngineObject).IsAssignableFrom(t)) { Reference(t, v, path); return; }
            if (t.GetCustomAttribute<StoredRecordAttribute>() != null || t.IsDefined(typeof(SerializableAttribute)))
            {
                if (v is not JsonObject record) throw Error(path, $"expected a record of {Show(t)}, got " + Show(v));
                Record(t, record, path);
                return;
            }
            throw Error(path, $"fields of type {Show(t)} cannot be stored");
        }

        /// <summary>
        /// Needs a non-null v, because Show writes it out; Value has already returned on null.
        /// </summary>
        void Expect(bool ok, string path, string what, JsonNode v)
        {
            if (!ok) throw Error(path, $"expected {what}, got {Show(v)}");
        }

        void Enum(Type t, JsonNode v, string path)
        {
            var names = System.Enum.GetNames(t);
            if (v is JsonValue x && x.TryGetValue<string>(out var s))
            {
                // Names as they are spelled; a flags enum also takes a comma-separated list of them.
                bool flags = t.IsDefined(typeof(FlagsAttribute));
                // For a flags enum "A, B" becomes "A" and "B", each checked alone; for any other
                // enum the whole text must be one name. Empty text splits into one empty part,
                // which matches no name and is refused.
                var parts = flags ? s.Split(',', StringSplitOptions.TrimEntries) : new[] { s };
                foreach (var part in parts)
                    if (!names.Contains(part))
                        throw Error(path, $"'{part}' is not a value of {Show(t)} (its values: {string.Join(", ", names)})");
                return;
            }
            // The number need not belong to a name: flags 1 and 2 combine to 3, which may have
            // none.
            Expect(Number(v, out double d) && d == Math.Floor(d), path, $"a value of {Show(t)} ({string.Join(", ", names)}) or its number", v);
        }

        void Reference(Type t, JsonNode v, string path)
        {
            // With two members the second must be "name", so {"asset": "ui", "nme": "x"} is
            // refused instead of passing as a reference without a name.
            if (v is not JsonObject o || o.Count is < 1 or > 2 || o["asset"] is not JsonValue b || !b.TryGetValue<string>(out var bundle)
                || !(o.Count == 1 || o["name"] is JsonValue n && n.TryGetValue<string>(out _)))
                throw Error(path, $"expected a reference {{\"asset\": bundle, \"name\": asset}} to a {Show(t)}, got {Show(v)}");
            string name = (string?)o["name"] ?? "";
            var found = check(a.File, bundle, name, null);
            // One fitting candidate is enough, and a subclass of the field's type fits.
            if (found.Any(f => ObjectType(f) is Type ot && t.IsAssignableFrom(ot))) return;
            // A component field names the template whose root object carries it.
            if (typeof(Component).IsAssignableFrom(t) && found.FirstOrDefault(f => f.Kind == AssetKind.Template) is SourceAsset template)
            {
                if (RootCarries(template, t)) return;
                throw Error(path, $"the template '{name}' in bundle '{(bundle.Length == 0 ? a.Bundle : bundle)}' has no {Show(t)} on its root object");
            }
            // Candidates whose object type is unknown are described by their asset kind, and
            // repeats are merged.
            var kinds = string.Join(" or ", found.Select(f => ObjectType(f) is Type ot ? Show(ot) : f.Kind.ToString()).Distinct());
            throw Error(path, $"'{name}' in bundle '{(bundle.Length == 0 ? a.Bundle : bundle)}' is a {kinds}, not a {Show(t)}");
        }

        // Templates written as objects (not models) list their root's components by registered name.
        static bool RootCarries(SourceAsset template, Type t)
        {
            if (!template.File.EndsWith(".prefab.json", StringComparison.Ordinal)) return false;
            if (ContentPacker.ParseJson(template.File, File.ReadAllBytes(template.File)) is not JsonObject scene
                || scene["objects"] is not JsonArray objects) return false;
            foreach (var node in objects)
            {
                // Skips objects whose parent is a nonzero id. The first one left, with parent
                // absent or 0, is taken as the root and alone decides the answer.
                if (node is not JsonObject obj || (obj["parent"] is JsonValue p && p.TryGetValue<int>(out int parent) && parent != 0)) continue;
                if (obj["components"] is not JsonArray components) return false;
                // A component counts if its registered type is the field's type or derives from
                // it; an unregistered name matches nothing.
                return components.Any(c => c is JsonObject co && (string?)(co["type"] as JsonValue) is string typeName
                                           && ContentTypes.Find(typeName) is Type ct && t.IsAssignableFrom(ct));
            }
            return false;
        }

        // What the engine makes of an asset: a data asset is its registered type (read from its
        // file when it has not been imported yet).
        static Type? ObjectType(SourceAsset target)
        {
            // For other kinds the kind alone settles the type; only data assets need a type name.
            if (target.Kind != AssetKind.Data) return AssetBundle.ObjectTypeOf(target.Kind, "");
            string typeName = target.TypeName;
            if (typeName.Length == 0 && ContentPacker.ParseJson(target.File, File.ReadAllBytes(target.File)) is JsonObject o)
                typeName = (string?)(o["type"] as JsonValue) ?? "";
            return AssetBundle.ObjectTypeOf(AssetKind.Data, typeName);
        }
    }

    /// <summary>
    /// Climbs the base classes one by one because reflection on a derived type does not return
    /// private fields declared in its bases.
    /// </summary>
    static bool InstanceField(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            if (cur.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) != null) return true;
        return false;
    }

    /// <summary>
    /// Accepts JSON numbers only, so the text "5" fails; d is 0 whenever the result is false.
    /// </summary>
    static bool Number(JsonNode v, out double d)
    {
        d = 0;
        return v is JsonValue x && x.GetValueKind() == System.Text.Json.JsonValueKind.Number && x.TryGetValue(out d);
    }

    /// <summary>
    /// An enum reports its underlying integer's type code and would get a range here, so callers
    /// must deal with enums first.
    /// </summary>
    static (double lo, double hi)? Range(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (0, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (0, ulong.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (0, ushort.MaxValue),
        TypeCode.Byte => (0, byte.MaxValue),
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        _ => null,
    };

    /// <summary>
    /// Gives how many numbers the type is written as, or 0 when it is not one of these types.
    /// </summary>
    static int VectorSize(Type t) =>
        t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 :
        t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect) ? 4 : 0;

    /// <summary>
    /// Prefers the registered name. Otherwise List`1 is cut to List, and a nested Outer+Inner reads
    /// Outer.Inner.
    /// </summary>
    static string Show(Type t) => ContentTypes.NameOf(t) ?? (t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : (t.FullName ?? t.Name).Replace('+', '.'));

    static string Show(JsonNode v)
    {
        string text = v.ToJsonString();
        // Keeps messages short: 41 characters become the first 37 plus three dots, 40 in all.
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
