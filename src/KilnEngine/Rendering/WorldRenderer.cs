using static KilnEngine.RenderWorld;

namespace KilnEngine;

/// <summary>
/// A context's 3D drawing: its renderers, lights and cameras, the frame's draw lists, and the
/// render state every draw reads (global values and keywords, the shader lookup, the environment,
/// the pool of temporary targets, the camera notices). <see cref="RenderWorld"/> and the other
/// static render classes are views of the current context's.
/// </summary>
internal sealed class WorldRenderer
{
    readonly HostLink host;
    readonly EngineContext context;

    internal WorldRenderer(EngineContext context)
    {
        this.context = context;
        host = context.Host;
        values.Globals = Globals;
        FullScreenValues.Globals = Globals;
    }

    internal readonly SlotList<Renderer> Renderers = new(static r => ref r.renderSlot, 256);
    internal readonly SlotList<Light> Lights = new(static l => ref l.renderSlot, 8);
    internal readonly SlotList<Camera> Cameras = new(static c => ref c.renderSlot, 4);
    int cameraOrder;

    /// <summary>The backend set for this context; null leaves the host's.</summary>
    internal IRenderBackend? Backend;

    /// <summary>The backend draws go to: the one set, else the host's.</summary>
    internal IRenderBackend? ActiveBackend => Backend ?? host.RenderBackend;

    // ---- the render state draws read ----

    /// <summary>Values and keywords every draw sees unless its overrides and material set them.</summary>
    internal readonly ShaderValueSet Globals = new();
    internal readonly HashSet<int> GlobalKeywords = new();
    internal int KeywordVersion = ShaderGlobals.NewVersion();
    internal readonly ShaderShelf Library = new();
    internal readonly RenderEnvironment Environment = new();
    internal readonly QualityValues Quality = new();
    internal readonly List<RenderTexture> PooledTargets = new();
    internal Camera.CameraCallback? BeforeCull, BeforeRender, AfterRender;
    internal RenderTexture? ActiveTarget;

    // Full-screen passes: their values, the camera effects being run, and the screen rectangle a
    // null destination means while they run.
    internal readonly DrawValues FullScreenValues = new();
    internal readonly List<Component> Effects = new();
    internal Rect? ChainOutputRect;

    // The camera particles and trails face while it culls.
    internal Camera? FacingCamera;

    internal bool SupportsFormat(RenderTargetFormat format) => ActiveBackend?.SupportsFormat(format) ?? true;

    // ---- registries (components add and remove themselves on enable and disable) ----

    internal void AddRenderer(Renderer r) => Renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => Renderers.Remove(r);
    internal void AddLight(Light l) => Lights.Add(l);
    internal void RemoveLight(Light l) => Lights.Remove(l);

    internal void AddCamera(Camera c)
    {
        if (Cameras.Add(c)) c.enableOrder = cameraOrder++;
    }

    internal void RemoveCamera(Camera c) => Cameras.Remove(c);

    /// <summary>Puts the cameras in drawing order: ascending depth, then the order they were enabled in.</summary>
    // Depth can change at any time, so the order is checked every frame; the sort is stable and
    // allocation-free, and the list is nearly always in order already.
    internal void SortCameras() => Cameras.Sort(new CameraOrder());

    struct CameraOrder : IComparer<Camera>
    {
        public readonly int Compare(Camera? a, Camera? b) =>
            a!.Depth != b!.Depth ? a.Depth.CompareTo(b.Depth) : a.enableOrder.CompareTo(b.enableOrder);
    }

    // ---- the frame ----

    /// <summary>Draws every enabled camera once, in depth order. The engine calls it after late updates, before the UI.</summary>
    public void RenderFrame()
    {
        var backend = ActiveBackend;
        if (backend == null) return;
        SortCameras();
        backend.BeginFrame();
        // Callbacks may enable or disable cameras while we walk; the slot list keeps the walk whole.
        int n = Cameras.BeginWalk(out var cameraSlots);
        try
        {
            for (int i = 0; i < n; i++)
                if (cameraSlots[i] is { } cam && cam.IsAlive() && cam.IsActiveAndEnabled) Render(cam, backend);
        }
        finally { Cameras.EndWalk(); }
        backend.EndFrame();
        RenderTargetPool.FrameEnded(this);
    }

