/*
 * Stores the tree of rectangles recorded by the layout pass and computes their positions.
 * LayoutCache holds the top-level column, the separate areas and the stack of open groups; new
 * entries go into the group on top of that stack. Compute sizes each root, with groups adding up
 * what their children need and then sharing out the room they are given. A scroll view cuts this
 * chain: it asks its parent for little and places its content in coordinates of its own. Rewind
 * must come before a pass that reads the entries back, since Next only moves forward.
 */
namespace KilnEngine;

/// <summary>A size or stretch setting given to one layout control.</summary>
public readonly struct GuiLayoutOption
{
    internal enum Kind { Width, Height, ExpandWidth, ExpandHeight }
    internal readonly Kind kind;
    /// <summary>
    /// A length for Width and Height; for the two expand kinds, 0 means off and another value on.
    /// </summary>
    internal readonly float value;
    internal GuiLayoutOption(Kind kind, float value) { this.kind = kind; this.value = value; }
}

/// <summary>
/// One rectangle of the automatic layout. The layout runs in four steps over the tree of one
/// area: minimum widths bottom-up, widths top-down, minimum heights bottom-up, heights top-down.
/// </summary>
internal class LayoutEntry
{
    /// <summary>
    /// Along its group an entry gets the minimum plus a share of the spare room; the maximum limits
    /// it only across the group.
    /// </summary>
    public float MinWidth, MaxWidth, MinHeight, MaxHeight;
    /// <summary>
    /// Weights for sharing spare room along a group; 0 keeps the entry at its minimum there.
    /// </summary>
    public int StretchWidth, StretchHeight;
    public Rect Rect;
    public readonly GuiStyle Style;
    protected readonly GuiLayoutOption[]? options;

    /// <summary>
    /// Sets no sizes and leaves the options unapplied: groups apply them after measuring their
    /// children, and the toolbar does so itself.
    /// </summary>
    public LayoutEntry(GuiStyle style, GuiLayoutOption[]? options)
    {
        Style = style;
        this.options = options;
        StretchWidth = style.StretchWidth ? 1 : 0;
        StretchHeight = style.StretchHeight ? 1 : 0;
    }

    public LayoutEntry(Vector2 size, GuiStyle style, GuiLayoutOption[]? options) : this(style, options)
    {
        MinWidth = MaxWidth = size.x;
        MinHeight = MaxHeight = size.y;
        ApplyFixedSizes();
    }

    public virtual Padding Margin => Style.Margin;

    /// <summary>Fixed sizes of the style, then the options, override what the content asks for.</summary>
    protected void ApplyFixedSizes()
    {
        if (Style.FixedWidth > 0) { MinWidth = MaxWidth = Style.FixedWidth; StretchWidth = 0; }
        if (Style.FixedHeight > 0) { MinHeight = MaxHeight = Style.FixedHeight; StretchHeight = 0; }
        // Options run after the style's fixed sizes, so they win: a FixedWidth of 80 with a Width
        // option of 120 gives 120.
        if (options != null)
            foreach (var o in options)
                switch (o.kind)
                {
                    case GuiLayoutOption.Kind.Width: MinWidth = MaxWidth = o.value; StretchWidth = 0; break;
                    case GuiLayoutOption.Kind.Height: MinHeight = MaxHeight = o.value; StretchHeight = 0; break;
                    case GuiLayoutOption.Kind.ExpandWidth: StretchWidth = o.value != 0 ? 1 : 0; break;
                    case GuiLayoutOption.Kind.ExpandHeight: StretchHeight = o.value != 0 ? 1 : 0; break;
                }
        if (MaxWidth < MinWidth) MaxWidth = MinWidth;
        if (MaxHeight < MinHeight) MaxHeight = MinHeight;
    }

    /// <summary>
    /// Empty here because a plain entry has its size from the moment it is recorded; groups
    /// override both to measure their children.
    /// </summary>
    public virtual void CalcWidth() { }
    public virtual void CalcHeight() { }
    public virtual void SetHorizontal(float x, float width) { Rect.x = x; Rect.width = width; }
    public virtual void SetVertical(float y, float height) { Rect.y = y; Rect.height = height; }
}

