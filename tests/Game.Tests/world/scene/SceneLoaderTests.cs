/*
 * Checks the three scene loaders and the listener that tells waiters, by scene name, when a scene
 * has loaded. A loader takes a name and a callback and answers with a scene and an error text,
 * where the empty text means success. The asynchronous loaders answer on a later frame, so those
 * tests step frames with Until; the synchronous one answers inside the call but needs its bundle
 * loaded beforehand. Waiter counts and bundle reference counts are read afterwards to show that
 * nothing is left behind.
 */
using KilnEngine;
using Vantor;
using EngineScene = KilnEngine.Scene;

namespace Game.Tests.world.scene;

public class SceneLoaderTests : SceneTest
{
    /// <summary>
    /// Keeps each answer instead of just the last, so Assert.Single can prove that a callback ran
    /// exactly once.
    /// </summary>
    sealed class Answers
    {
        public readonly List<(EngineScene scene, string error)> Items = new();
        public void Add(EngineScene scene, string error) => Items.Add((scene, error));
    }

    [Fact]
    public void The_asynchronous_loader_answers_with_the_loaded_scene_and_the_empty_text()
    {
        var answers = new Answers();
        new AsyncSceneLoader().LoadScene("town", SceneLoadMode.Additive, answers.Add);
        Assert.Empty(answers.Items);
        Until(() => answers.Items.Count > 0);
        var (scene, error) = Assert.Single(answers.Items);
        Assert.True(error == "", error);
        Assert.True(scene.IsLoaded);
        Assert.Equal("town", scene.Name);
        // Compares with the scene that holds the level's own object, which shows the handle
        // belongs to the loaded content and not just to a scene of that name.
        Assert.Equal(scene, GameObject.Find("TownHall")!.Scene);
    }

    [Theory]
    [InlineData(false, "AsyncSceneLoader::Scene bundle load failed:nowhere.AssetManagereError:")]
    [InlineData(true, "FastAsyncSceneLoader::Scene bundle load failed:nowhere.AssetManagereError:")]
    public void An_asynchronous_loader_names_the_scene_and_the_asset_layer_error_when_the_bundle_fails(bool fast, string prefix)
    {
        var answers = new Answers();
        ISceneLoader loader = fast ? new FastAsyncSceneLoader() : new AsyncSceneLoader();
        loader.LoadScene("nowhere", SceneLoadMode.Additive, answers.Add);
        Until(() => answers.Items.Count > 0);
        // Three more frames give a second, unwanted answer time to arrive before the list is
        // checked.
        Frames(3, 0.02f);
        var (scene, error) = Assert.Single(answers.Items);
        Assert.StartsWith(prefix, error);
        // The text after the prefix comes from the asset layer, so the test asks only that there
        // is some.
        Assert.True(error.Length > prefix.Length, error);
        Assert.False(scene.IsValid);
        // The failed load took its own waiter out.
        Assert.Equal(0, KilnSceneEventListener.WaitingCount("nowhere"));
    }

    [Fact]
    public void A_level_missing_from_its_bundle_fails_through_the_asset_layer_text()
    {
        var answers = new Answers();
        // Here the bundle itself exists, but its one level is called "other", so the failure comes
        // from the level step and names both bundle and level.
        new AsyncSceneLoader().LoadScene("hollow", SceneLoadMode.Additive, answers.Add);
        Until(() => answers.Items.Count > 0);
        Assert.Equal("AsyncSceneLoader::Scene bundle load failed:hollow.AssetManagereError:Load Level levels/hollow:hollow failed.", Assert.Single(answers.Items).error);
    }

    [Fact]
    public void Two_loads_of_one_name_are_both_answered_each_with_its_own_scene()
    {
        var first = new Answers();
        var second = new Answers();
        var loader = new AsyncSceneLoader();
        loader.LoadScene("field", SceneLoadMode.Additive, first.Add);
        loader.LoadScene("field", SceneLoadMode.Additive, second.Add);
        // Both requests are pending under one name; the second has not pushed out the first.
        Assert.Equal(2, KilnSceneEventListener.WaitingCount("field"));
        Until(() => first.Items.Count > 0 && second.Items.Count > 0);
        Frames(3, 0.02f);
        Assert.Equal("", Assert.Single(first.Items).error);
        Assert.Equal("", Assert.Single(second.Items).error);
        // Answering both callbacks with the first scene to arrive would pass the earlier checks
        // and fail here.
        Assert.NotEqual(first.Items[0].scene, second.Items[0].scene);
        Assert.All(new[] { first.Items[0].scene, second.Items[0].scene }, s => Assert.True(s.IsLoaded));
    }

    [Fact]
    public void The_synchronous_loader_fails_without_its_bundle()
    {
        var answers = new Answers();
        // Nothing has loaded levels/field in this test, so the loader must refuse at once; there
        // is no Until before the check.
        new SyncSceneLoader().LoadScene("field", SceneLoadMode.Additive, answers.Add);
        var (scene, error) = Assert.Single(answers.Items);
        Assert.Equal("SyncSceneLoader::Scene bundle load failed:field", error);
        Assert.False(scene.IsValid);
    }