    /// <summary>Draws one camera now, on demand.</summary>
    internal void RenderCamera(Camera camera)
    {
        var backend = ActiveBackend;
        if (backend == null || !camera.IsAlive()) return;
        Render(camera, backend);
    }

    // Visible items of the camera being drawn; kept between frames.
    struct Item
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material? Material;
        public Shader Shader;
        public int Slot, SubMesh, Queue, MaterialId, Visible, SortingOrder;
        public float Distance;
    }

    Item[] items = new Item[256];
    int itemCount;
    Matrix4x4[] models = new Matrix4x4[128];
    readonly Plane[] planes = new Plane[6];
    readonly DrawValues values = new();
    readonly Light?[] layerLight = new Light?[LayerMask.LayerCount];
    readonly bool[] layerLightFound = new bool[LayerMask.LayerCount];
    readonly HashSet<(int material, string shader, int pass, ulong keywords)> reported = new();
    bool rendering;

    void Render(Camera cam, IRenderBackend backend)
    {
        // A camera's callback that renders another camera would overwrite the shared lists.
        if (rendering) { EngineLog.Error($"Camera '{cam.Name}' cannot render while another camera is rendering."); return; }
        rendering = true;
        try
        {
            // From here on after-render is told whatever happens: listeners undo in it what they
            // changed before (environment, switched-off renderers). Billboards face this camera.
            FacingCamera = cam;
            Notify(cam, 0);
            var view = cam.ViewMatrix;
            var proj = cam.ProjectionMatrix;
            var vp = proj * view;
            FrustumMath.CalculateFrustumPlanes(vp, planes);
            var camPos = cam.Transform.Position;
            var camFwd = cam.Transform.Forward;
            Cull(cam, camPos, camFwd);
            Sort();
            Notify(cam, 1);
            // Read after before-render, so a camera's own environment (set there) reaches its draws.
            Array.Clear(layerLightFound);
            FillCameraValues(camPos, view, proj, vp);
            FillProjectionParams(cam);
            var outputRect = cam.PixelRect;
            int w = Math.Max(1, (int)outputRect.width), h = Math.Max(1, (int)outputRect.height);
            if ((cam.CameraPictures & CameraPictures.Depth) != 0)
            {
                depthTexture = RenderTargetPool.Take(this, w, h, 24, RenderTargetFormat.ARGB32, TextureFilter.Point);
                var depthSetup = new CameraSetup(cam, depthTexture, new Rect(0, 0, w, h), CameraClearMode.Color, new Color(1, 1, 1, 1));
                backend.BeginCamera(depthSetup);
                for (int i = 0; i < itemCount; i++) DrawItem(cam, ref items[i], backend, vp, Library.Depth);
                backend.EndCamera(depthSetup);
                depthTexture.MarkDrawn();
                Globals.SetTexture(CameraDepthTextureId, depthTexture);
            }
            // With image effects the camera draws into a picture of its own that the effects read.
            picture = FullScreen.CollectEffects(this, cam) ? RenderTargetPool.Take(this, w, h, 24, RenderTargetFormat.ARGB32, TextureFilter.Bilinear) : null;
            var setup = picture != null
                ? new CameraSetup(cam, picture, new Rect(0, 0, w, h), cam.ClearMode == CameraClearMode.Nothing ? CameraClearMode.Color : cam.ClearMode, cam.BackgroundColor)
                : new CameraSetup(cam, cam.TargetTexture, outputRect, cam.ClearMode, cam.BackgroundColor);
            backend.BeginCamera(setup);
            // The camera's canvases draw among its see-through renderers: a canvas goes before the
            // first renderer of its sorting order or higher; the rest after everything.
            int nextCanvas = context.UIDraw.NextCameraOrder(cam);
            for (int i = 0; i < itemCount; i++)
            {
                ref var it = ref items[i];
                if (it.Queue > OpaqueQueueLimit && it.SortingOrder >= nextCanvas)
                {
                    context.UIDraw.DrawCameraCanvases(cam, it.SortingOrder);
                    nextCanvas = context.UIDraw.NextCameraOrder(cam);
                }
                DrawItem(cam, ref it, backend, vp, null);
            }
            if (nextCanvas != int.MaxValue) context.UIDraw.DrawCameraCanvases(cam, int.MaxValue);
            backend.EndCamera(setup);
            setup.Target?.MarkDrawn();
            for (int i = 0; i < itemCount; i++) items[i] = default;
            itemCount = 0;
            if (picture != null)
            {
                var p = picture;
                picture = null;
                FullScreen.RunEffects(this, cam, p, outputRect);
                cam.TargetTexture?.MarkDrawn();
            }
        }
        catch (Exception e)
        {
            // One camera's failure must not take the rest of the frame (other cameras, the UI) with it.
            EngineLog.Exception(e, cam);
        }
        finally
        {
            for (int i = 0; i < itemCount; i++) items[i] = default;
            itemCount = 0;
            rendering = false;
            if (picture != null) { RenderTargetPool.GiveBack(picture); picture = null; }
            if (depthTexture != null)
            {
                // The depth picture lives for this camera's drawing and effects only.
                Globals.Remove(CameraDepthTextureId);
                RenderTargetPool.GiveBack(depthTexture);
                depthTexture = null;
            }
            Notify(cam, 2);
        }
    }

    RenderTexture? picture, depthTexture;

    void FillProjectionParams(Camera cam)
    {
        values.CameraWide.SetVector(ProjectionParamsId, new Vector4(1f, cam.NearClipPlane, cam.FarClipPlane, cam.FarClipPlane == 0 ? 0 : 1f / cam.FarClipPlane));
    }

    readonly List<Component> listeners = new();

    void Notify(Camera cam, int stage)
    {
        try
        {
            switch (stage)
            {
                case 0: BeforeCull?.Invoke(cam); break;
                case 1: BeforeRender?.Invoke(cam); break;
                default: AfterRender?.Invoke(cam); break;
            }
        }
        catch (Exception e) { EngineLog.Exception(e, cam); }
        if (cam.IsDestroyed) return;
        // Listeners may add or remove components: walk a copy.
        listeners.Clear();
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ICameraRenderListener) listeners.Add(comps[i]);
        for (int i = 0; i < listeners.Count; i++)
        {
            var c = listeners[i];
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var l = (ICameraRenderListener)c;
            try
            {
                switch (stage)
                {
                    case 0: l.OnCameraBeforeCull(cam); break;
                    case 1: l.OnCameraBeforeRender(cam); break;
                    default: l.OnCameraAfterRender(cam); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e, c); }
        }
        listeners.Clear();
    }

    void Cull(Camera cam, Vector3 camPos, Vector3 camFwd)
    {
        itemCount = 0;
        int visible = 0;
        int mask = cam.CullingMask;
        var replacement = cam.OverrideShader is { } rs && rs.IsAlive() && rs.IsSupported ? rs : null;
        // A draw listener may disable renderers (its own or others) mid-walk: the slot list leaves
        // holes rather than moving a renderer into a slot the walk has passed.
        int count = Renderers.BeginWalk(out var rendererSlots);
        try
        {
            for (int r = 0; r < count; r++)
            {
                if (rendererSlots[r] is not { } ren) continue;
                var go = ren.GameObject;
                if ((mask & (1 << (go.Layer & 31))) == 0) continue;
                var mesh = ren.DrawnMesh;
                if (mesh == null || ren.MaterialCount == 0) continue;
                var model = ren.Transform.LocalToWorldMatrix;
                var wb = Renderer.WorldBounds(ren.LocalBounds(mesh), model);
                if (!InFrustum(wb)) continue;
                NotifyAboutToDraw(ren, cam);
                if (ren.IsDestroyed || !ren.IsActiveAndEnabled) continue;
                if (visible == models.Length) Array.Resize(ref models, models.Length * 2);
                models[visible] = model;
                float dist = Vector3.Dot(wb.Center - camPos, camFwd);
                int subs = mesh.SubMeshCount;
                for (int s = 0; s < ren.MaterialCount; s++)
                {
                    var mat = ren.MaterialAt(s);
                    if (!mat.IsAlive()) continue;
                    if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                    ref var it = ref items[itemCount++];
                    it.Renderer = ren;
                    it.Mesh = mesh;
                    it.Material = mat;
                    it.Shader = replacement ?? ResolveShader(mat, Library);
                    it.Slot = s;
                    // Materials past the last sub-mesh draw the last one again.
                    it.SubMesh = Math.Min(s, subs - 1);
                    it.Queue = mat.RenderQueue >= 0 ? mat.RenderQueue : it.Shader.RenderQueue;
                    it.MaterialId = mat.InstanceId;
                    it.SortingOrder = ren.SortingOrder;
                    it.Visible = visible;
                    it.Distance = dist;
                }
                visible++;
            }
        }
        finally { Renderers.EndWalk(); }
    }

    void NotifyAboutToDraw(Renderer ren, Camera cam)
    {
        var comps = ren.GameObject.Components;
        // The listeners change materials and values only, not the component list, so no copy is made.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IRendererDrawListener l || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try { l.OnAboutToDraw(cam); }
            catch (Exception e) { EngineLog.Exception(e, comps[i]); }
        }
    }

    bool InFrustum(in Bounds b) => FrustumMath.Overlaps(planes, b);

    struct ItemOrder : IComparer<Item>
    {
        public readonly int Compare(Item a, Item b)
        {
            bool ta = a.Queue > OpaqueQueueLimit, tb = b.Queue > OpaqueQueueLimit;
            if (ta != tb) return ta ? 1 : -1;
            // See-through draws go by sorting order first: that is how they interleave with canvases.
            if (ta && a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (!ta)
            {
                if (a.MaterialId != b.MaterialId) return a.MaterialId.CompareTo(b.MaterialId);
                return a.Distance.CompareTo(b.Distance);
            }
            return b.Distance.CompareTo(a.Distance);
        }
    }

    Item[] scratch = new Item[256];

    // A bottom-up merge sort into a kept scratch array: stable, and unlike the library sorts it
    // makes no comparison delegate, so a frame allocates nothing.
    void Sort()
    {
        int n = itemCount;
        if (n < 2) return;
        if (scratch.Length < n) scratch = new Item[items.Length];
        var order = new ItemOrder();
        Item[] src = items, dst = scratch;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n), i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = order.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, items)) Array.Copy(src, items, n);
        Array.Clear(scratch, 0, Math.Min(scratch.Length, n));
    }

    static Shader ResolveShader(Material mat, ShaderShelf library)
    {
        var s = mat.ResolvedShader(library);
        return s != null && s.IsSupported ? s : library.Error;
    }

    void FillCameraValues(Vector3 camPos, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 vp)
    {
        var cw = values.CameraWide;
        cw.Clear();
        cw.SetMatrix(ViewId, view);
        cw.SetMatrix(ProjectionId, proj);
        cw.SetMatrix(ViewProjectionId, vp);
        cw.SetVector(CameraPositionId, new Vector4(camPos.x, camPos.y, camPos.z, 1));
        cw.SetColor(AmbientId, Environment.AmbientColor);
        float ai = Environment.AmbientIntensity;
        bool flat = Environment.AmbientMode == AmbientMode.Flat;
        cw.SetColor(AmbientSkyId, (flat ? Environment.AmbientLight : Environment.AmbientSkyColor) * ai);
        cw.SetColor(AmbientEquatorId, (flat ? Environment.AmbientLight : Environment.AmbientEquatorColor) * ai);
        cw.SetColor(AmbientGroundId, (flat ? Environment.AmbientLight : Environment.AmbientGroundColor) * ai);
        cw.SetColor(FogColorId, Environment.FogColor);
        float mode = !Environment.Fog ? 0 : Environment.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        cw.SetVector(FogParamsId, new Vector4(mode, Environment.FogDensity, Environment.FogStartDistance, Environment.FogEndDistance));
        if (Environment.CustomReflection is { } cube && cube.IsAlive()) cw.SetTexture(ReflectionId, cube);
    }

    /// <summary>The brightest enabled directional light whose culling mask has the layer, or null.</summary>
    public Light? MainLightFor(int layer)
    {
        Light? best = null;
        int n = Lights.BeginWalk(out var lightSlots);
        for (int i = 0; i < n; i++)
        {
            if (lightSlots[i] is not { } l) continue;
            if (l.Type != LightType.Directional || (l.CullingMask & (1 << (layer & 31))) == 0 || !l.IsActiveAndEnabled) continue;
            if (best == null || l.Brightness > best.Brightness) best = l;
        }
        Lights.EndWalk();
        return best;
    }

    void DrawItem(Camera cam, ref Item it, IRenderBackend backend, in Matrix4x4 vp, Shader? overrideShader)
    {
        var ren = it.Renderer;
        if (ren.IsDestroyed || it.Mesh.IsDestroyed) return;
        ref var model = ref models[it.Visible];
        var obj = values.Object;
        obj.SetMatrix(ObjectToWorldId, model);
        obj.SetMatrix(WorldToObjectId, model.Inverse);
        obj.SetMatrix(MvpId, vp * model);
        int layer = ren.GameObject.Layer & 31;
        if (!layerLightFound[layer]) { layerLight[layer] = MainLightFor(layer); layerLightFound[layer] = true; }
        if (layerLight[layer] is { } sun)
        {
            var f = sun.Transform.Forward;
            obj.SetVector(LightPositionId, new Vector4(-f.x, -f.y, -f.z, 0));
            obj.SetColor(LightColorId, sun.FinalColor);
        }
        else
        {
            obj.Remove(LightPositionId);
            obj.Remove(LightColorId);
        }
        values.Slot = ren.SlotBlock(it.Slot);
        values.Wide = ren.rendererBlock is { IsEmpty: false } w ? w : null;
        values.Material = it.Material;
        var shader = overrideShader ?? it.Shader;
        for (int p = 0; p < shader.PassCount; p++)
        {
            var pass = shader.Passes[p];
            // The skinning variant is the renderer's choice: on for a bent mesh when the pass has
            // it, off otherwise whatever the material says. A pass without it draws the CPU copy.
            ulong mask = pass.KeywordMask(it.Material, this) & ~pass.SkinnedBit;
            var mesh = it.Mesh;
            Matrix4x4[]? bones = null;
            if (ren is SkinnedMeshRenderer skin && skin.Bends(mesh))
            {
                if (pass.SkinnedBit != 0 && skin.BoneMatrixArray.Length <= SkinnedMeshRenderer.MaxBones) { mask |= pass.SkinnedBit; bones = skin.BoneMatrixArray; }
                else mesh = skin.CpuSkinned(mesh);
            }
            var variant = pass.Variant(mask);
            values.Defaults = shader.Defaults;
            if (!Ready(variant, backend))
            {
                Report(it.Material, it.Material?.ShaderName ?? shader.ShaderName, variant, variant.BuildError ?? "it could not be built");
                var error = Library.Error.Passes[0].Variant(0);
                if (!Ready(error, backend)) continue;
                variant = error;
                values.Defaults = Library.Error.Defaults;
                if (bones != null) { bones = null; mesh = ((SkinnedMeshRenderer)ren).CpuSkinned(mesh); }
            }
            backend.Draw(new DrawCall(cam, ren, mesh, it.SubMesh, it.Slot, it.Material, variant, model, values, it.Queue, it.Distance) { BoneMatrices = bones });
        }
        // A missing shader or one whose source could not be read draws Kiln/Error; say why once.
        if (ReferenceEquals(shader, Library.Error) && it.Material != null && !ReferenceEquals(it.Material.ResolvedShader(Library), shader))
        {
            var wanted = it.Material.ResolvedShader(Library);
            Report(it.Material, it.Material.ShaderName, null, wanted == null ? "no shader of that name was found" : wanted.Error ?? "it has no pass");
        }
        values.Slot = values.Wide = null;
        values.Material = null;
    }

    internal static bool Ready(ShaderVariant v, IRenderBackend backend)
    {
        if (!v.Built || !ReferenceEquals(v.Owner, backend))
        {
            v.Built = true;
            v.Owner = backend;
            v.Program = null;
            v.BuildError = backend.Build(v);
            v.Failed = v.BuildError != null;
            v.BuildCount++;
        }
        return !v.Failed;
    }

    internal void Report(Material? mat, string shaderName, ShaderVariant? v, string why)
    {
        if (!reported.Add((mat?.InstanceId ?? 0, shaderName, v?.Pass.Index ?? -1, v?.Mask ?? 0))) return;
        string pass = v == null ? "" : $", pass {v.Pass.Index}, keywords \"{string.Join(" ", v.EnabledKeywords)}\"";
        EngineLog.Error($"Material \"{mat?.Name}\", shader \"{shaderName}\"{pass}: {why}; drawn with \"{ShaderLibrary.ErrorName}\".", mat);
    }
}
