/*
 * Covers two components that sit on effect objects. GameObjectAutoDestroy ends an effect at its
 * "end" time point, on an animator state or when it is deactivated, then pools or destroys the
 * object; those tests arm it, cause one ending and look at the object and the pool count.
 * EffectLevelFilter switches groups of child objects by a level, either the static one shared by
 * the filters or one of its own. Its tests build an inactive root, fill the groups and activate
 * it, because enabling is what applies the level.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.battle;

public class SelfReturningEffectTests : BattleEffectTest
{
    (GameObject fx, GameObjectAutoDestroy auto, Animator animator, GameObject actor) Placed(bool pooled = true)
    {
        // The template must be loaded first, since Get has to return an object at once.
        LoadedEffect(1001);
        var actor = new GameObject("Actor");
        var animator = actor.AddComponent<Animator>();
        // The effect is a child of the actor, so deactivating or destroying the actor reaches it
        // too.
        var fx = Pools.Get(Effect(1001), actor, true)!;
        var auto = fx.AddComponent<GameObjectAutoDestroy>();
        // Decides what an ending does: true gives the object back to the pool, false destroys it.
        auto.SetIsPoolObj(pooled);
        auto.EnableTimeEventEnd();
        auto.EnableAnimatorEnter(animator);
        return (fx, auto, animator, actor);
    }

    /// <summary>
    /// Sends the event by hand, so no animation has to run. The tests do not add the dispatcher
    /// themselves; it must be on the animator's object once Placed has returned.
    /// </summary>
    static void Enter(Animator a, string state) => a.GetComponent<AnimatorEventDispatcher>()!.DispatchEvent("enter", state, default);

    /// <summary>
    /// The first value names what ends the effect, the second what is left: "pooled" is alive but
    /// inactive and counted in the pool, "destroyed" is gone and not counted, "kept" is still
    /// running.
    /// </summary>
    [Theory]
    [InlineData("its end point", "pooled")]
    [InlineData("the animator entering idle", "kept")]
    [InlineData("the animator entering another state", "pooled")]
    [InlineData("its parent deactivated", "pooled")]
    [InlineData("a release by someone else", "pooled")]
    [InlineData("its end point, not a pool object", "destroyed")]
    [InlineData("its actor destroyed", "destroyed")]
    public void An_effect_gives_itself_back_once_and_loses_the_component(string by, string outcome)
    {
        var (fx, auto, animator, actor) = Placed(pooled: by != "its end point, not a pool object");
        switch (by)
        {
            // Nothing to trigger here; the frames below carry the effect past its end point.
            case "its end point" or "its end point, not a pool object": break;
            case "the animator entering idle": Enter(animator, "idle"); break;
            case "the animator entering another state": Enter(animator, "attack"); break;
            case "its parent deactivated": actor.SetActive(false); break;
            case "a release by someone else": Pools.Release(fx); break;
            case "its actor destroyed": EngineObject.Destroy(actor); break;
        }
        // Before the end point at 0.5 s, unless the end point is what ends it.
        Frames(by.StartsWith("its end point") ? 3 : 1, Dt);
        if (outcome == "kept")
        {
            Assert.Same(auto, fx.GetComponent<GameObjectAutoDestroy>());
            Assert.True(fx.ActiveSelf);
            // With the frame already run this makes three, as many as the end point cases get.
            Frames(2, Dt); // idle was no reason; the end point still is
            Assert.True(auto.IsDestroyed);
            Assert.Equal(1, Cached(1001));
            return;
        }
        Assert.True(auto.IsDestroyed);
        switch (outcome)
        {
            case "pooled":
                Assert.True(fx.IsAlive());
                Assert.False(fx.ActiveSelf);
                Assert.Null(fx.GetComponent<GameObjectAutoDestroy>());
                // Exactly one, also when someone else released it: the component must not return
                // the object a second time.
                Assert.Equal(1, Cached(1001));
                break;
            case "destroyed":
                Assert.True(fx.IsDestroyed);
                Assert.Equal(0, Cached(1001));
                // The pool hands out a live instance next, never the dead one.
                var next = Pools.Get(Effect(1001), null, true)!;
                Assert.True(next.IsAlive());
                break;
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_pooled_effect_taken_again_carries_no_component_and_its_next_end_returns_nothing()
    {
        var (fx, _, _, _) = Placed();
        Frames(3, Dt);
        var again = Pools.Get(Effect(1001), null, true)!;
        Assert.Same(fx, again);
        // A delegate left on the TimeEvent would return the object at its next end, while its new
        // user still holds it.
        Assert.Null(again.GetComponent<TimeEvent>()!.del);
        // Long enough to pass the end point again.
        Frames(3, Dt);
        Assert.True(again.ActiveSelf);
        Assert.Equal(0, Cached(1001));
    }

    [Fact]
    public void Switches_made_while_the_component_is_inactive_install_at_its_enable_and_switching_off_removes()
    {
        LoadedEffect(1001);
        // Taken inactive, so the component added next is not enabled yet.
        var fx = Pools.Get(Effect(1001), null, false)!;
        var auto = fx.AddComponent<GameObjectAutoDestroy>();
        auto.EnableTimeEventEnd();
        var te = fx.GetComponent<TimeEvent>()!;
        Assert.Null(te.del);
        fx.SetActive(true);
        Assert.NotNull(te.del);
        auto.DisableTimeEventEnd();
        Assert.Null(te.del);
        // Runs past the end point, which no longer has anything to call.
        Frames(3, Dt);
        Assert.True(fx.ActiveSelf);
    }
}

public class EffectLevelFilterTests : GameTest
{
    (EffectLevelFilter filter, GameObject[] parts) Filter(EffectLevelFilter.Mode mode, EffectLevelFilter.LevelType own = EffectLevelFilter.LevelType.None)
    {
        var root = new GameObject("fx");
        // Inactive while the groups are filled, so the first enable already finds them.
        root.SetActive(false);
        var parts = new[] { "middle", "high", "aboveHigh" }.Select(n =>
        {
            var p = new GameObject(n);
            p.Transform.SetParent(root.Transform, false);
            return p;
        }).ToArray();
        var f = root.AddComponent<EffectLevelFilter>();
        f.mode = mode;
        f.middles = [parts[0], null];   // a missing entry is skipped
        f.highs = [parts[1]];
        f.aboveHighs = [parts[2]];
        // With None the filter follows the global level.
        f.FixedLevel = own;
        root.SetActive(true);
        return (f, parts);
    }

    /// <summary>
    /// One digit per part, in the order middle, high, aboveHigh; "110" means only aboveHigh is off.
    /// </summary>
    static string Shown(GameObject[] parts) => string.Concat(parts.Select(p => p.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// Simple adds groups up as the level rises, Complex shows just the group of that level: level
    /// 2 gives "110" in Simple and "010" in Complex. Level 0 hides all three in both.
    /// </summary>
    [Theory]
    [InlineData(EffectLevelFilter.Mode.Simple, 0, "000")]
    [InlineData(EffectLevelFilter.Mode.Simple, 1, "100")]
    [InlineData(EffectLevelFilter.Mode.Simple, 2, "110")]
    [InlineData(EffectLevelFilter.Mode.Simple, 3, "111")]
    [InlineData(EffectLevelFilter.Mode.Complex, 0, "000")]
    [InlineData(EffectLevelFilter.Mode.Complex, 1, "100")]
    [InlineData(EffectLevelFilter.Mode.Complex, 2, "010")]
    [InlineData(EffectLevelFilter.Mode.Complex, 3, "001")]
    [InlineData(EffectLevelFilter.Mode.Complex, -1, "111")] // no such level: nothing changes
    public void The_global_level_shows_groups_by_mode(EffectLevelFilter.Mode mode, int level, string shown)
    {
        // Set before Filter is called, because activating the root in there applies it.
        EffectLevelFilter.Level = (EffectLevelFilter.LevelType)level;
        var (_, parts) = Filter(mode);
        Assert.Equal(shown, Shown(parts));
    }

    [Fact]
    public void A_level_of_its_own_ignores_the_global_level_and_a_new_one_shows_at_once()
    {
        var (own, ownParts) = Filter(EffectLevelFilter.Mode.Simple, EffectLevelFilter.LevelType.Low);
        var (_, globalParts) = Filter(EffectLevelFilter.Mode.Simple);
        // The test has not set the global level yet, so "110" relies on it being 2 when a test
        // begins.
        Assert.Equal(("000", "110"), (Shown(ownParts), Shown(globalParts)));
        EffectLevelFilter.Level = EffectLevelFilter.LevelType.AboveHigh;
        // Brings filters that are already active up to the new global level; the one with its own
        // level stays as it was.
        EffectLevelFilter.RefreshAll();
        Assert.Equal(("000", "111"), (Shown(ownParts), Shown(globalParts)));
        own.FixedLevel = EffectLevelFilter.LevelType.Middle;
        Assert.Equal("100", Shown(ownParts));
        // A pooled (inactive) effect catches up with the global level when it is enabled again.
        own.FixedLevel = EffectLevelFilter.LevelType.None;
        own.GameObject.SetActive(false);
        EffectLevelFilter.Level = EffectLevelFilter.LevelType.Low;
        EffectLevelFilter.RefreshAll();
        own.GameObject.SetActive(true);
        // The global level was AboveHigh before the object went inactive, so "000" shows that the
        // enable read the new one.
        Assert.Equal("000", Shown(ownParts));
    }
}
