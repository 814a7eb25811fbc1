namespace KilnEngine;

/// <summary>The platform the program runs on.</summary>
public enum PlatformKind { Linux, Windows, MacOS, Android, IOS, Web, LinuxDevelopment }

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability { Unreachable = 0, ByCarrierData = 1, ByLocalNetwork = 2 }

/// <summary>Priority of background asset and scene loading.</summary>
public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

/// <summary>Application services: frame rate, background running, quitting and the data folders; a view of the current context's.</summary>
public static class Application
{
    static AppState S => EngineContext.Current.App;

    /// <summary>Answer of an advertising-identifier request.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);
    /// <summary>Notice that the device runs low on memory.</summary>
    public delegate void LowMemoryCallback();
    /// <summary>Receives each console message with its stack trace and kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);
    /// <summary>Notice that the application's memory pressure changed.</summary>
    public delegate void MemoryUsageChangedCallback(in MemoryPressureChange change);

    /// <summary>Frames per second the window runner aims for; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    public static ThreadPriority BackgroundLoadingPriority { get => S.BackgroundLoadingPriority; set => S.BackgroundLoadingPriority = value; }
    public static PlatformKind Platform { get => S.Platform; set => S.Platform = value; }
    public static bool IsEditor => false;
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }
    public static string Version { get => S.Version; set => S.Version = value; }
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }

    /// <summary>True once <see cref="Quit"/> was called; the runner stops after the frame.</summary>
    public static bool QuitRequested => S.QuitRequested;
    public static int ExitCode => S.ExitCode;
    public static bool IsQuitting => S.IsQuitting;

    /// <summary>Raised when the device runs low on memory (see <see cref="NotifyLowMemory"/>).</summary>
    public static event LowMemoryCallback? LowMemory { add => S.LowMemory += value; remove => S.LowMemory -= value; }

    /// <summary>Tells the low-memory handlers; the platform layer calls it.</summary>
    public static void NotifyLowMemory() => S.NotifyLowMemory();

    /// <summary>The engine's version text.</summary>
    public static string EngineVersion => DeviceInfo.EngineVersion;

    /// <summary>How the device reaches the network; a desktop is taken to be on a local network.</summary>
    public static NetworkReachability Reachability { get => S.Reachability; set => S.Reachability = value; }

    /// <summary>Raised once when the application begins to quit, before objects are torn down.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }

    /// <summary>Opens a URL; by default with the system's handler. Replaceable where there is none (tests).</summary>
    public static Action<string> UrlHandler { get => S.UrlHandler; set => S.UrlHandler = value; }

    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        S.UrlHandler(url);
    }

    internal static void OpenWithSystem(string url)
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

    public static void Quit(int exitCode = 0) => S.Quit(exitCode);

    /// <summary>Runs the quit notifications; called by the runner when it stops.</summary>
    public static void NotifyQuitting() => EngineContext.Current.NotifyQuitting();

    /// <summary>The user data folder that holds the persistent data; set before the first run.</summary>
    public static string UserDataFolder
    {
        get => S.UserDataFolder;
        set => S.UserDataFolder = Path.GetFullPath(value);
    }

    public static string PersistentDataFolder => Ensure(Path.Combine(S.UserDataFolder, "persistent"));
    public static string TemporaryCacheFolder => Ensure(Path.Combine(S.UserDataFolder, "cache"));

    /// <summary>The program's own read-only data; streaming assets live below it.</summary>
    public static string DataPath { get => S.DataPath; set => S.DataPath = value; }
    public static string StreamingAssetsFolder { get => S.StreamingAssetsFolder; set => S.StreamingAssetsFolder = value; }

    internal static string DefaultUserDataFolder()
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
}

/// <summary>Screen settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    static HostLink Host => EngineContext.Current.Host;

    public static int Width { get => Host.ScreenWidth; internal set => Host.ScreenWidth = value; }
    public static int Height { get => Host.ScreenHeight; internal set => Host.ScreenHeight = value; }
    public static float Dpi { get => Host.Dpi; internal set => Host.Dpi = value; }
    public static int SleepTimeout { get => Host.SleepTimeout; set => Host.SleepTimeout = value; }
}
