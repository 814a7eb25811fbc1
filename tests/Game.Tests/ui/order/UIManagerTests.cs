/*
 * Checks how the UI manager numbers elements below each root canvas, using probes that record the
 * orders they receive. Enabling or moving an element, or marking it by hand, makes it dirty, and
 * the next frame renumbers the group of its root. Elements count up from 1 in sibling order, while
 * those marked below get negative numbers ending at -1. Root and Element build the hierarchy, and
 * a test runs a frame before it reads the orders. A second class covers placing world points on
 * the UI and the global line colour.
 */
using KilnEngine;

namespace Game.Tests.ui.order;

/// The manager's grouping and renumbering pass, over probes that record every order given.
public sealed class UIManagerTests : GameTest
{
    /// <summary>
    /// Replaces the effect of an order with a record of it. The full list shows how often an
    /// element was numbered, which the last value alone would hide.
    /// </summary>
    sealed class Probe : UIOrderCanvas
    {
        public readonly List<int> Orders = new();
        public override void SetOrder(int order) => Orders.Add(order);
        /// <summary>
        /// Returns 0 when no order has arrived, which cannot be mistaken for the expected numbers,
        /// as these start at 1 or end at -1.
        /// </summary>
        public int Last => Orders.Count == 0 ? 0 : Orders[^1];
    }

    readonly UIManager manager;

    public UIManagerTests()
    {
        StartFirstScene();
        var ui = new GameObject("UI");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        manager = ui.AddComponent<UIManager>();
    }

