namespace KilnEngine.Tests.UI;

/// <summary>Rectangular clips and stencil masks, as the draws and the pointer see them.</summary>
public class ClippingTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public ClippingTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    UIMeshDraw DrawOf(GameObject go)
    {
        // Copies are kept per graphic, so draws and graphics pair up in hierarchy order.
        var shown = new List<Graphic>();
        foreach (var g in Canvas.GetComponentsInChildren<Graphic>()) if (g.IsActiveAndEnabled && !g.Culled) shown.Add(g);
        int i = shown.IndexOf(go.GetComponent<Graphic>()!);
        Assert.True(i >= 0, go.Name + " was not drawn");
        return backend.Meshes[i];
    }

    [Fact]
    public void Nested_clips_cut_to_their_intersection_with_the_inner_softness_and_graphics_fully_outside_are_culled()
    {
        // Canvas space has its origin at the screen centre (400, 300).
        var outer = Rect("outer", CanvasObject, 0, 0, 200, 200).AddComponent<RectClip>();
        outer.Softness = new Vector2(9, 9);
        var inner = Rect("inner", outer.GameObject, 50, 0, 200, 100).AddComponent<RectClip>();
        inner.Softness = new Vector2(4, 6);
        var inside = Box("inside", inner.GameObject, 0, 0, 20, 20);
        var across = Box("across", inner.GameObject, -60, 0, 20, 20);
        var outside = Box("outside", inner.GameObject, 200, 0, 20, 20);
        var beside = Box("beside", outer.GameObject, -80, 80, 20, 20);
        var free = Box("free", CanvasObject, 300, 0, 20, 20);
        Engine.Step(0.02f);

        var both = new UIClip(new Rect(-50, -50, 150, 100), new Vector2(4, 6), true);
        Assert.Equal(both, DrawOf(inside).Clip);
        Assert.Equal(both, DrawOf(across).Clip);
        Assert.True(outside.GetComponent<Image>()!.Culled);
        Assert.Equal(new UIClip(new Rect(-100, -100, 200, 200), new Vector2(9, 9), true), DrawOf(beside).Clip);
        Assert.Equal(UIClip.None, DrawOf(free).Clip);
        Assert.Equal(4, backend.Meshes.Count);

        // Moved back inside, the culled graphic draws again; with the inner clip off it falls to the outer one.
        outside.GetComponent<RectTransform>()!.AnchorOffset = new Vector2(0, 30);
        inner.Enabled = false;
        Engine.Step(0.02f);
        Assert.False(outside.GetComponent<Image>()!.Culled);
        Assert.Same(outer, inside.GetComponent<Image>()!.ParentClip);
        Assert.Equal(new Rect(-100, -100, 200, 200), DrawOf(outside).Clip.Rect);
        Assert.Equal(5, backend.Meshes.Count);
    }

    [Theory]
    [InlineData(400, 300, true)]  // inside the clip and the mask
    [InlineData(445, 300, false)] // on the mask, right of the clip
    [InlineData(400, 330, false)] // inside the clip, above the mask's shape
    public void A_hit_outside_a_clip_or_a_mask_misses(float x, float y, bool hits)
    {
        // Clip: screen x 360..440, y 260..340; mask: x 345..495, y 280..320; the graphic covers all of it.
        var clip = Rect("clip", CanvasObject, 0, 0, 80, 80);
        clip.AddComponent<RectClip>();
        var mask = Box("mask", clip, 20, 0, 150, 40);
        mask.AddComponent<StencilMask>();
        var wide = Box("wide", mask, -20, 0, 200, 200);
        Engine.Step(0.02f);

        var hit = new List<PointerHit>();
        Events.HitTestAll(new PointerEventData(Events) { Position = new Vector2(x, y) }, hit);
        Assert.Equal(hits, hit.Exists(h => h.GameObject == wide));
    }

    [Fact]
    public void Nested_masks_write_one_stencil_bit_per_level_and_clear_it_after_their_subtree()
    {
        var outer = Box("outer", CanvasObject, 0, 0, 300, 300);
        outer.AddComponent<StencilMask>();
        var inner = Box("inner", outer, 0, 0, 200, 200);
        inner.AddComponent<StencilMask>().ShowMaskGraphic = false;
        Box("deep", inner, 0, 0, 50, 50);
        Box("sibling", outer, 0, 0, 50, 50);
        Box("after", CanvasObject, 0, 0, 50, 50);
        Engine.Step(0.02f);

        var seen = backend.Meshes.ConvertAll(m => m.Stencil);
        var always = StencilCompare.Always;
        var equal = StencilCompare.Equal;
        Assert.Equal(new[]
        {
            new StencilState(1, always, StencilOp.Replace, 0, 1, 15), // outer mask: sets bit 0
            new StencilState(3, equal, StencilOp.Replace, 1, 3, 0),   // inner mask, hidden: bit 1 where bit 0 is set
            new StencilState(3, equal, StencilOp.Keep, 3, 0, 15),     // deep: under both
            new StencilState(1, always, StencilOp.Replace, 255, 2, 0), // inner undone
            new StencilState(1, equal, StencilOp.Keep, 1, 0, 15),     // sibling: under the outer only
            new StencilState(0, always, StencilOp.Replace, 255, 1, 0), // outer undone
            new StencilState(0, always, StencilOp.Keep, 255, 255, 15), // after: no stencil
        }, seen);

        // Off, the inner mask leaves the deep graphic under the outer one only, and its materials go.
        int copies = StencilMaterials.Count;
        inner.GetComponent<StencilMask>()!.Enabled = false;
        Engine.Step(0.02f);
        // Its graphic now draws as a plain one: outer, inner, deep, sibling, outer undone, after.
        Assert.Equal(6, backend.Meshes.Count);
        Assert.Equal(new StencilState(1, equal, StencilOp.Keep, 1, 0, 15), backend.Meshes[1].Stencil);
        Assert.Equal(new StencilState(1, equal, StencilOp.Keep, 1, 0, 15), backend.Meshes[2].Stencil);
        Assert.True(StencilMaterials.Count < copies);
    }

    public sealed class ClippedEffect : Behaviour, IClippable
    {
        public readonly List<string> Calls = new();
        RectClip? clip;

        public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
        public RectClip? Clip => clip;

        protected override void OnEnable() => RecalculateClipping();
        protected override void OnDisable() => RecalculateClipping();

        public void RecalculateClipping()
        {
            var next = IsActiveAndEnabled ? RectClip.Nearest(this) : null;
            if (next == clip) return;
            clip?.RemoveClippable(this);
            clip = next;
            clip?.AddClippable(this);
        }

        public void Cull(Rect clipRect, bool validRect) => Calls.Add("cull " + validRect);
        public void SetClipRect(Rect clipRect, bool validRect) => Calls.Add($"rect {clipRect.x} {clipRect.y} {clipRect.width} {clipRect.height} {validRect}");
        public void SetClipSoftness(Vector2 clipSoftness) => Calls.Add($"soft {clipSoftness.x} {clipSoftness.y}");
    }

    [Fact]
    public void A_clippable_that_is_not_a_graphic_registers_with_the_nearest_clip_and_is_handed_its_rectangle()
    {
        var outer = Rect("outer", CanvasObject, 0, 0, 300, 100).AddComponent<RectClip>();
        var inner = Rect("inner", outer.GameObject, 0, 0, 100, 300).AddComponent<RectClip>();
        inner.Softness = new Vector2(2, 3);
        var effect = Rect("effect", inner.GameObject, 0, 0, 10, 10).AddComponent<ClippedEffect>();
        Engine.Step(0.02f);
        Assert.Same(inner, effect.Clip);
        Assert.Equal(new[] { "rect -50 -50 100 100 True", "soft 2 3", "cull True" }, effect.Calls);

        effect.Calls.Clear();
        inner.Enabled = false;
        Engine.Step(0.02f);
        Assert.Same(outer, effect.Clip);
        Assert.Equal(new[] { "rect 0 0 0 0 False", "rect -150 -50 300 100 True", "soft 0 0", "cull True" }, effect.Calls);
        Assert.Equal(0, inner.ClippableCount);
    }
}
