/*
 * Collects log entries in one list guarded by its own lock, which adding, clearing and copying for
 * enumeration take in turn.
 */
using KilnEngine;

namespace KilnEngine.Testing;

/// <summary>Console entries collected from any thread; reading walks a snapshot.</summary>
public sealed class LogRecord : IEnumerable<LogEntry>
{
    readonly List<LogEntry> entries = new();

    public void Add(LogEntry e) { lock (entries) entries.Add(e); }

    public void Clear() { lock (entries) entries.Clear(); }

    public IEnumerator<LogEntry> GetEnumerator()
    {
        LogEntry[] copy;
        // Only the copy holds the lock, so a loop body may call Add or Clear without invalidating
        // its enumerator.
        lock (entries) copy = entries.ToArray();
        return ((IEnumerable<LogEntry>)copy).GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
