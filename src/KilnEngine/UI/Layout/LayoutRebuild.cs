namespace KilnEngine;

/// <summary>
/// Rebuilds marked layouts once a frame before drawing, in four steps over each marked tree:
/// horizontal input (children first), vertical input (children first), horizontal placement
/// (parents first), vertical placement (parents first). A view of the current context's queue.
/// </summary>
public static class LayoutRebuild
{
    static LayoutQueue Q => EngineContext.Current.Layout;

    /// <summary>True while a rebuild runs; marks made by its own placements are ignored.</summary>
    public static bool Rebuilding => Q.Rebuilding;

    /// <summary>The number of trees waiting for the next rebuild.</summary>
    public static int MarkedCount => Q.MarkedCount;

    /// <summary>Marks the layout that controls this rectangle (if any) for the next rebuild.</summary>
    public static void Mark(RectTransform? rt) => Q.Mark(rt);

    /// <summary>Rebuilds one tree now, whatever is marked.</summary>
    public static void RebuildNow(RectTransform rt) => Q.RebuildNow(rt);

    /// <summary>Runs the marked rebuilds; the UI's frame step calls it before drawing.</summary>
    public static void RunMarked() => Q.RunMarked();
}

/// <summary>A rectangle's layout sizes, from the layout sources on its object (the highest priority wins, ties take the largest).</summary>
public static class LayoutSizes
{
    public static float Min(RectTransform rt, int axis) => Get(rt, axis, 0, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float Preferred(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0, 0f), Get(rt, axis, 1, 0f));

    public static float Flexible(RectTransform rt, int axis) => Get(rt, axis, 2, 0f);

    /// <summary>Whether a rectangle is left out of its parent's layout.</summary>
    public static bool Ignored(RectTransform rt)
    {
        if ((rt.GameObject.LayoutRoles & LayoutRoles.OptOut) == 0) return false;
        var cs = rt.GameObject.LayoutParts!;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutOptOut o && (cs[i] is not Behaviour b || b.IsActiveAndEnabled) && o.IgnoreLayout) return true;
        return false;
    }

    static float Get(RectTransform rt, int axis, int which, float fallback)
    {
        float value = fallback;
        if ((rt.GameObject.LayoutRoles & LayoutRoles.Source) == 0) return value;
        int priority = int.MinValue;
        var cs = rt.GameObject.LayoutParts!;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ILayoutSource s || cs[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = (axis, which) switch
            {
                (0, 0) => s.MinWidth, (0, 1) => s.PreferredWidth, (0, _) => s.FlexibleWidth,
                (_, 0) => s.MinHeight, (_, 1) => s.PreferredHeight, _ => s.FlexibleHeight,
            };
            if (v < 0) continue;
            int p = s.LayoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}
