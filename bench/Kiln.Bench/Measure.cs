using System.Diagnostics;
using System.Runtime;

namespace Kiln.Bench;

/// <summary>
/// Times operations and counts what they allocate on this thread. Every case first warms up until
/// its rounds settle (see <see cref="WarmUp"/>), then runs in timed rounds and reports the median
/// round with the spread of the rounds beside it:
/// "&lt;case&gt; &lt;ns per op&gt; ns/op &lt;bytes per op&gt; B/op [&lt;min&gt;-&lt;max&gt;]". A median moves less than a best
/// or a mean when the shared machine has a slow or a lucky spell.
/// </summary>
public static class Measure
{
    const int DefaultRounds = 9;

    /// <summary>
    /// Runs <paramref name="op"/> <paramref name="iterations"/> times in timed rounds and prints one
    /// result line. Before them, rounds of the same size run untimed until they settle; a case whose
    /// operation cannot repeat without end (it fills a queue, it fetches a fixed set) gives
    /// <paramref name="warmup"/>, a fixed number of untimed operations, instead.
    /// </summary>
    public static void Case(string name, int iterations, Action op, int warmup = -1)
    {
        int rounds = Math.Min(DefaultRounds, iterations);
        if (warmup >= 0)
            for (int i = 0; i < warmup; i++) op();
        else
        {
            int n = Math.Max(iterations / rounds, 1);
            var settle = new WarmUp(name);
            while (!settle.Settled)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++) op();
                settle.Add(0, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / n);
            }
        }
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
        double median = Median(nsPerOpByRound, 0, nsPerOpByRound.Count);
        var sorted = nsPerOpByRound.Order().ToArray();
        Console.WriteLine(FormattableString.Invariant($"{name} {median:F1} ns/op {bytesPerOp:F1} B/op [{sorted[0]:F1}-{sorted[^1]:F1}]"));
    }

    internal static double Median(IReadOnlyList<double> values, int from, int count)
    {
        var sorted = new double[count];
        for (int i = 0; i < count; i++) sorted[i] = values[from + i];
        Array.Sort(sorted);
        return count % 2 == 1 ? sorted[count / 2] : (sorted[count / 2 - 1] + sorted[count / 2]) / 2;
    }

    /// <summary>
    /// Runs the cases in turns, untimed rounds until every case's rounds settle and then
    /// <paramref name="rounds"/> timed ones, so that a slow spell of the machine hits them alike;
    /// each round starts with the next case (the order moves round by round), and each case does
    /// <paramref name="ops"/> operations a run and reports its median round.
    /// </summary>
    public static void MedianOfRounds(int rounds, int ops, params (string name, Action body)[] cases) =>
        MedianOfRounds(rounds, 0, ops, cases);

    /// <summary>As above, with at least <paramref name="warmups"/> untimed rounds however soon the rounds settle.</summary>
    public static void MedianOfRounds(int rounds, int warmups, int ops, params (string name, Action body)[] cases)
    {
        var settle = new WarmUp(string.Join("/", cases.Select(c => c.name)), cases.Length);
        for (int round = 0; round < warmups || !settle.Settled; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (round + k) % cases.Length;
                long t0 = Stopwatch.GetTimestamp();
                cases[c].body();
                settle.Add(c, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / ops);
            }
        var ns = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (round + k) % cases.Length;
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                cases[c].body();
                long t1 = Stopwatch.GetTimestamp();
                bytes[c] += GC.GetAllocatedBytesForCurrentThread() - b0;
                ns[c].Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / ops);
            }
        for (int c = 0; c < cases.Length; c++) Report(cases[c].name, ns[c], (double)bytes[c] / ((long)ops * rounds));
    }

    /// <summary>The earlier name of <see cref="MedianOfRounds"/>, kept for the groups that use it: it reports the median too.</summary>
    public static void BestOfRounds(int rounds, int ops, params (string name, Action body)[] cases) =>
        MedianOfRounds(rounds, ops, cases);
}

