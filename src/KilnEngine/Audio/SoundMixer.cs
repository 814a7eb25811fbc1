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
/// The engine's one mixer. Every frame, after late updates, it works out each playing voice's
/// final gain (source volume, its mixer groups, distance and side to the listener, spatial
/// blend), mixes the frame's share of samples to the audio device when one is open, and moves the
/// voices on by the frame's unscaled time. The voices live in arrays owned here; a frame's mix
/// allocates nothing.
/// </summary>
public static class SoundMixer
{
    static SoundSource?[] sources = new SoundSource?[64];
    static VoiceState[] states = new VoiceState[64];
    static int count;
    static bool warnedNoListener;
    static DeviceSoundOutput? device;

    /// <summary>Where the mix goes now.</summary>
    public static SoundOutputKind Output => device is null ? SoundOutputKind.Null : SoundOutputKind.Device;

    /// <summary>Voices playing or waiting for a delayed start.</summary>
    public static int VoiceCount => count;

    /// <summary>The state of a voice, in start order, as of the last mix (a voice started since has gain 0).</summary>
    public static VoiceState GetVoice(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return states[index];
    }

    /// <summary>The voice of a source, or null when it does not play.</summary>
    public static VoiceState? FindVoice(SoundSource source) =>
        source.voiceSlot >= 0 && source.voiceSlot < count && ReferenceEquals(sources[source.voiceSlot], source) ? states[source.voiceSlot] : null;

    /// <summary>
    /// Opens raylib's audio device and mixes to it from now on; without one the null output stays,
    /// with one line in the log. True when the device is open.
    /// </summary>
    public static bool OpenDevice()
    {
        if (device is not null) return true;
        device = DeviceSoundOutput.TryOpen();
        if (device is null) EngineLog.Info("Sound: no audio device; sound plays on the null output.");
        return device is not null;
    }

    /// <summary>Closes the audio device; the null output takes over and the voices play on.</summary>
    public static void CloseDevice()
    {
        device?.Dispose();
        device = null;
    }

    /// <summary>The decoded samples of a clip, decoding it on its first use; null when it does not decode.</summary>
    public static DecodedSound? Decoded(AudioClip clip) => ClipDecoder.Decode(clip);

    internal static void Attach(SoundSource s)
    {
        if (s.voiceSlot >= 0) return;
        if (count == sources.Length)
        {
            Array.Resize(ref sources, count * 2);
            Array.Resize(ref states, count * 2);
        }
        sources[count] = s;
        states[count] = new VoiceState(s, s.Clip!, 0f, 0f, s.Pitch, s.position, s.pendingDelay > 0f);
        s.voiceSlot = count++;
    }

    internal static void Detach(SoundSource s)
    {
        int slot = s.voiceSlot;
        if (slot < 0) return;
        s.voiceSlot = -1;
        // Keep start order: voices are few, and the order is what tests and the log read.
        int tail = count - slot - 1;
        if (tail > 0)
        {
            Array.Copy(sources, slot + 1, sources, slot, tail);
            Array.Copy(states, slot + 1, states, slot, tail);
            for (int i = slot; i < count - 1; i++) sources[i]!.voiceSlot = i;
        }
        count--;
        sources[count] = null;
        states[count] = default;
    }

    /// <summary>One frame's mix; the frame loop calls it after late updates.</summary>
    internal static void Update(float unscaledDelta)
    {
        var listener = SoundListener.Current;
        Vector3 ears = default, right = Vector3.Right;
        if (listener is not null)
        {
            ears = listener.Transform.Position;
            right = listener.Transform.Right;
            warnedNoListener = false;
        }
        int frame = Time.FrameCount;
        device?.BeginFrame(unscaledDelta);
        for (int i = 0; i < count; i++)
        {
            var s = sources[i]!;
            if (s.IsDestroyed || !s.playing || s.Clip is not { } clip || ClipDecoder.Decode(clip) is not { } sound)
            {
                s.playing = false;
                Detach(s);
                i--;
                continue;
            }
            float gain = s.Volume * (s.MixerGroup?.ChainVolume ?? 1f);
            float pan = 0f;
            float blend = s.SpatialBlend;
            if (blend > 0f)
            {
                if (listener is null)
                {
                    if (!warnedNoListener) EngineLog.Warning("Sound: the scene has no sound listener; spatial sounds play flat.");
                    warnedNoListener = true;
                }
                else
                {
                    var offset = s.Transform.Position - ears;
                    float distance = offset.Magnitude;
                    gain *= 1f - blend + blend * Attenuation(distance, s.MinDistance, s.MaxDistance);
                    if (distance > 1e-6f) pan = blend * Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f);
                }
            }
            // A voice started this frame is heard from the next mix; a waiting one counts its delay down.
            bool advance = s.startFrame != frame;
            float dt = advance ? unscaledDelta : 0f;
            if (s.pendingDelay > 0f)
            {
                s.pendingDelay -= dt;
                if (s.pendingDelay > 0f) { states[i] = new VoiceState(s, clip, gain, pan, s.Pitch, s.position, true); continue; }
                dt = -s.pendingDelay;
                s.pendingDelay = 0f;
            }
            device?.Mix(sound, s.position, s.Pitch, s.Loop, gain, pan, dt);
            float length = sound.Length;
            s.position += dt * s.Pitch;
            if (s.position >= length)
            {
                if (s.Loop && length > 0f) s.position %= length;
                else
                {
                    s.playing = false;
                    s.position = 0f;
                    Detach(s);
                    i--;
                    continue;
                }
            }
            states[i] = new VoiceState(s, clip, gain, pan, s.Pitch, s.position, false);
        }
        device?.EndFrame();
    }

    /// <summary>Full gain up to the minimum distance, falling linearly to 0 at the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    internal static void Reset()
    {
        for (int i = 0; i < count; i++) { sources[i]!.voiceSlot = -1; sources[i]!.playing = false; }
        Array.Clear(sources);
        Array.Clear(states);
        count = 0;
        warnedNoListener = false;
        SoundListener.EnabledListeners.Clear();
    }
}
