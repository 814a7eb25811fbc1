namespace KilnEngine;

/// <summary>The kinds of light.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light in the scene. Draws take their main light from the brightest enabled directional light
/// whose culling mask has the drawn object's layer.
/// </summary>
[ContentType("KilnEngine.Light")]
public sealed class Light : Behaviour
{
    internal int renderSlot = -1;

    [Stored] LightType type = LightType.Directional;
    public LightType Type { get => type; set => type = value; }
    [Stored] Color color = Color.White;
    public Color Color { get => color; set => color = value; }
    [Stored] float intensity = 1f;
    public float Intensity { get => intensity; set => intensity = value; }
    /// <summary>How far a point or spot light reaches.</summary>
    [Stored] float range = 10f;
    public float Range { get => range; set => range = value; }
    /// <summary>The full cone angle of a spot light, in degrees.</summary>
    [Stored] float spotAngle = 30f;
    public float SpotAngle { get => spotAngle; set => spotAngle = value; }
    /// <summary>The layers this light lights.</summary>
    [Stored] int cullingMask = -1;
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    /// <summary>How dark the shadows it casts are, 0 to 1.</summary>
    [Stored] float shadowStrength = 1f;
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = value; }

    /// <summary>Colour times intensity, as the shaders receive it.</summary>
    public Color FinalColor => Color * Intensity;

    /// <summary>How bright the light is, for choosing the main light.</summary>
    internal float Brightness => Intensity * (0.299f * Color.r + 0.587f * Color.g + 0.114f * Color.b);

    /// <summary>Fills <paramref name="into"/> with the enabled lights, in the order they were enabled (cleared first).</summary>
    public static void GetEnabled(List<Light> into) => RenderWorld.Lights.CopyTo(into);

    protected internal override void OnEnable() => RenderWorld.AddLight(this);
    protected internal override void OnDisable() => RenderWorld.RemoveLight(this);
}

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

/// <summary>The six faces of a cube map, in the order they are stored.</summary>
public enum CubeFace { Right, Left, Top, Bottom, Front, Back }

/// <summary>A cube map: six square faces of pixels, row 0 at the bottom of each face.</summary>
public sealed class Cubemap : Texture
{
    readonly Rgba32[][] faces = new Rgba32[6][];

    public Cubemap(int size) : base(size, size)
    {
        for (int i = 0; i < 6; i++) faces[i] = new Rgba32[size * size];
    }

    /// <summary>Counts the uploads requested with <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public void SetFacePixels(CubeFace face, Rgba32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Width) throw new ArgumentException($"A face needs {Width * Width} pixels, got {pixels.Length}.");
        pixels.CopyTo(faces[(int)face], 0);
    }

    public Rgba32[] GetFacePixels(CubeFace face) => (Rgba32[])faces[(int)face].Clone();

    internal ReadOnlySpan<Rgba32> RawFace(int face) => faces[face];

    public void Apply() => Version++;

    protected internal override EngineObject CloneAsset()
    {
        var c = new Cubemap(Width) { Name = Name, Filter = Filter, WrapMode = WrapMode };
        for (int i = 0; i < 6; i++) faces[i].CopyTo(c.faces[i], 0);
        c.Apply();
        return c;
    }
}
