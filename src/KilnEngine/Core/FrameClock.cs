namespace KilnEngine;

/// <summary>A context's frame time, as its frame loop advances it; <see cref="Time"/> reads the current context's.</summary>
internal sealed class FrameClock
{
    float scale = 1f;

    public float Elapsed, Delta, UnscaledDelta, UnscaledElapsed, SinceLevelLoad, RealElapsed, FixedElapsed;
    public int FrameCount;
    public bool InFixedStep;
    public float FixedDelta = 0.02f;
    public float MaximumDelta = 1f / 3f;

    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>Starts a frame of the given unscaled delta, which took <paramref name="realDelta"/> on the wall clock.</summary>
    public void Advance(float unscaledDelta, float realDelta)
    {
        float ud = Math.Clamp(unscaledDelta, 0f, MaximumDelta);
        if (realDelta > 0) RealElapsed += realDelta;
        FrameCount++;
        UnscaledDelta = ud;
        UnscaledElapsed += ud;
        Delta = ud * scale;
        Elapsed += Delta;
        SinceLevelLoad += Delta;
    }
}
