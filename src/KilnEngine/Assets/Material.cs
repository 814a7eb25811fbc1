namespace KilnEngine;

/// <summary>
/// A shader with property values (by property id) and keywords. Until a shader object is set,
/// <see cref="ShaderName"/> names the shader for a lookup at draw time.
/// </summary>
public sealed class Material : EngineObject
{
    internal readonly ShaderValueSet Values = new();
    readonly List<string> keywords = new();
    readonly HashSet<int> keywordIds = new();
    Shader? shader;
    string shaderName = "";

    /// <summary>A material of a shader, named as the shader (rename it to tell it apart).</summary>
    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.ShaderName ?? "";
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
            Version++;
        }
    }

    Shader? found;
    int foundGeneration;
    // The keyword mask last worked out for a pass (see ShaderPass.KeywordMask).
    internal ShaderPass? maskPass;
    internal int maskKeywords, maskGlobals;
    internal ulong mask;

    /// <summary>The shader drawn with: the shader object, else the current context's lookup's answer for the name (kept until the lookup changes).</summary>
    internal Shader? ResolvedShader() => shader != null ? (shader.IsDestroyed ? null : shader) : ResolvedShader(EngineContext.Current.Renderer.Library);

    /// <summary>The same, looked up in the given shelf (the renderer passes its own).</summary>
    internal Shader? ResolvedShader(ShaderShelf library)
    {
        if (shader != null) return shader.IsDestroyed ? null : shader;
        if (foundGeneration != library.Generation)
        {
            found = library.FindQuietly(shaderName);
            foundGeneration = library.Generation;
        }
        return found.IsAlive() ? found : null;
    }

    /// <summary>The shader's name: the shader object's, or the name given for a later lookup.</summary>
    public string ShaderName => shader?.ShaderName ?? shaderName;

    /// <summary>The render queue; -1 uses the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue draws are sorted in: the material's, else its shader's, else 2000 (opaque).</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : shader?.RenderQueue ?? Shader.DefaultQueue;

    /// <summary>Bumped on every change, so a renderer can tell when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the set of keywords changes; variant choice caches on it.</summary>
    internal int KeywordVersion { get; private set; }

    public void SetFloat(int id, float value) { Values.SetFloat(id, value); Version++; }
    public void SetFloat(string name, float value) => SetFloat(ShaderProperties.IdOf(name), value);
    public float GetFloat(int id) => Values.TryGet(id, out var v) ? v.Float : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperties.IdOf(name));
    /// <summary>Integers are kept as floats, as the shader reads them (stencil values, blend factors).</summary>
    public void SetInt(int id, int value) => SetFloat(id, value);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(int id) => (int)GetFloat(id);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(int id, Color value) { Values.SetColor(id, value); Version++; }
    public void SetColor(string name, Color value) => SetColor(ShaderProperties.IdOf(name), value);
    public Color GetColor(int id) => Values.TryGet(id, out var v) ? v.Color : default;
    public Color GetColor(string name) => GetColor(ShaderProperties.IdOf(name));
    public void SetVector(int id, Vector4 value) { Values.SetVector(id, value); Version++; }
    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperties.IdOf(name), value);
    public Vector4 GetVector(int id) => Values.TryGet(id, out var v) ? v.Vector : default;
    public Vector4 GetVector(string name) => GetVector(ShaderProperties.IdOf(name));
    public void SetMatrix(int id, Matrix4x4 value) { Values.SetMatrix(id, value); Version++; }
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderProperties.IdOf(name), value);
    public Matrix4x4 GetMatrix(int id) => Values.TryGet(id, out var v) ? v.Matrix : default;
    public void SetTexture(int id, Texture? value) { Values.SetTexture(id, value); Version++; }
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperties.IdOf(name), value);
    public Texture? GetTexture(int id) => Values.TryGet(id, out var v) ? v.Texture : null;
    public Texture? GetTexture(string name) => GetTexture(ShaderProperties.IdOf(name));

    /// <summary>Whether a value of that id was set on the material or is a property of its shader.</summary>
    public bool HasProperty(int id) => Values.Contains(id) || shader?.Defaults.Contains(id) == true;
    public bool HasProperty(string name) => HasProperty(ShaderProperties.IdOf(name));

    public string[] ShaderKeywords
    {
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            keywordIds.Clear();
            foreach (var k in value ?? Array.Empty<string>()) if (keywordIds.Add(KilnEngine.ShaderKeywords.IdOf(k))) keywords.Add(k);
            KeywordsChanged();
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!keywordIds.Add(KilnEngine.ShaderKeywords.IdOf(keyword))) return;
        keywords.Add(keyword);
        KeywordsChanged();
    }

    public void DisableKeyword(string keyword)
    {
        if (!keywordIds.Remove(KilnEngine.ShaderKeywords.IdOf(keyword))) return;
        keywords.Remove(keyword);
        KeywordsChanged();
    }

    public bool IsKeywordEnabled(string keyword) => keywordIds.Contains(KilnEngine.ShaderKeywords.IdOf(keyword));

    internal bool IsKeywordEnabled(int keywordId) => keywordIds.Contains(keywordId);

    void KeywordsChanged() { Version++; KeywordVersion++; }

    /// <summary>Takes every value, keyword and the render queue of another material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Values.CopyFrom(source.Values);
        keywords.Clear();
        keywordIds.Clear();
        keywords.AddRange(source.keywords);
        foreach (int k in source.keywordIds) keywordIds.Add(k);
        RenderQueue = source.RenderQueue;
        KeywordsChanged();
    }

    protected internal override EngineObject CloneAsset() => new Material(this);
}
