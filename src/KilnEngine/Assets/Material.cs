namespace KilnEngine;

/// <summary>
/// A shader with property values and keywords. Until a shader object is set, <see cref="ShaderName"/>
/// names the shader for a later lookup. Properties are keyed by name.
/// </summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly List<string> keywords = new();
    Shader? shader;
    string shaderName = "";

    public Material(Shader? shader)
    {
        Shader = shader;
    }

    /// <summary>Makes a material that looks up its shader by name later.</summary>
    public Material(string shaderName) => this.shaderName = shaderName ?? "";

    /// <summary>A copy of another material: shader, values, keywords and render queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        shaderName = source.shaderName;
        CopyPropertiesFromMaterial(source);
        Name = source.Name;
    }

    public Shader? Shader
    {
        get => shader;
        set
        {
            shader = value;
            if (value != null) shaderName = value.ShaderName;
        }
    }

    /// <summary>The shader's name: the shader object's, or the name given for a later lookup.</summary>
    public string ShaderName => shader?.ShaderName ?? shaderName;

    /// <summary>The render queue; -1 uses the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>Bumped on every change, so a renderer can tell when to upload again.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : default;
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>Whether a value of that name was set on the material.</summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public string[] ShaderKeywords
    {
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            foreach (var k in value ?? Array.Empty<string>()) if (!keywords.Contains(k)) keywords.Add(k);
            Version++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Contains(keyword)) return;
        keywords.Add(keyword);
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Takes every value, keyword and the render queue of another material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        floats.Clear(); colors.Clear(); vectors.Clear(); textures.Clear(); keywords.Clear();
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.AddRange(source.keywords);
        RenderQueue = source.RenderQueue;
        Version++;
    }

    protected internal override EngineObject CloneAsset() => new Material(this);
}
