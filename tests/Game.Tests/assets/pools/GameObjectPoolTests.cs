/*
 * Drives Game.GameObjectPool through registration, loading, hand-out, release and destruction,
 * with loads the test finishes itself and frames it steps by hand. A typical test registers an id,
 * which holds one reference and starts a load, finishes that load with a template, then takes and
 * releases instances. Two things are counted apart: the references that keep a pool alive, and the
 * instances its strategy lets it cache. Strategies are written as cache release time, minimum
 * cache count and pool release time, in that order. Checks on whether an object is alive come
 * after a stepped frame, because a destroyed object does not go within the same call.
 */
using KilnEngine;
using Vantor;
using Strategy = Game.GameObjectPool.PoolStrategy;

namespace Game.Tests.assets.pools;

public class GameObjectPoolTests : PoolTest
{
    readonly Game.GameObjectPool pools;
    readonly ResidentObjectManager resident;
    /// <summary>
    /// The id has bundle effect/1001.prefab and asset 1001, so templates, instance names and error
    /// texts below all carry 1001.
    /// </summary>
    static readonly AssetID Fire = ResManager.EffectIdToAssetId(1001);

    /// <summary>
    /// xUnit builds a new test object for each case, so each one starts with its own pool component
    /// and resident holder.
    /// </summary>
    public GameObjectPoolTests()
    {
        var go = new GameObject("Pools");
        // The object stays inactive while the component is added and set up, so the component
        // wakes with its sweep period and default strategy already in place.
        go.SetActive(false);
        pools = go.AddComponent<Game.GameObjectPool>();
        pools.m_TrashRecycleInterval = 2f;
        // Without a strategy of its own a pool runs no trim timer, caches up to 3 instances and
        // goes as soon as nobody holds it.
        pools.defaultPoolStrategy = new Strategy(0, 3, 0);
        go.SetActive(true);
        // Instances taken with a null parent are placed under this object.
        resident = new GameObject("Resident").AddComponent<ResidentObjectManager>();
    }

    /// <summary>
    /// Null means that no pool exists for the id, which is how the tests see that a pool has gone.
    /// </summary>
    Game.GameObjectPool.Pool? PoolOf(AssetID id) => pools.getPool(id);

    /// Registers the id and finishes its load with the template.
    GameObject Loaded(AssetID id, Strategy? own = null)
    {
        // With no strategy given, the template carries no strategy component and the pool falls
        // back to the default (0, 3, 0).
        var t = Template(id.AssetName, own);
        pools.RegisterPool(id, false, null);
        // Finish needs exactly one unfinished load for the id and throws otherwise, so this helper
        // works only where registering starts a load. The pool is left with one reference.
        Assets.Finish(id, t);
        return t;
    }

    List<GameObject> TakeAndRelease(AssetID id, int n)
    {
        // ToList forces all the gets before the first release. A lazy sequence would release each
        // instance before the next get, and the cache would keep handing back the same one.
        var taken = Enumerable.Range(0, n).Select(_ => pools.Get(id, null, true)!).ToList();
        foreach (var o in taken) pools.Release(o);
        return taken;
    }

    /// <summary>
    /// Each row gives the source of the strategy and the triple the pool must end up with, in
    /// constructor order.
    /// </summary>
    public static TheoryData<string, (int, int, int)> StrategySources => new()
    {
        { "component", (0, 2, 10) },
        { "default", (0, 3, 0) },
        { "set-before-load", (7, 1, -1) },
    };

    /// <summary>
    /// The template carries a strategy only in the component row. In the last row the template has
    /// none, so the (7, 1, -1) set while the load is pending must survive the load and win over the
    /// default.
    /// </summary>
    [Theory]
    [MemberData(nameof(StrategySources))]
    public void A_loaded_pool_takes_its_strategy_from_the_template_the_default_or_SetPoolStrategy(string source, (int, int, int) expected)
    {
        var own = source == "component" ? new Strategy(0, 2, 10) : null;
        var t = Template("1001", own);
        pools.RegisterPool(Fire, false, null);
        if (source == "set-before-load") pools.SetPoolStrategy(Fire, new Strategy(7, 1, -1));
        Assets.Finish(Fire, t);
        var s = PoolOf(Fire)!.Strategy!;
        Assert.Equal(expected, (s.CacheReleaseTime, s.CacheMinCount, s.PoolReleaseTime));
        Assert.Same(t, PoolOf(Fire)!.Prototype);
    }

