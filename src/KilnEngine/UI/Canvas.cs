namespace KilnEngine;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasMode
{
    /// <summary>Over the whole screen, in pixels, on top of everything rendered by cameras.</summary>
    OverScreen,
    /// <summary>Over the whole screen at a distance in front of a camera (overlay when the camera is missing).</summary>
    InFrontOfCamera,
    /// <summary>A rectangle in the world like any other object.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree: it sizes and places its rectangle for its render mode, and gives the
/// graphics below it their sorting order. A canvas below another is nested: it takes render mode
/// and sorting order from its root unless it overrides sorting.
/// </summary>
[ContentType("KilnEngine.Canvas")]
public sealed class Canvas : UIBehaviour
{
    /// <summary>Notice raised before canvases are rendered.</summary>
    public delegate void WillRenderCanvases();

    [Stored] CanvasMode renderMode;
    [Stored] Camera? worldCamera;
    [Stored] float planeDistance = 100f;
    [Stored] float scaleFactor = 1f;
    [Stored] int sortingOrder;
    [Stored] bool overrideSorting;
    [Stored] float referencePixelsPerUnit = 100f;
    [Stored] bool pixelPerfect;

    static List<Canvas> active => EngineContext.Current.UI.Canvases;

    /// <summary>The enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => active;

    public CanvasMode Mode { get => IsRootCanvas ? renderMode : RootCanvas.Mode; set { renderMode = value; Context.UIDraw.Touch(); } }
    public Camera? WorldCamera { get => worldCamera; set { worldCamera = value; Context.UIDraw.Touch(); } }
    public float PlaneDistance { get => planeDistance; set { planeDistance = value; Context.UIDraw.Touch(); } }
    /// <summary>Screen pixels per canvas unit for screen-space canvases.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = value > 0 ? value : 1f; Context.UIDraw.Touch(); } }
    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels per unit of the same value.</summary>
    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set => referencePixelsPerUnit = value > 0 ? value : 100f; }

    /// <summary>
    /// Whether the graphics of a screen-overlay tree are moved to whole pixels when drawn (the
    /// corner of each one's rectangle), so that sprites of whole-pixel sizes draw crisp. A nested
    /// canvas reports its root's.
    /// </summary>
    public bool PixelPerfect
    {
        get => IsRootCanvas ? pixelPerfect : RootCanvas.PixelPerfect;
        set { if (pixelPerfect == value) return; pixelPerfect = value; Context.UIDraw.Touch(); }
    }

    public bool OverrideSorting { get => overrideSorting; set { if (overrideSorting == value) return; overrideSorting = value; Reconfigured(); } }

    /// <summary>The order among canvases: higher draws later and is hit first. A nested canvas that does not override sorting reports its root's.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || overrideSorting ? sortingOrder : RootCanvas.SortingOrder;
        set { if (sortingOrder == value) return; sortingOrder = value; Reconfigured(); }
    }

    // The UI below reads sorting and visibility from the canvases above it.
    void Reconfigured()
    {
        Context.UIDraw.Touch();
        if (GameObject != null && !IsDestroyed) NotifySubtree(Transform, Notice.CanvasHierarchy);
    }

    /// <summary>True when no enabled canvas stands above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas on an ancestor object, or null.</summary>
    public Canvas? ParentCanvas => Transform.Parent == null ? null : NearestCanvas(Transform.Parent.GameObject);

    /// <summary>The topmost canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose sorting order applies here: the nearest overriding canvas up the tree, or the root.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            for (var c = this; ; c = c.ParentCanvas!)
                if (c.IsRootCanvas || c.overrideSorting) return c;
        }
    }

    /// <summary>The camera that sees this canvas: none for the overlay (and for screen space without a camera).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode switch
            {
                CanvasMode.OverScreen => null,
                CanvasMode.InFrontOfCamera => root.worldCamera.IsAlive() ? root.worldCamera : null,
                _ => root.worldCamera.IsAlive() ? root.worldCamera : Camera.Main,
            };
        }
    }

    /// <summary>The nearest enabled canvas on the object or its ancestors.</summary>
    public static Canvas? NearestCanvas(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        Context.UI.Canvases.Add(this);
        // Which trees the canvas walks lay out changed.
        Context.Layout.Unsettle();
        Context.UIDraw.Hook();
        if (IsRootCanvas) Refresh();
        Reconfigured();
    }

    protected internal override void OnDisable()
    {
        Context.UI.Canvases.Remove(this);
        Context.Layout.Unsettle();
        var rt = RectTransform;
        if (rt != null) rt.DrivenByCanvas = false;
        Reconfigured();
    }

    /// <summary>Lays out every root canvas and the UI below it now; input and drawing call this each frame.</summary>
    public static void RefreshAll()
    {
        // Walk a copy: layout never enables canvases, but a move made elsewhere could. The copy's
        // array is kept: this runs several times a frame.
        var ui = EngineContext.Current.UI;
        var active = ui.Canvases;
        int n = active.Count;
        if (ui.CanvasWalk.Length < n) ui.CanvasWalk = new Canvas[Math.Max(n, ui.CanvasWalk.Length * 2)];
        var walk = ui.CanvasWalk;
        active.CopyTo(walk);
        for (int i = 0; i < n; i++)
            if (walk[i].IsActiveAndEnabled && walk[i].IsRootCanvas) walk[i].Refresh();
        Array.Clear(walk, 0, n);
    }


    void Refresh()
    {
        var rt = GameObject.RectTransformOrNull ?? GameObject.AddComponent<RectTransform>();
        PlaceRoot(rt);
        var layout = Context.Layout;
        layout.Look(Context.UI);
        int epoch = layout.Epoch;
        // A tree in place since its last walk is left as it is. A world canvas placed in a parent
        // rectangle is laid out here against none, elsewhere against that parent's: always walked.
        bool againstNone = !rt.DrivenByCanvas && rt.ParentRectTransform != null;
        if (!againstNone && rt.WalkedWhole(epoch)) return;
        RectTransform.LayoutTree(Transform, default, rt, null, 0);
        if (!againstNone) rt.WalkedWholeAt(epoch);
    }

    void PlaceRoot(RectTransform rt)
    {
        var cam = renderMode == CanvasMode.InFrontOfCamera && worldCamera.IsAlive() ? worldCamera : null;
        if (renderMode == CanvasMode.WorldSpace)
        {
            rt.DrivenByCanvas = false;
            return;
        }
        rt.DrivenByCanvas = true;
        var host = Context.Host;
        float w = host.ScreenWidth, h = host.ScreenHeight;
        if (cam == null)
        {
            // Overlay: one canvas unit is ScaleFactor pixels and world x, y are pixels from the bottom left.
            SetSizeIfChanged(rt, new Vector2(w / scaleFactor, h / scaleFactor));
            SetIfChanged(rt, new Vector3(w * rt.Pivot.x, h * rt.Pivot.y, 0), Quaternion.Identity, new Vector3(scaleFactor, scaleFactor, scaleFactor));
            return;
        }
        // In front of the camera, scaled so that the rectangle just fills the view at that distance.
        float viewHeight = cam.Orthographic ? cam.OrthographicSize * 2f
            : 2f * planeDistance * MathF.Tan(cam.FieldOfView * Maths.Deg2Rad / 2f);
        float s = h > 0 ? viewHeight / h : 1f;
        SetSizeIfChanged(rt, new Vector2(w / scaleFactor, h / scaleFactor));
        var ct = cam.Transform;
        Vector3 centre = ct.Position + ct.Forward * planeDistance;
        Vector3 offset = ct.Rotation * new Vector3((rt.Pivot.x - 0.5f) * w * s, (rt.Pivot.y - 0.5f) * h * s, 0);
        SetIfChanged(rt, centre + offset, ct.Rotation, new Vector3(s * scaleFactor, s * scaleFactor, s * scaleFactor));
    }

    // Setting the size lays the whole tree out again and tells the kept draw list that something
    // moved, so a canvas whose screen stays the same leaves it as it is.
    static void SetSizeIfChanged(RectTransform rt, Vector2 size)
    {
        if (!rt.SizeOffset.Equals(size)) rt.SizeOffset = size;
    }

    // The root's own pose moves nothing the layout places (its rectangle is the canvas's, its
    // children are placed in it locally): taken in as the layout's own moves.
    void SetIfChanged(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = rt.Transform;
        var layout = Context.Layout;
        layout.Look(Context.UI);
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        if (t.LossyScale != scale)
            t.LocalScale = t.Parent == null ? scale : Vector3.Scale(scale, Inverse(t.Parent.LossyScale));
        layout.TakeInOwnMoves(Context.UI);
    }

    static Vector3 Inverse(Vector3 v) => new(v.x != 0 ? 1 / v.x : 0, v.y != 0 ? 1 / v.y : 0, v.z != 0 ? 1 / v.z : 0);
}
