using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// The Speex speech codec in its narrow-band mode (8 kHz, 20 ms frames), through the system's
/// libspeex with the codec's default settings. One instance keeps one encoder, one decoder and
/// their bit buffers; main thread only.
/// </summary>
public sealed unsafe partial class SpeexNarrowBand : IDisposable
{
    const string Lib = "libspeex.so.1";
    const int ModeNarrowBand = 0;
    const int GetFrameSize = 3;
    // The library's bit-buffer record is a pointer, six ints and a pointer; it is only ever handled
    // through its functions, so room to spare is all it needs.
    const int BitsSize = 128;

    nint encoder, decoder, encBits, decBits;

    public SpeexNarrowBand()
    {
        nint mode = speex_lib_get_mode(ModeNarrowBand);
        if (mode == 0) throw new InvalidOperationException("libspeex has no narrow-band mode");
        encoder = speex_encoder_init(mode);
        decoder = speex_decoder_init(mode);
        int size = 0;
        speex_encoder_ctl(encoder, GetFrameSize, &size);
        FrameSize = size;
        encBits = (nint)NativeMemory.AllocZeroed(BitsSize);
        decBits = (nint)NativeMemory.AllocZeroed(BitsSize);
        speex_bits_init(encBits);
        speex_bits_init(decBits);
    }

    /// <summary>Samples in one codec frame (160).</summary>
    public int FrameSize { get; }

    /// <summary>Frames needed for a number of samples (the last one padded with silence).</summary>
    public int FramesFor(int samples) => (samples + FrameSize - 1) / FrameSize;

    /// <summary>Encodes the samples in one call into <paramref name="output"/>; the count of bytes written.</summary>
    public int Encode(ReadOnlySpan<short> samples, Span<byte> output)
    {
        ObjectDisposedException.ThrowIf(encoder == 0, this);
        speex_bits_reset(encBits);
        var frame = new short[FrameSize];
        for (int at = 0; at < samples.Length; at += FrameSize)
        {
            int n = Math.Min(FrameSize, samples.Length - at);
            Array.Clear(frame);
            samples.Slice(at, n).CopyTo(frame);
            fixed (short* f = frame) speex_encode_int(encoder, f, encBits);
        }
        fixed (byte* o = output) return speex_bits_write(encBits, o, output.Length);
    }

    /// <summary>Decodes bytes made by <see cref="Encode"/> into <paramref name="output"/>, as many samples as it holds.</summary>
    public void Decode(ReadOnlySpan<byte> encoded, Span<short> output)
    {
        ObjectDisposedException.ThrowIf(decoder == 0, this);
        fixed (byte* e = encoded) speex_bits_read_from(decBits, e, encoded.Length);
        var frame = new short[FrameSize];
        for (int at = 0; at < output.Length; at += FrameSize)
        {
            fixed (short* f = frame) speex_decode_int(decoder, decBits, f);
            frame.AsSpan(0, Math.Min(FrameSize, output.Length - at)).CopyTo(output.Slice(at));
        }
    }

    public void Dispose()
    {
        if (encoder == 0) return;
        speex_encoder_destroy(encoder);
        speex_decoder_destroy(decoder);
        speex_bits_destroy(encBits);
        speex_bits_destroy(decBits);
        NativeMemory.Free((void*)encBits);
        NativeMemory.Free((void*)decBits);
        encoder = decoder = encBits = decBits = 0;
    }

    [LibraryImport(Lib)] private static partial nint speex_lib_get_mode(int mode);
    [LibraryImport(Lib)] private static partial nint speex_encoder_init(nint mode);
    [LibraryImport(Lib)] private static partial void speex_encoder_destroy(nint state);
    [LibraryImport(Lib)] private static partial int speex_encoder_ctl(nint state, int request, void* value);
    [LibraryImport(Lib)] private static partial int speex_encode_int(nint state, short* input, nint bits);
    [LibraryImport(Lib)] private static partial nint speex_decoder_init(nint mode);
    [LibraryImport(Lib)] private static partial void speex_decoder_destroy(nint state);
    [LibraryImport(Lib)] private static partial int speex_decode_int(nint state, nint bits, short* output);
    [LibraryImport(Lib)] private static partial void speex_bits_init(nint bits);
    [LibraryImport(Lib)] private static partial void speex_bits_destroy(nint bits);
    [LibraryImport(Lib)] private static partial void speex_bits_reset(nint bits);
    [LibraryImport(Lib)] private static partial int speex_bits_write(nint bits, byte* bytes, int max);
    [LibraryImport(Lib)] private static partial void speex_bits_read_from(nint bits, byte* bytes, int length);
}
