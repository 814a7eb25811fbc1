namespace KilnEngine;

/// <summary>
/// Values and keywords seen by every draw whose overrides and material do not set them. Global
/// keywords pick shader variants together with each material's own. A view of the current
/// context's.
/// </summary>
public static class ShaderGlobals
{
    static WorldRenderer R => EngineContext.Current.Renderer;
    internal static ShaderValueSet Values => R.Globals;
    static HashSet<int> keywords => R.GlobalKeywords;

    // Keyword versions are unique in the process: a material that worked out its mask in one
    // context finds it stale in another.
    static int lastVersion;
    internal static int NewVersion() => Interlocked.Increment(ref lastVersion);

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

    /// <summary>Changes when a global keyword goes on or off.</summary>
    internal static int KeywordVersion => R.KeywordVersion;

    public static void EnableKeyword(string keyword) { var r = R; if (r.GlobalKeywords.Add(ShaderKeywords.IdOf(keyword))) r.KeywordVersion = NewVersion(); }
    public static void DisableKeyword(string keyword) { var r = R; if (r.GlobalKeywords.Remove(ShaderKeywords.IdOf(keyword))) r.KeywordVersion = NewVersion(); }
    public static bool IsKeywordEnabled(string keyword) => keywords.Contains(ShaderKeywords.IdOf(keyword));
}

/// <summary>
/// The engine's lookup of shaders by shader name: the built-in shaders and those added at run
/// time (a later addition of a name wins over an earlier one). A view of the current context's.
/// </summary>
public static class ShaderLibrary
{
    public const string StandardLitName = "Kiln/StandardLit", UnlitName = "Kiln/Unlit", ErrorName = "Kiln/Error";
    public const string DepthShaderName = "Kiln/CameraDepthTexture";

    static ShaderShelf S => EngineContext.Current.Renderer.Library;

    /// <summary>How many lookups were made (the game's shader finder is checked with it).</summary>
    public static int Lookups => S.Lookups;

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string shaderName) => S.Find(shaderName);

    /// <summary>Makes a shader findable by its name until the next reset.</summary>
    public static void Add(Shader shader) => S.Add(shader);

    public static Shader StandardLit => S.StandardLit;
    public static Shader Unlit => S.Unlit;
    public static Shader Error => S.Error;
    /// <summary>The plain copy of a blit without a material.</summary>
    public static Shader Copy => S.Copy;
    /// <summary>Draws linear depth (0 at the camera, 1 at the far plane) packed into red and green.</summary>
    public static Shader Depth => S.Depth;
}

/// <summary>
/// A context's shaders by name. Each context makes its own built-in shaders, since a shader's
/// variants remember the backend that built them.
/// </summary>
internal sealed class ShaderShelf
{
    readonly Dictionary<string, Shader> added = new(StringComparer.Ordinal);
    Dictionary<string, Shader>? builtin;

    // Generations are unique in the process: a material's found shader is looked up again in another context.
    static int lastGeneration;

    public int Lookups { get; private set; }

    Dictionary<string, Shader> Builtin => builtin ??= BuiltinShaders.Make();

    /// <summary>Changes when the lookup's answers may change.</summary>
    public int Generation { get; private set; } = Interlocked.Increment(ref lastGeneration);

    public Shader? Find(string shaderName)
    {
        Lookups++;
        return FindQuietly(shaderName);
    }

    public Shader? FindQuietly(string shaderName)
    {
        if (shaderName == null) return null;
        if (added.TryGetValue(shaderName, out var s) && s.IsAlive()) return s;
        return Builtin.TryGetValue(shaderName, out s) ? s : null;
    }

    public void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        added[shader.ShaderName] = shader;
        Generation = Interlocked.Increment(ref lastGeneration);
    }

    public Shader StandardLit => Builtin[ShaderLibrary.StandardLitName];
    public Shader Unlit => Builtin[ShaderLibrary.UnlitName];
    public Shader Error => Builtin[ShaderLibrary.ErrorName];
    public Shader Copy => Builtin[FullScreen.CopyShaderName];
    public Shader Depth => Builtin[ShaderLibrary.DepthShaderName];
}