    /// <summary>
    /// The override flag makes the canvas count as a root. Without it the elements below would have
    /// none and would not be numbered.
    /// </summary>
    static Canvas Root(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Inactive while the probe is added, so the below flag is already set when the element
    /// registers itself on activation.
    /// </summary>
    static Probe Element(Transform parent, bool below = false)
    {
        var go = new GameObject("e");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.below = below;
        go.SetActive(true);
        return p;
    }

    [Theory]
    [InlineData("three in sibling order")]
    [InlineData("two below, two others")]
    [InlineData("all below")]
    [InlineData("marked twice, handled once")]
    [InlineData("moved from one root to another")]
    [InlineData("disabled and enabled again")]
    [InlineData("last element of a root removed")]
    public void Numbering(string name)
    {
        var a = Root("A");
        switch (name)
        {
            case "three in sibling order":
            {
                var p = new[] { Element(a.Transform), Element(a.Transform), Element(a.Transform) };
                // The third element moves to the front, so it takes 1 and pushes the other two to
                // 2 and 3.
                p[2].Transform.SetSiblingIndex(0);
                Frames(1);
                Assert.Equal(new[] { 2, 3, 1 }, p.Select(x => x.Last));
                break;
            }
            case "two below, two others":
            {
                var p = new[] { Element(a.Transform), Element(a.Transform, true), Element(a.Transform), Element(a.Transform, true) };
                Frames(1);
                // The two groups are numbered separately, each in sibling order: the elements at
                // index 1 and 3 are below and get -2 and -1, the others get 1 and 2.
                Assert.Equal(new[] { 1, -2, 2, -1 }, p.Select(x => x.Last));
                break;
            }
            case "all below":
            {
                var p = new[] { Element(a.Transform, true), Element(a.Transform, true), Element(a.Transform, true) };
                Frames(1);
                // With three below, numbering starts at -3, so the last one still ends directly
                // under the root at -1.
                Assert.Equal(new[] { -3, -2, -1 }, p.Select(x => x.Last));
                break;
            }
            case "marked twice, handled once":
            {
                var p = Element(a.Transform);
                // Enabling has marked the element already, so this is the second mark before the
                // same pass. It must still receive one order, and a frame without new marks must
                // send none.
                manager.SetOrderedCanvasDirty(p);
                Frames(1);
                Assert.Equal(new[] { 1 }, p.Orders);
                Frames(1);
                Assert.Equal(new[] { 1 }, p.Orders);
                break;
            }
            case "moved from one root to another":
            {
                var b = Root("B");
                var stay = Element(a.Transform);
                var mover = Element(a.Transform);
                var other = Element(b.Transform);
                Frames(1);
                Assert.Equal((1, 2, 1), (stay.Last, mover.Last, other.Last));
                // The mover becomes the second child of B and the late element the third, which
                // gives the orders 1, 2 and 3 there.
                mover.Transform.SetParent(b.Transform, false);
                var late = Element(b.Transform);
                Frames(1);
                Assert.Equal(new[] { 1 }, stay.Orders);   // A is not renumbered
                Assert.Equal((1, 2, 3), (other.Last, mover.Last, late.Last));
                break;
            }
            case "disabled and enabled again":
            {
                var p = new[] { Element(a.Transform), Element(a.Transform) };
                Frames(1);
                p[0].Enabled = false;
                // The group outlives the disabled element because the other one is still in it.
                Assert.Equal(1, manager.GroupCount);
                p[0].Enabled = true;
                // With the siblings swapped, the element that comes back has to be sorted in again
                // as number 2, not put back in its former place.
                p[1].Transform.SetAsFirstSibling();
                Frames(1);
                Assert.Equal((2, 1), (p[0].Last, p[1].Last));
                break;
            }
            case "last element of a root removed":
            {
                var p = Element(a.Transform);
                Frames(1);
                Assert.Equal(1, manager.GroupCount);
                p.Enabled = false;
                // The group disappears as soon as its last element is disabled, without waiting
                // for a frame.
                Assert.Equal(0, manager.GroupCount);
                // The pooled list comes back empty and serves the next group.
                var q = Element(Root("C").Transform);
                Frames(1);
                Assert.Equal(1, q.Last);
                break;
            }
        }
    }

    [Fact]
    public void Elements_enabled_before_the_manager_exists_are_numbered_when_it_starts()
    {
        // The manager has to be gone before the elements are enabled, so that they find none to
        // register with.
        EngineObject.DestroyNow(manager.GameObject);
        var a = Root("A");
        var p = new[] { Element(a.Transform), Element(a.Transform) };
        var ui = new GameObject("UI2");
        ui.AddComponent<Canvas>();
        // The new manager has to find the elements that are already enabled, since nothing marks
        // them again.
        ui.AddComponent<UIManager>();
        Frames(1);
        Assert.Equal((1, 2), (p[0].Last, p[1].Last));
    }

    [Fact]
    public void Elements_that_compare_equal_keep_their_previous_order_when_renumbered()
    {
        var a = Root("A");
        var host = new GameObject("shared");
        host.AddComponent<RectTransform>();
        host.Transform.SetParent(a.Transform, false);
        // Two elements on one object compare equal; many renumberings must never swap them.
        var first = host.AddComponent<Probe>();
        var second = host.AddComponent<Probe>();
        var extra = new List<Probe>();
        // The extra elements give the sort more to move around than the tied pair alone.
        for (int i = 0; i < 12; i++) extra.Add(Element(a.Transform));
        Frames(1);
        int f = first.Last, s = second.Last;
        // Even equal elements get different numbers. Which of the two comes first is left open;
        // the rounds below only require that it stays that way.
        Assert.NotEqual(f, s);
        for (int round = 0; round < 20; round++)
        {
            manager.SetOrderedCanvasDirty(extra[round % extra.Count]);
            // Marks just one of the pair, so the tie has to be settled by the previous order and
            // not by which element was marked.
            manager.SetOrderedCanvasDirty(second);
            Frames(1);
            Assert.Equal((f, s), (first.Last, second.Last));
        }
    }

    [Fact]
    public void An_element_under_canvases_that_do_not_override_sorting_has_no_root_and_an_empty_path()
    {
        var go = new GameObject("plain");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        var p = Element(go.Transform);
        Frames(1);
        Assert.Null(p.RootCanvas);
        Assert.Empty(p.SiblingIndexs);
        // Without a root no order is sent at all, not even a zero.
        Assert.Empty(p.Orders);
    }

    [Fact]
    public void A_destroyed_element_in_the_dirty_list_is_skipped()
    {
        var a = Root("A");
        var gone = Element(a.Transform);
        var kept = Element(a.Transform);
        Frames(1);
        // Both are marked first and one is destroyed afterwards, so the pass meets a dead entry in
        // its list. The survivor must move up from 2 to 1.
        manager.SetOrderedCanvasDirty(gone);
        manager.SetOrderedCanvasDirty(kept);
        EngineObject.DestroyNow(gone);
        Frames(1);
        Assert.Equal(1, kept.Last);
    }
}

/// World points placed on the UI by the manager.
public sealed class UIManagerPlacementTests : GameTest
{
    [Fact]
    public void A_world_point_lands_on_the_overlay_rect_under_its_screen_point_and_without_a_main_camera_nothing_moves()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "t");
        var ui = new GameObject("UI");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var manager = ui.AddComponent<UIManager>();
        var marker = new GameObject("marker");
        marker.Transform.SetParent(ui.Transform, false);
        var rt = marker.AddComponent<RectTransform>();
        // Brings the canvas layout up to date, so the position read next is settled and the
        // comparison sees only what PosSceneToUI does.
        Canvas.RefreshAll();
        var before = rt.Transform.Position;
        // No main camera exists yet, so the call has no view to project with and must leave the
        // marker where it is.
        manager.PosSceneToUI(rt, new Vector3(0, 0, 10));
        Assert.Equal(before, rt.Transform.Position);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var screen = cam.WorldToScreenPoint(new Vector3(1, 2, 10));
        // The camera is passed in directly here. On an overlay canvas the result must match the
        // screen point in pixels, and only x and y are compared.
        var placed = UIManager.CalculateScreenPosition(new Vector3(1, 2, 10), cam, manager.Canvas, rt);
        Assert.Equal(screen.x, placed.x, 3);
        Assert.Equal(screen.y, placed.y, 3);
    }

    [Fact]
    public void The_line_colour_is_the_global_shader_colour()
    {
        // The value is read back through the shader globals, so the check covers the hand-over to
        // the shaders and not just the property.
        UIManager.GQiCaiLineColor = new Color(0.25f, 0.5f, 0.75f, 1);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), ShaderGlobals.GetColor(ShaderProperties.IdOf("_GQiCaiLineColor")));
    }
}
