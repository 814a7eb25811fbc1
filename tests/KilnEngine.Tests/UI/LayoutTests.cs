/*
 * Checks how rectangles get their place: from anchors, pivot and offsets in the parent, from a
 * world position set by code, and from the screen or camera the canvas follows. Tests change a
 * rectangle or the screen, usually call Canvas.RefreshAll to lay the tree out, then compare
 * rectangles, corners or positions. Overlay expectations count from the 800 by 600 screen, whose
 * centre (400, 300) is where the canvas's middle lies. One test also draws through a headless
 * backend to see the order of canvases, and the last checks that changes made behind the layout's
 * back are not lost.
 */
namespace KilnEngine.Tests.UI;

public class LayoutTests : UITestBase
{
    [Fact]
    public void An_overlay_canvas_covers_the_screen_in_pixels()
    {
        Canvas.RefreshAll();
        var rt = CanvasObject.GetComponent<RectTransform>()!;
        // Rect is measured from the pivot, here the centre, so it starts at minus half the screen;
        // the world corners run from the lower left at index 0 to the upper right at index 2.
        Assert.Equal(new Rect(-400, -300, 800, 600), rt.Rect);
        var corners = new Vector3[4];
        rt.FillWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(800, 600, 0), corners[2]);
    }

    [Theory]
    // anchors min, max, pivot, size delta, anchored position -> rect and world centre of the rect
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20, -50, -25, 100, 50, 410, 320)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 0, 0, 0, 0, 100, 50, 50, 25)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, 0, 0, -100, -50, 100, 50, 750, 575)]
    // Stretched over the whole parent, inset by 10 on every side.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -20, 0, 0, -390, -290, 780, 580, 400, 300)]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float sx, float sy, float ax, float ay, float rx, float ry, float rw, float rh, float cx, float cy)
    {
        var go = new GameObject("e");
        go.Transform.SetParent(CanvasObject.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aminx, aminy);
        rt.AnchorMax = new Vector2(amaxx, amaxy);
        rt.Pivot = new Vector2(px, py);
        // The size is the span between the anchors plus this offset. With both anchors on one
        // point the span is zero and the offset is the size; in the stretched case 800 - 20 and
        // 600 - 20 give 780 by 580.
        rt.SizeOffset = new Vector2(sx, sy);
        // This is the distance from the anchor to the pivot. In the third case the anchor is the
        // corner (800, 600) and the pivot the rectangle's own upper right, so the centre lies half
        // a size back, at (750, 575).
        rt.AnchorOffset = new Vector2(ax, ay);
        Canvas.RefreshAll();
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        var c = new Vector3[4];
        rt.FillWorldCorners(c);
        // The midpoint of two opposite corners is the centre, whatever the pivot.
        Assert.Equal(new Vector3(cx, cy, 0), (c[0] + c[2]) * 0.5f);
    }

    [Fact]
    public void A_corner_anchored_element_follows_a_screen_resize_and_a_stretched_one_resizes()
    {
        var corner = Box("corner", CanvasObject, -10, -10, 20, 20).GetComponent<RectTransform>()!;
        // The offset (-10, -10) now counts from the parent's upper right corner, which puts the
        // pivot at (790, 590).
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        var panel = Box("panel", CanvasObject, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        Canvas.RefreshAll();
        Assert.Equal(new Vector3(790, 590, 0), corner.Transform.Position);

        // Opening another display changes the screen size; the canvas takes it up in the refresh
        // that follows.
        new HeadlessDisplay().Open(1000, 500, "resized");
        Canvas.RefreshAll();
        Assert.Equal(new Vector3(990, 490, 0), corner.Transform.Position);
        Assert.Equal(new Vector2(1000, 500), panel.Rect.Size);
        // A resize moves the rectangle in the world but must leave its stored offset alone.
        Assert.Equal(new Vector2(-10, -10), corner.AnchorOffset);
    }

    [Fact]
    public void A_world_position_set_on_the_transform_becomes_the_anchored_position()
    {
        var rt = Box("e", CanvasObject, 0, 0, 10, 10).GetComponent<RectTransform>()!;
        Canvas.RefreshAll();
        rt.Transform.Position = new Vector3(100, 150, 0);
        // The anchor is the screen centre, so the offset is (100 - 400, 150 - 300).
        Assert.Equal(new Vector2(-300, -150), rt.AnchorOffset);
        Canvas.RefreshAll();
        // A later refresh places from the offset, so the position would jump back if setting it
        // had not updated the offset.
        Assert.Equal(new Vector3(100, 150, 0), rt.Transform.Position);
    }

    [Fact]
    public void A_clone_keeps_the_rectangle_and_a_position_moved_by_code()
    {
        var rt = Box("e", CanvasObject, 0, 0, 30, 20).GetComponent<RectTransform>()!;
        // Anchors that differ make the size depend on the parent, so the clone has to carry
        // anchors and offsets, not just a finished size.
        rt.AnchorMin = Vector2.Zero;
        Canvas.RefreshAll();
        rt.Transform.Position = new Vector3(100, 150, 0);
        var copy = EngineObject.Instantiate(rt.GameObject, CanvasObject.Transform).GetComponent<RectTransform>()!;
        Canvas.RefreshAll();
        Assert.Equal((rt.AnchorMin, rt.SizeOffset, rt.AnchorOffset), (copy.AnchorMin, copy.SizeOffset, copy.AnchorOffset));
        Assert.Equal(rt.Transform.Position, copy.Transform.Position);
    }

    [Fact]
    public void A_screen_point_maps_into_a_rectangle_seen_by_a_camera()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        Canvas.Mode = CanvasMode.InFrontOfCamera;
        Canvas.WorldCamera = cam;
        var rt = Box("e", CanvasObject, 0, 0, 100, 100).GetComponent<RectTransform>()!;
        Canvas.RefreshAll();
        // The camera stands at the origin, and the canvas is set 100 units in front of it.
        Assert.Equal(new Vector3(0, 0, 100), CanvasObject.Transform.Position);
        Assert.True(UIRectUtility.RectangleContainsScreenPoint(rt, new Vector2(400, 300), cam));
        Assert.True(UIRectUtility.ScreenToLocalPoint(rt, new Vector2(440, 300), cam, out var local));
        // The point is 40 pixels right of the screen centre and comes out as 40 units, so a unit
        // covers a pixel here. The box reaches 50 to either side, which is why 460 below misses.
        Assert.Equal(40f, local.x, 2);
        Assert.False(UIRectUtility.RectangleContainsScreenPoint(rt, new Vector2(460, 300), cam));
    }

    [Fact]
    public void Canvases_draw_back_to_front_and_a_disabled_canvas_hides_its_tree()
    {
        var backend = new HeadlessUIDrawBackend();
        UIRenderer.Backend = backend;
        try
        {
            var a = Box("a", CanvasObject, 0, 0, 10, 10);
            a.GetComponent<Image>()!.Color = Color.Red;
            var top = new GameObject("top");
            top.AddComponent<RectTransform>();
            var topCanvas = top.AddComponent<Canvas>();
            topCanvas.SortingOrder = 5;
            Box("b", top, 0, 0, 10, 10).GetComponent<Image>()!.Color = Color.Blue;
            Canvas.SortingOrder = 1;
            Frames(1);
            // Quads are listed as they were drawn, so the lower sorting order comes first: 1
            // before 5 here, then 5 before 9.
            Assert.Equal(new[] { Color.Red, Color.Blue }, backend.Quads.Select(q => q.color));
            Canvas.SortingOrder = 9;
            Frames(1);
            Assert.Equal(new[] { Color.Blue, Color.Red }, backend.Quads.Select(q => q.color));
            topCanvas.Enabled = false;
            Frames(1);
            Assert.Equal(new[] { Color.Red }, backend.Quads.Select(q => q.color));
        }
        finally { UIRenderer.Backend = null; }
    }

    // A tree laid out once is left alone by later walks until something changes; a move of a
    // rectangle then places only what that move changed. What changes outside the rectangles'
    // setters must still be placed when the parent moves next, as a walk of the whole tree would.
    [Theory]
    [InlineData("a rect transform added to an object placed by code")]
    [InlineData("a rectangle moved in from another parent")]
    [InlineData("a rectangle moved by code")]
    [InlineData("the canvas switched off and on")]
    public void A_rectangle_changed_outside_its_setters_is_placed_when_its_parent_moves_next(string change)
    {
        var panel = Rect("panel", CanvasObject, 0, 0, 200, 100).GetComponent<RectTransform>()!;
        var other = Rect("other", CanvasObject, 300, 0, 40, 40);
        // In the reparenting case the child starts under a 40 by 40 box, where its corner anchor
        // lies at (20, 20). Under the panel it must become (100, 50), half of 200 by 100.
        var child = Rect("child", change.Contains("another parent") ? other : panel.GameObject, 0, 0, 20, 20).GetComponent<RectTransform>()!;
        child.AnchorMin = child.AnchorMax = Vector2.One;
        var plain = new GameObject("plain");
        plain.Transform.SetParent(panel.Transform, false);
        plain.Transform.LocalPosition = new Vector3(7, 7, 0);
        Canvas.RefreshAll();
        // The second refresh meets a tree that is already laid out, so the change below is made to
        // a settled one.
        Canvas.RefreshAll();

        RectTransform moved = child;
        switch (change)
        {
            case "a rect transform added to an object placed by code":
                // The new rectangle is placed by its own anchors and offset, so the (7, 7) set by
                // code does not survive.
                moved = plain.AddComponent<RectTransform>();
                break;
            case "a rectangle moved in from another parent":
                child.Transform.SetParent(panel.Transform, false);
                break;
            case "a rectangle moved by code":
                child.Transform.LocalPosition = new Vector3(50, 20, 0);
                break;
            case "the canvas switched off and on":
                Canvas.Enabled = false;
                // Set while the canvas is off, this position must still hold once it is on again.
                child.Transform.LocalPosition = new Vector3(50, 20, 0);
                Canvas.Enabled = true;
                break;
        }
        // No refresh follows before the positions are read, so moving the panel has to be enough
        // to get the child placed.
        panel.AnchorOffset = new Vector2(10, -5);

        var expected = change switch
        {
            "a rect transform added to an object placed by code" => new Vector3(0, 0, 0),
            "a rectangle moved in from another parent" => new Vector3(100, 50, 0),
            _ => new Vector3(50, 20, 0),
        };
        Assert.Equal(expected, moved.Transform.LocalPosition);
        // The panel's centre is (400 + 10, 300 - 5). The child moved in from the other parent, for
        // example, ends at (510, 345).
        Assert.Equal(new Vector3(410, 295, 0) + expected, moved.Transform.Position);
        // A walk of the whole tree finds nothing left to place.
        var before = new[] { panel, child, moved }.Select(r => r.Transform.LocalPosition).ToArray();
        Canvas.Enabled = false;
        Canvas.Enabled = true;
        Canvas.RefreshAll();
        Assert.Equal(before, new[] { panel, child, moved }.Select(r => r.Transform.LocalPosition));
    }
}
