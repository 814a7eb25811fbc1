/*
 * Turns the bytes of a PNG file into RGBA pixels with no image library. DecodeRgba takes the size
 * from ReadSize, checks the rest of the header, then walks the chunks, gathering the compressed
 * data, palette and palette alpha. It inflates that data and handles one row at a time: Unfilter
 * restores the row's bytes with help from the row above, then Sample or Index picks values out of
 * them. Rows must therefore be processed from the top down, although they are written bottom
 * first. The methods keep no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KilnEngine;

/// <summary>Reads PNG files (any colour type, bit depths 1 to 16, not interlaced) into RGBA pixels.</summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The size from the header, without decoding the pixels.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> png)
    {
        // The 24 bytes hold the signature (8), the first chunk's length (4) and type (4), then
        // width and height (4 each). The numbers are returned unchecked, so zero or negative sizes
        // can come out; DecodeRgba tests the range itself.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException("not a PNG image");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>RGBA bytes, bottom row first (the texture order).</summary>
    public static byte[] DecodeRgba(ReadOnlySpan<byte> png, out int width, out int height)
    {
        (width, height) = ReadSize(png);
        if (width <= 0 || height <= 0 || width > AssetDecoders.MaxTextureSize || height > AssetDecoders.MaxTextureSize)
            throw new FormatException($"PNG size {width}x{height} is not supported");
        byte depth = png[24], colour = png[25];
        if (png[26] != 0 || png[27] != 0) throw new FormatException("unknown PNG compression or filter method");
        if (png[28] != 0) throw new FormatException("interlaced PNG images are not supported");
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"unknown PNG colour type {colour}") };
        // Depths below 8 pass only for the one-channel types 0 and 3, so Index can treat a sample
        // number as a pixel number.
        bool depthOk = depth switch { 8 => true, 16 => colour != 3, 1 or 2 or 4 => colour is 0 or 3, _ => false };
        if (!depthOk) throw new FormatException($"PNG bit depth {depth} does not fit colour type {colour}");

        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: length, type and a trailing checksum.
            if (png.Length - pos < 12) throw new FormatException("the PNG file is truncated");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // A length above the int range reads as negative and is refused here. Comparing with
            // the bytes left, rather than adding to pos, avoids overflow.
            if (len < 0 || len > png.Length - pos - 12) throw new FormatException("a PNG chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, len);
            // Image data may be split over several IDAT chunks at arbitrary points, so they are
            // joined into one stream before inflating.
            if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            pos += 12 + len;
        }
        if (colour == 3 && (palette == null || palette.Length % 3 != 0)) throw new FormatException("the PNG palette is missing");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The filters' distance to the left neighbour in bytes; packed pixels smaller than a byte
        // use 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // The header's size is only a claim: inflate into a growing buffer and allocate the pixels
        // once the data has shown to be there.
        long want = (long)(stride + 1) * height;
        using var inflated = new MemoryStream();
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var chunk = new byte[1 << 16];
            while (inflated.Length < want)
            {
                // The read is capped at what is still wanted, so surplus data is never inflated
                // into the buffer.
                int n = z.Read(chunk, 0, (int)Math.Min(chunk.Length, want - inflated.Length));
                if (n == 0) throw new FormatException("the PNG image data is truncated");
                inflated.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException) { throw new FormatException("the PNG image data is corrupted"); }
        var raw = inflated.GetBuffer();

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so this one holds restored bytes, not filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowAt = y * (stride + 1);
            byte filter = raw[rowAt];
            raw.AsSpan(rowAt + 1, stride).CopyTo(cur);
            Unfilter(filter, cur, prev, bpp);
            // PNG stores the top row first; textures keep the bottom row first.
            var dst = rgba.AsSpan((height - 1 - y) * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                byte r, g, b, a = 255;
                switch (colour)
                {
                    case 0: r = g = b = Sample(cur, x, depth); break;
                    case 2: r = Sample(cur, x * 3, depth); g = Sample(cur, x * 3 + 1, depth); b = Sample(cur, x * 3 + 2, depth); break;
                    case 3:
                        int idx = Index(cur, x, depth);
                        if (idx * 3 + 2 >= palette!.Length) throw new FormatException("a PNG pixel names a missing palette entry");
                        r = palette[idx * 3]; g = palette[idx * 3 + 1]; b = palette[idx * 3 + 2];
                        // The alpha table may be shorter than the palette; later entries stay
                        // opaque.
                        if (paletteAlpha != null && idx < paletteAlpha.Length) a = paletteAlpha[idx];
                        break;
                    case 4: r = g = b = Sample(cur, x * 2, depth); a = Sample(cur, x * 2 + 1, depth); break;
                    default: r = Sample(cur, x * 4, depth); g = Sample(cur, x * 4 + 1, depth); b = Sample(cur, x * 4 + 2, depth); a = Sample(cur, x * 4 + 3, depth); break;
                }
                dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
            }
            (prev, cur) = (cur, prev);
        }
        return rgba;
    }

    /// <summary>Sample number <paramref name="i"/> of the row, scaled to 8 bits.</summary>
    static byte Sample(byte[] row, int i, int depth) => depth switch
    {
        8 => row[i],
        16 => row[i * 2],
        _ => (byte)(Index(row, i, depth) * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Reads an unscaled value of at most 8 bits, packed from the high bit down. For depth 2 and i
    /// = 5, bit is 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
    /// </summary>
    static int Index(byte[] row, int i, int depth)
    {
        if (depth == 8) return row[i];
        int bit = i * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Works in place from left to right, because cur[i - bpp] must already be restored when it is
    /// used. The byte additions rely on wrapping at 256.
    /// </summary>
    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                // The sum is made as int, so 200 and 100 average to 150 without losing the carry.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, ties going to left, then above.
                    // With a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c
                    // is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new FormatException($"unknown PNG filter {filter}");
        }
    }
}
