namespace KilnEngine;

/// <summary>
/// Settings for a whole UI subtree: whether its controls can be used and whether pointer input hits
/// it. A group that ignores its parent groups stops the walk up the tree.
/// </summary>
[ContentType("KilnEngine.CanvasGroup")]
public sealed class CanvasGroup : UIBehaviour
{
    [Stored] float alpha = 1f;
    [Stored] bool interactable = true;
    [Stored] bool takesPointer = true;
    [Stored] bool ignoresParents;

    /// <summary>The group's alpha factor (kept for the drawing side).</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            value = Maths.Clamp01(value);
            if (alpha == value) return;
            alpha = value;
            UIBehaviour.NotifySubtree(Transform, Notice.CanvasGroup);
        }
    }

    /// <summary>Whether the selectables below can be used; a change refreshes their state at once.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Changed();
        }
    }

    /// <summary>Whether pointer input can hit the graphics below.</summary>
    public bool TakesPointer { get => takesPointer; set => takesPointer = value; }

    public bool IgnoresParents { get => ignoresParents; set { ignoresParents = value; Changed(); } }

    internal override void OnAttached()
    {
        base.OnAttached();
        Context.UI.CanvasGroupCount++;
    }

    internal override void DestroyCore()
    {
        if (!IsDestroyed && OwnerOrNull != null) Context.UI.CanvasGroupCount--;
        base.DestroyCore();
    }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

    void Changed()
    {
        Selectable.GroupsChanged(GameObject);
        NotifySubtree(Transform, Notice.CanvasGroup);
    }

    /// <summary>The product of the alphas of the enabled groups on the object and above it, up to and including a group that ignores its parents.</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        // Every graphic asks each frame it is drawn; most UIs have no group at all.
        if (go.Context.UI.CanvasGroupCount == 0) return a;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.alpha;
                if (g.ignoresParents) stop = true;
            }
            if (stop) break;
        }
        return a;
    }

    /// <summary>Whether the enabled groups on the object and above it allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go) => Walk(go, static g => g.interactable);

    /// <summary>Whether the enabled groups on the object and above it let pointer input hit it.</summary>
    public static bool AllowsHits(GameObject go) => Walk(go, static g => g.takesPointer);

    static bool Walk(GameObject go, Func<CanvasGroup, bool> allows)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!allows(g)) return false;
                if (g.ignoresParents) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
