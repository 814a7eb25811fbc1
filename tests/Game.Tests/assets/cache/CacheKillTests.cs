using System.Diagnostics;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

/// <summary>
/// The child process of the kill test: a start of the asset layer with its cache on that fetches
/// the manifest, the file list and every bundle of a packed folder into the cache, and says
/// "started" once the cache is set up and "done" when everything is written.
/// </summary>
public static class CacheKillChild
{
    public const string Mode = "cache-writer-child";

    public static int Run(string[] args)
    {
        if (args.Length != 2) return 2;
        EngineLog.Echo = null;
        Engine.Reset();
        Vantor.Scheduler.ResetForTests();
        Vantor.Timer.ResetForTests();
        AssetManager.ResetForTests();
        Application.UserDataFolder = args[0];
        Application.StreamingAssetsFolder = Path.Combine(args[0], "no-streaming-assets");
        var content = new CacheContent(args[1]);
        var web = new MemoryWebBackend();
        content.ServeOn(web, CacheTest.Cdn);
        WebRequest.Backend = web;
        Scenes.Load(new SceneData { Name = "first" });
        AssetManager.Init(true);
        AssetManager.DownloadingURL = CacheTest.Cdn;
        Console.WriteLine("started");
        Console.Out.Flush();

        CacheTest.LoadManifestAndFileList(content);
        var waits = content.BundleNames.Select(AssetManager.UpdateBundle).ToList();
        CacheTest.Until(() => waits.All(w => !w.KeepWaiting), 120);
        foreach (var w in waits)
            if (w.Error != null) { Console.WriteLine("failed " + w.Error); return 1; }
        BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(60));
        Console.WriteLine("done");
        return 0;
    }
}

public sealed class CacheKillTests : CacheTest
{
    static string ThisAssembly => typeof(CacheKillTests).Assembly.Location;

    static Process StartChild(string dataDir, string outDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ThisAssembly);
        psi.ArgumentList.Add(CacheKillChild.Mode);
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(outDir);
        return Process.Start(psi)!;
    }

    /// Every file of the cache that is an entry (not a temporary file) equals what was downloaded.
    static void AssertEntriesIntact(string cacheRoot, CacheContent content, string run)
    {
        if (!Directory.Exists(cacheRoot)) return;
        var entries = content.CacheEntries();
        foreach (var f in Directory.EnumerateFiles(cacheRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(cacheRoot, f).Replace('\\', '/');
            if (rel.EndsWith(".temp", StringComparison.Ordinal)) continue;
            Assert.True(entries.TryGetValue(rel, out var source), $"{run}: unexpected cache file {rel}");
            Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(content.Bytes(source)), $"{run}: {rel} differs from the download");
        }
    }

    /// Whether a write was cut short: a temporary file is left in the cache folder.
    static bool PartialWriteLeft(string cacheRoot) =>
        Directory.Exists(cacheRoot) && Directory.EnumerateFiles(cacheRoot, "*.temp", SearchOption.AllDirectories).Any();

    [Fact]
    public void A_writer_killed_at_any_point_leaves_only_whole_entries_and_the_next_start_repairs_the_rest()
    {
        var content = CacheContent.Big.Value;
        // Kills that must land inside a write (a temporary file left behind), and the most tries for them.
        int wanted = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")) ? 20 : 5;
        int tries = wanted * 10;

        // A first child runs to its end: it must work at all, and its duration bounds the kill points.
        string full = Directory.CreateTempSubdirectory("kiln-cache-kill-").FullName;
        var clock = Stopwatch.StartNew();
        using (var p = StartChild(full, content.OutDir))
        {
            Assert.Equal("started", p.StandardOutput.ReadLine());
            clock.Restart();
            string rest = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the child did not end");
            Assert.True(p.ExitCode == 0, rest + p.StandardError.ReadToEnd());
            Assert.Contains("done", rest);
        }
        int span = Math.Max(1, (int)clock.ElapsedMilliseconds);
        AssertEntriesIntact(Path.Combine(full, "persistent", "AssetCache"), content, "full run");
        Assert.Equal(content.CacheEntries().Count, Directory.GetFiles(Path.Combine(full, "persistent", "AssetCache"), "*.ab", SearchOption.AllDirectories).Length);
        Directory.Delete(full, true);

        var rng = new Random(20261231);
        int inWrite = 0, run = 0;
        for (; run < tries && inWrite < wanted; run++)
        {
            string dir = Directory.CreateTempSubdirectory("kiln-cache-kill-").FullName;
            string root = Path.Combine(dir, "persistent", "AssetCache");
            try
            {
                using (var p = StartChild(dir, content.OutDir))
                {
                    Assert.Equal("started", p.StandardOutput.ReadLine());
                    // Every other kill point is a seeded instant within the span of a full run; the
                    // rest wait for a write to begin (its temporary file appears), then kill at once.
                    if (run % 2 == 0) p.WaitForExit(rng.Next(0, span));
                    else
                    {
                        var deadline = Stopwatch.StartNew();
                        while (!p.HasExited && !PartialWriteLeft(root) && deadline.ElapsedMilliseconds < 4L * span + 10_000) Thread.SpinWait(20);
                    }
                    if (!p.HasExited) p.Kill();
                    Assert.True(p.WaitForExit(30_000));
                }
                if (PartialWriteLeft(root)) inWrite++;
                AssertEntriesIntact(root, content, $"run {run}");

                // The next start downloads what is missing, and only that.
                int missing = content.CacheEntries().Keys.Count(e => !File.Exists(Path.Combine(root, e)));
                Application.UserDataFolder = dir;
                Restart(content);
                LoadManifestAndFileList(content);
                var waits = content.BundleNames.Select(AssetManager.UpdateBundle).ToList();
                Until(() => waits.All(w => !w.KeepWaiting), 60);
                Assert.All(waits, w => Assert.Null(w.Error));
                Assert.True(BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(60)));
                Assert.Equal(missing, Web.Requests.Length);
                AssertEntriesIntact(root, content, $"run {run}, repaired");
                Assert.All(content.CacheEntries().Keys, e => Assert.True(File.Exists(Path.Combine(root, e)), $"run {run}: {e} was not repaired"));
            }
            finally
            {
                Application.UserDataFolder = DataDir;
                Directory.Delete(dir, true);
            }
        }
        // Only kills inside a write show that a cut write never leaves a torn entry; a writer that
        // writes straight to the entry leaves no temporary file and so fails here every time.
        Assert.True(inWrite >= wanted, $"only {inWrite} of {run} kills landed during a write (a partial temporary file left), {wanted} wanted");
    }
}
