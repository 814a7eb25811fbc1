/*
 * Tests how UI event components gather parameters and hand them to a Lua router chosen by
 * parameter count. Element, from the base class, builds an object with one event component aimed
 * at the Screen receiver; the test then fires it directly, through Trigger, through a toggle
 * change or with mouse input. The base class's routers report through probe, and RouterCall reads
 * that report back as router number, record and values. RouterCall accepts exactly one router
 * call, so tests that fire more often count calls or read Probes themselves.
 */
using Game;
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.uievents;

public class LuaUIEventTests : UIEventTest
{
    static readonly PointerEventData Gesture = new(null);

    /// <summary>
    /// Pairs each event component with the handler that fires it. The delegate takes the base type,
    /// so the cast to the interface also checks that the component implements it. The toggle kind
    /// is absent because it fires on a value change, not on a pointer gesture.
    /// </summary>
    public static TheoryData<Type, Action<LuaUIEvent>> Kinds => new()
    {
        { typeof(LuaUIEventClick), e => ((IPointerClickHandler)e).OnPointerClick(Gesture) },
        { typeof(LuaUIEventPressDown), e => ((IPointerDownHandler)e).OnPointerDown(Gesture) },
        { typeof(LuaUIEventPressUp), e => ((IPointerUpHandler)e).OnPointerUp(Gesture) },
        { typeof(LuaUIEventPointerEnter), e => ((IPointerEnterHandler)e).OnPointerEnter(Gesture) },
        { typeof(LuaUIEventPointerExit), e => ((IPointerExitHandler)e).OnPointerExit(Gesture) },
        { typeof(LuaUIEventBeginDrag), e => ((IBeginDragHandler)e).OnBeginDrag(Gesture) },
        { typeof(LuaUIEventDrag), e => ((IDragHandler)e).OnDrag(Gesture) },
        { typeof(LuaUIEventEndDrag), e => ((IEndDragHandler)e).OnEndDrag(Gesture) },
        { typeof(LuaUIEventDrop), e => ((IDropHandler)e).OnDrop(Gesture) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_gesture_kind_calls_the_router_with_the_record_and_its_parameter(Type kind, Action<LuaUIEvent> gesture)
    {
        var e = Element(kind, "OnGesture", new Str("a"));
        gesture(e);
        var (router, data, values) = RouterCall();
        Assert.Equal(1, router);
        // Same, not Equal: the router must receive the element's own record, not a copy.
        Assert.Same(e.onEventData, data);
        Assert.Equal(new object?[] { "a" }, values);
        Assert.Equal("OnGesture", data.ReceiverFunc);
        Assert.Same(Receiver.Table, data.ReceiverTable);
    }

    [Theory]
    [InlineData(0, 0, new string[0])]
    [InlineData(1, 1, new[] { "a" })]
    [InlineData(2, 2, new[] { "a", "b" })]
    [InlineData(3, 3, new[] { "a", "b", "c" })]
    [InlineData(5, 3, new[] { "a", "b", "c" })]
    public void The_router_follows_the_parameter_count_and_extra_parameters_are_ignored(int count, int router, string[] passed)
    {
        // Builds one string parameter per letter, so count 5 adds a to e. Router 3 is then called
        // with a, b and c, while d and e are dropped.
        var specs = "abcde".Take(count).Select(c => (ILuaUIEventParamSpec)new Str(c.ToString())).ToArray();
        var e = Element<LuaUIEventClick>("OnClick", specs);
        e.CallFuncTion();
        var call = RouterCall();
        Assert.Equal(router, call.router);
        Assert.Equal(passed.Cast<object?>(), call.values);
    }

    [Fact]
    public void A_click_with_a_toggle_value_then_a_script_value_passes_the_script_value_first()
    {
        // The components are added toggle first, yet a click element passes the script value
        // first. The new toggle is off, so the values are the table returned by Extra, then false.
        var e = Element<LuaUIEventClick>("OnClick", new ToggleValue(), new ScriptValue(Receiver, "Extra"));
        e.CallFuncTion();
        var (router, _, values) = RouterCall();
        Assert.Equal(2, router);
        Assert.Equal("Extra", Assert.IsType<LuaTable>(values[0]).RawGet<string>("from"));
        Assert.Equal(false, values[1]);
    }

    [Fact]
    public void With_a_third_parameter_the_toggle_value_goes_to_the_end()
    {
        var e = Element<LuaUIEventClick>("OnClick", new ToggleValue(), new ScriptValue(Receiver, "Extra"), new Str("third"));
        // Set after the element is built and without a notification, so the true at the end can
        // only come from reading the toggle when the event fires.
        e.GetComponent<Toggle>()!.SetIsOnWithoutNotify(true);
        e.CallFuncTion();
        var values = RouterCall().values;
        Assert.IsType<LuaTable>(values[0]);
        Assert.Equal(new object?[] { "third", true }, values[1..]);
    }

    [Fact]
    public void A_press_down_element_keeps_the_component_order()
    {
        // Same two parameters as the click test above, but this kind does not reorder them: the
        // toggle's false stays first and the table second.
        var e = Element<LuaUIEventPressDown>("OnPress", new ToggleValue(), new ScriptValue(Receiver, "Extra"));
        e.CallFuncTion();
        var values = RouterCall().values;
        Assert.Equal(false, values[0]);
        Assert.IsType<LuaTable>(values[1]);
    }

    [Fact]
    public void Parameters_are_gathered_once_and_their_values_read_at_each_event()
    {
        var e = Element<LuaUIEventClick>("OnClick", new Str("a"));
        e.CallFuncTion();
        e.GetComponent<LuaUIEventParamString>()!.value = "changed";
        // This component arrives after the first event has gathered the parameters, so the second
        // call still uses router1 and the 9 is not passed. The changed string does get through,
        // because values are read anew each time.
        e.GameObject.AddComponent<LuaUIEventParamInt>().value = 9;
        e.CallFuncTion();
        var calls = Probes.Where(p => p.tag.StartsWith("router")).ToArray();
        Assert.Equal(new[] { "router1", "router1" }, calls.Select(c => c.tag));
        // Index 0 holds the record, so the first parameter value is at index 1.
        Assert.Equal("changed", calls[1].args[1]);
    }

    [Fact]
    public void A_toggle_element_runs_on_the_turns_it_listens_for_and_reports_the_state_after_the_change()
    {
        var e = Element<LuaUIEventToggle>("OnToggle", new ToggleValue());
        var toggle = e.GetComponent<Toggle>()!;
        ((LuaUIEventToggle)e).onEve = true;
        toggle.IsOn = true;
        Assert.Equal(new object?[] { true }, RouterCall().values);
        toggle.IsOn = false;
        // Only onEve is set so far, so switching off adds no call and the count stays at 1.
        Assert.Equal(1, RouterCalls);
        // A change notice without a change of state runs nothing.
        ((LuaUIEventToggle)e).OnValueChanged(false);
        Assert.Equal(1, RouterCalls);

        ((LuaUIEventToggle)e).offEve = true;
        toggle.IsOn = true;
        toggle.IsOn = false;
        // With both flags set, on and off each add a call: 1 + 2 = 3. The last one carries false,
        // the state after the change.
        Assert.Equal(3, RouterCalls);
        Assert.Equal(false, Probes.Last().args[1]);
    }

    [Fact]
    public void Trigger_on_a_click_synthesises_a_click_and_on_a_toggle_flips_the_toggle()
    {
        var click = Element<LuaUIEventClick>("OnClick");
        Assert.True(click.Trigger());
        Assert.Equal(0, RouterCall().router);

        var te = Element<LuaUIEventToggle>("OnToggle", new ToggleValue());
        te.onEve = true;
        // The click above already left a router call in Probes, and RouterCall fails when it finds
        // more than one.
        Probes.Clear();
        Assert.True(te.Trigger());
        Assert.True(te.GetComponent<Toggle>()!.IsOn);
        // The event came through the value change, so the parameter already sees the new state.
        var (router, _, values) = RouterCall();
        Assert.Equal((1, true), (router, values[0]));
    }

    [Fact]
    public void Trigger_on_an_active_drag_element_returns_true_and_calls_nothing()
    {
        var e = Element<LuaUIEventDrag>();
        // True only means that the element was able to trigger; a drag has no synthesised gesture,
        // so no router runs.
        Assert.True(e.Trigger());
        Assert.Equal(0, RouterCalls);
    }

    [Fact]
    public void Trigger_on_a_disabled_or_inactive_element_logs_the_error_and_returns_false()
    {
        var e = Element<LuaUIEventClick>();
        // The two causes are tried one at a time: first the component is disabled on an active
        // object, then it is enabled again on an inactive one. Each logs its own error, which
        // gives the count of 2.
        e.Enabled = false;
        Assert.False(e.Trigger());
        e.Enabled = true;
        e.GameObject.SetActive(false);
        Assert.False(e.Trigger());
        Assert.Equal(2, Errors.Count(m => m.StartsWith("LuaUIEvent:Trigger ERROR!Can't trigger with UnActive Object", StringComparison.Ordinal)));
        // The log context must be the element itself, so that an error can be traced to its
        // object.
        Assert.All(Logged.Where(l => l.Level >= LogLevel.Error), l => Assert.Same(e, l.Context));
        Assert.Equal(0, RouterCalls);
    }

    [Fact]
    public void Without_a_host_or_a_receiver_the_event_is_dropped_silently()
    {
        var e = Element<LuaUIEventClick>();
        // First case: the host is alive but the element has no receiver. The second element has
        // its receiver assigned, and the host object is destroyed before it fires.
        e.onEventData.luaBehaviour = null;
        e.CallFuncTion();
        var other = Element<LuaUIEventClick>();
        EngineObject.DestroyNow(Host.GameObject);
        other.CallFuncTion();
        Assert.Equal(0, RouterCalls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_override_function_gets_the_values_alone_instead_of_a_router()
    {
        var e = Element<LuaUIEventClick>("OnClick", new Str("a"), new Str("b"));
        Lua.DoString("function override(...) probe('override', ...) end");
        e.OverrideFunc = Lua.GetFunction("override");
        e.CallFuncTion();
        Assert.Equal(0, RouterCalls);
        var call = Probes.Single(p => p.tag == "override");
        // The arguments start with a, so the override gets no record in front of the values,
        // unlike a router.
        Assert.Equal(new object?[] { "a", "b" }, call.args);
    }

    [Fact]
    public void A_real_click_through_the_event_system_reaches_the_receiving_script_function()
    {
        // Replaces the reporting one-parameter router from the base class with one that calls the
        // receiver's function by name. The element below has exactly one parameter, so this is the
        // router it uses.
        Lua.DoString("""
            function _UI_EVENT_ROUTER_ONE_PARAM(data, value)
              local t = data.ReceiverTable
              t[data.ReceiverFunc](t, value)
            end
            classes.Screen.OnStartPressed = function(self, value) probe("received", self.name, value) end
            """);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicHitTester>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = Element<LuaUIEventClick>("OnStartPressed", new Str("start"));
        button.Transform.SetParent(canvas.Transform, false);
        button.GameObject.AddComponent<RectTransform>().SizeOffset = new Vector2(200, 80);
        button.GameObject.AddComponent<Image>();

        // The point (400, 300) is the centre of the 800 by 600 display opened by the base
        // constructor, so it is the same whether y counts up or down. Press and release each get
        // their own engine step, so that the event system sees the button go down and then up.
        Input.FeedMouse(new Vector2(400, 300), true, false, false);
        Engine.Step(0.02f);
        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        Engine.Step(0.02f);

        var got = Probes.Single(p => p.tag == "received");
        Assert.Equal(new object?[] { "Screen", "start" }, got.args);
    }
}
