/*
 * Tests the framework's prefab, data asset and sprite pools, which count references to loaded
 * assets, and its object pool, which caches freed instances on top of the prefab pool. Nothing is
 * read from disk: a pool's request stays open until the test ends it with Assets.Finish, and
 * stepped frames then carry the result to the waits. A wait's MoveNext is true while pending and
 * false once it holds an object or an error. Time moves only through Frames and Seconds, and timed
 * releases happen in sweeps 10 seconds apart, so an item goes at the first sweep after it is due.
 */
using System.Collections;
using KilnEngine;
using Vantor;
using VPool = Vantor.GameObjectPool;

namespace Game.Tests.assets.pools;

public class PrefabPoolTests : PoolTest
{
    static readonly AssetID Id = new("effect/2001.prefab", "2001");
    readonly ListAppender log = new();

    public PrefabPoolTests() => LogSystem.AddAppender(log);

    static GameObject WithStrategy(string name, float prefabRelease = 120f, float instanceRelease = 60f, int count = 5)
    {
        var t = Template(name);
        // The arguments are the seconds an unheld template is kept, the seconds a freed instance
        // is kept, and how many freed instances are cached.
        t.AddComponent<Vantor.PoolStrategy>().Set(prefabRelease, instanceRelease, count);
        return t;
    }

    [Fact]
    public void Two_loads_share_one_entry_and_one_asset_load()
    {
        var w1 = PrefabPool.Instance.Load(Id);
        var w2 = PrefabPool.Instance.Load(Id);
        // The second load joins the first one's entry, so the asset is requested once while the
        // entry counts two holders.
        Assert.Equal(1, Assets.CountOf(Id));
        Assert.Equal(2, PrefabPool.Instance.Find(Id)!.RefCount);
        Assert.True(w1.MoveNext());
        var t = WithStrategy("2001");
        Assets.Finish(Id, t);
        Frames(1, Dt);
        Assert.False(w1.MoveNext());
        Assert.False(w2.MoveNext());
        Assert.Same(t, w1.LoadedObject);
        // The entry takes its strategy from the component on the loaded template.
        Assert.NotNull(PrefabPool.Instance.Find(Id)!.Strategy);
    }

    [Fact]
    public void An_unheld_template_goes_at_the_first_sweep_after_its_release_time_unless_loaded_again()
    {
        PrefabPool.Instance.Load(Id);
        Assets.Finish(Id, WithStrategy("2001", prefabRelease: 15f));
        Frames(1, Dt); // t = 0.25
        PrefabPool.Instance.Free(Id); // free at 0.25: due after 15.25, sweeps at 10, 20, 30
        Seconds(9.75f);
        Assert.NotNull(PrefabPool.Instance.Find(Id));
        PrefabPool.Instance.Load(Id);
        // Reaches 20 s, beyond the due time of 15.25. The entry survives that sweep because the
        // load at 10 s made it held again.
        Seconds(10f);
        Assert.Equal(1, PrefabPool.Instance.Find(Id)!.RefCount);
        PrefabPool.Instance.Free(Id); // at 20: due after 35
        // Reaches the sweep at 30 s, before the due time of 35. The next ten seconds reach the
        // sweep at 40, which removes the entry.
        Seconds(10f);
        Assert.NotNull(PrefabPool.Instance.Find(Id));
        Seconds(10f);
        Assert.Null(PrefabPool.Instance.Find(Id));
        Assert.Equal(1, Assets.CountOf(Id));
    }

    [Fact]
    public void A_template_without_a_strategy_stays_and_unbalanced_frees_are_refused()
    {
        PrefabPool.Instance.Load(Id);
        Assets.Finish(Id, Template("2001"));
        Frames(1, Dt);
        PrefabPool.Instance.Free(Id);
        // The count is already zero, so this free is refused: it logs the one error checked below
        // and does not take the count to -1.
        PrefabPool.Instance.Free(Id);
        // Longer than the 120 s that WithStrategy uses by default, so the template stays because
        // it has no strategy and not because time was short.
        Seconds(200f);
        Assert.Equal(0, PrefabPool.Instance.Find(Id)!.RefCount);
        var item = Assert.Single(log.Items);
        Assert.Equal(("PrefabPool", LogSeverity.Error), (item.ModuleName, item.Severity));
    }

    [Theory]
    [InlineData("ABItem Not Exit", "ABItem Not Exit")]
    [InlineData(null, "no object")] // a missing asset ends without an error text of its own
    public void A_failed_template_ends_every_wait_with_the_error_and_the_callback_form_gets_none(string? loadError, string expected)
    {
        var first = PrefabPool.Instance.Load(Id);
        Assets.Finish(Id, null, loadError);
        Frames(1, Dt);
        Assert.False(first.MoveNext());
        Assert.Contains(expected, first.Error);
        // The failed entry is kept, so a later load ends at once with the remembered error and
        // starts no new request.
        var later = PrefabPool.Instance.Load(Id);
        Assert.False(later.MoveNext());
        // Starts as a real object, so null afterwards means the callback passed null and not that
        // it was skipped.
        GameObject? got = new GameObject("sentinel");
        bool called = false;
        PrefabPool.Instance.Load(Id, o => { called = true; got = o; });
        Assert.True(called);
        Assert.Null(got);
        Assert.Contains(log.Items, i => i.ModuleName == "PrefabPool" && i.Message.Contains(expected));
        Assert.Equal(1, Assets.CountOf(Id)); // no retry
    }
}

