/*
 * Drives a SkillManager through counts, loads, failures and unload passes, and checks the static
 * calls that pass skill events, anchors and animations to replaceable delegates. Register asks the
 * fake assets for a load that stays open until the test calls Finish, so an Unregister or a pass
 * can come before the answer. Unregister only lowers the count; UnloadUnusedRef does the removing.
 * xUnit builds the class anew for each case, so a test starts with an empty registry.
 */
using Game.Tests.assets.pools;
using KilnEngine;
using Vantor;

namespace Game.Tests.battle;

/// <summary>The skill registry (loads stand in by the test) and the script delegates' static front.</summary>
public sealed class SkillManagerTests : GameTest
{
    // Made after the base constructor: its resets put the asset seams back.
    readonly FakeAssets assets;
    readonly SkillManager manager;

    public SkillManagerTests()
    {
        assets = new FakeAssets();
        StartFirstScene();
        manager = new GameObject("SkillManager").AddComponent<SkillManager>();
    }

    public override void Dispose()
    {
        assets.Dispose();
        base.Dispose();
    }

    /// Counts its set-ups and disposals.
    sealed class Counted : SkillFeatureEffect
    {
        /// <summary>
        /// Counters rather than flags, so that a second set-up or disposal shows.
        /// </summary>
        public int Inits, Disposes;
        public override void OnInit() { Inits++; base.OnInit(); }
        public override void OnDispose() => Disposes++;
    }

    static (SkillAsset, Counted) Asset()
    {
        var f = new Counted();
        return (new SkillAsset { effects = new SkillFeatureEffect[] { f } }, f);
    }

    /// <summary>
    /// Maps a name to the id the manager loads, so Finish answers that load: demo/Slash has its
    /// path in lower case but keeps Slash as the asset name.
    /// </summary>
    static AssetID Id(string skill) => ResManager.SkillAssetIdToAssetId(skill);

    [Fact]
    public void Counts_keep_an_asset_until_an_unload_pass_finds_it_unheld()
    {
        // Two holds share one load. The first Unregister takes the count from 2 to 1, so the first
        // pass keeps the asset; the second brings 0, and the next pass disposes and drops it.
        var (asset, f) = Asset();
        manager.Register("demo/Slash");
        manager.Register("demo/Slash");
        Assert.Equal(new AssetID("actor/skill/demo/slash.asset", "Slash"), Assert.Single(assets.Loads).Id);
        Assert.False(manager.CheckRegistered("demo/Slash"));
        assets.Finish(Id("demo/Slash"), asset);
        Assert.True(manager.CheckRegistered("demo/Slash"));
        manager.Unregister("demo/Slash");
        manager.UnloadUnusedRef();
        Assert.Same(asset, manager.GetAsset("demo/Slash"));
        manager.Unregister("demo/Slash");
        manager.UnloadUnusedRef();
        Assert.Null(manager.GetAsset("demo/Slash"));
        Assert.Equal((1, 1), (f.Inits, f.Disposes));
    }

    [Fact]
    public void An_asset_unheld_while_it_loads_stays_for_its_load_and_goes_at_the_next_pass()
    {
        var (asset, f) = Asset();
        manager.Register("a");
        manager.Unregister("a");
        // The count is 0 but the load is still open, so this pass must leave the entry for the
        // answer to land in. The asset is still set up on arrival, and the pass after that
        // disposes it.
        manager.UnloadUnusedRef();
        assets.Finish(Id("a"), asset);
        Assert.Same(asset, manager.GetAsset("a"));
        Assert.Equal(1, f.Inits);
        manager.UnloadUnusedRef();
        Assert.Null(manager.GetAsset("a"));
        Assert.Equal(1, f.Disposes);
    }

