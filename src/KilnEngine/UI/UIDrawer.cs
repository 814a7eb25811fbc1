namespace KilnEngine;

/// <summary>
/// A context's UI drawing (<see cref="UIRenderer"/> is the view of the current one's): the canvases
/// after the scene, sorting order first (overlay canvases last, on top), then hierarchy order
/// inside a canvas.
/// </summary>
internal sealed class UIDrawer
{
    readonly EngineContext context;
    readonly Action render;
    bool hooked;

    internal UIDrawer(EngineContext context)
    {
        this.context = context;
        render = Render;
    }

    /// <summary>The backend set for this context; null leaves the host's.</summary>
    internal IUIDrawBackend? Backend;

    /// <summary>The UI's step of the frame (see <see cref="UIUpdate"/>).</summary>
    internal void BeforeDrawing()
    {
        var ui = context.UI;
        Graphic.StepFades(ui);
        context.Layout.RunMarked();
        // Canvases seen by cameras are drawn inside those cameras' drawing, so the draws are made first.
        if (ui.Canvases.Count > 0) Prepare();
    }

    int depth;

    /// <summary>Joins the context's render phase (once; canvases call it when they are enabled).</summary>
    internal void Hook()
    {
        if (hooked) return;
        hooked = true;
        context.RenderPhase += render;
    }

    /// <summary>
    /// Draws every active canvas tree once: the ones its cameras did not draw during the frame
    /// (overlay canvases last, on top), making the frame's draws first when nothing did yet.
    /// </summary>
    public void Render()
    {
        if (!prepared) Prepare();
        prepared = false;
        var backend = preparedBackend;
        preparedBackend = null;
        if (backend == null) return;
        // Canvases seen by cameras went out inside their camera's drawing; without a renderer
        // (headless runs) no camera drew, so they go here, in order.
        bool camerasDrew = context.Renderer.ActiveBackend != null;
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
        // The group's draws by their places in drawing order.
        public int FirstWalk, EndWalk;
        public bool Sent;
    }

    Group[] groups = new Group[8];
    int groupCount;
    bool prepared;
    IUIDrawBackend? preparedBackend;

    void SendGroup(ref Group g, IUIDrawBackend backend, bool insideCamera)
    {
        g.Sent = true;
        if (g.EndItem == g.FirstItem) return;
        backend.BeginGroup(insideCamera);
        list.Send(backend, g.FirstItem, g.EndItem);
    }

    /// <summary>The lowest sorting order among the canvases of a camera still to draw this frame, or int.MaxValue.</summary>
    internal int NextCameraOrder(Camera camera)
    {
        if (!prepared) return int.MaxValue;
        for (int i = 0; i < groupCount; i++)
            if (!groups[i].Sent && ReferenceEquals(groups[i].Camera, camera)) return groups[i].Order;
        return int.MaxValue;
    }

    /// <summary>Draws, inside a camera's drawing, its canvases up to a sorting order (all with int.MaxValue).</summary>
    internal void DrawCameraCanvases(Camera camera, int upToOrder)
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
    internal void Prepare()
    {
        prepared = false;
        var backend = Backend ?? context.Host.UIBackend;
        preparedBackend = backend;
        if (backend == null) return;
        prepared = true;
        backend.BeginPass();
        list.BeginPass(backend);
        // Nothing in the UI changed since the kept list was made: send it again without walking.
        if (kept && Stamp == keptStamp && context.UI.TransformVersion == keptTransforms && context.Host.ScreenWidth == keptWidth
            && context.Host.ScreenHeight == keptHeight && ReferenceEquals(backend, keptBackend) && context.UI.Dirty.Count == 0)
        {
            for (int i = 0; i < groupCount; i++) groups[i].Sent = false;
            return;
        }
        Canvas.RefreshAll();
        RectClip.Perform();
        Graphic.RebuildDirty(context.UI);
        FillDrawOrder(order);
        // Something changed, but maybe only where the kept draws lie (a list scrolled): the walk is
        // compared with the kept list's as it goes, and when it drew the same, only placed
        // elsewhere, and the batches come out in the same order, the kept batches take the new places.
        bool merges = backend.MergesDraws;
        list.BeginWalk(kept && ReferenceEquals(backend, keptBackend) && merges == keptMerges);
        bool cameras = false, sameGroups = order.Count == groupCount;
        if (groups.Length < order.Count) groups = new Group[Math.Max(order.Count, groups.Length * 2)];
        for (int i = 0; i < order.Count; i++)
        {
            ref var g = ref groups[i];
            var cam = order[i].EventCamera;
            // Camera views change without any UI notice (field of view, viewport): never kept.
            cameras |= cam != null;
            int firstWalk = list.WalkCount;
            depth = 0;
            list.Canvas = order[i].RootCanvas;
            context.UI.SnapToPixels = list.Canvas.PixelPerfect && list.Canvas.Mode == CanvasMode.OverScreen;
            int absolute = 0, relative = 0;
            try { DrawTree(order[i].Transform, list, cam, order[i], draw: true, numbers: order[i].IsRootCanvas, ref absolute, ref relative, top: true); }
            finally { context.UI.SnapToPixels = false; }
            int sorting = order[i].SortingOrder;
            sameGroups &= g.Camera == cam && g.Order == sorting && g.FirstWalk == firstWalk && g.EndWalk == list.WalkCount;
            g = new Group { Camera = cam, Order = sorting, FirstItem = g.FirstItem, EndItem = g.EndItem, FirstWalk = firstWalk, EndWalk = list.WalkCount };
        }
        groupCount = order.Count;
        order.Clear();
        if (groupWalks.Length < groupCount)
        {
            groupWalks = new (int, int)[Math.Max(groupCount, groupWalks.Length * 2)];
            groupItems = new (int, int)[groupWalks.Length];
        }
        for (int i = 0; i < groupCount; i++) groupWalks[i] = (groups[i].FirstWalk, groups[i].EndWalk);
        if (list.Finish(groupWalks.AsSpan(0, groupCount), groupItems, merges, sameGroups)) BatchesKept++;
        else
            for (int i = 0; i < groupCount; i++) (groups[i].FirstItem, groups[i].EndItem) = groupItems[i];
        for (int i = 0; i < groupCount; i++) groups[i].Sent = false;
        kept = list.Keepable && !cameras && context.UI.Dirty.Count == 0;
        keptStamp = Stamp;
        keptTransforms = context.UI.TransformVersion;
        keptWidth = context.Host.ScreenWidth;
        keptHeight = context.Host.ScreenHeight;
        keptBackend = backend;
        keptMerges = merges;
    }

