using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Game
{
    /// A little-endian reader over one received message. A client keeps one and points it at each
    /// message in turn, so receiving allocates nothing beyond the message itself.
    public sealed class MsgReader
    {
        byte[] data = Array.Empty<byte>();
        int position, end;

        public MsgReader() { }

        public MsgReader(byte[] message, int start) => Reset(message, start, message.Length);

        /// Points the reader at bytes [start, stop) of a message, positioned on start.
        public void Reset(byte[] message, int start, int stop)
        {
            if ((uint)start > (uint)stop || (uint)stop > (uint)message.Length) throw new ArgumentOutOfRangeException(nameof(start));
            data = message;
            position = start;
            end = stop;
        }

        /// Lets go of the message; every read fails until the next Reset.
        public void Close()
        {
            data = Array.Empty<byte>();
            position = end = 0;
        }

        public bool IsOpen => data.Length > 0;
        public int Remaining => end - position;

        // The one place a read takes bytes: checked against the message's end, and the span
        // against the array itself, so even a misused reader never reads outside its array.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        ReadOnlySpan<byte> Take(int count)
        {
            int p = position;
            if ((uint)count > (uint)(end - p)) ThrowPastEnd();
            var span = new ReadOnlySpan<byte>(data, p, count);
            position = p + count;
            return span;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        T Read<T>() where T : unmanaged
        {
            T value = Unsafe.ReadUnaligned<T>(ref MemoryMarshal.GetReference(Take(Unsafe.SizeOf<T>())));
            if (!BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(new Span<T>(ref value)).Reverse();
            return value;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static void ThrowPastEnd() => throw new EndOfStreamException("Unable to read beyond the end of the message.");

        public byte ReadByte() => Read<byte>();
        public short ReadInt16() => Read<short>();
        public ushort ReadUInt16() => Read<ushort>();
        public int ReadInt32() => Read<int>();
        public uint ReadUInt32() => Read<uint>();
        public long ReadInt64() => Read<long>();
        public ulong ReadUInt64() => Read<ulong>();
        public float ReadSingle() => Read<float>();
        public double ReadDouble() => Read<double>();

        /// The next count bytes; the span is valid until the reader moves to another message.
        public ReadOnlySpan<byte> ReadBytes(int count)
        {
            if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
            return Take(count);
        }
    }

    /// Strings decoded from short repeated fields are shared, so a name that comes in every
    /// message is decoded once. Strings are immutable, so handing out one instance is safe.
    /// A slot holds only the string: a hit compares the bytes with its chars (ASCII texts hit), and a
    /// text that misses costs the string it makes and nothing more.
    static class Utf8Strings
    {
        const int Slots = 256;
        const int MaxCachedBytes = 64;
        // A slot is swapped whole (one reference) even if two threads decode at once.
        static readonly string?[] entries = new string?[Slots];

        public static string Decode(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length == 0) return "";
            if (utf8.Length > MaxCachedBytes) return Encoding.UTF8.GetString(utf8);
            int slot = (int)(Hash(utf8) % Slots);
            if (entries[slot] is string e && e.Length == utf8.Length && Ascii.Equals(utf8, e)) return e;
            // Kept whatever it is: a text beyond ASCII never compares equal, so it only holds the slot.
            return entries[slot] = Encoding.UTF8.GetString(utf8);
        }

        // The length and three sample bytes: a few instructions, inlined. Texts that differ only
        // elsewhere share a slot and take turns in it (the bytes are always compared), which costs
        // less than hashing every byte of every field.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static uint Hash(ReadOnlySpan<byte> s) =>
            (uint)(s.Length * 97 + s[0] * 131 + s[s.Length >> 1] * 31 + s[s.Length - 1]);
    }
}
