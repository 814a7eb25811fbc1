/*
 * Follows bundles through the asset manager, from download and dependencies through reference
 * counts and delayed release to disposal. Tests hold back web answers to freeze a load between two
 * steps, step frames to move the manager on, then compare counts and open bundles. A bundle whose
 * count falls to 0 stays open for 30 seconds, so tests step 29 or 31 one-second frames to land on
 * either side of that limit. A ReleaseTimeLeft of -1 means that no release timer is running.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

public class BundleLoadTests : AssetTest
{
    [Fact]
    public void The_remote_manifest_is_read_and_its_bundle_let_go()
    {
        Assert.Equal(AssetFixture.Result.Bundles.Select(b => b.Name).Order(), AssetManager.Manifest!.GetAllAssetBundles());
        // The manifest came out of a bundle of its own, which must leave neither an entry nor an
        // open bundle behind.
        Assert.Equal(0, AssetManager.ABCount);
        Assert.False(IsOpen("AssetBundle"));
        Assert.Contains($"{AssetFixture.Cdn}/AssetBundle_{AssetFixture.Result.ManifestHash}", Web.Requests);
    }

    [Fact]
    public void A_template_loads_by_asset_id_after_its_dependency_and_the_dependency_stays_counted()
    {
        // While Hold is set, requests are recorded but stay unanswered until Release, which lets
        // the test choose the order in which the two bundles arrive.
        Web.Hold = true;
        var wait = AssetManager.LoadObject(new AssetID("actor/hero.prefab", "hero"), typeof(GameObject));
        Until(() => Web.HeldCount == 2);
        // Skip passes over the manifest request made by the constructor, and the split drops the
        // "?v=" part that the next line checks.
        Assert.Equal(new[] { Url("actor/hero.prefab"), Url("shared") }, Web.Requests.Skip(1).Select(u => u.Split('?')[0]));
        Assert.EndsWith("?v=" + AssetFixture.Md5("shared"), Web.Requests.Last());

        Web.Release(Url("actor/hero.prefab"));
        Until(() => Bundles.GetEntry("actor/hero.prefab")!.Bundle != null);
        Frames(5, 0.02f);
        Assert.True(wait.KeepWaiting); // the template's bundle is in, its dependency is not
        Web.Release();
        Until(() => !wait.KeepWaiting);

        Assert.Null(wait.Error);
        var hero = wait.GetObject<GameObject>()!;
        Assert.True(hero.IsTemplate);
        var holder = hero.GetComponent<Holder>()!;
        Assert.Equal(3, holder.Power);
        Assert.Equal("UI/Standard", holder.Look!.ShaderName);
        Assert.Equal(2, holder.Look.GetTexture("_Image")!.Width);
        // The request gave its reference back; the dependency keeps the one the load took.
        Assert.Equal((0, 1), (Count("actor/hero.prefab"), Count("shared")));
        // Compared to one decimal place, so a 0.02 s frame that has already run, leaving 29.98,
        // still passes.
        Assert.Equal(30f, Bundles.GetEntry("actor/hero.prefab")!.ReleaseTimeLeft, 1);
        Assert.Equal(-1f, Bundles.GetEntry("shared")!.ReleaseTimeLeft);
    }

    [Fact]
    public void Data_assets_and_levels_load_by_asset_id()
    {
        var stats = AssetManager.LoadObject(new AssetID("shared", "stats"), typeof(DataAsset));
        var level = AssetManager.LoadLevel(new AssetID("levels/arena", "arena"), SceneLoadMode.Single, false);
        Until(() => !stats.KeepWaiting && !level.KeepWaiting);
        Assert.Equal((7, "boss"), (stats.GetObject<Stats>()!.Level, stats.GetObject<Stats>()!.Title));
        Assert.Null(level.Error);
        var floor = GameObject.Find("ArenaFloor")!;
        var look = AssetManager.LoadObjectSync("shared", "look", typeof(Material));
        // The level's reference and the direct load must yield the same material instance, not two
        // copies of it.
        Assert.Same(look, floor.GetComponent<Holder>()!.Look);
        Assert.Equal("arena", Scenes.ActiveScene.Name);
        // The data request gave back its own reference; the level's dependency keeps one.
        Assert.Equal(1, Count("shared"));
        Assert.Empty(WaitLoadLevel.singleQueue);
    }

    [Fact]
    public void A_synchronous_level_load_completes_one_poll_after_it_was_issued()
    {
        var level = AssetManager.LoadLevel("levels/side", "side.scene", SceneLoadMode.Additive, true);
        // Waits on the scene object and not on the request, because reading KeepWaiting is itself
        // the poll that moves the request on. The two reads below have no frame between them: the
        // first still reports waiting and the second reports completion.
        Until(() => GameObject.Find("SideThing") != null);
        Assert.True(level.KeepWaiting);
        Assert.False(level.KeepWaiting);
        Assert.Null(level.Error);
        Assert.Equal(0, Count("levels/side"));
    }

    [Fact]
    public void Released_bundles_unload_after_the_delay_unless_retained_again_and_resident_ones_never()
    {
        // Set before the loads; the prefix covers "levels/side" but not "lonely", so the two can
        // be compared under the same releases.
        AssetManager.AddResidentBundlePrefix("levels/");
        var a = AssetManager.LoadBundle("lonely");
        var b = AssetManager.LoadBundle("lonely");
        var r = AssetManager.LoadBundle("levels/side");
        Until(() => !a.KeepWaiting && !b.KeepWaiting && !r.KeepWaiting);
        Assert.Equal("lonely", a.AssetBundle!.Name);
        Assert.Equal(2, Count("lonely"));

        AssetManager.UnloadAsseBundle("lonely");
        // Two loads made the count 2, so the first release leaves 1 and this one brings it to 0
        // and starts the timer.
        AssetManager.UnloadAsseBundle("lonely");
        AssetManager.UnloadAsseBundle("levels/side");
        Frames(29, 1f);
        Assert.True(IsOpen("lonely"));
        _ = AssetManager.LoadBundle("lonely"); // within the delay: the timer stops
        // These frames bring the total to 34 seconds since the release, past the 30 second limit,
        // so the bundle is open just because the new load stopped the timer.
        Frames(5, 1f);
        Assert.True(IsOpen("lonely"));
        Assert.Equal((1, -1f), (Count("lonely"), Bundles.GetEntry("lonely")!.ReleaseTimeLeft));

        AssetManager.UnloadAsseBundle("lonely");
        Frames(31, 1f);
        Assert.False(IsOpen("lonely"));
        // The entry goes with the bundle, whereas the resident bundle below keeps both its entry
        // and its open state at count 0.
        Assert.Equal(-1, Count("lonely"));
        Assert.True(IsOpen("levels/side"));
        Assert.Equal(0, Count("levels/side"));
    }

    [Fact]
    public void A_release_of_a_bundle_still_loading_is_applied_once_it_has_loaded()
    {
        Web.Hold = true;
        var wait = AssetManager.LoadBundle("lonely");
        // The release is accepted, but the count stays 1 while the download is held; it drops to 0
        // when the load ends, and the usual delay starts from there.
        Assert.True(AssetManager.UnloadAsseBundle("lonely"));
        Assert.Equal(1, Count("lonely"));
        Web.Hold = false;
        Web.Release();
        Until(() => !wait.KeepWaiting);
        Assert.Equal(0, Count("lonely"));
        Frames(31, 1f);
        Assert.False(IsOpen("lonely"));
    }

    [Fact]
    public void A_failed_dependency_gives_back_the_dependencies_already_taken_and_leaves_no_bundle_open()
    {
        // The manifest still names shared as a dependency of needy, but the file list no longer
        // knows it. Lonely is taken first, then shared fails, so the load reports its error before
        // any frame has run.
        UseFileList(AssetFixture.FileListWithout("shared"));
        var wait = AssetManager.LoadObject("needy", "b", typeof(TextAsset));
        Assert.Equal("Load asset bundle needy:b failed.", wait.Error);
        Assert.Contains("Mssing dependency bundle shared.", ModuleErrors);
        Assert.Equal(-1, Count("needy"));
        Frames(20, 0.02f); // both downloads end; needy's with nobody holding it
        Assert.False(IsOpen("needy"));
        // The reference taken on lonely was given back, so its entry waits out the normal delay,
        // while needy's entry is already gone.
        Assert.Equal(0, Count("lonely"));
        Frames(31, 1f);
        Assert.False(IsOpen("lonely"));
        Assert.Equal(0, AssetManager.ABCount);
    }

    [Fact]
    public void A_download_of_an_abandoned_bundle_is_closed_while_a_new_load_of_it_keeps_its_own()
    {
        Web.Hold = true;
        AssetManager.LoadBundle("lonely");
        // Gives the download time to start, so that the immediate unload drops the entry while its
        // request is still running.
        Frames(3, 0.02f);
        Assert.True(AssetManager.UnloadAsseBundleImmediate("lonely"));
        var again = AssetManager.LoadBundle("lonely"); // shares the running download
        Web.Release();
        Until(() => !again.KeepWaiting);
        Frames(3, 0.02f);
        Assert.Null(again.Error);
        // Closing the result for the abandoned load must not close the bundle handed to the new
        // one, and the count of 1 belongs to the new load alone.
        Assert.True(again.AssetBundle!.IsLoaded);
        Assert.Equal(1, Count("lonely"));
    }

    [Fact]
    public void Callback_loads_report_through_the_tick_and_failures_at_once()
    {
        var got = new List<string>();
        AssetManager.LoadObject(new AssetID("lonely", "a"), typeof(TextAsset), (o, e) => got.Add(((TextAsset)o!).Text + "|" + e));
        AssetManager.LoadObject(new AssetID("nowhere", "x"), typeof(TextAsset), (o, e) => got.Add((o == null) + "|" + e));
        AssetManager.LoadBundle("nowhere", (e, b) => got.Add(e + "|" + (b == null)));
        // No frame has run yet: both failures called back inside the load calls, ahead of the
        // success that was requested first.
        Assert.Equal(new[] { "True|Load asset bundle nowhere:x failed.", "LoadBundle::Load asset bundle nowhere failed.|True" }, got);
        Until(() => got.Count == 3);
        Assert.Equal("alone|", got[2]);
    }

    [Fact]
    public void Callback_loads_made_one_after_another_each_complete_once_with_their_own_asset()
    {
        // The callback form's requests serve again once completed: loads in flight side by side,
        // a completion that loads again and one that throws must each still get their own answer.
        var got = new List<string>();
        void Text(string bundle, string name) => AssetManager.LoadObject(new AssetID(bundle, name), typeof(TextAsset), (o, e) =>
        {
            got.Add(((TextAsset)o!).Text);
            // Issues one more load from inside a completion, when a text is the second result to
            // arrive.
            if (got.Count == 2) Text("lonely", "a");
        });
        Text("lonely", "a");
        Text("needy", "b");
        int throws = 0;
        AssetManager.LoadObject(new AssetID("shared", "stats"), typeof(Stats), (o, e) =>
        {
            got.Add(((Stats)o!).Title + " " + throws);
            // A completion that throws is called again, so this one adds "boss 0", throws, and
            // then adds "boss 1". With the two first texts and the nested one that makes the five
            // results awaited below.
            if (throws++ == 0) throw new InvalidOperationException("completion failed");
        });
        Until(() => got.Count == 5);
        // Extra frames give a surplus completion the chance to show up as a sixth entry.
        Frames(3, 0.02f);
        Assert.Equal(new[] { "alone", "alone", "boss 0", "boss 1", "needs" }, got.Order());
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("completion failed"));
        Assert.Equal(0, Count("needy"));

        // Clearing the list also rearms the count check in Text, so a further load starts at the
        // second result; the wait ends on exactly three entries.
        got.Clear();
        for (int i = 0; i < 3; i++) Text(i == 1 ? "needy" : "lonely", i == 1 ? "b" : "a");
        Until(() => got.Count == 3);
        Assert.Equal(new[] { "alone", "alone", "needs" }, got.Order());
    }

    [Fact]
    public void Dispose_drops_waiting_callbacks_and_releases_every_bundle_once_loads_have_ended()
    {
        var called = false;
        // This bundle is loaded and not released by the test, so Dispose itself has to let it go.
        var held = AssetManager.LoadBundle("levels/side");
        Until(() => !held.KeepWaiting);
        Web.Hold = true;
        AssetManager.LoadObject(new AssetID("lonely", "a"), typeof(TextAsset), (_, _) => called = true);
        var dispose = AssetManager.Dispose();
        Assert.Null(AssetManager.Manifest);
        // Disposal finishes while the answer for lonely is still held. The release after it lets
        // that download end late, and the frames show that it neither calls back nor leaves a
        // bundle open.
        Until(() => !dispose.KeepWaiting);
        Web.Release();
        Frames(10, 0.02f);
        Assert.False(called);
        Assert.Equal(0, AssetManager.ABCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(Bundles.FileInfo);
    }

    [Fact]
    public void Item_details_list_each_entry_with_its_count_and_release_time()
    {
        Assert.Equal("", AssetManager.GetABItemDetails());
        var wait = AssetManager.LoadBundle("needy");
        Until(() => !wait.KeepWaiting);
        AssetManager.UnloadAsseBundle("needy");
        string details = AssetManager.GetABItemDetails();
        // No frame has run since the release, so the time left is still the full 30. Dependencies
        // follow on indented lines with their own counts.
        Assert.Contains("needy\trefCount=0\tRLSLT=30\n\tlonely\trefCount=1\tRLSLT=-1\n\tshared\trefCount=1\tRLSLT=-1\n\n", details);
        // Inside needy's block the lonely line is followed by shared, not by a blank line, so this
        // match proves that lonely has a block of its own.
        Assert.Contains("lonely\trefCount=1\tRLSLT=-1\n\n", details);
        Assert.Equal(AssetFixture.Result.Bundles.Single(b => b.Name == "needy").Size, AssetManager.GetBundleSize("needy"));
        Assert.Equal(0, AssetManager.GetBundleSize("nowhere"));
        var info = AssetManager.GetBundleInfo("needy");
        // All three bundles are open at this point, yet they are listed as uncached: being loaded
        // does not count as being cached.
        Assert.Equal(new[] { "needy", "lonely", "shared" }, info.UnCachedBundles);
        Assert.False(info.IsCached);
    }
}
