using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace KilnEngine;

/// <summary>The kinds of asset a bundle file holds; the number is stored in the file.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Scene = 2,
    Template = 3,
    Data = 4,
    Texture = 5,
    Sprite = 6,
    SpriteAtlas = 7,
    Material = 8,
    Shader = 9,
    Sound = 10,
    Mesh = 11,
    AnimationClip = 12,
    AnimatorController = 13,
    Manifest = 14,
    Cubemap = 15,
    RenderTexture = 16,
    Font = 17,
}

/// <summary>A bundle file, or one asset in it, that cannot be read; the message says why.</summary>
public sealed class BundleReadException : Exception
{
    public BundleReadException(string message) : base(message) { }
}

/// <summary>
/// The bundle file layout, all little-endian:
/// header (32 bytes): "KBND", u16 format version, u16 flags (0), u32 asset count, u32 index length,
/// u64 data length, u32 CRC-32C of the index, u32 CRC-32C of the header's first 28 bytes;
/// index: bundle name, then per asset: u8 kind, name, type name (data assets; else empty),
/// u64 offset into the data, u32 length, u32 CRC-32C of the payload; strings are u16 byte count
/// and UTF-8; then the data. The file is exactly header + index + data long. Payloads are checked
/// when their asset is first loaded, so opening costs the index only.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    /// <summary>Smallest index entry: kind, two empty strings, offset, length, CRC.</summary>
    internal const int MinEntrySize = 1 + 2 + 2 + 8 + 4 + 4;
    /// <summary>The largest single payload; larger lengths are refused before anything is allocated.</summary>
    public const int MaxPayload = int.MaxValue - 64;
    static ReadOnlySpan<byte> Magic => "KBND"u8;

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>CRC-32C (Castagnoli), hardware-assisted where the processor has it.</summary>
    public static uint Crc32C(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[8..];
        }
        foreach (byte b in data) crc = BitOperations.Crc32C(crc, b);
        return ~crc;
    }

    /// <summary>One asset of a bundle as its index describes it.</summary>
    public readonly record struct Entry(AssetKind Kind, string Name, string TypeName, long Offset, int Length, uint Crc);

    /// <summary>The parsed index of a bundle file.</summary>
    public sealed class Index
    {
        internal Index(string bundleName, Entry[] entries, int dataStart)
        {
            BundleName = bundleName;
            Entries = entries;
            DataStart = dataStart;
        }

        public string BundleName { get; }
        public Entry[] Entries { get; }
        /// <summary>Offset of the data section in the file.</summary>
        public int DataStart { get; }
    }

    /// <summary>Reads and checks header and index; every length is checked against the bytes present.</summary>
    public static Index ReadIndex(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize) throw new BundleReadException($"the file is {file.Length} bytes, shorter than a bundle header");
        if (!file[..4].SequenceEqual(Magic)) throw new BundleReadException("the file is not a bundle (bad signature)");
        if (Crc32C(file[..28]) != BinaryPrimitives.ReadUInt32LittleEndian(file[28..])) throw new BundleReadException("the bundle header is corrupted");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version) throw new BundleReadException($"bundle format version {version} is not supported");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[6..]) != 0) throw new BundleReadException("the bundle uses unknown flags");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(file[16..]);
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(file[24..]);
        long rest = file.Length - HeaderSize;
        if (indexLength > rest || dataLength != (ulong)(rest - indexLength))
            throw new BundleReadException($"the bundle is truncated or has trailing bytes (index {indexLength}, data {dataLength}, file {file.Length})");
        var index = file.Slice(HeaderSize, (int)indexLength);
        if (Crc32C(index) != indexCrc) throw new BundleReadException("the bundle index is corrupted");

        var r = new SpanReader(index);
        string bundleName = r.String("bundle name");
        // Bound the entry array by what the index can hold before allocating it.
        if (count > (uint)(r.Remaining / MinEntrySize)) throw new BundleReadException($"the index cannot hold {count} assets");
        var entries = new Entry[count];
        var seen = new HashSet<string>((int)count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < entries.Length; i++)
        {
            byte kind = r.Byte();
            if (kind < (byte)AssetKind.Text || kind > (byte)AssetKind.Font) throw new BundleReadException($"asset {i} has an unknown kind {kind}");
            string name = r.String("asset name");
            if (name.Length == 0) throw new BundleReadException($"asset {i} has no name");
            if (!seen.Add(name)) throw new BundleReadException($"the asset name '{name}' is used twice");
            string typeName = r.String("type name");
            if ((kind == (byte)AssetKind.Data) != (typeName.Length > 0)) throw new BundleReadException($"asset '{name}' has a wrong type name");
            ulong offset = r.UInt64();
            uint length = r.UInt32();
            uint crc = r.UInt32();
            if (length > MaxPayload || offset > dataLength || length > dataLength - offset)
                throw new BundleReadException($"asset '{name}' lies outside the bundle data");
            entries[i] = new Entry((AssetKind)kind, name, typeName, (long)offset, (int)length, crc);
        }
        if (r.Remaining != 0) throw new BundleReadException("the bundle index has trailing bytes");
        return new Index(bundleName, entries, HeaderSize + (int)indexLength);
    }

    /// <summary>Writes a bundle file: assets in the order given.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(AssetKind kind, string name, string typeName, byte[] payload)> assets)
    {
        var index = new SpanWriter();
        index.String(bundleName);
        long offset = 0;
        foreach (var (kind, name, typeName, payload) in assets)
        {
            if (payload.Length > MaxPayload) throw new ArgumentException($"asset '{name}' is too large");
            index.Byte((byte)kind);
            index.String(name);
            index.String(typeName);
            index.UInt64((ulong)offset);
            index.UInt32((uint)payload.Length);
            index.UInt32(Crc32C(payload));
            offset += payload.Length;
        }
        var indexBytes = index.ToArray();
        long total = HeaderSize + indexBytes.Length + offset;
        if (total > int.MaxValue) throw new ArgumentException("the bundle is too large");
        var file = new byte[total];
        var h = file.AsSpan();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[16..], (ulong)offset);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Crc32C(indexBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Crc32C(h[..28]));
        indexBytes.CopyTo(h[HeaderSize..]);
        int at = HeaderSize + indexBytes.Length;
        foreach (var a in assets)
        {
            a.payload.CopyTo(file, at);
            at += a.payload.Length;
        }
        return file;
    }
}

