/*
 * Drives the asset manager's bundle, object, level, manifest and cache calls into failure and pins
 * the error text and the state left behind. A test changes the file list or the scripted Web
 * answers first, then asks for a load, steps frames until the wait ends and compares its Error
 * with the logged messages. Most texts are compared letter by letter, odd spelling included, so
 * rewording a message in the asset layer breaks tests here. Reference counts and the static sets
 * of waiting levels are checked too, since a leftover entry there would affect later loads.
 */
using System.Text;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// Every error text of the asset layer, each for its cause.
public class LoadErrorTests : AssetTest
{
    [Fact]
    public void A_bundle_missing_from_the_file_list_fails_every_load_form_at_once()
    {
        // No frame is stepped in this test: a bundle without a record fails inside the call
        // itself, before any download.
        var obj = AssetManager.LoadObject("nowhere", "x", typeof(TextAsset));
        var level = AssetManager.LoadLevel(new AssetID("nowhere", "lvl"), SceneLoadMode.Single, false);
        var bundle = AssetManager.LoadBundle("nowhere");
        Assert.Equal("Load asset bundle nowhere:x failed.", obj.Error);
        Assert.False(obj.KeepWaiting);
        Assert.Equal("Load Level nowhere:lvl failed.", level.Error);
        Assert.Equal("LoadBundle::Load asset bundle nowhere failed.", bundle.Error);
        // One message for each of the three load forms.
        Assert.Equal(3, ModuleErrors.Count(m => m == "The bundle nowhere is not record in the manifest."));
        Assert.Equal(0, AssetManager.PendingCount);
        // An entry left in this queue would hold back later additive levels.
        Assert.Empty(WaitLoadLevel.singleQueue);
    }

    [Fact]
    public void An_empty_file_list_fails_every_bundle()
    {
        UseFileList("""{"datas":[]}""");
        Assert.Equal("Load asset bundle lonely:a failed.", AssetManager.LoadObject("lonely", "a", typeof(TextAsset)).Error);
        Assert.Contains("The bundle lonely is not record in the manifest.", ModuleErrors);
    }

    [Fact]
    public void A_dependency_missing_from_the_file_list_is_named()
    {
        // needy keeps its own record; only the bundle it depends on is taken out.
        UseFileList(AssetFixture.FileListWithout("lonely"));
        Assert.Equal("LoadBundle::Load asset bundle needy failed.", AssetManager.LoadBundle("needy").Error);
        // The order counts: first the missing record, then the dependency that failed because of
        // it.
        Assert.Equal(new[] { "The bundle lonely is not record in the manifest.", "Mssing dependency bundle lonely." }, ModuleErrors);
    }

