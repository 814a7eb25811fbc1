/*
 * Checks when UI effects are requested, played, stopped and returned to their pool, and which of
 * their time points reach the Lua screen. A test builds a configured tool with Tool and Entry,
 * completes the template load through Assets.Finish, then steps a frame so that the pool's answer
 * reaches the waiting handles. Play works on configured entries, whose plays share one pool
 * reference, while PlayByEffectId makes run-time effects that hold one reference per play. Results
 * are read from the handles' obj, the pool's counts and the Lua events list. Until the first load
 * has finished and a frame has run, a handle has no object.
 */
using Game.Tests.assets.pools;
using KilnEngine;
using KilnLua;
using Vantor;

namespace Game.Tests.ui.effects;

/// <summary>
/// The UI effect player on the real object pool, whose template loads wait until the test
/// finishes them, and a real Lua host whose screen table records every time event it is given.
/// The effect template carries the time points "hit" (0.25 s), "x" (0.5 s) and "end" (1 s).
/// </summary>
public sealed class UIEffectToolTests : PoolTest
{
    const int Fx = 7001, Other = 7002;
    readonly GameObjectPool pools;
    readonly LuaState lua;
    /// <summary>
    /// Two possible parents: the parent checks compare an object's Transform.Parent with these to
    /// see which of the two was used.
    /// </summary>
    readonly GameObject screen, rowA, rowB;
    readonly LuaMonoBehaviour screenScript;

    public UIEffectToolTests()
    {
        pools = TestPools.Make(new GameObjectPool.PoolStrategy(0, 8, 600));

        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        // Tables from the factory find their methods through __index on Screen, so a function
        // added to Screen later can still be called on a table made earlier. If the first argument
        // were not the screen's table, the assert would raise before the event is recorded and the
        // key list would come out short.
        lua.DoString("""
            events = {}
            Screen = {}
            function CreateLuaMonoByTypeName(name, component) return setmetatable({ name = name }, { __index = Screen }) end
            function Screen:OnEffectEvent(handle, time, key)
              assert(self.name == "Screen", "the first argument is the screen's own table")
              events[#events + 1] = { handle = handle, time = time, key = key }
            end
            function eventKeys()
              local keys = {}
              for i, e in ipairs(events) do keys[i] = e.key end
              return table.concat(keys, " ")
            end
            """, "=screen");
        screen = new GameObject("Screen");
        screenScript = screen.AddComponent<LuaMonoBehaviour>();
        screenScript.tableName = "Screen";
        rowA = new GameObject("RowA");
        rowB = new GameObject("RowB");
    }

    /// <summary>
    /// The points are added in ascending time, which the test of several points in one frame relies
    /// on when it expects the last one first.
    /// </summary>
    static GameObject EffectTemplate(string name)
    {
        var t = GameObject.CreateTemplate(name);
        var te = t.AddComponent<TimeEvent>();
        te.timeEventDatas.Add(new TimeEvent.TimeEventData { key = "hit", time = 0.25f });
        te.timeEventDatas.Add(new TimeEvent.TimeEventData { key = "x", time = 0.5f });
        te.timeEventDatas.Add(new TimeEvent.TimeEventData { key = "end", time = 1f });
        return t;
    }

    /// <summary>
    /// Behaviour 1 calls the script function and behaviour 0 stops the instance.
    /// </summary>
    static UIEffectTool.Event Ev(string key, int behaviour) => new UIEffectTool.Event { key = key, behaviour = behaviour, draw_key_list = new List<string>() };

    /// <summary>
    /// The component is added to an inactive object and configured before SetActive(true), because
    /// activation starts the tool on its entries: a mode 2 entry has already requested its load
    /// when this returns. On an active object the tool would start before effectCfg is set.
    /// </summary>
    UIEffectTool Tool(params UIEffectTool.EffectData[] cfg)
    {
        var go = new GameObject("Tool");
        go.SetActive(false);
        var tool = go.AddComponent<UIEffectTool>();
        tool.effectCfg = cfg;
        tool.eventLuaBeh = screenScript;
        tool.eventLuaFuncName = "OnEffectEvent";
        go.SetActive(true);
        return tool;
    }

    /// <summary>
    /// Mode 0 requests the load at the first Play, mode 1 as soon as the tool is active, and mode 2
    /// does so too but also plays once by itself when the load completes. The parent here is used
    /// when Play is given none; a parent passed to Play wins over it.
    /// </summary>
    static UIEffectTool.EffectData Entry(int id, int mode, GameObject? parent = null, params UIEffectTool.Event[] events) =>
        new UIEffectTool.EffectData { effId = id, mode = mode, parent = parent, events = events };

