/*
 * Checks what a cache write job makes of a download: the file it leaves, its state and its error
 * text. Run ties a job to a real web request and polls it on frames until it ends, and the tests
 * then compare the job with the files below the cache folder. The constructor starts the asset
 * layer with nothing served, so a test either serves Body itself or restarts with packed content.
 * The last two tests go through AssetManager and its provider instead of making a job by hand.
 */
using System.Security.Cryptography;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

public sealed class CacheWriterTests : CacheTest
{
    /// <summary>
    /// Counts up from 0 and wraps after 255, so the last of the 300 bytes is 43 (299 - 256).
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
    static readonly string BodyMd5 = Convert.ToHexStringLower(MD5.HashData(Body));

    public CacheWriterTests() => Restart(null);

    /// <summary>
    /// Looked up on each use, because Restart resets the asset layer and a stored cache could
    /// belong to the start before.
    /// </summary>
    IAssetBundleCache Cache => AssetManager.Provider!.Cache!;

    /// A write job over a real download of the URL, polled until it ends.
    BundleCacheWriter Run(BundleCacheWriter job, string url)
    {
        var request = WebRequest.Get(url);
        // The job gets its request before sending, so it follows the download from the beginning.
        job.Attach(request);
        request.SendWebRequest();
        Until(() =>
        {
            // The test made this job itself rather than through a bundle request, so it also polls
            // it, once per check of the condition.
            job.Poll();
            return job.IsDone;
        });
        return job;
    }

    [Fact]
    public void A_good_download_is_written_whole_and_replaces_only_older_versions_of_its_bundle()
    {
        Web.Serve($"{Cdn}/body", Body);
        Directory.CreateDirectory(Path.Combine(CacheRoot, "ui"));
        // Only main-old.ab is an older version of ui/main. The others are near misses:
        // main-extra-old.ab shares the prefix "main-", mainly-old.ab shares "main", and the .temp
        // file does not end in .ab.
        foreach (var f in new[] { "main-old.ab", "main-extra-old.ab", "main-old.ab.temp", "mainly-old.ab" })
            File.WriteAllText(Path.Combine(CacheRoot, "ui", f), "x");

        var job = Run(Cache.CreateWriteJob("ui/main", Body.Length, BodyMd5), $"{Cdn}/body");
        Assert.Null(job.Error);
        Assert.Equal(BundleCacheWriter.StateWritten, job.State);
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(CacheRoot, "ui", $"main-{BodyMd5}.ab")));
        // Both sides are sorted because the order in which GetFiles lists names is not guaranteed.
        Assert.Equal(new[] { "main-extra-old.ab", $"main-{BodyMd5}.ab", "main-old.ab.temp", "mainly-old.ab" }.Order(),
            Directory.GetFiles(Path.Combine(CacheRoot, "ui")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_unversioned_download_is_written_under_its_plain_name()
    {
        Web.Serve($"{Cdn}/body", Body);
        var job = Run(Cache.CreateWriteJob("ui/plain"), $"{Cdn}/body");
        Assert.Null(job.Error);
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(CacheRoot, "ui", "plain.ab")));
        Assert.Equal(0, job.ExpectedSize);
    }

    /// <summary>
    /// The truncated body fails both the size and the md5, yet the size error is expected, so the
    /// size must be checked first. The 404 row has the full body and its right md5, so the status
    /// alone makes it fail.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        // what the server does, expected size, hash, error
        { "truncate", 300, BodyMd5, "WriterError,download size not equal:200" },
        { "serve", 300, new string('0', 32), "WriterError,md5 not equal" },
        { "drop", 300, BodyMd5, "WriterError,download failed:Cannot connect to destination host" },
        { "404", 0, BodyMd5, "WriterError,download failed:HTTP/1.1 404" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_download_is_never_written_and_leaves_no_file(string server, int size, string hash, string error)
    {
        string url = $"{Cdn}/body";
        switch (server)
        {
            case "truncate": Web.Serve(url, Body[..200]); break;
            case "serve": Web.Serve(url, Body); break;
            case "drop": Web.FailConnection(url); break;
            case "404": Web.Serve(url, Body, 404); break;
        }
        var job = Run(Cache.CreateWriteJob("ui/main", size, hash), url);
        Assert.Equal(error, job.Error);
        // CacheFiles lists every file below the folder, so a leftover temporary file would fail
        // this too.
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void A_failing_write_is_reported_and_cleaned_up()
    {
        Web.Serve($"{Cdn}/body", Body);
        // A file where the bundle's folder should be: the folder cannot be made.
        Directory.CreateDirectory(CacheRoot);
        File.WriteAllText(Path.Combine(CacheRoot, "ui"), "in the way");
        var job = Run(Cache.CreateWriteJob("ui/main", Body.Length, BodyMd5), $"{Cdn}/body");
        Assert.Equal(BundleCacheWriter.StateFailed, job.State);
        Assert.Contains("IOException", job.Error);
        Assert.Contains(Errors, e => e.Contains("IOException"));
        Assert.Equal(new[] { "ui" }, CacheFiles().Keys);
    }

    [Fact]
    public void A_bundle_request_waits_for_its_write_and_opens_the_written_file()
    {
        var v1 = CacheContent.V1.Value;
        Restart(v1);
        LoadManifestAndFileList(v1);
        var wait = AssetManager.LoadBundle("ui/main-extra");
        // The download's write job, seen while it runs.
        BundleCacheWriter? writtenJob = null;
        Until(() =>
        {
            // Kept once found, since the request may have left the provider's list by the time the
            // load ends.
            writtenJob ??= FindJob("ui/main-extra");
            return !wait.KeepWaiting;
        });
        Assert.NotNull(writtenJob);
        Assert.Equal("extra", wait.AssetBundle!.LoadAsset<TextAsset>("b")!.Text);
        Assert.Equal(BundleCacheWriter.StateWritten, writtenJob!.State);
        Assert.True(File.Exists(Path.Combine(CacheRoot, $"ui/main-extra-{v1.Md5("ui/main-extra")}.ab")));
    }

    /// <summary>
    /// Reads the provider's private list by reflection, so renaming the field "active" or changing
    /// its type breaks this at run time, not at compile time. Gives null while the bundle has no
    /// request in the list or its request has no write job.
    /// </summary>
    static BundleCacheWriter? FindJob(string bundle)
    {
        var field = typeof(AssetBundleProvider).GetField("active", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var active = (List<BundleRequest>)field.GetValue(AssetManager.Provider)!;
        return active.FirstOrDefault(r => r.BundleName == bundle)?.WriteJob;
    }

    // A file that is its version (no file list to give a size; the md5 is the hash asked for) but no
    // bundle; one that is not its version is fetched again (DamagedEntryTests).
    [Fact]
    public void A_cached_file_of_its_version_that_is_not_a_bundle_is_deleted_and_the_load_fails()
    {
        Restart(CacheContent.V1.Value);
        var body = "not a bundle"u8.ToArray();
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
        string file = Path.Combine(CacheRoot, $"ui/main-{hash}.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, body);
        var wait = AssetManager.Provider!.LoadBundleAsync("ui/main", hash)!;
        Until(() => !wait.KeepWaiting);
        Assert.Equal($"The asset at: ui/main with hash {hash} in cache is not an asset bundle.", wait.Error);
        Assert.False(File.Exists(file));
        // The file matches the hash asked for, so the load ends in an error without trying the
        // network.
        Assert.Empty(Web.Requests);
    }
}
