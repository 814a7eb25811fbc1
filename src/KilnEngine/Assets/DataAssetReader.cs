/*
 * Turns the UTF-8 JSON of one stored asset into a new DataAsset. The first Read of a type makes a
 * plan by reflection, holding a factory and one entry per stored field, and caches it in a static
 * dictionary for later reads. Read then walks the top-level properties once: TryFast sets what it
 * can, and the values left over are gathered in a JsonObject that is handed to ContentSerializer
 * after the walk. One reader is passed by reference throughout, so each helper must leave it on
 * the last token of the value it consumed.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>
/// Builds a data asset from its stored fields (a JSON object) without temporary allocations for
/// the common field types: numbers, bools, strings, enums and the vector types are read straight
/// from the bytes and set through compiled setters. Other fields (arrays, lists, records,
/// references) go through <see cref="ContentSerializer"/>, which reads them the same way as in scenes.
/// </summary>
internal static class DataAssetReader
{
    /// <summary>
    /// Other is the starting kind in MakeField and stays for types without a compiled setter here,
    /// such as ulong, sbyte and char.
    /// </summary>
    enum Slot { Integer, Single, Double, Bool, String, Enum, Vector, Other }

    /// <summary>
    /// MakeField fills only the setter that belongs to Kind. TryFast calls it without a null test,
    /// so a new kind needs its setter filled in the same step.
    /// </summary>
    sealed class FieldPlan
    {
        public required FieldInfo Field;
        public required byte[] Utf8Name;
        public required Slot Kind;
        /// <summary>
        /// Inclusive limits of an Integer field's type. Other kinds leave them at 0 and don't test
        /// them.
        /// </summary>
        public long Min, Max;
        public Action<object, long>? SetLong;
        public Action<object, float>? SetSingle;
        public Action<object, double>? SetDouble;
        public Action<object, bool>? SetBool;
        public Action<object, string?>? SetString;
        public Action<object, float, float, float, float>? SetVector;
        public int VectorSize;
        /// <summary>
        /// Runs parallel to EnumValues: the name at index i has the value at index i. Kept as UTF-8
        /// so names are compared with the raw JSON without making strings.
        /// </summary>
        public byte[][]? EnumNames;
        public long[]? EnumValues;
    }

    sealed class Plan
    {
        public required Func<object> Create;
        public required FieldPlan[] Fields;
    }

    /// <summary>
    /// Two threads may both run MakePlan for a new type, but GetOrAdd gives both the one stored
    /// plan. If MakePlan throws, nothing is stored and the next read tries again.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Plan> plans = new();

    /// <summary>
    /// A field missing from the JSON keeps what the constructor gave it, and a property that
    /// matches no field is ignored.
    /// </summary>
    public static DataAsset Read(Type type, ReadOnlySpan<byte> json, string bundleName, string assetName)
    {
        var where = new Where(bundleName, assetName);
        var plan = plans.GetOrAdd(type, MakePlan);
        var target = (DataAsset)plan.Create();
        JsonObject? rest = null;
        var reader = new Utf8JsonReader(json, ContentJson.ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new SceneDataException($"{where}the stored fields are not a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            FieldPlan? f = null;
            // ValueTextEquals is case-sensitive and resolves JSON escapes before comparing.
            foreach (var candidate in plan.Fields)
                if (reader.ValueTextEquals(candidate.Utf8Name)) { f = candidate; break; }
            reader.Read();
            // Skip passes over a whole nested object or array. Without it, the property names
            // inside would be matched against this asset's fields.
            if (f == null) { reader.Skip(); continue; }
            if (f.Kind == Slot.Other || !TryFast(ref reader, f, target, where))
            {
                rest ??= new JsonObject();
                // TryFast returns false without moving the reader, so the whole value is still
                // there to parse. Parse stops on the value's last token, as the loop needs. A
                // repeated name replaces the earlier node.
                rest[f.Field.Name] = JsonNode.Parse(ref reader);
            }
        }
        // The walk must stop on the closing brace, and one more Read must find the end of the
        // data.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new SceneDataException($"{where}the stored fields are not one JSON object");
        // Runs after the walk, so the directly set fields are already in place. The hook call
        // below is for assets that never reach Populate, and it too comes after the last field is
        // set.
        if (rest != null) ContentSerializer.Populate(target, rest, new ResolveContext { Where = where.ToString() });
        else if (target is ISerializationHooks h) h.OnAfterDeserialize();
        return target;
    }

    /// <summary>Reads the value at the reader into the field; false hands it to the general path.</summary>
    static bool TryFast(ref Utf8JsonReader reader, FieldPlan f, object target, Where where)
    {
        var token = reader.TokenType;
        // An explicit null overwrites the constructor's value with zero, false or a null string,
        // unlike a missing field. A Quaternion is built from four zeros, not as the identity.
        if (token == JsonTokenType.Null)
        {
            switch (f.Kind)
            {
                case Slot.Integer or Slot.Enum: f.SetLong!(target, 0); return true;
                case Slot.Single: f.SetSingle!(target, 0); return true;
                case Slot.Double: f.SetDouble!(target, 0); return true;
                case Slot.Bool: f.SetBool!(target, false); return true;
                case Slot.String: f.SetString!(target, null); return true;
                case Slot.Vector: f.SetVector!(target, 0, 0, 0, 0); return true;
            }
        }
        switch (f.Kind)
        {
            case Slot.Integer:
                // The token test comes first because the number getters throw on other tokens. For
                // a byte field, 2.0 is read as 2, while 2.5 and 300 are refused.
                if (token != JsonTokenType.Number || !TryInteger(ref reader, out long l) || l < f.Min || l > f.Max) throw Bad(ref reader, f, where);
                f.SetLong!(target, l);
                return true;
            case Slot.Single:
                if (token != JsonTokenType.Number || !reader.TryGetDouble(out double sd)) throw Bad(ref reader, f, where);
                f.SetSingle!(target, (float)sd);
                return true;
            case Slot.Double:
                if (token != JsonTokenType.Number || !reader.TryGetDouble(out double d)) throw Bad(ref reader, f, where);
                f.SetDouble!(target, d);
                return true;
            case Slot.Bool:
                if (token is not (JsonTokenType.True or JsonTokenType.False)) throw Bad(ref reader, f, where);
                f.SetBool!(target, token == JsonTokenType.True);
                return true;
            case Slot.String:
                if (token != JsonTokenType.String) throw Bad(ref reader, f, where);
                f.SetString!(target, reader.GetString());
                return true;
            case Slot.Enum:
                // A number need not equal a named member, so a flag combination such as 3 for 1 |
                // 2 is taken as it is.
                if (token == JsonTokenType.Number)
                {
                    if (!TryInteger(ref reader, out long e)) throw Bad(ref reader, f, where);
                    f.SetLong!(target, e);
                    return true;
                }
                if (token != JsonTokenType.String) throw Bad(ref reader, f, where);
                for (int i = 0; i < f.EnumNames!.Length; i++)
                    if (reader.ValueTextEquals(f.EnumNames[i])) { f.SetLong!(target, f.EnumValues![i]); return true; }
                return false; // numeric text or flag lists: the general path parses those
            case Slot.Vector:
                if (token != JsonTokenType.StartArray) throw new SceneDataException($"{where}field '{f.Field.Name}': expected {f.VectorSize} numbers");
                // Four places whatever the size, because SetVector takes four floats; VectorSetter
                // passes on only the first VectorSize of them.
                Span<float> v = stackalloc float[4];
                int n = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count is tested before the write, so surplus numbers never run past the
                    // buffer. For a Vector2, [1,2,3] fails here at the third number with n at 2,
                    // while [1] ends the loop and fails the count test below.
                    if (reader.TokenType != JsonTokenType.Number || n == f.VectorSize || !reader.TryGetDouble(out double x))
                        throw new SceneDataException($"{where}field '{f.Field.Name}': expected {f.VectorSize} numbers");
                    v[n++] = (float)x;
                }
                if (n != f.VectorSize) throw new SceneDataException($"{where}field '{f.Field.Name}': expected {f.VectorSize} numbers");
                f.SetVector!(target, v[0], v[1], v[2], v[3]);
                return true;
        }
        return false;
    }

    /// <summary>The place named in error texts, formed only when there is an error.</summary>
    readonly record struct Where(string Bundle, string Asset)
    {
        public override string ToString() => $"bundle '{Bundle}', asset '{Asset}': ";
    }

    /// <summary>
    /// The token must be a number. Plain integers take the exact first path; forms such as 5.0 or
    /// 1e3 go through double and pass only when whole. The upper bound is exclusive because it is
    /// 2^63, one more than long.MaxValue, which double can't hold exactly.
    /// </summary>
    static bool TryInteger(ref Utf8JsonReader reader, out long value)
    {
        if (reader.TryGetInt64(out value)) return true;
        if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the exception so callers can write throw and end the branch there. A bool field
    /// given 1 yields "cannot read 1 as Boolean".
    /// </summary>
    static SceneDataException Bad(ref Utf8JsonReader reader, FieldPlan f, Where where)
    {
        string text = reader.TokenType switch
        {
            JsonTokenType.String => "\"" + reader.GetString() + "\"",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.StartObject => "an object",
            _ => Encoding.UTF8.GetString(reader.ValueSpan),
        };
        return new SceneDataException($"{where}field '{f.Field.Name}': cannot read {text} as {f.Field.FieldType.Name}");
    }

    static Plan MakePlan(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw new SceneDataException($"'{type.FullName}' is not a data asset type");
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Func<object> create = ctor != null
            ? Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile()
            : () => Activator.CreateInstance(type, nonPublic: true)!;
        // ContentSerializer decides which fields are stored, so both paths work from the same set.
        var fields = ContentSerializer.StoredFields(type).Select(MakeField).ToArray();
        return new Plan { Create = create, Fields = fields };
    }

    static FieldPlan MakeField(FieldInfo fi)
    {
        var t = fi.FieldType;
        var p = new FieldPlan { Field = fi, Utf8Name = Encoding.UTF8.GetBytes(fi.Name), Kind = Slot.Other };
        // Must come before the type code switch: GetTypeCode reports an enum's underlying type, so
        // an enum would be planned as an integer and its names refused.
        if (t.IsEnum)
        {
            p.Kind = Slot.Enum;
            p.SetLong = Setter<long>(fi);
            var names = Enum.GetNames(t);
            p.EnumNames = names.Select(Encoding.UTF8.GetBytes).ToArray();
            p.EnumValues = names.Select(n => Convert.ToInt64(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return p;
        }
        (long min, long max)? range = Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (0, uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, long.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (0, ushort.MaxValue),
            TypeCode.Byte => (0, byte.MaxValue),
            _ => null,
        };
        // Matches only when the switch gave a range; a null range falls through to the tests
        // below.
        if (range is var (lo, hi))
        {
            p.Kind = Slot.Integer;
            p.Min = lo;
            p.Max = hi;
            p.SetLong = Setter<long>(fi);
        }
        else if (t == typeof(float)) { p.Kind = Slot.Single; p.SetSingle = Setter<float>(fi); }
        else if (t == typeof(double)) { p.Kind = Slot.Double; p.SetDouble = Setter<double>(fi); }
        else if (t == typeof(bool)) { p.Kind = Slot.Bool; p.SetBool = Setter<bool>(fi); }
        else if (t == typeof(string)) { p.Kind = Slot.String; p.SetString = Setter<string?>(fi); }
        else if (VectorSize(t) is int n and > 0)
        {
            p.Kind = Slot.Vector;
            p.VectorSize = n;
            p.SetVector = VectorSetter(fi, n);
        }
        return p;
    }

    /// <summary>
    /// The size is both the count of JSON numbers expected and the constructor's parameter count; 0
    /// means not a vector type.
    /// </summary>
    static int VectorSize(Type t) =>
        t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 :
        t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect) ? 4 : 0;

    // (target, value) => ((Declaring)target).field = (FieldType)value
    static Action<object, TValue> Setter<TValue>(FieldInfo fi)
    {
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(TValue));
        var field = Expression.Field(Expression.Convert(target, fi.DeclaringType!), fi);
        // This conversion doesn't check for overflow: 300 would become 44 in a byte. Integer
        // values must therefore pass the Min and Max test before the setter is called.
        Expression converted = fi.FieldType == typeof(TValue) ? value : Expression.Convert(value, fi.FieldType);
        return Expression.Lambda<Action<object, TValue>>(Expression.Assign(field, converted), target, value).Compile();
    }

    static Action<object, float, float, float, float> VectorSetter(FieldInfo fi, int n)
    {
        var target = Expression.Parameter(typeof(object));
        var args = new[] { Expression.Parameter(typeof(float)), Expression.Parameter(typeof(float)), Expression.Parameter(typeof(float)), Expression.Parameter(typeof(float)) };
        // The JSON numbers are passed in this constructor's parameter order. First throws while
        // the plan is being made if the type has no public constructor of exactly n floats.
        var ctor = fi.FieldType.GetConstructors().First(c => c.GetParameters().Length == n && c.GetParameters().All(x => x.ParameterType == typeof(float)));
        var field = Expression.Field(Expression.Convert(target, fi.DeclaringType!), fi);
        var body = Expression.Assign(field, Expression.New(ctor, args.Take(n)));
        return Expression.Lambda<Action<object, float, float, float, float>>(body, target, args[0], args[1], args[2], args[3]).Compile();
    }
}
