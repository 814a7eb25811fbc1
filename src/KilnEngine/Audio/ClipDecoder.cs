using Raylib_cs;

namespace KilnEngine;

/// <summary>
/// Decodes WAV and OGG (and MP3) clips to float samples through raylib's decoders, which need no
/// audio device. A clip is decoded once, on its first use; one that fails logs an error naming it
/// once and stays silent.
/// </summary>
internal static class ClipDecoder
{
    // raylib reports every decoded file at its default level; the window uses warnings and up too.
    static ClipDecoder() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static DecodedSound? Decode(AudioClip clip)
    {
        if (clip.decoded is not null) return clip.decoded;
        if (clip.decodeFailed) return null;
        var sound = TryDecode(clip, out string? why);
        if (sound is null)
        {
            clip.decodeFailed = true;
            EngineLog.Error($"Sound: the clip '{clip.Name}' cannot be decoded ({why}); it stays silent.");
            return null;
        }
        clip.decoded = sound;
        return sound;
    }

    static unsafe DecodedSound? TryDecode(AudioClip clip, out string? why)
    {
        string type = clip.Format.ToLowerInvariant() switch
        {
            "wav" => ".wav",
            "ogg" => ".ogg",
            "mp3" => ".mp3",
            _ => "",
        };
        why = null;
        if (type.Length == 0) { why = $"format '{clip.Format}' is not known"; return null; }
        var bytes = clip.EncodedData;
        if (bytes.Length == 0) { why = "no data"; return null; }
        Wave wave;
        fixed (byte* data = bytes.Span)
        fixed (byte* name = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
            wave = Raylib.LoadWaveFromMemory((sbyte*)name, data, bytes.Length);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                why = $"not a valid {clip.Format} file";
                return null;
            }
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels;
            if (count > int.MaxValue) { why = "too long"; return null; }
            var samples = new float[count];
            float* src = Raylib.LoadWaveSamples(wave);
            try { new ReadOnlySpan<float>(src, (int)count).CopyTo(samples); }
            finally { Raylib.UnloadWaveSamples(src); }
            return new DecodedSound(samples, (int)wave.SampleRate, channels);
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }
}
