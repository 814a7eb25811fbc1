/*
 * Drives the on-disk bundle cache through the asset manager against a recorded web server, then
 * checks the cache folder by file name and bytes. The usual path is StartAndLoad: restart, load
 * the manifest and file list, load the bundles, then wait for BundleCacheWriter, which writes on
 * its own thread. The folder is read only after that wait, because a pending write would make the
 * result depend on timing. Bundle files are named by bundle and hash, so a version counts as
 * cached when a file with its hash exists. Tests that call Restart(null) set up by hand whatever
 * they need served or cached.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

public sealed class DiskCacheTests : CacheTest
{
    static CacheContent V1 => CacheContent.V1.Value;
    static CacheContent V2 => CacheContent.V2.Value;

    /// <summary>
    /// The manifest and file list load first because they name the bundles and hashes LoadAll works
    /// from. The timed wait turns a stuck writer into a failed assertion after 20 seconds instead
    /// of a hang.
    /// </summary>
    void StartAndLoad(CacheContent content)
    {
        Restart(content);
        LoadManifestAndFileList(content);
        LoadAll(content);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_second_start_loads_everything_from_the_cache_and_a_new_version_replaces_only_its_own_file()
    {
        StartAndLoad(V1);
        var files = CacheFiles();
        // The manifest's name already identifies its version, so it is stored as name.ab. The file
        // list and the bundles get their hash appended as name-hash.ab.
        var expected = new Dictionary<string, byte[]>
        {
            [$"{V1.ManifestName}.ab"] = V1.Bytes("AssetBundle"),
            [$"file_json.txt-{V1.FileListHash}.ab"] = V1.Bytes("file_json.txt"),
        };
        foreach (var b in V1.BundleNames) expected[$"{b}-{V1.Md5(b)}.ab"] = V1.Bytes(b);
        Assert.Equal(expected.Keys.Order(), files.Keys.Order()); // no temporary file is left
        foreach (var (name, bytes) in expected) Assert.Equal(bytes, files[name]);
        // One request per bundle, plus one for the manifest and one for the file list. A higher
        // number would mean something was fetched twice.
        Assert.Equal(V1.BundleNames.Count + 2, Web.Requests.Length);

        StartAndLoad(V1);
        // The requests of the first start are gone from the record after the restart, so an empty
        // list means the second start asked the server for nothing.
        Assert.Empty(Web.Requests);
        Assert.Empty(ModuleErrors);

        StartAndLoad(V2);
        // Of the bundles only ui/main is fetched, because its hash differs in V2. levels/one and
        // ui/main-extra keep their hashes, so their files from V1 still serve.
        Assert.Equal(new[] { $"{Cdn}/{V2.ManifestName}", $"{Cdn}/file_json.txt?v={V2.FileListHash}", $"{Cdn}/ui/main?v={V2.Md5("ui/main")}" }.Order(), Web.Requests.Order());
        // These two lines guard the test's premise. If the content were changed so that ui/main
        // stayed equal or ui/main-extra differed, the file checks below would no longer show what
        // they are meant to.
        Assert.NotEqual(V1.Md5("ui/main"), V2.Md5("ui/main"));
        Assert.Equal(V1.Md5("ui/main-extra"), V2.Md5("ui/main-extra"));
        files = CacheFiles();
        Assert.Equal(new[]
        {
            $"{V2.ManifestName}.ab",
            $"file_json.txt-{V2.FileListHash}.ab",
            $"levels/one-{V2.Md5("levels/one")}.ab",
            $"ui/main-{V2.Md5("ui/main")}.ab",
            $"ui/main-extra-{V2.Md5("ui/main-extra")}.ab", // shares the prefix "main-", kept
        }.Order(), files.Keys.Order());
        Assert.Equal(V2.Bytes("ui/main"), files[$"ui/main-{V2.Md5("ui/main")}.ab"]);
    }

    [Fact]
    public void A_manifest_copy_replaces_the_other_manifest_copies_and_nothing_else()
    {
        Restart(V1);
        Directory.CreateDirectory(CacheRoot);
        // Of the three seeded files only AssetBundle_0123.ab has the form of a versioned manifest
        // copy, so it alone must go when V1's manifest is stored. AssetBundle.ab has no version
        // suffix and version.txt is no manifest, so both must survive.
        File.WriteAllText(Path.Combine(CacheRoot, "AssetBundle_0123.ab"), "old manifest");
        File.WriteAllText(Path.Combine(CacheRoot, "AssetBundle.ab"), "local manifest");
        File.WriteAllText(Path.Combine(CacheRoot, "version.txt"), "7");
        LoadManifestAndFileList(V1);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        var files = CacheFiles().Keys.Order().ToArray();
        Assert.Equal(new[] { "AssetBundle.ab", $"{V1.ManifestName}.ab", $"file_json.txt-{V1.FileListHash}.ab", "version.txt" }.Order(), files);
    }

    /// <summary>
    /// The names cover climbing out directly, climbing out after a valid folder, a rooted path,
    /// backslashes, and a name that resolves to the cache folder itself. In the last case the
    /// suffix joins the final segment, giving ui/..-h1.ab, and the name must be refused all the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("..\\outside")]
    [InlineData("ui/..")]
    public void A_name_outside_the_cache_folder_is_refused_and_nothing_outside_is_touched(string name)
    {
        Restart(null);
        var cache = AssetManager.Provider!.Cache!;
        // Builds the path the cache would use for this name and version h1. Path.Combine drops
        // CacheRoot when the name is rooted, so on Unix-like systems "/tmp/outside" gives
        // /tmp/outside-h1.ab.
        string victim = Path.GetFullPath(Path.Combine(CacheRoot, name + "-h1.ab"));
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "not the cache's");
        try
        {
            var job = cache.CreateWriteJob(name, 10, "h1");
            // A refused job is finished on creation and carries its error, so there is no writer
            // to wait for.
            Assert.True(job.IsDone);
            Assert.StartsWith("WriterError,bundle name outside the cache folder:", job.Error);
            Assert.Equal("", cache.FindBundleFile(name, "h1", out _));
            // The victim bears exactly the name this call would delete if the bundle name were
            // accepted, so its survival shows the refusal.
            cache.DeleteVersion(name, "h1");
            Assert.True(File.Exists(victim));
            Assert.Contains(ModuleErrors, e => e.StartsWith("Vantor Cache refused the name", StringComparison.Ordinal));
        }
        finally
        {
            // The file can lie outside the test's own data folder, so it is removed even when an
            // assertion fails.
            File.Delete(victim);
        }
    }

    [Fact]
    public void A_refused_name_fails_its_download_with_the_writer_error()
    {
        Restart(null);
        // This is the real hash of the served body "x", so a hash mismatch cannot be what ends the
        // download, and the refused name is left as the cause.
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("x"u8.ToArray()));
        Web.ServeText($"{Cdn}/../up?v={md5}", "x");
        var wait = AssetManager.Provider!.UpdateBundle("../up", md5, true);
        Until(() => !wait.KeepWaiting);
        Assert.Equal("WriterError,bundle name outside the cache folder:../up", wait.Error);
        // The cache folder is persistent/AssetCache, so "../up" would have landed one level
        // higher, in persistent.
        Assert.False(File.Exists(Path.Combine(DataDir, "persistent", $"up-{md5}.ab")));
    }

    [Fact]
    public void A_remembered_file_answers_only_for_its_own_version()
    {
        StartAndLoad(V1);
        var cache = AssetManager.Provider!.Cache!;
        string found = cache.FindBundleFile("ui/main", V1.Md5("ui/main"), out bool inCache);
        Assert.True(inCache);
        Assert.EndsWith($"ui/main-{V1.Md5("ui/main")}.ab", found);
        // The file found above is still there, but asking with V2's hash must give an empty path
        // rather than V1's file.
        Assert.Equal("", cache.FindBundleFile("ui/main", V2.Md5("ui/main"), out _));
        Assert.False(AssetManager.IsVersionCached("ui/main", V2.Md5("ui/main")));
        Assert.True(AssetManager.IsVersionCached("ui/main"));
    }

    // V1 cached, then a new start with V2's manifest and file list and a server that answers nothing.
    void StartOnV2WithV1Cached()
    {
        StartAndLoad(V1);
        // Leaves ui/main with an older copy on disk and levels/one with no copy at all, so the
        // callers can compare both cases.
        File.Delete(Path.Combine(CacheRoot, $"levels/one-{V1.Md5("levels/one")}.ab"));
        Restart(null);
        // The manifest and file list are assigned directly instead of downloaded, which keeps
        // Web.Requests empty until a bundle is asked for.
        Bundles.Manifest = LoadManifestFrom(V2);
        Bundles.SetFileInfoJson(File.ReadAllText(Path.Combine(V2.OutDir, "file_json.txt")));
    }

    [Fact]
    public void Ignoring_hashes_takes_a_cached_older_version_of_the_same_bundle_only()
    {
        // Only the cached files can be used.
        StartOnV2WithV1Cached();
        AssetManager.IgnoreHashCheck = true;

        var main = AssetManager.LoadBundle("ui/main");
        Until(() => !main.KeepWaiting);
        Assert.Equal("ui/main", main.AssetBundle?.Name);
        // "main one" is V1's text, so the older file was opened although V2's hash is the one
        // listed.
        Assert.Equal("main one", main.AssetBundle!.LoadAsset<TextAsset>("a")!.Text);

        // levels/one has no file of its own; ui/main-extra's is not taken for ui/main or anything else.
        Assert.NotNull(AssetManager.LoadBundle("levels/one").Error);
        Assert.Empty(Web.Requests);
    }

    [Fact]
    public void A_script_cannot_switch_off_the_hash_check_of_bundles_from_a_server()
    {
        StartOnV2WithV1Cached();
        var lua = new GameObject("LuaManager").AddComponent<Game.LuaManager>().LuaState!;
        // The script sets the flag and reads it back in one chunk. The assignment raises no Lua
        // error, it just has no effect, which the script sees as well as the C# property.
        lua.DoString("Vantor.AssetManager.IgnoreHashCheck = true; inEffect = Vantor.AssetManager.IgnoreHashCheck", "t");
        Assert.False(lua.GetGlobal<bool>("inEffect"));
        Assert.False(AssetManager.IgnoreHashCheck);
        Assert.Single(At(LogLevel.Warning), m => m == $"IgnoreHashCheck: a script may not switch off the hash check of bundles that come from {Cdn}; it stays on");

        // The cached ui/main is V1's: not taken for V2's, which is asked of the server.
        var main = AssetManager.LoadBundle("ui/main");
        Until(() => !main.KeepWaiting);
        Assert.Null(main.AssetBundle);
        Assert.NotNull(main.Error);
        // The request proves that V1's file was passed over. The server has no answer for it,
        // hence the error above.
        Assert.Contains($"{Cdn}/ui/main?v={V2.Md5("ui/main")}", Web.Requests);
    }

    static AssetBundleManifest LoadManifestFrom(CacheContent c)
    {
        var b = AssetBundle.LoadFromMemory(c.Bytes("AssetBundle"))!;
        var m = b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Unload(false) closes the bundle but leaves the manifest object loaded, and the caller
        // goes on using it.
        b.Unload(false);
        return m;
    }

    [Fact]
    public void The_saved_version_is_read_back_and_clearing_empties_the_cache()
    {
        Restart(null);
        Assert.Equal("", AssetManager.LoadVersion());
        AssetManager.SaveVersion("1.2.3");
        Assert.Equal("1.2.3", AssetManager.LoadVersion());
        Assert.Equal(Path.GetFullPath(Path.Combine(DataDir, "persistent", "AssetCache")), CacheRoot);
        AssetManager.ClearCache();
        // Clearing removes the folder itself, not just its contents, and the saved version is then
        // read as empty.
        Assert.False(Directory.Exists(CacheRoot));
        Assert.Equal("", AssetManager.LoadVersion());
        Assert.Empty(ModuleErrors);
    }

    [Fact]
    public void The_writer_thread_is_one_background_thread()
    {
        Restart(null);
        Restart(null);
        // The field is found by its name through reflection, so renaming writerThread breaks this
        // test at run time and not at compile time.
        var field = typeof(BundleCacheWriter).GetField("writerThread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var thread = (Thread)field.GetValue(null)!;
        Assert.True(thread.IsAlive);
        // A background thread does not keep the process alive when the game quits.
        Assert.True(thread.IsBackground);
        Assert.Equal(System.Threading.ThreadPriority.BelowNormal, thread.Priority);
    }
}
