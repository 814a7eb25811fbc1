/*
 * Checks four small UI components by building them in code, stepping frames of a chosen length and
 * reading back scales, slider values, positions and heights. The constructor opens a display and a
 * canvas, and Rect hangs sized objects under a parent. Sections builds on it the two-part scroll
 * view that the accordion tests share. Several set-ups keep an object inactive until its
 * components have their fields, so that it comes alive fully configured. Expected numbers follow
 * from the sizes and frame times used, so changing a row height, a duration or a frame length
 * means working them out again.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.scroll;

/// <summary>The aspect-ratio scaler, the percent slider, the radial layout and the accordion on driven frames.</summary>
public sealed class SmallLayoutTests : GameTest
{
    /// <summary>
    /// Root of the objects a test makes. xUnit constructs the class anew for each test case, so
    /// nothing under it carries over.
    /// </summary>
    readonly GameObject canvas;

    public SmallLayoutTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "layout");
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    static GameObject Rect(GameObject parent, string name, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// With p = w / h, the expected scale is the larger of p / ratio and ratio / p: 200 x 100 at
    /// ratio 1 gives 2, and 100 x 200 gives 1 / 0.5 = 2. The child's own 50 x 50 size plays no
    /// part. The 0.5 rows are the starting scale left alone, on a blocked axis or where no usable
    /// ratio exists.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f, false, false, 2f, 2f)]
    [InlineData(200, 100, 4f, false, false, 2f, 2f)]     // 4 / 2
    [InlineData(100, 200, 1f, false, false, 2f, 2f)]
    [InlineData(200, 100, 2f, false, false, 1f, 1f)]     // the proportions already agree
    [InlineData(200, 100, 1f, false, true, 2f, 0.5f)]    // y blocked: only x changes
    [InlineData(200, 100, 1f, true, false, 0.5f, 2f)]
    [InlineData(0, 0, 1f, false, false, 0.5f, 0.5f)]     // a zero parent: nothing changes
    [InlineData(200, 0, 1f, false, false, 0.5f, 0.5f)]   // flat on one axis: no infinite scale
    [InlineData(0, 100, 1f, false, false, 0.5f, 0.5f)]
    [InlineData(200, 100, 0f, false, false, 0.5f, 0.5f)] // no positive ratio: nothing changes
    [InlineData(200, 100, -2f, false, false, 0.5f, 0.5f)]
    public void The_aspect_ratio_scaler_fills_its_parent_or_keeps_its_scale(float w, float h, float ratio, bool blockX, bool blockY, float x, float y)
    {
        var parent = Rect(canvas, "Parent", w, h);
        var child = Rect(parent, "Content", 50, 50);
        // A starting 0.5 differs from the computed scales, so an untouched axis can be told from a
        // written one; z = 3 shows that depth is kept.
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 3);
        child.SetActive(false);
        var s = child.AddComponent<Game.AspectRatioScaler>();
        s.blockX = blockX;
        s.blockY = blockY;
        s.m_AspectRatio = ratio == 1 ? 7 : 1; // set through the property below, which runs the update
        child.SetActive(true);
        // Activation may already have rescaled the child, so the start value is put back and only
        // the property's update is measured.
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 3);
        s.aspectRatio = ratio;
        Assert.Equal(new Vector3(x, y, 3), child.Transform.LocalScale);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_aspect_ratio_scaler_does_nothing_while_inactive_and_a_delayed_update_comes_the_next_frame()
    {
        var parent = Rect(canvas, "Parent", 200, 100);
        var child = Rect(parent, "Content", 50, 50);
        var s = child.AddComponent<Game.AspectRatioScaler>();
        // A direct call on the disabled component must leave the scale at one.
        s.Enabled = false;
        s.UpdateRect();
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        s.Enabled = true;
        // Neither enabling nor the delayed request changes the scale at once. The frame below
        // does: 200 / 100 gives 2 on x and y, while z stays 1.
        s.SetDirty(true);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Frames(1);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 100), s.GetParentSize());
    }

    /// <summary>
    /// The value shown is from + per x (to - from), so 0.5 of 0 to 100 is 50. At per 1.5 that would
    /// be 150, which the slider cuts to its maximum of 100. In the last row interpolation would
    /// give 70, but a range that does not rise shows its end, 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0.5f, 0f, 200f, 50f)]
    [InlineData(0f, 100f, 1.5f, 0f, 100f, 100f)] // the slider clamps to its own range
    [InlineData(100f, 40f, 0.5f, 0f, 200f, 40f)] // `to` not above `from`: `to` itself
    public void The_percent_slider_shows_the_fraction_of_its_range(float from, float to, float per, float min, float max, float shown)
    {
        var go = Rect(canvas, "Slider", 100, 20);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        var p = go.AddComponent<Game.PercentSlider>();
        p.SetFromTo(from, to);
        p.Per = per;
        Frames(1);
        Assert.Equal(shown, slider.Value, 4);
        // Reads back what the slider holds after clamping: 100 in the second row, not 150.
        Assert.Equal(shown, p.SliderValue, 4);
    }

    /// <summary>
    /// Setting the value stores the range 1 to v. For v = 2 and per 0.5 this shows 1 + 0.5 x 1 =
    /// 1.5; for v = 0.3 the range does not rise, so its end is shown whatever per is.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.3f)] // any value up to 1 shows unchanged
    [InlineData(2f, 0.5f, 1.5f)]   // above 1: 1 + per x (v - 1)
    public void The_slider_value_setter_makes_a_range_from_one(float v, float per, float shown)
    {
        var go = Rect(canvas, "Slider", 100, 20);
        var slider = go.AddComponent<Slider>();
        // A maximum of 10 leaves room for 1.5, so clamping cannot affect the result.
        slider.MaxValue = 10;
        var p = go.AddComponent<Game.PercentSlider>();
        p.Per = per;
        p.SliderValue = v;
        Frames(1);
        Assert.Equal((1f, v), (p.From, p.To));
        Assert.Equal(shown, slider.Value, 4);
    }

    /// <summary>
    /// Child i stands at start + i x (max - min) / 4. The arc is divided by the number of children,
    /// not by the gaps between them, so 0 to 180 gives steps of 45 and ends at 135. Only the width
    /// of the arc counts: with 30 to 30 they stand at the start angle, 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f, 90f, new[] { 90f, 180f, 270f, 360f })]
    [InlineData(0f, 180f, 0f, new[] { 0f, 45f, 90f, 135f })]
    [InlineData(30f, 30f, 60f, new[] { 60f, 60f, 60f, 60f })] // no arc: one point for all
    public void The_radial_layout_puts_its_children_on_the_circle(float minAngle, float maxAngle, float start, float[] angles)
    {
        var go = Rect(canvas, "Menu", 300, 300);
        go.SetActive(false);
        var children = Enumerable.Range(0, 4).Select(i => Rect(go, "Item" + i, 40, 40)).ToArray();
        var radial = go.AddComponent<RadialLayout>();
        radial.distance = 100;
        radial.minAngle = minAngle;
        radial.maxAngle = maxAngle;
        radial.startAngle = start;
        go.SetActive(true);
        Frames(2);
        for (int i = 0; i < 4; i++)
        {
            float a = angles[i] * Maths.Deg2Rad;
            var p = children[i].Transform.LocalPosition;
            // The cosine of 90 degrees is not exactly zero in floats, hence the comparison to
            // three decimals.
            Assert.Equal(100 * MathF.Cos(a), p.x, 3);
            Assert.Equal(100 * MathF.Sin(a), p.y, 3);
            var rt = children[i].GetComponent<RectTransform>()!;
            // The layout also centres the anchors and pivot of its children and registers itself
            // as the driver of their rectangles.
            Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot));
            Assert.Same(radial, rt.DrivenBy);
        }
    }

    // A scroll view of two sections, each a header of 30 and a body of three 20-high rows.
    (ScrollView view, AccordionElement[] sections, LayoutElement[] bodies) Sections(Accordion.Transition transition, float duration, bool withAccordion = true)
    {
        // A closed section is 30 high and an open one 30 + 3 x 20 = 90. With both open the content
        // is 180 high in a view of 100, which leaves something to scroll.
        var viewObject = Rect(canvas, "Scroll", 200, 100);
        var view = viewObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = Rect(viewObject, "Content", 200, 0);
        var crt = content.GetComponent<RectTransform>()!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        // With anchors and pivot at the top edge, the content grows downwards as sections open.
        crt.Pivot = new Vector2(0.5f, 1);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        // The content takes its height from its children, so an opening section lengthens the
        // scrollable area.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.Preferred;
        view.Content = crt;
        if (withAccordion)
        {
            // Added before the sections are activated, so it is already there when they come alive
            // under it.
            var acc = content.AddComponent<Accordion>();
            acc.TransitionType = transition;
            acc.TransitionDuration = duration;
        }
        var sections = new AccordionElement[2];
        var bodies = new LayoutElement[2];
        for (int s = 0; s < 2; s++)
        {
            var section = Rect(content, "Section" + s, 200, 0);
            section.SetActive(false);
            var column = section.AddComponent<VerticalLayoutGroup>();
            column.ChildForceExpandHeight = false;
            Rect(section, "Header", 200, 30).AddComponent<LayoutElement>().PreferredHeight = 30;
            var body = Rect(section, "Body", 200, 0);
            var rows = body.AddComponent<VerticalLayoutGroup>();
            rows.ChildForceExpandHeight = false;
            for (int r = 0; r < 3; r++) Rect(body, "Row" + r, 200, 20).AddComponent<LayoutElement>().PreferredHeight = 20;
            // The body's rows give it a natural height of 60; this element's PreferredHeight is
            // what the tween tests watch changing.
            bodies[s] = body.AddComponent<LayoutElement>();
            body.SetActive(false);
            sections[s] = section.AddComponent<AccordionElement>();
            sections[s].content = bodies[s];
            section.SetActive(true);
        }
        // One frame settles the layout before a test toggles anything.
        Frames(1, 0.1f);
        return (view, sections, bodies);
    }

    [Fact]
    public void An_opening_tween_runs_over_the_fraction_of_its_duration_and_shows_the_content_to_its_end()
    {
        // 0.375 s is exactly three frames of 0.125 s, and both are exact in binary, so the tween
        // ends on the third frame without rounding trouble.
        var (_, sections, bodies) = Sections(Accordion.Transition.Tween, 0.375f);
        Assert.Equal(SelectableTransition.None, sections[0].Transition);
        sections[0].IsOn = true;
        Assert.True(bodies[0].GameObject.ActiveSelf);
        var heights = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Frames(1, 0.125f);
            heights.Add(bodies[0].PreferredHeight);
        }
        // 0.375 s in frames of 0.125 s: all, then two thirds, then one third of the way left, which
        // that frame's time ends: the full height.
        Assert.Equal(new[] { 0f, 20f, 60f }, heights);
        // A TweenTime of -1 means that no tween is running.
        Assert.Equal(-1, sections[0].TweenTime);
        Assert.Equal(90, sections[0].RectTransform!.Rect.height, 3);

        sections[0].IsOn = false;
        Frames(1, 0.125f);
        Assert.Equal(90, bodies[0].PreferredHeight, 3); // closing starts from the section's own height
        Assert.True(bodies[0].GameObject.ActiveSelf);
        // With the frame above, these use up the 0.375 s. The body is deactivated only at the end,
        // since it has to stay visible while it shrinks.
        Frames(2, 0.125f);
        Assert.Equal(0, bodies[0].PreferredHeight, 3);
        Assert.False(bodies[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_long_tween_moves_from_its_first_frame_rather_than_holding_until_one_second_is_left()
    {
        var (_, sections, bodies) = Sections(Accordion.Transition.Tween, 2f);
        sections[0].IsOn = true;
        // The first frame still shows the starting height, so after two frames only 0.25 s counts:
        // 60 x 0.25 / 2 = 7.5.
        Frames(2, 0.25f);
        // 1.75 of 2 s left: an eighth of the way up.
        Assert.Equal(60f / 8, bodies[0].PreferredHeight, 3);
    }

    /// <summary>
    /// Three ways to have no tween: a zero duration, the instant type despite its duration, and no
    /// accordion, where the transition and duration given go unused.
    /// </summary>
    [Theory]
    [InlineData(Accordion.Transition.Tween, 0f, true)]
    [InlineData(Accordion.Transition.Instant, 0.3f, true)]
    [InlineData(Accordion.Transition.Tween, 0.3f, false)] // no accordion: instant
    public void Without_a_running_tween_the_content_shows_and_hides_within_a_frame(Accordion.Transition transition, float duration, bool withAccordion)
    {
        var (_, sections, bodies) = Sections(transition, duration, withAccordion);
        sections[1].IsOn = true;
        // A frame of 0.1 s is shorter than the 0.3 s duration, so a tween started by mistake would
        // still be under way at the checks.
        Frames(1, 0.1f);
        Assert.True(bodies[1].GameObject.ActiveSelf);
        Assert.Equal(90, sections[1].RectTransform!.Rect.height, 3);
        Assert.Equal(-1, sections[1].TweenTime);
        sections[1].IsOn = false;
        Frames(1, 0.1f);
        Assert.False(bodies[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void Toggling_during_a_tween_starts_it_again_from_the_start_or_the_current_height()
    {
        var (_, sections, bodies) = Sections(Accordion.Transition.Tween, 0.4f);
        sections[0].IsOn = true;
        Frames(3, 0.1f);
        // Taken from the whole section, header included, because closing starts from that height
        // and not from the body's.
        float mid = sections[0].RectTransform!.Rect.height;
        sections[0].IsOn = false;
        Frames(1, 0.1f);
        Assert.Equal(mid, bodies[0].PreferredHeight, 3);
        sections[0].IsOn = true;
        Frames(1, 0.1f);
        // Opening again starts from zero instead of going on from the height reached.
        Assert.Equal(0, bodies[0].PreferredHeight, 3);
    }

    [Fact]
    public void An_opening_section_scrolls_into_view_at_most_two_and_a_half_frame_times_a_frame_while_it_opens()
    {
        var (view, sections, _) = Sections(Accordion.Transition.Tween, 0.5f);
        sections[0].IsOn = true;
        // Six frames outlast the first section's 0.5 s tween, so only the second is moving
        // afterwards.
        Frames(6, 0.1f);
        sections[1].IsOn = true; // the lower section opens while the view stands at the top
        Frames(1, 0.1f);
        float before = view.VerticalNormalizedPosition;
        var positions = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frames(1, 0.1f);
            positions.Add(view.VerticalNormalizedPosition);
        }
        // Pairs each position with the one before it. The normalized position falls as the view
        // scrolls down, so a positive step is downward movement.
        var steps = positions.Zip(positions.Prepend(before), (now, was) => was - now).ToArray();
        Assert.True(steps[0] > 0, "the view scrolls down towards the opening section");
        // 2.5 x 0.1 s gives the limit of 0.25 for a frame; the small extra absorbs float error.
        Assert.All(steps, s => Assert.True(s <= 0.25f + 1e-4f, $"a step of {s}"));
        // Its tween ended after 0.5 s: the view stands still from then on.
        Assert.Equal(positions[^1], positions[^3], 5);
    }

    [Fact]
    public void Refresh_applies_the_toggle_state_two_scheduler_turns_later()
    {
        var (_, sections, bodies) = Sections(Accordion.Transition.Instant, 0);
        // Changes the toggle without telling its listeners, so the body stays hidden until Refresh
        // has taken effect.
        sections[0].SetIsOnWithoutNotify(true);
        sections[0].Refresh();
        Frames(1, 0.1f);
        Assert.False(bodies[0].GameObject.ActiveSelf);
        Frames(1, 0.1f);
        Assert.True(bodies[0].GameObject.ActiveSelf);
    }
}
