namespace KilnEngine;

/// <summary>The engine's random generator (the current context's; main thread only); seed it for repeatable draws.</summary>
public static class EngineRandom
{
    static System.Random rng => EngineContext.Current.Random;

    /// <summary>Restarts the sequence from a seed: the same seed gives the same draws.</summary>
    public static void InitState(int seed) => EngineContext.Current.Random = new System.Random(seed);

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : (int)(min + rng.NextInt64((long)max - min));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both inclusive.</summary>
    public static float Value => (float)(rng.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));
}
