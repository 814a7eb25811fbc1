using KilnEngine;
using Vantor;

namespace Game.Tests.battle;

/// <summary>The player over the actor's real animator, frame by frame.</summary>
public class SkillPlayerTests : SkillTest
{
    [Fact]
    public void Begin_fires_inside_Play_and_a_start_without_delay_performs_at_that_frames_end()
    {
        var asset = new SkillAsset { effects = new[] { Feature<SkillFeatureEffect>("begin"), Feature<SkillFeatureEffect>("begin", 0.25f) } };
        var caller = Actor.AddComponent<InUpdate>();
        bool atRender = true;
        Engine.RenderPhase += () => atRender = Player.IsPlaying && Inst(0).IsComplete();
        caller.Next = () =>
        {
            Assert.True(Player.Play(asset, Param()));
            Assert.True(Inst(0).Triggered && Inst(1).Triggered); // before Play returned
            Assert.False(Inst(0).IsComplete());
        };
        Step(1);
        Assert.False(atRender);             // not yet when the frame draws
        Assert.True(Inst(0).IsComplete());  // at its end
        Assert.False(Inst(1).IsComplete());
        Assert.False(Player.Play(asset, Param())); // busy: the running play is untouched
        Step(3);
        Assert.Empty(Completed);
        Step(1);
        // Performed in the routines of frame 4, the first 0.25 s after frame 1; reported in frame 5's update.
        Assert.Equal(new[] { "Caster@5" }, Completed);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void Points_fire_by_event_name_and_argument_and_a_throw_point_also_by_its_event()
    {
        var asset = new SkillAsset
        {
            triggerPoints = new[] { Point("hit", "1", "h1"), Point("hit", "2", "h2"), Point("hit", "", "hany"), Point("end") },
            // The first feature's own throw point listens to "hit 2" as well.
            anims = new[] { new SkillFeatureAnim { animTriggerData = On("begin"), completeImmediately = true, hasThrowTriggerPoints = true, throwTriggerPoints = new[] { Point("hit", "2", "thrown") } } },
            hitEvents = new[] { Feature<SkillFeatureHitEvent>("h1"), Feature<SkillFeatureHitEvent>("h2"), Feature<SkillFeatureHitEvent>("hany"),
                                Feature<SkillFeatureHitEvent>("thrown"), Feature<SkillFeatureHitEvent>("Anim_end_") },
        };
        Player.Play(asset, Param());
        var insts = Player.Instances.ToArray();
        Attack();
        string Fired() => string.Concat(insts.Skip(1).Select(i => i.Triggered ? "x" : "."));
        var seen = new List<string>();
        Step(12, () =>
        {
            if (seen.Count == 0 || seen[^1] != Fired()) seen.Add(Fired());
            return false;
        });
        Assert.Equal(new[] { "hit:1@4", "hit:2@7", "end:Attack@10" }, Events);
        Assert.Equal(new[] { ".....", "x.x..", "xxxx.", "xxxxx" }, seen);
        Assert.Single(Completed);
    }

    [Theory]
    // Waits end in the routines, after the frame's updates: the report comes in the next frame's update.
    [InlineData(false, 0, "Caster@6")]   // force-completed in frame 5, the first 0.45 s after the key
    [InlineData(true, 0, "")]            // ignored: the open instance keeps the play going
    [InlineData(false, 2, "Caster@20")]  // at least 2 s after the begin: the update of frame 20
    public void A_play_completes_by_force_by_its_time_or_when_every_instance_has(bool ignoreForce, float time, string report)
    {
        var asset = new SkillAsset
        {
            time = time,
            isForceComplete = time == 0,
            forceCompleteTriggerData = On("begin", 0.45f),
            // Complete at once; and one held open by an end key that never comes, unless the time decides.
            effects = new[] { Feature<SkillFeatureEffect>("begin"), Feature<SkillFeatureEffect>("begin", 0, time == 0 ? "never" : null) },
        };
        var param = Param();
        param.IsIgnoreForceComplete = ignoreForce;
        Player.Play(asset, param);
        Step(25);
        Assert.Equal(report, string.Join(" ", Completed));
        Assert.Equal(report == "", Player.IsPlaying);
    }

    [Fact]
    public void Disabling_ends_the_play_without_a_report_and_destroying_stops_listening()
    {
        var asset = new SkillAsset
        {
            triggerPoints = new[] { Point("hit", "1"), Point("hit", "2"), Point("end") },
            effects = new[] { Feature<SkillFeatureEffect>("begin", 0, "never") },
        };
        var dispatcher = Actor.GetComponent<AnimatorEventDispatcher>()!;
        int before = dispatcher.ListenerCount("hit");
        Player.Play(asset, Param());
        Player.Enabled = false;
        Assert.False(Player.IsPlaying);
        Step(3);
        Player.Enabled = true;
        Player.Play(asset, Param()); // a second play reuses the listeners
        Player.Stop();
        Player.Play(asset, Param());
        Assert.Equal(before + 1, dispatcher.ListenerCount("hit"));
        Assert.Equal(2, dispatcher.ListenerCount("end"));
        EngineObject.Destroy(Player);
        Step(1);
        Assert.Equal((before, 1), (dispatcher.ListenerCount("hit"), dispatcher.ListenerCount("end")));
        Assert.Empty(Completed);
    }

    [Fact]
    public void A_player_whose_object_has_no_animator_refuses_to_play_and_says_which()
    {
        var bare = SkillAssetPlayer.GetOrCreate(new GameObject("Dummy"));
        Assert.False(bare.Play(new SkillAsset(), Param()));
        Assert.False(bare.IsPlaying);
        Assert.Contains(Errors, e => e.Contains("Dummy") && e.Contains("no animator"));
    }

    [Fact]
    public void A_force_complete_wait_pending_at_a_stop_ends_no_later_play()
    {
        var asset = new SkillAsset
        {
            isForceComplete = true,
            forceCompleteTriggerData = On("begin", 1f),
            effects = new[] { Feature<SkillFeatureEffect>("begin", 0, "never") },
        };
        Player.Play(asset, Param());
        Step(5);
        Player.Stop();
        Player.Play(asset, Param());
        Step(8); // 1.3 s after the first play's begin, 0.8 s after the second's
        Assert.Empty(Completed);
        Step(3);
        Assert.Equal(new[] { "Caster@16" }, Completed); // 1 s after the second play's begin
    }

    [Fact]
    public void The_next_play_may_start_from_the_completion_report_and_reuses_the_instances()
    {
        var asset = new SkillAsset { effects = new[] { Feature<SkillFeatureEffect>("begin") }, hitEvents = new[] { Feature<SkillFeatureHitEvent>("begin", 0.15f) } };
        var first = new List<SkillFeatureInst>();
        int plays = 0;
        SkillManager.PlayCompleteDel = p =>
        {
            Completed.Add("@" + Time.FrameCount);
            if (++plays < 3) Assert.True(p.Play(asset, Param()));
        };
        Player.Play(asset, Param());
        first.AddRange(Player.Instances);
        Step(10);
        // Each play begins in the report's update and ends 0.15 s on: two frames of routines later, reported a frame after.
        Assert.Equal(new[] { "@3", "@6", "@9" }, Completed);
        Player.Play(asset, Param());
        Assert.Equal(first, Player.Instances);
    }
}
