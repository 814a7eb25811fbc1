namespace KilnEngine;

/// <summary>The window and input seam: a headless backend for tests and a real window.</summary>
public interface IDisplay : IDisposable
{
    void Open(int width, int height, string title);
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Reads pointer, key and touch input into <see cref="Input"/> for the next frame.</summary>
    void PollInput();
    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();
    /// <summary>Ends the frame; writes a PNG of it first when <paramref name="screenshotPath"/> is set.</summary>
    void EndFrame(string? screenshotPath);
}

/// <summary>A display that shows nothing and reads no input.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public bool CloseRequested => false;
    public void Open(int width, int height, string title) { Screen.Width = width; Screen.Height = height; }
    public void PollInput() { }
    public void BeginFrame() { }
    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath != null) EngineLog.Warning("A headless run takes no screenshot.");
    }
    public void Dispose() { }
}
