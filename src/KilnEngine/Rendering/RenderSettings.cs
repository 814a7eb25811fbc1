namespace KilnEngine;

/// <summary>Where ambient light comes from.</summary>
public enum AmbientMode { Flat, Trilight, Environment }

/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The scene's environment: ambient light, the reflection cube map and fog.</summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode { get; set; }
    public static float AmbientIntensity { get; set; }
    /// <summary>The ambient colour of flat ambient light.</summary>
    public static Color AmbientLight { get; set; }
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientEquatorColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    /// <summary>The cube map reflections sample, or none.</summary>
    public static Cubemap? CustomReflection { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogDensity { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }

    static RenderSettings() => Reset();

    /// <summary>
    /// The ambient colour draws receive as "glstate_lightmodel_ambient": flat ambient light times
    /// the intensity, or the sky colour for the other modes.
    /// </summary>
    public static Color AmbientColor => (AmbientMode == AmbientMode.Flat ? AmbientLight : AmbientSkyColor) * AmbientIntensity;

    internal static void Reset()
    {
        AmbientMode = AmbientMode.Flat;
        AmbientIntensity = 1f;
        AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        AmbientSkyColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        AmbientEquatorColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        AmbientGroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        CustomReflection = null;
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
    }
}
