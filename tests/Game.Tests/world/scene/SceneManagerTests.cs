/*
 * Tests how the scene manager loads scenes by map name, keeps one battle scene and one game scene
 * in separate slots, and answers each LoadScene call once. The Load and LoadAndWait helpers record
 * answers: the first shows what happens inside the call, the second what happens over later
 * frames. Later tests cover the static helpers for tags and the main camera, then the loading
 * text. Except for the tag tests, the classes build on SceneTest, whose map gives each name its
 * main level and any further ones.
 */
using KilnEngine;

namespace Game.Tests.world.scene;

public class SceneManagerTests : SceneTest
{
    /// Every answer of one LoadScene call, in order.
    sealed class Caller
    {
        public readonly List<string> Answers = new();
        public void Hear(string error) => Answers.Add(error);
    }

    /// <summary>
    /// Returns without stepping a frame, so an answer already in the list was given inside
    /// LoadScene itself.
    /// </summary>
    Caller Load(string name)
    {
        var caller = new Caller();
        Manager.LoadScene(name, caller.Hear);
        return caller;
    }

    Caller LoadAndWait(string name)
    {
        var caller = Load(name);
        Until(() => caller.Answers.Count > 0);
        // Two frames past the first answer let a surplus one show up, since the tests compare the
        // whole list.
        Frames(2, 0.02f);
        return caller;
    }

    /// <summary>
    /// Map keys are case-sensitive: the map has "Town", so "town" is unknown even though a level
    /// has that name. The empty name leaves just the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "scene not exist!Nowhere")]
    [InlineData("town", "scene not exist!town")]
    [InlineData("", "scene not exist!")]
    public void A_name_missing_from_the_map_is_answered_at_once_and_changes_nothing(string name, string text)
    {
        var caller = Load(name);
        Assert.Equal(new[] { text }, caller.Answers);
        Assert.Null(Manager.loadingScene);
        Assert.Null(Manager.currentGameScene);
        Assert.Null(Manager.GetSceneResData(name));
    }

