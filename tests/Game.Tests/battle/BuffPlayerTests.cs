/*
 * Follows buff players from BuffManager.AddPlayer through Play and Stop to RemovePlayer. Loads are
 * answered from the served table by Step, except effect templates, which wait for FinishEffect;
 * Player runs that whole sequence and returns a ready player. Each step is 0.25 s, and the tests
 * count steps against three ends a key can wait for: its clip, its animator state and its effect's
 * "end" point. The state's end has to be sent with AnimEnd, since the PlayAnimDel set here only
 * records the call.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.battle;

/// Buff players handed out by the manager: keys that loop, keys that end by themselves, stops,
/// removals, and the parts a stage cannot play.
public sealed class BuffPlayerTests : BuffTest
{
    const string Name = "demo/burn";
    readonly BuffManager manager;
    /// <summary>
    /// A path without an entry makes its load fail, which is how a test gets a missing asset.
    /// </summary>
    readonly Dictionary<AssetID, EngineObject?> served = new();
    readonly List<string> played = new();
    readonly GameObject actor, top;
    readonly Animator animator;

    public BuffPlayerTests()
    {
        manager = new GameObject("Buffs").AddComponent<BuffManager>();
        actor = Actor();
        animator = actor.AddComponent<Animator>();
        // Set to a value other than 1, so that both the scaling by a stage and the later restoring
        // can be seen.
        animator.Speed = 0.5f;
        top = new GameObject("Top");
        top.Transform.SetParent(actor.Transform, false);
        // Every anchor but Top resolves to the actor itself, so a centered effect becomes a direct
        // child of the actor.
        BuffManager.GetAnchorDel = (anchor, a) => anchor == BuffAnchorType.Top ? top : a;
        BuffManager.PlayAnimDel = (anim, state) => played.Add(anim.GameObject.Name + " " + state + " at " + anim.Speed);
        Serve("material/red.mat", Mat("red"));
        Serve("anim/pulse.anim", Clip("pulse", 1, ClipWrap.Loop));
        Serve("anim/flash.anim", Clip("flash", 0.5f, ClipWrap.Once));
    }

    void Serve(string path, EngineObject? obj) => served[ResManager.PathToAssetID(path)] = obj;

    // Every load is answered from the served table, or fails when it is not there.
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Copied with ToList because finishing one load can start others and change the list
            // during the loop. Those new loads are answered in the next step.
            foreach (var load in Assets.Loads.Where(l => !l.Finished).ToList())
            {
                if (load.Id.BundleName.StartsWith("effect/", StringComparison.Ordinal)) continue;
                if (served.TryGetValue(load.Id, out var obj)) load.Finish(obj);
                else load.Finish(null, "ABItem Not Exit");
            }
            Frames(1, Dt);
        }
    }

    /// <summary>
    /// Builds a new stage at each read, so no two assets share one. Its clip loops and its effect
    /// has no end point, so the key never ends by itself.
    /// </summary>
    static BuffStage Loop => new() { key = "loop", hasRendererEffect = true, rendererEffectData = Data(new[] { "red" }, "pulse"), hasEffect = true, effectId = 1003, anchorType = BuffAnchorType.Top };

    /// <summary>
    /// Waits for three things: a clip of 0.5 s, the state "hurt", and effect 1001, whose template
    /// gets its "end" at 1 s in Player.
    /// </summary>
    static BuffStage Hit => new()
    {
        key = "hit", hasRendererEffect = true, rendererEffectData = Data(new[] { "red" }, "flash"),
        hasEffect = true, effectId = 1001, anchorType = BuffAnchorType.Center, hasAnim = true, animName = "hurt", animSpeedScale = 2,
    };

    /// <summary>
    /// Clip only: it ends after 0.5 s, or two steps.
    /// </summary>
    static BuffStage Flash => new() { key = "flash", hasRendererEffect = true, rendererEffectData = Data(new[] { "red" }, "flash") };

    static BuffAsset Asset(params BuffStage[] stages) => new() { Name = "burn", buffStages = stages };

    BuffPlayer Player(BuffAsset asset, GameObject? on = null)
    {
        BuffPlayer? player = null;
        manager.AddPlayer(Name, on ?? actor, p => player = p);
        served[ResManager.PathToAssetID("actor/buff/demo/burn.asset")] = asset;
        // The first step answers the buff asset, whose registration then starts the loads of
        // materials and clips; the second answers those.
        Step(2);
        // Only effects this asset asked for have an open load; finishing one that was never
        // requested is avoided by the check.
        foreach (var id in new[] { 1001, 1003 })
            if (Assets.Loads.Any(l => l.Id == ResManager.EffectIdToAssetId(id) && !l.Finished)) FinishEffect(id, id == 1001 ? 1f : null);
        for (int i = 0; i < 10 && player == null; i++) Step();
        Assert.NotNull(player);
        return player!;
    }

    Material Shown => RendererOf(actor).SharedMaterials[0]!;
    bool ShowsOwn => RendererOf(actor).SharedMaterials.SequenceEqual(new[] { Own0, Own1 });
    int removed;

    /// <summary>
    /// The callback is set before the removal starts, so even an immediate removal is counted.
    /// </summary>
    void Remove(BuffPlayer player, bool isForce = false)
    {
        player.OnRemoveAction = () => removed++;
        manager.RemovePlayer(player, isForce);
    }

    /// <summary>
    /// Looks at the first child only, which may be an inactive effect already given back.
    /// </summary>
    GameObject? EffectUnder(GameObject anchor) => anchor.Transform.ChildCount > 0 ? anchor.Transform.GetChild(0).GameObject : null;
    /// <summary>
    /// The tests add no dispatcher to the actor themselves; call this only after a key with an
    /// animation state has been played.
    /// </summary>
    void AnimEnd(string state) => actor.GetComponent<AnimatorEventDispatcher>()!.DispatchEvent("end", state, default);

    [Fact]
    public void A_player_comes_once_the_asset_and_its_resources_have_loaded()
    {
        BuffPlayer? player = null;
        manager.AddPlayer(Name, actor, p => player = p);
        served[ResManager.PathToAssetID("actor/buff/demo/burn.asset")] = Asset(Loop);
        Step(4);
        Assert.Null(player); // the effect pool has not loaded yet
        FinishEffect(1003);
        Step(2);
        Assert.NotNull(player);
        Assert.Same(actor, player!.GameObject);
        Assert.True(player.HasStage("loop") && !player.HasStage("hit"));
        Assert.Equal(1, ResourcePool<BuffAsset>.Instance.RefCountOf(Name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_inactive_actor_or_an_asset_that_fails_to_load_gives_no_player_and_an_error()
    {
        int created = 0;
        // An inactive actor is refused before anything is requested, so the load list stays empty.
        actor.SetActive(false);
        manager.AddPlayer(Name, actor, _ => created++);
        Assert.Empty(Assets.Loads);
        actor.SetActive(true);
        manager.AddPlayer("demo/missing", actor, _ => created++);
        Step(5);
        Assert.Equal(0, created);
        Assert.Equal(new[]
        {
            "actor未激活，无法播放！",
            "BuffManager::AddPlayer ERROR: the buff asset demo/missing did not load: ABItem Not Exit",
        }, Errors);
        // A failed asset must not leave a reference behind.
        Assert.Equal(0, ResourcePool<BuffAsset>.Instance.RefCountOf("demo/missing"));
    }

    [Fact]
    public void A_looping_key_never_finishes_and_its_stop_reverts_at_once()
    {
        var player = Player(Asset(Loop));
        int finished = 0;
        player.Play("loop", () => finished++);
        var effect = EffectUnder(top)!;
        Assert.Equal("red", Shown.Name);
        Assert.True(actor.GetComponentInChildren<ClipPlayer>()!.IsPlayingState("pulse"));
        // 20 steps are 5 s, five rounds of the 1 s clip, without a finish.
        Step(20);
        Assert.Equal(0, finished);
        Assert.True(player.IsPlaying("loop"));
        player.Stop("loop");
        Assert.False(effect.ActiveSelf); // back in its pool
        Assert.False(player.IsPlaying());
        // Stopping a looping key does not count as finishing it, so the callback stays silent.
        Assert.Equal(0, finished);
        Assert.Equal("red", Shown.Name); // a stop leaves the materials; only a removal reverts them
    }

    [Fact]
    public void A_key_ends_after_its_clip_its_state_and_its_effects_end_point_reverting_before_it_reports()
    {
        var player = Player(Asset(Hit));
        GameObject? effect = null;
        var effectShownAtReport = new List<bool>();
        // The callback looks at the effect when the key reports, not when it is passed in, so the
        // field may be filled after Play. It would record true if the report came before the
        // revert.
        player.Play("hit", () => effectShownAtReport.Add(effect!.ActiveSelf));
        effect = actor.Transform.GetChild(2).GameObject; // after the body and the Top anchor
        Assert.Equal(new[] { "actor hurt at 1" }, played); // 0.5 times the stage's 2
        Step(2); // 0.5 s: the clip has ended, the effect's "end" (1 s) has not come
        // The end of another state is ignored: the speed stays at 1 until "hurt" itself ends and
        // 0.5 is put back.
        AnimEnd("other");
        Assert.Equal(1, animator.Speed);
        AnimEnd("hurt");
        Assert.Equal(0.5f, animator.Speed);
        // At 0.75 s clip and state are over and only the effect is missing; three more steps pass
        // its 1 s.
        Step(1);
        Assert.Empty(effectShownAtReport);
        Step(3);
        Assert.Equal(new[] { false }, effectShownAtReport); // once, the effect already back in its pool
        Assert.True(player.IsPlaying("hit")); // an ended key stays stored until it is stopped
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_key_played_again_after_it_ended_waits_for_its_own_parts_and_reports_once()
    {
        var player = Player(Asset(Hit));
        var reports = new List<string>();
        player.Play("hit", () => reports.Add("first"));
        var first = actor.Transform.GetChild(2).GameObject.GetComponent<TimeEvent>()!;
        Step(2);
        AnimEnd("hurt");
        Step(4);
        Assert.Equal(new[] { "first" }, reports);
        Assert.Null(first.del); // back in its pool without this play's callback

        for (int round = 0; round < 2; round++)
        {
            // Its stop reverts at once: the next play starts from nothing, the animator read anew.
            animator.Speed = 0.25f;
            // 0.25 times the stage's 2 gives 0.5. A speed remembered from the first play would
            // give 1 here, and would be restored as 0.5 below.
            player.Play("hit", () => reports.Add("again"));
            Assert.Equal("actor hurt at 0.5", played[^1]);
            Step(2);
            AnimEnd("hurt");
            Assert.Equal(0.25f, animator.Speed);
            Step(1);
            Assert.Single(reports, "first"); // its effect's end point (1 s) has not come
            // Skips the reports of earlier rounds: one in round 0, two in round 1. Nothing may be
            // left over, or this round reported too early.
            Assert.DoesNotContain("again", reports.Skip(1 + round));
            Step(3);
            Assert.Equal(round + 1, reports.Count(r => r == "again"));
        }
        Assert.Equal(new[] { "first", "again", "again" }, reports);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Playing_a_key_again_stops_the_first_which_reverts_when_its_waits_end()
    {
        var player = Player(Asset(Hit));
        var reports = new List<string>();
        player.Play("hit", () => reports.Add("first"));
        var first = actor.Transform.GetChild(2).GameObject;
        Step(2);
        // The second play starts at 0.5 s. The first is stopped but still has its effect to wait
        // for, so both effects are children of the actor, at indices 2 and 3.
        player.Play("hit", () => reports.Add("second"));
        var second = actor.Transform.GetChild(3).GameObject;
        AnimEnd("hurt"); // both instances listen for their state's end
        Assert.True(first.ActiveSelf); // still waiting for its end point
        Step(3); // the first's end point (1 s) has come, the second's (at 1.5 s) not yet
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(new[] { "first" }, reports);
        // Eight steps in all reach 2 s, past the second's end at 1.5 s. The stopped first key has
        // reported too, before the second.
        Step(3);
        Assert.Equal(new[] { "first", "second" }, reports);
    }

    [Fact]
    public void A_key_without_stages_does_nothing_and_is_stored()
    {
        var player = Player(Asset(Loop));
        int finished = 0;
        player.Play("nothing", () => finished++);
        Step(5);
        Assert.True(player.IsPlaying("nothing"));
        Assert.Equal(0, finished);
        Assert.True(ShowsOwn);
    }

    [Fact]
    public void A_removal_without_force_waits_for_every_key_and_reports_once()
    {
        var player = Player(Asset(Hit, Flash));
        player.Play("hit");
        player.Play("flash");
        Remove(player);
        // 0.25 s is half of the flash clip, so both keys are still running and the buff's material
        // must stay on.
        Step(1);
        Assert.Equal(0, removed);
        Assert.Equal("red", Shown.Name);
        Step(2); // the flash key's clip has ended; "hit" still waits for its state and its effect
        Assert.Equal(0, removed);
        AnimEnd("hurt");
        Step(3);
        Assert.Equal(1, removed);
        Assert.True(ShowsOwn);
        Assert.Equal(0, ResourcePool<BuffAsset>.Instance.RefCountOf(Name));
        // More steps after the removal show that the report is not repeated.
        Step(5);
        Assert.Equal(1, removed);
    }

    /// <summary>
    /// Each text selects a branch in the test below; "while the key runs" matches none of them and
    /// so removes the player directly, unforced.
    /// </summary>
    public static TheoryData<string> Removals => new() { "forced", "after every key was stopped", "after Stop()", "while the key runs" };

    [Theory, MemberData(nameof(Removals))]
    public void Every_removal_puts_the_own_materials_back_and_the_cache_instances_with_them(string how)
    {
        var player = Player(Asset(Loop));
        player.Play("loop");
        var instance = Shown;
        Assert.Equal("red", instance.Name);
        if (how == "after every key was stopped") player.Stop("loop");
        if (how == "after Stop()") player.Stop();
        Remove(player, how == "forced");
        Step(1);
        Assert.Equal(1, removed);
        Assert.True(ShowsOwn);
        // Passes when the anchor has no child or its child is inactive; only an effect still
        // showing makes the expression non-null.
        Assert.Null(EffectUnder(top) is { ActiveSelf: true } ? top : null);
        Assert.True(ResourcePool<Material>.Instance.Get("red", out var again, true));
        // Getting the very same instance back shows that the removal returned it to the cache
        // instead of leaving it with the renderer.
        Assert.Same(instance, again);
        Assert.Equal(0, ResourcePool<BuffAsset>.Instance.RefCountOf(Name));
    }

    [Theory]
    [InlineData("GetAnchorDel", "BuffPlayer::Play ERROR: buff burn, key hit: no GetAnchorDel; the effect 1001 is not shown")]
    [InlineData("PlayAnimDel", "BuffPlayer::Play ERROR: buff burn, key hit: no PlayAnimDel; the state hurt is not played")]
    [InlineData("animator", "BuffPlayer::Play ERROR: buff burn, key hit: no animator; the state hurt is not played")]
    public void A_part_a_stage_cannot_play_is_an_error_naming_buff_and_key_and_the_rest_plays(string missing, string error)
    {
        var player = Player(Asset(Hit));
        if (missing == "GetAnchorDel") BuffManager.GetAnchorDel = null;
        if (missing == "PlayAnimDel") BuffManager.PlayAnimDel = null;
        // Removed only after the player exists, and at once, so the following Play already finds
        // no animator.
        if (missing == "animator") EngineObject.DestroyNow(animator);
        int finished = 0;
        player.Play("hit", () => finished++);
        var expected = missing == "animator" ? new[] { BuffPlayer.BuffInstance.NoAnimator, error } : new[] { error };
        Assert.Equal(expected, Errors);
        Assert.Equal("red", Shown.Name);
        // Two children are the body and the Top anchor, so no effect was added; a third child in
        // the other cases is the effect, which plays on.
        if (missing == "GetAnchorDel") Assert.Equal(2, actor.Transform.ChildCount);
        else Assert.Empty(played);
        if (missing != "GetAnchorDel") Assert.Equal(3, actor.Transform.ChildCount);
        // What was skipped is not waited for.
        if (missing == "GetAnchorDel") AnimEnd("hurt");
        // 1.5 s is past both the clip and the effect's end point, so the one finish proves that
        // the skipped part is not waited for.
        Step(6);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_clip_key_on_an_actor_without_material_effects_holds_up_no_removal()
    {
        var bare = Actor("bare", withEffect: false);
        var player = Player(Asset(Flash), bare);
        player.Play("flash");
        Remove(player);
        // One step is 0.25 s, less than the 0.5 s of the clip: without a material effect the clip
        // is not waited for at all.
        Step(1);
        Assert.Equal(1, removed);
    }

    [Fact]
    public void The_asset_is_unregistered_by_its_own_name_and_a_player_is_disposed_with_a_line()
    {
        manager.Unregister("demo/none");
        Assert.Equal(new[] { BuffManager.UnregisterError }, Errors);
        var player = Player(Asset(Loop));
        player.Dispose();
        // Dispose writes its line to the same list as the errors, after the one from Unregister,
        // so the last entry is checked.
        Assert.Equal("回收Player", Errors.Last());
    }
}
