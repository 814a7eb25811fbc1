namespace KilnEngine;

/// <summary>Frame time as the frame loop advances it: a view of the current context's clock.</summary>
public static class Time
{
    static FrameClock Clock => EngineContext.Current.Clock;

    /// <summary>Scaled seconds since the start.</summary>
    public static float Elapsed { get => Clock.Elapsed; internal set => Clock.Elapsed = value; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float Delta { get => Clock.Delta; internal set => Clock.Delta = value; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDelta { get => Clock.UnscaledDelta; internal set => Clock.UnscaledDelta = value; }
    /// <summary>Unscaled seconds since the start.</summary>
    public static float UnscaledElapsed { get => Clock.UnscaledElapsed; internal set => Clock.UnscaledElapsed = value; }
    /// <summary>Scaled seconds since the last level was loaded on its own (not added to others).</summary>
    public static float SinceLevelLoad { get => Clock.SinceLevelLoad; internal set => Clock.SinceLevelLoad = value; }
    /// <summary>Real seconds since start-up: every frame's unscaled delta as measured, before the cap of <see cref="MaximumDelta"/>.</summary>
    public static float RealElapsed { get => Clock.RealElapsed; internal set => Clock.RealElapsed = value; }
    /// <summary>Frames started since the start; the first frame is 1.</summary>
    public static int FrameCount { get => Clock.FrameCount; internal set => Clock.FrameCount = value; }
    /// <summary>Seconds of one fixed step.</summary>
    public static float FixedDelta { get => Clock.FixedDelta; set => Clock.FixedDelta = value; }
    /// <summary>The largest unscaled delta one frame may report.</summary>
    public static float MaximumDelta { get => Clock.MaximumDelta; set => Clock.MaximumDelta = value; }
    /// <summary>Scaled time at the current fixed step.</summary>
    public static float FixedElapsed { get => Clock.FixedElapsed; internal set => Clock.FixedElapsed = value; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get => Clock.InFixedStep; internal set => Clock.InFixedStep = value; }

    /// <summary>Factor from unscaled to scaled time; 0 pauses scaled time.</summary>
    public static float Scale { get => Clock.Scale; set => Clock.Scale = value; }
}
