namespace KilnEngine;

/// <summary>
/// Something a rectangular clip can cut: UI graphics, and components that make non-UI renderers
/// take part. It registers itself with its nearest <see cref="RectClip"/> and is handed the clip
/// rectangle (in the root canvas's space) before each draw that follows a change.
/// </summary>
public interface IClippable
{
    GameObject GameObject { get; }

    RectTransform? RectTransform { get; }

    /// <summary>Finds the nearest clip again (after an enable, a move or a change of the clips above).</summary>
    void RecalculateClipping();

    /// <summary>Decides whether the element is drawn at all: it is culled when it lies fully outside the rectangle, or when the rectangle is empty (<paramref name="validRect"/> false). Comes after <see cref="SetClipRect"/>.</summary>
    void Cull(Rect clipRect, bool validRect);

    /// <summary>The rectangle to clip to; <paramref name="validRect"/> false means the rectangle is empty, or (when the clip lets go of the element) that no clipping applies.</summary>
    void SetClipRect(Rect clipRect, bool validRect);

    /// <summary>Widths (x for the left and right edges, y for the bottom and top) over which the element fades out toward the rectangle's edges.</summary>
    void SetClipSoftness(Vector2 clipSoftness);
}

/// <summary>What a draw of the UI is clipped to: a rectangle in the root canvas's space with soft edges, or nothing.</summary>
public readonly record struct UIClip(Rect Rect, Vector2 Softness, bool Enabled)
{
    public static readonly UIClip None = default;

    /// <summary>Whether a point in the root canvas's space passes the clip.</summary>
    public bool Passes(Vector2 canvasPoint) => !Enabled || Rect.Contains(canvasPoint);

    // Field by field, written out: the generated equality goes through the default comparers, and
    // the UI's kept draw list compares the clip of every draw several times a pass.
    public bool Equals(UIClip other) => Rect.Equals(other.Rect) && Softness.Equals(other.Softness) && Enabled == other.Enabled;
    public override int GetHashCode() => HashCode.Combine(Rect, Softness, Enabled);
}

/// <summary>
/// Clips everything below it to its rectangle, without a stencil: graphics fully outside are not
/// drawn, the rest are cut at the edges (faded over the softness), and pointer hits outside miss.
/// Clips inside clips cut to the intersection.
/// </summary>
[ContentType("KilnEngine.RectClip")]
public sealed class RectClip : UIBehaviour
{
    [Stored] Vector2 softness;

    readonly List<IClippable> clippables = new();
    static List<RectClip> active => EngineContext.Current.UI.Clips;
    static List<IClippable> walk => EngineContext.Current.UI.ClipWalk;

    /// <summary>The fade widths at the edges, in canvas units (x for left and right, y for bottom and top); never negative.</summary>
    public Vector2 Softness
    {
        get => softness;
        set { value = new Vector2(MathF.Max(0, value.x), MathF.Max(0, value.y)); if (softness == value) return; softness = value; Context.UIDraw.Touch(); }
    }

    /// <summary>The clippables registered with this clip.</summary>
    public int ClippableCount => clippables.Count;

    /// <summary>Registers a clippable; it is handed the rectangle before the next draw.</summary>
    public void AddClippable(IClippable c)
    {
        if (c == null || clippables.Contains(c)) return;
        clippables.Add(c);
        Context.UIDraw.Touch();
    }

    public void RemoveClippable(IClippable c)
    {
        if (!clippables.Remove(c)) return;
        // Out of every clip: it draws whole again.
        c.SetClipRect(default, false);
        Context.UIDraw.Touch();
    }

    /// <summary>The nearest active clip on the component's object or its ancestors, or null.</summary>
    public static RectClip? Nearest(Component c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                // A canvas that overrides sorting still sits in its root's space: clips above it apply.
                if (cs[i] is RectClip r && r.IsActiveAndEnabled) return r;
        }
        return null;
    }

    /// <summary>This clip's rectangle in the root canvas's space, cut by every clip above it; false when the result is empty.</summary>
    public bool CanvasRect(out Rect rect)
    {
        rect = OwnCanvasRect();
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is RectClip r && r.IsActiveAndEnabled)
                {
                    var o = r.OwnCanvasRect();
                    float x0 = MathF.Max(rect.XMin, o.XMin), y0 = MathF.Max(rect.YMin, o.YMin);
                    float x1 = MathF.Min(rect.XMax, o.XMax), y1 = MathF.Min(rect.YMax, o.YMax);
                    rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
                }
        }
        return rect.width > 0 && rect.height > 0;
    }

    Rect OwnCanvasRect()
    {
        var rt = RectTransform;
        if (rt == null) return default;
        var corners = Context.UI.Corners;
        rt.FillWorldCorners(corners);
        return CanvasBounds(Canvas.NearestCanvas(GameObject)?.RootCanvas, corners);
    }

    /// <summary>The bounding rectangle of world corners in the root canvas's space.</summary>
    internal static Rect CanvasBounds(Canvas? root, Vector3[] worldCorners)
    {
        var m = root != null ? root.Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.TransformAffine(worldCorners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    protected internal override void OnEnable()
    {
        active.Add(this);
        ClippablesBelowRecalculate();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        // Hand everything over to the clip above (or to none).
        walk.Clear();
        walk.AddRange(clippables);
        for (int i = 0; i < walk.Count; i++) RemoveClippable(walk[i]);
        for (int i = 0; i < walk.Count; i++) walk[i].RecalculateClipping();
        walk.Clear();
        ClippablesBelowRecalculate();
    }

    protected internal override void OnTransformParentChanged() => ClippablesBelowRecalculate();

    protected internal override void OnCanvasHierarchyChanged() => Context.UIDraw.Touch();

    void ClippablesBelowRecalculate()
    {
        Context.UIDraw.Touch();
        if (GameObject == null || IsDestroyed) return;
        Recalculate(Transform);
    }

    static void Recalculate(Transform t)
    {
        var cs = t.GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is IClippable c && !cs[i].IsDestroyed) c.RecalculateClipping();
        for (int i = 0; i < t.ChildCount; i++) Recalculate(t.GetChild(i));
    }

    /// <summary>Hands every active clip's rectangle, softness and culling to its clippables; the UI's drawing runs it after layout.</summary>
    internal static void Perform()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var clip = active[i];
            if (!clip.IsActiveAndEnabled) continue;
            bool valid = clip.CanvasRect(out var rect);
            // By index: a clippable may unregister while it is told.
            for (int k = 0; k < clip.clippables.Count; k++)
            {
                var c = clip.clippables[k];
                c.SetClipRect(rect, valid);
                c.SetClipSoftness(clip.softness);
                c.Cull(rect, valid);
            }
        }
    }

}
