namespace KilnEngine;

/// <summary>Hands work from any thread to the main thread, run at the start of the next frame in posting order.</summary>
/// <remarks>
/// The queue is the current context's: work posted from a thread started in a test runs in that
/// test's frames. The thread that makes the context is its main thread.
/// </remarks>
public static class MainThread
{
    public static bool IsMainThread => EngineContext.Current.Posted.IsMainThread;

    public static void Post(Action action) => EngineContext.Current.Posted.Post(action);
}

/// <summary>A context's hand-overs to its main thread, run by its frame loop.</summary>
internal sealed class PostedWork
{
    readonly object sync = new();
    List<Action> queued = new(), running = new();
    readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (sync) queued.Add(action);
    }

    public void Drain()
    {
        lock (sync)
        {
            if (queued.Count == 0) return;
            (queued, running) = (running, queued);
        }
        // Run outside the lock: the work may post more, which waits for the next frame.
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        running.Clear();
    }
}
