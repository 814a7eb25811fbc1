/*
 * Packs the repository's hero folder into an asset bundle in a temporary directory, loads it back
 * and checks the character's behaviour and look. Each test calls PackActor first, since it
 * registers the types the assets need and returns the bundle from which Hero builds an animated
 * instance. Two tests step the engine at 30 frames a second and compare events and log lines; the
 * third draws into a window and compares a screenshot with a reference image. Dispose unloads the
 * bundles and removes the directory.
 */
using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.world.anim;

/// The demo character packed from content/bundles/actor/hero: its controller cycles on its own, raising
/// "enter" on each state and "end" near the end of the attack; drawn in a real window (Xvfb).
public class DemoCharacterTests : GameTest
{
    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out. Four steps up
    /// from its folder lead through world, Game.Tests and tests to the root, so moving the file to
    /// another depth breaks this.
    /// </summary>
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    /// <summary>
    /// xUnit creates a new instance for each test, so each one packs into a directory of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-hero-{Environment.ProcessId}-{Guid.NewGuid():N}");

    /// <summary>
    /// Copies only files directly in the hero folder, not subfolders, so the pack covers this one
    /// bundle. The output keeps the path below content/bundles, hence out/actor/hero.
    /// </summary>
    AssetBundle PackActor()
    {
        var src = Path.Combine(RepoRoot(), "content", "bundles", "actor", "hero");
        var content = Path.Combine(dir, "content", "bundles", "actor", "hero");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(src)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        ContentPacker.Pack(Path.Combine(dir, "content"), Path.Combine(dir, "out"));
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(AnimatorTimelineBehaviour).Assembly);
        return AssetBundle.LoadFromFile(Path.Combine(dir, "out", "actor", "hero"))!;
    }

    public override void Dispose()
    {
        // Bundles are unloaded before the directory goes, as their files may be in use until then.
        // The existence check covers a test that failed before packing.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Prefab and controller share the name "hero" and are told apart by the requested type.
    /// </summary>
    static Animator Hero(AssetBundle bundle)
    {
        var hero = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("hero")!);
        hero.AddComponent<HeroGreeting>(); // the wave clip's event receiver
        var anim = hero.AddComponent<Animator>();
        anim.Controller = bundle.LoadAsset<AnimatorController>("hero");
        return anim;
    }

    [Fact]
    public void The_character_cycles_through_its_states_by_itself()
    {
        var bundle = PackActor();
        var anim = Hero(bundle);
        Assert.Equal(30, anim.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones.Length);
        var heard = new List<string>();
        anim.ListenEvent("enter", (state, _) => heard.Add("enter " + state));
        anim.ListenEvent("end", (state, info) => heard.Add($"end {state} {info.NormalizedTime:F1}"));
        for (int i = 0; i < 30 * 10; i++) Engine.Step(1f / 30); // 10 s: idle 3.8 s, run 2.9 s, attack 1.1 s, idle again
        // 3.8 + 2.9 + 1.1 = 7.8 s, so at 10 s the second Idle has begun but, lasting until 11.6 s,
        // has not yet led to another Run.
        Assert.Equal(new[] { "enter Idle", "enter Run", "enter Attack", "end Attack 0.9", "enter Idle" }, heard);
        Assert.True(anim.GetCurrentStateInfo(1).IsName("Wave"));
    }

    [Fact]
    public void The_wave_clips_event_reaches_the_demo_component_once_per_pass()
    {
        var bundle = PackActor();
        var anim = Hero(bundle);
        var lines = new List<string>();
        // Messages of any level but Info are kept too, so a stray warning or error breaks the
        // exact comparison.
        void Heard(LogEntry e) { if (e.Level != LogLevel.Info || e.Message.Contains("waves")) lines.Add(e.Message); }
        EngineLog.MessageLogged += Heard;
        try
        {
            // The upper layer loops the 1 s wave from the start; its event sits at 0.5 s.
            for (int i = 0; i < 30 * 3; i++) Engine.Step(1f / 30);
            Assert.Equal(Enumerable.Repeat(HeroGreeting.Line(anim.GameObject.Name, "hello"), 3), lines);
            Engine.Step(0.3f);
            Assert.Equal(3, lines.Count); // 3.3 s: the fourth pass has not reached 0.5 s
            // At 3.55 s the fourth pass is beyond its event at 3.5 s.
            Engine.Step(0.25f);
            Assert.Equal(4, lines.Count);
        }
        finally { EngineLog.MessageLogged -= Heard; }
    }

    [WindowTheory]
    [InlineData("Run", 0.25f, "hero-run.png")]
    [InlineData("Attack", 0.4f, "hero-attack.png")]
    public void The_character_drawn_at_two_sampled_times(string state, float normalizedTime, string reference)
    {
        var bundle = PackActor();
        string shot = Path.Combine(dir, reference);
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 200, 150, "hero");
        try
        {
            var camGo = new GameObject("cam");
            camGo.Transform.Position = new Vector3(0.6f, 1.2f, -3.2f);
            camGo.Transform.LookAt(new Vector3(0, 1f, 0));
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.15f, 0.18f, 0.25f, 1);
            var zoom = camGo.AddComponent<ClipPlayer>();
            zoom.AddClip(bundle.LoadAsset<AnimationClip>("hero_camera")!, "zoom");
            zoom.Play("zoom");
            // The camera clip's time follows the pose: 0.75 s for 0.25 and 1.2 s for 0.4.
            zoom["zoom"]!.Time = 3 * normalizedTime;
            var sun = new GameObject("sun");
            sun.Transform.EulerAngles = new Vector3(40, 30, 0);
            sun.AddComponent<Light>().Color = Color.White;
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1);
            var anim = Hero(bundle);
            anim.Play(state, 0, normalizedTime);
            anim.Play("Wave", 1, normalizedTime);
            // At speed 0 the pose stays at normalizedTime through both steps.
            anim.Speed = 0;
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                // Stops the camera clip after the first step, so the second frame, the only one
                // saved, shows the view that step left.
                zoom["zoom"]!.Speed = 0;
                display.EndFrame(i == 1 ? shot : null);
            }
            Assert.True(cam.FieldOfView > 40 && cam.FieldOfView < 60);
        }
        finally { display.Dispose(); }
        // Compares the saved file after the window is closed. Pixels may differ by up to 40 per
        // channel, and 2 % may differ by more: 600 of 200 x 150.
        ImageCompare.AssertMatches(shot, reference, channelTolerance: 40, maxBadFraction: 0.02);
    }
}
