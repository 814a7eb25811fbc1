using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Game
{
    /// A little-endian reader over one received message. A client keeps one and points it at each
    /// message in turn, so receiving allocates nothing beyond the message itself.
    public sealed class MsgReader
    {
        byte[] data = Array.Empty<byte>();
        int position, end;
        bool open;

        public MsgReader() { }

        public MsgReader(byte[] message, int start) => Reset(message, start, message.Length);

        /// Points the reader at bytes [start, end) of a message, positioned on start.
        public void Reset(byte[] message, int start, int stop)
        {
            if ((uint)start > (uint)stop || (uint)stop > (uint)message.Length) throw new ArgumentOutOfRangeException(nameof(start));
            data = message;
            position = start;
            end = stop;
            open = true;
        }

        /// Lets go of the message; every read fails until the next Reset.
        public void Close()
        {
            data = Array.Empty<byte>();
            position = end = 0;
            open = false;
        }

        public bool IsOpen => open;
        public int Remaining => end - position;

        ReadOnlySpan<byte> Take(int count)
        {
            if (!open) throw new ObjectDisposedException(nameof(MsgReader), "no received message to read");
            if (count > end - position) throw new EndOfStreamException("Unable to read beyond the end of the message.");
            var span = new ReadOnlySpan<byte>(data, position, count);
            position += count;
            return span;
        }

        public byte ReadByte() => Take(1)[0];
        public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        /// The next count bytes; the span is valid until the reader moves to another message.
        public ReadOnlySpan<byte> ReadBytes(int count)
        {
            if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
            return Take(count);
        }
    }

    /// Strings decoded from short repeated fields are shared, so a name that comes in every
    /// message is decoded once. Strings are immutable, so handing out one instance is safe.
    static class Utf8Strings
    {
        const int Slots = 256;
        const int MaxCachedBytes = 64;
        // One object per slot, so a slot is swapped whole even if two threads decode at once.
        sealed record Entry(byte[] Bytes, string Text);
        static readonly Entry?[] entries = new Entry?[Slots];

        public static string Decode(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length == 0) return "";
            if (utf8.Length > MaxCachedBytes) return Encoding.UTF8.GetString(utf8);
            int slot = (int)((uint)Hash(utf8) % Slots);
            if (entries[slot] is Entry e && utf8.SequenceEqual(e.Bytes)) return e.Text;
            string s = Encoding.UTF8.GetString(utf8);
            entries[slot] = new Entry(utf8.ToArray(), s);
            return s;
        }

        static int Hash(ReadOnlySpan<byte> s)
        {
            uint h = 2166136261;
            foreach (byte c in s) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }
}