public class DataAndSpritePoolTests : PoolTest
{
    static readonly AssetID SoundId = new("audio/hit.asset", "hit");
    static readonly AssetID CoinId = new("ui/common", "coin");

    sealed class Sound : DataAsset { }

    [Fact]
    public void A_data_asset_stays_loaded_at_count_zero_and_a_later_load_is_done_at_once()
    {
        var w = ScriptablePool.Instance.Load(SoundId);
        var sound = new Sound();
        Assets.Finish(SoundId, sound);
        Frames(1, Dt);
        Assert.False(w.MoveNext());
        Assert.Same(sound, w.LoadedObject);
        ScriptablePool.Instance.Free(SoundId);
        // Unlike a prefab with a strategy, a data asset has no release time here, so the sweeps of
        // 300 s leave it in place.
        Seconds(300f);
        var again = ScriptablePool.Instance.Load(SoundId);
        Assert.False(again.MoveNext());
        Assert.Same(sound, again.LoadedObject);
        DataAsset? viaCallback = null;
        ScriptablePool.Instance.Load(SoundId, a => viaCallback = a);
        Assert.Same(sound, viaCallback);
        // The free brought the count to zero, then the wait form and the callback form each added
        // one.
        Assert.Equal(2, ScriptablePool.Instance.Find(SoundId)!.ReferenceCount);
    }

    [Theory]
    [InlineData("ABItem Not Exit")]
    [InlineData(null)]
    public void A_failed_data_asset_or_sprite_ends_its_waits_with_an_error_and_none(string? loadError)
    {
        var data = ScriptablePool.Instance.Load(SoundId);
        var sprite = SpritePool.Instance.Load(CoinId);
        Assets.Finish(SoundId, null, loadError);
        Assets.Finish(CoinId, null, loadError);
        Frames(1, Dt);
        Assert.False(data.MoveNext());
        Assert.False(sprite.MoveNext());
        Assert.Null(data.LoadedObject);
        Assert.Null(sprite.LoadedObject);
        // A load that fails without a text of its own must still give the wait an error, or
        // callers could not tell failure from success.
        Assert.False(string.IsNullOrEmpty(data.Error));
        Assert.False(string.IsNullOrEmpty(sprite.Error));
        var calls = new List<string>();
        // Collecting the calls in a list shows that the callback ran exactly once, and within the
        // Load call.
        SpritePool.Instance.Load(CoinId, s => calls.Add(s == null ? "none" : "sprite"));
        Assert.Equal(new[] { "none" }, calls);
    }

    [Fact]
    public void A_sprite_is_shared_counted_and_kept()
    {
        var coin = new Sprite(null, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = "coin" };
        var w1 = SpritePool.Instance.Load(CoinId);
        var w2 = SpritePool.Instance.Load(CoinId);
        Assets.Finish(CoinId, coin);
        Frames(1, Dt);
        Assert.False(w1.MoveNext());
        // Joins two checks: if the second wait were still pending, the value would be null and the
        // comparison would fail.
        Assert.Same(coin, w2.MoveNext() ? null : w2.LoadedObject);
        SpritePool.Instance.Free(CoinId);
        SpritePool.Instance.Free(CoinId);
        SpritePool.Instance.Free(CoinId); // unbalanced: refused
        // Three frees against two loads leave zero, not -1.
        Assert.Equal(0, SpritePool.Instance.Find(CoinId)!.RefCount);
        Assert.Equal(1, Assets.CountOf(CoinId));
    }
}

public class FrameworkObjectPoolTests : PoolTest
{
    static readonly AssetID Id = new("effect/3001.prefab", "3001");
    readonly ListAppender log = new();

    public FrameworkObjectPoolTests() => LogSystem.AddAppender(log);

    static GameObject StrategyTemplate(string name, float instanceRelease = 60f, int count = 5)
    {
        var t = Template(name);
        t.AddComponent<Vantor.PoolStrategy>().Set(120f, instanceRelease, count);
        return t;
    }

    [Fact]
    public void With_the_default_strategy_seven_freed_instances_keep_five()
    {
        var template = new GameObject("Orb");
        // Set is not called, so the component's own default of five cached instances is what this
        // test measures.
        template.AddComponent<Vantor.PoolStrategy>();
        var spawned = Enumerable.Range(0, 7).Select(_ => VPool.Instance.Spawn(template)).ToList();
        Assert.Equal(7, spawned.Distinct().Count());
        foreach (var s in spawned) VPool.Instance.Free(s);
        Frames(1, Dt);
        // The instances are freed in order, so indexes 0 to 4 fill the cache, and 5 and 6 find it
        // full and are destroyed. The frame before this lets the destruction take effect.
        Assert.Equal(5, spawned.Count(s => s.IsAlive()));
        Assert.Equal(5, VPool.Instance.ObjectCaches[template].CachedCount);
        var reused = VPool.Instance.Spawn(template);
        Assert.Same(spawned[4], reused); // the last one put back
        Assert.True(reused.ActiveSelf);
        Assert.Null(reused.Transform.Parent);
    }

