using System.Text;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// Bundle reading: opening a 1,000-asset, 10 MB bundle from memory against reading its bytes from
/// disk; loading small data assets from an open bundle (each load a first load, so nothing is
/// served from the bundle's cache); and the full fuzzing run of the reader (100,000 mutated files).
/// </summary>
public static class BundleBench
{
    [ContentType("Bench.Small")]
    sealed class Small : DataAsset
    {
#pragma warning disable CS0649 // set by the bundle reader
        public int Count;
        public float Speed;
        public bool On;
        public Vector3 Offset;
#pragma warning restore CS0649
    }

    public static void Run()
    {
        EngineLog.Echo = null;
        Engine.Reset();
        ContentTypes.Register<Small>("Bench.Small");

        var rng = new Random(7);
        var assets = new List<(AssetKind, string, string, byte[])>();
        for (int i = 0; i < 1000; i++)
        {
            var payload = new byte[10_000 + rng.Next(500)];
            rng.NextBytes(payload);
            assets.Add((AssetKind.Text, $"Assets/Data/part{i / 100}/blob{i:D4}.bytes", "", payload));
        }
        var big = BundleFormat.Write("bench/big", assets);
        string path = Path.Combine(Path.GetTempPath(), $"kiln-bench-bundle-{Environment.ProcessId}");
        File.WriteAllBytes(path, big);
        try
        {
            Measure.Case("read-bytes", 300, () => File.ReadAllBytes(path));
            Measure.Case("open-bundle", 300, () =>
            {
                if (!AssetBundle.TryOpen(big, out var b, out var error)) throw new InvalidOperationException(error);
                b!.Unload(false);
            });
        }
        finally { File.Delete(path); }

        // One data asset per load, each loaded for the first time.
        const int loads = 220_000;
        var small = Encoding.UTF8.GetBytes("""{"Count":12,"Speed":2.5,"On":true,"Offset":[1,2,3]}""");
        var many = new List<(AssetKind, string, string, byte[])>(loads);
        for (int i = 0; i < loads; i++) many.Add((AssetKind.Data, $"s{i}.asset", "Bench.Small", small));
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write("bench/small", many))!;
        var names = Enumerable.Range(0, loads).Select(i => $"s{i}.asset").ToArray();
        int next = 0;
        Measure.Case("load-asset", 200_000, () => bundle.LoadAsset(names[next++], typeof(Small)), warmup: 20_000);
        bundle.Unload(true);

        var sample = BundleFuzzer.SampleBundle();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var report = BundleFuzzer.Run(sample, 100_000, 20260101);
        Measure.Report("fuzz-100k", clock.Elapsed.TotalNanoseconds / report.Files, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / report.Files);
        Console.Error.WriteLine($"fuzz: {report}");
        Engine.Reset();
    }
}
