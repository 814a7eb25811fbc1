using System;
using System.IO;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

        /// The message's bytes, its next unread byte and its end, taken by the handler when the
        /// message is made current.
        internal (byte[] Bytes, int Position, int End) Unread => (data, position, end);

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

        // Not NoInlining: the JIT then sees that it never returns, and keeps a caller's fields in
        // registers across the check.
        [DoesNotReturn]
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
}
