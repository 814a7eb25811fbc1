/*
 * Turns the stored fields of components, data assets and records into JSON trees and back by
 * reflection. Populate and Capture are the two directions, both driven by the field list that
 * StoredFields builds and caches per type. Values recurse through ReadCore and Write, and nested
 * records go back through Populate and Capture. References to engine objects are not copied but
 * written as a small object holding "ref", "ext" or "asset", which ResolveContext or the current
 * context's asset resolver turns back into an object. Data that does not fit its field ends in a
 * SceneDataException.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>Resolves asset references found in stored content.</summary>
public delegate EngineObject? AssetResolver(string bundle, string asset, Type wanted);

/// <summary>How references are resolved while stored fields are read.</summary>
public sealed class ResolveContext
{
    /// <summary>
    /// Takes the id from "ref", the component name (null when the game object itself is meant) and
    /// the wanted type. Left unset, such references read as null.
    /// </summary>
    public Func<int, string?, Type, EngineObject?>? ObjectById { get; init; }
    /// <summary>
    /// Indexed by "ext", so it must keep the order in which a capture filled
    /// CaptureContext.Externals.
    /// </summary>
    public IReadOnlyList<EngineObject?>? Externals { get; init; }
    /// <summary>
    /// Put directly before "field '...'" in error messages, so it must bring its own separator:
    /// "door: " gives "door: field 'speed': ...".
    /// </summary>
    public string Where { get; init; } = "";
}

/// <summary>How references are written while fields are stored.</summary>
public sealed class CaptureContext
{
    /// <summary>Returns the id of an object inside the captured set, or 0 when it is outside.</summary>
    public Func<GameObject, int>? IdOf { get; init; }
    /// <summary>When set, outside references are kept by index into this list instead of dropped.</summary>
    public List<EngineObject?>? Externals { get; init; }
}

/// <summary>Reads and writes the stored fields of components and data assets.</summary>
public static class ContentSerializer
{
    /// <summary>Resolves {"asset": ..., "name": ...} values; null until the asset layer installs one (the current context's).</summary>
    public static AssetResolver? Assets { get => EngineContext.Current.Bundles.Resolver; set => EngineContext.Current.Bundles.Resolver = value; }

    /// <summary>Gives a stored asset reference for an asset object, or null when it has none (the current context's).</summary>
    public static Func<EngineObject, (string bundle, string asset)?>? AssetKeyOf { get => EngineContext.Current.Bundles.KeyOf; set => EngineContext.Current.Bundles.KeyOf = value; }

    /// <summary>
    /// Guarded by locking the dictionary itself.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Lists a type's stored fields, the most derived class first. The returned array is the cached
    /// one, shared by later callers, so it must not be modified.
    /// </summary>
    public static FieldInfo[] StoredFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Stops at the engine's base classes, whose own fields are not stored. The walk goes
            // class by class because reflection on a derived type leaves out the private fields of
            // its bases.
            for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(EngineObject)
                 && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly and const fields are skipped, as are those marked NonSerialized.
                    if (fi.IsInitOnly || fi.IsLiteral || fi.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                    // Public fields are stored unless marked NotStored; others only when marked
                    // Stored.
                    bool stored = fi.IsPublic ? fi.GetCustomAttribute<NotStoredAttribute>() == null : fi.GetCustomAttribute<StoredAttribute>() != null;
                    // JSON keys are bare field names, so when a base class has a field of the same
                    // name, the derived one, met first, wins.
                    if (stored && !list.Exists(x => x.Name == fi.Name)) list.Add(fi);
                }
            return fieldCache[t] = list.ToArray();
        }
    }

    /// <summary>Sets the stored fields of <paramref name="target"/> from JSON; unknown field names are ignored.</summary>
    public static void Populate(object target, JsonObject fields, ResolveContext ctx)
    {
        foreach (var fi in StoredFields(target.GetType()))
        {
            // A missing name keeps the value the field already has, such as a constructor's
            // default; an explicit null goes through Read and overwrites it.
            if (!fields.TryGetPropertyValue(fi.Name, out var node)) continue;
            fi.SetValue(target, Read(node, fi.FieldType, ctx, fi.Name));
        }
        // A failing hook is logged and the object kept as the hook left it, so one bad stored
        // value (a duplicate map key, say) does not fail the whole scene, template or asset.
        if (target is ISerializationHooks h)
        {
            try { h.OnAfterDeserialize(); }
            catch (Exception e) { EngineLog.Exception(e, target as EngineObject); }
        }
    }

    /// <summary>
    /// Writes each stored field by name, nulls included, so a later Populate overwrites them all.
    /// Records are followed recursively and must not form a cycle.
    /// </summary>
    public static JsonObject Capture(object source, CaptureContext ctx)
    {
        // Runs before the fields are read, so what the hook puts into them is captured. If it
        // fails, the error is logged and the fields are written as they stand.
        if (source is ISerializationHooks h)
        {
            try { h.OnBeforeSerialize(); }
            catch (Exception e) { EngineLog.Exception(e, source as EngineObject); }
        }
        var o = new JsonObject();
        foreach (var fi in StoredFields(source.GetType()))
            o[fi.Name] = Write(fi.GetValue(source), fi.FieldType, ctx);
        return o;
    }

    /// <summary>
    /// Adds the place and field name to errors from ReadCore. With nested records the innermost
    /// Read adds them first; outer ones see the prefix and pass the message on, so the deepest
    /// field is the one named.
    /// </summary>
    static object? Read(JsonNode? node, Type type, ResolveContext ctx, string field)
    {
        try { return ReadCore(node, type, ctx); }
        // A record's own message ("expected a record") gains the place and field it was read for.
        catch (SceneDataException e) when (ctx.Where.Length > 0 && !e.Message.StartsWith(ctx.Where, StringComparison.Ordinal))
        {
            throw new SceneDataException($"{ctx.Where}field '{field}': {e.Message}");
        }
        catch (SceneDataException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException)
        {
            throw new SceneDataException($"{ctx.Where}field '{field}': cannot read {node?.ToJsonString() ?? "null"} as {type.Name}");
        }
    }

    static object? ReadCore(JsonNode? node, Type type, ResolveContext ctx)
    {
        // Null becomes the default of a value type, also inside lists: [1, null] read as int[]
        // gives 1 and 0.
        if (node == null) return type.IsValueType ? Activator.CreateInstance(type) : type == typeof(string) ? null : null;
        if (type == typeof(string)) return (string?)node;
        if (type == typeof(bool)) return (bool)node;
        // The checked casts make a number outside the field's range fail instead of wrapping: 300
        // for a byte overflows, and Read reports it.
        if (type == typeof(int)) return checked((int)Long(node));
        if (type == typeof(uint)) return checked((uint)Long(node));
        if (type == typeof(long)) return Long(node);
        if (type == typeof(ulong)) return checked((ulong)Long(node));
        if (type == typeof(short)) return checked((short)Long(node));
        if (type == typeof(ushort)) return checked((ushort)Long(node));
        if (type == typeof(byte)) return checked((byte)Long(node));
        if (type == typeof(float)) return (float)Double(node);
        if (type == typeof(double)) return Double(node);
        if (type.IsEnum)
        {
            // Names must match in case. Enum.TryParse also takes digits in a string, which is what
            // Write produces for a value without a name.
            if (node is JsonValue v && v.TryGetValue<string>(out var s))
                return Enum.TryParse(type, s, false, out var e) ? e : throw new SceneDataException($"'{s}' is not a value of {type.Name}");
            return Enum.ToObject(type, Long(node));
        }
        if (type == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(node, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion)) { var a = Floats(node, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color)) { var a = Floats(node, 4); return new Color(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Rect)) { var a = Floats(node, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var src = node as JsonArray ?? throw new SceneDataException("expected an array");
            var arr = Array.CreateInstance(elem, src.Count);
            // Elements use ReadCore, not Read, so a bad element is reported under the array's
            // field, without its index.
            for (int i = 0; i < src.Count; i++) arr.SetValue(ReadCore(src[i], elem, ctx), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var src = node as JsonArray ?? throw new SceneDataException("expected an array");
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in src) list.Add(ReadCore(item, elem, ctx));
            return list;
        }
        // Tested before the record case, so an engine object is read as a reference even if its
        // class is marked Serializable.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(node, type, ctx);
        if (type.GetCustomAttribute<StoredRecordAttribute>() != null || type.IsDefined(typeof(SerializableAttribute)))
        {
            // Accepts a non-public parameterless constructor. A struct stays boxed in obj, so
            // Populate's changes reach the value returned.
            var obj = Activator.CreateInstance(type, nonPublic: true)!;
            Populate(obj, node as JsonObject ?? throw new SceneDataException("expected a record"), ctx);
            return obj;
        }
        throw new SceneDataException($"fields of type {type.Name} cannot be stored");
    }

    /// <summary>
    /// Tries "ref", then "ext", then "asset"; a key holding null counts as absent. A target that is
    /// not found or has the wrong type gives null, while an object with none of the keys throws.
    /// </summary>
    static EngineObject? ReadReference(JsonNode node, Type type, ResolveContext ctx)
    {
        if (node is not JsonObject o) throw new SceneDataException("expected a reference object");
        if (o["ref"] is JsonNode r)
        {
            var found = ctx.ObjectById?.Invoke((int)r, (string?)o["component"], type);
            return found != null && type.IsInstanceOfType(found) ? found : null;
        }
        if (o["ext"] is JsonNode x)
        {
            var found = ctx.Externals?[(int)x];
            return found != null && type.IsInstanceOfType(found) ? found : null;
        }
        if ((string?)o["asset"] is string bundle)
        {
            string name = (string?)o["name"] ?? "";
            // A component names the template it sits on and is that template's root component.
            if (typeof(Component).IsAssignableFrom(type))
                return (Assets?.Invoke(bundle, name, typeof(GameObject)) as GameObject)?.GetComponent(type);
            var a = Assets?.Invoke(bundle, name, type);
            return a != null && type.IsInstanceOfType(a) ? a : null;
        }
        throw new SceneDataException("a reference needs 'ref', 'ext' or 'asset'");
    }

    // Values parsed from text and values captured from fields are held differently; read both.
    static long Long(JsonNode node)
    {
        var v = node as JsonValue ?? throw new FormatException();
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        // Accepts whole numbers written as fractions: 3.0 reads as 3, while 2.5 throws.
        double d = Double(node);
        if (d != Math.Floor(d)) throw new FormatException();
        return checked((long)d);
    }

    static double Double(JsonNode node)
    {
        var v = node as JsonValue ?? throw new FormatException();
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<ulong>(out var u)) return u;
        throw new FormatException();
    }

    /// <summary>
    /// The count must match exactly, and a null element throws here instead of reading as 0.
    /// </summary>
    static float[] Floats(JsonNode node, int n)
    {
        var a = node as JsonArray ?? throw new SceneDataException($"expected {n} numbers");
        if (a.Count != n) throw new SceneDataException($"expected {n} numbers");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = (float)Double(a[i]!);
        return f;
    }

    /// <summary>
    /// Picks the form by the value's runtime type; the type argument serves only to find a list's
    /// element type. No type name is stored, so reading creates the declared type.
    /// </summary>
    static JsonNode? Write(object? value, Type type, CaptureContext ctx)
    {
        switch (value)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case Enum e: return e.ToString();
            // Integers of all widths are stored as long, the form that Long tries first; a ulong
            // above long.MaxValue throws.
            case int or uint or long or ulong or short or ushort or byte: return JsonValue.Create(Convert.ToInt64(value));
            case float f: return f;
            case double d: return d;
            case Vector2 v: return new JsonArray(v.x, v.y);
            case Vector3 v: return new JsonArray(v.x, v.y, v.z);
            case Vector4 v: return new JsonArray(v.x, v.y, v.z, v.w);
            case Quaternion q: return new JsonArray(q.x, q.y, q.z, q.w);
            case Color c: return new JsonArray(c.r, c.g, c.b, c.a);
            case Rect r: return new JsonArray(r.x, r.y, r.width, r.height);
            // Must stay ahead of the default case, which would write the object's fields in place
            // of a reference.
            case EngineObject eo: return WriteReference(eo, ctx);
            case IList list:
                var arr = new JsonArray();
                var elem = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                foreach (var item in list) arr.Add(Write(item, item?.GetType() ?? elem, ctx));
                return arr;
            default:
                return Capture(value, ctx);
        }
    }

    /// <summary>
    /// Prefers an id inside the captured set, then the externals list, then an asset key. An object
    /// that is not alive, or that none of these covers, becomes null.
    /// </summary>
    static JsonNode? WriteReference(EngineObject obj, CaptureContext ctx)
    {
        if (!obj.IsAlive()) return null;
        GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go != null && ctx.IdOf?.Invoke(go) is int id and > 0)
        {
            var o = new JsonObject { ["ref"] = id };
            if (obj is Component c) o["component"] = ContentTypes.NameOf(c.GetType()) ?? c.GetType().FullName;
            return o;
        }
        if (ctx.Externals != null)
        {
            // Appended without a search, so an object referenced twice gets two entries; with two
            // already listed, the next is "ext" 2.
            ctx.Externals.Add(obj);
            return new JsonObject { ["ext"] = ctx.Externals.Count - 1 };
        }
        // A template's root component is written as its template, as it was read.
        var keyed = obj is Component root && root.Transform.Parent == null ? root.GameObject : obj;
        if (AssetKeyOf?.Invoke(keyed) is (string bundle, string asset))
            return new JsonObject { ["asset"] = bundle, ["name"] = asset };
        return null;
    }
}
