namespace KilnEngine;

/// <summary>
/// A component on a camera's object that processes the camera's picture: enabled ones run in
/// component order after the camera drew, each from the former's output, the last into the
/// camera's output (its target texture, or the screen when <paramref name="destination"/> is null).
/// </summary>
public interface IImageEffect
{
    void ProcessImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>What a camera draws besides its colour picture.</summary>
[Flags]
public enum CameraPictures { None = 0, Depth = 1 }

/// <summary>
/// Full-screen passes: a source texture drawn through a material's pass into a target or the
/// camera's output. Targets keep row 0 at the bottom like every texture, so a pass that samples
/// at its own uv keeps the picture upright (see <see cref="Camera.DeviceProjectionMatrix"/>).
/// </summary>
public static class FullScreen
{
    /// <summary>The shader of a blit without a material: a plain copy.</summary>
    public const string CopyShaderName = "Kiln/Copy";

    internal static readonly int MainTexId = ShaderProperties.IdOf("_Image");
    internal static readonly int MainTexelSizeId = ShaderProperties.IdOf("_ImageTexelSize");

    // Shared by every context: the mesh is never changed once made.
    static Mesh? quad;

    /// <summary>Two triangles covering clip space, uv 0..1 from the bottom left.</summary>
    internal static Mesh Quad
    {
        get
        {
            if (quad.IsAlive()) return quad;
            quad = new Mesh
            {
                Name = "Full-screen quad", HideFlags = HideFlags.HideAndDontSave,
                Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            };
            quad.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
            return quad;
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> (as "_Image", or none) through <paramref name="material"/>'s
    /// pass (all passes in order when below 0; a plain copy without a material) into
    /// <paramref name="destination"/>, or the camera's output when null.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        var r = EngineContext.Current.Renderer;
        var backend = r.ActiveBackend;
        if (backend == null) return;
        var values = r.FullScreenValues;
        var shader = material == null ? r.Library.Copy : material.ResolvedShader(r.Library);
        if (shader == null || !shader.IsSupported)
        {
            r.Report(material, material?.ShaderName ?? CopyShaderName, null, shader == null ? "no shader of that name was found" : shader.Error ?? "it has no pass");
            return;
        }
        Rect rect = destination != null ? new Rect(0, 0, destination.Width, destination.Height)
            : r.ChainOutputRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        var obj = values.Object;
        obj.Clear();
        obj.SetTexture(MainTexId, source);
        if (source != null) obj.SetVector(MainTexelSizeId, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        values.Material = material;
        values.Defaults = shader.Defaults;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? shader.PassCount - 1 : pass;
        if (pass >= shader.PassCount)
        {
            r.Report(material, shader.ShaderName, null, $"it has no pass {pass}");
            last = -1;
        }
        for (int p = first; p <= last; p++)
        {
            var sp = shader.Passes[p];
            var variant = sp.Variant(sp.KeywordMask(material, r));
            if (!WorldRenderer.Ready(variant, backend))
            {
                r.Report(material, shader.ShaderName, variant, variant.BuildError ?? "it could not be built");
                continue;
            }
            backend.Blit(new BlitCall(source, destination, rect, material, variant, values));
        }
        values.Material = null;
        obj.Clear();
    }

    /// <summary>Collects the enabled effects of a camera's object, in component order; false when there are none.</summary>
    internal static bool CollectEffects(WorldRenderer r, Camera cam)
    {
        var effects = r.Effects;
        effects.Clear();
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect && comps[i] is not Behaviour { IsActiveAndEnabled: false }) effects.Add(comps[i]);
        return effects.Count > 0;
    }

    /// <summary>Runs the collected effects from the camera's drawn picture into its output, then gives the picture back.</summary>
    internal static void RunEffects(WorldRenderer r, Camera cam, RenderTexture picture, Rect outputRect)
    {
        var effects = r.Effects;
        var output = cam.TargetTexture;
        var current = picture;
        r.ChainOutputRect = outputRect;
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                var dst = last ? output : RenderTargetPool.Take(r, picture.Width, picture.Height, 0, RenderTargetFormat.ARGB32, TextureFilter.Bilinear);
                var c = effects[i];
                try
                {
                    // Effects may disable themselves while we walk; the collected list is ours.
                    if (!c.IsDestroyed) ((IImageEffect)c).ProcessImage(current, dst);
                }
                catch (Exception e) { EngineLog.Exception(e, c); }
                RenderTargetPool.GiveBack(current);
                current = dst!;
            }
        }
        finally
        {
            r.ChainOutputRect = null;
            effects.Clear();
        }
    }
}
