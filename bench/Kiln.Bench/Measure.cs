using System.Diagnostics;

namespace Kiln.Bench;

/// <summary>
/// Times operations and counts what they allocate on this thread. Every case runs in rounds and
/// reports the median round with the spread of the rounds beside it:
/// "&lt;case&gt; &lt;ns per op&gt; ns/op &lt;bytes per op&gt; B/op [&lt;min&gt;-&lt;max&gt;]". A median moves less than a best
/// or a mean when the shared machine has a slow or a lucky spell.
/// </summary>
public static class Measure
{
    const int DefaultRounds = 9;

    /// <summary>
    /// Runs <paramref name="op"/> <paramref name="iterations"/> times in rounds, after a warm-up
    /// (a tenth of the iterations unless given), and prints one result line.
    /// </summary>
    public static void Case(string name, int iterations, Action op, int warmup = -1)
    {
        for (int i = 0, n = warmup < 0 ? Math.Max(iterations / 10, 1) : warmup; i < n; i++) op();
        int rounds = Math.Min(DefaultRounds, iterations);
        var ns = new double[rounds];
        long bytes = 0;
        int done = 0;
        for (int r = 0; r < rounds; r++)
        {
            int n = (iterations - done) / (rounds - r);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) op();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            ns[r] = Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / n;
            done += n;
        }
        Report(name, ns, (double)bytes / done);
    }

    /// <summary>A case measured once (no rounds): the line without a spread.</summary>
    public static void Report(string name, double nsPerOp, double bytesPerOp) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {nsPerOp:F1} ns/op {bytesPerOp:F1} B/op"));

    /// <summary>The median of the rounds' figures, with their lowest and highest.</summary>
    public static void Report(string name, IReadOnlyList<double> nsPerOpByRound, double bytesPerOp)
    {
        var sorted = nsPerOpByRound.Order().ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        Console.WriteLine(FormattableString.Invariant($"{name} {median:F1} ns/op {bytesPerOp:F1} B/op [{sorted[0]:F1}-{sorted[^1]:F1}]"));
    }

    /// <summary>
    /// Runs the cases in turns, <paramref name="warmups"/> untimed rounds and then
    /// <paramref name="rounds"/> timed ones, so that a slow spell of the machine hits them alike;
    /// each round starts with the next case (the order moves round by round), and each case does
    /// <paramref name="ops"/> operations a run and reports its median round.
    /// </summary>
    public static void MedianOfRounds(int rounds, int ops, params (string name, Action body)[] cases) =>
        MedianOfRounds(rounds, 2, ops, cases);

    /// <summary>The earlier name of <see cref="MedianOfRounds(int, int, (string name, Action body)[])"/>, kept for the groups that use it: it reports the median too.</summary>
    public static void BestOfRounds(int rounds, int ops, params (string name, Action body)[] cases) =>
        MedianOfRounds(rounds, 2, ops, cases);

    public static void MedianOfRounds(int rounds, int warmups, int ops, params (string name, Action body)[] cases)
    {
        var ns = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        for (int round = 0; round < warmups + rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (round + k) % cases.Length;
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                cases[c].body();
                long t1 = Stopwatch.GetTimestamp();
                if (round < warmups) continue;
                bytes[c] += GC.GetAllocatedBytesForCurrentThread() - b0;
                ns[c].Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / ops);
            }
        for (int c = 0; c < cases.Length; c++) Report(cases[c].name, ns[c], (double)bytes[c] / ((long)ops * rounds));
    }
}
