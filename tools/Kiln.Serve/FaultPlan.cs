namespace Kiln.Serve;

/// <summary>What the content server does wrong to one answer. Garbage answers 200 with a body that is not the one asked for.</summary>
public enum Fault { None, Drop, ServerError, Truncate, FlipBytes, Stall, Garbage }

/// <summary>
/// Seeded fault injection for content and package-query requests: each request draws one fault
/// with the given probabilities, so a test run with the same seed and request order sees the same
/// faults. Paths are as asked for below the server root, without the leading "/" and the query
/// ("levels/first_md5" under "/content/", "Platform/initQuery" for the package query).
/// </summary>
public sealed class FaultPlan
{
    readonly Random random;
    readonly object sync = new();

    public FaultPlan(int seed) => random = new Random(seed);

    public double Drop { get; init; }
    public double ServerError { get; init; }
    public double Truncate { get; init; }
    public double FlipBytes { get; init; }
    public double Stall { get; init; }
    public double Garbage { get; init; }
    /// <summary>How long a stalled answer waits before it sends anything.</summary>
    public TimeSpan StallFor { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Content paths that may draw a fault; null lets every path draw one.</summary>
    public Func<string, bool>? Applies { get; init; }

    // Faults given in advance for the next requests of a path, taken before any draw.
    readonly Dictionary<string, Queue<Fault>> scripted = new(StringComparer.Ordinal);

    public static FaultPlan None { get; } = new(0);

    /// <summary>
    /// The next requests of a content path (as asked for, hash suffix and query included only if
    /// they are part of it) take these faults in order; later ones draw as usual. Returns the plan.
    /// </summary>
    public FaultPlan Script(string path, params Fault[] faults)
    {
        lock (sync)
        {
            if (!scripted.TryGetValue(path, out var q)) scripted[path] = q = new Queue<Fault>();
            foreach (var f in faults) q.Enqueue(f);
        }
        return this;
    }

    /// <summary>The fault for one request of a content path: a scripted one first, else a draw if the path applies.</summary>
    public Fault Next(string path, out int salt)
    {
        lock (sync)
        {
            if (scripted.TryGetValue(path, out var q) && q.Count > 0)
            {
                salt = random.Next();
                return q.Dequeue();
            }
            if (Applies != null && !Applies(path))
            {
                salt = 0;
                return Fault.None;
            }
        }
        return Next(out salt);
    }

    public Fault Next(out int salt)
    {
        lock (sync)
        {
            double roll = random.NextDouble();
            salt = random.Next();
            foreach (var (fault, p) in new[] { (Fault.Drop, Drop), (Fault.ServerError, ServerError), (Fault.Truncate, Truncate), (Fault.FlipBytes, FlipBytes), (Fault.Stall, Stall), (Fault.Garbage, Garbage) })
            {
                if (roll < p) return fault;
                roll -= p;
            }
            return Fault.None;
        }
    }

    /// <summary>Parses "drop=0.1,5xx=0.05,truncate=0.1,flip=0.1,stall=0.01,garbage=0.01".</summary>
    public static FaultPlan Parse(string spec, int seed)
    {
        double drop = 0, err = 0, trunc = 0, flip = 0, stall = 0, garbage = 0;
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2 || !double.TryParse(kv[1], System.Globalization.CultureInfo.InvariantCulture, out double p) || p < 0 || p > 1)
                throw new FormatException($"bad fault '{part}'");
            switch (kv[0])
            {
                case "drop": drop = p; break;
                case "5xx": err = p; break;
                case "truncate": trunc = p; break;
                case "flip": flip = p; break;
                case "stall": stall = p; break;
                case "garbage": garbage = p; break;
                default: throw new FormatException($"unknown fault '{kv[0]}'");
            }
        }
        return new FaultPlan(seed) { Drop = drop, ServerError = err, Truncate = trunc, FlipBytes = flip, Stall = stall, Garbage = garbage };
    }
}