/// <summary>A space that takes a fixed length, or all that is left when flexible, along its group.</summary>
internal sealed class LayoutSpace : LayoutEntry
{
    static readonly Padding noMargin = new();

    public LayoutSpace(bool vertical, float pixels, bool flexible) : base(GuiStyle.None, null)
    {
        // Drops the stretch that the base constructor took from the style, so a space can grow
        // only along its group.
        StretchWidth = StretchHeight = 0;
        // Only the length along the group is set, so the space adds nothing to the group's size
        // across. The largest float stands for no limit.
        if (vertical) { MinHeight = MaxHeight = pixels; if (flexible) { StretchHeight = 1; MaxHeight = float.MaxValue; } }
        else { MinWidth = MaxWidth = pixels; if (flexible) { StretchWidth = 1; MaxWidth = float.MaxValue; } }
    }

    /// <summary>
    /// The neighbours' margins still count beside a space: 10 units between two entries with
    /// margins of 4 put them 4 + 10 + 4 = 18 apart.
    /// </summary>
    public override Padding Margin => noMargin;
}

/// <summary>A row or column of entries; the style's padding is kept inside, the children's margins between.</summary>
internal class GuiLayoutGroup : LayoutEntry
{
    public readonly bool IsVertical;
    public readonly List<LayoutEntry> Entries = new();
    /// <summary>
    /// Index of the entry that Next hands out; it reaches Entries.Count when the pass has asked for
    /// as many as were recorded.
    /// </summary>
    public int Cursor;

    public GuiLayoutGroup(bool vertical, GuiStyle style, GuiLayoutOption[]? options) : base(style, options) => IsVertical = vertical;

    /// <summary>The next entry of a drawing or input pass, or null when the code asks for more than the layout pass recorded.</summary>
    public LayoutEntry? Next() => Cursor < Entries.Count ? Entries[Cursor++] : null;

    public void Rewind()
    {
        Cursor = 0;
        // Nested groups have cursors of their own, which must restart too, or their controls would
        // find no entries in the next pass.
        foreach (var e in Entries) if (e is GuiLayoutGroup g) g.Rewind();
    }

    public override void CalcWidth()
    {
        // Children come first, since the group's width is built from theirs.
        foreach (var e in Entries) e.CalcWidth();
        Measure(horizontal: true, out float min, out float max, out int stretch);
        var pad = Style.Padding;
        MinWidth = min + pad.Horizontal;
        MaxWidth = max + pad.Horizontal;
        // One stretching child makes the group stretch, but the weight stays 1 however many there
        // are, so the group counts as a single entry in its parent.
        StretchWidth = Style.StretchWidth || stretch > 0 ? 1 : 0;
        // Comes last so that a fixed width or an option overrides the measured size and the
        // stretch taken from the children.
        ApplyFixedSizes();
    }

    public override void CalcHeight()
    {
        foreach (var e in Entries) e.CalcHeight();
        Measure(horizontal: false, out float min, out float max, out int stretch);
        var pad = Style.Padding;
        MinHeight = min + pad.Vertical;
        MaxHeight = max + pad.Vertical;
        StretchHeight = Style.StretchHeight || stretch > 0 ? 1 : 0;
        ApplyFixedSizes();
    }

