namespace KilnEngine;

/// <summary>
/// Draws the world each frame, before the UI: every enabled camera in depth order culls the enabled
/// renderers against its frustum and culling mask, sorts what it sees (queues up to 2500 by
/// queue, material and front to back; later queues back to front) and hands one draw per pass
/// to the backend. Lists and arrays are kept between frames, so a frame allocates nothing. A view
/// of the current context's drawing.
/// </summary>
public static class RenderWorld
{
    /// <summary>Queues up to this one are opaque: sorted front to back and grouped by material.</summary>
    public const int OpaqueQueueLimit = 2500;

    static WorldRenderer R => EngineContext.Current.Renderer;

    /// <summary>The backend to draw with; when unset, the host's (the window's GL backend while a window is open).</summary>
    public static IRenderBackend? Backend { get => R.Backend; set => R.Backend = value; }

    /// <summary>The backend the host installs with its window, and takes away before the window closes.</summary>
    internal static IRenderBackend? HostBackend { get => EngineContext.Current.Host.RenderBackend; set => EngineContext.Current.Host.RenderBackend = value; }

    internal static IRenderBackend? Current => R.ActiveBackend;

    internal static readonly int ObjectToWorldId = ShaderProperties.IdOf("kiln_ObjectToWorld");
    internal static readonly int WorldToObjectId = ShaderProperties.IdOf("kiln_WorldToObject");
    internal static readonly int MvpId = ShaderProperties.IdOf("kiln_MatrixMVP");
    internal static readonly int ViewId = ShaderProperties.IdOf("kiln_MatrixV");
    internal static readonly int ProjectionId = ShaderProperties.IdOf("kiln_MatrixP");
    internal static readonly int ViewProjectionId = ShaderProperties.IdOf("kiln_MatrixVP");
    internal static readonly int CameraPositionId = ShaderProperties.IdOf("kiln_CameraPos");
    internal static readonly int LightPositionId = ShaderProperties.IdOf("_WorldSpaceLightPos0");
    internal static readonly int LightColorId = ShaderProperties.IdOf("_LightColor0");
    internal static readonly int AmbientId = ShaderProperties.IdOf("glstate_lightmodel_ambient");
    internal static readonly int AmbientSkyId = ShaderProperties.IdOf("kiln_AmbientSky");
    internal static readonly int AmbientEquatorId = ShaderProperties.IdOf("kiln_AmbientEquator");
    internal static readonly int AmbientGroundId = ShaderProperties.IdOf("kiln_AmbientGround");
    internal static readonly int FogColorId = ShaderProperties.IdOf("kiln_FogColor");
    internal static readonly int FogParamsId = ShaderProperties.IdOf("kiln_FogParams");
    internal static readonly int ReflectionId = ShaderProperties.IdOf("kiln_ReflectionCube");
    internal static readonly int ProjectionParamsId = ShaderProperties.IdOf("kiln_ProjectionParams");
    internal static readonly int CameraDepthTextureId = ShaderProperties.IdOf("kiln_CameraDepthTexture");

    internal static bool SupportsFormat(RenderTargetFormat format) => R.SupportsFormat(format);

    /// <summary>Draws every enabled camera once, in depth order. The engine calls it after late updates, before the UI.</summary>
    public static void RenderFrame() => R.RenderFrame();

    /// <summary>The brightest enabled directional light whose culling mask has the layer, or null.</summary>
    public static Light? MainLightFor(int layer) => R.MainLightFor(layer);

    internal static bool Ready(ShaderVariant v, IRenderBackend backend) => WorldRenderer.Ready(v, backend);

    internal static void Report(Material? mat, string shaderName, ShaderVariant? v, string why) => R.Report(mat, shaderName, v, why);
}
