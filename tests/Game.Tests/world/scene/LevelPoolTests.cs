/*
 * Tests what the level pool does with levels handed back to it: keep them hidden for reuse, push
 * them out, let them expire or dispose them. A level comes from LoadedLevel, Pool.Get or its own
 * constructor, goes back through Pool.Receive, and may be taken again by name. The cache count
 * type picks the list a level waits in and how many fit; the release delay sets how long it may
 * wait. Loading and timers need frames to pass, so tests step with Frames or Until before they
 * check the result.
 */
using KilnEngine;

namespace Game.Tests.world.scene;

public class LevelPoolTests : SceneTest
{
    /// <summary>
    /// Zero and negative types mean no caching and pass quietly. 7 is positive but has no entry in
    /// cacheCountConfig, so it ends the same way with a warning.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(7, true)]
    public void A_level_of_no_cache_count_is_disposed_when_handed_back(int type, bool warned)
    {
        Manager.DefaultCacheCountType = type;
        var level = LoadedLevel("field");
        var scene = level.Scene;
        Pool.Receive(level);
        Assert.Equal(Level.State.Disposed, level.LoadState);
        Assert.Equal(0, Pool.CachedCount);
        Assert.False(Shown("Field"));
        // The objects are hidden as soon as Receive returns, but the scene is checked only after a
        // frame, since its unloading is not immediate.
        Frames(1, 0.02f);
        Assert.False(scene.IsValid);
        Assert.Equal(warned, At(LogLevel.Warning).Contains("Un configed max cache count type:7"));
    }

    [Fact]
    public void With_room_for_two_the_third_level_handed_back_pushes_the_oldest_out()
    {
        Manager.cacheCountConfig[1] = 2;
        var levels = new[] { LoadedLevel("field"), LoadedLevel("town_market"), LoadedLevel("town_props") };
        foreach (var l in levels) Pool.Receive(l);
        Assert.Equal(Level.State.Disposed, levels[0].LoadState);
        // The list runs from newest to oldest, so field, received first, is the one pushed out.
        Assert.Equal(new[] { "town_props", "town_market" }, Pool.CachedOfType(1).Select(l => l.Name));
        Assert.All(levels.Skip(1), l => Assert.False(l.IsActived));
        Assert.False(Shown("Market"));
    }

    [Fact]
    public void A_cached_level_is_handed_out_again_active_without_a_load_and_its_timer_stopped()
    {
        var level = LoadedLevel("field");
        Pool.Receive(level);
        Assert.True(level.HasReleaseTimer);
        Assert.False(Shown("Field"));

        var answers = new List<string?>();
        var again = Pool.Get("field", false, (l, e) => answers.Add(e));
        Assert.Same(level, again);
        // The callback has already run when Get returns; an empty string means success.
        Assert.Equal(new[] { "" }, answers);
        Assert.True(Shown("Field"));
        // With the timer still running, the level would be disposed while in use.
        Assert.False(level.HasReleaseTimer);
        Assert.Equal(0, Pool.CachedCount);
        Assert.Empty(Pool.CachedOfType(1));
    }

    [Fact]
    public void The_release_timer_disposes_the_cached_level_and_unloads_its_scene()
    {
        Manager.DefaultLevelCacheTime = 3;
        var level = LoadedLevel("field");
        var scene = level.Scene;
        Pool.Receive(level);
        // Two seconds of a delay of three, then four: the checks stay clear of the exact moment of
        // expiry.
        Frames(2, 1f);
        Assert.True(Pool.Holds("field"));
        Frames(2, 1f);
        Assert.False(Pool.Holds("field"));
        Assert.Equal(Level.State.Disposed, level.LoadState);
        Assert.False(scene.IsValid);
    }

    [Fact]
    public void A_release_delay_of_zero_disposes_the_level_right_after_it_was_cached()
    {
        Manager.DefaultLevelCacheTime = 0;
        var level = LoadedLevel("field");
        Pool.Receive(level);
        // No frame has passed, so the disposal happens within Receive itself.
        Assert.Equal(Level.State.Disposed, level.LoadState);
        Assert.False(Pool.Holds("field"));
        Assert.Empty(Pool.CachedOfType(1));
    }

    [Fact]
    public void The_strategy_in_a_level_sets_its_release_delay_and_cache_count_type()
    {
        var level = LoadedLevel("town");
        // Without this frame the level would not yet have the strategy's values, and Receive would
        // go by the manager's defaults.
        Frames(1, 0.02f); // the strategy starts
        Assert.NotNull(level.Strategy);
        Assert.Equal(2, level.MaxCacheCountType);
        Pool.Receive(level);
        Assert.Equal(new[] { "town" }, Pool.CachedOfType(2).Select(l => l.Name));
        // Still held after 4 s and gone after 6 s, so the strategy's delay lies between the two.
        Frames(4, 1f);
        Assert.True(Pool.Holds("town"));
        Frames(2, 1f);
        Assert.False(Pool.Holds("town"));
    }

    [Fact]
    public void A_level_handed_back_while_loading_is_cached_hidden_and_becomes_loaded()
    {
        var level = Pool.Get("field", false, null);
        Pool.Receive(level);
        Assert.True(Pool.Holds("field"));
        // The load goes on while the level waits in the pool. When it ends the scene must stay
        // hidden, or its objects would appear in a game that gave the level back.
        Until(() => level.IsLoaded);
        Assert.True(level.Scene.IsLoaded);
        Assert.False(Shown("Field")); // hidden as the level is
        Assert.Same(level, Pool.Get("field", false, null));
        Assert.True(Shown("Field"));
    }

