namespace KilnEngine;

/// <summary>
/// The graphics that draw content (images and text), as opposed to helpers such as the caret:
/// they are cut by the rectangular clips and stencil masks above them, and hits outside miss.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    [Stored] bool maskable = true;

    RectClip? parentClip;
    UIClip clip;
    Material? stencilMaterial;

    /// <summary>Whether masks and clips above cut this graphic.</summary>
    public bool Maskable
    {
        get => maskable;
        set { if (maskable == value) return; maskable = value; SetMaterialDirty(); RecalculateClipping(); }
    }

    /// <summary>The clip the graphic is registered with, or null.</summary>
    public RectClip? ParentClip => parentClip;

    /// <summary>What the graphic's draws are clipped to, as the clip last handed it.</summary>
    public override UIClip Clip => clip;

    /// <summary>How many active stencil masks cut this graphic (0 when none, or when not maskable).</summary>
    public int StencilDepth => maskable ? StencilMask.DepthAbove(GameObject) : 0;

    public void RecalculateClipping()
    {
        var next = maskable && IsActiveAndEnabled ? RectClip.Nearest(this) : null;
        if (ReferenceEquals(next, parentClip)) return;
        var old = parentClip;
        parentClip = next;
        old?.RemoveClippable(this);
        next?.AddClippable(this);
    }

    public void SetClipRect(Rect clipRect, bool validRect)
    {
        var next = new UIClip(clipRect, clip.Softness, validRect);
        if (!validRect) next = next with { Rect = default };
        if (next != clip) { clip = next; Context.UIDraw.Touch(); }
        SetCulled(false);
    }

    public void SetClipSoftness(Vector2 clipSoftness)
    {
        if (clip.Softness == clipSoftness) return;
        clip = clip with { Softness = clipSoftness };
        Context.UIDraw.Touch();
    }

    public void Cull(Rect clipRect, bool validRect)
    {
        var rt = RectTransform;
        bool outside = !validRect;
        if (!outside && rt != null)
        {
            var corners = Context.UI.Corners;
            rt.FillWorldCorners(corners);
            outside = !RectClip.CanvasBounds(Canvas?.RootCanvas, corners).Overlaps(clipRect);
        }
        SetCulled(outside);
    }

    void SetCulled(bool culled)
    {
        if (Culled == culled) return;
        Culled = culled;
        Context.UIDraw.Touch();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RecalculateClipping();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        RecalculateClipping();
        StencilMaterials.Release(ref stencilMaterial);
        SetMaterialDirty();
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        RecalculateClipping();
        SetMaterialDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        RecalculateClipping();
    }

    protected internal override void OnDestroy()
    {
        StencilMaterials.Release(ref stencilMaterial);
        base.OnDestroy();
    }

    /// <summary>Under masks, the graphic draws only where the stencil holds every level's bit.</summary>
    protected override Material BeforeModifiers(Material material)
    {
        int d = StencilDepth;
        if (d == 0 || d > StencilMask.MaxDepth) { StencilMaterials.Release(ref stencilMaterial); return material; }
        int bits = (1 << d) - 1;
        var next = StencilMaterials.Take(material, new StencilState(bits, StencilCompare.Equal, StencilOp.Keep, bits, 0, 15));
        StencilMaterials.Release(ref stencilMaterial);
        stencilMaterial = next;
        return next;
    }

    /// <summary>A point outside the clip rectangle or outside any mask above misses.</summary>
    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        if (!maskable) return true;
        if (clip.Enabled || Culled)
        {
            if (Culled) return false;
            var root = Canvas?.RootCanvas;
            if (root?.RectTransform is { } rrt && UIRectUtility.ScreenToLocalPoint(rrt, screenPoint, eventCamera, out var local)
                && !clip.Passes(local)) return false;
        }
        for (var t = Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is StencilMask m && m.MaskEnabled && !m.Contains(screenPoint, eventCamera)) return false;
        }
        return true;
    }
}
