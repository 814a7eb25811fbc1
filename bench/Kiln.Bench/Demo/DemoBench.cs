using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// One whole frame of the demo town with the character walking back and forth (animation, agent,
/// camera follow, UI drawn into the headless UI backend, culling and the draw list into the recording renderer), beside an empty
/// frame step of the same run.
/// </summary>
public static class DemoBench
{
    const string Cdn = "http://bench-demo.test";

    public static void Run()
    {
        BenchWorld.Start();
        Measure.Case("frame-empty", 200_000, () => Engine.Step(1f / 60));

        string root = Path.Combine(Path.GetTempPath(), $"kiln-bench-demo-{Environment.ProcessId}");
        try
        {
            new HeadlessDisplay().Open(1280, 720, "bench");
            RenderWorld.Backend = new RecordingRenderBackend { RecordBlits = false, ReuseRecords = true };
            UIRenderer.Backend = new HeadlessUIDrawBackend { KeepCopies = false };
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            ContentTypes.RegisterAssembly(typeof(Game.SceneManager).Assembly);
            var packed = ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(root, "out"));
            Scenes.Load(new SceneData { Name = "first" });
            BenchWorld.ServeFromMemory(Cdn, Path.Combine(root, "out"), packed);
            var shaders = AssetManager.LoadBundle("shaders");
            BenchWorld.StepWhile(() => shaders.KeepWaiting);
            var map = AssetManager.LoadObject("config/scenes", "SceneResMap", typeof(Game.SceneResMap));
            BenchWorld.StepWhile(() => map.KeepWaiting);
            var holder = new GameObject("SceneManager");
            EngineObject.KeepAcrossScenes(holder);
            var manager = holder.AddComponent<Game.SceneManager>();
            manager.DefaultCacheCountType = 1;
            manager.cacheCountConfig[1] = 4;
            holder.AddComponent<Game.GameObjectPool>();
            manager.sceneResMap = map.GetObject<Game.SceneResMap>()!;
            manager.importanSceneRequire = true;
            string? error = null;
            manager.LoadScene("Town", e => error = e);
            BenchWorld.StepWhile(() => error == null);
            if (error != "") throw new InvalidOperationException("the town did not load: " + error);
            BenchWorld.StepWhile(() => !Scenes.GetSceneByName("town_props").IsLoaded);

            var hero = GameObject.FindWithTag("MainRole")!.GetComponent<Game.TownHero>()!;
            hero.ClickEffect = ""; // the walk alone: the effect's pool round trip is a click's cost, not a frame's
            var a = new Vector3(-4f, 0, -6f);
            var b = new Vector3(4f, 0, -6f);
            bool toB = true;
            Action frame = () =>
            {
                if (!hero.Walking) { hero.WalkTo(toB ? b : a); toB = !toB; }
                Engine.Step(1f / 60);
            };
            // Past the set-up's one-shot timers (bundle and level release delays) as well: their
            // ends change the frame event's subscriber list, a cost of the set-up, not of a frame.
            for (int i = 0; i < 4_000; i++) frame();
            Measure.Case("demo-frame", 3_000, frame);
        }
        finally
        {
            RenderWorld.Backend = null;
            UIRenderer.Backend = null;
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Engine.Reset();
        }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "bundles"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
