/*
 * Checks the download side of the asset manager: how URLs are built, how many requests run at
 * once, how failures are retried and how requests are shared. The tests start without a manifest,
 * so the recorded requests are those they cause themselves. Stepped frames act as the clock that
 * starts downloads, ends them and times the retries.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

public class DownloadTests : AssetTest
{
    public DownloadTests() : base(ready: false) { }

    /// <summary>
    /// With a hash, appendHash chooses between "_h" and "?v=h". Without one, the default variant
    /// takes its place, as in "?v=7", or the URL stays bare. An empty base gives an empty URL.
    /// </summary>
    [Theory]
    [InlineData("http://b", "h", false, null, "http://b/n?v=h")]
    [InlineData("http://b", "h", true, null, "http://b/n_h")]
    [InlineData("http://b/", "", false, "7", "http://b/n?v=7")]
    [InlineData("http://b", "", true, null, "http://b/n")]
    [InlineData("", "h", false, null, "")]
    public void Urls_carry_the_hash_or_the_default_variant(string baseUrl, string hash, bool appendHash, string? variant, string expected)
    {
        AssetManager.DownloadingURL = baseUrl;
        AssetManager.UrlAppendHash = appendHash;
        AssetManager.DefualtUrlVariant = variant;
        var request = new BundleRequest(null, "n", hash);
        request.Send();
        Assert.Equal(expected, request.Url);
    }

    [Fact]
    public void A_trailing_slash_of_the_base_url_is_dropped_once()
    {
        AssetManager.DownloadingURL = "http://b//";
        Assert.Equal("http://b/", AssetManager.DownloadingURL);
    }

    [Fact]
    public void No_more_downloads_run_than_there_are_workers_and_one_starts_per_tick()
    {
        Web.Hold = true;
        AssetManager.DownloadWorkerCount = 4;
        var started = new List<string>();
        AssetManager.DownloadStartEvent += started.Add;
        var waits = Enumerable.Range(0, 10).Select(i => AssetManager.UpdateBundle($"b{i}", "h")).ToArray();
        Frames(3, 0.02f);
        // One start per tick: three frames have started b0 to b2. Five more could start all the
        // rest, but the count stops at the four workers.
        Assert.Equal(3, started.Count);
        Frames(5, 0.02f);
        Assert.Equal(4, started.Count);
        Web.Release($"{AssetFixture.Cdn}/b0?");
        Frames(1, 0.02f); // the first request ends after this tick's start
        Assert.Equal(4, started.Count);
        // The fixture serves no bundle of this name, so the released answer is a 404.
        Assert.Equal("404", waits[0].Error);
        Frames(1, 0.02f); // a worker is free: the fifth starts
        Assert.Equal(5, started.Count);
        Assert.True(waits[4].KeepWaiting);
    }

    [Fact]
    public void A_failed_download_is_retried_by_the_rule_then_fails_with_the_request_error()
    {
        AssetManager.FailRetryCount = 2;
        Web.FailConnection($"{AssetFixture.Cdn}/lost", "timed out");
        var wait = AssetManager.UpdateBundle("lost", "h");
        Until(() => !wait.KeepWaiting);
        Assert.Equal("timed out", wait.Error);
        // Two retries on top of the first send make three requests, each to the same URL. The log
        // pairs every failure with its retry count, and the last pair reports giving up.
        Assert.Equal(3, Web.Requests.Count(u => u.StartsWith($"{AssetFixture.Cdn}/lost")));
        string url = $"{AssetFixture.Cdn}/lost?v=h";
        Assert.Equal(new[]
        {
            $"AssetBundleProvider Request ERROR_1,URL={url},ERROR=timed out,respCode=0", $"FailRetryCount,URL={url},Count=1",
            $"AssetBundleProvider Request ERROR_1,URL={url},ERROR=timed out,respCode=0", $"FailRetryCount,URL={url},Count=2",
            $"AssetBundleProvider Request ERROR_1,URL={url},ERROR=timed out,respCode=0", $"FailRetryCount Fail,URL={url}",
        }, ModuleErrors);
    }

    [Fact]
    public void Retrying_without_end_keeps_sending()
    {
        AssetManager.FailRetryCount = -1;
        Web.FailConnection($"{AssetFixture.Cdn}/lost");
        var wait = AssetManager.UpdateBundle("lost", "h");
        // The pauses between endless retries double from 0.5 s and stop growing at 30 s. With
        // one-second frames the sends go out at frames 1, 3, 5, 8, 13, 22, 39, 70, 101, 132, 163, 194.
        Frames(22, 1f);
        Assert.True(wait.KeepWaiting);
        Assert.Equal(6, Web.Requests.Length);
        // Each gap is the pause rounded up to whole frames plus one: 16 s gives 17 frames, from 22
        // to 39, and 30 s gives 31, from 39 to 70. Six more sends therefore fit in by frame 194.
        Frames(194 - 22, 1f);
        Assert.True(wait.KeepWaiting);
        Assert.Equal(12, Web.Requests.Length);
    }

    [Fact]
    public void Loads_of_the_same_version_share_one_request_and_a_load_takes_over_a_download_only_one()
    {
        var provider = AssetManager.Provider!;
        Web.Hold = true;
        var update = provider.UpdateBundle("lonely", AssetFixture.Md5("lonely"), true);
        Assert.True(update.Request!.DownloadOnly);
        // Joins the running download of the same name and hash and clears its DownloadOnly flag,
        // so that the shared request opens the bundle when it ends.
        var a = provider.LoadBundleAsync("lonely", AssetFixture.Md5("lonely"))!;
        var b = provider.LoadBundleAsync("lonely", AssetFixture.Md5("lonely"))!;
        Assert.Same(update.Request, a.Request);
        Assert.Same(a.Request, b.Request);
        Assert.False(a.Request.DownloadOnly);
        // An empty hash is refused at once and sends nothing, which the single recorded request
        // below confirms.
        Assert.Equal("Bundle hash is invalid", provider.UpdateBundle("lonely", "", true).Error);
        Web.Release();
        Web.Hold = false;
        Until(() => !a.KeepWaiting);
        Assert.Same(a.Bundle, b.Bundle);
        Assert.Equal("lonely", a.Bundle!.Name);
        Assert.Single(Web.Requests);
        // The bundle was taken straight from the provider, so the test closes it itself; a and b
        // share it, so one call is enough.
        a.Bundle.Unload(false);
    }

    [Fact]
    public void Update_callbacks_see_progress_on_each_poll_and_the_end_once()
    {
        var polls = 0;
        // Success is reported as null, so the starting value has to be some other text to tell
        // "not called" from "succeeded".
        string? done = "not yet";
        AssetManager.UpdateBundle("lonely", AssetFixture.Md5("lonely"), (p, s, bytes, len) => { polls++; Assert.Equal(0, len); }, e => done = e);
        Until(() => done != "not yet");
        Assert.Null(done);
        Assert.True(polls >= 2);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // a download-only request opens nothing
    }
}
