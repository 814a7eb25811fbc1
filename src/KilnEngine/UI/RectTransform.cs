namespace KilnEngine;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle by anchors, a pivot and a
/// size. The anchored position is the stored truth; the object's local x and y follow it each
/// layout pass. A move of the transform made elsewhere (a world position set by code) is taken
/// back into the anchored position at the next pass, so both ways of placing an element agree.
/// </summary>
[ContentType("KilnEngine.RectTransform")]
public sealed class RectTransform : Component, ISerializationHooks
{
    /// <summary>Asks a driver to apply its driven properties to the rectangle again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    [Stored] Vector2 anchorMin = new(0.5f, 0.5f);
    [Stored] Vector2 anchorMax = new(0.5f, 0.5f);
    [Stored] Vector2 anchorOffset;
    [Stored] Vector2 sizeOffset = new(100f, 100f);
    [Stored] Vector2 pivot = new(0.5f, 0.5f);

    // What the last pass wrote, to tell our own writes from moves made by others.
    bool laidOut;
    Vector2 lastReference, lastLocal;

    /// <summary>Set by a root canvas, which places and sizes its own rectangle.</summary>
    internal bool DrivenByCanvas
    {
        get => drivenByCanvas;
        set
        {
            if (drivenByCanvas == value) return;
            drivenByCanvas = value;
            Unsettle();
        }
    }

    bool drivenByCanvas;

    /// <summary>The properties a layout controls; a layout records them when it places the rectangle.</summary>
    public DrivenParts Driven { get; internal set; }

    /// <summary>The layout component that controls the driven properties, or null.</summary>
    public UIBehaviour? DrivenBy { get; internal set; }

    /// <summary>
    /// Sets anchors, anchored position and size together and lays out once; nothing happens when
    /// all four already have these values (layouts place every child each rebuild).
    /// </summary>
    public void Place(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newAnchorOffset, Vector2 newSizeOffset)
    {
        TakeOutsideMove();
        if (anchorMin == newAnchorMin && anchorMax == newAnchorMax && anchorOffset == newAnchorOffset && sizeOffset == newSizeOffset) return;
        // A move alone leaves every rectangle as it is (a scrolled list places its rows so).
        if (anchorMin != newAnchorMin || anchorMax != newAnchorMax || sizeOffset != newSizeOffset) RectsChanged();
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        sizeOffset = newSizeOffset;
        if (anchorOffset != newAnchorOffset)
        {
            anchorOffset = newAnchorOffset;
            laidOut = false;
        }
        Relayout();
    }

