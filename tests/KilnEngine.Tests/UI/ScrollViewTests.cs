/*
 * Drives a ScrollView with fed pointer states and checks where the content ends up, through
 * AnchorOffset, Velocity and the normalised position. The constructor builds the view and its
 * content, and xUnit runs it anew for each test case, so no scroll state carries over. Dragging,
 * gliding and paging need frames, which the tests advance with Mouse or Engine.Step, while
 * positions set from code are read back with no frame between.
 */
namespace KilnEngine.Tests.UI;

/// <summary>A vertical scroll view 200 x 300 at the screen centre over a content 1000 high anchored to its top.</summary>
public class ScrollViewTests : UITestBase
{
    readonly ScrollView view;
    readonly RectTransform content;
    readonly List<Vector2> changes = new();

    public ScrollViewTests()
    {
        var go = Box("view", CanvasObject, 0, 0, 200, 300);
        view = go.AddComponent<ScrollView>();
        var c = new GameObject("content");
        c.Transform.SetParent(go.Transform, false);
        content = c.AddComponent<RectTransform>();
        // Both vertical anchors and the pivot lie on the top edge, so AnchorOffset.y is 0 with the
        // tops aligned and grows as the view scrolls down, to 1000 - 300 = 700 at the bottom. A
        // zero width offset keeps the content as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeOffset = new Vector2(0, 1000);
        view.Content = content;
        view.Horizontal = false;
        view.OnValueChanged.AddListener(changes.Add);
        Mouse(10, 10, false);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_resists_and_springs_back_after_the_release_without_overshooting()
    {
        Mouse(400, 300, false);
        Mouse(400, 300, true);
        // This first move only starts the drag: the expected pull below counts from 290, so 290 -
        // 190 = 100, which the resistance cuts to about 46.5.
        Mouse(400, 290, true);
        Mouse(400, 190, true);
        // 100 pulled past the edge stands (1 - 1 / (100 * 0.55 / 300 + 1)) * 300 beyond it.
        Assert.Equal(-(1 - 1 / (100 * 0.55f / 300 + 1)) * 300, content.AnchorOffset.y, 2);
        Mouse(400, 190, false);
        float last = content.AnchorOffset.y;
        for (int i = 0; i < 50; i++)
        {
            Mouse(400, 190, false);
            float y = content.AnchorOffset.y;
            // Each frame may only bring the content nearer to the edge and never carry it past 0;
            // the 0.0001 allows for rounding.
            Assert.True(y >= last - 0.0001f && y <= 0.0001f, $"frame {i}: {y} after {last}");
            last = y;
        }
        Assert.True(content.AnchorOffset.y > -0.05f);
        for (int i = 0; i < 100; i++) Mouse(400, 190, false);
        Assert.True(content.AnchorOffset.y is > -0.001f and <= 0f);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Equal(1f, changes[^1].y, 3);
    }

    [Fact]
    public void Released_with_speed_the_content_glides_on_slowing_by_the_deceleration_rate_each_second()
    {
        // Starting 100 below the top leaves room: the glide covers about 127 and ends near 227,
        // well inside the 0 to 700 range, so no edge disturbs the decay.
        content.AnchorOffset = new Vector2(0, 100);
        view.Velocity = new Vector2(0, 300);
        float moved = 0, v = 300;
        for (int i = 0; i < 50; i++)
        {
            // The speed is cut before the move, and the order matters to the sum. Fifty frames of
            // 0.02 make one second, so the factors multiply to 0.135 and 300 falls to 40.5.
            v *= MathF.Pow(0.135f, 0.02f);
            moved += v * 0.02f;
            Mouse(10, 10, false);
        }
        Assert.Equal(300 * 0.135f, view.Velocity.y, 1);
        Assert.Equal(100 + moved, content.AnchorOffset.y, 2);
        // Normalised: 0 at the bottom, 1 at the top of the 700 the content can move.
        Assert.Equal(1 - content.AnchorOffset.y / 700f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer_and_a_clamped_view_stops_at_the_edges()
    {
        view.WheelSensitivity = 30;
        view.Edges = ScrollEdges.Clamped;
        Input.FeedMouse(new Vector2(400, 300), false, false, false, new Vector2(0, -1));
        Engine.Step(0.02f);
        Assert.Equal(30f, content.AnchorOffset.y, 3);
        // Five notches back would move 150 from an offset of 30; the clamped view must stop at 0
        // instead of going to -120.
        Input.FeedMouse(new Vector2(400, 300), false, false, false, new Vector2(0, 5));
        Engine.Step(0.02f);
        Assert.Equal(0f, content.AnchorOffset.y, 3);
        Input.FeedMouse(new Vector2(10, 10), false, false, false, new Vector2(0, -1));
        Engine.Step(0.02f);
        Assert.Equal(0f, content.AnchorOffset.y, 3);
    }

    [Fact]
    public void A_normalised_position_moves_the_content_and_a_self_hiding_scrollbar_shows_only_when_needed()
    {
        var barObject = Box("bar", CanvasObject, 120, 0, 20, 300);
        var handle = Box("handle", barObject, 0, 0, 0, 0);
        var bar = barObject.AddComponent<Scrollbar>();
        bar.Handle = handle.GetComponent<RectTransform>();
        bar.Direction = SlideDirection.BottomToTop;
        view.VerticalBar = bar;
        view.VerticalBarVisibility = ScrollbarVisibility.AutoHide;
        view.VerticalNormalizedPosition = 0.5f;
        // Half of the 700 of travel, applied by the setter before any frame runs.
        Assert.Equal(350f, content.AnchorOffset.y, 2);
        Mouse(10, 10, false);
        // The bar's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(0.5f, bar.Value, 3);
        bar.Value = 1f;
        Assert.Equal(0f, content.AnchorOffset.y, 2);
        // At 200 high the content fits the view of 300, so nothing is left to scroll and the next
        // frame hides the bar.
        content.SizeOffset = new Vector2(0, 200);
        Mouse(10, 10, false);
        Assert.False(barObject.ActiveSelf);
    }

    [Fact]
    public void A_press_on_a_scrollbar_track_pages_towards_the_pointer_while_held_until_the_handle_reaches_it()
    {
        var barObject = Box("bar", CanvasObject, 0, 0, 20, 300);
        var handle = Box("handle", barObject, 0, 0, 0, 0);
        var bar = barObject.AddComponent<Scrollbar>();
        bar.Handle = handle.GetComponent<RectTransform>();
        bar.Direction = SlideDirection.BottomToTop;
        bar.Size = 0.2f;
        bar.Value = 1f;
        var values = new List<float>();
        // Listening starts after the set-up values are assigned, so the list holds only the
        // changes made by paging.
        bar.OnValueChanged.AddListener(values.Add);
        // The handle covers the top fifth (390 to 450 up the screen); a press near the bottom pages down.
        Mouse(400, 160, true);
        Mouse(400, 160, true);
        Mouse(400, 160, true);
        Mouse(400, 160, true);
        Mouse(400, 160, true);
        Mouse(400, 160, false);
        // Each held frame pages by the handle's size. At 0.2 the handle spans 198 to 258, still
        // above the pointer at 160; at 0 it spans 150 to 210 and covers it.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f }, values.Select(v => MathF.Round(v, 3)));
    }

    // The bounds are measured once while nothing moves; each of these changes must be seen.
    [Theory]
    [InlineData("the content moved by code")]
    [InlineData("the content resized")]
    [InlineData("the view resized")]
    public void The_normalised_position_is_measured_again_after_the_content_or_the_view_changes(string change)
    {
        content.AnchorOffset = new Vector2(0, 70);
        Assert.Equal(0.9f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(0.9f, view.VerticalNormalizedPosition, 3);
        // Each change gives 0.8 by another route: 1 - 140 / 700 after the move, and 1 - 70 / 350
        // after either resize. No frame runs before the last read, so the getter itself must
        // notice the change.
        switch (change)
        {
            case "the content moved by code": content.Transform.LocalPosition += new Vector3(0, 70, 0); break;
            case "the content resized": content.SizeOffset = new Vector2(0, 650); break;
            case "the view resized": view.GetComponent<RectTransform>()!.SizeOffset = new Vector2(200, 650); break;
        }
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 3);
    }
}
