/*
 * Loads tiny bundles built in memory and checks what a level load does about its navigation mesh.
 * `Level` packs a scene with a second entry whose kind and bytes the test chooses, then
 * `Scenes.Load` finds the level by name. The outcome is read from `Navigation.MeshCount` and the
 * inherited `Errors`.
 */
using System.Text;
using KilnEngine;
using KilnEngine.AI;

namespace Game.Tests.World;

/// <summary>A level whose navigation mesh cannot be read loads without navigation and says why.</summary>
public class LevelNavigationTests : GameTest
{
    static AssetBundle Level(AssetKind meshKind, byte[] mesh)
    {
        var scene = Encoding.UTF8.GetBytes("""{"name": "broken", "objects": [{"id": 1, "name": "Ground"}]}""");
        var bytes = BundleFormat.Write("levels/broken", new[]
        {
            (AssetKind.Scene, "broken.scene", "", scene),
            (meshKind, "broken.navmesh", "", mesh),
        });
        return AssetBundle.LoadFromMemory(bytes)!;
    }

    /// <summary>
    /// The entry name stays `broken.navmesh` in both cases. As text it is found but cannot be read;
    /// under another kind the same name counts as missing.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Text, "broken (the data is not a navigation mesh of this version)")]
    [InlineData(AssetKind.AnimationClip, "missing")]
    public void A_broken_or_missing_mesh_is_logged_naming_level_and_bundle(AssetKind kind, string what)
    {
        Level(kind, Encoding.UTF8.GetBytes(kind == AssetKind.Text ? "not a mesh at all, but long enough to read a header from" : "{}"));
        var scene = Scenes.Load("broken");
        Assert.True(scene.IsLoaded);
        Assert.NotNull(GameObject.Find("Ground"));
        Assert.Equal(0, Navigation.MeshCount);
        Assert.Equal($"Navigation: level 'broken' of bundle 'levels/broken': the navigation mesh 'broken.navmesh' is {what}; the level has no navigation.",
            Assert.Single(Errors));
    }

    [Fact]
    public void A_level_without_a_mesh_loads_quietly_and_a_second_level_adds_its_own()
    {
        var bytes = BundleFormat.Write("levels/plain", new[] { (AssetKind.Scene, "plain.scene", "", Encoding.UTF8.GetBytes("""{"name": "plain", "objects": []}""")) });
        AssetBundle.LoadFromMemory(bytes);
        Scenes.Load("plain");
        Assert.Equal(0, Navigation.MeshCount);
        // Loaded on top of the plain level, so the count going from 0 to 1 is this level's mesh
        // alone.
        NavTestLevel.Load();
        Assert.Equal(1, Navigation.MeshCount);
        Assert.Empty(Errors);
    }
}
