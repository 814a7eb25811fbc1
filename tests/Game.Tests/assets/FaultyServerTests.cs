/*
 * Runs the asset manager's download path against a local HTTPS server that can be told to
 * misbehave, and checks that each bundle arrives intact, is retried, or ends with an error.
 * TwentyBundles packs the content and starts the server once; server, counts and faults are then
 * shared by the tests, so the constructor and Dispose reset them around each one. A test calls
 * AssetManagerUp while no faults are set, then sets a FaultPlan, starts its loads and steps frames
 * until the waits end. The log collected by the ListAppender tells whether a retry or a timeout
 * took place.
 */
using Kiln.Pack;
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// <summary>Twenty bundles of a few kilobytes, each with its own text, served by the local content server over HTTPS.</summary>
public sealed class TwentyBundles : IAsyncLifetime
{
    public const int Count = 20;
    public string OutDir { get; private set; } = "";
    public PackResult Result { get; private set; } = null!;
    public ContentServer Server { get; private set; } = null!;
    /// <summary>
    /// Expected text of data.txt by full bundle name, such as set/b03; loaded bundles are compared
    /// with it.
    /// </summary>
    public readonly Dictionary<string, string> Texts = new();

    /// <summary>
    /// D2 pads the index to two digits, so 3 gives set/b03. InitializeAsync builds its folders by
    /// the same pattern, and the two must stay in step for the names to match the packed bundles.
    /// </summary>
    public static string Name(int i) => $"set/b{i:D2}";

