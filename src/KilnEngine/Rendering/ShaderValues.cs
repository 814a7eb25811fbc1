namespace KilnEngine;

/// <summary>The kinds of value a shader property can hold.</summary>
public enum ShaderValueKind : byte { None, Float, Vector, Matrix, Texture }

/// <summary>One shader property value: a float, a four-component vector (colours too), a matrix or a texture.</summary>
public struct ShaderValue
{
    public ShaderValueKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;

    public readonly float Float => Vector.x;
    public readonly Color Color => new(Vector.x, Vector.y, Vector.z, Vector.w);

    public static ShaderValue FromFloat(float f) => new() { Kind = ShaderValueKind.Float, Vector = new Vector4(f, 0, 0, 0) };
    public static ShaderValue FromVector(Vector4 v) => new() { Kind = ShaderValueKind.Vector, Vector = v };
    public static ShaderValue FromColor(Color c) => new() { Kind = ShaderValueKind.Vector, Vector = new Vector4(c.r, c.g, c.b, c.a) };
    public static ShaderValue FromMatrix(Matrix4x4 m) => new() { Kind = ShaderValueKind.Matrix, Matrix = m };
    public static ShaderValue FromTexture(Texture? t) => new() { Kind = ShaderValueKind.Texture, Texture = t };

    public override readonly string ToString() => Kind switch
    {
        ShaderValueKind.Float => FormattableString.Invariant($"{Float}"),
        ShaderValueKind.Vector => Vector.ToString(),
        ShaderValueKind.Matrix => "matrix",
        ShaderValueKind.Texture => Texture?.Name ?? "none",
        _ => "none",
    };
}

/// <summary>
/// Shader values keyed by property id (<see cref="ShaderProperties.IdOf"/>). Materials, property
/// blocks and the global values each hold one. Writes that replace an entry allocate nothing.
/// </summary>
public sealed class ShaderValueSet
{
    readonly Dictionary<int, ShaderValue> values = new();

    public int Count => values.Count;
    public bool IsEmpty => values.Count == 0;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void Set(int id, in ShaderValue value) { values[id] = value; Version++; }
    public void SetFloat(int id, float v) => Set(id, ShaderValue.FromFloat(v));
    public void SetVector(int id, Vector4 v) => Set(id, ShaderValue.FromVector(v));
    public void SetColor(int id, Color c) => Set(id, ShaderValue.FromColor(c));
    public void SetMatrix(int id, Matrix4x4 m) => Set(id, ShaderValue.FromMatrix(m));
    public void SetTexture(int id, Texture? t) => Set(id, ShaderValue.FromTexture(t));

    public bool TryGet(int id, out ShaderValue value) => values.TryGetValue(id, out value);
    public bool Contains(int id) => values.ContainsKey(id);

    public bool Remove(int id)
    {
        if (!values.Remove(id)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        if (values.Count == 0) return;
        values.Clear();
        Version++;
    }

    /// <summary>Replaces every value with those of another set.</summary>
    public void CopyFrom(ShaderValueSet other)
    {
        values.Clear();
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
        Version++;
    }

    public Dictionary<int, ShaderValue>.Enumerator GetEnumerator() => values.GetEnumerator();
}

/// <summary>
/// The one registry from shader property names to integer ids, fixed for the run: an id never
/// changes or goes away, so callers may keep ids in statics.
/// </summary>
public static class ShaderProperties
{
    // Id 0 is the empty name's, so 0 never names a property: callers may use it for "none".
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal) { [""] = 0 };
    static readonly List<string> names = new() { "" };
    static readonly object gate = new();

    /// <summary>How many times <see cref="IdOf"/> was called in this run (callers that cache ids can be checked with it).</summary>
    public static long Requests { get; private set; }

    /// <summary>The id of a property name, made on the first request of the name; 0 only for the empty name.</summary>
    public static int IdOf(string name)
    {
        name ??= "";
        lock (gate)
        {
            Requests++;
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of an id, or "" for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (gate) return (uint)id < (uint)names.Count ? names[id] : "";
    }
}
