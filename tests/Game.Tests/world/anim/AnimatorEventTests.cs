/*
 * Exercises animator events: listening, waiting and dispatching by name, state behaviours that
 * raise events or set parameters, the parameter synchronizer, and clip lookup by name. Actor
 * builds a one-layer animator from JSON around a 1 s clip, with the state Act carrying the
 * behaviours under test and an empty state Other to leave to. Tests subscribe first, which puts a
 * dispatcher on the object, then dispatch by hand or advance time with Engine.Step and compare
 * what was heard. Timeline writes the JSON of a timed event, and Fired collects the state times at
 * which it fires.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using KilnEngine;
using Vantor;
using Xunit;

namespace Game.Tests.world.anim;

public class AnimatorEventTests : GameTest
{
    public AnimatorEventTests() => ContentTypes.RegisterAssembly(typeof(AnimatorTimelineBehaviour).Assembly);

    /// <summary>
    /// The clip lasts 1 s, so seconds played equal normalized time in these tests.
    /// </summary>
    static AnimationClip Clip(string name, ClipWrap wrap)
    {
        var c = new AnimationClip { Name = name, Length = 1, WrapMode = wrap };
        c.SetCurve("", "position.x", KeyframeCurve.Linear(0, 0, 1, 1));
        return c;
    }

    /// <summary>
    /// The JSON names no default state; Act, listed first, is entered on the first step. Other has
    /// neither clip nor behaviours, so playing it shows only what leaving Act does.
    /// </summary>
    static Animator Actor(string behaviours, ClipWrap wrap = ClipWrap.Loop, string parameters = "[]")
    {
        var clip = Clip("act", wrap);
        var text = $$"""
        {"parameters": {{parameters}},
         "layers": [{"name": "Base", "states": [{"name": "Act", "clip": "act", "behaviours": {{behaviours}}}, {"name": "Other"}]}]}
        """;
        var go = new GameObject("Actor");
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController(text, n => n == "act" ? clip : null);
        return anim;
    }

    /// <summary>
    /// InvariantCulture keeps the decimal point: in a culture with a decimal comma, 0.5 would
    /// become 0,5 and spoil the JSON.
    /// </summary>
    static string Timeline(float n, string name = "hit") =>
        "[{\"type\": \"Vantor.AnimatorTimelineBehaviour\", \"fields\": {\"timelineEvents\": [{\"normalizedTime\": "
        + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"action\": {\"eventName\": \"" + name + "\", \"eventParam\": \"p\"}}]}}]";

    [Fact]
    public void Listeners_are_called_in_order_and_the_emptied_entry_goes()
    {
        var anim = Actor("[]");
        var heard = new List<string>();
        var first = anim.ListenEvent("hit", (arg, _) => heard.Add("1:" + arg));
        var second = anim.ListenEvent("hit", (arg, _) => heard.Add("2:" + arg));
        var dispatcher = anim.GetComponent<AnimatorEventDispatcher>()!;
        dispatcher.DispatchEvent("hit", "a", default);
        Assert.Equal(new[] { "1:a", "2:a" }, heard);
        anim.UnlistenEvent("hit", first);
        // One listener is left, so the entry must still be there; it goes only with the last one.
        Assert.True(dispatcher.HasEntry("hit"));
        anim.UnlistenEvent("hit", second);
        Assert.False(dispatcher.HasEntry("hit"));
        dispatcher.DispatchEvent("hit", "b", default); // nobody listens: nothing happens
        anim.UnlistenEvent("never", second);
        Assert.Equal(2, heard.Count);
    }

    /// <summary>
    /// The wait removes itself when it fires, so the second dispatch finds no entry and the count
    /// stays at 1. A null callback ends in a logged error that names WaitEvent, not in an
    /// exception.
    /// </summary>
    [Fact]
    public void A_wait_completes_once_even_when_the_event_fires_twice()
    {
        var anim = Actor("[]");
        int calls = 0;
        anim.WaitEvent("end", (_, _) => calls++);
        var dispatcher = anim.GetComponent<AnimatorEventDispatcher>()!;
        dispatcher.DispatchEvent("end", "", default);
        dispatcher.DispatchEvent("end", "", default);
        Assert.Equal(1, calls);
        Assert.False(dispatcher.HasEntry("end"));
        anim.WaitEvent("end", null!);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("WaitEvent"));
    }

    /// <summary>
    /// Listening or waiting puts a dispatcher on the object; triggering an action must not, since
    /// without one nobody can be listening.
    /// </summary>
    [Fact]
    public void An_action_without_dispatcher_does_nothing_and_adds_none()
    {
        var anim = Actor("[]");
        new AnimatorAction { eventName = "hit" }.TriggerAction(anim, default);
        Assert.Null(anim.GetComponent<AnimatorEventDispatcher>());
    }

    /// <summary>
    /// The returned list starts empty and fills as the animator steps, so compare it only after
    /// stepping. Times are rounded to two places because repeated additions of 0.2 are not exact in
    /// float.
    /// </summary>
    List<float> Fired(Animator anim, string name = "hit")
    {
        var at = new List<float>();
        anim.ListenEvent(name, (arg, info) => at.Add(MathF.Round(info.NormalizedTime, 2)));
        return at;
    }

    [Theory]
    // frames of 0.2 s on a 1 s state: updates see t = 0.2, 0.4, ...
    [InlineData(0.5f, ClipWrap.Loop, new[] { 0.6f, 1.6f, 2.6f })]
    [InlineData(0.5f, ClipWrap.Once, new[] { 0.6f })]
    [InlineData(0f, ClipWrap.Loop, new[] { 0.2f, 1.2f, 2.2f })]
    [InlineData(0f, ClipWrap.Once, new[] { 0.2f })]
    // past 1: counted from the loop it last fired in
    [InlineData(1.5f, ClipWrap.Loop, new[] { 1.6f, 2.6f })]
    public void Timeline_events_fire_once_a_loop_or_once(float n, ClipWrap wrap, float[] expected)
    {
        var anim = Actor(Timeline(n), wrap);
        var at = Fired(anim);
        // Fifteen steps reach 3.0 s. A looping event at 0.5 is seen at 0.6, 1.6 and 2.6, and the
        // next, at 3.5, is out of reach. One at 1.5 lets the whole first loop go by and is first
        // seen at 1.6.
        for (int i = 0; i < 15; i++) Engine.Step(0.2f);
        Assert.Equal(expected, at);
    }

    [Fact]
    // A firing at t = 0 leaves T = 0; a state that does not loop still fires no more.
    public void A_timeline_event_at_zero_fires_once_on_a_state_that_does_not_loop()
    {
        var anim = Actor(Timeline(0), ClipWrap.Once);
        var at = new List<float>();
        // Kept unrounded, unlike in Fired, because the firing must come at exactly 0.
        anim.ListenEvent("hit", (_, info) => at.Add(info.NormalizedTime));
        // Without this explicit start the first update would see 0.2, as in the theory above, and
        // a firing at 0 would not be reached.
        anim.Play("Act", 0, 0);
        Engine.Step(0.2f); // the play's first update sees t = 0
        Assert.Equal(new[] { 0f }, at);
        // Ten more steps go well past the 1 s clip, where a looping state would have fired again.
        for (int i = 0; i < 10; i++) Engine.Step(0.2f);
        Assert.Single(at);
    }

    /// <summary>
    /// Both enter actions raise the same event name, so the list also proves that they run in the
    /// order written.
    /// </summary>
    [Fact]
    public void State_actions_run_on_enter_and_exit_in_order()
    {
        var anim = Actor("""
            [{"type": "Vantor.AnimatorStateBehaviour", "fields": {
              "enterActions": [{"eventName": "enter", "eventParam": "Act"}, {"eventName": "enter", "eventParam": "Act2"}],
              "exitActions": [{"eventName": "exit", "eventParam": "Act"}]}}]
            """);
        var heard = new List<string>();
        anim.ListenEvent("enter", (arg, _) => heard.Add("enter " + arg));
        anim.ListenEvent("exit", (arg, _) => heard.Add("exit " + arg));
        Engine.Step(0.1f);
        anim.Play("Other");
        Engine.Step(0.1f);
        Assert.Equal(new[] { "enter Act", "enter Act2", "exit Act" }, heard);
    }

    /// <summary>
    /// The trigger "go" is reset on entering Act but "stop" only on leaving it, so "stop" must
    /// still be set after the first step. "busy" turns true on enter and false on exit. Triggers
    /// are read back through GetBool.
    /// </summary>
    [Fact]
    public void Reset_and_bool_behaviours_set_parameters_on_enter_and_exit()
    {
        var anim = Actor("""
            [{"type": "Vantor.AnimatorResetBehaviour", "fields": {"enterResets": ["go"], "exitResets": ["stop"]}},
             {"type": "Vantor.AnimatorBoolBehaviour", "fields": {"enterSets": [{"name": "busy", "data": true}], "exitSets": [{"name": "busy", "data": false}]}}]
            """,
            parameters: """[{"name": "go", "type": "Trigger"}, {"name": "stop", "type": "Trigger"}, {"name": "busy", "type": "Bool"}]""");
        anim.SetTrigger("go");
        anim.SetTrigger("stop");
        Engine.Step(0.1f);
        Assert.False(anim.GetBool("go"));
        Assert.True(anim.GetBool("stop"));
        Assert.True(anim.GetBool("busy"));
        var b = anim.GetBehaviour<AnimatorBoolBehaviour>()!;
        // Entering the state has also filled in the parameter's hash, and the flag records that
        // this was done.
        Assert.True(b.enterSetsInited);
        Assert.Equal(Animator.NameToHash("busy"), b.enterSets[0].hash);
        anim.Play("Other");
        Engine.Step(0.1f);
        Assert.False(anim.GetBool("stop"));
        Assert.False(anim.GetBool("busy"));
    }

    [Fact]
    public void The_synchronizer_copies_listed_parameters_every_frame()
    {
        const string ps = """[{"name": "b", "type": "Bool"}, {"name": "i", "type": "Int"}, {"name": "f", "type": "Float"}, {"name": "g", "type": "Float"}]""";
        var source = Actor("[]", parameters: ps);
        var mirror = Actor("[]", parameters: ps);
        // Inactive until the name arrays are filled, because the component turns them into hashes
        // when it is first activated.
        mirror.GameObject.SetActive(false);
        var sync = mirror.GameObject.AddComponent<AnimatorSynchronizer>();
        sync.source = source;
        sync.booleanParams = new[] { "b" };
        sync.integerParams = new[] { "i" };
        sync.floatParams = new[] { "f" };
        mirror.GameObject.SetActive(true);
        Assert.Null(sync.booleanParams); // hashed when created; the names are dropped
        source.SetBool("b", true);
        source.SetInteger("i", 4);
        source.SetFloat("f", 2.5f);
        source.SetFloat("g", 9f);
        Engine.Step(0.1f);
        Assert.True(mirror.GetBool("b"));
        Assert.Equal(4, mirror.GetInteger("i"));
        Assert.Equal(2.5f, mirror.GetFloat("f"));
        // "g" exists on both animators but is not listed, so the source's 9 must not arrive.
        Assert.Equal(0f, mirror.GetFloat("g"));
    }

    /// <summary>
    /// The lookup goes by the clip name in the base controller: once "act" is replaced, asking for
    /// "act" returns the clip named "other". An unknown name or a missing controller gives null.
    /// </summary>
    [Fact]
    public void GetAnimationClip_by_name_through_overrides_and_without_controller()
    {
        var anim = Actor("[]");
        var act = anim.GetAnimationClip("act")!;
        Assert.Equal("act", act.Name);
        Assert.Null(anim.GetAnimationClip("none"));
        var other = new AnimationClip { Name = "other" };
        var over = new AnimatorOverrideController(anim.Controller);
        over[act] = other;
        anim.Controller = over;
        Assert.Same(other, anim.GetAnimationClip("act"));
        anim.Controller = null;
        Assert.Null(anim.GetAnimationClip("act"));
    }
}
