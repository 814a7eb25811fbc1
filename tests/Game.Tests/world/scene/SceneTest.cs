/*
 * Supplies the levels and the ready-made world that the scene tests run on. LevelFixture writes
 * small level sources to a temporary folder and packs them once; SceneTest serves the packed
 * folder from a memory web backend and builds a fresh asset manager and scene manager for each
 * test. The constructor goes in a fixed order: reset the statics, serve the files, fetch the
 * manifest, then create the manager with its map. Dispose resets the same statics, since they
 * would otherwise carry over into the next test.
 */
using Kiln.Pack;
using KilnEngine;
using Vantor;
using EngineScene = KilnEngine.Scene;

namespace Game.Tests.world.scene;

/// <summary>
/// Small level bundles, packed once for the test run and served from memory: town (a tagged building
/// with a child, and a level strategy), town_market, town_props, battle_arena, field, and hollow,
/// whose bundle holds no level of its name.
/// </summary>
public static class LevelFixture
{
    public const string Cdn = "http://levels.test";
    /// <summary>
    /// Packs on the first read of OutDir or Result; later reads share that one result.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);

    public static string OutDir => packed.Value.dir;
    public static PackResult Result => packed.Value.result;

    static (string, PackResult) Pack()
    {
        // The process id and a new Guid keep test runs that share the temporary folder from
        // overwriting each other.
        string root = Path.Combine(Path.GetTempPath(), $"kiln-levels-fixture-{Environment.ProcessId}-{Guid.NewGuid():N}");
        void Put(string path, string text)
        {
            var full = Path.Combine(root, "content", "bundles", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        void Level(string name, string objects)
        {
            Put($"levels/{name}/bundle.json", "{}");
            // With two dollar signs, single braces are plain JSON and only double ones are filled
            // in. "field" becomes levels/field/field.scene.json, so bundle and level share a name.
            Put($"levels/{name}/{name}.scene.json", $$"""{"name": "{{name}}", "objects": [{{objects}}]}""");
        }
        Level("town", """
            {"id": 1, "name": "TownHall", "tag": "Building", "components": [{"type": "Game.LevelStrategy", "fields": {"AutoReleaseTime": 5, "MaxCacheCountType": 2}}]},
            {"id": 2, "name": "Roof", "parent": 1, "tag": "Building"},
            {"id": 3, "name": "TownGround"}
            """);
        Level("town_market", """{"id": 1, "name": "Market"}""");
        Level("town_props", """{"id": 1, "name": "Props"}""");
        Level("battle_arena", """{"id": 1, "name": "ArenaFloor", "tag": "Building"}""");
        Level("field", """{"id": 1, "name": "Field"}""");
        Put("levels/hollow/bundle.json", "{}");
        // Gives the hollow bundle a level under another name, so the bundle loads but the level
        // "hollow" is not found in it.
        Put("levels/hollow/other.scene.json", """{"name": "other", "objects": []}""");
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }
}

/// <summary>A fresh asset manager over the level bundles, a scene manager with a resource map, and fresh scene statics.</summary>
public abstract class SceneTest : GameTest
{
    protected readonly MemoryWebBackend Web = new();
    protected readonly SceneManager Manager;
    protected readonly SceneResMap Map = new();

    protected SceneTest()
    {
        ContentTypes.RegisterAssembly(typeof(SceneManager).Assembly);
        AssetManager.ResetForTests();
        ResetScenes();
        WebRequest.Backend = Web;
        Web.ServeFolder(LevelFixture.Cdn, LevelFixture.OutDir);
        StartFirstScene();
        Time.MaximumDelta = 2f;
        AssetManager.Init(false);
        // The address has to be set before the manifest is requested. Cdn has no closing slash, so
        // it is added here.
        AssetManager.DownloadingURL = LevelFixture.Cdn + "/";
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + LevelFixture.Result.ManifestHash)!;
        StepUntil(() => !manifest.KeepWaiting);
        // Stops here with the manifest's own error, so a broken fixture does not surface as odd
        // failures in the tests.
        Assert.True(AssetManager.HasManifest, manifest.Error);
        AssetManager.BundleManager!.SetFileInfoJson(File.ReadAllText(Path.Combine(LevelFixture.OutDir, "file_json.txt")));

        // The key is the name given to LoadScene and the value lists level names; "battlefield"
        // loads the level "field", for example.
        Map.data.Add("Town", Data("town", important: ["town_market"], unimportant: ["town_props"]));
        Map.data.Add("BattleArena", Data("battle_arena"));
        Map.data.Add("battlefield", Data("field"));
        Map.data.Add("Hollow", Data("hollow"));
        var go = new GameObject("SceneManager");
        EngineObject.KeepAcrossScenes(go);
        Manager = go.AddComponent<SceneManager>();
        Manager.sceneResMap = Map;
        Manager.DefaultLevelCacheTime = 10;
        // Type 1, the default, is set to 4 below. The TownHall strategy in the packed level
        // carries type 2, which is set to 2.
        Manager.DefaultCacheCountType = 1;
        Manager.cacheCountConfig[1] = 4;
        Manager.cacheCountConfig[2] = 2;
    }

    static void ResetScenes()
    {
        SceneManager.ResetForTests();
        KilnSceneEventListener.ResetForTests();
        Level.ResetForTests();
        LevelPool.Release();
        AsyncQueue.ResetForTests();
    }

    protected static SceneResMap.Data Data(string main, List<string>? important = null, List<string>? unimportant = null) =>
        new() { main = main, important = important ?? [], unimportant = unimportant ?? [] };

    protected static LevelPool Pool => LevelPool.Singleton;

    /// Steps frames until the condition holds.
    protected static void Until(Func<bool> done, int frames = 300) => StepUntil(done, frames: frames);

    /// <summary>
    /// Gives -1 when the bundle has no entry, which keeps that case apart from an entry with zero
    /// references.
    /// </summary>
    protected static int Count(string bundle) => AssetManager.BundleManager!.GetEntry(bundle)?.refCount ?? -1;

    /// <summary>
    /// Relies on Find passing over inactive objects, so a level that is loaded but hidden counts as
    /// not shown.
    /// </summary>
    protected static bool Shown(string objectName) => GameObject.Find(objectName) != null;

    protected static EngineScene Loaded(string name) => Scenes.GetSceneByName(name);

    /// A level got from the pool and loaded.
    protected static Level LoadedLevel(string name)
    {
        // A starting value that no load reports, since null and the empty text both mean success
        // and could not mark "not answered yet".
        string? error = "unanswered";
        var level = Pool.Get(name, false, (_, e) => error = e);
        Until(() => error != "unanswered");
        Assert.True(string.IsNullOrEmpty(error), error);
        return level;
    }

    public override void Dispose()
    {
        // Comes before the base class's own clean-up, and clears the asset manager first, as the
        // constructor does.
        AssetManager.ResetForTests();
        ResetScenes();
        base.Dispose();
    }
}
