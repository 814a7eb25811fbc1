namespace KilnEngine;

/// <summary>
/// A shader as stored: its name and source text (format in tools/Kiln.Pack/README.md). The
/// source is read on first use into numbered passes, a render queue and property defaults.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The queue of opaque geometry, used when neither material nor shader gives one.</summary>
    public const int DefaultQueue = 2000;

    ShaderSource.Parsed? parsed;

    public Shader(string shaderName, string source)
    {
        ShaderName = shaderName ?? "";
        Source = source ?? "";
        Name = ShaderName;
    }

    /// <summary>The name materials and lookups use, such as "Kiln/StandardLit".</summary>
    public string ShaderName { get; }
    public string Source { get; }

    ShaderSource.Parsed Parsed => parsed ??= ShaderSource.Parse(this);

    /// <summary>The passes, drawn in order.</summary>
    public IReadOnlyList<ShaderPass> Passes => Parsed.Passes;
    public int PassCount => Parsed.Passes.Length;

    /// <summary>The queue the shader's materials draw in unless they set their own.</summary>
    public int RenderQueue => Parsed.Queue;

    /// <summary>Why the source could not be read, or null.</summary>
    public string? Error => Parsed.Error;

    /// <summary>True when the source was read and has at least one pass.</summary>
    public bool IsSupported => Parsed.Error == null && Parsed.Passes.Length > 0;

    /// <summary>The values a property has when nothing else sets it.</summary>
    internal ShaderValueSet Defaults => Parsed.Defaults;

    protected internal override EngineObject CloneAsset() => new Shader(ShaderName, Source) { Name = Name };
}

/// <summary>How a pass blends its output into the target.</summary>
public enum BlendMode : byte { Off, Alpha, Additive, Premultiplied, Multiply }

/// <summary>The depth comparison of a pass.</summary>
public enum DepthTest : byte { LessEqual, Less, Equal, GreaterEqual, Greater, NotEqual, Always }

/// <summary>Which faces a pass leaves out.</summary>
public enum CullFaces : byte { Back, Front, Off }

/// <summary>The fixed-function state of one pass.</summary>
public readonly record struct RenderState(BlendMode Blend, bool DepthWrite, DepthTest DepthTest, CullFaces Cull)
{
    public static RenderState Opaque => new(BlendMode.Off, true, DepthTest.LessEqual, CullFaces.Back);
}

/// <summary>The GLSL types of uniforms the renderer fills.</summary>
public enum UniformKind : byte { Other, Float, Vec2, Vec3, Vec4, Int, Mat4, Sampler2D, SamplerCube }

/// <summary>A uniform a pass declares: its property id and GLSL type.</summary>
public readonly record struct ShaderUniform(string Name, int Id, string GlslType)
{
    public UniformKind Kind { get; } = GlslType switch
    {
        "float" => UniformKind.Float, "vec2" => UniformKind.Vec2, "vec3" => UniformKind.Vec3, "vec4" => UniformKind.Vec4,
        "int" or "bool" => UniformKind.Int, "mat4" => UniformKind.Mat4, "sampler2D" => UniformKind.Sampler2D,
        "samplerCube" => UniformKind.SamplerCube, _ => UniformKind.Other,
    };

    public bool IsTexture => Kind is UniformKind.Sampler2D or UniformKind.SamplerCube;
}

/// <summary>
/// One numbered pass: GLSL 330 vertex and fragment source, render state and the keywords it
/// knows. A variant per set of known keywords that are on is built on first use and kept.
/// </summary>
public sealed class ShaderPass
{
    internal readonly Dictionary<ulong, ShaderVariant> Variants = new();

    internal ShaderPass(Shader shader, int index, string name, RenderState state, string[] keywords, string vertex, string fragment, ShaderUniform[] uniforms)
    {
        Shader = shader;
        Index = index;
        Name = name;
        State = state;
        Keywords = keywords;
        KeywordIds = Array.ConvertAll(keywords, ShaderKeywords.IdOf);
        int skinnedAt = Array.IndexOf(keywords, SkinnedKeyword);
        SkinnedBit = skinnedAt < 0 ? 0 : 1UL << skinnedAt;
        VertexSource = vertex;
        FragmentSource = fragment;
        Uniforms = uniforms;
    }

