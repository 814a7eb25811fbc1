namespace KilnEngine;

/// <summary>Writes 16-bit PCM WAV files, for sounds made in code (tones, tests, tools).</summary>
public static class WaveFile
{
    /// <summary>The WAV file of interleaved samples from -1 to 1.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int frequency, int channels)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataBytes = samples.Length * 2;
        var ms = new MemoryStream(44 + dataBytes);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A clip holding the samples as a WAV file, decoded like any stored clip.</summary>
    public static AudioClip MakeClip(string name, ReadOnlySpan<float> samples, int frequency, int channels = 1) =>
        new("wav", Encode(samples, frequency, channels), frequency, channels, samples.Length / channels) { Name = name };

    /// <summary>Samples of a sine tone.</summary>
    public static float[] Tone(float hertz, float seconds, int frequency, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * frequency)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hertz * i / frequency);
        return s;
    }
}