    /// <summary>Extent of the children along one axis: summed (with margins collapsed between neighbours) along the group, the largest across it.</summary>
    protected void Measure(bool horizontal, out float min, out float max, out int stretch)
    {
        min = max = 0;
        stretch = 0;
        // True for the width of a row and the height of a column, the directions in which the
        // children follow one another.
        bool along = horizontal != IsVertical;
        float trailing = 0;
        bool first = true;
        foreach (var e in Entries)
        {
            var m = e.Margin;
            float eMin = horizontal ? e.MinWidth : e.MinHeight, eMax = horizontal ? e.MaxWidth : e.MaxHeight;
            int eStretch = horizontal ? e.StretchWidth : e.StretchHeight;
            float lead = horizontal ? m.Left : m.Top, trail = horizontal ? m.Right : m.Bottom;
            if (along)
            {
                // Neighbouring margins overlap: 4 next to 6 leaves 6, not 10. The first child
                // keeps its full leading margin.
                float gap = first ? lead : MathF.Max(trailing, lead);
                min += gap + eMin;
                // One unlimited child makes the whole sum unlimited; the marker is kept as it is
                // instead of being added to.
                max = max >= float.MaxValue || eMax >= float.MaxValue ? float.MaxValue : max + gap + eMax;
                trailing = trail;
                stretch += eStretch;
            }
            else
            {
                min = MathF.Max(min, eMin + lead + trail);
                max = MathF.Max(max, eMax >= float.MaxValue ? float.MaxValue : eMax + lead + trail);
                stretch = Math.Max(stretch, eStretch);
            }
            first = false;
        }
        if (along && max < float.MaxValue) max += trailing;
        // The last child's trailing margin is still missing after the loop. Two entries 50 wide
        // with margins of 4 come to 4 + 50 + 4 + 50 + 4 = 112.
        if (along) min += trailing;
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        ArrangeX(x + Style.Padding.Left, width - Style.Padding.Horizontal);
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        ArrangeY(y + Style.Padding.Top, height - Style.Padding.Vertical);
    }

    protected void ArrangeX(float start, float size) => Arrange(true, start, size);
    protected void ArrangeY(float start, float size) => Arrange(false, start, size);

    void Arrange(bool horizontal, float start, float size)
    {
        bool along = horizontal != IsVertical;
        if (!along)
        {
            foreach (var e in Entries)
            {
                var m = e.Margin;
                float lead = horizontal ? m.Left : m.Top, trail = horizontal ? m.Right : m.Bottom;
                float avail = size - lead - trail;
                // Across the group, a stretching child fills the room even beyond its maximum.
                // Others are clamped: with limits of 40 and 60, a room of 100 gives 60, and a room
                // of 30 gives 40, which sticks out.
                float s = (horizontal ? e.StretchWidth : e.StretchHeight) > 0 ? avail
                    : Maths.Clamp(avail, horizontal ? e.MinWidth : e.MinHeight, horizontal ? e.MaxWidth : e.MaxHeight);
                if (horizontal) e.SetHorizontal(start + lead, s); else e.SetVertical(start + lead, s);
            }
            return;
        }

        Measure(horizontal, out float min, out _, out int totalStretch);
        // Negative when the room is too small; the children then keep their minimum and run past
        // the end.
        float extra = size - min;
        float pos = start, trailing = 0;
        bool first = true;
        foreach (var e in Entries)
        {
            var m = e.Margin;
            float lead = horizontal ? m.Left : m.Top;
            float gap = first ? lead : MathF.Max(trailing, lead);
            float s = horizontal ? e.MinWidth : e.MinHeight;
            int st = horizontal ? e.StretchWidth : e.StretchHeight;
            // Shares by weight: 90 spare units and three children of weight 1 give 30 more to
            // each. Without a stretching child the spare room stays empty at the end.
            if (extra > 0 && totalStretch > 0 && st > 0) s += extra * st / totalStretch;
            pos += gap;
            if (horizontal) e.SetHorizontal(pos, s); else e.SetVertical(pos, s);
            pos += s;
            trailing = horizontal ? m.Right : m.Bottom;
            first = false;
        }
    }
}

/// <summary>A column whose content may be larger than what it shows; the content is laid out in its own space from (0, 0).</summary>
internal sealed class ScrollGroup : GuiLayoutGroup
{
    public Vector2 ContentSize;
    /// <summary>The visible part, in the parent's space, without the scroll bars.</summary>
    public Rect ViewRect;
    public bool NeedVertical, NeedHorizontal;
    /// <summary>
    /// Kept from the two measuring steps for SetVertical, which needs both to decide on the scroll
    /// bars.
    /// </summary>
    float contentMinWidth, contentMinHeight;
    readonly float barWidth, barHeight;

    public ScrollGroup(GuiStyle style, float barWidth, float barHeight, GuiLayoutOption[]? options) : base(true, style, options)
    {
        this.barWidth = barWidth;
        this.barHeight = barHeight;
    }

