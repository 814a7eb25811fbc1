/*
 * Grades log entries from least to most serious; LogKiln chooses the console level by it.
 */
namespace Vantor
{
    public enum LogSeverity
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }
}
