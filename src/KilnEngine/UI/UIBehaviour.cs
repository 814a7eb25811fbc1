namespace KilnEngine;

/// <summary>Base of the UI toolkit's components.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Whether the component is enabled on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rect transform of the object, or null when it has none.</summary>
    public RectTransform? RectTransform => GameObject.RectTransformOrNull;

    /// <summary>A canvas on this object or above it was enabled, disabled or reconfigured.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group on this object or above it was enabled, disabled or changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>The object's rectangle changed size when it was laid out.</summary>
    protected internal virtual void OnRectSizeChanged() { }

    /// <summary>The parent of this object, or of one of its ancestors, changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    internal enum Notice { CanvasHierarchy, CanvasGroup, Parent }

    /// <summary>
    /// Tells every UI component of the subtree. Handlers may move or enable things: the children are
    /// walked by index and a child count read on each step, so a change skips at worst a new child,
    /// which then gets its own notice when it is placed.
    /// </summary>
    internal static void NotifySubtree(Transform t, Notice notice)
    {
        t.Context.UIDraw.Touch();
        var cs = t.GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not UIBehaviour u || u.IsDestroyed) continue;
            switch (notice)
            {
                case Notice.CanvasHierarchy: u.OnCanvasHierarchyChanged(); break;
                case Notice.CanvasGroup: u.OnCanvasGroupChanged(); break;
                default: u.OnTransformParentChanged(); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) NotifySubtree(t.GetChild(i), notice);
    }
}
