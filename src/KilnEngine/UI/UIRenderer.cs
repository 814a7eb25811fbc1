using Raylib_cs;

namespace KilnEngine;

/// <summary>Where the UI draws: filled quads given by world corners and the camera that sees them (none for screen space).</summary>
public interface IUIDrawBackend
{
    void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color);

    /// <summary>A quad showing the whole texture, tinted; backends that cannot draw textures fill it.</summary>
    void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color) => FillQuad(worldCorners, camera, color);

    /// <summary>
    /// A UI mesh placed by the matrix, textured (white without a texture), its vertex colours
    /// multiplied by the tint, drawn with the material's stencil state. Seen through the camera
    /// when one is given, else in screen pixels. The UI hands meshes in its root canvas's space
    /// with the canvas's matrix, so the clip rectangle (in that space) compares with the vertices.
    /// </summary>
    void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip);

    /// <summary>Whether neighbouring meshes that share material, texture and camera may come as one draw.</summary>
    bool MergesDraws => true;
}

/// <summary>What one mesh draw of the headless backend carried.</summary>
public struct UIMeshDraw
{
    public int VertexCount, IndexCount;
    public Texture? Texture;
    public Material Material;
    public Camera? Camera;
    public Color Tint;
    public UIClip Clip;
    /// <summary>The stencil state the material asked for.</summary>
    public StencilState Stencil;
}

/// <summary>A backend that records what it was asked to draw in the last pass, for tests and headless runs.</summary>
public sealed class HeadlessUIDrawBackend : IUIDrawBackend
{
    public readonly List<(Vector3[] corners, Color color)> Quads = new();

    public readonly List<(Vector3[] corners, Texture texture, Color color)> TexturedQuads = new();

    public void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color)
    {
        DrawCount++;
        if (KeepCopies) Quads.Add((worldCorners.ToArray(), color));
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        DrawCount++;
        if (KeepCopies) TexturedQuads.Add((worldCorners.ToArray(), texture, color));
    }

    internal void BeginPass()
    {
        Quads.Clear();
        TexturedQuads.Clear();
        Meshes.Clear();
        DrawCount = 0;
    }

    /// <summary>Every mesh draw of the last pass, in order; kept between passes, so recording allocates nothing once warm.</summary>
    public readonly List<UIMeshDraw> Meshes = new();

    /// <summary>Whether mesh draws are also copied into <see cref="Quads"/> (first quad's world corners, tinted first colour); off for allocation-free runs.</summary>
    public bool KeepCopies { get; set; } = true;

    /// <summary>Copies are kept per graphic; without them, draws are merged as in a window.</summary>
    public bool MergesDraws => !KeepCopies;

    /// <summary>Draw calls of the last pass of every kind, counted also when copies are not kept.</summary>
    public int DrawCount { get; private set; }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        Meshes.Add(new UIMeshDraw
        {
            VertexCount = vertices.Length, IndexCount = indices.Length, Texture = texture, Material = material, Camera = camera, Tint = tint,
            Clip = clip, Stencil = StencilState.Of(material),
        });
        DrawCount++;
        if (!KeepCopies || vertices.Length < 4) return;
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++) corners[i] = localToWorld.MultiplyPoint3x4(vertices[i].Position);
        Color c = vertices[0].Color;
        var col = c * tint;
        if (texture != null) TexturedQuads.Add((corners, texture, col));
        else Quads.Add((corners, col));
    }
}

/// <summary>Draws screen-space UI into the Raylib window; world-space canvases are left to the 3D renderer.</summary>
public sealed class RaylibUIDrawBackend : IUIDrawBackend
{
    public void FillQuad(ReadOnlySpan<Vector3> c, Camera? camera, Color color)
    {
        if (camera != null) return;
        var col = RaylibDisplay.ToRl(color);
        // World y runs up from the bottom of the screen; Raylib's runs down from the top.
        float h = Screen.Height;
        System.Numerics.Vector2 P(Vector3 v) => new(v.x, h - v.y);
        // Raylib fills counter-clockwise triangles in its y-down space: bottom left, bottom right, top right; then the other half.
        Raylib.DrawTriangle(P(c[0]), P(c[3]), P(c[2]), col);
        Raylib.DrawTriangle(P(c[0]), P(c[2]), P(c[1]), col);
    }

