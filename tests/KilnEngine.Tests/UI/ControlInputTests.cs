/*
 * Feeds pointer and key states into the input system, lets the engine step, then reads what the
 * controls and their listeners report. Boxes are placed relative to the canvas centre, which is
 * screen point (400, 300), so a box at x -100 is pressed at 300. The steps within a test build on
 * each other: the arrow, Return and Escape keys act on whatever an earlier press or key left
 * selected.
 */
namespace KilnEngine.Tests.UI;

/// <summary>Controls worked by fed pointer and keyboard input: slider, buttons and navigation, event trigger, toggle group.</summary>
public class ControlInputTests : UITestBase
{
    /// <summary>
    /// Presses and releases a key in separate steps, so a second call with the same key counts as a
    /// new press. Modifiers go down before the key, so they are already held when it is seen. The
    /// enum is written as KilnEngine.Key because this method's name hides it inside the class.
    /// </summary>
    static void Key(Key key, bool shift = false, bool ctrl = false)
    {
        if (shift) Input.FeedKey(KilnEngine.Key.LeftShift, true);
        if (ctrl) Input.FeedKey(KilnEngine.Key.LeftControl, true);
        Input.FeedKey(key, true);
        Engine.Step(0.02f);
        Input.FeedKey(key, false);
        Input.FeedKey(KilnEngine.Key.LeftShift, false);
        Input.FeedKey(KilnEngine.Key.LeftControl, false);
        Engine.Step(0.02f);
    }

    [Fact]
    public void A_slider_jumps_to_a_press_on_its_track_follows_the_drag_and_steps_with_the_arrows()
    {
        var go = Box("slider", CanvasObject, 0, 0, 200, 20);
        var handle = Box("handle", go, 0, 0, 20, 20);
        var fill = Box("fill", go, 0, 0, 0, 0);
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Handle = handle.GetComponent<RectTransform>();
        slider.Fill = fill.GetComponent<RectTransform>();
        var values = new List<float>();
        // Added after the range is set up, so the list holds only changes made by input.
        slider.OnValueChanged.AddListener(values.Add);
        // The track spans screen x 300 to 500: (440 - 300) / 200 = 0.7, and 0.7 of 10 is 7.
        // Dragging to 340 gives 0.2, hence 2.
        Mouse(440, 300, true);
        Assert.Equal(7f, slider.Value);
        Mouse(340, 300, true);
        Mouse(340, 300, false);
        Assert.Equal(2f, slider.Value);
        Assert.Same(go, Events.Selected);
        // The press has selected the slider, so the arrow reaches it; with whole numbers one step
        // takes 2 to 3.
        Key(KilnEngine.Key.RightArrow);
        Assert.Equal(new[] { 7f, 2f, 3f }, values);
        // Value 3 of 10 is shown through anchors: the fill ends at 0.3 of the track and the handle
        // sits there.
        Assert.Equal(new Vector2(0.3f, 1), fill.GetComponent<RectTransform>()!.AnchorMax);
        Assert.Equal(0.3f, handle.GetComponent<RectTransform>()!.AnchorMin.x, 4);
    }

    [Fact]
    public void Enter_submits_the_selected_button_the_arrows_move_the_selection_and_escape_cancels()
    {
        var left = Box("left", CanvasObject, -100, 0, 80, 40).AddComponent<Button>();
        var right = Box("right", CanvasObject, 100, 0, 80, 40).AddComponent<Button>();
        int leftClicks = 0, rightClicks = 0;
        left.OnClick.AddListener(() => leftClicks++);
        right.OnClick.AddListener(() => rightClicks++);
        var cancels = new List<string>();
        // Cancel goes to the selected object, so this entry fires only once the selection has
        // moved to the right button.
        right.GameObject.AddComponent<EventTrigger>().Add(UIEventKind.Cancel, d => cancels.Add("cancel"));
        Mouse(300, 300, true);
        Mouse(300, 300, false);
        Assert.Equal(1, leftClicks);
        Assert.Same(left.GameObject, Events.Selected);
        Assert.Equal(SelectableState.Selected, left.CurrentState);
        // Return clicks without the pointer, which is why the left count goes from 1 to 2.
        Key(KilnEngine.Key.Return);
        Assert.Equal(2, leftClicks);
        Key(KilnEngine.Key.RightArrow);
        Assert.Same(right.GameObject, Events.Selected);
        Key(KilnEngine.Key.Return);
        Assert.Equal(1, rightClicks);
        Key(KilnEngine.Key.Escape);
        Assert.Equal(new[] { "cancel" }, cancels);
        // A press on nothing ends the selection.
        Mouse(10, 10, true);
        Mouse(10, 10, false);
        Assert.Null(Events.Selected);
        Assert.Equal(SelectableState.Normal, right.CurrentState);
    }

