using KilnEngine;

// Global namespace: the crash reporter's library is a root-level script table.

/// <summary>The crash reporter; only its log callback type exists so far.</summary>
public static class CrashReporter
{
    /// <summary>Receives each log message the reporter records, with its stack trace and kind.</summary>
    public delegate void LogCallbackDelegate(string condition, string stackTrace, LogType type);
}
