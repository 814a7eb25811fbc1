namespace KilnEngine;

/// <summary>Where ambient light comes from.</summary>
public enum AmbientMode { Flat, ThreeColors, Environment }

/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear, Exponential, SquaredExponential }

/// <summary>The scene's environment: ambient light, the reflection cube map and fog. A view of the current context's.</summary>
public static class RenderSettings
{
    static RenderEnvironment E => EngineContext.Current.Renderer.Environment;

    public static AmbientMode AmbientMode { get => E.AmbientMode; set => E.AmbientMode = value; }
    public static float AmbientIntensity { get => E.AmbientIntensity; set => E.AmbientIntensity = value; }
    /// <summary>The ambient colour of flat ambient light.</summary>
    public static Color AmbientLight { get => E.AmbientLight; set => E.AmbientLight = value; }
    public static Color AmbientSkyColor { get => E.AmbientSkyColor; set => E.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => E.AmbientEquatorColor; set => E.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => E.AmbientGroundColor; set => E.AmbientGroundColor = value; }
    /// <summary>The cube map reflections sample, or none.</summary>
    public static Cubemap? CustomReflection { get => E.CustomReflection; set => E.CustomReflection = value; }
    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static FogMode FogMode { get => E.FogMode; set => E.FogMode = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static float FogStartDistance { get => E.FogStartDistance; set => E.FogStartDistance = value; }
    public static float FogEndDistance { get => E.FogEndDistance; set => E.FogEndDistance = value; }

    /// <summary>
    /// The ambient colour draws receive as "glstate_lightmodel_ambient": flat ambient light times
    /// the intensity, or the sky colour for the other modes.
    /// </summary>
    public static Color AmbientColor => E.AmbientColor;
}

/// <summary>A context's environment (see <see cref="RenderSettings"/>).</summary>
internal sealed class RenderEnvironment
{
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public float AmbientIntensity = 1f;
    public Color AmbientLight = new(0.2f, 0.2f, 0.2f, 1f);
    public Color AmbientSkyColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color AmbientEquatorColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color AmbientGroundColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Cubemap? CustomReflection;
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode = FogMode.SquaredExponential;
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;

    public Color AmbientColor => (AmbientMode == AmbientMode.Flat ? AmbientLight : AmbientSkyColor) * AmbientIntensity;
}