    /// <summary>Gives the rectangle a size on one axis (0 horizontal, 1 vertical), keeping its anchors.</summary>
    public void SetSizeOnAxis(int axis, float size)
    {
        var parent = ParentRect().Size;
        var d = sizeOffset;
        if (axis == 0) d.x = size - parent.x * (anchorMax.x - anchorMin.x);
        else d.y = size - parent.y * (anchorMax.y - anchorMin.y);
        if (d != sizeOffset) SizeOffset = d;
    }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; RectsChanged(); Relayout(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; RectsChanged(); Relayout(); } }
    public Vector2 Pivot { get => pivot; set { TakeOutsideMove(); pivot = value; RectsChanged(); Relayout(); } }
    public Vector2 SizeOffset { get => sizeOffset; set { sizeOffset = value; RectsChanged(); Relayout(); } }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchorOffset
    {
        get { TakeOutsideMove(); return anchorOffset; }
        set { anchorOffset = value; laidOut = false; Relayout(); }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchorOffset - Mul(sizeOffset, pivot);
        set
        {
            var offset = value - (AnchorOffset - Mul(sizeOffset, pivot));
            sizeOffset -= offset;
            anchorOffset += Mul(offset, Vector2.One - pivot);
            laidOut = false;
            RectsChanged();
            Relayout();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchorOffset + Mul(sizeOffset, Vector2.One - pivot);
        set
        {
            var offset = value - (AnchorOffset + Mul(sizeOffset, Vector2.One - pivot));
            sizeOffset += offset;
            anchorOffset += Mul(offset, pivot);
            laidOut = false;
            RectsChanged();
            Relayout();
        }
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, at a distance from it and with a size along
    /// that edge's axis; the other axis is left as it is.
    /// </summary>
    public void PlaceAtParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Top or RectEdge.Right;
        float anchor = far ? 1 : 0;
        var amin = anchorMin; var amax = anchorMax; var sd = sizeOffset; var ap = AnchorOffset;
        if (axis == 0) { amin.x = amax.x = anchor; sd.x = size; ap.x = far ? -inset - size * (1 - pivot.x) : inset + size * pivot.x; }
        else { amin.y = amax.y = anchor; sd.y = size; ap.y = far ? -inset - size * (1 - pivot.y) : inset + size * pivot.y; }
        Place(amin, amax, ap, sd);
    }

    Vector2 lastSize = new(float.NaN, float.NaN);

    // The rectangle's size changed since it was last laid out: the UI on this object hears of it.
    void CheckSize(Rect own)
    {
        if (own.Size == lastSize) return;
        bool first = float.IsNaN(lastSize.x);
        lastSize = own.Size;
        if (first) return;
        var cs = GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is UIBehaviour u && !u.IsDestroyed) u.OnRectSizeChanged();
    }

    /// <summary>The rectangle in the object's local space; its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            // Kept while no rectangle of the context changed: a rectangle follows its parent's,
            // and drawing and hit testing read each one several times a frame.
            var ui = OwnerOrNull?.Context.UI;
            if (ui != null && keptRectVersion == ui.RectVersion) return keptRect;
            var r = RectFor(ParentRect());
            if (ui != null)
            {
                keptRect = r;
                keptRectVersion = ui.RectVersion;
            }
            return r;
        }
    }

    Rect keptRect;
    int keptRectVersion = -1;

    // Anchors, size or pivot of a rectangle, or the rectangles above one, changed: every kept
    // rectangle of the context is read afresh.
    void RectsChanged()
    {
        if (OwnerOrNull is { } go) go.Context.UI.RectsChanged();
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.RectTransformAttached(this);
        RectsChanged();
        Unsettle();
    }

    internal override void DestroyCore()
    {
        RectsChanged();
        Unsettle();
        base.DestroyCore();
        OwnerOrNull?.RectTransformGone(this);
    }

    // Rectangles may be out of place now without any setter having laid them out.
    void Unsettle()
    {
        if (OwnerOrNull is { } go) go.Context.Layout.Unsettle();
    }

    /// <summary>The parent's rect transform, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.RectTransformOrNull;

    /// <summary>Writes the world positions of the corners: bottom left, top left, top right, bottom right.</summary>
    public void FillWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.TransformAffine(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    internal Rect RectFor(Rect parent)
    {
        Vector2 size = Mul(parent.Size, anchorMax - anchorMin) + sizeOffset;
        return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
    }

    Rect ParentRect() => ParentRectTransform?.Rect ?? default;

    static Vector2 Mul(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    Vector2 ReferencePoint(Rect parent) =>
        parent.Position + Mul(parent.Size, anchorMin + Mul(anchorMax - anchorMin, pivot));

    void TakeOutsideMove()
    {
        if (!laidOut || DrivenByCanvas || IsDestroyed) return;
        var lp = Transform.LocalPosition;
        if (lp.x != lastLocal.x || lp.y != lastLocal.y)
        {
            anchorOffset = new Vector2(lp.x, lp.y) - lastReference;
            lastLocal = new Vector2(lp.x, lp.y);
        }
    }

    // The rectangle its children were last placed in, and the layout epoch at which this
    // rectangle's whole subtree was last walked (see LayoutQueue.Epoch).
    Rect lastOwn = new(float.NaN, float.NaN, float.NaN, float.NaN);
    int walkedAt = -1;

    /// <summary>Places this rectangle in a parent rectangle; returns its own rectangle for its children, and whether it differs from the one they were last placed in.</summary>
    internal Rect Apply(Rect parent, out bool changed)
    {
        Rect own;
        if (DrivenByCanvas)
        {
            own = Rect;
            changed = !SameBits(own, lastOwn);
            lastOwn = own;
            return own;
        }
        TakeOutsideMove();
        Vector2 reference = ReferencePoint(parent), want = reference + anchorOffset;
        var lp = Transform.LocalPosition;
        if (lp.x != want.x || lp.y != want.y)
        {
            var go = GameObject;
            go.Context.Layout.Look(go.Context.UI);
            Transform.LocalPosition = new Vector3(want.x, want.y, lp.z);
            go.Context.Layout.TakeInOwnMoves(go.Context.UI);
        }
        lastReference = reference;
        lastLocal = want;
        laidOut = true;
        own = RectFor(parent);
        changed = !SameBits(own, lastOwn);
        lastOwn = own;
        CheckSize(own);
        return own;
    }

    // Bit for bit, and never for NaN: the children are placed again unless they would come out the same.
    static bool SameBits(Rect a, Rect b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.width, b.width) && Same(a.height, b.height);
    static bool Same(float a, float b) => a == b && BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Lays this rectangle and the UI objects below it out again.</summary>
    public void Relayout()
    {
        Context.UIDraw.Touch();
        if (IsDestroyed) return;
        var go = GameObject;
        var layout = go.Context.Layout;
        layout.Look(go.Context.UI);
        int epoch = layout.Epoch;
        // In a subtree already in place only the rectangles that changed need their children placed again.
        if (WalkedWhole(epoch)) LayoutTree(Transform, ParentRect(), this, layout, epoch);
        else
        {
            LayoutTree(Transform, ParentRect(), this, null, 0);
            walkedAt = epoch;
        }
    }

    /// <summary>Whether this rectangle or one above it had its whole subtree walked at this epoch.</summary>
    internal bool WalkedWhole(int epoch)
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
            if (t.GameObject.RectTransformOrNull is { } rt && rt.walkedAt == epoch) return true;
        return false;
    }

    /// <summary>Records a walk of the whole subtree that started at this epoch.</summary>
    internal void WalkedWholeAt(int epoch) => walkedAt = epoch;

    /// <summary>
    /// Lays out a UI tree from a transform down; objects without a rect break the chain. Given the
    /// layout and the epoch of a subtree in place, it goes below a rectangle only where that
    /// rectangle changed, while nothing else moved meanwhile; without, it walks every object.
    /// </summary>
    internal static void LayoutTree(Transform t, Rect parentRect, RectTransform? rt, LayoutQueue? settled, int epoch)
    {
        bool changed = false;
        Rect own = rt != null ? rt.Apply(parentRect, out changed) : default;
        if (settled != null && !changed && settled.StillSettled(t.GameObject.Context.UI, epoch)) return;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.IsDestroyed) continue;
            LayoutTree(child, own, child.GameObject.RectTransformOrNull, settled, epoch);
        }
    }

    void ISerializationHooks.OnBeforeSerialize() => TakeOutsideMove();
    void ISerializationHooks.OnAfterDeserialize()
    {
        laidOut = false;
        RectsChanged();
        Unsettle();
    }
}

