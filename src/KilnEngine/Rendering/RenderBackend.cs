namespace KilnEngine;

/// <summary>Where a resolved value came from, in the order a draw looks.</summary>
public enum ValueSource : byte
{
    /// <summary>The override block of the drawn material slot.</summary>
    SlotOverride,
    /// <summary>The renderer-wide override block.</summary>
    RendererOverride,
    /// <summary>Set by the renderer for this draw: matrices, main light, ambient, fog, reflection.</summary>
    PerDraw,
    Material,
    Global,
    /// <summary>The shader's declared default.</summary>
    ShaderDefault,
    /// <summary>Nothing set it: zero, or a white texture.</summary>
    None,
}

/// <summary>
/// The values of one draw, resolved on request: slot override, renderer-wide override, the
/// renderer's per-draw values, material, global, shader default. One instance is refilled per draw.
/// </summary>
public sealed class DrawValues
{
    internal MaterialPropertyBlock? Slot, Wide;
    internal readonly ShaderValueSet Object = new(), CameraWide = new();
    internal Material? Material;
    internal ShaderValueSet? Defaults;
    /// <summary>The global values of the context that draws (set by the one who fills these values).</summary>
    internal ShaderValueSet? Globals;

    public ValueSource Resolve(int id, out ShaderValue value)
    {
        if (Slot != null && Slot.Values.TryGet(id, out value)) return ValueSource.SlotOverride;
        if (Wide != null && Wide.Values.TryGet(id, out value)) return ValueSource.RendererOverride;
        if (Object.TryGet(id, out value) || CameraWide.TryGet(id, out value)) return ValueSource.PerDraw;
        if (Material != null && Material.Values.TryGet(id, out value)) return ValueSource.Material;
        if ((Globals ?? ShaderGlobals.Values).TryGet(id, out value)) return ValueSource.Global;
        if (Defaults != null && Defaults.TryGet(id, out value)) return ValueSource.ShaderDefault;
        value = default;
        return ValueSource.None;
    }
}

/// <summary>How a camera's drawing starts: where, which rectangle, what is cleared.</summary>
public readonly record struct CameraSetup(Camera Camera, RenderTexture? Target, Rect PixelRect, CameraClearMode Clear, Color Background);

/// <summary>One draw of one pass of one sub-mesh.</summary>
public readonly struct DrawCall
{
    public DrawCall(Camera camera, Renderer renderer, Mesh mesh, int subMesh, int slot, Material? material, ShaderVariant variant, in Matrix4x4 objectToWorld, DrawValues values, int queue, float distance)
    {
        Camera = camera; Renderer = renderer; Mesh = mesh; SubMesh = subMesh; Slot = slot; Material = material; Variant = variant;
        ObjectToWorld = objectToWorld; Values = values; Queue = queue; Distance = distance;
    }

    public Camera Camera { get; }
    public Renderer Renderer { get; }
    public Mesh Mesh { get; }
    public int SubMesh { get; }
    /// <summary>The material slot drawn.</summary>
    public int Slot { get; }
    public Material? Material { get; }
    public ShaderVariant Variant { get; }
    public Matrix4x4 ObjectToWorld { get; }
    public DrawValues Values { get; }
    public int Queue { get; }
    /// <summary>Distance from the camera to the renderer's bounds centre, along the view direction.</summary>
    public float Distance { get; }
    /// <summary>For a variant that bends the mesh on the GPU: the skinning matrix of each bone, else null.</summary>
    public Matrix4x4[]? BoneMatrices { get; init; }
}

/// <summary>One full-screen pass: a source texture (or none) drawn through a shader pass into a target, or the screen when the target is null.</summary>
public readonly struct BlitCall
{
    public BlitCall(Texture? source, RenderTexture? target, Rect pixelRect, Material? material, ShaderVariant variant, DrawValues values)
    {
        Source = source; Target = target; PixelRect = pixelRect; Material = material; Variant = variant; Values = values;
    }

    public Texture? Source { get; }
    public RenderTexture? Target { get; }
    /// <summary>The rectangle drawn, in pixels of the target (or the screen) from the bottom left.</summary>
    public Rect PixelRect { get; }
    public Material? Material { get; }
    public ShaderVariant Variant { get; }
    public DrawValues Values { get; }
}

/// <summary>
/// The rendering seam: the recorder for tests and headless runs, and the GL backend of the window.
/// Calls come as: BeginFrame, then per camera BeginCamera, Draw..., EndCamera; then EndFrame.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Builds a variant's program; null on success, else why it failed.</summary>
    string? Build(ShaderVariant variant);
    void BeginFrame();
    void BeginCamera(in CameraSetup setup);
    void Draw(in DrawCall call);
    void EndCamera(in CameraSetup setup);
    void EndFrame();
    /// <summary>Draws one full-screen pass, outside any camera's drawing.</summary>
    void Blit(in BlitCall call);
    /// <summary>Whether targets of a format can be drawn into.</summary>
    bool SupportsFormat(RenderTargetFormat format);
}
