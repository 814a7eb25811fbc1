/*
 * Carries one log entry, fixed once built, from Logger through LogDispatcher to the ILogAppender
 * implementations.
 */
using System;

namespace Vantor
{
    public readonly struct LogItem
    {
        public readonly string ModuleName;
        public readonly LogSeverity Severity;
        public readonly DateTime RecordTime;
        public readonly string Message;

        public LogItem(string moduleName, LogSeverity severity, DateTime recordTime, string message)
        {
            ModuleName = moduleName;
            Severity = severity;
            RecordTime = recordTime;
            Message = message;
        }
    }

    public interface ILogAppender
    {
        /// <summary>
        /// Runs on the thread that logged, so an implementation used from several threads must do
        /// its own locking.
        /// </summary>
        void AppendLog(LogItem item);
    }
}
