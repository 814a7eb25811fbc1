using System.Diagnostics;

namespace Kiln.Bench;

/// <summary>Times an operation and counts what it allocates on this thread.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="op"/> <paramref name="iterations"/> times after a warm-up and prints one result line.</summary>
    public static void Case(string name, int iterations, Action op, int warmup = -1)
    {
        for (int i = 0, n = warmup < 0 ? Math.Max(iterations / 10, 1) : warmup; i < n; i++) op();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) op();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Report(name, sw.Elapsed.TotalNanoseconds / iterations, (double)bytes / iterations);
    }

    public static void Report(string name, double nsPerOp, double bytesPerOp) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {nsPerOp:F1} ns/op {bytesPerOp:F1} B/op"));

    /// <summary>
    /// Runs the cases in turns, one warm-up round and then <paramref name="rounds"/> timed ones, so that a
    /// slow spell of the machine hits them alike; each case does <paramref name="ops"/> operations a run
    /// and reports its best round.
    /// </summary>
    public static void BestOfRounds(int rounds, int ops, params (string name, Action body)[] cases)
    {
        var best = cases.Select(_ => double.MaxValue).ToArray();
        var bestBytes = new double[cases.Length];
        for (int round = 0; round <= rounds; round++)
            for (int c = 0; c < cases.Length; c++)
            {
                GC.Collect();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                cases[c].body();
                sw.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                double ns = sw.Elapsed.TotalNanoseconds / ops;
                if (round > 0 && ns < best[c]) { best[c] = ns; bestBytes[c] = (double)bytes / ops; }
            }
        for (int c = 0; c < cases.Length; c++) Report(cases[c].name, best[c], bestBytes[c]);
    }
}
