/*
 * Drives the preload step of the start-up without the first level: the asset manager is brought up
 * by hand, a Lua manager and a game manager are placed in the scene, and frames are stepped. The
 * tests watch bundleCompleteCount and the ENTRY_RAN flag to see that the Lua host starts only
 * after the whole preload list has been counted. AssetManagerUp has to run before Managers,
 * because preloading resolves bundles through the manifest and file list. Most tests serve content
 * from memory; the retry test uses a real content server with scripted faults.
 */
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Game.Tests.host.startup;

public class PreloadTests : StartupTest
{
    /// The asset manager as the start-up leaves it: manifest and file list fetched by their hashes.
    void AssetManagerUp(string contentUrl)
    {
        AssetManager.Init(false);
        AssetManager.UrlAppendHash = true;
        AssetManager.DownloadingURL = contentUrl;
        AssetManager.DefualtUrlVariant = "1";
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + StartupContent.Result.ManifestHash)!;
        // Steps of zero seconds let the transfer finish without moving game time, so a test's own
        // timing starts from an unchanged clock.
        Until(() => !manifest.KeepWaiting, dt: 0);
        var list = AssetManager.LoadBundleFileInfo(StartupContent.Result.FileListHash);
        Until(() => !list.KeepWaiting, dt: 0);
        Assert.True(AssetManager.HasManifest && AssetManager.BundleManager!.FileInfo != null, list.Error);
    }

    /// <summary>
    /// Both fields are assigned after AddComponent but before the caller steps a frame, so they are
    /// in place when the first frame runs. Null is a valid preload list and must behave like an
    /// empty one.
    /// </summary>
    static GameManager Managers(string[]? preloads)
    {
        var lua = new GameObject("LuaManager").AddComponent<LuaManager>();
        lua.entryLuaFile = "entry";
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.preloadBundles = preloads;
        return gm;
    }

    string[] PreloadErrors => Errors.Where(e => e.StartsWith("load preload Bundle ERR===")).ToArray();

    /// <summary>
    /// The third case counts 1 because the update prefab is ticked off without a download; the
    /// unchanged request count below shows that.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "preload/update.prefab" }, 1)]
    public void Without_bundles_to_load_the_lua_host_starts_at_once(string[]? preloads, int counted)
    {
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        AssetManagerUp(StartupContent.Cdn);
        // Taken after the manifest and file list have arrived, so later growth could only come
        // from preloading.
        int requests = Web.Requests.Length;
        var gm = Managers(preloads);
        Engine.Step(0.02f);
        Assert.True(EntryRan);
        Assert.Equal(counted, gm.bundleCompleteCount);
        Assert.Equal(requests, Web.Requests.Length);
    }

    [Fact]
    public void The_lua_host_waits_for_every_preload()
    {
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        AssetManagerUp(StartupContent.Cdn);
        Web.Hold = true;
        var gm = Managers(StartupContent.Preloads);
        for (int i = 0; i < 30; i++) Engine.Step(0.02f);
        // With all downloads held, the 1 is the update prefab, which needs no transfer.
        Assert.Equal(1, gm.bundleCompleteCount);
        Assert.False(EntryRan);

        // Releases only the requests under this prefix; pre/b stays held, so the count goes from 1
        // to 2 and the entry script must still wait.
        Web.Release($"{StartupContent.Cdn}/pre/a_");
        for (int i = 0; i < 10; i++) Engine.Step(0.02f);
        Assert.Equal(2, gm.bundleCompleteCount);
        Assert.False(EntryRan);

        Web.Hold = false;
        Web.Release();
        Until(() => EntryRan);
        Assert.Equal(3, gm.bundleCompleteCount);
        Assert.Equal(KilnEngine.ThreadPriority.Normal, Application.BackgroundLoadingPriority);
    }

    [Fact]
    public void A_preload_that_fails_six_times_shows_the_quit_dialog_and_the_start_up_stays()
    {
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        AssetManagerUp(StartupContent.Cdn);
        // No bundle named pre/missing is packed, so it fails on each attempt, while pre/a loads
        // and supplies the single completed count asserted below.
        var gm = Managers(new[] { "pre/a", "pre/missing" });
        Until(() => BuiltInDialog.Current != null);

        // The retry number starts at 0, so six attempts log reTryTimes 0 to 5, in that order.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "load preload Bundle ERR===LoadBundle::Load asset bundle pre/missing failed.\nreTryTimes " + i), PreloadErrors);
        var dialog = BuiltInDialog.Current!;
        Assert.Equal(("资源加载失败", "资源\npre/missing\n加载失败,请检查网络后重试", "退出游戏"), (dialog.Title, dialog.Message, dialog.ButtonLabel));
        // Five seconds of game time (50 × 0.1) with the dialog open: a seventh attempt would add
        // an error line, and a start-up that carried on would run the entry script.
        for (int i = 0; i < 50; i++) Engine.Step(0.1f);
        Assert.Equal(1, gm.bundleCompleteCount);
        Assert.False(EntryRan);
        Assert.Equal(6, PreloadErrors.Length);

        dialog.Press();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public async Task A_preload_the_server_fails_twice_counts_after_the_third_attempt_with_two_error_lines()
    {
        // The fault script is matched by request path, and with UrlAppendHash on that path ends in
        // the bundle's MD5, so the bare name would not hit.
        string bPath = "pre/b_" + StartupContent.Md5("pre/b");
        await using var server = await ContentServer.StartAsync(new ServeOptions
        {
            ContentDir = StartupContent.OutDir,
            Faults = new FaultPlan(1).Script(bPath, Fault.ServerError, Fault.ServerError),
        });
        // Replaces the memory backend set by the base constructor. This and the certificate pin
        // must be in place before AssetManagerUp sends the first request to the server.
        WebRequest.Backend = new DefaultWebBackend();
        HttpWebBackend.PinnedCertificate = server.CertificatePin;
        AssetManagerUp(server.ContentUrl());
        var gm = Managers(StartupContent.Preloads);

        Until(() => EntryRan);

        Assert.Equal(3, gm.bundleCompleteCount);
        // The failed entry has left the bundle table by the time the preload looks: its status says so.
        Assert.Equal(new[] { "load preload Bundle ERR===ABItem Not Exit\nreTryTimes 0", "load preload Bundle ERR===ABItem Not Exit\nreTryTimes 1" }, PreloadErrors);
        Assert.Equal(2, ModuleLog.Items.Count(i => i.Message.StartsWith("AssetBundleProvider Request ERROR_2,URL=") && i.Message.EndsWith("respCode=503")));
        // manifest, file list, pre/a once, pre/b three times
        Assert.Equal(6, server.Requests);
    }
}
