using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace KilnEngine;

/// <summary>
/// The mix on raylib's audio device: one stereo float stream fed from a ring of mixed samples.
/// Each frame mixes its own unscaled time's worth of samples into the ring; the stream takes whole
/// blocks from it whenever raylib has played one. A ring that overruns (frames faster than real
/// time, as in tests) drops its oldest samples; while it holds less than a block the device plays
/// silence.
/// </summary>
internal sealed unsafe partial class DeviceSoundOutput : IDisposable
{
    internal const int Rate = 44100;
    const int BlockFrames = 1024;
    const int RingFrames = BlockFrames * 8;
    const int MaxBlocksPerFrame = 4;

    AudioStream stream;
    readonly float[] ring = new float[RingFrames * 2];
    readonly float[] block = new float[BlockFrames * 2];
    readonly float[] frameMix = new float[RingFrames * 2];
    int ringStart, ringCount;  // in frames
    int frameFrames;           // frames mixed this frame
    double carry;

    DeviceSoundOutput(AudioStream stream) => this.stream = stream;

    public static DeviceSoundOutput? TryOpen()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            // A missing device is the mixer's one log line, not raylib's warning as well.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool quiet = QuietAlsa(true);
            try { Raylib.InitAudioDevice(); }
            finally
            {
                if (quiet) QuietAlsa(false);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        // The stream plays two sub-buffers of this many frames in turn; each update fills one whole.
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var s = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s)) { Raylib.CloseAudioDevice(); return null; }
        Raylib.PlayAudioStream(s);
        return new DeviceSoundOutput(s);
    }

    public void BeginFrame(float unscaledDelta)
    {
        double want = unscaledDelta * (double)Rate + carry;
        frameFrames = Math.Min((int)want, RingFrames);
        carry = want - (int)want;
        Array.Clear(frameMix, 0, frameFrames * 2);
    }

    /// <summary>Adds a voice's next <paramref name="seconds"/> to this frame's mix.</summary>
    public void Mix(DecodedSound sound, float position, float pitch, bool loop, float gain, float pan, float seconds)
    {
        int n = Math.Min(frameFrames, (int)(seconds * Rate));
        if (n <= 0 || gain <= 0f || sound.Frames == 0) return;
        float left = gain * Math.Min(1f, 1f - pan), right = gain * Math.Min(1f, 1f + pan);
        double step = pitch * (double)sound.Frequency / Rate;
        double at = position * (double)sound.Frequency;
        var src = sound.Samples;
        int frames = sound.Frames, ch = sound.Channels;
        for (int i = 0; i < n; i++, at += step)
        {
            if (at >= frames)
            {
                if (!loop) break;
                at %= frames;
            }
            int k = (int)at * ch;
            float l = src[k], r = ch > 1 ? src[k + 1] : l;
            frameMix[2 * i] += l * left;
            frameMix[2 * i + 1] += r * right;
        }
    }

    public void EndFrame()
    {
        // Into the ring, dropping the oldest on overrun.
        for (int i = 0; i < frameFrames; i++)
        {
            if (ringCount == RingFrames) { ringStart = (ringStart + 1) % RingFrames; ringCount--; }
            int w = (ringStart + ringCount) % RingFrames;
            ring[2 * w] = Math.Clamp(frameMix[2 * i], -1f, 1f);
            ring[2 * w + 1] = Math.Clamp(frameMix[2 * i + 1], -1f, 1f);
            ringCount++;
        }
        // Whole blocks only, and a few a frame at most: a device that drains faster than real time
        // (ALSA's null device does) must not keep the frame in this loop.
        for (int sent = 0; sent < MaxBlocksPerFrame && ringCount >= BlockFrames && Raylib.IsAudioStreamProcessed(stream); sent++)
        {
            for (int i = 0; i < BlockFrames; i++)
            {
                int r = (ringStart + i) % RingFrames;
                block[2 * i] = ring[2 * r];
                block[2 * i + 1] = ring[2 * r + 1];
            }
            ringStart = (ringStart + BlockFrames) % RingFrames;
            ringCount -= BlockFrames;
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    // ALSA writes each failed probe of a missing sound card to stderr (dozens of lines); while the
    // device is tried its messages go to a handler that drops them. False when there is no ALSA.
    static bool QuietAlsa(bool quiet)
    {
        try
        {
            snd_lib_error_set_handler(quiet ? (nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&DropAlsaMessage : 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // The handler is variadic in C; the fixed arguments are all this one reads (none).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void DropAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(nint handler);

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