/// <summary>Reads little-endian values from bytes; running past the end is a clean read error.</summary>
public ref struct SpanReader
{
    readonly ReadOnlySpan<byte> data;
    int pos;

    public SpanReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public readonly int Remaining => data.Length - pos;
    public readonly int Position => pos;

    ReadOnlySpan<byte> Take(int n, string what = "value")
    {
        if (n < 0 || n > data.Length - pos) throw new BundleReadException($"unexpected end of data reading {what}");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string String(string what = "text")
    {
        int n = UInt16();
        var bytes = Take(n, what);
        try { return BundleFormat.StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new BundleReadException($"the {what} is not valid UTF-8"); }
    }

    /// <summary>A count whose items take at least <paramref name="itemSize"/> bytes each, checked against what is left.</summary>
    public int Count(int itemSize, string what)
    {
        uint n = UInt32();
        if (n > (uint)(Remaining / Math.Max(itemSize, 1))) throw new BundleReadException($"the {what} count {n} exceeds the data");
        return (int)n;
    }

    public ReadOnlySpan<byte> Bytes(int n, string what = "bytes") => Take(n, what);

    public ReadOnlySpan<byte> Rest() => Take(Remaining);
}

/// <summary>Writes little-endian values into a growing buffer.</summary>
public sealed class SpanWriter
{
    byte[] buffer = new byte[256];
    int length;

    public int Length => length;

    Span<byte> Grow(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

    public void String(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"text too long for a bundle: {s[..40]}...");
        UInt16((ushort)bytes.Length);
        Bytes(bytes);
    }

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
}
