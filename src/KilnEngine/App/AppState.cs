namespace KilnEngine;

/// <summary>
/// A context's application state (<see cref="Application"/> reads the current one's). A context
/// that replaces another keeps what describes the program and the device (names, platform,
/// folders, reachability, low-memory listeners); quitting, frame pacing and the URL handler start
/// over.
/// </summary>
internal sealed class AppState
{
    public int TargetFrameRate = -1;
    public bool RunInBackground;
    public ThreadPriority BackgroundLoadingPriority = ThreadPriority.BelowNormal;
    public PlatformKind Platform = PlatformKind.Linux;
    public string ProductName = "Kiln", Version = "1.0", Identifier = "com.kiln.game";
    public bool QuitRequested, IsQuitting;
    public int ExitCode;
    public event Application.LowMemoryCallback? LowMemory;
    public event Action? Quitting;
    public NetworkReachability Reachability = NetworkReachability.ByLocalNetwork;
    public Action<string> UrlHandler = Application.OpenWithSystem;
    public string UserDataFolder = Application.DefaultUserDataFolder();
    public string DataPath = Path.Combine(AppContext.BaseDirectory, "Data");
    public string StreamingAssetsFolder = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");

    public AppState() { }

    public AppState(AppState previous)
    {
        Platform = previous.Platform;
        ProductName = previous.ProductName;
        Version = previous.Version;
        Identifier = previous.Identifier;
        LowMemory = previous.LowMemory;
        Reachability = previous.Reachability;
        UserDataFolder = previous.UserDataFolder;
        DataPath = previous.DataPath;
        StreamingAssetsFolder = previous.StreamingAssetsFolder;
    }

    public void NotifyLowMemory() => LowMemory?.Invoke();

    public void Quit(int exitCode)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Tells the quit listeners once; true the first time.</summary>
    public bool BeginQuitting()
    {
        if (IsQuitting) return false;
        IsQuitting = true;
        return true;
    }

    public void RaiseQuitting() => Quitting?.Invoke();
}
