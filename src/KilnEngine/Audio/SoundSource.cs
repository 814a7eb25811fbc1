namespace KilnEngine;

/// <summary>
/// Plays one clip at a time into the engine mixer: volume, pitch, loop, a start offset or a delayed
/// start, and spatial settings (blend between flat and positional, and the distances of full and
/// of no gain). Its clock is unscaled time: pausing game time does not pause sound.
/// </summary>
[ContentType]
public sealed class SoundSource : AudioBehaviour
{
    [Stored] AudioClip? clip;
    [Stored] MixerGroup? mixerGroup;
    [Stored] float volume = 1f;
    [Stored] float pitch = 1f;
    [Stored] bool loop;
    [Stored] float dopplerScale = 1f;
    [Stored] float positionalBlend;
    [Stored] float minDistance = 1f;
    [Stored] float maxDistance = 500f;

    // Play state, kept here and advanced by the mixer (which owns the voice slot).
    internal float position;      // seconds into the clip
    internal float pendingDelay;  // seconds until a delayed start begins
    internal bool playing;        // playing or waiting for a delayed start
    internal int startFrame;      // the frame of the last start: it is heard from the next mix on
    internal int voiceSlot = -1;

    /// <summary>The clip played; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>The mixer group the voice is heard through; none means straight to the output.</summary>
    public MixerGroup? MixerGroup { get => mixerGroup; set => mixerGroup = value; }

    public float Volume { get => volume; set => volume = Math.Max(0f, value); }

    /// <summary>Playback speed factor: 2 plays an octave higher and twice as fast.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Max(0f, value); }

    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Doppler factor; stored for content, the mixer applies no doppler shift.</summary>
    public float DopplerScale { get => dopplerScale; set => dopplerScale = Math.Max(0f, value); }

    /// <summary>0 plays flat, 1 fully positional; in between mixes the two.</summary>
    public float PositionalBlend { get => positionalBlend; set => positionalBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Up to this distance from the listener the gain is full.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0f, value); }

    /// <summary>At this distance and beyond the gain is 0; linear from the minimum distance.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0f, value); }

    /// <summary>Seconds into the clip. Set before a start, it is the start offset; while playing, it seeks.</summary>
    public float PlayPosition
    {
        get => position;
        set => position = Math.Max(0f, value);
    }

    /// <summary>Playing, or waiting for a delayed start.</summary>
    public bool IsPlaying => playing && !IsDestroyed;

    /// <summary>A delayed start is still waiting.</summary>
    public bool IsStartPending => playing && pendingDelay > 0f;

    /// <summary>Starts the clip now, from the play position.</summary>
    public void Play() => PlayAfter(0f);

    /// <summary>Starts the clip after a delay in seconds; it counts as playing while it waits.</summary>
    public void PlayAfter(float seconds)
    {
        if (IsDestroyed || !IsActiveAndEnabled || clip is null) return;
        if (SoundMixer.Decoded(clip) is not { } decoded) return; // logged by the decoder
        if (position >= decoded.Length) position = 0f;
        pendingDelay = Math.Max(0f, seconds);
        playing = true;
        startFrame = Time.FrameCount;
        Context.Sound.Attach(this);
    }

    /// <summary>Stops at once; the next start begins at the clip's beginning.</summary>
    public void Stop()
    {
        playing = false;
        pendingDelay = 0f;
        position = 0f;
        Context.Sound.Detach(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
