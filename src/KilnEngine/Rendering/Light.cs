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
    public static void GetEnabled(List<Light> into) => EngineContext.Current.Renderer.Lights.CopyTo(into);

    protected internal override void OnEnable() => Context.Renderer.AddLight(this);
    protected internal override void OnDisable() => Context.Renderer.RemoveLight(this);
}
