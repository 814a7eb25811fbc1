namespace KilnEngine;

/// <summary>The platform the program runs on.</summary>
public enum PlatformKind { Linux, Windows, MacOS, Android, IOS, Web, LinuxDevelopment }

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability { NotReachable = 0, ViaCarrierDataNetwork = 1, ViaLocalAreaNetwork = 2 }

/// <summary>Priority of background asset and scene loading.</summary>
public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

/// <summary>Application services: frame rate, background running, quitting and the data folders.</summary>
public static class Application
{
    /// <summary>Answer of an advertising-identifier request.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);
    /// <summary>Notice that the device runs low on memory.</summary>
    public delegate void LowMemoryCallback();
    /// <summary>Receives each console message with its stack trace and kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);
    /// <summary>Notice that the application's memory pressure changed.</summary>
    public delegate void MemoryUsageChangedCallback(in MemoryPressureChange change);

    static string userDataFolder = DefaultUserDataFolder();

    /// <summary>Frames per second the window runner aims for; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool RunInBackground { get; set; }
    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public static PlatformKind Platform { get; set; } = PlatformKind.Linux;
    public static bool IsEditor => false;
    public static string ProductName { get; set; } = "Kiln";
    public static string Version { get; set; } = "1.0";
    public static string Identifier { get; set; } = "com.kiln.game";

    /// <summary>True once <see cref="Quit"/> was called; the runner stops after the frame.</summary>
    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }
    public static bool IsQuitting { get; private set; }

    /// <summary>Raised when the device runs low on memory (see <see cref="NotifyLowMemory"/>).</summary>
    public static event LowMemoryCallback? LowMemory;

    /// <summary>Tells the low-memory handlers; the platform layer calls it.</summary>
    public static void NotifyLowMemory() => LowMemory?.Invoke();

    /// <summary>The engine's version text.</summary>
    public static string EngineVersion => DeviceInfo.EngineVersion;

    /// <summary>How the device reaches the network; a desktop is taken to be on a local network.</summary>
    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>Raised once when the application begins to quit, before objects are torn down.</summary>
    public static event Action? Quitting;

    /// <summary>Opens a URL; by default with the system's handler. Replaceable where there is none (tests).</summary>
    public static Action<string> UrlHandler { get; set; } = OpenWithSystem;

    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        UrlHandler(url);
    }

    static void OpenWithSystem(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The URL is one argument of the opener, never parsed by a shell.
        var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try { System.Diagnostics.Process.Start(start)?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"no system handler opened the URL: {e.Message}");
        }
    }

    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs the quit notifications; called by the runner when it stops.</summary>
    public static void NotifyQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        EngineContext.Current.World.NotifyQuit();
        Quitting?.Invoke();
    }

    /// <summary>The user data folder that holds the persistent data; set before the first run.</summary>
    public static string UserDataFolder
    {
        get => userDataFolder;
        set => userDataFolder = Path.GetFullPath(value);
    }

    public static string PersistentDataPath => Ensure(Path.Combine(userDataFolder, "persistent"));
    public static string TemporaryCachePath => Ensure(Path.Combine(userDataFolder, "cache"));

    /// <summary>The program's own read-only data; streaming assets live below it.</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");

    static string DefaultUserDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home.Length > 0 ? home : Path.GetTempPath(), ".local", "share");
        return Path.Combine(root, "kiln");
    }

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir.Replace('\\', '/');
    }

    internal static void Reset()
    {
        QuitRequested = IsQuitting = false;
        ExitCode = 0;
        Quitting = null;
        TargetFrameRate = -1;
        RunInBackground = false;
        BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        UrlHandler = OpenWithSystem;
    }
}

/// <summary>Screen settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    public static int SleepTimeout { get; set; } = SystemSetting;
}
