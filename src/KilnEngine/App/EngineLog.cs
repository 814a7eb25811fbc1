namespace KilnEngine;

/// <summary>Severity of an engine console entry.</summary>
public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One engine console entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, EngineObject? Context);

/// <summary>The engine console: entries from any thread, echoed to a writer and raised as an event; a view of the current context's log.</summary>
public static class EngineLog
{
    static LogBook Book => EngineContext.Current.Log;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged { add => Book.MessageLogged += value; remove => Book.MessageLogged -= value; }

    /// <summary>Where entries are echoed as lines; null to keep them silent.</summary>
    public static TextWriter? Echo { get => Book.Echo; set => Book.Echo = value; }

    /// <summary>Entries below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get => Book.MinimumLevel; set => Book.MinimumLevel = value; }

    public static void Info(object? message, EngineObject? context = null) => Book.Write(LogLevel.Info, message?.ToString() ?? "Null", "", context);
    public static void Warning(object? message, EngineObject? context = null) => Book.Write(LogLevel.Warning, message?.ToString() ?? "Null", "", context);
    public static void Error(object? message, EngineObject? context = null) => Book.Write(LogLevel.Error, message?.ToString() ?? "Null", "", context);

    public static void Exception(Exception e, EngineObject? context = null) =>
        Book.Write(LogLevel.Exception, $"{e.GetType().FullName}: {e.Message}", e.StackTrace ?? "", context);

    public static void Write(LogLevel level, string message, string stackTrace = "", EngineObject? context = null) =>
        Book.Write(level, message, stackTrace, context);

    /// <summary>The last lines written, oldest first.</summary>
    public static string[] RecentLines() => Book.RecentLines();
}

/// <summary>
/// A context's console: its recent lines, its listeners and its echo. A context that replaces
/// another keeps the echo and the level, and in the same flow of work also the listeners (they
/// belong to whoever runs it); its lines start empty.
/// </summary>
internal sealed class LogBook
{
    readonly object sync = new();
    readonly Queue<string> recent = new();
    const int RecentCapacity = 64;

    public event Action<LogEntry>? MessageLogged;
    public TextWriter? Echo = Console.Out;
    public LogLevel MinimumLevel = LogLevel.Info;

    public LogBook() { }

    public LogBook(LogBook previous, bool keepListeners)
    {
        if (keepListeners) MessageLogged = previous.MessageLogged;
        Echo = previous.Echo;
        MinimumLevel = previous.MinimumLevel;
    }

    public void Write(LogLevel level, string message, string stackTrace, EngineObject? context)
    {
        if (level < MinimumLevel) return;
        string line = level switch
        {
            LogLevel.Info => message,
            LogLevel.Warning => "Warning: " + message,
            LogLevel.Error => "Error: " + message,
            _ => "Exception: " + message + (stackTrace.Length > 0 ? "\n" + stackTrace : ""),
        };
        lock (sync)
        {
            recent.Enqueue(line);
            while (recent.Count > RecentCapacity) recent.Dequeue();
            Echo?.WriteLine(line);
        }
        MessageLogged?.Invoke(new LogEntry(level, message, stackTrace, context));
    }

    public string[] RecentLines()
    {
        lock (sync) return recent.ToArray();
    }
}

/// <summary>The console as scripts see it: plain, warning and error lines.</summary>
public sealed class Log
{
    Log() { }

    public static void Info(object? message) => EngineLog.Info(message);
    public static void Warning(object? message) => EngineLog.Warning(message);
    public static void Error(object? message) => EngineLog.Error(message);
}