    public Shader Shader { get; }
    public int Index { get; }
    public string Name { get; }
    public RenderState State { get; }
    /// <summary>The keywords this pass has variants for (at most 64).</summary>
    public IReadOnlyList<string> Keywords { get; }
    internal int[] KeywordIds { get; }

    /// <summary>The keyword of the variant that bends a skinned mesh on the GPU; the renderer sets it, never a material.</summary>
    public const string SkinnedKeyword = "KILN_SKINNED";

    /// <summary>The bit of <see cref="SkinnedKeyword"/> in a keyword mask, or 0 when this pass cannot bend meshes.</summary>
    internal ulong SkinnedBit { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>The uniforms of both stages, each once.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>The known keywords that are on for a material (its own and the current context's global ones), as a bit set.</summary>
    public ulong KeywordMask(Material? material) => KeywordMask(material, EngineContext.Current.Renderer);

    internal ulong KeywordMask(Material? material, WorldRenderer globals)
    {
        // The last answer per material is kept until its keywords or the global ones change.
        if (material != null && ReferenceEquals(material.maskPass, this) && material.maskKeywords == material.KeywordVersion
            && material.maskGlobals == globals.KeywordVersion)
            return material.mask;
        ulong mask = 0;
        var ids = KeywordIds;
        var on = globals.GlobalKeywords;
        for (int i = 0; i < ids.Length; i++)
            if (material?.IsKeywordEnabled(ids[i]) == true || on.Contains(ids[i])) mask |= 1UL << i;
        if (material != null)
        {
            material.maskPass = this;
            material.maskKeywords = material.KeywordVersion;
            material.maskGlobals = globals.KeywordVersion;
            material.mask = mask;
        }
        return mask;
    }

    /// <summary>The variant for a keyword set, made (not yet built) on first request.</summary>
    public ShaderVariant Variant(ulong mask)
    {
        if (Variants.TryGetValue(mask, out var v)) return v;
        v = new ShaderVariant(this, mask);
        Variants.Add(mask, v);
        return v;
    }

    public int VariantCount => Variants.Count;
}

/// <summary>One pass built for one keyword set; a backend keeps its program here.</summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, ulong mask)
    {
        Pass = pass;
        Mask = mask;
        var on = new List<string>();
        for (int i = 0; i < pass.Keywords.Count; i++) if ((mask & (1UL << i)) != 0) on.Add(pass.Keywords[i]);
        EnabledKeywords = on.ToArray();
    }

    public ShaderPass Pass { get; }
    public ulong Mask { get; }
    public IReadOnlyList<string> EnabledKeywords { get; }

    /// <summary>Whether a backend tried to build it, and whether that failed.</summary>
    public bool Built { get; internal set; }
    public bool Failed { get; internal set; }
    /// <summary>Why building failed, or null.</summary>
    public string? BuildError { get; internal set; }
    /// <summary>How many times a backend built it (once per backend that drew it).</summary>
    public int BuildCount { get; internal set; }
    /// <summary>The backend that built it; another backend builds it again.</summary>
    public object? Owner { get; internal set; }
    /// <summary>The backend's program, set when it built the variant.</summary>
    public object? Program { get; set; }

    /// <summary>The source of a stage with the enabled keywords defined after its version line.</summary>
    public string StageSource(bool fragment)
    {
        string src = fragment ? Pass.FragmentSource : Pass.VertexSource;
        var defines = new System.Text.StringBuilder();
        foreach (var k in EnabledKeywords) defines.Append("#define ").Append(k).Append(" 1\n");
        int v = src.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return "#version 330\n" + defines + src;
        int eol = src.IndexOf('\n', v);
        if (eol < 0) return src + "\n" + defines;
        return src[..(eol + 1)] + defines + src[(eol + 1)..];
    }

    public override string ToString() => EnabledKeywords.Count == 0 ? "(no keywords)" : string.Join(" ", EnabledKeywords);
}