    [Fact]
    public void An_extra_Unregister_leaves_the_count_at_zero_and_is_logged()
    {
        var (asset, _) = Asset();
        manager.Register("a");
        assets.Finish(Id("a"), asset);
        manager.Unregister("a");
        manager.Unregister("a");
        Assert.Equal(0, manager.RefCountOf("a"));
        Assert.Contains(Errors, e => e.Contains("Unregister") && e.Contains("a is not held"));
        // Had the count gone to -1, this Register would only bring it to 0 and the pass below
        // would drop an asset that is held.
        manager.Register("a");
        manager.UnloadUnusedRef();
        Assert.Same(asset, manager.GetAsset("a")); // held by the later Register
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_load_takes_the_default_asset_set_up_once_and_never_disposed_or_leaves_the_entry_empty(bool withDefault)
    {
        var (fallback, f) = Asset();
        if (withDefault) manager.defaultAsset = fallback;
        // Two entries fail so that sharing shows: both get the same default, yet OnInit runs once,
        // and dropping both entries leaves Disposes at 0.
        manager.Register("a");
        manager.Register("b");
        assets.Finish(Id("a"), null, "no such bundle");
        assets.Finish(Id("b"), null, "no such bundle");
        Assert.Equal(2, Errors.Count(e => e == "SkillManager::Register Asset Load ERROR:no such bundle"));
        Assert.Equal(withDefault, manager.CheckRegistered("a"));
        Assert.Equal(withDefault ? fallback : null, manager.GetAsset("b"));
        Assert.Equal(withDefault ? 1 : 0, f.Inits);
        manager.Unregister("a");
        manager.Unregister("b");
        manager.UnloadUnusedRef();
        Assert.Equal(0, f.Disposes);
        Assert.Null(manager.GetAsset("a"));
    }

    /// <summary>
    /// The first value is skill * 10000 + attacker * 100 + type: 12, 3 and 4 give 120000 + 300 + 4.
    /// With 300000 the product 3000000000 passes the int range and wraps, less 4294967296, to
    /// -1294967296.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 4, 7, 120304)]
    [InlineData(0, 5, 0, 2, 500)]                   // a plain hit: the attacker's index
    [InlineData(300000, 0, 0, 1, -1294967296)]      // plain 32-bit arithmetic wraps
    public void A_skill_event_is_coded_into_the_hit_delegates_first_value(int skill, int attacker, int type, int target, int first)
    {
        var hits = new List<(int, int)>();
        SkillManager.TriggerSkillEvent(skill, attacker, type, target); // no delegate: nothing
        SkillManager.HitEventDel = (a, b) => hits.Add((a, b));
        SkillManager.TriggerSkillEvent(skill, attacker, type, target);
        Assert.Equal(new[] { (first, target) }, hits);
    }

    /// <summary>
    /// A null array means that no delegate answered, an empty one that the answer held no
    /// transforms; adds = -1 leaves the delegate unset.
    /// </summary>
    [Theory]
    [InlineData(-1, null, false)] // no delegate
    [InlineData(0, 0, true)]      // an answer with no transforms: an empty array
    [InlineData(2, 2, true)]
    public void Anchors_come_from_the_delegate_as_a_new_array(int adds, int? length, bool attach)
    {
        var anchors = new[] { new GameObject("a").Transform, new GameObject("b").Transform };
        var param = new SkillPlayParam(1, new[] { 2 }, null);
        if (adds >= 0)
            SkillManager.GetAnchorPosDel = (p, kind, list) =>
            {
                Assert.Same(param, p);
                Assert.Equal((int)SkillPosAnchor.EachCenter, kind);
                list.AddRange(anchors.Take(adds));
                return true;
            };
        var got = SkillManager.GetAnchorPos(param, (int)SkillPosAnchor.EachCenter, out bool isAttach);
        Assert.Equal(length, got?.Length);
        Assert.Equal(attach, isAttach);
        // Null counts as empty here, as the length check has already told the two apart.
        Assert.Equal(anchors.Take(adds < 0 ? 0 : adds), got ?? Array.Empty<Transform>());
    }

    [Fact]
    public void The_other_delegates_answer_nothing_when_missing_and_the_warm_up_calls_both_scripts()
    {
        Assert.Null(SkillManager.GetGameObjectByIndex(3));
        SkillManager.PlayAnim(null, "x");
        // Without delegates this does nothing. Once they are set, the warm-up calls them with
        // nulls and anchor kind -1, so a script behind them has to bear such arguments.
        SkillManager.WarmUpLuaFuncs();
        var calls = new List<string>();
        SkillManager.GetAnchorPosDel = (p, kind, list) => { calls.Add("anchor " + kind + " " + (p == null)); return false; };
        SkillManager.PlayAnimDel = (a, n) => calls.Add("anim " + (a == null) + " " + (n == null));
        SkillManager.GetGameObjectByIndexDel = i => manager.GameObject;
        SkillManager.WarmUpLuaFuncs();
        Assert.Equal(new[] { "anchor -1 True", "anim True True" }, calls);
        Assert.Same(manager.GameObject, SkillManager.GetGameObjectByIndex(3));
        Assert.Same(manager, SkillManager.Singleton);
    }
}
