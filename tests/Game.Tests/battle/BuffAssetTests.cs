/*
 * Drives BuffAsset.Register and Unregister on assets built in code. Register starts the loads and
 * hands the counter their handles; each test then finishes the loads by hand and steps frames
 * until the WaitJob reports Done. The counter is started only after Register, and the reference
 * counts of the pools show whether Unregister gave everything back.
 */
using KilnEngine;

namespace Game.Tests.battle;

/// Buff assets: stages by key, and the registration of their resources through a join counter,
/// which ends also when a resource fails.
public sealed class BuffAssetTests : BuffTest
{
    /// <summary>
    /// An effect id of 0 means no effect, so hasEffect follows from the id and a stage cannot claim
    /// an effect it does not name.
    /// </summary>
    static BuffStage Stage(string key, string[]? materials = null, string clip = "", int effectId = 0) => new()
    {
        key = key,
        rendererEffectData = Data(materials, clip),
        effectId = effectId,
        hasEffect = effectId != 0,
    };

    /// <summary>
    /// Null entries are let in on purpose of the lookup test: the asset has to step over them.
    /// </summary>
    static BuffAsset Asset(params BuffStage?[] stages) => new() { Name = "burn", buffStages = stages! };

    [Fact]
    public void Stages_are_found_by_key_in_asset_order()
    {
        var a = Stage("hit");
        var b = Stage("loop");
        var c = Stage("hit");
        var asset = Asset(a, null, b, c);
        var found = new List<BuffStage>();
        asset.GetStages("hit", found);
        Assert.Equal(new[] { a, c }, found);
        Assert.Same(a, asset.GetStage("hit"));
        Assert.Null(asset.GetStage("Hit")); // ordinal: case counts
        Assert.True(asset.HasStage("loop"));
        var none = new BuffAsset();
        // An asset whose stages were never set adds nothing and leaves the list alone, so the two
        // earlier hits are still there.
        none.GetStages("hit", found);
        Assert.Null(none.GetStage("hit"));
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void Three_materials_and_a_clip_take_four_handles_and_the_counter_is_done_after_the_last_load()
    {
        // Four material names, one of them empty, and one clip give 3 + 1 = 4 loads. They start
        // stage by stage, materials before the clip: red, glow, pulse, white.
        var asset = Asset(Stage("loop", new[] { "red", "", "glow" }, "pulse"), Stage("hit", new[] { "white" }));
        var counter = new WaitJob("test");
        asset.Register(counter);
        counter.Start();
        // No load for the empty entry, no pool for effect 0.
        Assert.Equal(new[] { "material/red.mat", "material/glow.mat", "anim/pulse.anim", "material/white.mat" }, Assets.Loads.Select(l => l.Id.BundleName));
        FinishMaterial("red", Mat("red"));
        FinishMaterial("glow", Mat("glow"));
        FinishClip("pulse", Clip("pulse", 1, ClipWrap.Loop));
        // Three of four handles are back, and frames alone must not complete the counter.
        Frames(2, Dt);
        Assert.False(counter.Done);
        FinishMaterial("white", Mat("white"));
        Frames(1, Dt);
        Assert.True(counter.Done);

        asset.Unregister();
        foreach (var name in new[] { "red", "glow", "white" }) Assert.Equal(0, ResourcePool<Material>.Instance.RefCountOf(name));
        Assert.Equal(0, ResourcePool<AnimationClip>.Instance.RefCountOf("pulse"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_effect_takes_a_handle_until_its_pool_has_loaded_and_is_given_back_on_unregister()
    {
        var asset = Asset(Stage("hit", effectId: 1001));
        var counter = new WaitJob("test");
        asset.Register(counter);
        counter.Start();
        Frames(1, Dt);
        Assert.False(counter.Done);
        FinishEffect(1001);
        Frames(2, Dt);
        Assert.True(counter.Done);
        var id = ResManager.EffectIdToAssetId(1001);
        Assert.Equal(1, Pools.getPool(id)!.RefCount);
        asset.Unregister();
        // Either outcome passes here: a pool with no references left, or no pool at all.
        Assert.Equal(0, Pools.getPool(id)?.RefCount ?? 0);
    }

    [Theory]
    [InlineData("material", "BuffAsset burn: the material red did not load: ABItem Not Exit")]
    [InlineData("clip", "BuffAsset burn: the animation clip pulse did not load: ABItem Not Exit")]
    [InlineData("effect", "BuffAsset burn: the effect effect/1001.prefab: 1001 did not load: PoolObj Loaded failed!AssetID=effect/1001.prefab: 1001,ErrorStr=ABItem Not Exit")]
    public void A_resource_that_fails_is_an_error_naming_buff_and_resource_and_gives_its_handle_back(string which, string error)
    {
        // One resource of each kind is registered and just the one named by the case fails. The
        // counter can be done only if the failed load returns its handle like the two that
        // succeed.
        var asset = Asset(Stage("loop", new[] { "red" }, "pulse", 1001));
        var counter = new WaitJob("test");
        asset.Register(counter);
        counter.Start();
        FinishMaterial("red", which == "material" ? null : Mat("red"), which == "material" ? "ABItem Not Exit" : null);
        FinishClip("pulse", which == "clip" ? null : Clip("pulse", 1, ClipWrap.Loop), which == "clip" ? "ABItem Not Exit" : null);
        FinishEffect(1001, error: which == "effect" ? "ABItem Not Exit" : null);
        Frames(3, Dt);
        Assert.True(counter.Done);
        Assert.Contains(error, Errors);
    }
}
