namespace KilnEngine;

/// <summary>
/// The blend factor numbers a UI material's integers "_SrcBlend" and "_DstBlend" hold: 1 is one and
/// 5 the source's alpha, as content writes them.
/// </summary>
public enum BlendFactor
{
    Zero = 0, One = 1, SourceColor = 2, OneMinusSourceColor = 3, DestinationColor = 4,
    SourceAlpha = 5, OneMinusSourceAlpha = 6, DestinationAlpha = 7, OneMinusDestinationAlpha = 8, OneMinusDestinationColor = 9,
}

/// <summary>How a UI material blends into the target: its source and destination factors.</summary>
public static class UIBlend
{
    public static readonly int SourceId = ShaderProperties.IdOf("_SrcBlend"), DestinationId = ShaderProperties.IdOf("_DstBlend");

    /// <summary>
    /// The factors a material asks for: its own integers, else its shader's defaults, else plain
    /// alpha blending (source alpha, one minus source alpha). A number out of range reads as the default.
    /// </summary>
    public static (BlendFactor Source, BlendFactor Destination) Of(Material material) =>
        (Read(material, SourceId, BlendFactor.SourceAlpha), Read(material, DestinationId, BlendFactor.OneMinusSourceAlpha));

    /// <summary>Whether the factors are those of plain alpha blending.</summary>
    public static bool IsAlpha((BlendFactor Source, BlendFactor Destination) f) =>
        f.Source == BlendFactor.SourceAlpha && f.Destination == BlendFactor.OneMinusSourceAlpha;

    static BlendFactor Read(Material m, int id, BlendFactor fallback)
    {
        if (!m.Values.TryGet(id, out var v) && !(m.Shader is { } s && s.Defaults.TryGet(id, out v))) return fallback;
        int n = (int)v.Float;
        return n is >= (int)BlendFactor.Zero and <= (int)BlendFactor.OneMinusDestinationColor ? (BlendFactor)n : fallback;
    }
}
