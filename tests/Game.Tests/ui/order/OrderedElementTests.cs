/*
 * Checks what UI elements do with the sorting order, visibility and group alpha that reach them
 * from the canvas above. The constructor creates the manager and a separate root canvas that
 * overrides sorting. Tests hang overriders or renderer elements below that root and run a frame,
 * in which the manager numbers them. Faded prepares the common case for the alpha tests: a tinted
 * renderer and an animation below two nested canvas groups. Orders and root visibility are checked
 * after a frame, alpha changes right after they are set.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.ui.order;

/// What overriders and renderer elements do with the orders, visibility and group alpha they get.
public sealed class OrderedElementTests : GameTest
{
    const string ColorShader = """
Shader "Test/Tint"
@property _Color color 0.5 0.5 1 0.8
@pass
@vertex
void main() { gl_Position = vec4(0.0); }
@fragment
uniform vec4 _Color;
out vec4 c;
void main() { c = _Color; }
""";

    readonly Canvas root;

    public OrderedElementTests()
    {
        StartFirstScene();
        var ui = new GameObject("UI");
        ui.AddComponent<Canvas>();
        ui.AddComponent<UIManager>();
        var go = new GameObject("root");
        go.AddComponent<RectTransform>();
        root = go.AddComponent<Canvas>();
        // Only a canvas that overrides sorting serves as the root from which elements are
        // numbered.
        root.OverrideSorting = true;
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void An_overrider_adds_its_layer_to_the_root_order_and_its_relative_order()
    {
        root.SortingOrder = 10;
        // These two siblings take the relative orders 1 and 2, which leaves 3 for the nested
        // canvas.
        for (int i = 0; i < 2; i++) Child(root.Transform, "before" + i).AddComponent<UIOrderCanvasOverrider>();
        var go = Child(root.Transform, "nested");
        go.AddComponent<Canvas>();
        var o = go.AddComponent<UIOrderCanvasOverrider>();
        o.addLayer = 2;
        Frames(1);
        // Root order 10, relative order 3 and added layer 2 make 15.
        Assert.Equal(15, go.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(go.GetComponent<Canvas>()!.OverrideSorting);
    }

    [Fact]
    public void Renderer_orders_follow_the_root_and_an_unchanged_offset_writes_nothing()
    {
        root.SortingOrder = 100;
        var holder = Child(root.Transform, "renderers");
        // Kept inactive until renderers and settings are in place, because the element records the
        // renderers' own orders when it is enabled.
        holder.SetActive(false);
        var r0 = Child(holder.Transform, "r0").AddComponent<MeshRenderer>();
        var r1 = Child(holder.Transform, "r1").AddComponent<MeshRenderer>();
        r1.SortingOrder = 5;
        var element = holder.AddComponent<UIRendererCanvas>();
        element.below = true;
        holder.SetActive(true);
        Frames(1);
        // The only element, marked below, gets the relative order -1. Each renderer keeps its own
        // order as an offset: 100 - 1 + 0 = 99 and 100 - 1 + 5 = 104.
        Assert.Equal((99, 104), (r0.SortingOrder, r1.SortingOrder));
        // A value written by hand works as a marker: it survives only if SetOrder with the same
        // offset returns without writing.
        r0.SortingOrder = 7;
        element.SetOrder(-1);
        Assert.Equal(7, r0.SortingOrder);
    }

    [Fact]
    public void A_renderer_destroyed_since_it_was_recorded_is_skipped()
    {
        var holder = Child(root.Transform, "renderers");
        holder.SetActive(false);
        var gone = Child(holder.Transform, "gone").AddComponent<MeshRenderer>();
        var kept = Child(holder.Transform, "kept").AddComponent<MeshRenderer>();
        var element = holder.AddComponent<UIRendererCanvas>();
        holder.SetActive(true);
        Frames(1);
        // Destroyed at once, so the element still has the renderer on record when the next order
        // arrives.
        EngineObject.DestroyNow(gone.GameObject);
        element.SetOrder(4);
        Assert.Equal(4, kept.SortingOrder);
        // Hiding goes through the recorded renderers too, so this second path must also step over
        // the destroyed one.
        root.Enabled = false;
        Frames(1);
        Assert.False(kept.Enabled);
        Assert.Empty(Errors);
    }

    (UIRendererCanvas element, MeshRenderer renderer, RendererMaterialPropertyBlock block, ClipPlayer anim, CanvasGroup outer, CanvasGroup inner) Faded()
    {
        // Outer and inner group are nested, so the alpha reaching the renderer is the product of
        // the two.
        var outerGo = Child(root.Transform, "outer");
        var outer = outerGo.AddComponent<CanvasGroup>();
        var innerGo = Child(outerGo.Transform, "inner");
        var inner = innerGo.AddComponent<CanvasGroup>();
        var holder = Child(innerGo.Transform, "renderers");
        holder.SetActive(false);
        var r = Child(holder.Transform, "r").AddComponent<MeshRenderer>();
        var mat = new Material(new Shader("Test/Tint", ColorShader));
        mat.SetColor("_Color", new Color(0.5f, 0.5f, 1, 0.8f));
        r.SharedMaterial = mat;
        var anim = holder.AddComponent<ClipPlayer>();
        var element = holder.AddComponent<UIRendererCanvas>();
        element.alphaAnims = new[] { anim };
        holder.SetActive(true);
        // The element has to go through a frame before its renderer's property block component is
        // fetched for the tests.
        Frames(1);
        return (element, r, r.GetComponent<RendererMaterialPropertyBlock>()!, anim, outer, inner);
    }

    static int ColorId => ShaderPropertyIds.Get("_Color");

    [Fact]
    public void Two_half_groups_fade_the_material_colour_to_a_quarter_and_full_alpha_removes_the_override()
    {
        var (_, _, block, anim, outer, inner) = Faded();
        // No frame runs between setting the alphas and reading the colour, so a change of group
        // alpha must be applied immediately.
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        Assert.True(block.GetColor(ColorId, out var c, 0));
        // 0.5 * 0.5 = 0.25 of the material's alpha 0.8 gives 0.2, while red, green and blue stay
        // as they are. The animations are off as long as the product is below 1.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.2f), c);
        Assert.False(anim.Enabled);
        outer.Alpha = 1;
        inner.Alpha = 1;
        Assert.False(block.GetColor(ColorId, out _, 0));
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_stops_the_product()
    {
        var (_, _, block, _, outer, inner) = Faded();
        inner.IgnoresParents = true;
        outer.Alpha = 0.1f;
        inner.Alpha = 0.5f;
        Assert.True(block.GetColor(ColorId, out var c, 0));
        // Only the inner group counts: 0.8 * 0.5 = 0.4. With the outer 0.1 included it would be
        // 0.04.
        Assert.Equal(0.4f, c.a, 5);
    }

    [Fact]
    public void An_override_colour_already_set_is_the_one_faded()
    {
        var (_, renderer, block, _, outer, _) = Faded();
        var own = new MaterialPropertyBlock();
        // Alpha 1 differs from the material's 0.8, so the result tells which colour was faded:
        // 0.25 from this override, 0.2 from the material.
        own.SetColor(ColorId, new Color(1, 0, 0, 1));
        renderer.SetOverrides(own);
        outer.Alpha = 0.25f;
        Assert.True(block.GetColor(ColorId, out var c, 0));
        Assert.Equal(new Color(1, 0, 0, 0.25f), c);
    }

    [Fact]
    public void Disabling_the_root_hides_the_renderers_and_enabling_it_shows_them_again()
    {
        var (_, renderer, _, anim, outer, _) = Faded();
        root.Enabled = false;
        Frames(1);
        Assert.False(renderer.Enabled);
        Assert.False(anim.Enabled);
        // The alpha changes while everything is hidden. Showing the root again must respect it, so
        // the renderer returns but the animation does not.
        outer.Alpha = 0.5f;
        root.Enabled = true;
        Frames(1);
        Assert.True(renderer.Enabled);
        Assert.False(anim.Enabled);   // alpha below 1: the animations stay off
        outer.Alpha = 1f;
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void A_puppetry_element_writes_the_sprite_mesh_order_which_reaches_the_renderer_before_a_draw()
    {
        root.SortingOrder = 20;
        var holder = Child(root.Transform, "puppet");
        holder.SetActive(false);
        var limb = Child(holder.Transform, "limb");
        var r = limb.AddComponent<MeshRenderer>();
        var sprite = limb.AddComponent<SpriteMesh>();
        // The sprite mesh's own order is the offset: root 20, relative order 1 and offset 3 make
        // 24.
        sprite.sortingOrder = 3;
        holder.AddComponent<UIPuppetryRendererCanvas>();
        holder.SetActive(true);
        Frames(1);
        Assert.Equal(24, sprite.sortingOrder);
        // Apply is called by hand here; it is the step that copies the sprite mesh's order to its
        // renderer.
        sprite.Apply(null!);
        Assert.Equal(24, r.SortingOrder);
    }
}
