using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>Settings of one run of the frame loop.</summary>
public sealed class RunOptions
{
    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }
    /// <summary>A fixed unscaled delta per frame (no pacing); null measures real time.</summary>
    public float? FixedDelta { get; init; }
    /// <summary>Write a PNG of the last frame here (window runs only).</summary>
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kiln";
}

/// <summary>Drives the frame loop on a display until quit, a frame limit or the window closes.</summary>
public static class Runner
{
    /// <summary>How long a quit waits for open connections to close.</summary>
    static readonly TimeSpan QuitCloseWait = TimeSpan.FromSeconds(2);

    public static int Run(IDisplay display, RunOptions options, Action? beforeFirstFrame = null)
    {
        display.Open(options.Width, options.Height, options.Title);
        // The system asking the program to stop (a service manager's SIGTERM, Ctrl+C) ends the run
        // as a quit does: objects destroyed, connections closed normally, the quit's exit code.
        using var stopping = new CancellationTokenSource();
        Action<PosixSignalContext> stop = c =>
        {
            c.Cancel = true;
            stopping.Cancel();
        };
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop);
        try
        {
            beforeFirstFrame?.Invoke();
            var clock = Stopwatch.StartNew();
            double last = 0, lastReal = 0;
            int frame = 0;
            while (!Application.QuitRequested && !stopping.IsCancellationRequested && !display.CloseRequested && (options.Frames is not int n || frame < n))
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = options.FixedDelta ?? (float)(now - last);
                last = now;
                frame++;
                display.PollInput();
                display.BeginFrame();
                // With a fixed delta the frames run as fast as they can: real time is the clock's own.
                Engine.Step(dt, (float)(now - lastReal));
                lastReal = now;
                bool lastFrame = options.Frames == frame || Application.QuitRequested;
                display.EndFrame(lastFrame ? options.ScreenshotPath : null);
                if (options.FixedDelta == null) Pace(clock, now);
            }
            Application.NotifyQuitting();
            // A clean quit ends like a scene unload: every object is destroyed, and the
            // connections that closes get a moment to finish their closing handshakes.
            Engine.DestroyAllObjects();
            WebSocket.WaitForAllClosed(QuitCloseWait);
            return Application.ExitCode;
        }
        finally
        {
            display.Dispose();
        }
    }

    static void Pace(Stopwatch clock, double frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (fps <= 0) return;
        double wait = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
