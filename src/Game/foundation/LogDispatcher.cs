/*
 * Passes each log entry to the appenders in the order they were added, on the calling thread.
 * Logger calls Dispatch; LogSystem changes the list.
 */
using System.Collections.Generic;

namespace Vantor
{
    public sealed class LogDispatcher
    {
        // Registration happens once, before other threads log; dispatch takes no lock.
        readonly List<ILogAppender> appenders = new List<ILogAppender>();

        public void AddAppender(ILogAppender appender) => appenders.Add(appender);

        public bool RemoveAppender(ILogAppender appender) => appenders.Remove(appender);

        public void ClearAppenders() => appenders.Clear();

        public void Dispatch(LogItem item)
        {
            // An exception from one appender reaches the caller, and the later appenders miss the
            // entry.
            for (int i = 0; i < appenders.Count; i++) appenders[i].AppendLog(item);
        }
    }
}