    /// <summary>
    /// The match is case-sensitive too: "battlefield" has a small b and goes to the game slot.
    /// </summary>
    [Theory]
    [InlineData("BattleArena", true)]
    [InlineData("battlefield", false)]
    [InlineData("Town", false)]
    public void A_scene_whose_name_holds_Battle_fills_the_battle_slot_and_any_other_the_game_slot(string name, bool battle)
    {
        var caller = LoadAndWait(name);
        Assert.Equal(new[] { "" }, caller.Answers);
        var filled = battle ? Manager.currnetBattlleScene : Manager.currentGameScene;
        Assert.NotNull(filled);
        Assert.Null(battle ? Manager.currentGameScene : Manager.currnetBattlleScene);
        Assert.Same(Manager.GetSceneResData(name), filled!.Data());
        Assert.Null(Manager.loadingScene);
        // The active scene carries the main level's name, not the map key: "BattleArena" gives
        // "battle_arena".
        Assert.Equal(filled.Data().main, Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_valid_scene_of_the_slot_is_answered_inside_the_call_and_the_other_slot_deactivated_not_disposed()
    {
        LoadAndWait("Town");
        var town = Manager.currentGameScene!;
        var arenaCaller = LoadAndWait("BattleArena");
        Assert.Equal(new[] { "" }, arenaCaller.Answers);
        Assert.False(Shown("TownHall")); // the game scene waits hidden
        Assert.True(Shown("ArenaFloor"));
        // Hidden levels must stay undisposed, or going back to the town below could not complete
        // inside the call.
        Assert.All(town.Levels, l => Assert.NotEqual(Level.State.Disposed, l.LoadState));

        // Uses Load and not LoadAndWait, because the point is that no frame passes before the
        // answer.
        var again = Load("Town");
        Assert.Equal(new[] { "" }, again.Answers); // inside the call
        Assert.Same(town, Manager.currentGameScene);
        Assert.True(Shown("TownHall"));
        Assert.False(Shown("ArenaFloor"));
        Assert.NotNull(Manager.currnetBattlleScene);
        Assert.Equal("town", Scenes.ActiveScene.Name);
        Assert.Null(Manager.loadingScene);
    }

    [Fact]
    public void A_battle_scene_and_a_game_scene_live_together_and_only_the_slots_own_previous_scene_is_disposed()
    {
        LoadAndWait("Town");
        var town = Manager.currentGameScene!;
        LoadAndWait("BattleArena");
        var arena = Manager.currnetBattlleScene!;
        // Shares the game slot with Town, so it disposes Town; the arena sits in the battle slot
        // and is only hidden.
        LoadAndWait("battlefield");
        Assert.True(town.HasDisposed);
        Assert.False(arena.HasDisposed);
        Assert.Same(arena, Manager.currnetBattlleScene);
        Assert.True(Shown("Field"));
        Assert.False(Shown("ArenaFloor"));
        // The town's levels wait in the pool.
        Assert.True(Pool.Holds("town"));
    }

    [Fact]
    public void A_scene_whose_main_level_is_cached_completes_inside_the_call()
    {
        LoadAndWait("battlefield");
        // Town takes the game slot from battlefield, whose disposal puts the level "field" into
        // the pool.
        LoadAndWait("Town");
        Assert.True(Pool.Holds("field"));
        var caller = Load("battlefield");
        Assert.Equal(new[] { "" }, caller.Answers);
        Assert.True(Shown("Field"));
        // The pool no longer holds the level once a scene uses it, so one cached level cannot
        // serve two scenes.
        Assert.False(Pool.Holds("field"));
        Assert.Equal("field", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_replaced_before_it_completed_is_answered_once_naming_the_scene_that_replaced_it()
    {
        var first = Load("Town");
        var second = Load("battlefield");
        // The first caller is answered during the second LoadScene call, before any frame has run.
        Assert.Equal(new[] { "scene load replaced by battlefield" }, first.Answers);
        Assert.Empty(second.Answers);
        Until(() => second.Answers.Count > 0);
        // Long enough for the abandoned Town load to finish in the background; it must neither
        // answer again nor take the slot.
        Frames(30, 0.02f);
        Assert.Equal(new[] { "scene load replaced by battlefield" }, first.Answers);
        Assert.Equal(new[] { "" }, second.Answers);
        Assert.Equal("field", Manager.currentGameScene!.Data().main);
        Assert.Null(Manager.loadingScene);
    }

    [Fact]
    public void A_load_replaced_by_a_scene_that_is_already_in_its_slot_is_answered_too()
    {
        LoadAndWait("BattleArena");
        // Town is still loading when the arena, valid in its own slot, is asked for again. That
        // short path has no load of its own, but it still has to answer the waiting Town caller.
        var first = Load("Town");
        var second = Load("BattleArena");
        Assert.Equal(new[] { "" }, second.Answers);
        Assert.Equal(new[] { "scene load replaced by BattleArena" }, first.Answers);
        Frames(30, 0.02f);
        // The replaced Town load never reaches the game slot, even after its levels have had time
        // to arrive.
        Assert.Null(Manager.currentGameScene);
        Assert.Single(first.Answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Important_levels_belong_to_the_first_load_only_when_required(bool required)
    {
        Manager.ImportanSceneRequire = required;
        bool marketAtAnswer = false;
        var caller = new Caller();
        Manager.LoadScene("Town", e =>
        {
            // Sampled inside the callback because the market level loads in the end either way; a
            // check made after the wait could not tell the two cases apart.
            marketAtAnswer = Loaded("town_market").IsLoaded;
            caller.Hear(e);
        });
        Until(() => caller.Answers.Count > 0);
        Assert.Equal(new[] { "" }, caller.Answers);
        Assert.Equal(required, marketAtAnswer);
        Until(() => Loaded("town_market").IsLoaded && Loaded("town_props").IsLoaded);
        // One main level, one important and one unimportant: the setting changes when they load,
        // not which ones.
        Assert.Equal(3, Manager.currentGameScene!.Levels.Count);
    }

    [Fact]
    public void Required_important_levels_with_none_listed_complete_with_the_main_level()
    {
        // The arena's important list is empty. Waiting for a count of such levels to arrive must
        // count zero as done, or the answer would never come.
        Manager.ImportanSceneRequire = true;
        var caller = LoadAndWait("BattleArena");
        Assert.Equal(new[] { "" }, caller.Answers);
        Assert.True(Loaded("battle_arena").IsLoaded);
    }

    [Fact]
    public void Later_levels_load_one_at_a_time_on_later_frames()
    {
        var caller = new Caller();
        int frameOfAnswer = -1;
        Manager.LoadScene("Town", e => { frameOfAnswer = Time.FrameCount; caller.Hear(e); });
        Until(() => caller.Answers.Count > 0);
        var town = Manager.currentGameScene!;
        // Only the main level has been requested when the caller is answered; the market scene
        // does not exist yet.
        Assert.Single(town.Levels);
        Assert.False(Loaded("town_market").IsValid);
        int asked = Time.FrameCount;
        // The props level is asked for only once the market level answered.
        Until(() =>
        {
            if (town.Levels.Count == 3) Assert.True(Loaded("town_market").IsLoaded);
            // Notes the frame on which a second level first appears. The comparison with
            // frameOfAnswer stops later passes from overwriting it once it has moved on.
            if (town.Levels.Count == 2 && asked == frameOfAnswer) asked = Time.FrameCount;
            return Loaded("town_props").IsLoaded;
        });
        Assert.True(asked > frameOfAnswer);
        // Sorted by name, so the check does not depend on the order of the list.
        Assert.Equal(new[] { "town", "town_market", "town_props" }, town.Levels.Select(l => l.Name).Order());
        Assert.Null(town.Error);
    }

    [Theory]
    [InlineData(true)]  // switched away before the later levels were asked for
    [InlineData(false)] // switched away while the market level loads
    public void Levels_that_arrive_for_a_scene_switched_away_from_stay_hidden_until_it_is_shown_again(bool beforeAsked)
    {
        var town = Load("Town");
        Until(() => town.Answers.Count > 0);
        // A level joins Levels when it is asked for, not when it has loaded, so a count of 2 means
        // the market load is under way.
        if (!beforeAsked) Until(() => Manager.currentGameScene!.Levels.Count == 2);
        var arena = Load("BattleArena");
        // The town goes on loading while hidden, so the test waits for its last level as well as
        // for the arena's answer.
        Until(() => arena.Answers.Count > 0 && Loaded("town_props").IsLoaded);
        Frames(2, 0.02f);
        Assert.True(Shown("ArenaFloor"));
        Assert.False(Shown("Market"));
        Assert.False(Shown("Props"));

        // Showing the town again must also reveal the levels that arrived in the meantime, within
        // this call.
        Load("Town");
        Assert.True(Shown("Market"));
        Assert.True(Shown("Props"));
        Assert.False(Shown("ArenaFloor"));
    }

    [Fact]
    public void A_failed_main_level_is_passed_on_and_asking_again_for_that_invalid_scene_logs_and_loads_it_afresh()
    {
        var caller = LoadAndWait("Hollow");
        Assert.Equal(new[] { "AsyncSceneLoader::Scene bundle load failed:hollow.AssetManagereError:Load Level levels/hollow:hollow failed." }, caller.Answers);
        var hollow = Manager.currentGameScene!;
        // A failed scene still fills its slot, so the next request finds it there and has to test
        // its validity instead of answering success.
        Assert.False(hollow.IsSceneValid());

        var again = LoadAndWait("Hollow");
        // The logged name is the main level "hollow", not the map key "Hollow".
        Assert.Contains("当前场景hollow是否有效=======================False", Errors);
        Assert.Equal(caller.Answers, again.Answers);
        Assert.True(hollow.HasDisposed);
        Assert.NotSame(hollow, Manager.currentGameScene);
    }

    [Fact]
    public void A_script_error_in_a_completion_stays_with_the_script()
    {
        Manager.LoadScene("battlefield", _ => throw new InvalidOperationException("script failed"));
        // The slot is filled although the callback throws, and the load that follows shows the
        // manager is still usable.
        Until(() => Manager.currentGameScene != null);
        Assert.Contains(Errors, e => e.Contains("script failed"));
        Assert.Equal(new[] { "" }, LoadAndWait("BattleArena").Answers);
    }

    [Fact]
    public void The_sync_load_permission_reads_false_in_this_build_whatever_is_written()
    {
        Manager.AllowSyncLoad = true;
        // The field keeps the written value while the property reads false, so code that reads the
        // field sees something else.
        Assert.True(Manager.allowSyncLoad);
        Assert.False(Manager.AllowSyncLoad);
    }

    [Fact]
    public void The_tag_search_finds_an_active_object_of_a_loaded_scene()
    {
        Assert.Null(SceneManager.FindGameObjectWithTag("Building"));
        LoadAndWait("Town");
        Assert.Equal("TownHall", SceneManager.FindGameObjectWithTag("Building")!.Name);
        LoadAndWait("BattleArena");
        // TownHall bears the same tag and is still loaded, but its level is now hidden, so the
        // search must pass over it.
        Assert.Equal("ArenaFloor", SceneManager.FindGameObjectWithTag("Building")!.Name);
        Assert.Null(SceneManager.FindGameObjectWithTag("Nothing"));
    }

    [Fact]
    public void The_main_camera_is_cached_and_looked_up_again_once_its_object_is_gone()
    {
        Assert.Null(SceneManager.MainCamera);
        var first = new GameObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(first, SceneManager.MainCamera);
        // A second valid camera does not displace the cached one.
        var second = new GameObject("Cam2") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(first, SceneManager.MainCamera);
        // Destroyed at once, without stepping a frame, so the very next read has to notice that
        // the cached camera is gone.
        EngineObject.DestroyNow(first.GameObject);
        Assert.Same(second, SceneManager.MainCamera);
        EngineObject.DestroyNow(second.GameObject);
        Assert.Null(SceneManager.MainCamera);
    }

    [Fact]
    public void A_cached_camera_whose_level_is_hidden_gives_way_to_the_one_that_shows()
    {
        // The town's camera, asked for every frame by its name plates, then the town hidden behind the arena.
        var town = new GameObject("TownCam") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(town, SceneManager.MainCamera);
        town.GameObject.SetActive(false);
        var arena = new GameObject("ArenaCam") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(arena, SceneManager.MainCamera);
        // Disabling the component counts like deactivating its object: either one makes the cached
        // camera give way.
        arena.Enabled = false;
        town.GameObject.SetActive(true);
        Assert.Same(town, SceneManager.MainCamera);
    }
}

/// <summary>
/// A bare component for the tag tests, which need something that can be enabled but is not a
/// renderer.
/// </summary>
public sealed class Lamp : Behaviour { }

/// <summary>
/// Derives from GameTest because the methods under test are static and need only scenes and
/// objects, not a manager or bundles.
/// </summary>
public class TagSwitchTests : GameTest
{
    [Fact]
    public void Only_components_on_active_objects_bearing_the_tag_are_switched()
    {
        var scene = Scenes.Load(new SceneData { Name = "lit" }, SceneLoadMode.Additive);
        Scenes.SetActiveScene(scene);
        var root = new GameObject("root") { Tag = "Glow" };
        var onRoot = root.AddComponent<Lamp>();
        var child = new GameObject("child") { Tag = "Glow" };
        child.Transform.SetParent(root.Transform, false);
        var onChild = child.AddComponent<Lamp>();
        var plain = new GameObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        var untagged = plain.AddComponent<Lamp>();
        var hidden = new GameObject("hidden") { Tag = "Glow" };
        hidden.Transform.SetParent(root.Transform, false);
        var onHidden = hidden.AddComponent<Lamp>();
        hidden.SetActive(false);
        // Moves the active scene away, so "outside" is created beyond the reach of a switch on the
        // lit scene.
        Scenes.SetActiveScene(Scenes.Load(new SceneData { Name = "elsewhere" }, SceneLoadMode.Additive));
        var outside = new GameObject("outside") { Tag = "Glow" }.AddComponent<Lamp>();

        SceneManager.SetTagEnabled<Lamp>(scene, "Glow", false);
        // Root and child are switched off. The other three stay on: one has no tag, one sits on an
        // inactive object and one is in another scene.
        Assert.Equal(new[] { false, false, true, true, true },
            new[] { onRoot.Enabled, onChild.Enabled, untagged.Enabled, onHidden.Enabled, outside.Enabled });
        SceneManager.SetTagEnabled<Lamp>(scene, "Glow", true);
        Assert.True(onRoot.Enabled && onChild.Enabled);
        SceneManager.SetTagEnabled<Lamp>(default, "Glow", false); // an invalid scene has no roots
        Assert.True(outside.Enabled);
    }

    [Fact]
    public void Renderers_of_a_level_are_switched_by_tag()
    {
        var scene = Scenes.Load(new SceneData { Name = "level" }, SceneLoadMode.Additive);
        Scenes.SetActiveScene(scene);
        var tree = new GameObject("tree") { Tag = "Tree" };
        var drawn = tree.AddComponent<MeshRenderer>();
        var rock = new GameObject("rock").AddComponent<MeshRenderer>();
        var lamp = tree.AddComponent<Lamp>();
        SceneManager.SetLevelTagRendererEnabled(scene, "Tree", false);
        // The lamp shares the tagged object but is no renderer, and the rock is a renderer without
        // the tag; both stay enabled.
        Assert.Equal((false, true, true), (drawn.Enabled, rock.Enabled, lamp.Enabled));
    }
}

public class SceneLoadingViewTests : SceneTest
{
    [Fact]
    public void The_view_tells_the_download_then_the_build_of_a_first_load_and_nothing_after_it()
    {
        var view = Manager.GameObject.AddComponent<SceneLoadingView>();
        Assert.Equal("", view.Text);
        // Set before the load begins, so the request stays held and the download stage can be read
        // at 0%.
        Web.Hold = true;
        string? answer = null;
        Manager.LoadScene("BattleArena", e => answer = e);
        Until(() => Web.HeldCount > 0);
        Assert.Equal("Loading battle_arena: downloading 0%", view.Text);
        var seen = new HashSet<string>();
        // Holding is switched off before the release, so requests that follow are not caught
        // again.
        Web.Hold = false;
        Web.Release();
        Until(() =>
        {
            // Collects the text on each pass, because the build stage is short and could be over
            // by the time the answer arrives.
            seen.Add(view.Text);
            return answer != null;
        });
        Assert.Contains(seen, t => t.StartsWith("Loading battle_arena: building the scene", StringComparison.Ordinal));
        Assert.Equal("", view.Text);
    }
}