    readonly RaylibTextureCache textures = new();

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> c, Camera? camera, Texture texture, Color color)
    {
        if (camera != null) return;
        if (texture is not Texture2D t2) { FillQuad(c, camera, color); return; }
        var tex = textures.Get(t2);
        float h = Screen.Height;
        var col = RaylibDisplay.ToRl(color);
        // The GPU copy holds the top row first, so v = 0 is the top edge. Corners: bottom left,
        // top left, top right, bottom right; Raylib takes quads counter-clockwise from the top left.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c[1].x, h - c[1].y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c[0].x, h - c[0].y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c[3].x, h - c[3].y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c[2].x, h - c[2].y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        if (RenderWorld.Current is not RaylibRenderBackend gl) return;
        float w = Screen.Width, h = Screen.Height;
        Matrix4x4 mvp;
        if (camera != null)
        {
            // Inside the camera's drawing its target and viewport are set already.
            mvp = camera.DeviceProjectionMatrix(camera.TargetTexture != null) * camera.WorldToCameraMatrix * localToWorld;
            if (!UIRenderer.InCameraPass)
            {
                var r = camera.PixelRect;
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            }
        }
        else
        {
            // Screen space: world x, y are pixels from the bottom left, as GL's window is.
            var ortho = Matrix4x4.Identity;
            ortho.m00 = 2f / w; ortho.m03 = -1f;
            ortho.m11 = 2f / h; ortho.m13 = -1f;
            mvp = ortho * localToWorld;
        }
        gl.DrawUIMesh(vertices, indices, mvp, texture, material, tint, clip);
        if (camera != null && !UIRenderer.InCameraPass) Rlgl.Viewport(0, 0, (int)w, (int)h);
    }

    /// <summary>Starts a pass of the UI: the masks' stencil starts empty.</summary>
    internal void BeginPass() => (RenderWorld.Current as RaylibRenderBackend)?.ClearStencil();

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    internal void EndPass() => textures.FreeDestroyed();

    /// <summary>Frees the uploaded textures while the window is still open.</summary>
    internal void Close() => textures.UnloadAll();
}

/// <summary>
/// Draws the canvases after the scene: sorting order first (overlay canvases last, on top), then
/// hierarchy order inside a canvas. Canvases hook it when they are enabled.
/// </summary>
public static class UIRenderer
{
    /// <summary>The backend to draw with; when unset, the Raylib window's is used while a window is open.</summary>
    public static IUIDrawBackend? Backend { get; set; }

    static RaylibUIDrawBackend? window;
    static int depth;
    static readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// Called by the window before it closes. Its GPU textures and fonts die with it, so the next
    /// window needs a fresh backend: stale handles would draw another texture's pixels.
    /// </summary>
    internal static void WindowClosing()
    {
        window?.Close();
        window = null;
    }

    internal static void Hook()
    {
        // Engine.Reset clears the phase's handlers, so hook again on every enable; removing first keeps one.
        Engine.RenderPhase -= Render;
        Engine.RenderPhase += Render;
    }

    /// <summary>
    /// Draws every active canvas tree once: the ones its cameras did not draw during the frame
    /// (overlay canvases last, on top), making the frame's draws first when nothing did yet.
    /// </summary>
    public static void Render()
    {
        if (!prepared) Prepare();
        prepared = false;
        var backend = preparedBackend;
        preparedBackend = null;
        if (backend == null) return;
        // Canvases seen by cameras went out inside their camera's drawing; without a renderer
        // (headless runs) no camera drew, so they go here, in order.
        bool camerasDrew = RenderWorld.Current != null;
        for (int i = 0; i < groupCount; i++)
        {
            ref var g = ref groups[i];
            if (g.Sent || g.Camera != null && camerasDrew) continue;
            SendGroup(ref g, backend);
        }
        (backend as RaylibUIDrawBackend)?.EndPass();
    }

    struct Group
    {
        public Camera? Camera;
        public int Order, FirstItem, EndItem;
        public bool Sent;
    }

    static Group[] groups = new Group[8];
    static int groupCount;
    static bool prepared;
    static IUIDrawBackend? preparedBackend;

    /// <summary>Whether the draws being sent belong to a camera's own drawing (its target and viewport are set).</summary>
    internal static bool InCameraPass { get; private set; }

    static void SendGroup(ref Group g, IUIDrawBackend backend)
    {
        g.Sent = true;
        if (g.EndItem == g.FirstItem) return;
        (backend as RaylibUIDrawBackend)?.BeginPass();
        list.Send(backend, backend.MergesDraws, g.FirstItem, g.EndItem);
    }

    /// <summary>The lowest sorting order among the canvases of a camera still to draw this frame, or int.MaxValue.</summary>
    internal static int NextCameraOrder(Camera camera)
    {
        if (!prepared) return int.MaxValue;
        for (int i = 0; i < groupCount; i++)
            if (!groups[i].Sent && ReferenceEquals(groups[i].Camera, camera)) return groups[i].Order;
        return int.MaxValue;
    }

    /// <summary>Draws, inside a camera's drawing, its canvases up to a sorting order (all with int.MaxValue).</summary>
    internal static void DrawCameraCanvases(Camera camera, int upToOrder)
    {
        var backend = preparedBackend;
        if (!prepared || backend == null) return;
        InCameraPass = true;
        try
        {
            // Groups are in sorting order, so the camera's own come in order too.
            for (int i = 0; i < groupCount; i++)
            {
                ref var g = ref groups[i];
                if (g.Sent || !ReferenceEquals(g.Camera, camera)) continue;
                if (g.Order > upToOrder) break;
                SendGroup(ref g, backend);
            }
        }
        finally { InCameraPass = false; }
    }