    [Fact]
    public void A_missing_asset_ends_without_error_and_without_object()
    {
        var wait = AssetManager.LoadObject("lonely", "absent", typeof(TextAsset));
        // This asset exists but is asked for as the wrong type, which ends like a missing one.
        var wrongType = AssetManager.LoadObject("lonely", "a", typeof(Material));
        Until(() => !wait.KeepWaiting && !wrongType.KeepWaiting);
        // Error stays null, so a caller has to check the object itself to notice that nothing was
        // found.
        Assert.Equal((null, null), (wait.Error, wait.GetObject()));
        Assert.Null(wrongType.GetObject());
        // The references are given back although neither request got an object.
        Assert.Equal(0, Count("lonely"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_the_bundle_does_not_hold_fails_and_gives_its_reference_back(bool sync)
    {
        var wait = AssetManager.LoadLevel("lonely", "nolevel", SceneLoadMode.Single, sync);
        Until(() => !wait.KeepWaiting);
        Assert.Equal("Load Level lonely:nolevel failed.", wait.Error);
        Assert.Equal(0, Count("lonely"));
        Assert.Empty(WaitLoadLevel.singleQueue);
    }

    [Fact]
    public void A_bundle_whose_download_fails_reports_that_it_is_gone()
    {
        // With its answer forgotten, the address gives a 404.
        Web.Forget(Url("lonely"));
        var wait = AssetManager.LoadObject("lonely", "a", typeof(TextAsset));
        Until(() => !wait.KeepWaiting);
        // The wait tells only that the bundle item is gone; the status code has to be read from
        // the log.
        Assert.Equal("ABItem Not Exit", wait.Error);
        // An HTTP error status is logged as ERROR_2, while a failed connection is logged as
        // ERROR_1.
        Assert.Contains(ModuleErrors, m => m.StartsWith($"AssetBundleProvider Request ERROR_2,URL={Url("lonely")}?v={AssetFixture.Md5("lonely")},ERROR=") && m.EndsWith(",respCode=404"));
        Assert.Contains(Errors, m => m == "AssetBundleProvider ERROR:404,bundleName=lonely");
        // A count of -1 means the bundle is no longer held at all, whereas 0 means it is held
        // without references.
        Assert.Equal(-1, Count("lonely"));
    }

    [Fact]
    public void A_dependency_whose_download_fails_is_named_after_its_error()
    {
        // Both loads below depend on shared, so this one failure ends them both.
        Web.FailConnection(Url("shared"), "no route");
        var wait = AssetManager.LoadObject(new AssetID("actor/hero.prefab", "hero"), typeof(GameObject));
        var level = AssetManager.LoadLevel(new AssetID("levels/arena", "arena"), SceneLoadMode.Additive, false);
        Until(() => !wait.KeepWaiting && !level.KeepWaiting);
        // The dependency's own error comes first, then its name after the DEP mark.
        Assert.Equal("no route|DEP:shared", wait.Error);
        Assert.Equal("no route|DEP:shared", level.Error);
        Assert.Contains(ModuleErrors, m => m.StartsWith("AssetBundleProvider Request ERROR_1,URL=") && m.Contains(",ERROR=no route,"));
        // The object request unloaded its bundle at once; the level request gave its reference back.
        Assert.Equal(-1, Count("actor/hero.prefab"));
        Assert.Equal(0, Count("levels/arena"));
        Assert.Empty(WaitLoadLevel.additiveSet);
    }

    [Fact]
    public void A_body_that_is_not_a_bundle_is_reported_with_its_address()
    {
        // The file list vouches for the body (downloads are checked against it), yet it is no bundle.
        var body = Encoding.UTF8.GetBytes(new string('x', 100));
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
        var list = System.Text.Json.Nodes.JsonNode.Parse(AssetFixture.FileListJson)!;
        var record = list["datas"]!.AsArray().Single(d => (string)d!["bundleName"]! == "lonely")!;
        // Size and md5 are rewritten to fit the body, so the download checks pass and only the
        // reading of the bundle can fail.
        record["md5"] = md5;
        record["size"] = body.Length;
        UseFileList(list.ToJsonString());
        Web.Serve(Url("lonely"), body);
        var wait = AssetManager.LoadBundle("lonely");
        Until(() => !wait.KeepWaiting);
        // The version in the address is the rewritten md5, not the one from the fixture.
        string url = $"{Url("lonely")}?v={md5}";
        Assert.Equal("ABItem Not Exit", wait.Error);
        Assert.Contains(Errors, m => m == $"AssetBundleProvider ERROR:The asset at: {url} is not an asset bundle.,bundleName=lonely");
        Assert.Contains(Errors, m => m.Contains("bad signature"));
    }

    [Fact]
    public void A_single_level_load_cancels_waiting_additive_ones_and_takes_out_one_that_just_loaded()
    {
        // Holding the answers keeps the additive load waiting until the single one is asked for.
        Web.Hold = true;
        var additive = AssetManager.LoadLevel(new AssetID("levels/side", "side"), SceneLoadMode.Additive, false);
        var single = AssetManager.LoadLevel(new AssetID("levels/arena", "arena"), SceneLoadMode.Single, false);
        // The set is emptied by the request itself, before any frame runs.
        Assert.Empty(WaitLoadLevel.additiveSet);
        Web.Release();
        Web.Hold = false;
        Until(() => !additive.KeepWaiting && !single.KeepWaiting);
        Assert.Equal("Single level changed \"side\" in \"levels/side\"", additive.Error);
        Assert.Null(single.Error);
        Assert.Null(GameObject.Find("SideThing"));

        // An additive load that finishes after a single one was asked for is unloaded again.
        var late = AssetManager.LoadLevel(new AssetID("levels/side", "side"), SceneLoadMode.Additive, true);
        // Waits for the scene's object and not for late.KeepWaiting, because reading that property
        // moves the load on: the two reads below, with no frame between them, give true and then
        // false.
        Until(() => GameObject.Find("SideThing") != null);
        WaitLoadLevel.additiveSet.Clear(); // what a single-mode request does when it is made
        Assert.True(late.KeepWaiting);
        Assert.False(late.KeepWaiting);
        Assert.Equal("Single level changed \"side\" in \"levels/side\"", late.Error);
        // The unloading needs frames to take effect, so the object is looked for only afterwards.
        Frames(2, 0.02f);
        Assert.Null(GameObject.Find("SideThing"));
    }

    [Fact]
    public void An_additive_level_waits_while_a_single_one_is_queued()
    {
        Web.Hold = true;
        var single = AssetManager.LoadLevel(new AssetID("levels/arena", "arena"), SceneLoadMode.Single, false);
        var additive = AssetManager.LoadLevel(new AssetID("levels/side", "side"), SceneLoadMode.Additive, false);
        // Only the additive level's bundle is answered, so from here on the queued single level is
        // what holds it back.
        Web.Release(Url("levels/side"));
        Frames(10, 0.02f);
        Assert.True(additive.KeepWaiting);
        Assert.Null(GameObject.Find("SideThing"));
        Web.Hold = false;
        Web.Release();
        Until(() => !single.KeepWaiting && !additive.KeepWaiting);
        Assert.Null(additive.Error);
        Assert.NotNull(GameObject.Find("SideThing"));
        // Both objects exist, so the additive scene was added to the single one and not replaced
        // by it.
        Assert.NotNull(GameObject.Find("ArenaFloor"));
    }

    [Fact]
    public void Loads_of_a_disposed_manager_report_it()
    {
        // Keeps the download unanswered, so the load is still under way when the manager is
        // disposed.
        Web.Hold = true;
        var wait = AssetManager.Provider!.LoadBundleAsync("lonely", AssetFixture.Md5("lonely"))!;
        AssetManager.Dispose();
        // Dispose ends the wait directly; no frame is needed.
        Assert.Equal("AssetManager Disposed", wait.Error);
        Assert.False(wait.KeepWaiting);
    }

    [Fact]
    public void Without_a_disk_cache_its_operations_say_so_and_local_loads_fail()
    {
        Assert.Null(AssetManager.LoadLocalManifest("AssetBundle"));
        Assert.Equal("", AssetManager.CachePath);
        AssetManager.ClearCache();
        Assert.Equal("", AssetManager.LoadVersion());
        AssetManager.SaveVersion("1");
        AssetManager.LoadLocalBundleFileInfo();
        Assert.False(AssetManager.IsVersionCached("lonely"));
        // Seven calls give six messages, in the order of the calls: IsVersionCached just returns
        // false and logs nothing.
        Assert.Equal(new[]
        {
            "Can not load local manifest: AssetBundle", "Vantor Cache Disabled![CachePath]", "Vantor Cache Disabled![ClearCache]",
            "Vantor Cache Disabled![LoadVersion]", "Vantor Cache Disabled![SaveVersion]", "Vantor Cache Disabled![LoadLocalBundleFileInfo]",
        }, ModuleErrors);
        Assert.All(Log.Items, i => Assert.Equal("AssetManager", i.ModuleName));

        // Ignoring hashes needs a cache to load from: the provider has nothing to offer.
        AssetManager.IgnoreHashCheck = true;
        Assert.NotNull(AssetManager.LoadBundle("lonely").Error);
        Assert.Contains($"Load bundle lonely with hash {AssetFixture.Md5("lonely")} is failed.", ModuleErrors);
        // The synchronous form has no wait to carry an error, so failure shows as null.
        Assert.Null(AssetManager.LoadObjectSync("lonely", "a", typeof(TextAsset)));
    }

    [Fact]
    public void The_remote_manifest_callback_reports_a_manifest_that_could_not_be_asked_for()
    {
        // Starts as null, so a callback that never came, or came without an error, fails the
        // comparison.
        string? got = null;
        AssetManager.IgnoreHashCheck = true; // no cache: the unversioned load cannot start
        // The name carries no md5, yet the error is about the local manifest, because
        // IgnoreHashCheck turns the load to the cache.
        AssetManager.LoadRemoteManifest("AssetBundle_x", e => got = e);
        Frames(2, 0.02f);
        Assert.Equal("Can not load local manifest: AssetBundle_x", got);
    }
}
