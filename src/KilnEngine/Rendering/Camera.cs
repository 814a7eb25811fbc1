namespace KilnEngine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearMode { Color, DepthOnly, Nothing }

/// <summary>
/// Components on a camera's object that implement this hear about each of its renders, in the
/// order before-cull, before-render, after-render.
/// </summary>
public interface ICameraRenderListener
{
    void OnCameraBeforeCull(Camera camera) { }
    void OnCameraBeforeRender(Camera camera) { }
    void OnCameraAfterRender(Camera camera) { }
}

/// <summary>Components on a renderer's object that implement this are told, per camera, that it is about to be drawn.</summary>
public interface IRendererDrawListener
{
    void OnAboutToDraw(Camera camera);
}

/// <summary>
/// A view into the world, drawn each frame in depth order (lower first) before the UI, into the
/// screen or its target texture. Camera space looks along -z (the projection's convention), so
/// the world-to-camera matrix flips z of the transform's local space, whose forward is +z.
/// </summary>
[ContentType("KilnEngine.Camera")]
public sealed class Camera : Behaviour
{
    /// <summary>A callback about one camera (scripts may supply one).</summary>
    public delegate void CameraCallback(Camera cam);

    internal int renderSlot = -1;
    internal int enableOrder;

    [Stored] float fieldOfView = 60f;
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
    [Stored] float nearClipPlane = 0.3f;
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    [Stored] float farClipPlane = 1000f;
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }
    [Stored] bool orthographic;
    public bool Orthographic { get => orthographic; set => orthographic = value; }
    [Stored] float orthographicSize = 5f;
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    [Stored] int cullingMask = -1;
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    /// <summary>Cameras draw in ascending depth; equal depths in the order they were enabled.</summary>
    [Stored] float depth;
    public float Depth { get => depth; set => depth = value; }
    [Stored] CameraClearMode clearMode = CameraClearMode.Color;
    public CameraClearMode ClearMode { get => clearMode; set => clearMode = value; }
    [Stored] Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    /// <summary>The part of the target drawn into, in 0..1 of its size from the bottom left.</summary>
    [Stored] Rect viewport = new(0, 0, 1, 1);
    public Rect Viewport { get => viewport; set => viewport = value; }

    /// <summary>The texture the camera renders into; null renders to the screen.</summary>
    [Stored] RenderTexture? targetTexture;
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>Called for every camera before it culls, before it draws and after it drew.</summary>
    public static event CameraCallback? BeforeCull { add => EngineContext.Current.Renderer.BeforeCull += value; remove => EngineContext.Current.Renderer.BeforeCull -= value; }
    public static event CameraCallback? BeforeRender { add => EngineContext.Current.Renderer.BeforeRender += value; remove => EngineContext.Current.Renderer.BeforeRender -= value; }
    public static event CameraCallback? AfterRender { add => EngineContext.Current.Renderer.AfterRender += value; remove => EngineContext.Current.Renderer.AfterRender -= value; }

    int TargetWidth => TargetTexture?.Width ?? Context.Host.ScreenWidth;
    int TargetHeight => TargetTexture?.Height ?? Context.Host.ScreenHeight;

    /// <summary>The drawn rectangle in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float x0 = Maths.Clamp01(Viewport.x), y0 = Maths.Clamp01(Viewport.y);
            float x1 = Maths.Clamp01(Viewport.x + Viewport.width), y1 = Maths.Clamp01(Viewport.y + Viewport.height);
            return new Rect(MathF.Round(x0 * TargetWidth), MathF.Round(y0 * TargetHeight),
                MathF.Round((x1 - x0) * TargetWidth), MathF.Round((y1 - y0) * TargetHeight));
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;
    float? aspect;

    /// <summary>Width over height of the view: the drawn rectangle's unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight);
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = EngineContext.Current.Renderer.Cameras;
            int n = cameras.BeginWalk(out var slots);
            try
            {
                for (int i = 0; i < n; i++)
                    if (slots[i] is { } c && c.Tag == "MainCamera") return c;
                return null;
            }
            finally { cameras.EndWalk(); }
        }
    }

    /// <summary>The enabled cameras, in drawing order.</summary>
    public static int EnabledCount => EngineContext.Current.Renderer.Cameras.Count;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (cleared first).</summary>
    public static void GetEnabled(List<Camera> into)
    {
        into.Clear();
        EngineContext.Current.Renderer.SortCameras();
        EngineContext.Current.Renderer.Cameras.CopyTo(into);
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// The projection in the device's convention for drawing into the screen or a render target.
    /// The one rule for targets: they keep row 0 at the bottom like every texture and the screen,
    /// so clip y +1 is the top row and uv = clip xy * 0.5 + 0.5 samples what was drawn there. Under
    /// GL that needs no flip for either, and every built-in shader samples targets by that rule.
    /// </summary>
    public Matrix4x4 DeviceProjectionMatrix(bool renderIntoTarget)
    {
        var p = ProjectionMatrix;
        if (renderIntoTarget && TargetsFlipY) { p.m10 = -p.m10; p.m11 = -p.m11; p.m12 = -p.m12; p.m13 = -p.m13; }
        return p;
    }

    /// <summary>Whether the device stores targets upside down; false under GL (see <see cref="DeviceProjectionMatrix"/>).</summary>
    public const bool TargetsFlipY = false;

    /// <summary>Extra pictures the camera draws for effect shaders; with depth, a global "kiln_CameraDepthTexture".</summary>
    public CameraPictures CameraPictures { get; set; }

    /// <summary>Draws every object with this shader (its own material values) while set.</summary>
    public Shader? OverrideShader { get; private set; }

    /// <summary>Draws everything with <paramref name="shader"/>; a tag other than empty is not supported and is ignored with a warning.</summary>
    public void SetOverrideShader(Shader? shader, string replacementTag = "")
    {
        if (!string.IsNullOrEmpty(replacementTag)) EngineLog.Warning($"Camera '{Name}': replacement tag \"{replacementTag}\" is not supported; every object is drawn with the shader.", this);
        OverrideShader = shader;
    }

    public void ResetOverrideShader() => OverrideShader = null;

    /// <summary>
    /// The four corners of the view at a distance in front of the camera, for a viewport rectangle
    /// (0..1), in the camera transform's local space (+z forward): bottom left, top left, top right,
    /// bottom right.
    /// </summary>
    public void FrustumCorners(Rect viewport, float distance, Span<Vector3> into)
    {
        if (into.Length < 4) throw new ArgumentException("Four corners need room for four points.");
        float halfH = Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * Maths.Deg2Rad / 2f);
        float halfW = halfH * Aspect;
        float x0 = (viewport.x * 2f - 1f) * halfW, x1 = ((viewport.x + viewport.width) * 2f - 1f) * halfW;
        float y0 = (viewport.y * 2f - 1f) * halfH, y1 = ((viewport.y + viewport.height) * 2f - 1f) * halfH;
        into[0] = new Vector3(x0, y0, distance);
        into[1] = new Vector3(x0, y1, distance);
        into[2] = new Vector3(x1, y1, distance);
        into[3] = new Vector3(x1, y0, distance);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * Transform.WorldToLocalMatrix;

    public Matrix4x4 CameraToWorldMatrix => ViewMatrix.Inverse;

    /// <summary>Draws this camera now (also when disabled), into its target; the frame's own drawing is unaffected.</summary>
    public void Render() => Context.Renderer.RenderCamera(this);

    // ---- conversions: screen points are pixels of the target from the bottom left, viewport points 0..1 of the camera's rectangle; z is the distance in front of the camera ----

    /// <summary>A world point as a viewport point (x, y in 0..1 of the camera's rectangle, z the distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = ViewMatrix.TransformAffine(world);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-20f ? 1e-20f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    /// <summary>A viewport point (z the distance in front of the camera) as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        Vector3 view;
        if (Orthographic)
            view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, -viewport.z);
        else
        {
            float halfH = viewport.z * MathF.Tan(FieldOfView * Maths.Deg2Rad / 2f);
            view = new Vector3(nx * halfH * Aspect, ny * halfH, -viewport.z);
        }
        return CameraToWorldMatrix.TransformAffine(view);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.width == 0 ? 0 : (s.x - r.x) / r.width, r.height == 0 ? 0 : (s.y - r.y) / r.height, s.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point (x, y in pixels from the bottom left, z the distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    protected internal override void OnEnable() => Context.Renderer.AddCamera(this);
    protected internal override void OnDisable() => Context.Renderer.RemoveCamera(this);
}
