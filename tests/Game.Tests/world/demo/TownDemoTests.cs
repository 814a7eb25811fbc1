using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.AI;
using Vantor;

namespace Game.Tests.world.demo;

/// The demo town packed from content/ and loaded through the scene manager, headless: the character
/// stands on the square, walks by its agent where it is sent, plays the walk while moving with its
/// foot falls, stands idle on arrival, and the main camera follows it through the virtual camera.
public class TownDemoTests : GameTest
{
    const string Cdn = "http://demo-town.test";

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-town-demo-{Environment.ProcessId}-{Guid.NewGuid():N}");
    readonly SceneManager manager;

    public TownDemoTests()
    {
        new HeadlessDisplay().Open(800, 600, "town");
        manager = Game.Tests.world.scene.DemoLevels.Start(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"), Cdn, done => StepUntil(done));
    }

    public override void Dispose()
    {
        SceneTouchHelper.ResetForTests();
        TerrainCollider.ResetForTests();
        Game.Tests.world.scene.DemoLevels.Stop(dir);
        base.Dispose();
    }

    TownHero LoadTown()
    {
        string? answer = null;
        manager.LoadScene("Town", e => answer = e);
        StepUntil(() => answer != null && Scenes.GetSceneByName("town_props").IsLoaded);
        Assert.Equal("", answer);
        Frames(2, 1f / 30);
        return GameObject.FindWithTag("MainRole")!.GetComponent<TownHero>()!;
    }

    [Fact]
    public void The_character_stands_on_the_square_skinned_and_idle_and_the_camera_follows_it()
    {
        var hero = LoadTown();
        var p = hero.Transform.Position;
        Assert.Equal(0f, p.y, 0.15f);
        Assert.Equal(-9f, p.z, 0.3f);
        Assert.NotNull(hero.GetComponentInChildren<SkinnedMeshRenderer>());
        Assert.True(hero.Animator!.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(hero.Agent!.OnMesh);
        var cam = Camera.Main!.Transform.Position;
        Assert.Equal(p.x, cam.x, 0.5f);
        Assert.Equal(p.z - 12f, cam.z, 0.5f);
        Assert.True(RenderSettings.Fog);
        NoErrorsButTheScriptRows();
    }

    [Fact]
    public void Sent_across_the_square_it_walks_round_the_well_with_its_steps_and_stands_idle_on_arrival()
    {
        var hero = LoadTown();
        var target = new Vector3(1f, 0, 3f); // behind the well, seen from the start
        Assert.True(hero.WalkTo(target));
        Frames(10, 1f / 30);
        Assert.True(hero.Walking);
        Assert.True(hero.Animator!.GetCurrentStateInfo(0).IsName("Walk"));
        // About 12.5 m at 4 m/s round the well: well within 5 s.
        int frames = 10;
        while (hero.Walking && frames < 150) { Frames(1, 1f / 30); frames++; }
        Assert.True(frames < 150, "the character did not arrive");
        Frames(10, 1f / 30);
        var p = hero.Transform.Position;
        Assert.Equal(target.x, p.x, 0.3f);
        Assert.Equal(target.z, p.z, 0.3f);
        Assert.True(hero.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        // It stands: nothing of the walk's stride stays in the legs (rest is no turn at all).
        foreach (var leg in new[] { "ThighL", "ThighR", "ShinL", "ShinR" })
        {
            float bent = Quaternion.Angle(Bone(hero.Animator.Transform, leg)!.LocalRotation, Quaternion.Identity);
            Assert.True(bent < 6f, $"{leg} is bent {bent:F0} degrees");
        }
        Assert.True(hero.Steps >= 4, $"{hero.Steps} foot falls");
        var cam = Camera.Main!.Transform.Position;
        Assert.Equal(p.z - 12f, cam.z, 1f);
        NoErrorsButTheScriptRows();
    }

    [Fact]
    public void A_click_on_the_square_sends_it_there()
    {
        var hero = LoadTown();
        var cam = Camera.Main!;
        var heard = new List<Vector3>();
        TownHero.Clicked += heard.Add;
        try
        {
            var ground = new Vector3(-4f, 0, -5f);
            var at = cam.WorldToScreenPoint(ground);
            Input.FeedMouse(new Vector2(at.x, at.y), false, false, false);
            Frames(1, 1f / 30);
            Assert.False(hero.Walking);
            Input.FeedMouse(new Vector2(at.x, at.y), true, false, false);
            Frames(1, 1f / 30);
            Input.FeedMouse(new Vector2(at.x, at.y), false, false, false);
            Assert.True(hero.Walking);
            Assert.Single(heard);
            Assert.Equal(ground.x, hero.Agent!.Destination.x, 0.3f);
            Assert.Equal(ground.z, hero.Agent.Destination.z, 0.3f);
            // The click's pooled effect stands where the click landed.
            StepUntil(() => hero.Effect != null);
            Assert.Equal(hero.Agent.Destination, hero.Effect!.Transform.Position);
            Assert.Equal("1001", hero.Effect.Name);
        }
        finally { TownHero.Clicked -= heard.Add; }
        NoErrorsButTheScriptRows();
    }

    [Fact]
    public void A_click_on_the_diagnostics_bench_or_the_panel_stays_there_and_sends_nobody_walking()
    {
        var hero = LoadTown();
        var bench = new GameObject("Diagnostics").AddComponent<DiagnosticsSystem>();
        bench.OpenBench();
        Frames(2, 1f / 30);
        var scale = DiagnosticsSystem.GuiScale(Screen.Width, Screen.Height);
        void Click(float x, float yFromTop)
        {
            var at = new Vector2(x, Screen.Height - yFromTop);
            Input.FeedMouse(at, true, false, false);
            Frames(1, 1f / 30);
            Input.FeedMouse(at, false, false, false);
            Frames(1, 1f / 30);
        }
        // The bench's body, its tab row and its close button's corner, in its reference space;
        // the last click closes it.
        foreach (var (x, y) in new[] { (640f, 420f), (120f, 130f), (1215f, 70f) })
        {
            Click(x * scale.x, y * scale.y);
            Assert.False(hero.Walking, $"a click on the bench at {x}, {y} sent the character walking");
        }
        Assert.False(bench.BenchOpen);
        // The town's panel on the right is the UI's too; the same ground beside it is the world's.
        var panel = Camera.Main!.WorldToScreenPoint(hero.Transform.Position);
        Click(Screen.Width - 60, 60);
        Assert.False(hero.Walking, "a click on the panel sent the character walking");
        Click(panel.x + 40, Screen.Height - panel.y);
        Assert.True(hero.Walking);
    }

    [Fact]
    public void Clicked_anywhere_on_the_ground_it_ends_idle_within_the_time_a_walk_there_takes()
    {
        var hero = LoadTown();
        var cam = Camera.Main!;
        var stuck = new List<string>();
        // A grid over the whole ground (40 m square), each point clicked from where the last walk ended.
        for (float z = -18; z <= 18; z += 4)
        for (float x = -18; x <= 18; x += 4)
        {
            var ground = new Vector3(x, 0, z);
            var at = cam.WorldToScreenPoint(ground);
            var from = hero.Transform.Position;
            if (at.z > 0 && at.x >= 0 && at.x < Screen.Width && at.y >= 0 && at.y < Screen.Height)
            {
                Input.FeedMouse(new Vector2(at.x, at.y), true, false, false);
                Frames(1, 1f / 30);
                Input.FeedMouse(new Vector2(at.x, at.y), false, false, false);
                Frames(1, 1f / 30);
            }
            else hero.WalkTo(ground);
            // Any walk on the square is shorter than 60 m at 4 m/s: 15 s, 450 frames.
            int frames = 0;
            while (hero.Walking && frames < 450) { Frames(1, 1f / 30); frames++; }
            Frames(8, 1f / 30);
            if (hero.Walking || !hero.Animator!.GetCurrentStateInfo(0).IsName("Idle"))
                stuck.Add($"{ground} from {from}: at {hero.Transform.Position}");
        }
        Assert.Empty(stuck);
        NoErrorsButTheScriptRows();
    }

    [Fact]
    public void The_market_stalls_and_the_props_of_the_later_levels_are_holes_in_the_walkable_mesh()
    {
        LoadTown();
        // Stall centres, then barrel and crate; beside them the square is walkable.
        var blocked = new[] { new Vector3(-4f, 0, -8f), new Vector3(4f, 0, -8f), new Vector3(7f, 0, -3f), new Vector3(-7f, 0, -3f) };
        foreach (var p in blocked)
        {
            Assert.False(Navigation.SampleNear(p, 0.3f, -1, out _), $"{p} is walkable");
            Assert.True(Navigation.SampleNear(p + new Vector3(0, 0, 2.5f), 0.3f, -1, out _), $"beside {p} is not walkable");
        }
    }

    static Transform? Bone(Transform under, string name)
    {
        if (under.Name == name) return under;
        for (int i = 0; i < under.ChildCount; i++)
            if (Bone(under.GetChild(i), name) is Transform t) return t;
        return null;
    }

    // The list's rows come from the entry script, which these tests do not run.
    void NoErrorsButTheScriptRows() =>
        Assert.DoesNotContain(Errors, e => !e.StartsWith("ScrollLayoutGroup::getItem", StringComparison.Ordinal));
}
