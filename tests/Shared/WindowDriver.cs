using System.Diagnostics;

namespace KilnEngine.Testing;

/// <summary>
/// Drives a test's real window with xdotool (under Xvfb): the gestures run on a worker thread and
/// wait whole frames between steps, while the test thread runs the frames.
///
///     var driver = new WindowDriver();
///     driver.Run(() => driver.Press(WindowDriver.Find(title), 300, 200), () => { /* one frame */ }, TimeSpan.FromSeconds(60));
/// </summary>
public sealed class WindowDriver
{
    int frames;

    /// <summary>Runs the gestures beside the frames until they are done (or the time is up), then rethrows what they threw.</summary>
    public void Run(Action gestures, Action frame, TimeSpan timeout)
    {
        var task = Task.Run(gestures);
        var deadline = Stopwatch.StartNew();
        while (!task.IsCompleted && deadline.Elapsed < timeout)
        {
            frame();
            Interlocked.Increment(ref frames);
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>The id of the window with exactly this title, waiting until it is mapped.</summary>
    public static string Find(string title) => Xdo("search", "--sync", "--name", "^" + title + "$").Split('\n')[0];

    /// <summary>Moves the pointer to a point of the window, in pixels from its top left.</summary>
    public static void MoveTo(string window, int x, int y) => Xdo("mousemove", "--window", window, x.ToString(), y.ToString());

    // A press held over a few frames, as a hand does: the window reads the button's held state once a frame.
    public void Press(string window, int x, int y)
    {
        MoveTo(window, x, y);
        WaitFrames(3);
        Xdo("mousedown", "1");
        WaitFrames(3);
        Xdo("mouseup", "1");
        WaitFrames(3);
    }

    /// <summary>
    /// Waits (on the gesture thread) until the test thread has run n more frames and as long as n frames
    /// of a 60 Hz display take, 20 s at the most. The frames here run unthrottled, and on a loaded
    /// machine the X server can take longer than a few of them to hand xdotool's input to the window.
    /// </summary>
    public void WaitFrames(int n)
    {
        int until = Volatile.Read(ref frames) + n;
        var least = TimeSpan.FromMilliseconds(n * 1000.0 / 60);
        var deadline = Stopwatch.StartNew();
        while ((Volatile.Read(ref frames) < until || deadline.Elapsed < least) && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
    }

    public static string Xdo(params string[] args) => XdoOn(null, args);

    /// <summary>Runs xdotool on the named display (null: the test's own), as a program's window of its own needs.</summary>
    public static string XdoOn(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("XAUTHORITY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }
}
