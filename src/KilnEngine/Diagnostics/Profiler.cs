using System.Diagnostics;

namespace KilnEngine;

/// <summary>
/// Memory figures of the running program, in bytes: the managed heap (from the garbage collector)
/// and the process as a whole (from the operating system, read at most ten times a second).
/// </summary>
public static class Profiler
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double lastRead = double.NegativeInfinity;
    static long resident, anonymous;

    /// <summary>Memory the managed heap holds from the system.</summary>
    public static long GetMonoHeapSizeLong() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Memory taken by live and not yet collected managed objects.</summary>
    public static long GetMonoUsedSizeLong() => GC.GetTotalMemory(false);

    /// <summary>Memory the process holds from the system (its resident set).</summary>
    public static long GetTotalReservedMemoryLong() { Refresh(); return resident; }

    /// <summary>Memory the process itself allocated (resident, not backed by files).</summary>
    public static long GetTotalAllocatedMemoryLong() { Refresh(); return anonymous; }

    /// <summary>Held but not allocated: the reserved figure less the allocated one.</summary>
    public static long GetTotalUnusedReservedMemoryLong() { Refresh(); return Math.Max(0, resident - anonymous); }

    /// <summary>Graphics memory in use where the driver tells; 0 otherwise.</summary>
    public static long GetAllocatedMemoryForGraphicsDriver()
    {
        try { return DeviceInfo.GraphicsMemoryInUse?.Invoke() ?? 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { DeviceInfo.GraphicsMemoryInUse = null; return 0; }
    }

    static void Refresh()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now - lastRead < 0.1) return;
        lastRead = now;
        resident = Environment.WorkingSet;
        anonymous = resident;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) anonymous = kb * 1024;
                    break;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Asks whoever keeps loaded assets to drop the ones nothing uses.</summary>
public static class AssetHousekeeping
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; the asset layer subscribes.</summary>
    public static event Action? UnloadUnusedAssetsRequested;

    public static void UnloadUnusedAssets() => UnloadUnusedAssetsRequested?.Invoke();
}
