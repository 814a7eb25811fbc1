namespace KilnEngine;

/// <summary>Hands work from any thread to the main thread, run at the start of the next frame in posting order.</summary>
public static class MainThread
{
    static readonly object sync = new();
    static List<Action> queued = new(), running = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (sync) queued.Add(action);
    }

    internal static void Drain()
    {
        lock (sync)
        {
            if (queued.Count == 0) return;
            (queued, running) = (running, queued);
        }
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        running.Clear();
    }

    internal static void Reset()
    {
        lock (sync) { queued.Clear(); running.Clear(); }
        mainThreadId = Environment.CurrentManagedThreadId;
    }
}
