namespace KilnEngine;

/// <summary>
/// What the host (the program's window, or none) gives a context: the screen's size and the
/// backends of the window while one is open. A context made by <see cref="Engine.Reset"/> takes
/// over its predecessor's link, since the window outlives the frame's state; a context made with
/// <c>new EngineContext()</c> starts with a headless one of its own.
/// </summary>
internal sealed class HostLink
{
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public float Dpi = 96f;
    public int SleepTimeout = Screen.SystemSetting;

    /// <summary>The window's 3D backend while a window is open.</summary>
    public IRenderBackend? RenderBackend;

    /// <summary>The window's UI backend while a window is open.</summary>
    public IUIDrawBackend? UIBackend;

    /// <summary>raylib's audio device while it is open (the process has one).</summary>
    public DeviceSoundOutput? SoundDevice;

    /// <summary>Reads and writes the clipboard of the open window; set by the window, cleared when it closes.</summary>
    public (Func<string> get, Action<string> set)? Clipboard;
}
