using KilnEngine;

// Global namespace: the crash reporter's library is a root-level script table.

/// <summary>
/// The crash reporter: once its handler is on, unhandled exceptions and errors of the console
/// (script errors among them) are written to a crash file under the user data folder, with the
/// application id and the user id the game set.
/// </summary>
public static class CrashReporter
{
    /// <summary>Receives each log message the reporter records, with its stack trace and kind.</summary>
    public delegate void LogCallbackDelegate(string condition, string stackTrace, LogType type);

    static readonly object sync = new();
    static bool handlerOn, domainHooked;
    static string? reportFile;

    public static string AppId { get; private set; } = "";
    public static string UserId { get; private set; } = "";
    public static bool DebugMode { get; private set; }

    /// <summary>The folder of crash files.</summary>
    public static string Folder => Path.Combine(Application.UserDataFolder, "crashes");

    /// <summary>This run's crash file, once something was written.</summary>
    public static string? ReportFile { get { lock (sync) return reportFile; } }

    public static void InitCrashReport(string appId) => AppId = appId ?? "";

    public static void SetUserId(string userId) => UserId = userId ?? "";

    public static void SetDebugMode(bool debug) => DebugMode = debug;

    /// <summary>Starts recording; a second call changes nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (sync)
        {
            if (handlerOn) return;
            handlerOn = true;
        }
        if (!domainHooked)
        {
            domainHooked = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (handlerOn) Write("unhandled exception", e.ExceptionObject?.ToString() ?? "", "");
            };
        }
        EngineLog.MessageLogged += OnLog;
    }

    static void OnLog(LogEntry e)
    {
        if (e.Level >= LogLevel.Error) Write(e.Level == LogLevel.Exception ? "exception" : "error", e.Message, e.StackTrace);
    }

    static void Write(string kind, string message, string stack)
    {
        try
        {
            lock (sync)
            {
                if (reportFile == null)
                {
                    Directory.CreateDirectory(Folder);
                    reportFile = Path.Combine(Folder, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt");
                }
                string text = $"[{DateTime.UtcNow:O}] {kind} app={AppId} user={UserId}\n{message}\n" +
                              (stack.Length > 0 ? stack + "\n" : "") + "\n";
                File.AppendAllText(reportFile, text);
                if (DebugMode) Console.Error.Write("crash report: " + text);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Stops recording and forgets the ids (tests).</summary>
    public static void ResetForTests()
    {
        lock (sync)
        {
            if (handlerOn) EngineLog.MessageLogged -= OnLog;
            handlerOn = false;
            reportFile = null;
        }
        AppId = UserId = "";
        DebugMode = false;
    }
}
