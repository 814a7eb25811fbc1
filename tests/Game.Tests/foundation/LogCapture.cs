/*
 * Subscribes to the static console event on construction; without Dispose the event keeps the
 * instance alive and its list growing.
 */
using KilnEngine;

namespace Game.Tests.Foundation;

/// Collects engine console entries while alive.
sealed class LogCapture : IDisposable
{
    public readonly List<LogEntry> Entries = new();

    public LogCapture() => EngineLog.MessageLogged += OnLogged;

    void OnLogged(LogEntry e) => Entries.Add(e);

    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
