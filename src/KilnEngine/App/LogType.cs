namespace KilnEngine;

/// <summary>The kinds of engine console messages, numbered as stored content and scripts know them.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>Conversions between console levels and message kinds.</summary>
public static class LogTypeExtensions
{
    public static LogType ToLogType(this LogLevel level) => level switch
    {
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => LogType.Error,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };
}
