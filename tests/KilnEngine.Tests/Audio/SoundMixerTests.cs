/*
 * Checks what the sound mixer reports for playing sources: decoding, position, gain, pan and the
 * start and end of voices. A test creates a source, calls Play, steps frames with chosen lengths
 * and reads the voice through SoundMixer.FindVoice, so no sound has to be heard. On the null
 * output, positions move by the length of each step, which makes the expected numbers exact
 * arithmetic. One test repeats the observation with an opened device and demands equal values, and
 * the last class covers a Play made inside a frame.
 */
namespace KilnEngine.Tests.Audio;

public class SoundMixerTests : EngineTest
{
    const int Rate = 8000;

    static AudioClip Tone(float seconds = 1f, string name = "tone") => WaveFile.MakeClip(name, WaveFile.Tone(440, seconds, Rate), Rate);

    static SoundSource Source(AudioClip clip, Vector3 at = default)
    {
        var go = new GameObject("source");
        go.Transform.Position = at;
        var s = go.AddComponent<SoundSource>();
        s.Clip = clip;
        return s;
    }

    static SoundListener Listener(Vector3 at = default)
    {
        var go = new GameObject("ears");
        go.Transform.Position = at;
        return go.AddComponent<SoundListener>();
    }

    [Fact]
    public void Wav_made_in_code_and_a_stored_ogg_decode_on_first_use()
    {
        var wav = Tone(0.5f);
        var s = Source(wav);
        s.Play();
        var pcm = SoundMixer.Decoded(wav)!;
        // Half a second at 8000 frames per second gives 4000.
        Assert.Equal(Rate / 2, pcm.Frames);
        Assert.Equal(0.5f, pcm.Length, 3);
        // Sample 3 of a 440 Hz sine with amplitude 0.5: the phase is 2π × 440 × 3 / 8000, about
        // 1.037, and the value about 0.430.
        Assert.Equal(0.5f * MathF.Sin(2f * MathF.PI * 440 * 3 / Rate), pcm.Samples[3], 3);

        // Rate, channels and length are given as 0, so the values checked below can only come from
        // decoding the file.
        var ogg = new AudioClip("ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg")), 0, 0, 0) { Name = "stored" };
        var decoded = SoundMixer.Decoded(ogg)!;
        Assert.Equal(8000, decoded.Frequency);
        Assert.Equal(1, decoded.Channels);
        Assert.InRange(decoded.Frames, 3900, 4100);
        Assert.True(decoded.Samples.Max() > 0.2f);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("wav", new byte[] { 1, 2, 3, 4 })]
    [InlineData("ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 })]
    [InlineData("wav", new byte[0])]
    [InlineData("aiff", new byte[] { 1 })]
    public void A_clip_that_does_not_decode_logs_once_naming_it_and_stays_silent(string format, byte[] data)
    {
        var clip = new AudioClip(format, data, 8000, 1, 100) { Name = "broken-one" };
        var s = Source(clip);
        s.Play();
        // The second Play must not log again: the test expects a single error for the clip over
        // both calls and the frames after them.
        s.Play();
        Frames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, SoundMixer.VoiceCount);
        var errors = Logged.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("'broken-one'", errors[0].Message);
    }

    [Fact]
    public void On_the_null_output_positions_advance_with_unscaled_time_and_a_clip_ends()
    {
        Assert.Equal(SoundOutputKind.Null, SoundMixer.Output);
        var s = Source(Tone(1f));
        // Scaled time stands still from here on, so the positions below advance only if the mixer
        // uses unscaled time.
        Time.Scale = 0f;
        s.Play();                              // between frames: heard from the next frame on
        Engine.Step(0.1f);
        Assert.Equal(0.1f, SoundMixer.FindVoice(s)!.Value.Position, 4);
        Frames(3, 0.25f);
        // 0.1 plus three steps of 0.25 is 0.85. One more step would reach 1.1, past the end of the
        // one-second clip, so the voice is removed.
        Assert.Equal(0.85f, SoundMixer.FindVoice(s)!.Value.Position, 4);
        Frames(1, 0.25f);
        Assert.False(s.IsPlaying);
        Assert.Null(SoundMixer.FindVoice(s));
    }

    [Fact]
    public void Start_offset_pitch_and_loop()
    {
        var s = Source(Tone(1f));
        s.PlayPosition = 0.5f;
        s.Pitch = 2f;
        s.Loop = true;
        s.Play();
        Frames(2, 0.2f);                      // 0.5 + 2 × 0.4 = 1.3 → 0.3
        var v = SoundMixer.FindVoice(s)!.Value;
        Assert.Equal(0.3f, v.Position, 3);
        Assert.Equal(2f, v.Pitch);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Stop rewinds to 0, not to the start offset of 0.5 set above.
        Assert.Equal(0f, s.PlayPosition);
    }

    [Fact]
    public void A_delayed_start_is_playing_while_it_waits()
    {
        var s = Source(Tone(1f));
        s.PlayAfter(0.5f);
        Frames(1, 0.2f);
        Assert.True(s.IsPlaying);
        Assert.True(s.IsStartPending);
        Frames(1, 0.2f);                       // waited 0.4
        Assert.True(SoundMixer.FindVoice(s)!.Value.StartPending);
        Frames(1, 0.2f);                       // 0.1 past the delay
        var v = SoundMixer.FindVoice(s)!.Value;
        Assert.False(v.StartPending);
        // The third step ends at 0.6, and the 0.1 beyond the delay is played within that same
        // step, so the start is not rounded to a frame.
        Assert.Equal(0.1f, v.Position, 4);
    }

    /// <summary>
    /// The rows follow volume × product of the groups × (1 - blend + blend × falloff). The falloff
    /// is a line from 1 at distance 1 to 0 at distance 11, the limits set in Final_gain, so
    /// distance 6 gives 0.5. For "half blend beyond" this is 0.8 × 0.5 × (0.5 + 0.5 × 0) = 0.2.
    /// Without a listener distance plays no part and the volume remains.
    /// </summary>
    public static TheoryData<string, float, float[], float, float, float?> GainCases => new()
    {
        // case, volume, group chain (child first), blend, distance, expected gain (null: no listener)
        { "flat full", 1f, [], 0f, 100f, 1f },
        { "volume", 0.5f, [], 0f, 0f, 0.5f },
        { "groups", 0.5f, [0.5f, 0.8f], 0f, 0f, 0.2f },
        { "inside min", 1f, [], 1f, 1f, 1f },
        { "between", 1f, [], 1f, 6f, 0.5f },
        { "beyond max", 1f, [], 1f, 20f, 0f },
        { "half blend between", 1f, [], 0.5f, 6f, 0.75f },
        { "half blend beyond", 0.8f, [0.5f], 0.5f, 20f, 0.2f },
        { "blend 0 beyond", 1f, [], 0f, 20f, 1f },
        { "no listener", 0.5f, [], 1f, 20f, null },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void Final_gain(string name, float volume, float[] groups, float blend, float distance, float? expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        if (expected != null) Listener();
        MixerGroup? child = null, parent = null;
        foreach (var v in groups)
        {
            var g = new MixerGroup { Name = "g" + v, volume = v };
            // The first group becomes the one the source plays in, and each later group is hung
            // above the one before it. For 0.5 and 0.8, the group with 0.5 is the child and 0.8
            // its parent.
            if (child == null) child = g; else parent!.parent = g;
            parent = g;
        }
        // The source lies straight ahead on z, so the pan stays 0 at each distance.
        var s = Source(Tone(), new Vector3(0, 0, distance));
        s.Volume = volume;
        s.MixerGroup = child;
        s.PositionalBlend = blend;
        s.MinDistance = 1f;
        s.MaxDistance = 11f;
        s.Play();
        Frames(1);
        var voice = SoundMixer.FindVoice(s)!.Value;
        Assert.Equal(expected ?? volume, voice.Gain, 4);
        Assert.Equal(0f, voice.Pan);
        Assert.Same(s, voice.Source);
        // The missing listener is warned about exactly once, and not at all where one exists.
        Assert.Equal(expected == null ? 1 : 0, Logged.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no sound listener")));
    }

    [Fact]
    public void Group_changes_apply_to_playing_voices_at_once()
    {
        var music = new MixerGroup { Name = "Music", volume = 1f };
        var master = new MixerGroup { Name = "Master", volume = 1f };
        music.parent = master;
        var s = Source(Tone());
        s.MixerGroup = music;
        s.Play();
        Frames(1);
        // Only the parent changes, after the voice has started, so the gain follows only if the
        // whole chain is read again while the voice plays.
        master.volume = 0.25f;
        Frames(1);
        Assert.Equal(0.25f, SoundMixer.FindVoice(s)!.Value.Gain, 4);
    }

    [Theory]
    [InlineData(5f, 0f, 1f, 1f)]       // on the listener's right
    [InlineData(-5f, 0f, 1f, -1f)]     // left
    [InlineData(0f, 5f, 1f, 0f)]       // ahead
    [InlineData(5f, 0f, 0.5f, 0.5f)]   // half blend: half the pan
    public void Pan_follows_the_listeners_side(float x, float z, float blend, float pan)
    {
        var ears = Listener();
        ears.Transform.Rotation = Quaternion.Identity;
        var s = Source(Tone(), new Vector3(x, 0, z));
        s.PositionalBlend = blend;
        // Keeps the source well inside its range. The pan depends on direction and not on
        // distance: 5 units to the right already gives the full 1.
        s.MaxDistance = 100f;
        s.Play();
        Frames(1);
        Assert.Equal(pan, SoundMixer.FindVoice(s)!.Value.Pan, 4);
    }

    [Fact]
    public void A_listener_turned_around_swaps_the_sides()
    {
        var ears = Listener();
        // Facing the other way, the listener has a source at x = 5 on its left, hence the pan of
        // -1.
        ears.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        var s = Source(Tone(), new Vector3(5, 0, 0));
        s.PositionalBlend = 1f;
        s.MaxDistance = 100f;
        s.Play();
        Frames(1);
        Assert.Equal(-1f, SoundMixer.FindVoice(s)!.Value.Pan, 4);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_voice()
    {
        var a = Source(Tone());
        var b = Source(Tone());
        a.Play(); b.Play();
        Frames(1);
        Assert.Equal(2, SoundMixer.VoiceCount);
        a.GameObject.SetActive(false);
        // Two ways to end a voice are checked in one frame: deactivating the object and destroying
        // it. Neither calls Stop.
        EngineObject.Destroy(b.GameObject);
        Frames(1);
        Assert.Equal(0, SoundMixer.VoiceCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void The_device_opened_on_alsas_null_device_gives_the_same_observations()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")), "run through test.sh: it points ALSA at its null device");
        float[] Observe()
        {
            // Both runs have to start from the same empty engine state, or objects and voices of
            // the first would be counted in the second.
            Engine.Reset();
            Listener();
            var s = Source(Tone(1f), new Vector3(6, 0, 0));
            s.PositionalBlend = 0.5f;
            s.MinDistance = 1f; s.MaxDistance = 11f;
            s.Play();
            Frames(4, 0.1f);
            var v = SoundMixer.FindVoice(s)!.Value;
            return [v.Gain, v.Pan, v.Position, v.Pitch];
        }
        var none = Observe();
        Assert.True(SoundMixer.OpenDevice(), "the audio device did not open on ALSA's null device");
        try
        {
            Assert.Equal(SoundOutputKind.Device, SoundMixer.Output);
            var device = Observe();
            // Compared without tolerance: an open device must not change the reported values at
            // all.
            Assert.Equal(none, device);
            // Distance 6 has a falloff of 0.5, so half blend gives a gain of 0.5 + 0.5 × 0.5 =
            // 0.75. The source is fully to the right, so the pan is 0.5, and four steps of 0.1
            // give the position.
            Assert.Equal([0.75f, 0.5f, 0.4f, 1f], device.Select(f => MathF.Round(f, 4)).ToArray());
        }
        finally { SoundMixer.CloseDevice(); }
        Assert.Equal(SoundOutputKind.Null, SoundMixer.Output);
    }
}

public class SoundStartFrameTests : EngineTest
{
    /// <summary>
    /// Calls Play from inside OnUpdate of one chosen frame, which the tests above cannot do because
    /// they start sources between frames.
    /// </summary>
    sealed class Starter : Behaviour
    {
        public SoundSource? Source;
        public int AtFrame;
        protected override void OnUpdate() { if (Time.FrameCount == AtFrame) Source!.Play(); }
    }

    [Fact]
    public void A_voice_started_during_a_frame_is_heard_from_the_next_frame()
    {
        var go = new GameObject("s");
        var s = go.AddComponent<SoundSource>();
        s.Clip = WaveFile.MakeClip("t", WaveFile.Tone(440, 1, 8000), 8000);
        go.AddComponent<Starter>().Source = s;
        go.GetComponent<Starter>()!.AtFrame = 2;
        Frames(2, 0.1f);
        // Play ran during the second frame, whose 0.1 seconds are not counted; the third frame is
        // the first to move the position.
        Assert.Equal(0f, SoundMixer.FindVoice(s)!.Value.Position);
        Frames(1, 0.1f);
        Assert.Equal(0.1f, SoundMixer.FindVoice(s)!.Value.Position, 4);
    }
}
