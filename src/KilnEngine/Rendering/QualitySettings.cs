/*
 * Holds rendering quality options as plain values, with a static front that forwards each read and
 * write to the QualityValues object of the current context's renderer. Nothing is cached in the
 * static class, so two contexts with separate renderers can hold different settings, and the same
 * property can answer differently once the current context changes.
 */
namespace KilnEngine;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>The quality values a game sets and its rendering code reads; this engine only stores them. A view of the current context's.</summary>
public static class QualitySettings
{
    /// <summary>
    /// Looked up again on every access, so a context with a renderer must be current before any
    /// member here is used.
    /// </summary>
    static QualityValues Q => EngineContext.Current.Renderer.Quality;

    public static int Level => Q.Level;
    public static int PerPixelLights { get => Q.PerPixelLights; set => Q.PerPixelLights = value; }
    public static ShadowQuality Shadows { get => Q.Shadows; set => Q.Shadows = value; }
    public static int ShadowCascades { get => Q.ShadowCascades; set => Q.ShadowCascades = value; }
    public static float ShadowDistance { get => Q.ShadowDistance; set => Q.ShadowDistance = value; }
    public static ShadowResolution ShadowResolution { get => Q.ShadowResolution; set => Q.ShadowResolution = value; }
    public static float DetailDistanceScale { get => Q.DetailDistanceScale; set => Q.DetailDistanceScale = value; }
    public static AnisotropicFiltering AnisotropicFiltering { get => Q.AnisotropicFiltering; set => Q.AnisotropicFiltering = value; }
    public static int ParticleRaycastBudget { get => Q.ParticleRaycastBudget; set => Q.ParticleRaycastBudget = value; }
    /// <summary>Frames waited per presented frame: 0 presents at once.</summary>
    public static int VSyncCount { get => Q.VSyncCount; set => Q.VSyncCount = value; }

    /// <summary>
    /// Stores the number alone: shadows, lights and the other values keep what they had, so a
    /// caller wanting a preset sets those itself.
    /// </summary>
    public static void SetQualityLevel(int level)
    {
        // Zero is the lowest level; there is no upper bound, so 50 is stored as given.
        if (level < 0) throw new ArgumentOutOfRangeException(nameof(level));
        Q.Level = level;
    }
}

/// <summary>A context's quality values (see <see cref="QualitySettings"/>).</summary>
internal sealed class QualityValues
{
    public int Level;
    public int PerPixelLights = 4;
    public ShadowQuality Shadows = ShadowQuality.All;
    public int ShadowCascades = 1;
    public float ShadowDistance = 40f;
    public ShadowResolution ShadowResolution = ShadowResolution.Medium;
    public float DetailDistanceScale = 1f;
    public AnisotropicFiltering AnisotropicFiltering = AnisotropicFiltering.Enable;
    public int ParticleRaycastBudget = 256;
    /// <summary>
    /// Starts at one frame waited per presented frame, not at 0.
    /// </summary>
    public int VSyncCount = 1;
}