    [Fact]
    public void A_colour_tint_fades_to_each_state_and_a_canvas_group_disables_the_controls_below_it()
    {
        var go = Box("button", CanvasObject, 0, 0, 100, 40);
        var button = go.AddComponent<Button>();
        var image = go.GetComponent<Image>()!;
        // The pointer stays in place over several calls to give the tint time to reach its final
        // colour, as the check below wants the exact value.
        Mouse(400, 300, false);
        Mouse(400, 300, false);
        Mouse(400, 300, false);
        Mouse(400, 300, false);
        Mouse(400, 300, false);
        Assert.Equal(StateColors.Default.highlighted, image.Tint);
        var group = CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        // The group's change reaches the button at once, with no step in between.
        Assert.Equal(SelectableState.Disabled, button.CurrentState);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A full press and release, which would have counted as a click on an enabled button.
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void The_animation_transition_sets_the_trigger_of_each_state_and_resets_the_others()
    {
        var go = Box("button", CanvasObject, 0, 0, 100, 40);
        var states = new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" };
        var animator = go.AddComponent<Animator>();
        // The only animator state has no transitions, so nothing uses up a trigger and the raised
        // ones can be read back. The parameter names match the button's default trigger names.
        animator.Controller = new AnimatorController(
            states.Select(s => new AnimatorParameter(s, AnimatorParameterType.Trigger)).ToArray(),
            new[] { new AnimatorLayerDefinition { Name = "Base", DefaultState = "Idle", States = new[] { new AnimatorStateDefinition { Name = "Idle" } } } });
        var button = go.AddComponent<Button>();
        button.Transition = SelectableTransition.Animation;
        // Lists the triggers now raised; a single entry proves that the earlier state's trigger
        // was reset.
        string[] Set() => states.Where(animator.GetBool).ToArray();
        Mouse(400, 300, false);
        Assert.Equal(new[] { "Highlighted" }, Set());
        Mouse(400, 300, true);
        Assert.Equal(new[] { "Pressed" }, Set());
        Mouse(400, 300, false);
        // The pointer is still over the button, but after the release the selected state wins over
        // the highlighted one.
        Assert.Equal(new[] { "Selected" }, Set());
        button.Interactable = false;
        Assert.Equal(new[] { "Disabled" }, Set());
    }

    [Fact]
    public void An_event_trigger_calls_the_entries_of_each_kind_and_scroll_reaches_it()
    {
        var go = Box("area", CanvasObject, 0, 0, 100, 100);
        var trigger = go.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The loop variable is new in each round, so each callback records its own kind.
        foreach (var kind in new[] { UIEventKind.PointerEnter, UIEventKind.PointerDown, UIEventKind.PointerUp, UIEventKind.PointerClick, UIEventKind.Scroll, UIEventKind.PotentialDrag })
            trigger.Add(kind, d => seen.Add(kind.ToString()));
        Mouse(400, 300, false);
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        // Fed directly to pass a scroll amount, so the step has to be made by hand.
        Input.FeedMouse(new Vector2(400, 300), false, false, false, new Vector2(0, 1));
        Engine.Step(0.02f);
        // The trigger takes drags too, so a press is also the start of a possible drag.
        Assert.Equal(new[] { "PointerEnter", "PointerDown", "PotentialDrag", "PointerUp", "PointerClick", "Scroll" }, seen);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_may_allow_none()
    {
        var groupObject = Box("group", CanvasObject, 0, 200, 10, 10);
        var group = groupObject.AddComponent<ToggleGroup>();
        var a = Box("a", CanvasObject, -100, 0, 50, 50).AddComponent<Toggle>();
        var b = Box("b", CanvasObject, 100, 0, 50, 50).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        var seen = new List<string>();
        // Records whether b is already on at the moment a reports, which makes the order inside
        // the group visible.
        a.OnValueChanged.AddListener(v => seen.Add("a " + v + (b.IsOn ? " (b on)" : "")));
        b.OnValueChanged.AddListener(v => seen.Add("b " + v));
        a.IsOn = true;
        b.IsOn = true;
        // The group marks the chosen toggle on before the old one reports that it is off.
        Assert.Equal(new[] { "a True", "a False (b on)", "b True" }, seen);
        // Clicking the toggle that is on changes nothing while the group demands one; after
        // AllowSwitchOff is set, the same click turns it off and leaves none on.
        Mouse(500, 300, true);
        Mouse(500, 300, false);
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        Mouse(500, 300, true);
        Mouse(500, 300, false);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }
}
