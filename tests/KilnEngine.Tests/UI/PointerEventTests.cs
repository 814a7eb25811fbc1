/*
 * Checks how mouse and touch input becomes events on UI objects. The base class's Mouse and
 * Touches helpers feed in a pointer state, and Recorder components write what reaches them to a
 * shared journal as "name:event", so a test can compare the sequence. Events are found by hit
 * testing the canvases and go to the nearest object up the tree that handles them. Two tests skip
 * the input and call EventRouting.Send directly, to check the handlers on one object and sends
 * from two threads at once.
 */
namespace KilnEngine.Tests.UI;

public class PointerEventTests : UITestBase
{
    readonly Recorder button, other;

    public PointerEventTests()
    {
        // The journal is static, so entries left by an earlier test would mix with this one's.
        Recorder.Journal.Clear();
        // Screen centre is (400, 300): the button spans x 350..450, the other box x 550..650.
        button = Box("button", CanvasObject, 0, 0, 100, 100).AddComponent<Recorder>();
        other = Box("other", CanvasObject, 200, 0, 100, 100).AddComponent<Recorder>();
        // Parks the mouse outside both boxes, so a test's first move onto one gives an enter.
        Mouse(10, 10, false);
    }

    [Fact]
    public void A_press_and_release_on_a_button_sends_enter_down_up_click_then_exit_when_the_mouse_leaves()
    {
        Mouse(400, 300, false);
        Mouse(400, 300, true);
        // Moving two pixels between press and release still counts as a click.
        Mouse(402, 301, false);
        Mouse(10, 10, false);
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click", "button:exit" }, Recorder.Journal);
        Assert.Same(EventSystem.Current, button.Last!.EventSystem);
    }

