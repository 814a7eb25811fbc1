namespace KilnEngine;

/// <summary>
/// Base of the layouts that put children one after another along one axis with spacing: sizes come
/// from each child's layout sizes; with child control the layout sets the children's sizes, with
/// force-expand every child takes a share of the free space.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [Stored] float spacing;
    [Stored] bool childForceExpandWidth = true, childForceExpandHeight = true;
    [Stored] bool childControlWidth = true, childControlHeight = true;

    public float Spacing { get => spacing; set => SetAndMark(ref spacing, value); }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => SetAndMark(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => SetAndMark(ref childForceExpandHeight, value); }
    public bool ChildControlWidth { get => childControlWidth; set => SetAndMark(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => SetAndMark(ref childControlHeight, value); }

    /// <summary>True when children follow one another downwards, false rightwards.</summary>
    protected abstract bool IsVertical { get; }

    public override void ComputeHorizontalInput()
    {
        base.ComputeHorizontalInput();
        ComputeAlongAxis(0);
    }

    public override void ComputeVerticalInput() => ComputeAlongAxis(1);
    public override void PlaceHorizontal() => PlaceAlongAxis(0);
    public override void PlaceVertical() => PlaceAlongAxis(1);

    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutSizes.Min(child, axis);
            preferred = LayoutSizes.Preferred(child, axis);
            flexible = LayoutSizes.Flexible(child, axis);
        }
        else
        {
            var r = child.Rect;
            min = preferred = axis == 0 ? r.width : r.height;
            flexible = 0f;
        }
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>Computes and stores the totals of an axis from the children.</summary>
    protected void ComputeAlongAxis(int axis)
    {
        float p = PaddingTotal(axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool along = (axis == 1) == IsVertical;
        float totalMin = p, totalPreferred = p, totalFlexible = 0f;
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (along)
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = MathF.Max(min + p, totalMin);
                totalPreferred = MathF.Max(preferred + p, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
        }
        if (along && Children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetTotals(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places the children along an axis from the stored totals.</summary>
    protected void PlaceAlongAxis(int axis)
    {
        float size = OwnSize(axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool along = (axis == 1) == IsVertical;
        if (!along)
        {
            float inner = size - PaddingTotal(axis);
            foreach (var child in Children)
            {
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float required = Maths.Clamp(inner, min, flexible > 0 ? size : preferred);
                required = MathF.Max(required, min);
                Place(child, axis, control, StartOffset(axis, required), required, alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float tMin = TotalMin(axis), tPref = TotalPreferred(axis), tFlex = TotalFlexible(axis);
        if (tFlex == 0 && size > tPref) pos = StartOffset(axis, tPref - PaddingTotal(axis));
        float lerp = tMin == tPref ? 0f : Maths.Clamp01((size - tMin) / (tPref - tMin));
        float multiplier = size > tPref && tFlex > 0 ? (size - tPref) / tFlex : 0f;
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = min + lerp * (preferred - min) + flexible * multiplier;
            Place(child, axis, control, pos, childSize, alignment);
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Gives a child the slot at pos of the given size: with child control it takes the size, else it
    /// keeps its own and sits in the slot by the child alignment.
    /// </summary>
    void Place(RectTransform child, int axis, bool control, float pos, float size, float alignment)
    {
        if (control) PlaceChild(child, axis, pos, size);
        else
        {
            float own = axis == 0 ? child.Rect.width : child.Rect.height;
            PlaceChild(child, axis, pos + (size - own) * alignment);
        }
    }
}

/// <summary>Puts its children side by side from left to right.</summary>
[ContentType("KilnEngine.HorizontalLayoutGroup")]
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Puts its children one below the other from the top.</summary>
[ContentType("KilnEngine.VerticalLayoutGroup")]
public class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}
