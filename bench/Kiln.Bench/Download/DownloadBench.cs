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
/// the same twenty files fetched by four parallel plain HttpClient GETs. One op is the whole set.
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

            for (int round = 0; round < 2; round++)
            {
                Measure.Case("raw-20", 20, () => FetchRaw(raw, urls), warmup: 3);
                Measure.Case("download-20", 20, layer.LoadAll, warmup: 3);
            }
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

    static void FetchRaw(HttpClient client, string[] urls)
    {
        int next = -1;
        var workers = Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
            {
                var body = await client.GetByteArrayAsync(urls[i]).ConfigureAwait(false);
                if (body.Length == 0) throw new InvalidOperationException("empty body");
            }
        })).ToArray();
        Task.WaitAll(workers);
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

        public void LoadAll()
        {
            var waits = new WaitLoadBundle[names.Length];
            for (int i = 0; i < names.Length; i++) waits[i] = AssetManager.LoadBundle(names[i]);
            Pump(() => Array.TrueForAll(waits, w => !w.KeepWaiting));
            foreach (var w in waits)
                if (!string.IsNullOrEmpty(w.Error) || w.AssetBundle == null) throw new InvalidOperationException("load failed: " + w.Error);
            foreach (var n in names) AssetManager.UnloadAsseBundleImmediate(n);
        }

        public void Dispose()
        {
            HttpWebBackend.PinnedCertificate = null;
            Engine.Reset();
        }
    }
}