    [Fact]
    public void A_canvas_in_front_of_a_camera_is_hit_through_that_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        Canvas.Mode = CanvasMode.InFrontOfCamera;
        Canvas.WorldCamera = cam;
        Mouse(400, 300, false);
        Mouse(400, 300, true);
        Mouse(401, 300, false);
        Mouse(600, 300, false);
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click", "button:exit", "other:enter" }, Recorder.Journal);
    }

    [Fact]
    public void A_press_released_over_another_object_is_no_click()
    {
        Mouse(400, 300, true);
        Mouse(600, 300, false);
        Assert.DoesNotContain("button:click", Recorder.Journal);
        Assert.DoesNotContain("other:click", Recorder.Journal);
        // The up goes to the object that took the press, even though the pointer has left it; the
        // box now under the pointer just gets an enter.
        Assert.Contains("button:up", Recorder.Journal);
        Assert.Equal("other:enter", Recorder.Journal[^1]);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_drags_and_drops_on_the_target_instead_of_clicking()
    {
        Mouse(400, 300, true);
        // Five pixels do not start a drag; the 20 reached on the next move do.
        Mouse(405, 300, true);
        Assert.DoesNotContain("button:begindrag", Recorder.Journal);
        Mouse(420, 300, true);
        Mouse(600, 300, true);
        Mouse(600, 300, false);
        // The drag stays with the button while the pointer is over the other box, which gets the
        // drop. The up comes before the drop, the enddrag last, and no click is sent.
        Assert.Equal(new[] { "button:enter", "button:down", "button:begindrag", "button:drag", "button:exit", "other:enter", "button:drag",
            "button:up", "other:drop", "button:enddrag" }, Recorder.Journal);
    }

    [Fact]
    public void A_finger_gets_enter_down_up_click_and_exit_when_it_lifts()
    {
        var t = new Touch { fingerId = 3, position = new Vector2(400, 300), phase = TouchPhase.Began };
        Touches(t);
        t.phase = TouchPhase.Ended;
        Touches(t);
        // A frame with no fingers follows the lift. Unlike the mouse, a lifted finger rests
        // nowhere, so the exit comes without a move away.
        Touches();
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click", "button:exit" }, Recorder.Journal);
        Assert.Equal(3, button.Last!.PointerId);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_press_and_a_click_handler_stands_in_for_a_missing_down_handler()
    {
        // Drawn after the button and over it: it hides the button from the pointer.
        var cover = Box("cover", CanvasObject, 0, 0, 40, 40).AddComponent<ClickOnly>();
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        // The cover handles clicks but not downs, so the press must be remembered for its click
        // handler. It must not fall through to the button behind.
        Assert.Equal(1, cover.Clicks);
        Assert.DoesNotContain("button:down", Recorder.Journal);

        // The pointer now passes through the cover, and its count stays at 1.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        Assert.Equal(1, cover.Clicks);
        Assert.Contains("button:click", Recorder.Journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var label = Box("label", button.GameObject, 0, 0, 20, 20);
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click" }, Recorder.Journal);
        // The label is what was hit, and the event data keeps saying so although the parent
        // handles the event.
        Assert.Same(label, button.Last!.CurrentHit.GameObject);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_and_inactive_or_disabled_parts_are_not_hit()
    {
        var top = new GameObject("top");
        top.AddComponent<RectTransform>();
        var topCanvas = top.AddComponent<Canvas>();
        // This canvas does not lie under the base class's, so it gets a hit tester of its own.
        top.AddComponent<GraphicHitTester>();
        var over = Box("over", top, 0, 0, 100, 100).AddComponent<ClickOnly>();

        topCanvas.SortingOrder = 1;
        Mouse(400, 300, true); Mouse(400, 300, false);
        Assert.Equal(1, over.Clicks);

        topCanvas.SortingOrder = -1;
        Mouse(400, 300, true); Mouse(400, 300, false);
        // Below the other canvas now, the box is covered by the button and its count does not
        // move.
        Assert.Equal(1, over.Clicks);
        Assert.Contains("button:click", Recorder.Journal);

        Recorder.Journal.Clear();
        button.GameObject.SetActive(false);
        Mouse(400, 300, true); Mouse(400, 300, false);
        // With the button inactive, the press reaches the box on the canvas beneath.
        Assert.Equal(2, over.Clicks);
        Canvas.Enabled = false;
        topCanvas.Enabled = false;
        Mouse(400, 300, true); Mouse(400, 300, false);
        Assert.Equal(2, over.Clicks);
        // The button was under the pointer when it was switched off after the journal was cleared,
        // so this also shows that it gets no exit.
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Execute_runs_every_enabled_handler_on_the_object_in_component_order_and_survives_a_failing_one()
    {
        var go = Box("multi", CanvasObject, 0, -200, 10, 10);
        var first = go.AddComponent<ClickOnly>();
        first.Throw = true;
        var off = go.AddComponent<ClickOnly>();
        off.Enabled = false;
        var third = go.AddComponent<ClickOnly>();
        bool handled = EventRouting.Send(go, new PointerEventData(EventSystem.Current), EventRouting.PointerClick);
        Assert.True(handled);
        // The first handler counts its click and then throws; the disabled one is skipped, and the
        // third still runs. The failure ends up in the log, not with the caller.
        Assert.Equal((1, 0, 1), (first.Clicks, off.Clicks, third.Clicks));
        Assert.Contains(Logged, e => e.Message.Contains("click failed"));
        // Nothing on this object handles a drop, so the send reports false.
        Assert.False(EventRouting.Send(go, new PointerEventData(null), EventRouting.Drop));
    }

    // Tests run in parallel, each in its own context on its own thread, as two worlds of one
    // process would: a send in one must reach its own handlers, every time, whatever the other does.
    [Fact]
    public void Events_sent_at_once_in_two_contexts_on_two_threads_each_reach_their_own_handlers_only()
    {
        // Many sends make it likely that the two threads overlap inside the routing.
        const int sends = 200_000;
        var counts = new int[2];
        var missed = new int[2];
        var failed = new Exception?[2];
        var threads = new Thread[2];
        // Each thread starts with no context of this test's flow: it makes its own.
        using (ExecutionContext.SuppressFlow())
            for (int t = 0; t < 2; t++)
            {
                // A for loop has one variable for its whole run, so the lambda needs a copy;
                // otherwise a thread could read a later t and use the wrong slot.
                int me = t;
                threads[t] = new Thread(() =>
                {
                    try
                    {
                        // This has to come before the object is made, so that the object belongs
                        // to the thread's own context.
                        EngineContext.MakeCurrent(new EngineContext());
                        var go = new GameObject("target " + me);
                        var handler = go.AddComponent<ClickOnly>();
                        var data = new PointerEventData(null);
                        for (int i = 0; i < sends; i++)
                            if (!EventRouting.Send(go, data, EventRouting.PointerClick)) missed[me]++;
                        counts[me] = handler.Clicks;
                    }
                    catch (Exception e) { failed[me] = e; }
                });
                threads[t].Start();
            }
        // The joins also make the threads' writes to their array slots visible here.
        foreach (var th in threads) th.Join();
        // An exception left uncaught on a plain thread would end the process, so it is stored and
        // its text compared, which shows it in the test's failure message.
        Assert.Equal((null, null), (failed[0]?.ToString(), failed[1]?.ToString()));
        Assert.Equal((0, 0), (missed[0], missed[1]));
        Assert.Equal((sends, sends), (counts[0], counts[1]));
    }

    [Fact]
    public void The_first_enabled_event_system_is_current_and_only_it_processes_input()
    {
        var second = new GameObject("second").AddComponent<EventSystem>();
        // A second enabled system does not displace the first.
        Assert.Same(Events, EventSystem.Current);
        Events.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        Mouse(400, 300, true);
        Mouse(400, 300, false);
        // Two systems handling the same press would give two clicks.
        Assert.Equal(1, Recorder.Journal.Count(e => e == "button:click"));
        second.Enabled = false;
        Assert.Null(EventSystem.Current);
    }
}
