namespace KilnLua;

// Delayed release: a reference that a callback removal gives up stays usable until the next
// ReleasePending (the looper's once-a-frame step), so a callback that is running while it is
// removed still finishes.
public sealed partial class LuaState
{
    readonly List<LuaRef> delayedRelease = new();

    /// <summary>Number of references waiting in the delayed-release list.</summary>
    public int DelayedReleaseCount => delayedRelease.Count;

    /// <summary>Queues a live reference of this state to be disposed at the next <see cref="ReleasePending"/>; a missing, released or foreign one is ignored. Main thread only.</summary>
    public void DelayRelease(LuaRef? reference)
    {
        if (reference is null || !reference.IsAlive || reference.State != this) return;
        delayedRelease.Add(reference);
    }

    void ReleaseDelayed()
    {
        foreach (var r in delayedRelease) r.Dispose();
        delayedRelease.Clear();
    }
}
