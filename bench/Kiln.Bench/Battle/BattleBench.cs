using Game;
using Kiln.Pack;
using KilnCamera;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// A cached skill of the real kinds played to completion on an actor, at a fixed frame delta: the
/// animation plays the actor's attack and holds the play until its "end"; the demo's effect 1001
/// from a warm pool at the two targets' anchors on the attack's "hit", back in its pool at its own
/// "end"; a sound through the game's sound front end; a hit event on every target after a delay and
/// one chained to the effect's "Triggered"; a camera shake on the battle camera. Against the same
/// frames with the actor idle: what the play adds to them.
///
/// In skill-play the front end has its effect sounds switched off, so the sound goes as far as the
/// front end's switch; skill-play-heard plays it too: a load request through the asset manager at
/// every play (its request, record and asset load kept and used again) and a voice in the mixer.
/// </summary>
public static class BattleBench
{
    const float Dt = 1f / 30;
    const int FramesPerPlay = 36; // the attack (1 s) and the report, at 30 frames a second
    const int Plays = 40;
    const string Cdn = "http://bench-battle.test";

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-bench-battle-{Environment.ProcessId}");
        try
        {
            BenchWorld.Start();
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            BenchWorld.ServeFromMemory(Cdn, Path.Combine(root, "out"), Pack(root));
            Measure(Stage());
        }
        finally
        {
            SkillManager.PlayCompleteDel = null;
            SkillManager.GetAnchorPosDel = null;
            SkillManager.PlayAnimDel = null;
            SkillManager.HitEventDel = null;
            SkillManager.GetVirtualCameraDel = null;
            Engine.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The demo's effect 1001 and its sound, packed from content/.</summary>
    static PackResult Pack(string root)
    {
        foreach (var bundle in new[] { "effect/1001.prefab", "audio/sfx/click.asset", "audio/mixer" })
        {
            var from = Path.Combine(RepoRoot(), "content", "bundles", bundle);
            var to = Path.Combine(root, "content", "bundles", bundle);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        return ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
    }

    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    sealed record Arena(Game.AudioManager Sound, SkillAssetPlayer Player, SkillAsset Skill, SkillPlayParam Param, Func<int> Reports, Func<int> Hits);

    static Arena Stage()
    {
        new GameObject("Resident").AddComponent<ResidentObjectManager>();
        new GameObject("Pools").AddComponent<Game.GameObjectPool>();
        var sound = new GameObject("Audio").AddComponent<Game.AudioManager>();
        var cam = new GameObject("BattleCamera").AddComponent<VirtualCamera>();
        var anchors = new[] { new GameObject("Left").Transform, new GameObject("Right").Transform };
        anchors[0].Position = new Vector3(2, 1, 1);
        anchors[1].Position = new Vector3(2, 1, -1);
        var anim = AttackActor.Make("Caster");
        var player = SkillAssetPlayer.GetOrCreate(anim.GameObject);
        int reports = 0, hits = 0;
        SkillManager.PlayCompleteDel = _ => reports++;
        SkillManager.HitEventDel = (_, _) => hits++;
        SkillManager.PlayAnimDel = (a, state) => a.Play(state);
        SkillManager.GetVirtualCameraDel = () => cam;
        SkillManager.GetAnchorPosDel = (_, _, list) =>
        {
            list.Add(anchors[0]);
            list.Add(anchors[1]);
            return false;
        };
        var skill = Skill();
        skill.Init();
        BenchWorld.StepWhile(() => !skill.effects[0].Inited);
        return new Arena(sound, player, skill, new SkillPlayParam(1, new[] { 2, 3 }, new[] { 2 }), () => reports, () => hits);
    }

    static void Measure(Arena a)
    {
        int frames = 0;
        void Frames()
        {
            for (int f = 0; f < FramesPerPlay; f++) { Engine.Step(Dt); frames++; }
        }
        void PlayAll()
        {
            for (int i = 0; i < Plays; i++)
            {
                if (!a.Player.Play(a.Skill, a.Param)) throw new InvalidOperationException("the last play did not complete");
                Frames();
            }
        }
        void Silent()
        {
            a.Sound.EffectFlag = false;
            PlayAll();
        }
        void Heard()
        {
            a.Sound.EffectFlag = true;
            PlayAll();
        }
        void IdleAll()
        {
            for (int i = 0; i < Plays; i++) Frames();
        }

        // The outputs agree: every play completes within its frames with its three hits, its
        // effects come back to the pool, a heard play sounds, and the cases step as many frames.
        Heard();
        int heardVoices = 0;
        a.Player.Play(a.Skill, a.Param);
        for (int f = 0; f < FramesPerPlay; f++)
        {
            Engine.Step(Dt);
            heardVoices = Math.Max(heardVoices, SoundMixer.VoiceCount);
        }
        Silent();
        int playFrames = frames;
        frames = 0;
        IdleAll();
        int pooled = GameObject.FindAll<TimeEvent>(true).Count(e => !e.GameObject.ActiveSelf);
        if (a.Reports() != 2 * Plays + 1 || a.Hits() != 3 * (2 * Plays + 1) || pooled != 2 || frames * 2 != playFrames || a.Player.IsPlaying || heardVoices == 0)
            throw new InvalidOperationException($"plays reported {a.Reports()} of {2 * Plays + 1}, hits {a.Hits()}, effects back {pooled} of 2, frames {playFrames} and {frames}, voices {heardVoices}");

        Kiln.Bench.Measure.MedianOfRounds(9, 3, Plays, ("skill-play", Silent), ("frames-idle", IdleAll));
        // Apart: the asset layer's work after heard plays (releases, retired players) would fall into the other cases' rounds.
        Kiln.Bench.Measure.MedianOfRounds(9, 3, Plays, ("skill-play-heard", Heard));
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
            anims = new[] { new SkillFeatureAnim { animTriggerData = On("begin"), animName = "Attack" } },
            effects = new[]
            {
                new SkillFeatureEffect
                {
                    animTriggerData = On("Anim_hit_1"), effectId = 1001, posAnchor = SkillPosAnchor.EachCenter,
                    hasThrowTriggerPoints = true, throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureEffectTriggered0" } },
                },
            },
            cameraEffects = new[]
            {
                new SkillFeatureCameraEffect
                {
                    animTriggerData = On("Anim_hit_1"), shakeCurve = KeyframeCurve.Linear(0, 0, 1, 1),
                    shakeDirectionStrength = new Vector3(0, 0.1f, 0), shakeSpeed = 4, shakeDuration = 0.25f,
                },
            },
            hitEvents = new[]
            {
                new SkillFeatureHitEvent { animTriggerData = On("begin", 0.1f), triggerMode = SkillFeatureHitEvent.Mode.AllTarget },
                new SkillFeatureHitEvent { animTriggerData = On("SkillFeatureEffectTriggered0"), triggerMode = SkillFeatureHitEvent.Mode.One },
            },
            audioPlays = new[] { new SkillFeatureAudioPlay { animTriggerData = On("begin"), audioItem = "audio/sfx/click.asset" } },
        };
    }
}
