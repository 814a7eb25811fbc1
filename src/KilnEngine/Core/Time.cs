namespace KilnEngine;

/// <summary>Frame time as the frame loop advances it.</summary>
public static class Time
{
    static float scale = 1f;

    /// <summary>Scaled seconds since the start.</summary>
    public static float Elapsed { get; internal set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float Delta { get; internal set; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDelta { get; internal set; }
    /// <summary>Unscaled seconds since the start.</summary>
    public static float UnscaledElapsed { get; internal set; }
    /// <summary>Scaled seconds since the last level was loaded on its own (not added to others).</summary>
    public static float SinceLevelLoad { get; internal set; }
    /// <summary>Real seconds since start-up: every frame's unscaled delta as measured, before the cap of <see cref="MaximumDelta"/>.</summary>
    public static float RealElapsed { get; internal set; }
    /// <summary>Frames started since the start; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>Seconds of one fixed step.</summary>
    public static float FixedDelta { get; set; } = 0.02f;
    /// <summary>The largest unscaled delta one frame may report.</summary>
    public static float MaximumDelta { get; set; } = 1f / 3f;
    /// <summary>Scaled time at the current fixed step.</summary>
    public static float FixedElapsed { get; internal set; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Factor from unscaled to scaled time; 0 pauses scaled time.</summary>
    public static float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        Elapsed = SinceLevelLoad = Delta = UnscaledDelta = UnscaledElapsed = FixedElapsed = RealElapsed = 0;
        FrameCount = 0;
        InFixedStep = false;
        scale = 1f;
        FixedDelta = 0.02f;
        MaximumDelta = 1f / 3f;
    }
}