/// <summary>
/// Decides when untimed rounds may end. The rounds of every case have settled when both hold:
/// the median of a case's last <see cref="Window"/> rounds moved less than 2% over its last
/// <see cref="Steps"/> rounds (a sliding median: one slow or lucky round hardly moves it, a trend
/// does), and the runtime compiled no method, on any thread, for the last <see cref="QuietTime"/>
/// of rounds: the tiered JIT moves hot code to its last tier on a background thread a while after
/// the calls counted up, so a steady median alone may still be the first tier's. A case that never
/// settles ends its warm-up after <see cref="Limit"/> and says so on the error stream, so a reader
/// knows that figure is less sure.
/// </summary>
public sealed class WarmUp
{
    public const int Window = 5, Steps = 2;
    public const double Tolerance = 0.02;
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(300), Limit = TimeSpan.FromSeconds(30);

    readonly string name;
    readonly List<double>[] rounds;
    readonly long start = Stopwatch.GetTimestamp();
    long compiled = JitInfo.GetCompiledMethodCount(), quietSince = Stopwatch.GetTimestamp();

    public WarmUp(string name, int cases = 1)
    {
        this.name = name;
        rounds = new List<double>[cases];
        for (int i = 0; i < cases; i++) rounds[i] = new List<double>();
    }

    /// <summary>Untimed rounds so far, over all cases.</summary>
    public int Count { get; private set; }

    /// <summary>Notes one untimed round of case <paramref name="caseIndex"/>, in ns per operation.</summary>
    public void Add(int caseIndex, double nsPerOp)
    {
        rounds[caseIndex].Add(nsPerOp);
        Count++;
        long now = JitInfo.GetCompiledMethodCount();
        if (now != compiled) { compiled = now; quietSince = Stopwatch.GetTimestamp(); }
    }

    public bool Settled
    {
        get
        {
            if (Stopwatch.GetElapsedTime(start) > Limit)
            {
                Console.Error.WriteLine($"{name}: the warm-up rounds did not settle in {Limit.TotalSeconds:F0} s; timing them as they are");
                return true;
            }
            if (Stopwatch.GetElapsedTime(quietSince) < QuietTime) return false;
            foreach (var r in rounds)
            {
                if (r.Count < Window + Steps) return false;
                double last = Measure.Median(r, r.Count - Window, Window), before = Measure.Median(r, r.Count - Window - Steps, Window);
                if (Math.Abs(last - before) > Tolerance * before) return false;
            }
            return true;
        }
    }
}

/// <summary>
/// The outputs of a pair, compared before either is timed: a case and its baseline must do the same
/// work with the same result. A mismatch throws <see cref="OutputMismatch"/>, which fails the group
/// with the first difference.
/// </summary>
public static class Outputs
{
    /// <summary>Element by element, with <paramref name="same"/> (default: equality) and <paramref name="show"/> for the message.</summary>
    public static void Agree<T>(string pair, IReadOnlyList<T> ours, IReadOnlyList<T> baseline, Func<T, T, bool>? same = null, Func<T, string>? show = null)
    {
        same ??= EqualityComparer<T>.Default.Equals;
        show ??= v => v?.ToString() ?? "null";
        for (int i = 0; i < Math.Min(ours.Count, baseline.Count); i++)
            if (!same(ours[i], baseline[i]))
                throw new OutputMismatch($"{pair}: the outputs differ first at [{i}]: ours {show(ours[i])}, the baseline's {show(baseline[i])}");
        if (ours.Count != baseline.Count)
            throw new OutputMismatch($"{pair}: ours gives {ours.Count} outputs, the baseline {baseline.Count}");
    }

    /// <summary>Numbers that agree within <paramref name="tolerance"/> (absolute).</summary>
    public static void Agree(string pair, IReadOnlyList<float> ours, IReadOnlyList<float> baseline, float tolerance) =>
        Agree(pair, ours, baseline, (a, b) => MathF.Abs(a - b) <= tolerance, v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One value each.</summary>
    public static void Agree<T>(string pair, string what, T ours, T baseline)
    {
        if (!EqualityComparer<T>.Default.Equals(ours, baseline))
            throw new OutputMismatch($"{pair}: {what} differs: ours {ours}, the baseline's {baseline}");
    }
}

/// <summary>A pair whose case and baseline gave different outputs: its figures would compare unlike work.</summary>
public sealed class OutputMismatch(string message) : Exception(message);
