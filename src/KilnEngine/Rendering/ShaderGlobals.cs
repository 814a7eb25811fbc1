namespace KilnEngine;

/// <summary>
/// Values and keywords seen by every draw whose overrides and material do not set them. Global
/// keywords pick shader variants together with each material's own.
/// </summary>
public static class ShaderGlobals
{
    internal static readonly ShaderValueSet Values = new();
    static readonly HashSet<int> keywords = new();

    public static void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public static void SetFloat(string name, float value) => SetFloat(ShaderProperties.IdOf(name), value);
    public static void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public static void SetVector(string name, Vector4 value) => SetVector(ShaderProperties.IdOf(name), value);
    public static void SetColor(int id, Color value) => Values.SetColor(id, value);
    public static void SetColor(string name, Color value) => SetColor(ShaderProperties.IdOf(name), value);
    public static void SetMatrix(int id, Matrix4x4 value) => Values.SetMatrix(id, value);
    public static void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderProperties.IdOf(name), value);
    /// <summary>Sets a global texture; none is kept as none, which hides a texture set by name elsewhere.</summary>
    public static void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public static void SetTexture(string name, Texture? value) => SetTexture(ShaderProperties.IdOf(name), value);

    public static float GetFloat(int id) => Values.TryGet(id, out var v) ? v.Float : 0f;
    public static Vector4 GetVector(int id) => Values.TryGet(id, out var v) ? v.Vector : default;
    public static Color GetColor(int id) => Values.TryGet(id, out var v) ? v.Color : default;
    public static Matrix4x4 GetMatrix(int id) => Values.TryGet(id, out var v) ? v.Matrix : default;
    public static Texture? GetTexture(int id) => Values.TryGet(id, out var v) ? v.Texture : null;
    public static bool Has(int id) => Values.Contains(id);
    public static void Remove(int id) => Values.Remove(id);

    /// <summary>Bumped when a global keyword goes on or off.</summary>
    internal static int KeywordVersion { get; private set; }

    public static void EnableKeyword(string keyword) { if (keywords.Add(ShaderKeywords.IdOf(keyword))) KeywordVersion++; }
    public static void DisableKeyword(string keyword) { if (keywords.Remove(ShaderKeywords.IdOf(keyword))) KeywordVersion++; }
    public static bool IsKeywordEnabled(string keyword) => keywords.Contains(ShaderKeywords.IdOf(keyword));
    internal static bool IsKeywordEnabled(int id) => keywords.Contains(id);

    internal static void Reset()
    {
        Values.Clear();
        keywords.Clear();
        KeywordVersion++;
    }
}

/// <summary>
/// The engine's lookup of shaders by shader name: the built-in shaders and those added at run
/// time (a later addition of a name wins over an earlier one).
/// </summary>
public static class ShaderLibrary
{
    public const string StandardLitName = "Kiln/StandardLit", UnlitName = "Kiln/Unlit", ErrorName = "Kiln/Error";

    static readonly Dictionary<string, Shader> added = new(StringComparer.Ordinal);
    static Dictionary<string, Shader>? builtin;

    /// <summary>How many lookups were made (the game's shader finder is checked with it).</summary>
    public static int Lookups { get; private set; }

    static Dictionary<string, Shader> Builtin => builtin ??= BuiltinShaders.Make();

    /// <summary>Bumped when the lookup's answers may change.</summary>
    internal static int Generation { get; private set; } = 1;

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string shaderName)
    {
        Lookups++;
        return FindQuietly(shaderName);
    }

    internal static Shader? FindQuietly(string shaderName)
    {
        if (shaderName == null) return null;
        if (added.TryGetValue(shaderName, out var s) && s.IsAlive()) return s;
        return Builtin.TryGetValue(shaderName, out s) ? s : null;
    }

    /// <summary>Makes a shader findable by its name until the next reset.</summary>
    public static void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        added[shader.ShaderName] = shader;
        Generation++;
    }

    public static Shader StandardLit => Builtin[StandardLitName];
    public static Shader Unlit => Builtin[UnlitName];
    public static Shader Error => Builtin[ErrorName];
    /// <summary>The plain copy of a blit without a material.</summary>
    public static Shader Copy => Builtin[FullScreen.CopyShaderName];
    /// <summary>Draws linear depth (0 at the camera, 1 at the far plane) packed into red and green.</summary>
    public static Shader Depth => Builtin[DepthShaderName];
    public const string DepthShaderName = "Kiln/CameraDepthTexture";

    internal static void Reset()
    {
        added.Clear();
        Lookups = 0;
        Generation++;
    }
}
