/*
 * Follows scene handles through their states: default, loading, loaded, failed and unloaded.
 * Scenes are parsed from small JSON texts and loaded additively in most tests, and asynchronous
 * work is moved on by running frames between the checks. Handles are held across those frames, so
 * the same value is asked again after the scene behind it has changed. Embedded assets are tracked
 * through their destroyed flag.
 */
using KilnEngine;

namespace KilnEngine.Tests;

/// <summary>
/// Has no content, since the tests only look at which instance is destroyed.
/// </summary>
public sealed class Baked : DataAsset { }

/// <summary>Scene handles through load and unload, and unloads that free what a scene embedded.</summary>
public class SceneHandleTests : EngineTest
{
    /// <summary>
    /// Three objects but two roots, because the child hangs under id 1; the root counts of 2 below
    /// rest on this.
    /// </summary>
    static SceneData Two(string name) => SceneData.Parse($$"""
        {"name": "{{name}}", "objects": [{"id": 1, "name": "{{name}}-a"}, {"id": 2, "name": "{{name}}-b"}, {"id": 3, "name": "child", "parent": 1}]}
        """);

    [Fact]
    public void The_default_handle_is_invalid_and_equal_to_every_other_default()
    {
        Scene none = default;
        Assert.False(none.IsValid);
        Assert.False(none.IsLoaded);
        Assert.Equal(0, none.GetHashCode());
        Assert.Equal((0, "", 0), (none.Handle, none.Name, none.RootCount));
        Assert.True(none == new Scene());
        // Starts with an entry so the check proves that even an invalid scene clears the caller's
        // list.
        var roots = new List<GameObject> { new("stale") };
        none.GetRootGameObjects(roots);
        Assert.Empty(roots);
    }

    [Fact]
    public void An_asynchronous_load_is_valid_from_its_start_loaded_once_built_and_invalid_after_its_unload()
    {
        var op = Scenes.LoadAsync(Two("town"), SceneLoadMode.Additive);
        Scene handle = op.Scene;
        // The handle can be used before anything is built: it is valid and named, yet not loaded
        // and without roots.
        Assert.True(handle.IsValid);
        Assert.False(handle.IsLoaded);
        Assert.Equal(0, handle.RootCount);
        Assert.Equal("town", handle.Name);

        Frames(2, 0.01f);
        Assert.True(op.IsDone);
        Assert.True(handle.IsLoaded);
        Assert.Equal(2, handle.RootCount);
        Assert.Equal(handle, Scenes.GetSceneByName("town"));
        Assert.Equal(handle.Handle, handle.GetHashCode());
        Assert.True(handle.Equals((object)Scenes.GetSceneByName("town")));
        Assert.Equal(handle, GameObject.Find("town-a")!.Scene);
        Assert.Equal(handle, GameObject.Find("child")!.Scene);

        var roots = new List<GameObject>();
        handle.GetRootGameObjects(roots);
        Assert.Equal(new[] { "town-a", "town-b" }, roots.Select(r => r.Name));
        roots.Add(new GameObject("extra"));
        handle.GetRootGameObjects(roots); // the caller's list is cleared and refilled
        Assert.Equal(2, roots.Count);

        Assert.True(Scenes.Unload(handle));
        Assert.False(handle.IsValid);
        Assert.False(handle.IsLoaded);
        // The name can still be read from a handle whose scene is gone, while validity and root
        // count drop.
        Assert.Equal("town", handle.Name);
        Assert.Equal(0, handle.RootCount);
        // A failed lookup gives an invalid handle, so callers test IsValid and not null.
        Assert.False(Scenes.GetSceneByName("town").IsValid);
    }

    [Fact]
    public void A_failed_asynchronous_load_leaves_its_handle_invalid()
    {
        // The failure is not thrown: it shows up in the operation's Error, and the handle, valid
        // while pending, turns invalid.
        var op = Scenes.LoadAsync("nowhere", SceneLoadMode.Additive);
        Assert.True(op.Scene.IsValid);
        Frames(2, 0.01f);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.False(op.Scene.IsValid);
    }

    [Fact]
    public void Handles_of_two_loads_of_one_name_differ()
    {
        var a = Scenes.Load(Two("arena"), SceneLoadMode.Additive);
        var b = Scenes.Load(Two("arena"), SceneLoadMode.Additive);
        Assert.NotEqual(a, b);
        Assert.True(a != b);
        // Counted from the end, so scenes loaded earlier do not matter: the first of the two is at
        // count - 2, the second at count - 1.
        Assert.Equal(a, Scenes.GetSceneAt(Scenes.LoadedCount - 2));
    }

    [Fact]
    public void An_asynchronous_unload_ends_on_a_later_frame_with_the_unloaded_event_and_frees_what_only_that_scene_embedded()
    {
        var town = Scenes.Load(Two("town"), SceneLoadMode.Additive);
        var arena = Scenes.Load(Two("arena"), SceneLoadMode.Additive);
        var own = ScriptableAsset();
        var shared = ScriptableAsset();
        var kept = ScriptableAsset();
        // One asset is embedded in the town only, one in both scenes and one in neither, which
        // separates the three outcomes checked after the unload.
        Scenes.Embed(town, own);
        Scenes.Embed(town, shared);
        Scenes.Embed(arena, shared);
        var unloaded = new List<Scene>();
        Scenes.Unloaded += s => unloaded.Add(s);

        var op = Scenes.UnloadAsync(town, SceneUnloadOptions.FreeEmbeddedObjects);
        Assert.False(op.IsDone);
        // The call only starts the unload; the scene stays loaded until the next frame.
        Assert.True(town.IsLoaded);
        Frames(1, 0.01f);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { town }, unloaded);
        Assert.False(town.IsValid);
        Assert.Null(GameObject.Find("town-a"));
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed); // the arena still holds it
        Assert.False(kept.IsDestroyed);

        Scenes.UnloadAsync(arena).Completed += _ => unloaded.Add(default);
        Frames(1, 0.01f);
        Assert.False(shared.IsDestroyed); // a plain unload leaves embedded assets alone
        // The town's event, the arena's event and the default handle added by Completed make
        // three.
        Assert.Equal(3, unloaded.Count);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_finishes_at_once()
    {
        Assert.True(Scenes.UnloadAsync(default).IsDone);
        var op = Scenes.LoadAsync(Two("later"), SceneLoadMode.Additive);
        // A scene still loading counts as not loaded, so this unload is done on return, just as
        // for the default handle.
        Assert.True(Scenes.UnloadAsync(op.Scene).IsDone);
    }

    [Fact]
    public void Objects_kept_across_scenes_are_in_the_persistent_scene()
    {
        var kept = new GameObject("kept");
        EngineObject.KeepAcrossScenes(kept);
        Assert.Equal(Scenes.Persistent, kept.Scene);
        Assert.Equal("Persistent", kept.Scene.Name);
        Assert.True(kept.Scene.IsLoaded);
        // The other loads here name the additive mode; this one leaves the mode out, and the kept
        // object must survive it.
        Scenes.Load(Two("next"));
        Assert.True(kept.IsAlive());
        Assert.Equal(Scenes.Persistent, kept.Scene);
    }

    /// <summary>
    /// Gives a new instance on each call, so assets with the same name are still told apart.
    /// </summary>
    static Baked ScriptableAsset() => new() { Name = "baked" };
}
