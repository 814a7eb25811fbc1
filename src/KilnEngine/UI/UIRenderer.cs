namespace KilnEngine;

/// <summary>
/// Draws the canvases after the scene: sorting order first (overlay canvases last, on top), then
/// hierarchy order inside a canvas. Canvases hook it when they are enabled.
/// </summary>
public static class UIRenderer
{
    /// <summary>The backend to draw with; when unset, the host's (the window's while one is open).</summary>
    public static IUIDrawBackend? Backend { get; set; }

    /// <summary>The backend the host installs with its window, and takes away before the window closes.</summary>
    internal static IUIDrawBackend? HostBackend { get => EngineContext.Current.Host.UIBackend; set => EngineContext.Current.Host.UIBackend = value; }

    static int depth;
    static readonly Vector3[] corners = new Vector3[4];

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
            SendGroup(ref g, backend, insideCamera: false);
        }
        backend.EndPass();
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

    static void SendGroup(ref Group g, IUIDrawBackend backend, bool insideCamera)
    {
        g.Sent = true;
        if (g.EndItem == g.FirstItem) return;
        backend.BeginGroup(insideCamera);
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
        // Groups are in sorting order, so the camera's own come in order too.
        for (int i = 0; i < groupCount; i++)
        {
            ref var g = ref groups[i];
            if (g.Sent || !ReferenceEquals(g.Camera, camera)) continue;
            if (g.Order > upToOrder) break;
            SendGroup(ref g, backend, insideCamera: true);
        }
    }

    /// <summary>
    /// Makes the frame's UI draws before the cameras draw: layout, clips, rebuilds, then every
    /// drawing group (a root canvas, or a canvas that overrides sorting) in sorting order.
    /// </summary>
    internal static void Prepare()
    {
        prepared = false;
        var backend = Backend ?? HostBackend;
        preparedBackend = backend;
        if (backend == null) return;
        prepared = true;
        backend.BeginPass();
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
            DrawTree(order[i], order[i].Transform, list, cam);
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

    static void DrawTree(Canvas group, Transform t, UIDrawList backend, Camera? camera)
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
