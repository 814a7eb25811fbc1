/*
 * Drives the pager ScrollRectPage and the drag switch NestedScrollRect without a window, by
 * calling their pointer handlers directly and running frames with Engine.Step. Each test class
 * builds its scene in the constructor, which xUnit runs anew for each test case, so no case sees
 * another's state. In the pager a release picks the page and the target at once, while the content
 * moves only in the frames that follow; checks on targetPos therefore need no frame, and checks on
 * the glide do. With the nested views the outcome is read from which of the two ScrollViews is
 * enabled.
 */
using KilnEngine;

namespace Game.Tests.ui.scroll;

/// <summary>
/// A horizontal pager: a view 100 wide at the centre of an 800 x 600 overlay canvas and a content of
/// three 100-wide pages centred in it, so page k stands at the content position 100 - 100 k.
/// </summary>
public sealed class PagerTests : GameTest
{
    readonly ScrollRectPage pager;
    readonly RectTransform view, content;
    /// <summary>
    /// Collects the page number of each OnPageChanged event in order, so an empty list shows that
    /// none was raised.
    /// </summary>
    readonly List<int> changes = new();

    public PagerTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "pager");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var viewObject = new GameObject("View");
        viewObject.Transform.SetParent(canvas.Transform, false);
        view = viewObject.AddComponent<RectTransform>();
        view.SizeOffset = new Vector2(100, 100);
        var contentObject = new GameObject("Content");
        contentObject.Transform.SetParent(viewObject.Transform, false);
        content = contentObject.AddComponent<RectTransform>();
        content.SizeOffset = new Vector2(300, 100);
        pager = viewObject.AddComponent<ScrollRectPage>();
        pager.viewRect = view;
        pager.contentRect = content;
        pager.pageSize = 100;
        pager.adjustSpeed = 10;
        pager.pagingSensitivity = 10;
        // Page 0's own position, (300 - 100) / 2, so the content starts at rest and the first
        // frame has nothing to glide to.
        content.AnchorOffset = new Vector2(100, 0);
        // Attached before the first frame, so an event raised while the pager sets itself up would
        // also land in the list the tests expect to be empty.
        pager.OnPageChanged.AddListener(changes.Add);
        Engine.Step(0.02f);
    }

    /// <summary>
    /// Stands in for a whole drag: it puts the content and its speed where a drag would have left
    /// them and sends only the end of it. The content is still at the given position on return, as
    /// no frame has run.
    /// </summary>
    void Release(float at, float speed = 0)
    {
        content.AnchorOffset = new Vector2(at, 0);
        pager.curSpeed = speed;
        pager.OnEndDrag(new PointerEventData(null));
    }

    [Fact]
    public void Three_pages_centre_page_zero_and_step_by_the_page_size()
    {
        Assert.Equal(3, pager.TotalePageCount);
        Assert.Equal(new[] { 100f, 0f, -100f }, Enumerable.Range(0, 3).Select(pager.getPagePos));
        Assert.Equal(0, pager.CurrentPage);
    }

    /// <summary>
    /// Pages 0, 1 and 2 stand at 100, 0 and -100. From -60 page 2 is 40 away and page 1 is 60 away;
    /// the last row carries the content to -100 + 2000 = 1900, far before page 0, and stops there.
    /// </summary>
    [Theory]
    [InlineData(-60f, 0f, 2)]        // nearer page 2 than page 1
    [InlineData(50f, 0f, 0)]         // half-way between pages 0 and 1: the lower page wins
    [InlineData(100f, -400f, 1)]     // 100 - 400 * 400 / (2 * 10 * 100) = 20: page 1
    [InlineData(100f, -2000f, 2)]    // a flick far past the end lands on the last page, no further
    [InlineData(-100f, 2000f, 0)]
    public void A_release_snaps_to_the_page_nearest_to_where_its_speed_carries_the_content(float at, float speed, int page)
    {
        Release(at, speed);
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(pager.getPagePos(page), pager.targetPos);
        // The pager starts on page 0, so a release that lands there changes nothing and must raise
        // no event.
        Assert.Equal(page == 0 ? Array.Empty<int>() : new[] { page }, changes);
        Assert.Equal(0f, pager.curSpeed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void Without_a_positive_sensitivity_a_flick_ignores_its_speed_and_snaps_to_the_nearest_page(float sensitivity)
    {
        pager.pagingSensitivity = sensitivity;
        Release(-60f, -5000f);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(-100f, pager.targetPos);
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void The_content_glides_to_its_target_over_frames_and_stops_within_a_hundred_thousandth()
    {
        Release(-60f);
        Engine.Step(0.05f);
        // The step covers the share adjustSpeed * time of the remaining way, 10 * 0.05 = 0.5,
        // which takes the content from -60 to -80.
        Assert.Equal(-60f + (-100f + 60f) * 0.5f, content.AnchorOffset.x, 3);
        for (int i = 0; i < 200; i++) Engine.Step(0.05f);
        Assert.True(MathF.Abs(content.AnchorOffset.x + 100f) <= 0.00001f);
        // Now the share is 100 * 0.02 = 2. It has to be capped at 1, or the content would
        // overshoot from 20 to -20 instead of landing on page 1 at 0.
        pager.adjustSpeed = 100;
        Release(20f);
        Engine.Step(0.02f);
        Assert.Equal(0f, content.AnchorOffset.x);
    }

    [Fact]
    public void Dragged_one_view_size_beyond_the_last_page_the_content_stands_about_0_355_view_sizes_beyond_it()
    {
        // Starts on the last page, so the whole 100 pulled to the left, one view width, goes
        // beyond the end.
        content.AnchorOffset = new Vector2(-100, 0);
        var press = new PointerEventData(null) { Position = new Vector2(400, 300) };
        pager.OnBeginDrag(press);
        pager.OnDrag(new PointerEventData(null) { Position = new Vector2(300, 300) });
        // The pull is damped: 100 * (1 - 1 / 1.55) is about 35.5, so the content stands near
        // -135.5 and not at -200.
        Assert.Equal(-100f - (1 - 1 / 1.55f) * 100f, content.AnchorOffset.x, 3);
        Assert.True(pager.isDragging);
    }

    [Fact]
    public void ScrollToPage_clamps_the_page_and_raises_nothing()
    {
        pager.ScrollToPage(99);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(-100f, pager.targetPos);
        pager.ScrollToPage(-3);
        Assert.Equal(0, pager.CurrentPage);
        // Steps on from the clamped page 0. The list stays empty through all three calls because a
        // move asked for by code is not reported, unlike a release.
        pager.ScrollToNextPage();
        Assert.Equal(1, pager.CurrentPage);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_change_of_the_content_size_re_centres_the_pages_on_the_next_frame()
    {
        // Nobody tells the pager about the new size; it has to notice it in the frame. 500 / 100
        // gives 5 pages, and page 0 moves to (500 - 100) / 2 = 200.
        content.SizeOffset = new Vector2(500, 100);
        Engine.Step(0.02f);
        Assert.Equal(5, pager.TotalePageCount);
        Assert.Equal(200f, pager.getPagePos(0));
    }

    [Fact]
    public void Page_toggles_are_cloned_from_the_template_and_switching_one_on_sends_the_content_to_its_page()
    {
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(view.Transform.Parent!, false);
        bar.AddComponent<RectTransform>();
        var template = new GameObject("PageToggle");
        template.Transform.SetParent(bar.Transform, false);
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        var templateToggle = template.AddComponent<Toggle>();
        // The template is switched off, so the clones have to be switched on by the pager to pass
        // the check below.
        template.SetActive(false);
        pager.pageToggle = templateToggle;
        // The new size makes the next frame count the pages again, 400 / 100 = 4, with the
        // template already in place.
        content.SizeOffset = new Vector2(400, 100);
        Engine.Step(0.02f);
        Assert.Equal(4, pager.pageToggles!.Count);
        Assert.All(pager.pageToggles, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.True(pager.pageToggles[pager.CurrentPage].IsOn);
        // Page 3 stands at 150 - 3 * 100 = -150. The target is set by the toggle's change itself,
        // with no frame between.
        pager.pageToggles[3].IsOn = true;
        Assert.Equal(pager.getPagePos(3), pager.targetPos);
    }

    [Fact]
    public void An_axis_other_than_0_or_1_is_logged_once_naming_the_object_and_the_pager_does_nothing()
    {
        // The calls below reach the pager by a scroll, a drag, a page count and two frames;
        // together they may log just one error.
        pager.axis = 2;
        pager.ScrollToPage(1);
        pager.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(400, 300) });
        pager.TotalePageCount = 7;
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        var error = Assert.Single(Errors);
        Assert.Contains("View", error);
        Assert.Contains("axis 2", error);
        Assert.False(pager.isDragging);
        Assert.Equal(0, pager.CurrentPage);
    }
}

/// <summary>A vertical scroll view inside a horizontal one: each drag step enables only the one its direction suits.</summary>
public sealed class NestedScrollTests : GameTest
{
    readonly ScrollView outer, inner;
    readonly NestedScrollRect nested;

    public NestedScrollTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "nested");
        var outerObject = new GameObject("Outer");
        outerObject.AddComponent<RectTransform>();
        outer = outerObject.AddComponent<ScrollView>();
        var innerObject = new GameObject("Inner");
        innerObject.Transform.SetParent(outerObject.Transform, false);
        innerObject.AddComponent<RectTransform>();
        inner = innerObject.AddComponent<ScrollView>();
        // Added last, because the component looks for the outer view as it is added: that view and
        // the parent link must already exist.
        nested = innerObject.AddComponent<NestedScrollRect>();
    }

    static PointerEventData Step(float dx, float dy) => new(null) { Delta = new Vector2(dx, dy) };

    /// <summary>
    /// The bounds of 45 and 135 degrees belong to the inner view, and so does a step without
    /// movement. (2, 1) lies at about 27 degrees and goes to the outer view.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]      // 45 degrees: vertical
    [InlineData(-1f, -1f, true)]    // 135 degrees: vertical
    [InlineData(1f, -1f, true)]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 1f, false)]
    [InlineData(-5f, 0.5f, false)]
    public void A_drag_step_enables_the_inner_view_for_vertical_moves_and_the_outer_for_horizontal_ones(float dx, float dy, bool vertical)
    {
        Assert.Same(outer, nested.scrollRect);
        nested.OnBeginDrag(Step(0, 0));
        nested.OnDrag(Step(dx, dy));
        Assert.Equal(vertical, inner.Enabled);
        Assert.Equal(!vertical, outer.Enabled);
    }

    [Fact]
    public void The_end_of_the_drag_reaches_both_views_even_the_disabled_one_and_enables_both_again()
    {
        var press = new PointerEventData(null);
        // The view serves as its own content, since the test needs only a drag in progress and no
        // scrolling.
        inner.Content = inner.RectTransform;
        inner.OnBeginDrag(press);
        Assert.True(inner.Dragging);
        // A sideways step disables the inner view in the middle of its drag. If the end of the
        // drag then skipped disabled views, Dragging would stay true.
        nested.OnDrag(Step(5, 0));
        Assert.False(inner.Enabled);
        nested.OnEndDrag(press);
        Assert.False(inner.Dragging);
        Assert.True(inner.Enabled);
        Assert.True(outer.Enabled);
    }

    [Fact]
    public void Without_an_outer_scroll_view_one_error_names_the_object_and_the_component_stays_inert()
    {
        var lone = new GameObject("Lone");
        lone.AddComponent<RectTransform>();
        var view = lone.AddComponent<ScrollView>();
        var n = lone.AddComponent<NestedScrollRect>();
        var error = Assert.Single(Errors);
        Assert.Contains("Lone", error);
        n.OnBeginDrag(Step(0, 0));
        // With an outer view this sideways step would disable the inner one; here the view must
        // stay enabled and no second error may follow.
        n.OnDrag(Step(5, 0));
        n.OnEndDrag(Step(0, 0));
        Assert.True(view.Enabled);
        Assert.Single(Errors);
    }
}