    public override void CalcWidth()
    {
        foreach (var e in Entries) e.CalcWidth();
        Measure(horizontal: true, out contentMinWidth, out _, out _);
        // The view itself asks for little: it shows what fits and scrolls the rest.
        MinWidth = Style.Padding.Horizontal + barWidth;
        // Unlimited and stretching, so the view fills the room offered, unless a fixed size or an
        // option applied below says otherwise.
        MaxWidth = float.MaxValue;
        StretchWidth = 1;
        ApplyFixedSizes();
    }

    public override void CalcHeight()
    {
        foreach (var e in Entries) e.CalcHeight();
        Measure(horizontal: false, out contentMinHeight, out _, out _);
        MinHeight = Style.Padding.Vertical + barHeight;
        MaxHeight = float.MaxValue;
        StretchHeight = 1;
        ApplyFixedSizes();
    }

    public override void SetHorizontal(float x, float width)
    {
        // The children are not arranged yet: their width depends on whether a vertical bar is
        // needed, which is known only once the height is.
        Rect.x = x;
        Rect.width = width;
    }

    public override void SetVertical(float y, float height)
    {
        Rect.y = y;
        Rect.height = height;
        var pad = Style.Padding;
        float viewW = Rect.width - pad.Horizontal, viewH = height - pad.Vertical;
        // Each bar takes room that can make the other necessary. In a view of 200 by 100 with bars
        // of 12, content of 195 by 150 needs the vertical bar, which leaves 188 for a width of
        // 195, so the horizontal one follows.
        NeedVertical = contentMinHeight > viewH;
        if (NeedVertical) viewW -= barWidth;
        NeedHorizontal = contentMinWidth > viewW;
        if (NeedHorizontal)
        {
            viewH -= barHeight;
            // The reverse case: content of 250 by 95 fits in height until the horizontal bar cuts
            // 100 down to 88, and then the vertical bar is needed as well.
            if (!NeedVertical && contentMinHeight > viewH) { NeedVertical = true; viewW -= barWidth; }
        }
        viewW = MathF.Max(0, viewW);
        viewH = MathF.Max(0, viewH);
        ViewRect = new Rect(Rect.x + pad.Left, y + pad.Top, viewW, viewH);
        // At least as large as the view, so stretching content fills it and the scroll range does
        // not go below zero.
        ContentSize = new Vector2(MathF.Max(contentMinWidth, viewW), MathF.Max(contentMinHeight, viewH));
        ArrangeX(0, ContentSize.x);
        ArrangeY(0, ContentSize.y);
    }
}

/// <summary>The recorded layout of one GUI drawer: the top-level column and its areas, in the order the layout pass met them.</summary>
internal sealed class LayoutCache
{
    public readonly GuiLayoutGroup TopLevel = new(true, GuiStyle.None, null);
    public readonly List<GuiLayoutGroup> Areas = new();
    /// <summary>
    /// Holds at each index the rectangle of the area at the same index in Areas.
    /// </summary>
    public readonly List<Rect> AreaRects = new();
    public readonly Stack<GuiLayoutGroup> Stack = new();
    public int AreaCursor;
    public Vector2 TopLevelScale = Vector2.One;

    public LayoutCache() => Stack.Push(TopLevel);

    public GuiLayoutGroup Current => Stack.Peek();

    /// <summary>
    /// Prepares the recorded tree for another reading: the entries and their rectangles stay, only
    /// the cursors and the open groups are reset.
    /// </summary>
    public void Rewind()
    {
        Stack.Clear();
        Stack.Push(TopLevel);
        TopLevel.Rewind();
        foreach (var a in Areas) a.Rewind();
        AreaCursor = 0;
    }

    public void Compute()
    {
        Run(TopLevel, new Rect(0, 0, Screen.Width / TopLevelScale.x, Screen.Height / TopLevelScale.y));
        for (int i = 0; i < Areas.Count; i++) Run(Areas[i], AreaRects[i]);
    }

    static void Run(GuiLayoutGroup g, Rect r)
    {
        // The order matters: a scroll view's SetVertical reads the width set by SetHorizontal and
        // the content sizes found by both measuring steps.
        g.CalcWidth();
        g.SetHorizontal(r.x, r.width);
        g.CalcHeight();
        g.SetVertical(r.y, r.height);
    }
}