    /// <summary>
    /// Makes the frame's UI draws before the cameras draw: layout, clips, rebuilds, then every
    /// drawing group (a root canvas, or a canvas that overrides sorting) in sorting order.
    /// </summary>
    internal static void Prepare()
    {
        prepared = false;
        var backend = Backend ?? (Raylib.IsWindowReady() ? window ??= new RaylibUIDrawBackend() : null);
        preparedBackend = backend;
        if (backend == null) return;
        prepared = true;
        (backend as HeadlessUIDrawBackend)?.BeginPass();
        // Nothing in the UI changed since the kept list was made: send it again without walking.
        if (kept && Stamp == keptStamp && Transform.AnyVersion == keptTransforms && Screen.Width == keptWidth
            && Screen.Height == keptHeight && ReferenceEquals(backend, keptBackend) && !Graphic.AnyMarked)
        {
            for (int i = 0; i < groupCount; i++) groups[i].Sent = false;
            return;
        }
        Canvas.ForceUpdateCanvases();
        RectClip.Perform();
        Graphic.RebuildDirty();
        list.Clear();
        bool cameras = false;
        FillDrawOrder(order);
        if (groups.Length < order.Count) groups = new Group[Math.Max(order.Count, groups.Length * 2)];
        groupCount = 0;
        for (int i = 0; i < order.Count; i++)
        {
            depth = 0;
            var cam = order[i].EventCamera;
            // Camera views change without any UI notice (field of view, viewport): never kept.
            cameras |= cam != null;
            list.Canvas = order[i].RootCanvas;
            int first = list.Count;
            Graphic.SnapToPixels = list.Canvas.PixelPerfect && list.Canvas.Mode == CanvasMode.ScreenSpaceOverlay;
            try { DrawTree(order[i], order[i].Transform, list, cam); }
            finally { Graphic.SnapToPixels = false; }
            groups[groupCount++] = new Group { Camera = cam, Order = order[i].SortingOrder, FirstItem = first, EndItem = list.Count };
        }
        order.Clear();
        kept = list.Keepable && !cameras && !Graphic.AnyMarked;
        keptStamp = Stamp;
        keptTransforms = Transform.AnyVersion;
        keptWidth = Screen.Width;
        keptHeight = Screen.Height;
        keptBackend = backend;
    }

    static readonly UIDrawList list = new();
    static bool kept;
    static int keptStamp, keptTransforms, keptWidth, keptHeight;
    static IUIDrawBackend? keptBackend;

    /// <summary>Counts changes that the kept draw list cannot see for itself (marks, enables, groups, canvases, rectangles).</summary>
    internal static int Stamp;

    internal static void Touch() => Stamp++;

    internal static void ResetKept()
    {
        kept = false;
        prepared = false;
        preparedBackend = null;
        for (int i = 0; i < groupCount; i++) groups[i] = default;
        groupCount = 0;
        keptBackend = null;
        list.Clear();
    }

    /// <summary>The canvases that start a drawing group (roots and canvases that override sorting), back to front.</summary>
    internal static List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>();
        FillDrawOrder(list);
        return list;
    }

    static readonly List<Canvas> order = new();
    static readonly List<(Canvas canvas, int index)> orderKeys = new();

    // Overlay canvases last, then by sorting order; equal ones keep the order they were enabled in.
    static void FillDrawOrder(List<Canvas> into)
    {
        into.Clear();
        orderKeys.Clear();
        var all = Canvas.ActiveCanvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].SortingCanvas == all[i]) orderKeys.Add((all[i], i));
        orderKeys.Sort(CompareOrder);
        for (int i = 0; i < orderKeys.Count; i++) into.Add(orderKeys[i].canvas);
        orderKeys.Clear();
    }

    static readonly Comparison<(Canvas canvas, int index)> CompareOrder = static (a, b) =>
    {
        int c = (a.canvas.Mode == CanvasMode.ScreenSpaceOverlay ? 1 : 0).CompareTo(b.canvas.Mode == CanvasMode.ScreenSpaceOverlay ? 1 : 0);
        if (c != 0) return c;
        c = a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    static void DrawTree(Canvas group, Transform t, IUIDrawBackend backend, Camera? camera)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A disabled canvas hides its tree; one below that overrides sorting draws in its own group.
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Canvas c && !c.IsDestroyed && (!c.Enabled || t != group.Transform && c.OverrideSorting)) return;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var rt = g.RectTransform;
            if (rt == null) continue;
            g.Depth = depth++;
            if (g.Culled) continue;
            rt.GetWorldCorners(corners);
            g.Draw(backend, corners, camera);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(group, t.GetChild(i), backend, camera);
        // A mask clears its stencil bit again once its subtree is drawn, so later siblings are not cut by it.
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is StencilMask m && m.MaskEnabled && m.PopMaterial is { } pop && m.Graphic is { } mg)
                mg.DrawMeshWith(backend, camera, pop);
    }
}
