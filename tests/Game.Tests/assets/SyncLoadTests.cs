/*
 * Runs blocking loads on an AssetBundleManager of the test's own, whose provider finds bundle
 * files in the packer's output folder through FolderCache. The constructor hands that manager the
 * manifest AssetManager already holds, then the fixture's file list. Tests hide files through the
 * cache's Missing set and read results from the entries and their reference counts. The facade
 * test uses the static AssetManager instead, so its counts belong to other entries than the
 * manager's.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// Blocking loads need bundle files on the device; a small stand-in cache serves the packer's output.
public class SyncLoadTests : AssetTest
{
    sealed class FolderCache : IAssetBundleCache
    {
        /// <summary>
        /// Read on each lookup, so a test can add a name after the manager is built.
        /// </summary>
        public readonly HashSet<string> Missing = new();
        /// <summary>
        /// This method hides System.IO.Path inside the class, hence the full name in its body.
        /// </summary>
        string? Path(string name) => Missing.Contains(name) ? null : System.IO.Path.Combine(AssetFixture.OutDir, name);
        /// <summary>
        /// inCache is true even for a missing bundle; only the empty path tells the caller that
        /// there is no file.
        /// </summary>
        public string FindBundleFile(string bundleName, string hash, out bool inCache) { inCache = true; return Path(bundleName) ?? ""; }
        public BundleOpenOperation? LoadFromFileAsync(string bundleName) => Path(bundleName) is { } p ? AssetBundle.LoadFromFileAsync(p) : null;
        public BundleOpenOperation? LoadFromFileAsync(string bundleName, string hash, bool anyVersion) => LoadFromFileAsync(bundleName);
        public AssetBundle? LoadFromFile(string bundleName, string hash, bool anyVersion) => Path(bundleName) is { } p ? AssetBundle.LoadFromFile(p) : null;
        public void DeleteUnversioned(string bundleName) { }
        public void DeleteVersion(string bundleName, string hash) { }
        public void ForgetLookups() { }
        public string CacheRoot => AssetFixture.OutDir;
        /// <summary>
        /// A load that tried to write a download into this cache would throw here.
        /// </summary>
        public BundleCacheWriter CreateWriteJob(string bundleName) => throw new NotSupportedException();
        public BundleCacheWriter CreateWriteJob(string bundleName, int size, string hash) => throw new NotSupportedException();
        public void Clear() { }
        public string LoadVersion() => "";
        public void SaveVersion(string version) { }
        public string LoadFileJson(string hash) => "";
    }

    readonly FolderCache cache = new();
    readonly AssetBundleManager manager;

    public SyncLoadTests()
    {
        manager = new AssetBundleManager(new AssetBundleProvider(cache, new BundleDownloadQueue())) { Manifest = AssetManager.Manifest };
        manager.SetFileInfoJson(AssetFixture.FileListJson);
    }

    [Fact]
    public void A_blocking_load_takes_its_dependencies_with_it()
    {
        var entry = manager.LoadSync("needy")!;
        Assert.NotNull(entry.Bundle);
        Assert.Equal(new[] { "lonely", "shared" }, entry.Dependencies!.Select(d => d.bundleName));
        Assert.All(entry.Dependencies!, d => Assert.Equal(1, d.refCount));
        Assert.Same(entry, manager.GetLoadStatus("needy"));
        // Two loads with a status query between them leave a count of 2: the second load returns
        // the same entry and counts again.
        Assert.Same(entry, manager.LoadSync("needy"));
        Assert.Equal(2, entry.refCount);
    }

    [Fact]
    public void A_blocking_load_with_a_missing_dependency_fails_and_gives_back_what_it_took()
    {
        cache.Missing.Add("shared");
        Assert.Null(manager.LoadSync("needy"));
        Assert.Contains("Mssing dependency bundle shared.", ModuleErrors);
        Assert.Null(manager.GetEntry("needy"));
        Assert.False(IsOpen("needy"));
        // lonely comes before shared in the dependency order, so it was already taken when shared
        // failed; its entry stays, with the count back at 0.
        Assert.Equal(0, manager.GetEntry("lonely")!.refCount);
        Assert.Equal("ABItem Not Exit", manager.GetLoadStatus("needy")!.Error);
    }

    [Fact]
    public void The_facade_loads_an_object_synchronously_from_a_bundle_already_loaded_and_keeps_the_count()
    {
        var wait = AssetManager.LoadBundle("lonely");
        Until(() => !wait.KeepWaiting);
        var text = AssetManager.LoadObjectSync(new AssetID("lonely", "a"), typeof(TextAsset)) as TextAsset;
        Assert.Equal("alone", text!.Text);
        // The object load leaves the count at the 1 from LoadBundle, while LoadBundleSync below
        // adds one.
        Assert.Equal(1, Count("lonely"));
        Assert.Same(wait.AssetBundle, AssetManager.LoadBundleSync("lonely"));
        Assert.Equal(2, Count("lonely"));
    }

    [Fact]
    public void File_loads_from_the_device_go_through_the_provider_without_download()
    {
        var wait = manager.Provider.LoadFromCacheAsync("lonely")!;
        // The file read runs on a worker: wait for it by the clock, not by a count of frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (wait.KeepWaiting && DateTime.UtcNow < deadline) { manager.Provider.Update(); Frames(1, 0.02f); Thread.Sleep(1); }
        Assert.Equal("lonely", wait.Bundle!.Name);
        // FolderCache ignores the hash, so the made-up "x" still counts as cached.
        Assert.True(manager.Provider.IsCached("lonely", "x"));
        Assert.False(manager.Provider.IsDownloading("lonely", ""));
    }
}
