using KilnEngine;

namespace Game.Tests.battle;

/// <summary>The effect kind: pooled effects at the anchors, back at their "end", the set-up's frame wait, and the plays that used to hang.</summary>
public sealed class SkillEffectTests : SkillKindTest
{
    const int Id = 1001;

    static SkillFeatureEffect Effect(bool endComplete = false, string key = "begin") => new()
    {
        animTriggerData = On(key),
        effectId = Id,
        endEventComplete = endComplete,
        posAnchor = SkillPosAnchor.EachCenter,
        posAnchorOffset = new Vector3(0, 1, 0.5f),
        hasThrowTriggerPoints = true,
        throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureEffectTriggered0" } },
    };

    /// The asset set up, its pool answered with the template, and ready.
    SkillAsset Ready(SkillFeatureEffect effect, float? end = 0.5f, bool timeEvents = true, string? error = null)
    {
        var asset = new SkillAsset { effects = new[] { effect }, hitEvents = new[] { Feature<SkillFeatureHitEvent>("SkillFeatureEffectTriggered0") } };
        asset.Init();
        FinishEffect(Id, end, timeEvents, error);
        Step(1);
        Assert.True(effect.Inited);
        return asset;
    }

    /// The placed effects still out of the pool, by anchor.
    static GameObject At(Transform anchor) => GameObject.FindAll<Transform>()
        .Where(t => t.GameObject.Name.StartsWith("1001", StringComparison.Ordinal)).Select(t => t.GameObject)
        .First(o => o.Transform.Parent == anchor || Vector3.Distance(o.Transform.Position, anchor.TransformPoint(new Vector3(0, 1, 0.5f))) < 1e-4f);

    bool InPool(GameObject o) => !o.ActiveSelf && o.Transform.Parent == Pools.Transform;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Effects_are_attached_or_placed_at_every_anchor_with_the_offset(bool attach)
    {
        Attach = attach;
        Player.Play(Ready(Effect()), Param());
        Step(1);
        foreach (var anchor in new[] { Left, Right })
        {
            var fx = At(anchor);
            Assert.True(fx.ActiveSelf);
            if (attach)
                Assert.Equal((anchor, new Vector3(0, 1, 0.5f), Quaternion.Identity, Vector3.One),
                             (fx.Transform.Parent!, fx.Transform.LocalPosition, fx.Transform.LocalRotation, fx.Transform.LocalScale));
            else
            {
                Assert.Same(ResidentObjectManager.Singleton!.Transform, fx.Transform.Parent);
                Assert.True(Quaternion.Angle(anchor.Rotation, fx.Transform.Rotation) < 0.01f);
            }
        }
        Assert.True(Inst(1).Triggered);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_anchors_give_two_effects_each_back_at_its_own_end_and_the_first_end_ends_the_instance()
    {
        Player.Play(Ready(Effect(endComplete: true)), Param());
        Step(1); // placed at the end of frame 1; the points count from there
        var (left, right) = (At(Left), At(Right));
        Step(2);
        right.SetActive(false); // its time events start again 0.2 s later
        right.SetActive(true);
        Step(3); // 0.5 s after the placing
        Assert.True(InPool(left));
        Assert.True(right.ActiveSelf);
        Step(1);
        Assert.Equal(new[] { "Caster@8" }, Completed); // ended in frame 7, after the player's update
        Assert.True(right.ActiveSelf);
        Step(1);
        Assert.True(InPool(right));
        Assert.Empty(Errors);
    }

    [Theory]
    // InitWaitFrame, how the pool answers (before which frame) -> the frame after which the feature
    // is first ready (the pool tells its waiters in its update), and the error
    [InlineData(2, "never", 0, 3, "")]
    [InlineData(0, "never", 0, 1, "")]
    [InlineData(-1, "never", 0, -1, "")]
    [InlineData(-1, "template", 4, 4, "")]
    [InlineData(-1, "failure", 2, 2, "SkillFeatureEffect:OnInit Reg Res Pool ERROR:PoolObj Loaded failed!AssetID=effect/1001.prefab: 1001,ErrorStr=no bundle")]
    public void The_set_up_is_ready_after_its_frame_wait_or_once_the_pool_has_answered(int wait, string answer, int answerAt, int ready, string error)
    {
        SkillManager.InitWaitFrame = wait;
        var effect = Effect();
        new SkillAsset { effects = new[] { effect } }.Init();
        int first = effect.Inited ? 0 : -1;
        for (int frame = 1; frame <= 8 && first < 0; frame++)
        {
            if (frame == answerAt) FinishEffect(Id, 0.5f, error: answer == "failure" ? "no bundle" : null);
            Step(1);
            if (effect.Inited) first = frame;
        }
        Assert.Equal(ready, first);
        // The pool's own error comes first.
        Assert.Equal(error, Errors.LastOrDefault() ?? "");
    }

    [Theory]
    // ending at "end" is asked for: the template given -> the frame the play is reported (placed at
    // the end of frame 2; the hit event chained to it performs a frame later), the error, whether
    // the placed effects are back in the pool then
    [InlineData("with end", "Caster@8", false, true)]  // the end 0.5 s after the placing, in frame 7
    [InlineData("shielded", "Caster@4", false, false)]
    [InlineData("empty pool", "Caster@4", false, false)]
    [InlineData("no end point", "Caster@4", true, true)]
    [InlineData("no time events", "Caster@4", true, true)]
    public void Only_an_effect_that_will_report_its_end_holds_the_play_and_one_that_will_not_goes_back_at_the_stop(string template, string report, bool error, bool placed)
    {
        var asset = Ready(Effect(endComplete: true), end: template == "no end point" ? null : 0.5f, timeEvents: template != "no time events",
                          error: template == "empty pool" ? "no bundle" : null);
        Logged.Clear();
        var param = Param();
        param.shiledEffect = template == "shielded";
        Player.Play(asset, param);
        var chained = Inst(1);
        Step(1);
        var fx = placed ? new[] { At(Left), At(Right) } : new GameObject[0];
        Step(10, () => Completed.Count > 0);
        Assert.Equal(report, string.Join(" ", Completed));
        Assert.True(chained.Triggered); // "Triggered" whatever was placed
        Assert.All(fx, o => Assert.True(InPool(o)));
        Assert.Equal(error ? Enumerable.Repeat(string.Format(SkillFeatureEffectInst.NoEndError, "1001"), 2) : new string[0], Errors);
    }

    [Fact]
    public void An_end_after_its_play_stopped_returns_the_effect_and_leaves_the_next_play_open()
    {
        var asset = Ready(Effect(endComplete: true));
        Player.Play(asset, Param());
        Step(1);
        var left = At(Left);
        Player.Stop();
        var shielded = Param();
        shielded.shiledEffect = true;
        Player.Play(asset, shielded);
        Inst(0).Start(); // the next play waits for an end of its own
        Step(6);
        Assert.True(InPool(left));
        Assert.False(Inst(0).Terminated);
        Assert.Empty(Completed);
    }
}
