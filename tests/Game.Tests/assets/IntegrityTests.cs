/*
 * Feeds the asset manager damaged, silent, trickling or wrongly named answers and checks that none
 * of them becomes a bundle, a manifest or a file list. Tests script the answers through the
 * inherited Web object, start a load, then step frames by Until or by hand where the exact time
 * matters. Bundles are checked by size and md5 from the file list, a remote manifest by the md5 in
 * its name, and the file list by the hash passed in. A failed check counts as a download error, so
 * FailRetryCount decides how many requests follow.
 */
using Kiln.Pack;
using System.Security.Cryptography;
using System.Text;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// <summary>Downloads are checked against the file list before anything is made of them; stalled ones time out.</summary>
public class IntegrityTests : AssetTest
{
    static byte[] Packed(string bundle) => File.ReadAllBytes(Path.Combine(AssetFixture.OutDir, bundle));

    /// <summary>
    /// Lower-case hex is the form the recorded hashes are compared in.
    /// </summary>
    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// The question mark after the address keeps out bundles whose names merely begin with this
    /// one, and counts only requests that carry a version query.
    /// </summary>
    int Sent(string bundle) => Web.Requests.Count(u => u.StartsWith(Url(bundle) + "?", StringComparison.Ordinal));

    /// <summary>
    /// Pairs a kind of damage with a piece of the expected error. A short or long body has a wrong
    /// md5 too, yet the size is what gets reported; flip keeps the length, so only the md5 gives it
    /// away.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "flip", "has md5" },
        { "short", "bytes, its file list record says" },
        { "long", "bytes, its file list record says" },
    };

    /// <summary>
    /// XOR with a nonzero value always changes the middle byte. Any word other than flip or short
    /// appends three bytes.
    /// </summary>
    static byte[] Damage(byte[] good, string how) => how switch
    {
        "flip" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x5A) : b).ToArray(),
        "short" => good[..^7],
        _ => good.Concat(new byte[] { 1, 2, 3 }).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_body_that_is_not_its_recorded_version_is_a_download_error_retried_and_never_a_bundle(string how, string reason)
    {
        AssetManager.FailRetryCount = 1;
        // The same damaged body answers each request, so the retry fails as well.
        Web.Serve(Url("lonely"), Damage(Packed("lonely"), how));
        var wait = AssetManager.Provider!.LoadBundleAsync("lonely", AssetFixture.Md5("lonely"))!;
        Until(() => !wait.KeepWaiting);

        Assert.Contains(reason, wait.Error);
        Assert.Null(wait.Bundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The first try plus one retry.
        Assert.Equal(2, Sent("lonely"));
        string url = $"{Url("lonely")}?v={AssetFixture.Md5("lonely")}";
        Assert.Equal(2, ModuleErrors.Count(m => m.StartsWith($"AssetBundleProvider Request ERROR_1,URL={url},ERROR=The asset at: {url} ") && m.Contains(reason)));
        Assert.Contains($"FailRetryCount Fail,URL={url}", ModuleErrors);
    }

    [Fact]
    public void A_damaged_body_then_the_right_one_loads_the_right_bundle()
    {
        AssetManager.FailRetryCount = 3;
        var good = Packed("lonely");
        int sent = 0;
        Web.Route(Url("lonely"), t =>
        {
            // The counter is compared before it is raised, so only the first request gets the
            // damaged body.
            var body = sent++ == 0 ? Damage(good, "flip") : good;
            t.Respond(200, body.Length);
            t.Append(body);
            t.Succeed();
            return true;
        });
        var wait = AssetManager.LoadBundle("lonely");
        Until(() => !wait.KeepWaiting);
        Assert.Null(wait.Error);
        Assert.Equal("alone", wait.AssetBundle!.LoadAsset<TextAsset>("a.txt")!.Text);
        // Three retries were allowed but one was enough: a good body ends the retrying.
        Assert.Equal(2, sent);
    }

    [Fact]
    public void A_transfer_that_stops_sending_times_out_and_is_retried_by_the_rule()
    {
        AssetManager.FailRetryCount = 1;
        AssetManager.DownloadStallTimeout = 5;
        // While held, requests are recorded but get no answer, so no byte arrives to restart the
        // stall timer.
        Web.Hold = true;
        var wait = AssetManager.UpdateBundle("lonely", AssetFixture.Md5("lonely"));
        for (int i = 0; i < 11; i++) Engine.Step(0.5f); // 5 s after the first poll
        // The first step only starts the clock and the next ten bring it to exactly 5 s, which is
        // not yet too long.
        Assert.True(wait.KeepWaiting);
        Engine.Step(0.5f);
        // The twelfth step passes the limit, and the retry goes out within that same step.
        Assert.Equal(2, Sent("lonely"));
        Assert.Contains(ModuleErrors, m => m.StartsWith("AssetBundleProvider Request ERROR_1,") && m.Contains(",ERROR=Request timeout: nothing received for 5 s,"));
        // The retry gets a full timeout of its own, so it takes another twelve steps; then no
        // retry is left and the error reaches the wait.
        for (int i = 0; i < 12; i++) Engine.Step(0.5f);
        Assert.False(wait.KeepWaiting);
        Assert.Equal("Request timeout: nothing received for 5 s", wait.Error);
        // The abandoned transfers were aborted: answering them now changes nothing.
        Web.Release();
        Engine.Step(0.5f);
        Assert.Equal("Request timeout: nothing received for 5 s", wait.Error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_transfer_that_sends_a_byte_now_and_then_falls_below_the_rate_floor_and_is_retried_by_the_rule()
    {
        AssetManager.FailRetryCount = 1;
        AssetManager.DownloadMinRate = 100;
        AssetManager.DownloadRateWindow = 10;
        // The steps below read the bytes at index 0 to 10, so the packed bundle must hold at least
        // 11.
        var good = Packed("lonely");
        var transfers = new List<WebTransfer>();
        // Announces the full length but sends no body; the list keeps each transfer so that the
        // test can feed it byte by byte.
        Web.Route(Url("lonely"), t => { transfers.Add(t); t.Respond(200, good.Length); return true; });
        var wait = AssetManager.UpdateBundle("lonely", AssetFixture.Md5("lonely"));
        while (transfers.Count == 0) Engine.Step(0f);
        // One byte a second never trips the stall timer, but brings 10 bytes a window, not 1000.
        for (int i = 0; i < 9; i++) Step(transfers, good, i);
        // Nine seconds do not fill the window of 10 s, so the low rate is not judged yet.
        Assert.True(wait.KeepWaiting);
        Assert.Single(transfers);
        for (int i = 9; i < 11; i++) Step(transfers, good, i);
        Assert.Equal(2, Sent("lonely"));
        Assert.Contains(ModuleErrors, m => m.StartsWith("AssetBundleProvider Request ERROR_1,") && m.Contains(",ERROR=Request timeout: less than 100 bytes/s over 10 s,"));
        // The retry is measured over a new window, and its bytes start again from index 0.
        for (int i = 0; i < 11; i++) Step(transfers, good, i);
        Assert.False(wait.KeepWaiting);
        Assert.Equal("Request timeout: less than 100 bytes/s over 10 s", wait.Error);
        Assert.Equal(2, Sent("lonely"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // Sends the next byte of the latest transfer, then a second passes.
        static void Step(List<WebTransfer> transfers, byte[] body, int i)
        {
            // The last entry is the newest transfer, so after a retry the bytes go to the new one.
            transfers[^1].Append(body.AsSpan(i, 1));
            Engine.Step(1f);
        }
    }

    [Fact]
    public void A_slow_transfer_that_keeps_sending_is_not_cut()
    {
        // Pieces come 1.5 s apart, inside this limit, so each one arrives before the stall timer
        // runs out.
        AssetManager.DownloadStallTimeout = 2;
        // 16 bytes every 1.5 s stays above a floor of 5 bytes/s, window after window.
        AssetManager.DownloadMinRate = 5;
        // A window of 6 s takes in about four pieces, 64 bytes, where the floor asks for 30.
        AssetManager.DownloadRateWindow = 6;
        var good = Packed("lonely");
        WebTransfer? transfer = null;
        Web.Route(Url("lonely"), t => { transfer = t; t.Respond(200, good.Length); return true; });
        var wait = AssetManager.Provider!.LoadBundleAsync("lonely", AssetFixture.Md5("lonely"))!;
        // This step sends the request and so sets transfer, which the loop below relies on.
        Engine.Step(1f);
        for (int i = 0; i < good.Length; i += 16)
        {
            // The last piece may be shorter than 16 bytes.
            transfer!.Append(good.AsSpan(i, Math.Min(16, good.Length - i)));
            Engine.Step(1.5f);
            // Holds after the last piece too, as the load does not end before Succeed is called.
            Assert.True(wait.KeepWaiting, wait.Error);
        }
        transfer!.Succeed();
        Until(() => !wait.KeepWaiting);
        Assert.Null(wait.Error);
        Assert.NotNull(wait.Bundle);
        // The bundle was loaded straight from the provider, so the test unloads it itself.
        wait.Bundle!.Unload(false);
    }

    public static TheoryData<string> ManifestDamages => new() { "another manifest", "flip" };

    [Theory]
    [MemberData(nameof(ManifestDamages))]
    public void A_manifest_body_that_is_not_the_md5_of_its_name_is_a_download_error_retried_and_never_used(string how)
    {
        AssetManager.FailRetryCount = 1;
        var before = AssetManager.Manifest;
        string name = "AssetBundle_" + AssetFixture.Result.ManifestHash;
        var good = Packed(ContentPacker.ManifestBundle);
        // The other manifest is an undamaged body from different content, so only the md5 in the
        // requested name can show that it is the wrong one.
        Web.Serve(Url(name), how == "flip" ? Damage(good, "flip") : cache.CacheContent.V1.Value.Bytes(ContentPacker.ManifestBundle));
        // Counted beforehand because this address may have been requested already; only the two
        // new requests matter.
        int asked = Web.Requests.Count(u => u == Url(name));
        var load = AssetManager.LoadRemoteManifest(name)!;
        Until(() => !load.KeepWaiting);

        Assert.NotNull(load.Error);
        // The manifest in use stays the very same object after the failure.
        Assert.Same(before, AssetManager.Manifest);
        Assert.Equal(2, ModuleErrors.Count(m => m.StartsWith($"AssetBundleProvider Request ERROR_1,URL={Url(name)},ERROR=The asset at: {Url(name)} has md5 ") && m.Contains($", not its hash {AssetFixture.Result.ManifestHash}.")));
        Assert.Equal(asked + 2, Web.Requests.Count(u => u == Url(name)));
        Assert.Contains($"FailRetryCount Fail,URL={Url(name)}", ModuleErrors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The names have nothing after the underscore, too few digits, and no underscore at all.
    /// </summary>
    [Theory]
    [InlineData("AssetBundle_")]
    [InlineData("AssetBundle_0123")]
    [InlineData("AssetBundle")]
    public void A_remote_manifest_whose_name_carries_no_md5_is_refused(string name)
    {
        Assert.Null(AssetManager.LoadRemoteManifest(name));
        Assert.Contains($"The remote manifest {name} names no md5 to check it by", ModuleErrors);
        // The refusal comes before any request is sent.
        Assert.DoesNotContain(Url(name), Web.Requests);
    }

    [Fact]
    public void The_file_list_must_match_its_hash_and_be_read_whole()
    {
        var before = Bundles.FileInfo;
        var broken = Encoding.UTF8.GetBytes("""{"datas":[{"bundleName":"lonely","size":1,"md5":"x"},""");
        Web.Serve($"{AssetFixture.Cdn}/file_json.txt", broken);

        // The body is unreadable as well, but the md5 check runs first and is what gets reported.
        var wrongHash = AssetManager.LoadBundleFileInfo(AssetFixture.Result.FileListHash);
        Until(() => !wrongHash.KeepWaiting);
        Assert.Contains("has md5", wrongHash.Error);

        // Asking with the body's own md5 passes that check, so the JSON reader is the one to fail.
        var unreadable = AssetManager.LoadBundleFileInfo(Md5(broken));
        Until(() => !unreadable.KeepWaiting);
        Assert.Equal("Load file info error!File info data is not valid JSON!", unreadable.Error);
        Assert.Contains(Errors, e => e.StartsWith("BundleFileInfo new by jsonData Error:"));
        Assert.Same(before, Bundles.FileInfo);

        var noHash = AssetManager.LoadBundleFileInfo("");
        // An empty hash ends the wait at once, with no frame stepped.
        Assert.False(noHash.KeepWaiting);
        Assert.Equal("Bundle hash is invalid", noHash.Error);

        Web.Serve($"{AssetFixture.Cdn}/file_json.txt", Array.Empty<byte>());
        // The md5 matches the empty body, so the complaint is about its being empty and not about
        // its hash.
        var empty = AssetManager.LoadBundleFileInfo(Md5(Array.Empty<byte>()));
        Until(() => !empty.KeepWaiting);
        Assert.Equal("Load from ABProvider cache error!File info data is empty!", empty.Error);
        Assert.Same(before, Bundles.FileInfo);
    }

    [Fact]
    public void A_file_list_that_matches_replaces_the_current_one()
    {
        // Starting from an empty list proves that the md5 found below came from the downloaded
        // one.
        UseFileList("""{"datas":[]}""");
        var wait = AssetManager.LoadBundleFileInfo(AssetFixture.Result.FileListHash);
        Until(() => !wait.KeepWaiting);
        Assert.Null(wait.Error);
        Assert.Equal(AssetFixture.Md5("lonely"), AssetManager.GetBundleMd5("lonely"));
        Assert.Equal(AssetFixture.Result.Bundles.Count, Bundles.FileInfo!.Count);
    }
}
