/*
 * Runs the start-up from the GameStart component onward: package query, address check, manifest
 * and file list, first level, preloads, Lua entry script. Each test first serves the query's
 * answer and, where the flow gets that far, the packed content, then places GameStart and steps
 * frames until the entry script has run or the quit dialog is up. Results are read from static
 * state, such as the asset manager, the active scene and the dialog, and from the log and the list
 * of requested addresses. The failure tests also pin down where the flow stops.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.host.startup;

public class StartupFlowTests : StartupTest
{
    [Fact]
    public void The_start_up_queries_sets_the_asset_manager_up_loads_the_first_level_preloads_and_starts_the_lua_host()
    {
        // Three differs from the usual count of 4, so the assertion on DownloadWorkerCount shows
        // that the answer's value was applied.
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.OutDir, workers: 3));
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        PlaceGameStart();

        Until(() => EntryRan);

        Assert.Equal(KilnEngine.ThreadPriority.Normal, Application.BackgroundLoadingPriority);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal("first", Scenes.ActiveScene.Name);
        // Three entries are counted, though the update prefab among them is never requested, as
        // the DoesNotContain check below confirms.
        Assert.Equal(3, GameManager.Singleton!.bundleCompleteCount);
        Assert.Equal(3, AssetManager.DownloadWorkerCount);
        Assert.True(AssetManager.UrlAppendHash);
        Assert.Contains("QueryUrl===" + QueryUrl, Infos);
        // The version of the manifest and file list that were fetched by their hashes.
        string version = ContentVersion.Calculate(AssetManager.Manifest, AssetManager.BundleManager!.FileInfo);
        Assert.Contains("Request Version = " + version, Infos);
        // The manifest address carries both the hash and a v=1 query, while the file list and
        // bundle addresses end in their hash.
        Assert.Contains(Web.Requests, u => u == $"{StartupContent.Cdn}/AssetBundle_{StartupContent.Result.ManifestHash}?v=1");
        Assert.Contains(Web.Requests, u => u == $"{StartupContent.Cdn}/file_json.txt_{StartupContent.Result.FileListHash}");
        Assert.Contains(Web.Requests, u => u == $"{StartupContent.Cdn}/pre/a_{StartupContent.Md5("pre/a")}");
        Assert.DoesNotContain(Web.Requests, u => u.Contains("update.prefab"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each case pairs an address with the exact reason put in the log line and the dialog. Plain
    /// http is refused for cdn.test because of its host, not its scheme; the loopback cases in the
    /// next test are accepted.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/content", "the scheme file is neither https nor http")]
    [InlineData("ftp://cdn.test/content", "the scheme ftp is neither https nor http")]
    [InlineData("http://cdn.test", "http is taken on a loopback address only")]
    [InlineData("https://cdn.test?x=1", "an address with a query or fragment")]
    [InlineData("content", "not an absolute address")]
    [InlineData("", "no address")]
    public void An_asset_address_that_is_neither_https_nor_loopback_http_is_a_configuration_error_with_the_quit_dialog(string assetUrl, string reason)
    {
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.OutDir, assetUrl));
        PlaceGameStart();

        Until(() => BuiltInDialog.Current != null);

        string line = $"Config Error!assetUrl={assetUrl} is refused: {reason}";
        Assert.Contains(line, Errors);
        var dialog = BuiltInDialog.Current!;
        Assert.Equal(("获取配置失败", line, "退出游戏"), (dialog.Title, dialog.Message, dialog.ButtonLabel));
        // Nothing was fetched from it, and the start-up went no further.
        for (int i = 0; i < 10; i++) Engine.Step(0.1f);
        // The address is checked before any use, so the package query stays the only request even
        // after another second of frames.
        Assert.Equal(new[] { QueryUrl }, Web.Requests);
        Assert.False(AssetManager.HasManifest);
        // A refused address ends the flow before the first level is tried, so the user gets one
        // dialog with the real cause.
        Assert.DoesNotContain(Errors, e => e.StartsWith("Load Fist Level Error"));
        dialog.Press();
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/content")]
    [InlineData("http://localhost/content")]
    [InlineData("https://cdn.test/content")]
    public void Https_and_loopback_http_asset_addresses_are_taken(string assetUrl)
    {
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.OutDir, assetUrl));
        // The content is served under the address being tested, so reaching the entry script
        // proves the downloads used it. The memory backend answers, and no network is involved.
        StartupContent.ServeHashed(Web, StartupContent.OutDir, assetUrl);
        PlaceGameStart();

        Until(() => EntryRan);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_manifest_without_bundles_gives_version_018D_and_a_first_level_that_fails_shows_the_quit_dialog()
    {
        // The manifest loads correctly but lists no bundles, so the version can still be
        // calculated and the failure only appears when the first level's bundle is looked up.
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.EmptyOutDir));
        StartupContent.ServeHashed(Web, StartupContent.EmptyOutDir);
        PlaceGameStart();

        Until(() => BuiltInDialog.Current != null);

        Assert.Contains("Request Version = 018D", Infos);
        // Single also checks that the failed level is reported once and not retried with further
        // lines.
        string line = Assert.Single(Errors, e => e.StartsWith("Load Fist Level Error!=>"));
        Assert.Equal("Load Fist Level Error!=>Load Level levels/first:first failed.", line);
        var dialog = BuiltInDialog.Current!;
        Assert.Equal(("资源加载失败", line, "退出游戏"), (dialog.Title, dialog.Message, dialog.ButtonLabel));
        dialog.Press();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_set_up_waits_for_the_package_settings_and_keeps_the_worker_count_when_the_answer_has_none()
    {
        Web.Hold = true;
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.OutDir, workers: 0));
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        PlaceGameStart();
        for (int i = 0; i < 20; i++) Engine.Step(0.02f);
        // After 0.4 s with the answer held, only the query has gone out: the content address comes
        // from that answer, so nothing can be fetched before it.
        Assert.Equal(new[] { QueryUrl }, Web.Requests);
        Assert.False(AssetManager.HasManifest);

        Web.Hold = false;
        Web.Release();
        Until(() => EntryRan);
        // A count of 0 is rejected with a warning and the existing value of 4 stays.
        Assert.Equal(4, AssetManager.DownloadWorkerCount);
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.StartsWith("downloadWorkerCount 0"));
    }

    [Fact]
    public void A_file_list_that_does_not_match_its_hash_is_refused_and_the_first_level_then_fails()
    {
        Web.ServeText(QueryUrl, StartupContent.Answer(StartupContent.OutDir));
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        // The list's URL carries its hash, but the body is another list.
        Web.ServeText($"{StartupContent.Cdn}/file_json.txt_{StartupContent.Result.FileListHash}", """{"datas":[]}""");
        PlaceGameStart();

        Until(() => BuiltInDialog.Current != null);
        // The mismatching list is dropped, not kept in part, so FileInfo stays null and the
        // version below is calculated from the manifest alone.
        Assert.Null(AssetManager.BundleManager!.FileInfo);
        Assert.Contains(ModuleLog.Items, i => i.Message.StartsWith("AssetBundleProvider Request ERROR_1,URL=" + StartupContent.Cdn + "/file_json.txt_") && i.Message.Contains("has md5"));
        Assert.Contains("Request Version = " + ContentVersion.Calculate(AssetManager.Manifest, null), Infos);
        // The refused list does not stop the flow by itself; the failure reaches the user when the
        // first level cannot be loaded.
        Assert.Contains(Errors, e => e.StartsWith("Load Fist Level Error!=>"));
    }
}
