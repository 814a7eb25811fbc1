namespace KilnEngine;

/// <summary>A sound as stored: its encoded file bytes and what its header tells (0 where unknown).</summary>
public sealed class AudioClip : EngineObject
{
    readonly byte[] data;
    // Samples decoded on first use by the sound mixer (see ClipDecoder).
    internal DecodedSound? decoded;
    internal bool decodeFailed;

    public AudioClip(string format, byte[] encodedData, int frequency, int channels, int samples)
    {
        Format = format ?? "";
        data = encodedData ?? Array.Empty<byte>();
        Frequency = Math.Max(frequency, 0);
        Channels = Math.Max(channels, 0);
        Samples = Math.Max(samples, 0);
    }

    /// <summary>The file format: "wav", "ogg" or "mp3".</summary>
    public string Format { get; }
    /// <summary>The encoded file; callers must not change it.</summary>
    public ReadOnlyMemory<byte> EncodedData => data;
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Seconds, or 0 when the header gave no rate.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    protected internal override EngineObject CloneAsset() => new AudioClip(Format, data, Frequency, Channels, Samples) { Name = Name };
}
