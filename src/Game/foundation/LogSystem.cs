/*
 * Hands out one Logger per module name, all sharing a single dispatcher, so an appender added
 * later also serves loggers already handed out. The logger table is locked; appender changes are
 * not.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The hub of module loggers. It starts with no appender: output exists only where someone adds one.
    public static class LogSystem
    {
        static readonly LogDispatcher dispatcher = new LogDispatcher();
        static readonly Dictionary<string, Logger> loggers = new Dictionary<string, Logger>();

        public static Logger GetLogger(string moduleName)
        {
            // Lookup and insertion share one lock, so threads asking for the same name get the
            // same instance.
            lock (loggers)
            {
                if (!loggers.TryGetValue(moduleName, out var logger))
                {
                    logger = new Logger(dispatcher, moduleName);
                    loggers.Add(moduleName, logger);
                }
                return logger;
            }
        }

        public static void AddAppender(ILogAppender appender) => dispatcher.AddAppender(appender);

        public static bool RemoveAppender(ILogAppender appender) => dispatcher.RemoveAppender(appender);

        /// <summary>
        /// The loggers stay cached, so those held in static fields work again once an appender is
        /// added.
        /// </summary>
        [ProcessStateReset]
        public static void ClearAppenders() => dispatcher.ClearAppenders();
    }
}
