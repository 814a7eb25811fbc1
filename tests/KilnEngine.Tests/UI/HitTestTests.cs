namespace KilnEngine.Tests.UI;

/// <summary>Where a graphic's rectangle begins and ends for the pointer, and what a hit records, as the graphic's place changes.</summary>
public class HitTestTests : UITestBase
{
    List<PointerHit> HitsAt(float x, float y)
    {
        var hits = new List<PointerHit>();
        Events.HitTestAll(new PointerEventData(Events) { Position = new Vector2(x, y) }, hits);
        return hits;
    }

    bool Hit(GameObject go, float x, float y) => HitsAt(x, y).Exists(h => h.GameObject == go);

    // A 100 x 100 box at the screen's centre (400, 300), placed as the case says; the point is on
    // one of its edges. The edges on the low sides of the box's own x and y count, the high ones do
    // not, wherever they land on the screen, and the screen point is the hit's world point.
    [Theory]
    [InlineData("as placed", 350, 300, true)]
    [InlineData("as placed", 450, 300, false)]
    [InlineData("as placed", 400, 250, true)]
    [InlineData("as placed", 400, 350, false)]
    // x 362.5..437.5, y 237.5..362.5: the low edges come out exactly at -50 only when the scale is
    // divided out, not multiplied by its rounded inverse.
    [InlineData("scaled by 0.75 x 1.25", 362.5f, 300, true)]
    [InlineData("scaled by 0.75 x 1.25", 437.5f, 300, false)]
    [InlineData("scaled by 0.75 x 1.25", 400, 237.5f, true)]
    [InlineData("scaled by 0.75 x 1.25", 400, 362.5f, false)]
    // Turned half round: its low edges are on the screen's right and top.
    [InlineData("turned half round", 450, 300, true)]
    [InlineData("turned half round", 350, 300, false)]
    [InlineData("turned half round", 400, 350, true)]
    [InlineData("turned half round", 400, 250, false)]
    // Under a parent moved by (10, -20) and scaled by 1.5: x 335..485, y 205..355.
    [InlineData("under a moved, scaled parent", 335, 280, true)]
    [InlineData("under a moved, scaled parent", 485, 280, false)]
    [InlineData("under a moved, scaled parent", 410, 205, true)]
    [InlineData("under a moved, scaled parent", 410, 355, false)]
    public void The_low_edges_of_a_rectangle_are_hit_and_the_high_edges_are_not(string placing, float x, float y, bool expected)
    {
        var parent = Rect("parent", CanvasObject, 0, 0, 200, 200);
        var box = Box("box", parent, 0, 0, 100, 100);
        switch (placing)
        {
            case "scaled by 0.75 x 1.25": box.Transform.LocalScale = new Vector3(0.75f, 1.25f, 1); break;
            case "turned half round": box.Transform.LocalRotation = new Quaternion(0, 0, 1, 0); break;
            case "under a moved, scaled parent":
                parent.GetComponent<RectTransform>()!.AnchorOffset = new Vector2(10, -20);
                parent.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
                break;
        }

        var hits = HitsAt(x, y);
        Assert.Equal(expected, hits.Exists(h => h.GameObject == box));
        Assert.Equal(expected, UIRectUtility.RectangleContainsScreenPoint(box.GetComponent<RectTransform>()!, new Vector2(x, y), null));
        if (expected) Assert.Equal(new Vector3(x, y, 0), hits.Find(h => h.GameObject == box).WorldPosition);
    }