    [Fact]
    public void A_freed_instance_goes_at_the_first_sweep_after_its_time_and_one_without_strategy_stays()
    {
        var timed = new GameObject("Timed");
        timed.AddComponent<Vantor.PoolStrategy>().Set(120f, 15f, 5);
        var plain = new GameObject("Plain");
        var a = VPool.Instance.Spawn(timed);
        var b = VPool.Instance.Spawn(plain);
        VPool.Instance.Free(a); // at 0: due after 15, sweeps every 10 s
        VPool.Instance.Free(b);
        // The instance is due after 15 s, but the sweep at 10 is too early and the next comes at
        // 20, so it is still alive at 19.75.
        Seconds(19.75f);
        Assert.True(a.IsAlive());
        Seconds(0.25f);
        Assert.False(a.IsAlive());
        Seconds(100f);
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void Two_spawns_of_a_new_id_finish_after_the_template_loads_with_two_instances()
    {
        var w1 = VPool.Instance.Spawn(Id);
        var w2 = VPool.Instance.Spawn(Id);
        Assert.True(w1.MoveNext());
        Assets.Finish(Id, StrategyTemplate("3001"));
        Frames(2, Dt); // the template reaches the prefab entry, then the cache's routine
        Assert.False(w1.MoveNext());
        Assert.False(w2.MoveNext());
        Assert.False(w1.MoveNext()); // polled again: still the one instance
        Assert.NotNull(w1.Instance);
        Assert.NotSame(w1.Instance, w2.Instance);
        VPool.Instance.Free(w1.Instance);
        // An empty log also shows that the pool recognised the freed instance as its own, since a
        // foreign one brings a warning.
        Assert.Empty(log.Items);
        // Both spawns use the same instance cache, which takes one prefab reference for itself and
        // not one per instance.
        Assert.Equal(1, PrefabPool.Instance.Find(Id)!.RefCount);
    }

    [Fact]
    public void A_failed_template_ends_the_spawn_with_the_error_and_gives_the_prefab_reference_back()
    {
        var w = VPool.Instance.Spawn(Id);
        Assets.Finish(Id, null, "ABItem Not Exit");
        Frames(2, Dt);
        Assert.False(w.MoveNext());
        Assert.Null(w.Instance);
        Assert.Equal("ABItem Not Exit", w.Error);
        // The cache gives its reference back when the template fails, so the failed entry is not
        // left counted as held.
        Assert.Equal(0, PrefabPool.Instance.Find(Id)!.RefCount);
        var later = VPool.Instance.Spawn(Id);
        Assert.False(later.MoveNext());
        Assert.Equal("ABItem Not Exit", later.Error);
    }

    [Fact]
    public void Destroying_the_pool_gives_back_the_references_its_caches_took()
    {
        VPool.Instance.Spawn(Id);
        Assets.Finish(Id, StrategyTemplate("3001"));
        Frames(2, Dt);
        Assert.Equal(1, PrefabPool.Instance.Find(Id)!.RefCount);
        // DestroyNow acts at once, so the returned reference can be checked without stepping a
        // frame.
        EngineObject.DestroyNow(VPool.Instance.GameObject);
        Assert.Equal(0, PrefabPool.Instance.Find(Id)!.RefCount);
    }

    [Fact]
    public void Foreign_frees_warn_and_destroy_and_a_component_spawn_gives_the_copy_s_component()
    {
        var stranger = new GameObject("stranger");
        VPool.Instance.Free(stranger);
        Frames(1, Dt);
        Assert.False(stranger.IsAlive());
        var template = new GameObject("Orb").AddComponent<Vantor.PoolStrategy>();
        var copy = VPool.Instance.Spawn(template);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        // Spawning by component copies the whole object, so the result sits on a new object and
        // not on the template's.
        Assert.NotSame(template.GameObject, copy!.GameObject);
        // A single entry in the log means the foreign free warned once and the component spawn
        // logged nothing.
        Assert.Equal(new[] { (LogSeverity.Warning, "Try to free an instance not allocated by this pool.") },
            log.Items.Select(i => (i.Severity, i.Message)));
    }

    [Fact]
    public void A_cached_instance_destroyed_by_someone_else_is_never_handed_out()
    {
        var template = new GameObject("Orb");
        var a = VPool.Instance.Spawn(template);
        VPool.Instance.Free(a);
        // The first free put the instance in the cache, so this one destroys an object the cache
        // still lists. The spawn below has to skip that dead entry and supply a living instance.
        VPool.Instance.Free(a); // a second free: warned and destroyed
        Frames(1, Dt);
        var b = VPool.Instance.Spawn(template);
        Assert.True(b.IsAlive());
        Assert.NotSame(a, b);
    }
}
