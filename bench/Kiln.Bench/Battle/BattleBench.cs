using Game;
using KilnEngine;
using KilnEngine.Testing;

namespace Kiln.Bench;

/// <summary>
/// A cached skill of five features played to completion on an actor whose attack raises its
/// trigger points, at a fixed frame delta: starts by "begin" without delay and after 0.1 s, by
/// the attack's "hit" event, by a point the first feature throws, and one held open until the
/// attack's "end". Against the same frames with the actor idle: what the play adds to them.
/// </summary>
public static class BattleBench
{
    const float Dt = 1f / 30;
    const int FramesPerPlay = 36; // the attack (1 s) and the report, at 30 frames a second
    const int Plays = 40;

    public static void Run()
    {
        BenchWorld.Start();
        var anim = AttackActor.Make("Caster");
        var player = SkillAssetPlayer.GetOrCreate(anim.GameObject);
        var skill = Skill();
        skill.Init();
        var param = new SkillPlayParam(1, new[] { 2, 3 }, new[] { 2 });
        int reports = 0;
        SkillManager.PlayCompleteDel = _ => reports++;
        int frames = 0;

        void Frames()
        {
            for (int f = 0; f < FramesPerPlay; f++) { Engine.Step(Dt); frames++; }
        }
        void PlayAll()
        {
            for (int i = 0; i < Plays; i++)
            {
                if (!player.Play(skill, param)) throw new InvalidOperationException("the last play did not complete");
                anim.SetTrigger("attack");
                Frames();
            }
        }
        void IdleAll()
        {
            for (int i = 0; i < Plays; i++) Frames();
        }

        // The outputs agree: every play completes within its frames, and both cases step as many.
        PlayAll();
        int playFrames = frames;
        frames = 0;
        IdleAll();
        if (reports != Plays || frames != playFrames || player.IsPlaying) throw new InvalidOperationException($"plays reported {reports} of {Plays}, frames {playFrames} and {frames}");

        Measure.MedianOfRounds(9, 3, Plays, ("skill-play", PlayAll), ("frames-idle", IdleAll));
        SkillManager.PlayCompleteDel = null;
        Engine.Reset();
    }

    static SkillAsset Skill()
    {
        static SkillAnimTriggerData On(string key, float delay = 0) => new() { eventName = key, delayTime = delay };
        return new SkillAsset
        {
            triggerPoints = new[]
            {
                new SkillAssetTriggerPoint { param1 = "hit", param2 = "1" },
                new SkillAssetTriggerPoint { param1 = "end", param2 = "Attack" },
            },
            effects = new[]
            {
                new SkillFeatureEffect
                {
                    animTriggerData = On("begin"), hasThrowTriggerPoints = true,
                    throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureEffectTriggered0" } },
                },
                new SkillFeatureEffect { animTriggerData = On("Anim_hit_1") },
            },
            hitEvents = new[]
            {
                new SkillFeatureHitEvent { animTriggerData = On("begin", 0.1f) },
                new SkillFeatureHitEvent { animTriggerData = On("SkillFeatureEffectTriggered0") },
            },
            anims = new[] { new SkillFeatureAnim { animTriggerData = On("begin"), hasEndTrigger = true, endTriggerData = On("Anim_end_Attack") } },
        };
    }
}
