/*
 * Checks how ResManager turns paths, numbers and names into asset ids and bundle names, and how a
 * load request passes through it to the asset manager. The second class covers the hook that reads
 * a serialized key as an asset path and loads it through the same rules.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.pools;

public class ResManagerTests : PoolTest
{
    /// <summary>
    /// The bundle is the whole path in lower case with its extension. The asset is the last segment
    /// with its case kept and only the last extension cut, so Top.Level.asset gives Top.Level.
    /// </summary>
    [Theory]
    [InlineData("Effect/Fire.prefab", "effect/fire.prefab", "Fire")]
    [InlineData("Effect/A.prefab", "effect/a.prefab", "A")]
    [InlineData("effect/a.prefab", "effect/a.prefab", "a")]
    [InlineData("Effect/NoExt", "effect/noext", "NoExt")]
    [InlineData("Top.Level.asset", "top.level.asset", "Top.Level")]
    [InlineData("material/glow.mat", "material/glow.mat", "glow")]
    public void Paths_become_the_lower_cased_bundle_and_the_bare_file_name(string path, string bundle, string asset)
    {
        var id = ResManager.PathToAssetID(path);
        Assert.Equal(new AssetID(bundle, asset), id);
        Assert.Equal(id, ResManager.PathToAssetID(path));
    }

    /// <summary>
    /// A skill name keeps its folder in the bundle only: Hero/Slash gives asset Slash. The dot in
    /// Slash.v2 is part of the name, since the extension is added afterwards.
    /// </summary>
    [Fact]
    public void Ids_and_names_follow_the_content_naming_rules()
    {
        Assert.Equal(new AssetID("effect/1203.prefab", "1203"), ResManager.EffectIdToAssetId(1203));
        Assert.Equal(new AssetID("effect/-7.prefab", "-7"), ResManager.EffectIdToAssetId(-7));
        Assert.Equal(new AssetID("actor/skill/hero/slash.asset", "Slash"), ResManager.SkillAssetIdToAssetId("Hero/Slash"));
        Assert.Equal(new AssetID("actor/skill/hero/slash.v2.asset", "Slash.v2"), ResManager.SkillAssetIdToAssetId("Hero/Slash.v2"));
        Assert.Equal("levels/town", ResManager.SceneNameToBundleName("Town"));
        Assert.Equal("actor/buff/stun.asset", ResManager.NameToAssetBundleName<BuffAsset>("Stun"));
        Assert.Equal("material/glow.mat", ResManager.NameToAssetBundleName<Material>("Glow"));
        Assert.Equal("anim/walk.anim", ResManager.NameToAssetBundleName<AnimationClip>("Walk"));
        // A type without a naming rule gives null and does not throw; ResourcePool turns this into
        // a failed registration.
        Assert.Null(ResManager.NameToAssetBundleName<Sprite>("coin"));
        Assert.Null(ResManager.NameToAssetBundleName<AudioClip>("hit"));
        Assert.False(ResManager.EditorHasBundle("effect/1203.prefab"));
    }

    [Fact]
    public void LoadObject_asks_the_asset_manager_for_the_id_of_the_path()
    {
        (EngineObject?, string?) got = default;
        ResManager.LoadObject("Material/Glow.mat", typeof(Material), (o, e) => got = (o, e));
        var load = Assert.Single(Assets.Loads);
        Assert.Equal((new AssetID("material/glow.mat", "Glow"), typeof(Material)), (load.Id, load.Type));
        var glow = new Material("UI/Standard");
        load.Finish(glow);
        // Success reaches the callback as the asset with a null error.
        Assert.Equal((glow, null), got);
    }
}

public class UnreferenceAssetLoaderTests : PoolTest
{
    /// <summary>
    /// The loader sits in a static field, so the test clears it to tell a new installation from the
    /// one made before the test began.
    /// </summary>
    [Fact]
    public void The_start_up_loader_reads_a_key_as_an_asset_path()
    {
        Assert.NotNull(Lumora.UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc); // by the first scene load
        Lumora.UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
        // The test base has already started the first scene, so this load must leave the cleared
        // field alone.
        Scenes.Load(new SceneData { Name = "again" }); // not the first load of this run: nothing installed
        Assert.Null(Lumora.UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc);
        UnreferenceAssetLoader.InstallOnStart();
        var loader = Lumora.UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc!;
        EngineObject? got = null;
        loader("Material/Glow.mat", o => got = o);
        var load = Assert.Single(Assets.Loads);
        Assert.Equal(new AssetID("material/glow.mat", "Glow"), load.Id);
        var glow = new Material("UI/Standard");
        load.Finish(glow);
        Assert.Same(glow, got);
        // Clears the static field so that the loader does not carry over into later tests.
        Lumora.UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
    }
}
