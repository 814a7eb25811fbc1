/*
 * Builds the whole PNG in memory: signature, header chunk, one compressed data chunk and an empty
 * end chunk, in that order. Encode flips and compresses the rows, and WriteChunk frames the chunks
 * with a length and a checksum taken from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KilnEngine;

/// <summary>Writes 8-bit RGBA pixels as a PNG file.</summary>
public static class PngEncoder
{
    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>Encodes pixels given row by row from the bottom (the texture order); PNG stores the top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<Rgba32> pixels, int width, int height)
    {
        // A longer span is accepted; the surplus is not read.
        if (width <= 0 || height <= 0 || pixels.Length < width * height) throw new ArgumentException("Pixel data does not fit the size.");
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // Must be disposed before raw is read, because that writes the last compressed bytes and
        // the zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4]; // filter byte 0 (none), then the row
            for (int y = height - 1; y >= 0; y--)
            {
                for (int x = 0; x < width; x++)
                {
                    var p = pixels[y * width + x];
                    // Skips the filter byte: at width 2 a row has 9 bytes, and pixel 1 starts at
                    // 5.
                    int o = 1 + x * 4;
                    row[o] = p.r; row[o + 1] = p.g; row[o + 2] = p.b; row[o + 3] = p.a;
                }
                z.Write(row);
            }
        }
        // GetBuffer returns the full capacity, so the unused tail is cut off.
        WriteChunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, hence the slice from 4.
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works low bit first: for n = 128, seven shifts leave 1, and the eighth step gives
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
