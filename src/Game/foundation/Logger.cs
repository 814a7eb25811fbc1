/*
 * Gives a module's messages their name, severity and local time and sends them to the dispatcher.
 * The other logging methods end in Log(LogSeverity, string), which returns only after the
 * appenders have run.
 */
using System;

namespace Vantor
{
    /// A module logger: no severity filter, every call reaches every appender.
    public sealed class Logger
    {
        readonly LogDispatcher dispatcher;
        readonly string moduleName;

        public Logger(LogDispatcher dispatcher, string moduleName)
        {
            this.dispatcher = dispatcher;
            this.moduleName = moduleName;
        }

        public string ModuleName => moduleName;

        /// <summary>
        /// The time is taken once here, so the appenders all see the same value for an entry.
        /// </summary>
        public void Log(LogSeverity severity, string message) =>
            dispatcher.Dispatch(new LogItem(moduleName, severity, DateTime.Now, message));

        /// <summary>
        /// Formats with the current culture, and throws if a placeholder has no argument. A lone
        /// message binds to the overload without args, so its braces are left alone.
        /// </summary>
        public void Log(LogSeverity severity, string format, params object[] args) =>
            Log(severity, string.Format(format, args));

        public void LogDebug(string message) => Log(LogSeverity.Debug, message);
        public void LogDebug(string format, params object[] args) => Log(LogSeverity.Debug, format, args);
        public void LogInfo(string message) => Log(LogSeverity.Info, message);
        public void LogInfo(string format, params object[] args) => Log(LogSeverity.Info, format, args);
        public void LogWarning(string message) => Log(LogSeverity.Warning, message);
        public void LogWarning(string format, params object[] args) => Log(LogSeverity.Warning, format, args);
        public void LogError(string message) => Log(LogSeverity.Error, message);
        public void LogError(string format, params object[] args) => Log(LogSeverity.Error, format, args);
        /// <summary>
        /// ToString brings the exception's type, message, stack trace and inner exceptions into the
        /// entry.
        /// </summary>
        public void LogError(Exception error) => Log(LogSeverity.Error, error.ToString());
    }
}
