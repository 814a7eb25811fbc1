namespace KilnEngine;

/// <summary>
/// A context's voices and listeners, mixed once a frame by <see cref="Update"/> (see
/// <see cref="SoundMixer"/>, the view of the current context's). The voices live in arrays owned
/// here; a frame's mix allocates nothing. The audio device is the process's, on the host link.
/// </summary>
internal sealed class SoundVoices
{
    SoundSource?[] sources = new SoundSource?[64];
    VoiceState[] states = new VoiceState[64];
    int count;
    bool warnedNoListener;
    readonly HostLink host;
    internal readonly List<SoundListener> EnabledListeners = new();

    internal SoundVoices(HostLink host) => this.host = host;

    /// <summary>The first enabled listener, or null.</summary>
    internal SoundListener? Listener
    {
        get
        {
            for (int i = 0; i < EnabledListeners.Count; i++)
                if (!EnabledListeners[i].IsDestroyed) return EnabledListeners[i];
            return null;
        }
    }

    /// <summary>Voices playing or waiting for a delayed start.</summary>
    public int VoiceCount => count;

    /// <summary>The state of a voice, in start order, as of the last mix (a voice started since has gain 0).</summary>
    public VoiceState GetVoice(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return states[index];
    }

    /// <summary>The voice of a source, or null when it does not play.</summary>
    public VoiceState? FindVoice(SoundSource source) =>
        source.voiceSlot >= 0 && source.voiceSlot < count && ReferenceEquals(sources[source.voiceSlot], source) ? states[source.voiceSlot] : null;



    internal void Attach(SoundSource s)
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

    internal void Detach(SoundSource s)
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
    internal void Update(float unscaledDelta)
    {
        var listener = Listener;
        var device = host.SoundDevice;
        Vector3 ears = default, right = Vector3.Right;
        if (listener is not null)
        {
            ears = listener.Transform.Position;
            right = listener.Transform.Right;
            warnedNoListener = false;
        }
        int frame = EngineContext.Current.Clock.FrameCount;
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
            float blend = s.PositionalBlend;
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
                    gain *= 1f - blend + blend * SoundMixer.Attenuation(distance, s.MinDistance, s.MaxDistance);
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


}