    public async Task InitializeAsync()
    {
        string root = Directory.CreateTempSubdirectory("kiln-twenty-").FullName;
        // The fixed seed makes the texts the same from run to run.
        var rng = new Random(20);
        for (int i = 0; i < Count; i++)
        {
            string folder = Path.Combine(root, "content", "bundles", "set", $"b{i:D2}");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "bundle.json"), "{}");
            // The index at the end keeps the texts distinct, so a bundle delivered in place of
            // another would fail the comparison.
            string text = string.Concat(Enumerable.Range(0, 300).Select(_ => (char)('a' + rng.Next(26)))) + $" #{i}";
            File.WriteAllText(Path.Combine(folder, "data.txt"), text);
            Texts[Name(i)] = text;
        }
        OutDir = Path.Combine(root, "out");
        Result = ContentPacker.Pack(Path.Combine(root, "content"), OutDir);
        // The server serves the packer's output folder, so packing has to come first.
        Server = await ContentServer.StartAsync(new ServeOptions { ContentDir = OutDir });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public class FaultyServerTests : GameTest, IClassFixture<TwentyBundles>
{
    readonly TwentyBundles content;
    readonly ListAppender log = new();

    public FaultyServerTests(TwentyBundles content)
    {
        this.content = content;
        LogSystem.AddAppender(log);
        StartFirstScene();
        // The fixture outlives the test, so faults and counts left by an earlier one are cleared
        // here.
        content.Server.Faults = FaultPlan.None;
        content.Server.ResetCounts();
    }

    public override void Dispose()
    {
        // The asset manager's state and the pinned certificate are static and would otherwise leak
        // into the next test.
        AssetManager.ResetForTests();
        HttpWebBackend.PinnedCertificate = null;
        content.Server.Faults = FaultPlan.None;
        LogSystem.RemoveAppender(log);
        base.Dispose();
    }

    /// Steps frames until done; between frames the thread gives way to the transfers. Game time
    /// moves only by <paramref name="dt"/>, so nothing times out while the test waits for the network.
    static void Pump(Func<bool> done, float dt = 0, Action? eachFrame = null)
    {
        // The limit of 60 s is wall-clock time, so a hang ends the test even when dt is 0. The
        // condition is evaluated several times a frame and once more after the loop, so it must
        // bear being called repeatedly.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 60)
        {
            Engine.Step(dt);
            eachFrame?.Invoke();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the downloads did not end in time");
    }

    /// A fresh asset manager with the manifest and the file list of the twenty bundles.
    void AssetManagerUp(int workers, int retries)
    {
        AssetManager.ResetForTests();
        WebRequest.Backend = new DefaultWebBackend();
        // Backend and pin are set before LoadRemoteManifest sends the first HTTPS request.
        HttpWebBackend.PinnedCertificate = content.Server.CertificatePin;
        AssetManager.Init(false);
        // With the hash appended, a bundle is requested as its name, an underscore and its md5;
        // the tests that script a fault for one path build it the same way.
        AssetManager.UrlAppendHash = true;
        AssetManager.DownloadingURL = content.Server.ContentUrl();
        AssetManager.DefualtUrlVariant = "1";
        AssetManager.DownloadWorkerCount = workers;
        AssetManager.FailRetryCount = retries;
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + content.Result.ManifestHash)!;
        Pump(() => !manifest.KeepWaiting);
        // Asked for only after the manifest wait has ended, so the two loads never overlap.
        var list = AssetManager.LoadBundleFileInfo(content.Result.FileListHash);
        Pump(() => !list.KeepWaiting);
        Assert.True(AssetManager.HasManifest && list.Error == null, list.Error);
    }

    static void UnloadAll()
    {
        // Goes over all twenty names, also after tests that loaded only one or ten of them.
        for (int i = 0; i < TwentyBundles.Count; i++) AssetManager.UnloadAsseBundleImmediate(TwentyBundles.Name(i));
    }

    [Fact]
    public void Two_hundred_seeded_runs_load_each_bundle_intact_or_report_its_failure()
    {
        int loaded = 0, failed = 0, retried = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            // Faults are off at this point, because the end of each round clears them, so the
            // manifest and the file list get through.
            AssetManagerUp(workers: 4, retries: 2);
            content.Server.ResetCounts();
            // The loop's number seeds the plan, so each round draws its own faults. Applies limits
            // them to paths under set/, where the bundles are. A 20 ms stall only delays an
            // answer, as game time stands still in this test.
            content.Server.Faults = new FaultPlan(seed)
            {
                Drop = 0.04, ServerError = 0.02, Truncate = 0.04, FlipBytes = 0.06, Garbage = 0.03, Stall = 0.02,
                StallFor = TimeSpan.FromMilliseconds(20),
                Applies = path => path.StartsWith("set/", StringComparison.Ordinal),
            };
            var queue = AssetManager.Provider!.Queue;
            var waits = Enumerable.Range(0, TwentyBundles.Count).Select(i => AssetManager.LoadBundle(TwentyBundles.Name(i))).ToArray();
            // The client's own count of running downloads is checked after each frame; the
            // server's peak is checked separately once the round is over.
            Pump(() => waits.All(w => !w.KeepWaiting), eachFrame: () => Assert.InRange(queue.RunningCount, 0, 4));

            foreach (var w in waits)
            {
                if (string.IsNullOrEmpty(w.Error))
                {
                    loaded++;
                    // Comparing the whole text catches a damaged body that was accepted as a
                    // bundle.
                    Assert.Equal(content.Texts[w.bundleName], w.AssetBundle!.LoadAsset<TextAsset>("data.txt")!.Text);
                }
                else
                {
                    failed++;
                    Assert.Null(w.AssetBundle);
                }
            }
            // The lower bound of 1 proves that requests reached the server at all.
            Assert.InRange(content.Server.MaxInFlight, 1, 4);
            retried += log.Items.Count(i => i.Message.StartsWith("FailRetryCount,URL="));
            // Cleared so that the next round doesn't count these retries again.
            log.Items.Clear();
            content.Server.Faults = FaultPlan.None;
            UnloadAll();
        }
        // Each wait is counted once, as loaded or failed, which makes 4000. Requiring more than
        // 3500 loaded therefore allows at most 499 failures.
        Assert.Equal(200 * TwentyBundles.Count, loaded + failed);
        // The faults did hit: some downloads were retried, a few failed for good.
        Assert.True(retried > 200 && failed > 0 && loaded > 3500, $"loaded {loaded}, failed {failed}, retried {retried}");
    }

    [Fact]
    public void No_more_downloads_reach_the_server_at_once_than_there_are_workers()
    {
        AssetManagerUp(workers: 2, retries: 0);
        // Drops the manifest and file list requests from the counts checked below.
        content.Server.ResetCounts();
        // A rate of 1 stalls each answer for 30 ms, so downloads overlap long enough for the peak
        // to reach the worker count.
        content.Server.Faults = new FaultPlan(1) { Stall = 1, StallFor = TimeSpan.FromMilliseconds(30) };
        var waits = Enumerable.Range(0, 10).Select(i => AssetManager.LoadBundle(TwentyBundles.Name(i))).ToArray();
        Pump(() => waits.All(w => !w.KeepWaiting));
        Assert.All(waits, w => Assert.Null(w.Error));
        Assert.Equal(2, content.Server.MaxInFlight);
        // Ten bundles without retries make exactly ten requests, so none was asked for twice.
        Assert.Equal(10, content.Server.Requests);
        UnloadAll();
    }

    [Fact]
    public void A_stalled_answer_times_out_and_the_retry_loads_the_bundle()
    {
        AssetManagerUp(workers: 4, retries: 1);
        AssetManager.DownloadStallTimeout = 1;
        string path = TwentyBundles.Name(0) + "_" + content.Result.Bundles.Single(b => b.Name == TwentyBundles.Name(0)).Md5;
        // The scripted stall has no end, so only the client's timeout can finish the first try.
        content.Server.Faults = new FaultPlan(1) { StallFor = Timeout.InfiniteTimeSpan }.Script(path, Fault.Stall);
        var wait = AssetManager.LoadBundle(TwentyBundles.Name(0));
        // Game time passes only until the retry has gone out; the retry's answer is then waited for without it.
        Pump(() => log.Items.Any(i => i.Message.StartsWith("FailRetryCount,URL=")), dt: 0.25f);
        Assert.Contains(log.Items, i => i.Message.Contains(",ERROR=Request timeout: nothing received for 1 s,"));
        Pump(() => !wait.KeepWaiting);
        Assert.Null(wait.Error);
        Assert.Equal(content.Texts[TwentyBundles.Name(0)], wait.AssetBundle!.LoadAsset<TextAsset>("data.txt")!.Text);
        UnloadAll();
    }

    [Fact]
    public void A_slow_answer_is_not_timed_out_by_frames_that_run_faster_than_real_time()
    {
        // With no retries, a false timeout would show up directly as the wait's error.
        AssetManagerUp(workers: 4, retries: 0);
        AssetManager.DownloadStallTimeout = 1;
        string path = TwentyBundles.Name(0) + "_" + content.Result.Bundles.Single(b => b.Name == TwentyBundles.Name(0)).Md5;
        // The stall lasts 400 ms of real time, under the 1 s limit, while two frames of 0.5 s
        // already add up to that limit in game time.
        content.Server.Faults = new FaultPlan(1) { StallFor = TimeSpan.FromMilliseconds(400) }.Script(path, Fault.Stall);
        var wait = AssetManager.LoadBundle(TwentyBundles.Name(0));
        // Frames of half a second each, as a fixed-delta run makes them, with the wall clock's time
        // as their real time: the stall's second of frame time passes in a few milliseconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (wait.KeepWaiting && clock.Elapsed.TotalSeconds < 60)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The second argument is the real time since the last frame. Pump passes only dt,
            // hence the loop written out here.
            Engine.Step(0.5f, (float)(now - last));
            last = now;
            Thread.Sleep(1);
        }
        Assert.Null(wait.Error);
        Assert.DoesNotContain(log.Items, i => i.Message.Contains("Request timeout"));
        Assert.Equal(content.Texts[TwentyBundles.Name(0)], wait.AssetBundle!.LoadAsset<TextAsset>("data.txt")!.Text);
        UnloadAll();
    }
}
