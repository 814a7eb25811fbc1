namespace KilnEngine;

/// <summary>
/// Base of the components that place the children of their rectangle. The rebuild calls its four
/// steps: horizontal input (the base collects the children taking part), vertical input,
/// horizontal placement, vertical placement. It keeps the totals each input step stores, places
/// children by padding and child alignment, records what it places as driven, and marks itself for
/// rebuild when it is enabled or disabled, when its rectangle's size or its children change, and
/// when a property set through <see cref="SetAndMark{T}"/> changes.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutSource, ILayoutGroupPlacer
{
    [Stored] Padding padding = new();
    [Stored] TextAlign childAlignment = TextAlign.UpperLeft;

    readonly List<RectTransform> children = new();
    readonly List<RectTransform> drivenRects = new();
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    Vector2 lastSize;
    int lastChildCount = -1, lastChildSignature;

    public Padding Padding { get => padding; set => SetAndMark(ref padding, value ?? new Padding()); }
    public TextAlign ChildAlignment { get => childAlignment; set => SetAndMark(ref childAlignment, value); }

    /// <summary>The active children with a rectangle that take part in the layout, as the last horizontal input step found them.</summary>
    protected List<RectTransform> Children => children;

    // ---- the four steps ----

    /// <summary>Collects the children that take part and forgets what was driven; derived steps call the base first.</summary>
    public virtual void ComputeHorizontalInput()
    {
        ReleaseDriven();
        children.Clear();
        if (!CollectsChildren) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            var rt = c.GameObject.RectTransformOrNull;
            if (rt == null || LayoutSizes.Ignored(rt)) continue;
            children.Add(rt);
        }
    }

    /// <summary>Whether the horizontal input step collects <see cref="Children"/>; a layout that places something else than its children says no.</summary>
    protected virtual bool CollectsChildren => true;

    public abstract void ComputeVerticalInput();
    public abstract void PlaceHorizontal();
    public abstract void PlaceVertical();

    // ---- sizes this group reports to its parent ----

    public virtual float MinWidth => totalMin[0];
    public virtual float PreferredWidth => totalPreferred[0];
    public virtual float FlexibleWidth => totalFlexible[0];
    public virtual float MinHeight => totalMin[1];
    public virtual float PreferredHeight => totalPreferred[1];
    public virtual float FlexibleHeight => totalFlexible[1];
    public virtual int LayoutPriority => 0;

    protected float TotalMin(int axis) => totalMin[axis];
    protected float TotalPreferred(int axis) => totalPreferred[axis];
    protected float TotalFlexible(int axis) => totalFlexible[axis];

    /// <summary>Stores an input step's totals for one axis.</summary>
    protected void SetTotals(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    // ---- placement helpers ----

    /// <summary>The fraction the child alignment gives on an axis: 0 left or upper, 0.5 centre or middle, 1 right or lower.</summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content of a required size starts on an axis: the leading padding plus its share of the free space.</summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = OwnSize(axis);
        return (axis == 0 ? padding.Left : padding.Top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>The padding total of an axis.</summary>
    protected float PaddingTotal(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>The group's own rectangle size on an axis.</summary>
    protected float OwnSize(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return 0f;
        var size = rt.Rect.Size;
        return axis == 0 ? size.x : size.y;
    }

    /// <summary>Places a child along an axis, its edge that far from the group's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void PlaceChild(RectTransform child, int axis, float pos)
    {
        var rt = child;
        float size = axis == 0 ? rt.Rect.width : rt.Rect.height;
        PlaceChildCore(child, axis, pos, size, setSize: false);
    }

    /// <summary>Places a child along an axis with a size.</summary>
    protected void PlaceChild(RectTransform child, int axis, float pos, float size) => PlaceChildCore(child, axis, pos, size, setSize: true);

    void PlaceChildCore(RectTransform child, int axis, float pos, float size, bool setSize)
    {
        if (child == null) return;
        Drive(child, DrivenParts.Anchors | (axis == 0 ? DrivenParts.AnchorOffsetX : DrivenParts.AnchorOffsetY)
            | (setSize ? axis == 0 ? DrivenParts.SizeOffsetX : DrivenParts.SizeOffsetY : DrivenParts.None));
        // Anchored to the top-left corner, the size delta is the size and the position runs from that corner.
        var topLeft = new Vector2(0, 1);
        var sizeOffset = child.SizeOffset;
        var anchored = child.AnchorOffset;
        var pivot = child.Pivot;
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            // The rectangle keeps its current size as it moves to the corner anchors.
            var r = child.Rect;
            sizeOffset = new Vector2(r.width, r.height);
        }
        if (axis == 0)
        {
            if (setSize) sizeOffset.x = size;
            anchored.x = pos + sizeOffset.x * pivot.x;
        }
        else
        {
            if (setSize) sizeOffset.y = size;
            anchored.y = -pos - sizeOffset.y * (1 - pivot.y);
        }
        child.Place(topLeft, topLeft, anchored, sizeOffset);
    }

    /// <summary>Records parts of a rectangle as driven by this group until the next horizontal input step.</summary>
    protected void Drive(RectTransform rt, DrivenParts parts)
    {
        if (rt.DrivenBy != this) { rt.DrivenBy = this; rt.Driven = DrivenParts.None; drivenRects.Add(rt); }
        rt.Driven |= parts;
    }

    /// <summary>Forgets every rectangle recorded as driven by this group.</summary>
    protected void ReleaseDriven()
    {
        foreach (var rt in drivenRects)
        {
            if (rt.IsDestroyed || rt.DrivenBy != this) continue;
            rt.DrivenBy = null;
            rt.Driven = DrivenParts.None;
        }
        drivenRects.Clear();
    }

    // ---- marking ----

    /// <summary>Stores a property's new value and marks the layout for rebuild when it differs.</summary>
    protected void SetAndMark<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkForRebuild();
    }

    /// <summary>Marks this layout for the next rebuild.</summary>
    public void MarkForRebuild()
    {
        if (!IsActive()) return;
        LayoutRebuild.Mark(RectTransform);
    }

    protected internal override void OnEnable()
    {
        Context.Layout.Track(this);
        lastChildCount = -1;
        MarkForRebuild();
    }

    protected internal override void OnDisable()
    {
        Context.Layout.Untrack(this);
        ReleaseDriven();
        // The parent's layout, if any, lays out without this group's sizes now.
        if (!IsDestroyed) LayoutRebuild.Mark(RectTransform);
    }

    /// <summary>The group's rectangle changed size.</summary>
    protected virtual void OnDimensionsChanged()
    {
        if (!LayoutRebuild.Rebuilding) MarkForRebuild();
    }

    /// <summary>Children were added, removed, moved, activated or deactivated.</summary>
    protected virtual void OnChildrenChanged() => MarkForRebuild();

    internal void LookForChanges()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var size = rt.Rect.Size;
        var t = Transform;
        int count = 0, signature = 17;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            count++;
            signature = signature * 31 + c.GetHashCode();
        }
        bool first = lastChildCount < 0;
        bool sized = size != lastSize, moved = count != lastChildCount || signature != lastChildSignature;
        lastSize = size;
        lastChildCount = count;
        lastChildSignature = signature;
        if (first) return;
        if (sized) OnDimensionsChanged();
        if (moved) OnChildrenChanged();
    }
}