    // A 100 x 100 box at the screen's centre squashed by a zero scale: flat in z it is still drawn
    // whole and is hit where it is drawn; flat in x or y (or all three, a pop-up scaling in from
    // nothing) it covers no pixel and is hit nowhere.
    [Theory]
    [InlineData(1, 1, 0, 400, 300, true)]
    [InlineData(1, 1, 0, 360, 330, true)]
    [InlineData(1, 1, 0, 340, 300, false)]
    [InlineData(1, 1, 0, 400, 360, false)]
    [InlineData(0, 1, 1, 400, 300, false)]
    [InlineData(1, 0, 1, 400, 300, false)]
    [InlineData(0, 0, 0, 400, 300, false)]
    [InlineData(0, 0, 0, 10, 10, false)]
    public void A_rectangle_squashed_by_a_zero_scale_is_hit_only_where_it_is_drawn(float sx, float sy, float sz, float x, float y, bool expected)
    {
        var box = Box("box", CanvasObject, 0, 0, 100, 100);
        box.Transform.LocalScale = new Vector3(sx, sy, sz);

        var hits = HitsAt(x, y);
        Assert.Equal(expected, hits.Exists(h => h.GameObject == box));
        Assert.Equal(expected, UIRectUtility.RectangleContainsScreenPoint(box.GetComponent<RectTransform>()!, new Vector2(x, y), null));
        if (expected) Assert.Equal(new Vector3(x, y, 0), hits.Find(h => h.GameObject == box).WorldPosition);
    }

    [Fact]
    public void Hits_follow_a_list_whose_parent_moves_turns_and_scales_between_frames()
    {
        // Two rows of a list, 100 x 40, one above the other at the screen's centre.
        var content = Rect("content", CanvasObject, 0, 0, 100, 80);
        var upper = Box("upper", content, 0, 20, 100, 40);
        var lower = Box("lower", content, 0, -20, 100, 40);
        var rect = content.GetComponent<RectTransform>()!;
        Assert.True(Hit(upper, 400, 330));
        Assert.True(Hit(lower, 400, 270));

        // Moved up by one row: the lower row is where the upper one was.
        rect.AnchorOffset = new Vector2(0, 40);
        Assert.True(Hit(lower, 400, 330));
        Assert.False(Hit(upper, 400, 330));
        Assert.True(Hit(upper, 400, 370));

        // Turned half round about its centre (400, 340): the rows swap places, their low x edges on the right.
        content.Transform.LocalRotation = new Quaternion(0, 0, 1, 0);
        Assert.True(Hit(upper, 400, 330));
        Assert.True(Hit(lower, 400, 350));
        Assert.True(Hit(upper, 450, 330));
        Assert.False(Hit(upper, 350, 330));

        // Moved back while turned, then scaled by 2 across: x 300..500, the low edge on the right.
        rect.AnchorOffset = new Vector2(0, 0);
        Assert.True(Hit(upper, 400, 290));
        Assert.False(Hit(upper, 320, 290));
        content.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(Hit(upper, 320, 290));
        Assert.True(Hit(upper, 500, 290));
        Assert.False(Hit(upper, 300, 290));

        // Placed in the world: the scale and the turn stay, the place is new.
        content.Transform.Position = new Vector3(200, 100, 0);
        Assert.True(Hit(upper, 200, 90));
        Assert.True(Hit(lower, 200, 110));
        Assert.False(Hit(upper, 400, 290));
    }

    [Fact]
    public void A_hit_through_a_camera_records_the_world_point_its_distance_and_the_normal_of_the_graphic_it_hit()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, -2, -5);
        Canvas.Mode = CanvasMode.InFrontOfCamera;
        Canvas.WorldCamera = cam;
        var back = Box("back", CanvasObject, 0, 0, 400, 400);
        var tilted = Box("tilted", CanvasObject, 20, 10, 200, 200);
        tilted.Transform.LocalRotation = Quaternion.Euler(0, 30, 10);
        Engine.Step(0.02f);

        var point = new Vector2(437, 318);
        var hits = HitsAt(point.x, point.y);
        Assert.Equal(new[] { tilted, back }, hits.Select(h => h.GameObject));
        foreach (var hit in hits)
        {
            var rt = hit.GameObject!.GetComponent<RectTransform>()!;
            Assert.True(UIRectUtility.ScreenPointToWorldPointInRectangle(rt, point, cam, out var world));
            Assert.Equal(world, hit.WorldPosition);
            Assert.Equal((world - cam.Transform.Position).Magnitude, hit.Distance);
            Assert.Equal(rt.Transform.Rotation * Vector3.Back, hit.WorldNormal);
            Assert.True(UIRectUtility.RectangleContainsScreenPoint(rt, point, cam));
        }
    }
}