    [Fact]
    public void The_synchronous_loader_answers_inside_the_call_and_gives_its_bundle_reference_back_when_the_scene_is_unloaded()
    {
        // The synchronous loader can only use a bundle that is already loaded. This load supplies
        // it and holds one reference, the baseline for the counts below.
        var bundle = AssetManager.LoadBundle("levels/field");
        Until(() => !bundle.KeepWaiting);
        Assert.Equal(1, Count("levels/field"));

        var answers = new Answers();
        var loader = new SyncSceneLoader();
        loader.LoadScene("field", SceneLoadMode.Additive, answers.Add);
        var (scene, error) = Assert.Single(answers.Items);
        Assert.Equal("", error);
        Assert.True(scene.IsLoaded);
        // One reference is the test's own and one is the loader's, held for as long as the scene
        // lives.
        Assert.Equal(2, Count("levels/field"));

        Scenes.UnloadAsync(scene);
        // The unload finishes on the next frame, and with it the loader drops its reference: 2
        // goes back to 1 and HeldCount to 0.
        Frames(1, 0.02f);
        Assert.False(scene.IsValid);
        Assert.Equal(1, Count("levels/field"));
        Assert.Equal(0, loader.HeldCount);
    }

    [Fact]
    public void The_synchronous_loader_gives_the_bundle_back_when_the_bundle_lacks_the_level()
    {
        var bundle = AssetManager.LoadBundle("levels/hollow");
        Until(() => !bundle.KeepWaiting);
        var answers = new Answers();
        new SyncSceneLoader().LoadScene("hollow", SceneLoadMode.Additive, answers.Add);
        Assert.StartsWith("SyncSceneLoader::Scene load failed:hollow", Assert.Single(answers.Items).error);
        // Only the test's reference remains, so the failed load returned the one it took and also
        // removed its waiter.
        Assert.Equal(1, Count("levels/hollow"));
        Assert.Equal(0, KilnSceneEventListener.WaitingCount("hollow"));
    }

    [Fact]
    public void A_waiter_that_registers_again_for_its_own_name_from_inside_its_call_keeps_the_new_waiter()
    {
        var seen = new List<string>();
        // The callback registers under the name being served. Clearing that name after the
        // callback would lose the new waiter, and serving the list live would call it for the same
        // scene.
        KilnSceneEventListener.WaitSceneLoad("again", s =>
        {
            seen.Add("first " + s.Name);
            KilnSceneEventListener.WaitSceneLoad("again", s2 => seen.Add("second " + s2.Name));
        });
        Scenes.Load(new SceneData { Name = "again" }, SceneLoadMode.Additive);
        // One waiter is left: the first has been used up and the second has not yet been called.
        Assert.Equal(1, KilnSceneEventListener.WaitingCount("again"));
        Scenes.Load(new SceneData { Name = "again" }, SceneLoadMode.Additive);
        Assert.Equal(new[] { "first again", "second again" }, seen);
    }

    [Fact]
    public void Waiters_match_scene_names_exactly()
    {
        var seen = new List<string>();
        KilnSceneEventListener.WaitSceneLoad("Town", s => seen.Add(s.Name));
        // Differs from the waited name only in case, so the waiter must stay silent until "Town"
        // itself loads.
        Scenes.Load(new SceneData { Name = "town" }, SceneLoadMode.Additive);
        Assert.Empty(seen);
        Scenes.Load(new SceneData { Name = "Town" }, SceneLoadMode.Additive);
        Assert.Equal(new[] { "Town" }, seen);
    }

    [Fact]
    public void An_active_scene_request_for_a_scene_that_never_loads_stays_until_another_replaces_it()
    {
        // No level of this name exists, so the operation ends without a scene that could be made
        // active.
        var op = Scenes.LoadAsync("never-there", SceneLoadMode.Additive);
        KilnSceneEventListener.SetActiveScene(op.Scene);
        Frames(5, 0.02f);
        Assert.True(op.IsDone);
        // The operation is done, yet the request is still pending, stored as the hash code of the
        // scene handle.
        Assert.Equal(op.Scene.GetHashCode(), KilnSceneEventListener.PendingActiveScene);

        var later = Scenes.LoadAsync(new SceneData { Name = "later" }, SceneLoadMode.Additive);
        KilnSceneEventListener.SetActiveScene(later.Scene);
        Assert.Equal(later.Scene.GetHashCode(), KilnSceneEventListener.PendingActiveScene);
        Frames(2, 0.02f);
        // -1 means no request is pending; the listener cleared it when "later" loaded and became
        // active.
        Assert.Equal(-1, KilnSceneEventListener.PendingActiveScene);
        Assert.Equal(later.Scene, Scenes.ActiveScene);

        var now = Scenes.Load(new SceneData { Name = "now" }, SceneLoadMode.Additive);
        // This scene is already loaded, so it becomes active inside the call, with no frame
        // stepped.
        KilnSceneEventListener.SetActiveScene(now);
        Assert.Equal(now, Scenes.ActiveScene);
    }

    [Fact]
    public void The_level_hooks_hear_every_load_and_unload_and_a_failing_hook_stops_nothing()
    {
        var seen = new List<string>();
        // Records the name before throwing, so the list shows the hook ran and the checks below
        // show that its exception stopped neither the waiter nor the unload hook.
        SceneManager.OnLevelLoaded = s => { seen.Add("+" + s.Name); throw new InvalidOperationException("script"); };
        SceneManager.OnLevelUnloaded = s => seen.Add("-" + s.Name);
        var answers = new Answers();
        KilnSceneEventListener.WaitSceneLoad("hooked", s => answers.Add(s, ""));
        var scene = Scenes.Load(new SceneData { Name = "hooked" }, SceneLoadMode.Additive);
        Scenes.Unload(scene);
        Assert.Equal(new[] { "+hooked", "-hooked" }, seen);
        Assert.Single(answers.Items);
        Assert.Contains(Errors, e => e.Contains("script"));
    }
}
