namespace KilnEngine;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>The quality values a game sets and its rendering code reads; this engine only stores them.</summary>
public static class QualitySettings
{
    public static int Level { get; private set; }
    public static int PixelLightCount { get; set; } = 4;
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static int ShadowCascades { get; set; } = 1;
    public static float ShadowDistance { get; set; } = 40f;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public static float LodBias { get; set; } = 1f;
    public static AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
    public static int ParticleRaycastBudget { get; set; } = 256;
    /// <summary>Frames waited per presented frame: 0 presents at once.</summary>
    public static int VSyncCount { get; set; } = 1;

    public static void SetQualityLevel(int level)
    {
        if (level < 0) throw new ArgumentOutOfRangeException(nameof(level));
        Level = level;
    }
}

/// <summary>Decodes encoded images into textures.</summary>
public static class ImageDecoding
{
    /// <summary>Replaces the texture's size and pixels with those of the PNG bytes; false (texture unchanged) otherwise.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.LoadImage(data);
    }
}
