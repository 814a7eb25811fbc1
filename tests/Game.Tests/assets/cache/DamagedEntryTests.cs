/*
 * Damages a served body or a cached file and checks what the asset layer does in that start and in
 * the next. Each Restart keeps the data folder, and with it the cache, but brings a new web
 * backend, so Web.Requests lists only the downloads of the latest start. The tests wait for the
 * cache writer to go idle before they read or change files it may still be writing.
 * DamageCachedMain does the common steps for the two tests of a damaged ui/main.
 */
using System.Security.Cryptography;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

/// <summary>
/// One damaged file must not break every later start. The remote manifest is named by the md5 of
/// its content: a body or a cached copy that is not that content is never used nor kept; a cached
/// entry that cannot be loaded is deleted, so the next start fetches it again.
/// </summary>
public sealed class DamagedEntryTests : CacheTest
{
    static CacheContent V1 => CacheContent.V1.Value;

    /// <summary>
    /// Changes the middle byte and keeps the length, so a size check passes and only the md5 gives
    /// it away. XOR with a nonzero value always yields a different byte.
    /// </summary>
    static byte[] Flipped(byte[] good) => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x5A) : b).ToArray();

    string ManifestUrl => $"{Cdn}/{V1.ManifestName}";

    /// <summary>
    /// The manifest's name already carries its md5, so unlike a bundle's file this one has no
    /// further hash suffix.
    /// </summary>
    string ManifestFile => Path.Combine(CacheRoot, V1.ManifestName + ".ab");

    [Theory]
    [InlineData("another manifest")]
    [InlineData("flip")]
    public void A_manifest_body_that_is_not_the_md5_of_its_name_is_not_cached_and_the_next_start_loads_the_right_one(string how)
    {
        // Nothing is served by the restart, so the bad body below is the only answer the server
        // has.
        Restart(null);
        AssetManager.FailRetryCount = 1;
        var good = V1.Bytes("AssetBundle");
        // V2's manifest is whole and readable, so only its md5 shows that it is not the one asked
        // for.
        Web.Serve(ManifestUrl, how == "flip" ? Flipped(good) : CacheContent.V2.Value.Bytes("AssetBundle"));
        var load = AssetManager.LoadRemoteManifest(V1.ManifestName)!;
        Until(() => !load.KeepWaiting);
        Assert.NotNull(load.Error);
        Assert.False(AssetManager.HasManifest);
        // The first try and the one retry allowed by FailRetryCount.
        Assert.Equal(2, Web.Requests.Count(u => u == ManifestUrl));
        // A write still running could add the file after the checks below had passed.
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.False(File.Exists(ManifestFile));
        // Covers temporary files and other manifest names as well. The folder may not exist yet,
        // and GetFiles would throw on that.
        Assert.Empty(Directory.Exists(CacheRoot) ? Directory.GetFiles(CacheRoot, "AssetBundle_*", SearchOption.AllDirectories) : []);

        // The next start, against a good server.
        Restart(V1);
        LoadManifestAndFileList(V1);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(good, File.ReadAllBytes(ManifestFile));
    }

    [Fact]
    public void A_cached_manifest_that_is_not_the_md5_of_its_name_is_deleted_and_fetched_again()
    {
        Restart(V1);
        LoadManifestAndFileList(V1);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        var good = File.ReadAllBytes(ManifestFile);
        File.WriteAllBytes(ManifestFile, Flipped(good));

        Restart(V1);
        LoadManifestAndFileList(V1);
        // The filter drops any file list request; what remains must be exactly one fetch of the
        // manifest.
        Assert.Equal(new[] { ManifestUrl }, Web.Requests.Where(u => u.Contains("AssetBundle")));
        Assert.Contains(ModuleErrors, m => m.StartsWith("Vantor Cache deleted ") && m.EndsWith($"its content is not md5 {V1.ManifestHash}"));
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(good, File.ReadAllBytes(ManifestFile));
    }

    [Fact]
    public void A_cached_manifest_copy_that_holds_no_manifest_is_deleted_so_the_next_start_fetches_it()
    {
        // A whole bundle, and the md5 of its name, but not a manifest.
        var notManifest = V1.Bytes("ui/main");
        // Naming the bundle by its own md5 gets it past the content check, so the load fails only
        // when it looks for the manifest inside.
        string name = "AssetBundle_" + Convert.ToHexStringLower(MD5.HashData(notManifest));
        Restart(V1);
        Directory.CreateDirectory(CacheRoot);
        string file = Path.Combine(CacheRoot, name + ".ab");
        File.WriteAllBytes(file, notManifest);

        var load = AssetManager.LoadRemoteManifest(name)!;
        Until(() => !load.KeepWaiting);
        Assert.Equal($"The manifest bundle {name} holds no manifest.", load.Error);
        Assert.False(AssetManager.HasManifest);
        Assert.Empty(Web.Requests);
        Assert.False(File.Exists(file));

        Restart(V1);
        var again = AssetManager.LoadRemoteManifest(name)!;
        Until(() => !again.KeepWaiting);
        // V1 serves nothing under this name, so this load cannot succeed; the request alone shows
        // that the deleted copy was not used again.
        Assert.Equal(new[] { $"{Cdn}/{name}" }, Web.Requests);
    }

    // What a cached version can have become on the device: a changed byte, a cut, no bundle at all.
    public static TheoryData<string, string> Damages => new()
    {
        { "flip", "its content is not md5 " },
        { "cut", "bytes, its file list record says " },
        { "not a bundle", "it has 12 bytes, its file list record says " },
    };

    /// <summary>
    /// Forward slashes, because the tests compare this path with the text of the log message.
    /// </summary>
    string MainFile => Path.Combine(CacheRoot, $"ui/main-{V1.Md5("ui/main")}.ab").Replace('\\', '/');

    /// A start that caches every bundle, the damage done to ui/main's file, and the next start up to
    /// its file list; the good bytes back.
    byte[] DamageCachedMain(string how)
    {
        Restart(V1);
        LoadManifestAndFileList(V1);
        LoadAll(V1);
        // ui/main's file must be complete before its good bytes are read and overwritten.
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        var good = File.ReadAllBytes(MainFile);
        // "flip" keeps the length and is caught by the md5. "cut" loses one byte and "not a
        // bundle" is 12 bytes long, so both are caught by the size in the file list record.
        File.WriteAllBytes(MainFile, how switch
        {
            "flip" => Flipped(good),
            "cut" => good[..^1],
            _ => "not a bundle"u8.ToArray(),
        });
        Restart(V1);
        // Loaded before the damaged bundle is asked for, since its record supplies the size and
        // md5 to check against.
        LoadManifestAndFileList(V1);
        return good;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cached_bundle_that_is_not_its_version_is_deleted_and_fetched_again(string how, string reason)
    {
        var good = DamageCachedMain(how);
        var wait = AssetManager.LoadBundle("ui/main");
        Until(() => !wait.KeepWaiting);
        Assert.True(wait.AssetBundle != null, wait.Error);
        Assert.Equal("main one", ((TextAsset)wait.AssetBundle!.LoadAsset("a", typeof(TextAsset))!).Text);
        // The question mark in the filter keeps ui/main-extra out. One request means the bundle
        // was fetched once, straight after the damaged file was dropped.
        Assert.Equal(new[] { $"{Cdn}/ui/main?v={V1.Md5("ui/main")}" }, Web.Requests.Where(u => u.Contains("/ui/main?")));
        Assert.Contains(ModuleErrors, m => m.StartsWith("Vantor Cache deleted " + MainFile + ": ") && m.Contains(reason));
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(good, File.ReadAllBytes(MainFile));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_blocking_load_of_a_cached_bundle_that_is_not_its_version_loads_nothing_and_deletes_it(string how, string reason)
    {
        DamageCachedMain(how);
        // A blocking load does not turn to the network: it gives null and removes the file, which
        // leaves the download to a later asynchronous load.
        Assert.Null(AssetManager.LoadBundleSync("ui/main"));
        Assert.Contains(ModuleErrors, m => m.StartsWith("Vantor Cache deleted " + MainFile + ": ") && m.Contains(reason));
        Assert.False(File.Exists(MainFile));
        Assert.DoesNotContain(Web.Requests, u => u.Contains("/ui/main?"));
    }

    [Fact]
    public void A_cached_file_list_that_cannot_be_read_is_deleted_so_the_next_start_fetches_it()
    {
        Restart(V1);
        LoadManifestAndFileList(V1);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        string file = Path.Combine(CacheRoot, $"file_json.txt-{V1.FileListHash}.ab");
        // JSON cut off in the middle of a record, so parsing must fail.
        File.WriteAllText(file, """{"datas":[{"bundleName":"ui/main",""");

        Restart(V1);
        var broken = AssetManager.LoadBundleFileInfo(V1.FileListHash);
        Until(() => !broken.KeepWaiting);
        Assert.Equal("Load file info error!File info data is not valid JSON!", broken.Error);
        // The failing start does not download a replacement; it only deletes the copy, and the
        // start after it makes the one request checked below.
        Assert.Empty(Web.Requests);
        Assert.False(File.Exists(file));

        Restart(V1);
        var again = AssetManager.LoadBundleFileInfo(V1.FileListHash);
        Until(() => !again.KeepWaiting);
        Assert.Null(again.Error);
        Assert.Equal(new[] { $"{Cdn}/file_json.txt?v={V1.FileListHash}" }, Web.Requests);
        Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(V1.Bytes("file_json.txt"), File.ReadAllBytes(file));
    }
}
