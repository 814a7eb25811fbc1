namespace KilnEngine;

/// <summary>
/// Rebuilds marked layouts once a frame before drawing, in four steps over each marked tree:
/// horizontal input (children first), vertical input (children first), horizontal placement
/// (parents first), vertical placement (parents first). A mark goes to the topmost object of the
/// unbroken chain of layout groups above the marked rectangle, so a change inside nested groups
/// rebuilds the whole chain once. One per context; <see cref="LayoutRebuild"/> is the view of the
/// current one's.
/// </summary>
internal sealed class LayoutQueue
{
    readonly List<RectTransform> marked = new();
    RectTransform[] work = new RectTransform[8];
    readonly List<LayoutGroup> groups = new();
    LayoutGroup[] groupWork = new LayoutGroup[8];

    /// <summary>True while a rebuild runs; marks made by its own placements are ignored.</summary>
    public bool Rebuilding { get; private set; }

    /// <summary>The number of trees waiting for the next rebuild.</summary>
    public int MarkedCount => marked.Count;

    // ---- what the rect layout knows to be in place ----
    //
    // A rectangle's placement depends only on its own fields and its parent's rectangle; its
    // setters lay its subtree out at once. What can leave a rectangle out of place without its
    // setters (a transform moved or re-parented by code, a rect transform added, removed or read
    // back, a canvas switched) moves the epoch on. A subtree walked whole at the current epoch is
    // in place, and stays so under the layout's own writes: a later walk in it needs to go only
    // where a rectangle changed, and a canvas walk finds nothing to do.

    /// <summary>Moved on by every change the layout did not make itself.</summary>
    internal int Epoch { get; private set; }

    // The transform change count as of the layout's last look: the count moves with every move,
    // the layout's own included, which it takes in as it makes them.
    int seenTransforms;

    /// <summary>Takes in the transform moves made since the last look; any there were were made by others.</summary>
    internal void Look(UIState ui)
    {
        if (ui.TransformVersion == seenTransforms) return;
        seenTransforms = ui.TransformVersion;
        Unsettle();
    }

    /// <summary>Something changed that may leave rectangles out of place.</summary>
    internal void Unsettle()
    {
        if (++Epoch == -1) Epoch = 0;
    }

    /// <summary>Whether the transforms stood still but for the layout's own moves since the epoch was read.</summary>
    internal bool StillSettled(UIState ui, int epoch) => Epoch == epoch && ui.TransformVersion == seenTransforms;

    /// <summary>Takes in the moves the layout just made; the caller looked just before making them.</summary>
    internal void TakeInOwnMoves(UIState ui) => seenTransforms = ui.TransformVersion;

    internal void Track(LayoutGroup g) => groups.Add(g);
    internal void Untrack(LayoutGroup g) => groups.Remove(g);

    /// <summary>Marks the layout that controls this rectangle (if any) for the next rebuild.</summary>
    public void Mark(RectTransform? rt)
    {
        if (Rebuilding || !rt.IsAlive() || !rt.GameObject.ActiveInHierarchy) return;
        var root = HasPlacer(rt.GameObject) || HasGroup(rt.Transform.Parent) ? rt : null;
        if (root == null) return;
        for (var p = root.Transform.Parent; p != null && HasGroup(p); p = p.Parent)
            if (p.GameObject.RectTransformOrNull is { } prt) root = prt;
        if (!marked.Contains(root)) marked.Add(root);
    }

    /// <summary>Rebuilds one tree now, whatever is marked.</summary>
    public void RebuildNow(RectTransform rt)
    {
        if (!rt.IsAlive()) return;
        bool outer = !Rebuilding;
        Rebuilding = true;
        try
        {
            Input(rt.Transform, 0);
            Input(rt.Transform, 1);
            Place(rt.Transform, 0);
            Place(rt.Transform, 1);
        }
        finally { if (outer) Rebuilding = false; }
    }

    /// <summary>Runs the marked rebuilds; the UI's frame step calls it before drawing.</summary>
    public void RunMarked()
    {
        PollGroups();
        // A copy: a rebuild's callbacks may mark other trees, which wait for the next frame.
        int n = marked.Count;
        if (n == 0) return;
        if (work.Length < n) work = new RectTransform[Math.Max(n, work.Length * 2)];
        marked.CopyTo(work);
        marked.Clear();
        for (int i = 0; i < n; i++)
        {
            var rt = work[i];
            work[i] = null!;
            if (!rt.IsAlive() || !rt.GameObject.ActiveInHierarchy) continue;
            try { RebuildNow(rt); }
            catch (Exception e) { EngineLog.Exception(e, rt); }
        }
    }

    // Groups notice their own size and their children changing by comparing with what they saw
    // at the last look; the engine has no change callbacks for either.
    void PollGroups()
    {
        int n = groups.Count;
        if (n == 0) return;
        if (groupWork.Length < n) groupWork = new LayoutGroup[Math.Max(n, groupWork.Length * 2)];
        groups.CopyTo(groupWork);
        for (int i = 0; i < n; i++)
        {
            var g = groupWork[i];
            groupWork[i] = null!;
            if (!g.IsDestroyed && g.IsActiveAndEnabled) g.LookForChanges();
        }
    }

    static void Input(Transform t, int axis)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (HasGroup(t))
            for (int i = 0; i < t.ChildCount; i++) Input(t.GetChild(i), axis);
        if ((go.LayoutRoles & LayoutRoles.Source) == 0) return;
        var cs = go.LayoutParts!;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ILayoutSource s || !Takes(cs[i])) continue;
            if (axis == 0) s.ComputeHorizontalInput(); else s.ComputeVerticalInput();
        }
    }

    static void Place(Transform t, int axis)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || (go.LayoutRoles & LayoutRoles.Placer) == 0) return;
        var cs = go.LayoutParts!;
        bool any = false;
        // Self placers size the rectangle before its groups place the children inside it.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not ILayoutPlacer p || !Takes(cs[i])) continue;
                if ((p is ILayoutSelfPlacer) != (pass == 0)) continue;
                any = true;
                if (axis == 0) p.PlaceHorizontal(); else p.PlaceVertical();
            }
        if (!any) return;
        for (int i = 0; i < t.ChildCount; i++) Place(t.GetChild(i), axis);
    }

    /// <summary>The layout parts a component plays.</summary>
    internal static LayoutRoles RolesOf(Component c) =>
        (c is ILayoutSource ? LayoutRoles.Source : 0) | (c is ILayoutPlacer ? LayoutRoles.Placer : 0)
        | (c is ILayoutGroupPlacer ? LayoutRoles.GroupPlacer : 0) | (c is ILayoutOptOut ? LayoutRoles.OptOut : 0);

    static bool Takes(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    static bool HasGroup(Transform? t)
    {
        if (t == null || (t.GameObject.LayoutRoles & LayoutRoles.GroupPlacer) == 0) return false;
        var cs = t.GameObject.LayoutParts!;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutGroupPlacer && Takes(cs[i])) return true;
        return false;
    }

    static bool HasPlacer(GameObject go)
    {
        if ((go.LayoutRoles & LayoutRoles.Placer) == 0) return false;
        var cs = go.LayoutParts!;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutPlacer && Takes(cs[i])) return true;
        return false;
    }
}

/// <summary>The layout parts an object's components play.</summary>
[Flags]
internal enum LayoutRoles : byte
{
    None = 0,
    Source = 1,
    Placer = 2,
    GroupPlacer = 4,
    OptOut = 8,
}
