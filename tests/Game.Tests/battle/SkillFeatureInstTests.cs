using KilnEngine;

namespace Game.Tests.battle;

/// <summary>Feature instances: their start and end delays, completion, thrown points, release, failing actions.</summary>
public class SkillFeatureInstTests : SkillTest
{
    [Theory]
    // start delay, end key fired before frame (0: none), end delay, triggerIfHit, struck -> first frame after which it is complete (-1: not in 10)
    [InlineData(0f, 0, 0f, false, true, 1)]      // performs at the end of the first frame
    [InlineData(0.25f, 0, 0f, false, true, 3)]   // the first frame 0.25 s on
    [InlineData(0f, 3, 0f, false, true, 3)]      // performed, then ended by its key
    [InlineData(0.25f, 1, 0f, false, true, 3)]   // ended before it performed: complete when it has
    [InlineData(0f, 2, 0.2f, false, true, 3)]    // ended 0.2 s after its key
    [InlineData(0f, -1, 0f, false, true, -1)]    // an end key that never comes keeps it open
    [InlineData(0.25f, 0, 0f, true, false, 0)]   // needs struck targets and has none: complete at once, never performs
    [InlineData(0f, 0, 0f, true, true, 1)]
    public void An_instance_completes_when_its_start_and_end_have_come(float delay, int endAt, float endDelay, bool ifHit, bool struck, int complete)
    {
        var f = Feature<SkillFeatureEffect>("go", delay, endAt != 0 ? "stop" : null, endDelay);
        f.triggerIfHit = ifHit;
        Player.Play(new SkillAsset { effects = new[] { f } }, Param(struck ? new[] { 2 } : new int[0]));
        var inst = Inst(0);
        Player.OnTriggerPoint("go", null, null);
        int at = inst.IsComplete() ? 0 : -1;
        for (int frame = 1; frame <= 10 && at < 0; frame++)
        {
            if (frame == endAt) Player.OnTriggerPoint("stop", null, null);
            Engine.Step(Dt);
            if (inst.IsComplete()) at = frame;
        }
        Assert.Equal(complete, at);
        Assert.Equal(!(ifHit && !struck), inst.Performed);
    }

    [Theory]
    // the effect carrying the throw point, its key -> whether its "Triggered" reaches the point
    [InlineData(0, "", false)] // an empty key is the derived one, "Anim__", which no thrown key begins with
    [InlineData(0, "SkillFeatureEffect", true)]
    [InlineData(0, "SkillFeatureEffectTriggered", true)]
    [InlineData(0, "SkillFeatureEffectTriggered0", true)]
    [InlineData(1, "SkillFeatureEffectTriggered0", false)]
    [InlineData(1, "SkillFeatureEffectTriggered1", true)]
    [InlineData(0, "SkillFeatureHitEvent", false)]
    public void A_thrown_key_fires_the_throw_points_it_begins_with(int carrier, string key, bool fired)
    {
        var effects = new[] { Feature<SkillFeatureEffect>("begin"), Feature<SkillFeatureEffect>("begin") };
        effects[carrier].hasThrowTriggerPoints = true;
        effects[carrier].throwTriggerPoints = new[] { new SkillAssetTriggerPoint { param1 = "", key = key } };
        var target = Feature<SkillFeatureHitEvent>(effects[carrier].throwTriggerPoints[0].Key);
        Player.Play(new SkillAsset { effects = effects, hitEvents = new[] { target } }, Param());
        var chained = Inst(2);
        Step(1);
        Assert.Equal(fired, chained.Triggered);
    }

    [Fact]
    public void A_feature_that_is_none_of_the_nine_gets_no_instance()
    {
        Assert.Null(SkillFeatureInst.Create(new Stray(), 0));
        Assert.Contains("Unknown feature:Game.Tests.battle.SkillFeatureInstTests+Stray", Errors);
        Assert.IsType<SkillFeatureCameraAnimInst>(SkillFeatureInst.Create(new SkillFeatureCameraAnim(), 0));
    }

    sealed class Stray : SkillFeature { }

    public static TheoryData<SkillFeature> EveryKind => new()
    {
        new SkillFeatureAnim(), new SkillFeatureEffect(), new SkillFeatureFlyer(), new SkillFeatureCameraEffect(), new SkillFeatureCameraAnim(),
        new SkillFeatureLuaFunction(), new SkillFeatureMaterial(), new SkillFeatureHitEvent(), new SkillFeatureAudioPlay(),
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void A_stop_cancels_pending_starts_of_every_kind_and_a_late_end_leaves_the_next_play_alone(SkillFeature f)
    {
        f.animTriggerData = On("begin", 0.3f);
        f.hasEndTrigger = true;
        f.endTriggerData = On("stop", 0.3f);
        var asset = new SkillAsset();
        Put(asset, f);
        Player.Play(asset, Param());
        var inst = Inst(0);
        Player.OnTriggerPoint("begin", null, null); // a second start: both pending
        Player.OnTriggerPoint("stop", null, null);  // an end delay, not stopped by the release
        Step(1);
        Player.Stop();
        Assert.True(inst.Released);
        Player.Play(asset, Param());
        Assert.Same(inst, Inst(0));
        Step(6);
        // Nothing of the first play performed, and its late end did not end the second.
        Assert.Equal(1, inst.Performs);
        Assert.False(inst.Terminated);
    }

    static void Put(SkillAsset a, SkillFeature f)
    {
        switch (f)
        {
            case SkillFeatureAnim x: a.anims = new[] { x }; break;
            case SkillFeatureEffect x: a.effects = new[] { x }; break;
            case SkillFeatureFlyer x: a.flyers = new[] { x }; break;
            case SkillFeatureCameraEffect x: a.cameraEffects = new[] { x }; break;
            case SkillFeatureCameraAnim x: a.cameraAnims = new[] { x }; break;
            case SkillFeatureLuaFunction x: a.luaFunctions = new[] { x }; break;
            case SkillFeatureMaterial x: a.materials = new[] { x }; break;
            case SkillFeatureHitEvent x: a.hitEvents = new[] { x }; break;
            case SkillFeatureAudioPlay x: a.audioPlays = new[] { x }; break;
        }
    }

    /// Stands in for a kind whose action calls a script that fails.
    sealed class Failing : SkillFeatureInst
    {
        public Failing(SkillFeature f, int i) : base(f, i) { }
        protected override void performTrigger(SkillFeatureInst? source, SkillPlayParam param) => throw new InvalidOperationException("the script broke");
    }

    [Fact]
    public void A_failing_action_is_logged_with_kind_and_index_and_counts_as_performed()
    {
        SkillFeatureInst.CreateForTests = (f, i) => f is SkillFeatureLuaFunction ? new Failing(f, i) : null;
        var asset = new SkillAsset
        {
            effects = new[] { Feature<SkillFeatureEffect>("begin") },
            luaFunctions = new[] { Feature<SkillFeatureLuaFunction>("begin"), Feature<SkillFeatureLuaFunction>("begin", 0, "Anim_end_Attack") },
            triggerPoints = new[] { Point("end", "Attack") },
        };
        Player.Play(asset, Param());
        Attack();
        Step(12);
        Assert.Equal(new[] { "SkillFeatureInst: the action of SkillFeatureLuaFunction 0 failed: the script broke",
                             "SkillFeatureInst: the action of SkillFeatureLuaFunction 1 failed: the script broke" }, Errors);
        Assert.Equal(new[] { "Caster@11" }, Completed); // after "end" at frame 10 closed the second
    }
}