    /// <summary>
    /// Four instances are released in each row. The pool stays registered throughout, so its
    /// release time of 10 plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]   // no trim timer: the cache takes at most cacheMinCount
    [InlineData(0, -1, 4)]  // no limit
    [InlineData(3, 2, 4)]   // a trim timer runs: everything is cached first
    public void Released_instances_are_cached_up_to_the_strategy_and_the_rest_destroyed(int cacheReleaseTime, int cacheMinCount, int cached)
    {
        Loaded(Fire, new Strategy(cacheReleaseTime, cacheMinCount, 10));
        var taken = TakeAndRelease(Fire, 4);
        // One frame carries out the destruction of the surplus. It lasts 0.25 s, far less than the
        // 3 s trim period, so the last row still has all four cached.
        Frames(1, Dt);
        Assert.Equal(cached, PoolOf(Fire)!.CachedCount);
        Assert.Equal(cached, taken.Count(o => o.IsAlive()));
        Assert.All(taken.Where(o => o.IsAlive()), o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// Starts with 4 cached and a minimum of 2: after 3 s there are 3, after 6 s there are 2, and
    /// later ticks take nothing.
    /// </summary>
    [Fact]
    public void The_trim_timer_destroys_one_cached_instance_per_tick_down_to_the_minimum()
    {
        Loaded(Fire, new Strategy(3, 2, 10)); // the timer starts with the strategy, at load
        // Taking and releasing moves no time, so the first tick still falls 3 s after the load.
        TakeAndRelease(Fire, 4);
        var pool = PoolOf(Fire)!;
        var counts = new List<int>();
        for (int tick = 0; tick < 4; tick++)
        {
            Seconds(3);
            counts.Add(pool.CachedCount);
        }
        Assert.Equal(new[] { 3, 2, 2, 2 }, counts);
    }

    /// <summary>
    /// With a released before b, the next get must return b. Its new parent, position and active
    /// state must come from that get and not from its earlier use.
    /// </summary>
    [Fact]
    public void The_cache_hands_out_the_last_released_instance_first_reset_under_the_resident_holder()
    {
        Loaded(Fire);
        var a = pools.Get(Fire, null, true)!;
        var b = pools.Get(Fire, null, false)!;
        Assert.NotSame(a, b);
        Assert.Equal("1001", a.Name);
        Assert.Same(resident.Transform, a.Transform.Parent);
        Assert.False(b.ActiveSelf);
        pools.Release(a);
        pools.Release(b);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        // The cached instance is moved on purpose, so the zero below proves that Get resets it.
        // The parent stands at (5, 0, 0), which makes it the local position that is reset.
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        var again = pools.Get(Fire, parent, true)!;
        Assert.Same(b, again);
        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.True(again.ActiveInHierarchy);
    }

    /// <summary>
    /// The count goes 1, 2, 1. With a pool release time of 0 the pool would vanish on reaching
    /// zero, so a miscount would show as a missing pool.
    /// </summary>
    [Fact]
    public void Two_registrations_and_one_release_keep_the_pool()
    {
        Loaded(Fire, new Strategy(0, 2, 0));
        pools.RegisterPool(Fire, false, null);
        pools.UnregisterPool(Fire);
        Assert.Equal(1, PoolOf(Fire)!.RefCount);
    }

    /// <summary>
    /// The 5 s delay starts when the last reference goes. A registration within it stops the
    /// countdown, and the next unregister starts a full new one.
    /// </summary>
    [Fact]
    public void An_unheld_pool_with_a_release_time_goes_after_it_unless_registered_again_meanwhile()
    {
        Loaded(Fire, new Strategy(0, 5, 5));
        var cached = TakeAndRelease(Fire, 2);
        pools.UnregisterPool(Fire);
        Seconds(4);
        pools.RegisterPool(Fire, false, null); // cancels the delay, keeps the cache
        // Runs well past the first deadline, so a delay that was not cancelled would have
        // destroyed the pool by now.
        Seconds(10);
        Assert.Equal(2, PoolOf(Fire)!.CachedCount);

        pools.UnregisterPool(Fire);
        // This is 19 frames of 0.25 s, one short of the deadline; the frame after it reaches 5 s
        // exactly.
        Seconds(4.75f);
        Assert.NotNull(PoolOf(Fire));
        Seconds(0.25f);
        Assert.Null(PoolOf(Fire));
        Frames(1, Dt);
        Assert.All(cached, o => Assert.False(o.IsAlive()));
    }

    /// <summary>
    /// The cache has room for the released instance in both rows, so whether it lives depends only
    /// on whether its pool does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]  // destroyed at once, with its cache
    [InlineData(-1, true)]  // never destroyed for lack of holders
    public void An_unheld_pool_goes_at_once_or_never_by_its_release_time(int poolReleaseTime, bool stays)
    {
        Loaded(Fire, new Strategy(0, 5, poolReleaseTime));
        var cached = TakeAndRelease(Fire, 1)[0];
        pools.UnregisterPool(Fire);
        Seconds(30);
        Assert.Equal(stays, PoolOf(Fire) != null);
        Assert.Equal(stays, cached.IsAlive());
    }

    /// <summary>
    /// The release time of -1 keeps the pool at zero references, so its count can still be read
    /// after the refused call.
    /// </summary>
    [Fact]
    public void An_unbalanced_unregister_is_logged_and_ignored()
    {
        Loaded(Fire, new Strategy(0, 5, -1));
        pools.UnregisterPool(Fire);
        pools.UnregisterPool(Fire);
        pools.UnregisterPool("effect/unknown.prefab"); // no pool: nothing
        Assert.Equal(0, PoolOf(Fire)!.RefCount);
        Assert.Contains("no registration left", Assert.Single(Errors));
        pools.RegisterPool(Fire, false, null);
        // The count goes from 0 to 1. Had the refused unregister taken it to -1, this registration
        // would only bring it back to 0.
        Assert.Equal(1, PoolOf(Fire)!.RefCount);
    }

    /// <summary>
    /// No frame is stepped here, so the callback must have run inside AsyncGet. The one reference
    /// left is the registration made by Loaded.
    /// </summary>
    [Fact]
    public void AsyncGet_on_a_loaded_pool_answers_before_it_returns_and_leaves_the_count()
    {
        Loaded(Fire);
        GameObject? got = null;
        pools.AsyncGet(Fire, o => got = o, false);
        Assert.NotNull(got);
        Assert.True(got!.ActiveSelf);
        Assert.Same(resident.Transform, got.Transform.Parent);
        Assert.Equal(1, PoolOf(Fire)!.RefCount);
    }

    /// <summary>
    /// Each waiting AsyncGet holds a reference, so two calls on a new id make 2 and share one load.
    /// Finishing the load calls nobody; both callbacks run on the following frame.
    /// </summary>
    [Fact]
    public void AsyncGet_on_a_new_id_answers_on_a_later_frame_and_then_lets_an_unheld_pool_go()
    {
        var got = new List<(int frame, GameObject? obj, int count)>();
        // The callback records the count as it stands while it runs, with -1 if the pool were
        // already gone.
        pools.AsyncGet(Fire, o => got.Add((Time.FrameCount, o, PoolOf(Fire)?.RefCount ?? -1)), false);
        pools.AsyncGet(Fire, o => got.Add((Time.FrameCount, o, PoolOf(Fire)?.RefCount ?? -1)), false); // loading: queued
        Assert.Equal(2, PoolOf(Fire)!.RefCount);
        Frames(2, Dt);
        Assert.Empty(got);
        Assets.Finish(Fire, Template("1001"));
        Assert.Empty(got);
        Frames(1, Dt);
        Assert.Equal(new[] { 3, 3 }, got.Select(g => g.frame));
        // The first callback still sees both references and the second sees one. After that the
        // count is zero and the pool goes.
        Assert.Equal(new[] { 2, 1 }, got.Select(g => g.count)); // each reference goes after its callback
        Assert.Null(PoolOf(Fire)); // default strategy: poolReleaseTime 0
        pools.Release(got[0].obj);
        Frames(1, Dt);
        Assert.False(got[0].obj.IsAlive()); // its pool is gone, so it is destroyed, not cached
        Assert.Equal(1, Assets.CountOf(Fire));
    }

    /// <summary>
    /// Follows the references through a failure: a registration, a waiting AsyncGet and a late
    /// registration make 3, and the AsyncGet gives its own back after its callback. Two unregisters
    /// then clear the pool.
    /// </summary>
    [Fact]
    public void A_failed_load_is_reported_once_and_answers_none_to_waits_gets_and_registrations()
    {
        string? firstReport = null, laterReport = null;
        // Starts as a real object, so the null found later proves that the callback ran and passed
        // null.
        GameObject? asyncGot = new GameObject("sentinel");
        pools.RegisterPool(Fire, false, e => firstReport = e);
        pools.AsyncGet(Fire, o => asyncGot = o, false);
        Assets.Finish(Fire, null, "ABItem Not Exit");
        const string error = "PoolObj Loaded failed!AssetID=effect/1001.prefab: 1001,ErrorStr=ABItem Not Exit";
        // The error is logged while the load finishes, before any frame and before the waiting
        // callbacks hear of it.
        Assert.Equal(new[] { "GameObjectPool::createPool ERROR:" + error }, Errors);
        Assert.Null(pools.Get(Fire, null, true));
        pools.RegisterPool(Fire, false, e => laterReport = e); // held and failed: at once
        Assert.Equal(error, laterReport);
        Frames(1, Dt);
        Assert.Equal(error, firstReport);
        Assert.Null(asyncGot);

        GameObject? failedGot = new GameObject("sentinel");
        pools.AsyncGet(Fire, o => failedGot = o, false);
        // On a pool that has already failed the answer comes within the call, so no frame is
        // stepped.
        Assert.Null(failedGot);
        pools.UnregisterPool(Fire);
        pools.UnregisterPool(Fire);
        Assert.Null(PoolOf(Fire)); // a failed pool has no strategy: gone at 0, the next use loads again
        pools.RegisterPool(Fire, false, null);
        // The second load shows that the failure was forgotten together with its pool.
        Assert.Equal(2, Assets.CountOf(Fire));
    }

    /// <summary>
    /// The load fails inside RegisterPool itself, yet the callback must wait for a frame. Only a
    /// registration on a pool already known to have failed is told within the call.
    /// </summary>
    [Fact]
    public void A_load_that_fails_at_once_is_reported_to_the_registration_on_the_next_frame()
    {
        Assets.FailAtOnce[Fire] = "Load asset bundle effect/1001.prefab:1001 failed.";
        string? report = null;
        pools.RegisterPool(Fire, false, e => report = e);
        Assert.Null(report);
        Frames(1, Dt);
        Assert.StartsWith("PoolObj Loaded failed!", report);
    }

    /// <summary>
    /// A path string and the id made from it must reach the same pool, which is why the three
    /// registrations add up to 3. Success is reported with no error text, so each entry ends at its
    /// colon.
    /// </summary>
    [Fact]
    public void RegisterPool_callbacks_answer_at_once_when_loaded_and_from_the_wait_list_while_loading()
    {
        var reports = new List<string>();
        pools.RegisterPool("Effect/1001.prefab", false, e => reports.Add("first:" + e));
        var byPath = ResManager.PathToAssetID("Effect/1001.prefab");
        pools.RegisterPool(byPath, false, e => reports.Add("second:" + e));
        Assets.Finish(byPath, Template("1001"));
        Assert.Empty(reports);
        Frames(1, Dt);
        // No frame follows this call, so its report can only come from within it.
        pools.RegisterPool("Effect/1001.prefab", false, e => reports.Add("third:" + e));
        Assert.Equal(new[] { "first:", "second:", "third:" }, reports);
        Assert.Equal(3, PoolOf(byPath)!.RefCount);
    }

    /// <summary>
    /// Get serves only pools that exist: an unknown id starts no load and leaves no entry behind.
    /// </summary>
    [Fact]
    public void Get_on_an_unknown_id_gives_none_and_creates_nothing()
    {
        Assert.Null(pools.Get(Fire, null, true));
        Assert.Null(pools.Get("effect/1001.prefab", null));
        Assert.Null(PoolOf(Fire));
        Assert.Empty(Assets.Loads);
    }

    [Fact]
    public void Releasing_unknown_objects_destroys_them_and_a_second_release_is_refused()
    {
        var stranger = new GameObject("stranger");
        pools.Release(stranger);
        pools.Release(null);
        Frames(1, Dt);
        Assert.False(stranger.IsAlive());

        // An unlimited cache and a pool that stays for good leave the repeated release as the only
        // reason for an error.
        Loaded(Fire, new Strategy(0, -1, -1));
        var a = pools.Get(Fire, null, true)!;
        pools.Release(a);
        pools.Release(a);
        Assert.Contains("already released", Assert.Single(Errors));
        Assert.Same(a, pools.Get(Fire, null, true));
        // If the refused release had cached the instance a second time, this get would return it
        // again while it is in use.
        Assert.NotSame(a, pools.Get(Fire, null, true));
    }

    /// <summary>
    /// The cache has room for 5, so the instance is destroyed because its pool has gone and not
    /// because the cache is full.
    /// </summary>
    [Fact]
    public void Instances_of_a_destroyed_pool_are_forgotten_and_destroyed_when_released()
    {
        Loaded(Fire, new Strategy(0, 5, 0));
        var held = pools.Get(Fire, null, true)!;
        pools.UnregisterPool(Fire);
        Assert.Null(PoolOf(Fire));
        pools.Release(held);
        Frames(1, Dt);
        Assert.False(held.IsAlive());
    }

    [Fact]
    public void The_trash_sweep_removes_instances_destroyed_by_others_at_its_period()
    {
        Loaded(Fire, new Strategy(0, -1, -1));
        var parent = new GameObject("Parent");
        var a = pools.Get(Fire, parent, true)!;
        var b = pools.Get(Fire, null, true)!;
        Assert.Equal(2, pools.LookUpCount);
        EngineObject.Destroy(parent); // takes the instance with it
        // Seven frames of 0.25 s, one short of the 2 s sweep period.
        Seconds(1.75f);
        Assert.False(a.IsAlive());
        Assert.Equal(2, pools.LookUpCount); // a stale entry until the sweep at 2 s
        Seconds(0.25f);
        Assert.Equal(1, pools.LookUpCount);
        Assert.Same(pools.getPoolInLoockUp(b), PoolOf(Fire));
        Assert.Equal(1, PoolOf(Fire)!.RefCount); // pools and counts untouched
    }

    /// <summary>
    /// Here the registered object itself is the prototype, so there is no load. It is switched off
    /// and moved under the pool component with its world position kept.
    /// </summary>
    [Fact]
    public void A_prototype_pool_is_held_by_object_and_lets_the_prototype_go_to_the_top_level_at_the_end()
    {
        var proto = new GameObject("Spark");
        proto.Transform.Position = new Vector3(1, 2, 3);
        pools.RegisterPool(proto);
        Assert.False(proto.ActiveSelf);
        Assert.Same(pools.Transform, proto.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), proto.Transform.Position);

        var inst = pools.Get(proto, null)!;
        Assert.Equal("Spark", inst.Name);
        pools.RegisterPool(inst); // an instance names its pool
        Assert.Equal(2, pools.getPool(proto)!.RefCount);
        // Unregistering through the instance gives back the reference taken through it, so the
        // count returns to 1.
        pools.UnregisterPool(inst);
        pools.Release(inst);
        Assert.Equal(1, pools.getPool(proto)!.CachedCount);

        pools.UnregisterPool(proto); // the last holder; no strategy, so the pool goes at once
        Assert.Null(pools.getPool(proto));
        // The prototype belongs to the caller, so it is moved out of the pool and survives, while
        // the cached instance is destroyed.
        Assert.Null(proto.Transform.Parent);
        Frames(1, Dt);
        Assert.True(proto.IsAlive());
        Assert.False(inst.IsAlive());
    }

    [Fact]
    public void LoadResident_registers_the_always_in_pool_ids_once()
    {
        pools.m_AlwaysInPool = new[] { Fire, ResManager.EffectIdToAssetId(1002) };
        pools.LoadResident();
        pools.LoadResident();
        // The load count alone would not show a repeated registration, since a second one on the
        // same id starts no new load; the reference count would read 2.
        Assert.Equal(1, PoolOf(Fire)!.RefCount);
        Assert.Equal(2, Assets.Loads.Count);
    }

    /// <summary>
    /// One instance is out, one is cached and a second id is still loading when the component is
    /// destroyed, so each kind is checked in one run.
    /// </summary>
    [Fact]
    public void Destroying_the_component_drops_waits_uncalled_destroys_caches_and_leaves_held_instances()
    {
        Loaded(Fire, new Strategy(0, -1, -1));
        var held = pools.Get(Fire, null, true)!;
        var cached = TakeAndRelease(Fire, 1)[0];
        var other = ResManager.EffectIdToAssetId(1002);
        bool called = false;
        pools.AsyncGet(other, _ => called = true, false);
        EngineObject.Destroy(pools.GameObject);
        Frames(1, Dt);
        // The load outlives the component and finishes late; the waiting callback must still not
        // run.
        Assets.Finish(other, Template("1002"));
        Frames(2, Dt);
        Assert.False(called);
        Assert.False(cached.IsAlive());
        Assert.True(held.IsAlive());
        Assert.Null(Game.GameObjectPool.Singleton);
        Assert.Null(pools.getPool(Fire));
    }
}
