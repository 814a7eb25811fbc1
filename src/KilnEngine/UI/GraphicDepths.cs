namespace KilnEngine;

/// <summary>
/// Numbers the graphics of every root canvas in hierarchy order, once over the whole root canvas
/// and once within each graphic's own canvas, as the UI's draws are made. Tools that predict the
/// drawing (a batching check) read the numbers from the graphics.
/// </summary>
internal static class GraphicDepths
{
    internal static void Assign(UIState ui)
    {
        var all = ui.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            int absolute = 0, relative = 0;
            Walk(c.Transform, ref absolute, ref relative, root: true);
        }
    }

    // Each canvas met below the root counts its own graphics from 0; the root's count goes on.
    static void Walk(Transform t, ref int absolute, ref int relative, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var cs = go.Components;
        bool ownCanvas = false;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Canvas c && !c.IsDestroyed)
            {
                // A disabled canvas hides its tree, as in the drawing.
                if (!c.Enabled) return;
                ownCanvas = true;
            }
        int own = 0;
        ref int rel = ref ownCanvas && !root ? ref own : ref relative;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled || g.RectTransform == null) continue;
            g.AbsoluteDepth = absolute++;
            g.RelativeDepth = rel++;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), ref absolute, ref rel, root: false);
    }
}
