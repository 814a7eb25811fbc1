namespace KilnEngine;

/// <summary>What the mixer knows of one playing voice after a frame's mix.</summary>
public readonly record struct VoiceState(SoundSource Source, AudioClip Clip, float Gain, float Pan, float Pitch, float Position, bool StartPending);

/// <summary>Where the mix goes.</summary>
public enum SoundOutputKind
{
    /// <summary>No device: voices advance with the frames' unscaled time and nothing is heard.</summary>
    Null,
    /// <summary>raylib's audio device.</summary>
    Device,
}

/// <summary>
/// The engine's mixer. Every frame, after late updates, it works out each playing voice's final
/// gain (source volume, its mixer groups, distance and side to the listener, spatial blend),
/// mixes the frame's share of samples to the audio device when one is open, and moves the voices
/// on by the frame's unscaled time. A view of the current context's voices.
/// </summary>
public static class SoundMixer
{
    static SoundVoices Voices => EngineContext.Current.Sound;
    static HostLink Host => EngineContext.Current.Host;

    /// <summary>Where the mix goes now.</summary>
    public static SoundOutputKind Output => Host.SoundDevice is null ? SoundOutputKind.Null : SoundOutputKind.Device;

    /// <summary>Voices playing or waiting for a delayed start.</summary>
    public static int VoiceCount => Voices.VoiceCount;

    /// <summary>The state of a voice, in start order, as of the last mix (a voice started since has gain 0).</summary>
    public static VoiceState GetVoice(int index) => Voices.GetVoice(index);

    /// <summary>The voice of a source, or null when it does not play.</summary>
    public static VoiceState? FindVoice(SoundSource source) => Voices.FindVoice(source);

    /// <summary>
    /// Opens raylib's audio device and mixes to it from now on; without one the null output stays,
    /// with one line in the log. True when the device is open.
    /// </summary>
    public static bool OpenDevice()
    {
        var host = Host;
        if (host.SoundDevice is not null) return true;
        host.SoundDevice = DeviceSoundOutput.TryOpen();
        if (host.SoundDevice is null) EngineLog.Info("Sound: no audio device; sound plays on the null output.");
        return host.SoundDevice is not null;
    }

    /// <summary>Closes the audio device; the null output takes over and the voices play on.</summary>
    public static void CloseDevice()
    {
        var host = Host;
        host.SoundDevice?.Dispose();
        host.SoundDevice = null;
    }

    /// <summary>The decoded samples of a clip, decoding it on its first use; null when it does not decode.</summary>
    public static DecodedSound? Decoded(AudioClip clip) => ClipDecoder.Decode(clip);

    /// <summary>Full gain up to the minimum distance, falling linearly to 0 at the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }
}
