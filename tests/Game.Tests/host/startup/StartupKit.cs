using System.Security.Cryptography;
using Kiln.Pack;
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Game.Tests.host.startup;

/// <summary>
/// Start-up content built by the packer once for the run: a first level holding the Lua manager
/// (entry script "entry", read from a folder), the game manager preloading pre/a, pre/b and
/// "preload/update.prefab", and the network manager; and a packing without any bundle.
/// </summary>
public static class StartupContent
{
    public const string Cdn = "https://cdn.test";
    public const string Platform = "http://platform.test";
    public static readonly string[] Preloads = { "pre/a", "pre/b", GameManager.UpdatePrefab };

    static readonly Lazy<(string dir, PackResult result)> full = new(() => Pack("full"));
    static readonly Lazy<(string dir, string manifestHash)> empty = new(PackEmpty);
    static readonly Lazy<string> scripts = new(MakeScripts);

    public static string OutDir => full.Value.dir;
    public static PackResult Result => full.Value.result;
    public static string EmptyOutDir => empty.Value.dir;

    /// <summary>The entry script "entry" sets ENTRY_RAN and the beat tables.</summary>
    public static string ScriptFolder => scripts.Value;

    public static string Md5(string bundle) => Result.Bundles.Single(b => b.Name == bundle).Md5;

    static string Temp(string what) => Path.Combine(Path.GetTempPath(), $"kiln-startup-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");

    /// <summary>What the packer would write for content without bundles (it refuses such content).</summary>
    static (string, string) PackEmpty()
    {
        string dir = Temp("empty");
        Directory.CreateDirectory(dir);
        var manifest = new AssetBundleManifest(Array.Empty<AssetBundleManifest.BundleRecord>());
        var bytes = BundleFormat.Write(ContentPacker.ManifestBundle, new[] { (AssetKind.Manifest, ContentPacker.ManifestAsset, "", manifest.Encode()) });
        string hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        File.WriteAllBytes(Path.Combine(dir, ContentPacker.ManifestBundle), bytes);
        File.WriteAllBytes(Path.Combine(dir, ContentPacker.ManifestBundle + "_" + hash), bytes);
        File.WriteAllText(Path.Combine(dir, ContentPacker.FileList), """{"datas":[]}""");
        return (dir, hash);
    }

    static (string, PackResult) Pack(string name)
    {
        string root = Temp(name);
        string bundles = Path.Combine(root, "content", "bundles");
        Directory.CreateDirectory(bundles);
        void Put(string path, string text)
        {
            var f = Path.Combine(bundles, path);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, text);
        }
        Put("pre/a/bundle.json", "{}");
        Put("pre/a/a.txt", "first preload");
        Put("pre/b/bundle.json", "{}");
        Put("pre/b/b.txt", "second preload");
        Put("levels/first/bundle.json", "{}");
        Put("levels/first/first.scene.json", """
            {"name": "first", "objects": [
              {"id": 1, "name": "LuaManager", "components": [{"type": "Game.LuaManager", "fields": {"entryLuaFile": "entry"}}]},
              {"id": 2, "name": "GameManager", "components": [{"type": "Game.GameManager", "fields": {"preloadBundles": ["pre/a", "pre/b", "preload/update.prefab"]}}]},
              {"id": 3, "name": "NetworkManager", "components": [{"type": "Game.NetworkManager"}]}]}
            """);
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }

    static string MakeScripts()
    {
        string dir = Temp("scripts");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "entry.lua"), """
            local function beat() return { Call = function() end } end
            UpdateBeat = UpdateBeat or beat()
            LateUpdateBeat = LateUpdateBeat or beat()
            FixedUpdateBeat = FixedUpdateBeat or beat()
            ENTRY_RAN = true
            """);
        return dir;
    }

    /// <summary>Serves the packer's output as the content server does it: every file also as "name_md5".</summary>
    public static void ServeHashed(MemoryWebBackend web, string outDir, string baseUrl = Cdn)
    {
        foreach (var f in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(outDir, f).Replace('\\', '/');
            byte[] body = File.ReadAllBytes(f);
            web.Serve($"{baseUrl}/{rel}", body);
            web.Serve($"{baseUrl}/{rel}_{Convert.ToHexStringLower(MD5.HashData(body))}", body);
        }
    }

    /// <summary>The package query's answer for a packing, wrapped as the platform endpoint sends it.</summary>
    public static string Answer(string outDir, string assetUrl = Cdn, int workers = 4, bool wrapped = true)
    {
        var inner = PackageSettings.Build(outDir, assetUrl, "wss://127.0.0.1:1", "m20");
        inner["downloadWorkerCount"] = workers;
        return wrapped ? PackageSettings.Wrapped(inner) : inner.ToJsonString();
    }
}

/// <summary>
/// A fresh engine, asset manager, package settings and dialog facade; the Lua host reads the
/// test's scripts from a folder. Start-up content is served from memory unless a test points the
/// web requests elsewhere.
/// </summary>
public abstract class StartupTest : GameTest
{
    protected readonly MemoryWebBackend Web = new();
    protected readonly ListAppender ModuleLog = new();
    protected static string QueryUrl => StartupContent.Platform + WebGLPkgInfo.QueryPath + "m20";

    protected StartupTest()
    {
        ResetStatics();
        ContentTypes.RegisterAssembly(typeof(GameStart).Assembly);
        LogSystem.AddAppender(ModuleLog);
        WebRequest.Backend = Web;
        WebGLPkgInfo.EndpointUrl = StartupContent.Platform;
        LuaManager.ScriptFolder = StartupContent.ScriptFolder;
        Time.MaximumDelta = 2f;
        StartFirstScene();
    }

    static void ResetStatics()
    {
        AssetManager.ResetForTests();
        WebGLPkgInfo.ResetForTests();
        DialogManager.ResetForTests();
        BuiltInDialog.ResetForTests();
        LuaBundleLoader.PackageDebugScripts = null;
        HttpWebBackend.PinnedCertificate = null;
    }

    /// <summary>The first scene's start-up component, as the start scene sets it.</summary>
    protected static GameStart PlaceGameStart(string bundle = "levels/first", string asset = "first")
    {
        var gs = new GameObject("GameStart").AddComponent<GameStart>();
        gs.firstLevelBundleName = bundle;
        gs.firstLevelAssetName = asset;
        return gs;
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds until the condition holds. Between frames the
    /// thread gives way to the transfers in flight; game time moves only by the frames.
    /// </summary>
    protected static void Until(Func<bool> done, float dt = 0.02f, double maxSeconds = 60) => StepUntil(done, dt, frames: 0, seconds: maxSeconds);

    protected static bool EntryRan => LuaManager.Singleton?.LuaState?.GetGlobal<bool>("ENTRY_RAN") == true;

    protected IEnumerable<string> Infos => Logged.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    public override void Dispose()
    {
        LogSystem.RemoveAppender(ModuleLog);
        LuaManager.ScriptFolder = null;
        base.Dispose();
        ResetStatics();
    }
}
