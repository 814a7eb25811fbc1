using System.Globalization;
using System.IO;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// Writes "[severity][module][time]: message" lines to the diagnosis log; each run starts it empty.
    public sealed class LogFile : ILogAppender
    {
        readonly StreamWriter writer;

        public LogFile() : this(Path.Combine(EnsureFolder(BaseFolder() + "/Log"), "DiagnosisLog.txt").Replace('\\', '/')) { }

        public LogFile(string path)
        {
            writer = new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = true };
        }

        public string? FilePath => (writer.BaseStream as FileStream)?.Name;

        static string BaseFolder()
        {
            switch (Application.Platform)
            {
                case PlatformKind.LinuxDevelopment: return Application.DataPath + "/..";
                case PlatformKind.Windows: return Application.DataPath;
                // The desktop player keeps its log with the user's data, as the phone builds do;
                // the filesystem root is no place for it.
                case PlatformKind.Android:
                case PlatformKind.IOS:
                case PlatformKind.Linux:
                case PlatformKind.MacOS:
                    return Application.PersistentDataFolder;
                default: return "";
            }
        }

        static string EnsureFolder(string folder)
        {
            Directory.CreateDirectory(folder);
            return folder;
        }

        public void AppendLog(LogItem item)
        {
            string line = string.Format("[{0}][{1}][{2}]: {3}", item.Severity, item.ModuleName,
                item.RecordTime.ToString("G", CultureInfo.CurrentCulture), item.Message);
            lock (writer) writer.WriteLine(line);
        }
    }

    /// Writes "[module][time]: message" to the engine console at the entry's level.
    public sealed class LogKiln : ILogAppender
    {
        public void AppendLog(LogItem item)
        {
            string text = string.Format("[{0}][{1}]: {2}", item.ModuleName, item.RecordTime.ToString("G", CultureInfo.CurrentCulture), item.Message);
            switch (item.Severity)
            {
                case LogSeverity.Debug:
                case LogSeverity.Info:
                    EngineLog.Info(text);
                    break;
                case LogSeverity.Warning:
                    EngineLog.Warning(text);
                    break;
                default:
                    EngineLog.Error(text);
                    break;
            }
        }
    }
}
