/*
 * Checks a sound's bytes against the format its file extension implies and wraps them with
 * AssetDecoders.EncodeSound. Payload picks the format; for WAV it calls Wav, which walks the
 * chunks to get rate, channels and sample count, while the other formats pass zeros for these.
 * Mismatched bytes raise a FormatException whose message does not name the file.
 */
using System.Buffers.Binary;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>Checks a sound file and reads what its header tells: WAV fully, OGG and MP3 by signature only.</summary>
static class SoundReader
{
    public static byte[] Payload(string file, byte[] bytes)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        switch (ext)
        {
            case ".wav":
                var (rate, channels, samples) = Wav(bytes);
                return AssetDecoders.EncodeSound("wav", rate, channels, samples, bytes);
            case ".ogg":
                if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new FormatException("not an OGG file");
                return AssetDecoders.EncodeSound("ogg", 0, 0, 0, bytes);
            default:
                // Every extension other than .wav and .ogg lands here. Without an ID3 tag, the
                // first eleven bits must be set: FF FB passes, since FB & E0 is E0.
                bool id3 = bytes.Length >= 3 && bytes.AsSpan(0, 3).SequenceEqual("ID3"u8);
                bool sync = bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0;
                if (!id3 && !sync) throw new FormatException("not an MP3 file");
                return AssetDecoders.EncodeSound("mp3", 0, 0, 0, bytes);
        }
    }

    static (int rate, int channels, int samples) Wav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new FormatException("not a WAV file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        // -1 marks a missing data chunk, as 0 is a valid length for an empty one.
        long dataBytes = -1;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            if (size > (uint)(b.Length - pos - 8)) size = (uint)(b.Length - pos - 8); // a streaming writer may leave the size open
            if (id.SequenceEqual("fmt "u8))
            {
                // With size already capped to the bytes left, this also keeps the reads below, up
                // to pos + 24, inside the span.
                if (size < 16) throw new FormatException("the WAV format chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8)) dataBytes = size;
            // Chunks are padded to even length: a 5-byte body advances pos by 14.
            pos += 8 + (int)size + (int)(size & 1);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new FormatException("the WAV file lacks its format or data chunk");
        // Counts samples per channel, with bits rounded up to whole bytes: 176400 bytes of 16-bit
        // stereo give 176400 / 4 = 44100.
        return (rate, channels, (int)(dataBytes / (channels * ((bits + 7) / 8))));
    }
}