    static AssetID Id(int effId) => ResManager.EffectIdToAssetId(effId);

    /// <summary>
    /// An id without a pool counts as 0, so this can be asked before anything was requested.
    /// </summary>
    int RefCount(int effId) => pools.getPool(Id(effId))?.RefCount ?? 0;

    // A frame of 1.25 s of game time (the frame delta itself is capped).
    static void AllDueInOneFrame()
    {
        // The step of 0.25 s times 5 gives 1.25 s, past the last point at 1 s. The scale is
        // global, so it goes back to 1; otherwise later frames in the test would run five times
        // too fast.
        Time.Scale = 5;
        Frames(1, 0.25f);
        Time.Scale = 1;
    }

    /// <summary>
    /// Keys are joined in order of arrival, so one string checks both which points came and in what
    /// order.
    /// </summary>
    string EventKeys() => lua.DoString<string>("return eventKeys()")!;

    [Fact]
    public void Two_plays_before_the_load_are_played_in_order_when_the_pool_answers_and_register_once()
    {
        var tool = Tool(Entry(Fx, 0, rowA, Ev("hit", 1)));
        Assert.Equal(0, Assets.CountOf(Id(Fx)));
        var first = tool.Play(Fx, rowB)!;
        var second = tool.Play(Fx)!;
        Assert.Null(first.obj);
        Assert.Equal(1, Assets.CountOf(Id(Fx)));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        // Two plays, yet one reference: the entry registers with the pool once, however many
        // handles it has.
        Assert.Equal(1, RefCount(Fx));
        Assert.Equal(rowB.Transform, first.obj!.Transform.Parent);
        // The second play passed no parent, so it falls back to the entry's own.
        Assert.Equal(rowA.Transform, second.obj!.Transform.Parent);
        Assert.Equal(new[] { first, second }, tool.Entry(Fx)!.playing);

        // Loaded now: a third play has its object at once.
        var third = tool.Play(Fx, rowB)!;
        Assert.NotNull(third.obj);
        Assert.Equal(1, Assets.CountOf(Id(Fx)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_mode_2_entry_plays_once_under_its_parent_when_its_load_completes_without_a_script_call()
    {
        var tool = Tool(Entry(Fx, 2, rowA));
        Assert.Equal(1, Assets.CountOf(Id(Fx)));
        // This template has no TimeEvent component, so playing must also work without one.
        Assets.Finish(Id(Fx), GameObject.CreateTemplate("plain"));
        Frames(1, 0.01f);
        var h = Assert.Single(tool.Entry(Fx)!.playing!);
        Assert.Equal(rowA.Transform, h.obj!.Transform.Parent);
        Assert.Equal(0, lua.DoString<int>("return #events"));
    }

    [Fact]
    public void A_key_with_two_events_calls_the_script_then_stops_the_instance()
    {
        var tool = Tool(Entry(Fx, 1, rowA, Ev("x", 1), Ev("x", 0)));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        var h = tool.Play(Fx)!;
        var obj = h.obj!;
        // The frames end at 0.2, 0.4 and 0.6 s, so the third passes "x" at 0.5 s. "hit" is passed
        // in the second, but the entry has no event for that key and nothing is recorded. The
        // script still receives the authored 0.5, not 0.6.
        Frames(3, 0.2f);
        Assert.Equal("x", EventKeys());
        Assert.True(lua.DoString<bool>("return events[1].time == 0.5"));
        // The second event with the same key stops the play: the handle loses its object, which is
        // switched off and moved under the pool's parent.
        Assert.Null(h.obj);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(pools.poolParent, obj.Transform.Parent);
        Assert.Empty(tool.Entry(Fx)!.playing!);
    }

    [Fact]
    public void The_script_function_gets_its_table_the_handle_the_authored_time_and_the_key()
    {
        var tool = Tool(Entry(Fx, 1, null, Ev("hit", 1), Ev("end", 1)));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        var h = tool.Play(Fx, rowA)!;
        // 0.3 s passes "hit" at 0.25 s only, so "end" stays unrecorded although it is configured.
        Frames(1, 0.3f);
        using (var f = lua.GetFunction("eventKeys")) Assert.NotNull(f);
        Assert.Equal("hit", EventKeys());
        lua.DoString("first = events[1]");
        Assert.Same(h, lua.DoString<object>("return first.handle"));
        Assert.True(lua.DoString<bool>("return first.time == 0.25 and first.key == 'hit'"));
    }

    [Fact]
    public void Time_events_due_in_one_frame_come_last_point_first_and_every_play_installs_the_callback_again()
    {
        var tool = Tool(Entry(Fx, 1, null, Ev("hit", 1), Ev("x", 1), Ev("end", 1)));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        var h = tool.Play(Fx, rowA)!;
        var obj = h.obj!;
        // All three due in one frame: last authored point first.
        AllDueInOneFrame();
        Assert.Equal("end x hit", EventKeys());
        // After the cycle's last point the effect dropped its callback.
        Assert.Null(obj.GetComponent<TimeEvent>()!.del);

        // Back to the pool and taken a second time: the same object, its callback installed again.
        tool.Stop(h);
        var again = tool.Play(Fx, rowB)!;
        Assert.Same(obj, again.obj);
        Frames(1, 0.3f);
        Assert.Equal("end x hit hit", EventKeys());
        // The pooled object is reused, so the handle is what tells the plays apart: the fourth
        // event must carry the new handle, not the stopped one.
        Assert.Same(again, lua.DoString<object>("return events[4].handle"));
    }

    [Fact]
    public void A_run_time_effect_stopped_while_it_loads_goes_straight_back_and_an_empty_parent_plays_nothing()
    {
        var tool = Tool();
        Assert.Null(tool.PlayByEffectId(Other, null));
        Assert.Equal(0, Assets.CountOf(Id(Other)));

        var kept = tool.PlayByEffectId(Other, rowB)!;
        var h = tool.PlayByEffectId(Other, rowA, notify: true)!;
        // Run-time effects take one reference per play, unlike configured entries, and they take
        // it before the load is done.
        Assert.Equal(2, RefCount(Other));
        tool.Stop(h);
        Assert.Equal(1, RefCount(Other));
        Assets.Finish(Id(Other), EffectTemplate("other"));
        Frames(1, 0.01f);
        Assert.Null(h.obj);
        Assert.NotNull(kept.obj);
        // The object made for the stopped play lands in the pool's cache, while the other play
        // keeps its own.
        Assert.Equal(1, pools.getPool(Id(Other))!.CachedCount);
        tool.Stop(h); // a second stop does nothing
        Assert.Equal(1, RefCount(Other));
    }

    [Fact]
    public void A_notifying_run_time_effect_forwards_every_point_and_a_silent_one_leaves_the_callback()
    {
        var tool = Tool();
        var loud = tool.PlayByEffectId(Other, rowA, notify: true)!;
        var quiet = tool.PlayByEffectId(Other, rowB)!;
        Assets.Finish(Id(Other), EffectTemplate("other"));
        Frames(1, 0.01f);
        Assert.Null(quiet.obj!.GetComponent<TimeEvent>()!.del);
        AllDueInOneFrame();
        // Three keys, not six: only the notifying effect reports. The tool has no entries, so the
        // points are forwarded without any configured event.
        Assert.Equal("end x hit", EventKeys());
        // Passing the last point does not end a run-time effect; its reference stays until Stop.
        Assert.Equal(2, RefCount(Other));
        tool.Stop(loud);
        Assert.Equal(1, RefCount(Other));
    }

    [Fact]
    public void Disabling_stops_the_entries_with_a_stopping_event_and_leaves_the_others_and_run_time_effects()
    {
        var tool = Tool(Entry(Fx, 1, rowA, Ev("end", 0)), Entry(Other, 1, rowA, Ev("hit", 1)));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Assets.Finish(Id(Other), EffectTemplate("other"));
        Frames(1, 0.01f);
        var stopping = new[] { tool.Play(Fx)!, tool.Play(Fx)! };
        var calling = tool.Play(Other)!;
        var runTime = tool.PlayByEffectId(Fx, rowB)!;
        // Only 0.01 s passes, so no time point has fired and the cleared handles below are the
        // result of disabling alone.
        Frames(1, 0.01f);
        tool.Enabled = false;
        Assert.All(stopping, h => Assert.Null(h.obj));
        Assert.Empty(tool.Entry(Fx)!.playing!);
        Assert.NotNull(calling.obj);
        // This one has the same effect id as the stopped entry but belongs to no entry, so
        // disabling leaves it playing.
        Assert.NotNull(runTime.obj);
        Assert.True(tool.HoldsRunTime(runTime));
    }

    [Fact]
    public void Destroying_gives_back_every_pool_reference_and_every_object()
    {
        var tool = Tool(Entry(Fx, 1, rowA), Entry(Other, 0, rowA));
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        var played = tool.Play(Fx)!;
        var runTime = tool.PlayByEffectId(Fx, rowB)!;
        Frames(1, 0.01f);
        // One reference is the mode 1 entry's and one the run-time play's.
        Assert.Equal(2, RefCount(Fx));
        Assert.Equal(0, Assets.CountOf(Id(Other))); // mode 0, never played: never requested
        EngineObject.Destroy(tool.GameObject);
        Frames(1, 0.01f);
        Assert.Equal(0, RefCount(Fx));
        Assert.Null(played.obj);
        Assert.Null(runTime.obj);
        // Both objects, the entry's and the run-time one, are back in the cache.
        Assert.Equal(2, pools.getPool(Id(Fx))!.CachedCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_duplicate_id_is_logged_and_skipped_and_the_entries_after_it_still_work()
    {
        var tool = Tool(Entry(Fx, 1, rowA, Ev("end", 0)), Entry(Fx, 1, rowB), Entry(Other, 1, rowA, Ev("end", 0)));
        var error = Assert.Single(Errors);
        Assert.Contains("Tool", error);
        Assert.Contains(Fx.ToString(), error);
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Assets.Finish(Id(Other), EffectTemplate("other"));
        Frames(1, 0.01f);
        // The parent is rowA, so the first of the two equal ids is the one in use.
        Assert.Equal(rowA.Transform, tool.Play(Fx)!.obj!.Transform.Parent);
        var other = tool.Play(Other)!;
        Assert.NotNull(other.obj);
        // The last entry's stopping event takes effect here, which shows that setting up entries
        // went on after the duplicate.
        tool.Enabled = false;
        Assert.Null(other.obj);
        EngineObject.Destroy(tool.GameObject);
        Frames(1, 0.01f);
        // Both counts reach 0, so the skipped entry leaves no reference behind.
        Assert.Equal((0, 0), (RefCount(Fx), RefCount(Other)));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_failed_load_stops_the_waiting_handles_and_a_later_play_keeps_no_handle_without_an_object()
    {
        var tool = Tool(Entry(Fx, 0, rowA));
        var waiting = tool.Play(Fx)!;
        // A null template with an error text makes the load fail.
        Assets.Finish(Id(Fx), null, "gone");
        Frames(1, 0.01f);
        Assert.Null(waiting.obj);
        Assert.Empty(tool.Entry(Fx)!.playing!);
        // After the failure Play still returns a handle, but one without an object and not listed
        // in playing.
        var later = tool.Play(Fx)!;
        Assert.Null(later.obj);
        Assert.Empty(tool.Entry(Fx)!.playing!);
        Assert.Equal(2, tool.Entry(Fx)!.loadState);
    }

    [Fact]
    public void A_failing_script_function_is_logged_once_and_its_point_does_not_fire_again()
    {
        // The counter goes up before the error is raised, so failing calls are counted too.
        lua.DoString("function Screen:failing(handle, time, key) calls = (calls or 0) + 1; error('no ' .. key) end");
        var tool = Tool(Entry(Fx, 1, rowA, Ev("hit", 1)));
        tool.eventLuaFuncName = "failing";
        Assets.Finish(Id(Fx), EffectTemplate("fx"));
        Frames(1, 0.01f);
        tool.Play(Fx);
        // "hit" falls due in the second frame, at 0.4 s. The frames ending at 0.6 and 0.8 s would
        // show a repeated call if the failed point stayed due.
        Frames(4, 0.2f);
        var e = Assert.Single(Errors);
        Assert.Contains("Tool", e);
        Assert.Contains("no hit", e);
        Assert.Equal(1, lua.DoString<int>("return calls"));
    }

    [Fact]
    public void Playing_on_an_inactive_tool_is_an_error_naming_the_key_and_loads_nothing()
    {
        var tool = Tool(Entry(Fx, 0, rowA));
        tool.Enabled = false;
        Assert.Null(tool.Play(Fx));
        Assert.Equal("UIEffectTool PlayError,Tool Unactive!key=" + Fx, Assert.Single(Errors));
        Assert.Equal(0, Assets.CountOf(Id(Fx)));
        tool.Enabled = true;
        Assert.Null(tool.Play(12345)); // an unknown key: nothing, silently
        Assert.Single(Errors);
    }
}
