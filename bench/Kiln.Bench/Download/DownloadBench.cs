using System.Diagnostics;
using System.Security.Cryptography;
using Kiln.Pack;
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// Twenty 1 MB bundles from the local content server over HTTPS: through the asset layer with four
/// download workers (each body checked against its md5 and size, then opened as a bundle), next to
/// the same work done bare: four parallel plain HttpClient GETs, each body's size and md5 checked
/// against the file list on its worker, and each opened as a bundle. One op is the whole set.
/// Hashing 20 MB is most of what the check costs (about 1.6 ms a megabyte on this machine's MD5),
/// so a baseline without it would stand about 8 ms faster and hide nothing of ours.
/// </summary>
public static class DownloadBench
{
    const int Bundles = 20, Workers = 4, Size = 1 << 20;

    public static void Run()
    {
        EngineLog.Echo = null;
        string root = Directory.CreateTempSubdirectory("kiln-bench-download-").FullName;
        try
        {
            var rng = new Random(11);
            for (int i = 0; i < Bundles; i++)
            {
                string folder = Path.Combine(root, "content", "bundles", "big", $"b{i:D2}");
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "bundle.json"), "{}");
                var payload = new byte[Size - 256]; // the bundle's index brings it to about 1 MB
                rng.NextBytes(payload);
                File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), payload);
            }
            var packed = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
            using var server = new Served(Path.Combine(root, "out"));
            string[] urls = packed.Bundles.Select(b => $"{server.Content.ContentUrl()}/{b.Name}_{b.Md5}").ToArray();

            using var raw = new HttpClient(new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, server.Content.CertificatePin) },
            });
            var layer = new AssetLayer(server, packed);
            var expected = packed.Bundles.ToArray();

            // Both must open the same bundles, with the same assets (one at a time: a bundle opens once).
            var ours = layer.LoadAll(keep: true).Select(b => string.Join(",", b.GetAllAssetNames())).ToArray();
            layer.UnloadAll();
            var bare = FetchRaw(raw, urls, expected);
            for (int i = 0; i < Bundles; i++)
            {
                string b = string.Join(",", bare[i].GetAllAssetNames());
                if (ours[i] != b) throw new OutputMismatch($"download-20 and raw-20 differ in bundle {expected[i].Name}: [{ours[i]}] and [{b}]");
                bare[i].Unload(true);
            }

            Measure.MedianOfRounds(9, 2, 1,
                ("raw-20", () => { foreach (var b in FetchRaw(raw, urls, expected)) b.Unload(true); }),
                ("download-20", () => layer.LoadAll(keep: false)));
            layer.Dispose();
        }
        finally { Directory.Delete(root, true); }
    }

    sealed class Served : IDisposable
    {
        public readonly ContentServer Content;
        public Served(string dir) => Content = ContentServer.StartAsync(new ServeOptions { ContentDir = dir }).GetAwaiter().GetResult();
        public void Dispose() => Content.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static AssetBundle[] FetchRaw(HttpClient client, string[] urls, PackedBundle[] expected)
    {
        int next = -1;
        var bodies = new byte[urls.Length][];
        var workers = Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
            {
                var body = await client.GetByteArrayAsync(urls[i]).ConfigureAwait(false);
                if (body.Length != expected[i].Size || !string.Equals(Convert.ToHexStringLower(MD5.HashData(body)), expected[i].Md5, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("a body is not its version");
                bodies[i] = body;
            }
        })).ToArray();
        Task.WaitAll(workers);
        return bodies.Select(b => AssetBundle.LoadFromMemory(b) ?? throw new InvalidOperationException("not a bundle")).ToArray();
    }

    /// The asset manager set up as the start-up does it, over the bench's server.
    sealed class AssetLayer : IDisposable
    {
        readonly string[] names;

        public AssetLayer(Served server, PackResult packed)
        {
            Engine.Reset();
            Scenes.Load(new SceneData { Name = "bench" });
            WebRequest.Backend = new DefaultWebBackend();
            HttpWebBackend.PinnedCertificate = server.Content.CertificatePin;
            AssetManager.Init(false);
            AssetManager.UrlAppendHash = true;
            AssetManager.DownloadWorkerCount = Workers;
            AssetManager.DownloadingURL = server.Content.ContentUrl();
            AssetManager.DefualtUrlVariant = "1";
            var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + packed.ManifestHash)!;
            Pump(() => !manifest.KeepWaiting);
            var list = AssetManager.LoadBundleFileInfo(packed.FileListHash);
            Pump(() => !list.KeepWaiting);
            if (list.Error != null || !AssetManager.HasManifest) throw new InvalidOperationException("set-up failed: " + list.Error);
            names = packed.Bundles.Select(b => b.Name).ToArray();
        }

        static void Pump(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Engine.Step(0);
                if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("downloads did not end");
            }
        }

        /// Loads every bundle; unloads them again unless kept (then <see cref="UnloadAll"/> does).
        public AssetBundle[] LoadAll(bool keep)
        {
            var waits = new WaitLoadBundle[names.Length];
            for (int i = 0; i < names.Length; i++) waits[i] = AssetManager.LoadBundle(names[i]);
            Pump(() => Array.TrueForAll(waits, w => !w.KeepWaiting));
            var bundles = new AssetBundle[names.Length];
            for (int i = 0; i < waits.Length; i++)
                bundles[i] = string.IsNullOrEmpty(waits[i].Error) && waits[i].AssetBundle is { } b ? b : throw new InvalidOperationException("load failed: " + waits[i].Error);
            if (!keep) UnloadAll();
            return bundles;
        }

        public void UnloadAll()
        {
            foreach (var n in names) AssetManager.UnloadAsseBundleImmediate(n);
        }

        public void Dispose()
        {
            HttpWebBackend.PinnedCertificate = null;
            Engine.Reset();
        }
    }
}