/// <summary>An edge of a parent rectangle.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>The parts of a rectangle that a layout can control.</summary>
[Flags]
public enum DrivenParts
{
    None = 0,
    AnchorMinX = 1, AnchorMinY = 2, AnchorMaxX = 4, AnchorMaxY = 8,
    AnchorOffsetX = 16, AnchorOffsetY = 32, SizeOffsetX = 64, SizeOffsetY = 128,
    Anchors = AnchorMinX | AnchorMinY | AnchorMaxX | AnchorMaxY,
}

/// <summary>Conversions between screen points and points on UI rectangles.</summary>
public static class UIRectUtility
{
    /// <summary>
    /// The ray under a screen point: with no camera the UI is in screen space, where world x and y
    /// are pixels from the bottom left, so the ray runs straight into the screen.
    /// </summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera == null) return new Ray(new Vector3(screenPoint.x, screenPoint.y, -100000f), Vector3.Forward);
        if (camera.Orthographic)
            return new Ray(camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0)), camera.Transform.Forward);
        var origin = camera.Transform.Position;
        return new Ray(origin, camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 1f)) - origin);
    }

    /// <summary>The world point on the rectangle's plane under a screen point; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint) =>
        WorldPointOnRay(rect, ScreenPointToRay(camera, screenPoint), out worldPoint);

    /// <summary>The world point where a ray meets the rectangle's plane; false when it misses.</summary>
    internal static bool WorldPointOnRay(RectTransform rect, in Ray ray, out Vector3 worldPoint) =>
        WorldPointOnRay(rect.Transform, rect.Transform.Position, ray, out worldPoint);

    // The plane through the position facing the transform's back, as a plane made of them would be.
    static bool WorldPointOnRay(Transform t, Vector3 position, in Ray ray, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var normal = t.BackNormal;
        float distance = -Vector3.Dot(normal, position);
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1E-12f) return false;
        float dist = -(Vector3.Dot(normal, ray.Origin) + distance) / denom;
        if (dist < 0) return false;
        worldPoint = ray.GetPoint(dist);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space; false when the ray misses its plane.</summary>
    public static bool ScreenToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        localPoint = rect.Transform.InverseTransformPoint(world);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges on the low sides count).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        RectangleContainsRayPoint(rect, ScreenPointToRay(camera, screenPoint), out _);

    /// <summary>
    /// Whether the ray under a screen point meets the rectangle inside it, and where it meets the
    /// rectangle's plane (as <see cref="WorldPointOnRay"/> gives it): a hit test makes the ray once
    /// for every rectangle it tries.
    /// </summary>
    internal static bool RectangleContainsRayPoint(RectTransform rect, in Ray ray, out Vector3 worldPoint)
    {
        var t = rect.Transform;
        var position = t.Position;
        return WorldPointOnRay(t, position, ray, out worldPoint) && rect.Rect.Contains(t.InverseTransformPointInPlane(worldPoint, position));
    }
}
