namespace KilnEngine;

/// <summary>A clip's samples as the mixer reads them: interleaved floats from -1 to 1.</summary>
public sealed class DecodedSound
{
    public DecodedSound(float[] samples, int frequency, int channels)
    {
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        Frames = channels > 0 ? samples.Length / channels : 0;
    }

    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)Frames / Frequency : 0f;
}
