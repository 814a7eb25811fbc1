using System.Runtime.CompilerServices;
using Game.Tests.world.scene;
using KilnCamera;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.battle;

/// The demo's skill "demo/slash" in the battle arena, packed from content/ and loaded through the
/// scene manager, with the delegates answered as the battle script answers them; drawn in a real
/// window (Xvfb) at fixed frames.
public sealed class SkillDemoWindowTests : GameTest
{
    const int Width = 400, Height = 240;
    const float Dt = 1f / 30;
    const string Cdn = "http://skill-demo.test";
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-skill-demo-{Environment.ProcessId}-{Guid.NewGuid():N}");
    readonly RaylibDisplay display = new() { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
    readonly List<string> hits = new();
    GameObject body = null!;

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    public override void Dispose()
    {
        display.Dispose();
        DemoLevels.Stop(dir);
        base.Dispose();
    }

    /// The arena shown, the slash registered and ready, the delegates answered; the effects the
    /// slash shows come from a fixed seed.
    SkillAssetPlayer Arena(bool window = true)
    {
        var scenes = DemoLevels.Start(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"), Cdn, done => StepUntil(done));
        new GameObject("Resident").AddComponent<ResidentObjectManager>();
        new GameObject("Audio").AddComponent<AudioManager>();
        if (window) WindowOpen.Open(display, Width, Height, "skill demo");
        string? answer = null;
        scenes.LoadScene("BattleArena", e => answer = e);
        StepUntil(() => answer != null && Scenes.GetSceneByName("battle_arena").IsLoaded && GameObject.Find("Body") != null, Dt);
        Assert.Equal("", answer);
        body = GameObject.Find("Body")!;
        var actors = new Dictionary<int, GameObject> { [1] = body, [2] = GameObject.Find("DummyLeft")!, [3] = GameObject.Find("DummyRight")! };
        var camera = GameObject.Find("BattleCamera")!.GetComponent<VirtualCamera>()!;
        SkillManager.GetGameObjectByIndexDel = i => actors[i];
        SkillManager.GetVirtualCameraDel = () => camera;
        SkillManager.GetAnchorPosDel = (param, kind, list) =>
        {
            if (kind is 0 or 1 or 8 or 9) foreach (var t in param.targetIdxs!) list.Add(actors[t].Transform);
            else list.Add(actors[param.playerIdx].Transform);
            return false;
        };
        SkillManager.PlayAnimDel = (anim, state) => anim.SetTrigger(state.ToLowerInvariant());
        SkillManager.HitEventDel = (hiter, behiter) => hits.Add($"{hiter}>{behiter}@{Time.FrameCount}");
        var skills = SkillManager.Singleton!;
        SkillManager.InitWaitFrame = -1; // ready once the effects' pools have loaded, as the battle script waits
        skills.Register("demo/slash");
        StepUntil(() => skills.CheckRegistered("demo/slash"), Dt);
        // The pool's next sparks, each from a fixed seed.
        var pools = GameObjectPool.Singleton!;
        var sparks = new[] { pools.Get(ResManager.EffectIdToAssetId(1001), null, true)!, pools.Get(ResManager.EffectIdToAssetId(1001), null, true)! };
        foreach (var s in sparks)
        {
            foreach (var ps in s.GetComponentsInChildren<ParticleSystem>(true)) { ps.NewSeedEachPlay = false; ps.RandomSeed = 42; }
            pools.Release(s);
        }
        return SkillAssetPlayer.GetOrCreate(body);
    }

    string Shoot(int frames, string name)
    {
        string path = Path.Combine(dir, name);
        for (int i = 0; i < frames; i++)
        {
            display.BeginFrame();
            Engine.Step(Dt);
            display.EndFrame(i == frames - 1 ? path : null);
        }
        return path;
    }

    /// The battle camera's rig put elsewhere: the camera features move the camera under it.
    static void View(Vector3 from, Vector3 at)
    {
        var rig = GameObject.Find("BattleRig")!.Transform;
        rig.Position = from;
        rig.LookAt(at);
    }

    void Play(SkillAssetPlayer player) =>
        Assert.True(player.Play(SkillManager.Singleton!.GetAsset("demo/slash")!, new SkillPlayParam(1, new[] { 2, 3 }, new[] { 2, 3 })));

    [WindowFact]
    public void The_slash_throws_sparks_at_both_targets_on_its_first_hit()
    {
        var player = Arena();
        // In front of the dais, the caster on the left, the targets on the right.
        View(new Vector3(-1f, 2.6f, -5.5f), new Vector3(0.6f, 1.9f, 0.5f));
        int hitAt = -1;
        body.GetComponent<Animator>()!.ListenEvent("hit", (arg, _) => { if (arg == "1" && hitAt < 0) hitAt = Time.FrameCount; });
        Play(player);
        for (int i = 0; i < 60 && hitAt < 0; i++) Shoot(1, "before.png");
        Assert.True(hitAt > 0, "no first hit");
        string shot = Shoot(4, "slash-hit.png");
        Assert.Equal(2, GameObject.FindAll<TimeEvent>().Count(e => e.GameObject.Name.StartsWith("1001", StringComparison.Ordinal)));
        Assert.Equal(new[] { $"1>2@{hitAt}" }, hits); // struck at the end of the frame of the hit
        ImageCompare.AssertMatches(shot, "slash-hit.png", channelTolerance: 40, maxBadFraction: 0.02);
    }

    [WindowFact]
    public void The_after_image_stays_frozen_in_the_rim_glow_beside_the_caster_who_moves_on()
    {
        var player = Arena();
        // Close, from beside the caster, onto it and the place beside it.
        View(new Vector3(-0.2f, 1.6f, -0.2f), new Vector3(-2.2f, 1.0f, 1.1f));
        Play(player);
        GameObject? copy = null;
        for (int i = 0; i < 60 && copy == null; i++)
        {
            Shoot(1, "before.png");
            copy = GameObject.FindAll<Transform>().FirstOrDefault(t => t.Parent == null && t.GameObject != body && t.GameObject.Name.StartsWith("Body"))?.GameObject;
        }
        Assert.NotNull(copy);
        const string arm = "Hips/Spine/Chest/ShoulderR/ArmR";
        var frozen = copy!.Transform.Find(arm)!.LocalRotation;
        string shot = Shoot(8, "after-image.png");
        // Frozen as the caster stood when it was made; the caster has moved its sword arm on since.
        Assert.Equal(frozen, copy.Transform.Find(arm)!.LocalRotation);
        Assert.True(Quaternion.Angle(frozen, body.Transform.Find(arm)!.LocalRotation) > 20);
        Assert.False(copy.GetComponent<Animator>()!.Enabled);
        Assert.Contains("demo_rim", copy.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterials!.Last()!.Name);
        ImageCompare.AssertMatches(shot, "after-image.png", channelTolerance: 40, maxBadFraction: 0.02);
        Assert.DoesNotContain(Errors, e => !e.Contains("TimeEvent"));
    }

    [Fact]
    public void The_caster_wears_its_weapon_glow_stands_ready_and_its_steps_are_heard()
    {
        Arena(window: false);
        var hand = body.Transform.Find("Hips/Spine/Chest/ShoulderR/ArmR/ForeR/HandR")!;
        var steps = new List<int>();
        for (int i = 0; i < 75; i++)
        {
            Engine.Step(Dt);
            for (int v = 0; v < SoundMixer.VoiceCount; v++)
                if (SoundMixer.GetVoice(v).Clip?.Name == "step" && (steps.Count == 0 || steps[^1] < Time.FrameCount - 3)) steps.Add(Time.FrameCount);
        }
        Assert.Equal("1004", Assert.Single(body.GetComponent<EffectAttacher>()!.m_Data).obj!.Name);
        Assert.Same(hand, body.GetComponent<EffectAttacher>()!.m_Data[0].obj!.Transform.Parent);
        Assert.Equal("caster_stance", ((AnimatorOverrideController)body.GetComponent<Animator>()!.Controller!)["idle"]!.Name);
        Assert.InRange(steps.Count, 2, 3); // a step a second, heard once its sound has loaded
        Assert.DoesNotContain(Errors, e => !e.Contains("TimeEvent"));
    }
}
