/*
 * Measures what the scene manager costs on top of plainly toggling root objects. Run writes three
 * small levels to a temporary folder, packs them, serves the result from memory and loads both
 * scenes once, so the timed loops only switch between loaded content. Load steps the engine until
 * the manager answers, while Roots collects the objects that the direct case toggles. Prop gives
 * each root some work when it is enabled or disabled.
 */
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// Switching between a loaded town and a loaded arena through the scene manager (each call hides
/// one and shows the other, one callback reused) against setting the same root objects inactive and
/// active directly.
/// </summary>
public static class SceneBench
{
    const string Cdn = "http://bench-levels.test";

    public static void Run()
    {
        BenchWorld.Start();
        ContentTypes.Register<Prop>("Bench.Prop");
        // The process id keeps simultaneous runs out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"kiln-bench-levels-{Environment.ProcessId}");
        try
        {
            var packed = Pack(root);
            BenchWorld.ServeFromMemory(Cdn, Path.Combine(root, "out"), packed);

            var map = new Game.SceneResMap();
            map.data.Add("Town", new Game.SceneResMap.Data { main = "town", important = ["town_market"] });
            map.data.Add("BattleArena", new Game.SceneResMap.Data { main = "battle_arena" });
            var manager = new GameObject("SceneManager").AddComponent<Game.SceneManager>();
            manager.sceneResMap = map;
            manager.importanSceneRequire = true;
            Load(manager, "Town");
            Load(manager, "BattleArena");

            string? last = null;
            Action<string> answer = e => last = e;
            bool town = false;
            manager.LoadScene("Town", answer);
            // An empty string means success and null means no answer yet. The timed loop never
            // steps the engine, so a switch has to finish inside the call.
            if (last != "") throw new InvalidOperationException("the town was not answered inside the call: " + last);

            var townRoots = Roots("town", "town_market");
            var arenaRoots = Roots("battle_arena");
            // Both flags start false and flip before use, so a loop begins with the town and,
            // 20,000 being even, ends on the arena. Either case therefore leaves the arena showing
            // for the next one.
            bool direct = false;
            Measure.BestOfRounds(20, 20_000,
                ("scene-switch", () =>
                {
                    for (int i = 0; i < 20_000; i++)
                    {
                        town = !town;
                        manager.LoadScene(town ? "Town" : "BattleArena", answer);
                    }
                }),
                ("activate-roots", () =>
                {
                    for (int i = 0; i < 20_000; i++)
                    {
                        direct = !direct;
                        foreach (var r in direct ? arenaRoots : townRoots) r.SetActive(false);
                        foreach (var r in direct ? townRoots : arenaRoots) r.SetActive(true);
                    }
                }));
        }
        finally
        {
            Engine.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void Load(Game.SceneManager manager, string name)
    {
        // Null marks a pending answer and keeps the stepping going; any text other than the empty
        // string is a failure and throws.
        string? error = null;
        manager.LoadScene(name, e => error = e);
        BenchWorld.StepWhile(() => error == null);
        if (error != "") throw new InvalidOperationException($"{name}: {error}");
        for (int i = 0; i < 10; i++) Engine.Step(1f / 60);
    }

    static List<GameObject> Roots(params string[] levels)
    {
        var roots = new List<GameObject>();
        var one = new List<GameObject>();
        foreach (var level in levels)
        {
            Scenes.GetSceneByName(level).GetRootGameObjects(one);
            // The references are copied out because the same list is passed again for the next
            // level.
            roots.AddRange(one);
        }
        return roots;
    }

    // Each level: a dozen root objects, each with a few children and one behaviour.
    static PackResult Pack(string root)
    {
        void Level(string name)
        {
            string dir = Path.Combine(root, "content", "bundles", "levels", name);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "bundle.json"), "{}");
            var objects = new List<string>();
            int id = 1;
            for (int r = 0; r < 12; r++)
            {
                // The root's id is saved before the increment so its children can name it: root 1
                // has children 2 to 4, the next root is 5, and a level ends at id 48.
                int parent = id;
                objects.Add($$"""{"id": {{id++}}, "name": "{{name}}-{{r}}", "components": [{"type": "Bench.Prop"}]}""");
                for (int c = 0; c < 3; c++) objects.Add($$"""{"id": {{id++}}, "name": "part", "parent": {{parent}}}""");
            }
            File.WriteAllText(Path.Combine(dir, name + ".scene.json"), $$"""{"name": "{{name}}", "objects": [{{string.Join(",", objects)}}]}""");
        }
        Level("town");
        Level("town_market");
        Level("battle_arena");
        return ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
    }
}

/// <summary>A prop with enable and disable work to do, as scene objects have.</summary>
[ContentType("Bench.Prop")]
public sealed class Prop : Behaviour
{
    /// <summary>
    /// Goes up on enable and down on disable, so it returns to its earlier value after a full hide
    /// and show.
    /// </summary>
    public int Shown;
    protected override void OnEnable() => Shown++;
    protected override void OnDisable() => Shown--;
}
