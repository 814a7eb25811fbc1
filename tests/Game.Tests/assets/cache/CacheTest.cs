using System.Diagnostics;
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

/// <summary>
/// Content packed by the real packer. V1 and V2 differ only in ui/main; ui/main and ui/main-extra
/// share a name prefix; levels/one depends on ui/main. Big holds twelve bundles of 1 MB of
/// seeded noise, for the writer to be busy with.
/// </summary>
public sealed class CacheContent
{
    public static readonly Lazy<CacheContent> V1 = new(() => Small("one"));
    public static readonly Lazy<CacheContent> V2 = new(() => Small("two"));
    public static readonly Lazy<CacheContent> Big = new(() => Pack(put =>
    {
        var rng = new Random(12);
        for (int i = 0; i < 12; i++)
        {
            var noise = new byte[1 << 20];
            rng.NextBytes(noise);
            put($"big/b{i:00}/bundle.json", "{}"u8.ToArray());
            put($"big/b{i:00}/data.bytes", noise);
        }
    }));

    public readonly string OutDir;
    public readonly string ManifestHash;
    public readonly string FileListHash;
    readonly Dictionary<string, string> md5 = new(StringComparer.Ordinal);
    string? contentDir;

    /// The packer's output folder, read back: bundle versions from its file list.
    public CacheContent(string outDir)
    {
        OutDir = outDir;
        ManifestHash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Bytes("AssetBundle")));
        FileListHash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Bytes("file_json.txt")));
        foreach (var r in new BundleFileInfo(File.ReadAllText(Path.Combine(outDir, "file_json.txt"))).Records) md5[r.bundleName] = r.md5;
    }

    static CacheContent Small(string mainText) => Pack(put =>
    {
        put("ui/main/bundle.json", "{}"u8.ToArray());
        put("ui/main/a.txt", System.Text.Encoding.UTF8.GetBytes("main " + mainText));
        put("ui/main-extra/bundle.json", "{}"u8.ToArray());
        put("ui/main-extra/b.txt", "extra"u8.ToArray());
        put("levels/one/bundle.json", """{"dependencies": ["ui/main"]}"""u8.ToArray());
        put("levels/one/c.txt", "level"u8.ToArray());
    });

    static CacheContent Pack(Action<Action<string, byte[]>> fill)
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-cache-content-{Environment.ProcessId}-{Guid.NewGuid():N}");
        fill((path, bytes) =>
        {
            var full = Path.Combine(root, "content", "bundles", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        });
        ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return new CacheContent(Path.Combine(root, "out")) { contentDir = Path.Combine(root, "content") };
    }

    public IReadOnlyCollection<string> BundleNames => md5.Keys;
    public string Md5(string bundle) => md5[bundle];
    public string ManifestName => "AssetBundle_" + ManifestHash;
    public byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(OutDir, file));

    /// A streaming-assets folder of this content, written by the packer.
    public string Streaming(int byteOffset, bool pathMap)
    {
        string root = Path.GetDirectoryName(OutDir)!;
        string dir = Path.Combine(root, $"sa-{byteOffset}-{pathMap}");
        if (!Directory.Exists(dir)) ContentPacker.Pack(contentDir!, Path.Combine(root, $"out-{byteOffset}-{pathMap}"), new StreamingAssetsOptions(dir, byteOffset, pathMap));
        return dir;
    }

    /// Serves the bundles at base/name?v=md5, the file list at base/file_json.txt?v=md5 and the manifest at base/AssetBundle_md5.
    public void ServeOn(MemoryWebBackend web, string cdn)
    {
        foreach (var (name, hash) in md5) web.Serve($"{cdn}/{name}?v={hash}", Bytes(name));
        web.Serve($"{cdn}/file_json.txt?v={FileListHash}", Bytes("file_json.txt"));
        web.Serve($"{cdn}/{ManifestName}", Bytes("AssetBundle"));
    }

    /// The file each cache entry must equal, by path below the cache folder.
    public Dictionary<string, string> CacheEntries()
    {
        var entries = md5.ToDictionary(e => $"{e.Key}-{e.Value}.ab", e => e.Key);
        entries[$"{ManifestName}.ab"] = "AssetBundle";
        entries[$"file_json.txt-{FileListHash}.ab"] = "file_json.txt";
        return entries;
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
    readonly string oldStreaming = Application.StreamingAssetsFolder;

    protected CacheTest()
    {
        Application.UserDataFolder = DataDir;
        Application.StreamingAssetsFolder = Path.Combine(DataDir, "no-streaming-assets");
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
    internal static void LoadManifestAndFileList(CacheContent content)
    {
        var manifest = AssetManager.LoadRemoteManifest(content.ManifestName);
        Assert.NotNull(manifest);
        Until(() => !manifest!.KeepWaiting);
        Assert.True(AssetManager.HasManifest, manifest!.Error);
        var list = AssetManager.Provider!.UpdateBundle("file_json.txt", content.FileListHash, false);
        Until(() => !list.KeepWaiting);
        Assert.Null(list.Error);
        var data = list.Request?.Data;
        string text = data != null ? System.Text.Encoding.UTF8.GetString(data) : AssetManager.Provider.Cache!.LoadFileJson(content.FileListHash);
        Bundles.SetFileInfoJson(text);
        Assert.NotNull(Bundles.FileInfo);
    }

    /// Loads every bundle of the content and checks it opened.
    protected void LoadAll(CacheContent content)
    {
        var waits = content.BundleNames.Select(AssetManager.LoadBundle).ToList();
        Until(() => waits.All(w => !w.KeepWaiting));
        foreach (var w in waits) Assert.True(w.AssetBundle != null, w.Error);
    }

    /// Steps frames until the condition holds. Downloads end on frames, file loads and cache
    /// writes on other threads: between frames the writer is given a bounded wait to go idle, and
    /// the whole wait is bounded in real time.
    internal static void Until(Func<bool> done, double seconds = 20) =>
        StepUntil(done, frames: 0, seconds: seconds, between: () => BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(seconds)));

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
        Application.StreamingAssetsFolder = oldStreaming;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