    [Fact]
    public void Taking_a_cached_level_that_is_still_loading_answers_when_its_load_ends()
    {
        var level = Pool.Get("field", false, null);
        Pool.Receive(level);
        var answers = new List<string?>();
        Assert.Same(level, Pool.Get("field", false, (l, e) => answers.Add(e)));
        // Unlike a loaded level, which answers inside Get, this one must hold the callback until
        // the load is done.
        Assert.Empty(answers);
        Until(() => answers.Count > 0);
        Assert.Equal(new[] { "" }, answers);
        Assert.True(level.IsLoaded);
    }

    [Fact]
    public void Load_on_a_loading_level_answers_when_the_load_ends_and_on_a_loaded_one_at_once()
    {
        var answers = new List<string>();
        var level = new Level("field");
        level.Load(false, (_, e) => answers.Add("first " + e));
        level.Load(false, (_, e) => answers.Add("second " + e));
        Assert.Empty(answers);
        Until(() => answers.Count == 2);
        // Both callbacks wait for the one load and are answered in the order they were given.
        Assert.Equal(new[] { "first ", "second " }, answers);
        level.Load(false, (_, e) => answers.Add("loaded " + e));
        Assert.Equal("loaded ", answers[^1]);
        level.Dispose();
        level.Load(false, (_, e) => answers.Add("disposed " + e));
        // A disposed level answers at once with an empty error too, so an empty answer alone does
        // not prove that the level is usable.
        Assert.Equal("disposed ", answers[^1]);
    }

    [Fact]
    public void A_failed_level_handed_back_is_disposed_and_the_next_request_loads_it_afresh()
    {
        string? error = null;
        var failed = Pool.Get("hollow", false, (_, e) => error = e);
        Until(() => error != null);
        // A failed load leaves the state at Loading, so LoadState cannot tell failure from a load
        // in progress. Receive still has to: it disposes this level but caches one that is really
        // loading.
        Assert.Equal(Level.State.Loading, failed.LoadState);
        Pool.Receive(failed);
        Assert.Equal(Level.State.Disposed, failed.LoadState);
        Assert.False(Pool.Holds("hollow"));

        string? again = null;
        // The failed level was not kept, so this is a new Level that loads again and meets the
        // same error.
        var fresh = Pool.Get("hollow", false, (_, e) => again = e);
        Assert.NotSame(failed, fresh);
        Until(() => again != null);
        Assert.Equal(error, again);
    }

    [Fact]
    public void A_level_that_fails_while_it_waits_in_the_pool_is_not_kept()
    {
        var level = Pool.Get("hollow", false, null);
        Pool.Receive(level);
        Assert.True(Pool.Holds("hollow"));
        // The pool is not told by any caller here: the failure itself must take the waiting level
        // out.
        Until(() => !Pool.Holds("hollow"));
        Assert.Equal(Level.State.Disposed, level.LoadState);
    }

    [Fact]
    public void A_level_handed_back_while_one_of_its_name_is_cached_disposes_the_older_one_at_once()
    {
        Manager.DefaultLevelCacheTime = 3;
        // Two scenes in use at once, each with its own level of that name.
        var older = LoadedLevel("field");
        // The first level is in use and not in the pool, so the same name yields a second Level.
        var newer = LoadedLevel("field");
        Assert.NotSame(older, newer);
        Pool.Receive(older);
        // With a delay of 3 s, the older level is due at second 3. The newer one is received at
        // second 2 and due at second 5, so it is held at second 4 and gone at second 6.
        Frames(2, 1f);
        Pool.Receive(newer);
        Assert.Equal(Level.State.Disposed, older.LoadState);
        Assert.Equal(new[] { newer }, Pool.CachedOfType(1));
        // The older one's timer would have run out now: the newer one stays cached.
        Frames(2, 1f);
        Assert.True(Pool.Holds("field"));
        Assert.Equal(Level.State.Loaded, newer.LoadState);
        Frames(2, 1f);
        Assert.False(Pool.Holds("field"));
        Assert.Equal(Level.State.Disposed, newer.LoadState);
    }

    [Fact]
    public void A_level_disposed_while_loading_unloads_its_scene_once_it_loads()
    {
        var unloaded = new List<string>();
        Scenes.Unloaded += s => unloaded.Add(s.Name);
        string? answer = null;
        var level = Pool.Get("field", false, (_, e) => answer = e);
        // Dispose does not cancel the load: the callback still comes, without an error, and the
        // scene is unloaded only after it has loaded.
        level.Dispose();
        Until(() => answer != null);
        Assert.Equal("", answer);
        Assert.Equal(Level.State.Disposed, level.LoadState);
        Assert.False(Shown("Field"));
        Frames(1, 0.02f);
        Assert.Equal(new[] { "field" }, unloaded);
    }

    [Fact]
    public void SetActive_shows_and_hides_the_root_objects_of_a_loaded_level()
    {
        var level = LoadedLevel("town");
        // Called directly on the level, with no pool involved; hiding leaves the scene loaded, so
        // showing it again needs no load.
        level.SetActive(false);
        Assert.False(Shown("TownHall"));
        Assert.False(Shown("TownGround"));
        level.SetActive(true);
        Assert.True(Shown("Roof"));
    }
}
