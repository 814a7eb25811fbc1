using System.Diagnostics;
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

/// <summary>
/// Content packed by the real packer, in two versions that differ only in ui/main. ui/main and
/// ui/main-extra share a name prefix; levels/one depends on ui/main.
/// </summary>
public sealed class CacheContent
{
    public static readonly Lazy<CacheContent> V1 = new(() => new CacheContent("one"));
    public static readonly Lazy<CacheContent> V2 = new(() => new CacheContent("two"));

    public static readonly string[] BundleNames = { "levels/one", "ui/main", "ui/main-extra" };

    public readonly string Root;
    public readonly string OutDir;
    public readonly PackResult Result;

    CacheContent(string mainText)
    {
        Root = Path.Combine(Path.GetTempPath(), $"kiln-cache-content-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Put("ui/main/bundle.json", "{}");
        Put("ui/main/a.txt", "main " + mainText);
        Put("ui/main-extra/bundle.json", "{}");
        Put("ui/main-extra/b.txt", "extra");
        Put("levels/one/bundle.json", """{"dependencies": ["ui/main"]}""");
        Put("levels/one/c.txt", "level");
        OutDir = Path.Combine(Root, "out");
        Result = ContentPacker.Pack(Path.Combine(Root, "content"), OutDir);
    }

    void Put(string path, string text)
    {
        var full = Path.Combine(Root, "content", "bundles", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public string Md5(string bundle) => Result.Bundles.Single(b => b.Name == bundle).Md5;
    public string ManifestName => "AssetBundle_" + Result.ManifestHash;
    public byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(OutDir, file));

    /// A streaming-assets folder of this content, written by the packer.
    public string Streaming(int byteOffset, bool pathMap)
    {
        string dir = Path.Combine(Root, $"sa-{byteOffset}-{pathMap}");
        if (!Directory.Exists(dir)) ContentPacker.Pack(Path.Combine(Root, "content"), Path.Combine(Root, $"out-{byteOffset}-{pathMap}"), new StreamingAssetsOptions(dir, byteOffset, pathMap));
        return dir;
    }

    /// Serves the bundles at base/name?v=md5, the file list at base/file_json.txt?v=md5 and the manifest at base/AssetBundle_md5.
    public void ServeOn(MemoryWebBackend web, string cdn)
    {
        foreach (var b in Result.Bundles) web.Serve($"{cdn}/{b.Name}?v={b.Md5}", Bytes(b.Name));
        web.Serve($"{cdn}/file_json.txt?v={Result.FileListHash}", Bytes("file_json.txt"));
        web.Serve($"{cdn}/{ManifestName}", Bytes("AssetBundle"));
    }
}

/// <summary>
/// A start of the asset layer with its disk cache on, over a user data folder of the test's own,
/// that can be repeated to play the program's next start.
/// </summary>
public abstract class CacheTest : GameTest
{
    public const string Cdn = "http://cdn.cache.test";

    protected MemoryWebBackend Web = new();
    protected readonly ListAppender Log = new();
    protected readonly string DataDir = Directory.CreateTempSubdirectory("kiln-cache-test-").FullName;
    readonly string oldDataDir = Application.UserDataFolder;
    readonly string oldStreaming = Application.StreamingAssetsPath;

    protected CacheTest()
    {
        Application.UserDataFolder = DataDir;
        Application.StreamingAssetsPath = Path.Combine(DataDir, "no-streaming-assets");
    }

    protected static string CacheRoot => AssetManager.CachePath;

    protected static AssetBundleManager Bundles => AssetManager.BundleManager!;

    /// Resets the engine and the asset layer as a new run of the program would find them, and
    /// initialises the layer with its cache; a fresh web backend counts the requests of this start.
    protected void Restart(CacheContent? served)
    {
        Engine.Reset();
        Vantor.Scheduler.ResetForTests();
        Vantor.Timer.ResetForTests();
        AssetManager.ResetForTests();
        StreamingAssets.ResetForTests();
        LogSystem.ClearAppenders();
        LogSystem.AddAppender(Log);
        Web = new MemoryWebBackend();
        served?.ServeOn(Web, Cdn);
        WebRequest.Backend = Web;
        StartFirstScene();
        AssetManager.Init(true);
        AssetManager.DownloadingURL = Cdn;
    }

    /// The remote manifest and the file list of the content, through the cache.
    protected void LoadManifestAndFileList(CacheContent content)
    {
        var manifest = AssetManager.LoadRemoteManifest(content.ManifestName);
        Assert.NotNull(manifest);
        Until(() => !manifest!.KeepWaiting);
        Assert.True(AssetManager.HasManifest, manifest!.Error);
        var list = AssetManager.Provider!.UpdateBundle("file_json.txt", content.Result.FileListHash, false);
        Until(() => !list.KeepWaiting);
        Assert.Null(list.Error);
        var data = list.Request?.Data;
        string text = data != null ? System.Text.Encoding.UTF8.GetString(data) : AssetManager.Provider.Cache!.LoadFileJson(content.Result.FileListHash);
        Bundles.SetFileInfoJson(text);
        Assert.NotNull(Bundles.FileInfo);
    }

    /// Loads every bundle of the content and checks it opened.
    protected void LoadAll()
    {
        var waits = CacheContent.BundleNames.Select(AssetManager.LoadBundle).ToList();
        Until(() => waits.All(w => !w.KeepWaiting));
        foreach (var w in waits) Assert.True(w.AssetBundle != null, w.Error);
    }

    /// Steps frames until the condition holds. Downloads end on frames, file loads and cache
    /// writes on other threads: between frames the writer is given a bounded wait to go idle, and
    /// the whole wait is bounded in real time.
    protected static void Until(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Engine.Step(0.02f);
            BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(seconds));
        }
        Assert.True(done(), "the condition did not come true in time");
    }

    /// The files of the cache folder, by path below it.
    protected static Dictionary<string, byte[]> CacheFiles()
    {
        if (!Directory.Exists(CacheRoot)) return new Dictionary<string, byte[]>();
        return Directory.EnumerateFiles(CacheRoot, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(CacheRoot, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    protected IEnumerable<string> ModuleErrors => Log.Items.Where(i => i.Severity == LogSeverity.Error).Select(i => i.Message);

    public override void Dispose()
    {
        BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20));
        AssetManager.ResetForTests();
        StreamingAssets.ResetForTests();
        LogSystem.RemoveAppender(Log);
        base.Dispose();
        Application.UserDataFolder = oldDataDir;
        Application.StreamingAssetsPath = oldStreaming;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