    /// <summary>How many passes kept the last pass's batches (see <see cref="UIRenderer.BatchesKeptCount"/>).</summary>
    internal int BatchesKept;

    (int from, int to)[] groupWalks = new (int, int)[8];
    (int first, int end)[] groupItems = new (int, int)[8];

    readonly UIDrawList list = new();
    bool kept, keptMerges;
    int keptStamp, keptTransforms, keptWidth, keptHeight;
    IUIDrawBackend? keptBackend;

    /// <summary>Counts changes that the kept draw list cannot see for itself (marks, enables, groups, canvases, rectangles).</summary>
    internal int Stamp;

    internal void Touch() => Stamp++;

    internal void ResetKept()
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
    internal List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>();
        FillDrawOrder(list);
        return list;
    }

    readonly List<Canvas> order = new();
    readonly List<(Canvas canvas, int index)> orderKeys = new();

    // Overlay canvases last, then by sorting order; equal ones keep the order they were enabled in.
    void FillDrawOrder(List<Canvas> into)
    {
        into.Clear();
        orderKeys.Clear();
        var all = context.UI.Canvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].SortingCanvas == all[i]) orderKeys.Add((all[i], i));
        orderKeys.Sort(CompareOrder);
        for (int i = 0; i < orderKeys.Count; i++) into.Add(orderKeys[i].canvas);
        orderKeys.Clear();
    }

    static readonly Comparison<(Canvas canvas, int index)> CompareOrder = static (a, b) =>
    {
        int c = (a.canvas.Mode == CanvasMode.OverScreen ? 1 : 0).CompareTo(b.canvas.Mode == CanvasMode.OverScreen ? 1 : 0);
        if (c != 0) return c;
        c = a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    // Walks a drawing group's tree and draws its graphics. The group of a root canvas also numbers
    // every graphic under the root in hierarchy order, once over the root and once within each
    // graphic's own canvas (each canvas met below the root counts its own from 0), for tools that
    // predict the drawing; a nested canvas that sorts on its own is walked on for the numbers only
    // (its own group draws it).
    void DrawTree(Transform t, UIDrawList backend, Camera? camera, Canvas own, bool draw, bool numbers, ref int absolute, ref int relative, bool top)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // One look at each component: a disabled canvas hides the tree, one below the group's top
        // that overrides sorting draws in its own group; graphics and masks are noted.
        var cs = go.Components;
        int count = cs.Count, graphics = 0, firstGraphic = 0;
        Graphic? first = null;
        bool ownCanvas = false, masks = false;
        for (int i = 0; i < count; i++)
        {
            var c = cs[i];
            // Every object has these two, known by their exact types without a look up the kinds.
            if (c is RectTransform || c.GetType() == typeof(Transform)) continue;
            if (c is Canvas canvas)
            {
                if (canvas.IsDestroyed) continue;
                if (!canvas.Enabled) return;
                if (!top && canvas.OverrideSorting)
                {
                    if (!numbers) return;
                    draw = false;
                }
                own = canvas;
                ownCanvas = true;
            }
            else if (c is StencilMask) masks = true;
            else if (c is Graphic g && graphics++ == 0) (first, firstGraphic) = (g, i);
        }
        if (draw) backend.OwnCanvas = own;
        int ownCount = 0;
        ref int rel = ref ownCanvas && !top ? ref ownCount : ref relative;
        for (int i = firstGraphic; graphics > 0 && i < cs.Count; i++)
        {
            // Nothing drew since the look: the first one noted is still there.
            var g = i == firstGraphic ? first! : cs[i] as Graphic;
            if (g == null) continue;
            // Past the last one noted the walk stops, unless a draw changed the object's components.
            if (count == cs.Count) graphics--;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var rt = g.RectTransform;
            if (rt == null) continue;
            if (numbers)
            {
                g.AbsoluteDepth = absolute++;
                g.RelativeDepth = rel++;
            }
            if (!draw) continue;
            g.Depth = depth++;
            if (g.Culled) continue;
            backend.Source = g;
            g.Draw(backend, camera);
        }
        if (draw) backend.Source = null;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), backend, camera, own, draw, numbers, ref absolute, ref rel, top: false);
        if (!draw) return;
        backend.OwnCanvas = own;
        if (!masks && count == cs.Count) return;
        // A mask clears its stencil bit again once its subtree is drawn, so later siblings are not cut by it.
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is StencilMask m && m.MaskEnabled && m.PopMaterial is { } pop && m.Graphic is { } mg)
            {
                backend.Source = mg;
                mg.DrawMeshWith(backend, camera, pop);
            }
    }
}
