using System;
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using KilnEngine;

namespace Game
{
    /// The one reader and writer of message bodies for the scripts: they read a received message
    /// and build the next one to send, field by field. Main thread only.
    public sealed class MsgHandler
    {
        // The field reads and writes are tiny and called in long runs: let callers inline them.
        const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

        public const int MAX_MSG_LENGTH = 131072;

        static MsgHandler? s_mh;

        MsgReader? m_recv_buff_reader;
        // The current message's bytes, end and read position, as its reader held them when it was
        // made current: the reads keep them here, so a run of reads touches this object alone.
        // Before the first message the position lies past the end, so every read fails, even of 0 bytes.
        byte[] m_recv_bytes = Array.Empty<byte>();
        int m_recv_position = 1, m_recv_end;
        int m_read_count;
        bool m_read_result;
        ushort m_send_msg_type;
        readonly byte[] m_send_msg;
        // The body's length (the next write position) in the low 32 bits and the fields written in
        // the high ones: a write moves both with one load and one store.
        ulong m_send_state;
        const ulong OneField = 1UL << 32;
        int m_send_msg_body_index => (int)m_send_state;
        int m_write_count => (int)(m_send_state >> 32);
        NetworkManager? m_NetMgr;

        MsgHandler() => m_send_msg = new byte[MAX_MSG_LENGTH];

        public static MsgHandler getInstance() => s_mh ??= new MsgHandler();

        // ---- receiving ------------------------------------------------------------------------

        /// Makes a received message current; the previous one is let go.
        public void SetRecvMsg(ushort cmd, MsgReader dataReader)
        {
            // A client reuses its reader for its next message: that reader is already pointed at
            // the new bytes, so closing it here would lose them.
            if (m_recv_buff_reader != null && !ReferenceEquals(m_recv_buff_reader, dataReader)) m_recv_buff_reader.Close();
            m_recv_buff_reader = dataReader;
            (m_recv_bytes, m_recv_position, m_recv_end) = dataReader.Unread;
            m_read_result = true;
            m_read_count = 0;
        }

        public bool ReadResult() => m_read_result;

        // Where a text read takes its bytes: checked against the message's end, and the span
        // against the array itself, so even a misused handler never reads outside its array.
        [MethodImpl(Inline)]
        ReadOnlySpan<byte> Take(int count)
        {
            int p = m_recv_position;
            // One test for a negative count, a count past the end and no message at all.
            if ((ulong)(uint)p + (uint)count > (uint)m_recv_end) ThrowCannotRead(count);
            var bytes = new ReadOnlySpan<byte>(m_recv_bytes, p, count);
            m_recv_position = p + count;
            m_read_count++;
            return bytes;
        }

        // Where a numeric read takes its bytes, checked as in Take: its size is known when
        // compiled, so a 32-bit test suffices (every position ever stored is at least 0 and at
        // most the end, or 1 before any message, so p + size cannot wrap), and both stores come
        // before the value's load: in a run of reads each then waits less on the one before.
        [MethodImpl(Inline)]
        T Read<T>() where T : unmanaged
        {
            int size = Unsafe.SizeOf<T>();
            int p = m_recv_position;
            int next = p + size;
            byte[] bytes = m_recv_bytes;
            if ((uint)next > (uint)m_recv_end || (uint)next > (uint)bytes.Length) ThrowCannotRead(size);
            m_recv_position = next;
            m_read_count++;
            T value = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), (nuint)(uint)p));
            if (!BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(new Span<T>(ref value)).Reverse();
            return value;
        }

        // Never returns, and the JIT sees that from its body (a NoInlining helper would hide it), so
        // callers keep the handler's fields in registers across a run of reads.
        [DoesNotReturn]
        void ThrowCannotRead(int count)
        {
            if (m_recv_buff_reader == null) throw new InvalidOperationException("MsgHandler: no message has been received");
            if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
            throw new EndOfStreamException("Unable to read beyond the end of the message.");
        }

        [MethodImpl(Inline)] public byte ReadChar() => Read<byte>();
        [MethodImpl(Inline)] public byte ReadUChar() => ReadChar();
        [MethodImpl(Inline)] public short ReadShort() => Read<short>();
        [MethodImpl(Inline)] public ushort ReadUShort() => Read<ushort>();
        [MethodImpl(Inline)] public int ReadInt() => Read<int>();
        [MethodImpl(Inline)] public uint ReadUInt() => Read<uint>();
        // Scripts hold numbers: past 2^53 the 64-bit fields lose precision.
        [MethodImpl(Inline)] public double ReadLL() => Read<long>();
        [MethodImpl(Inline)] public double ReadULL() => Read<ulong>();
        [MethodImpl(Inline)] public float ReadFloat() => Read<float>();
        [MethodImpl(Inline)] public double ReadDouble() => Read<double>();

        /// The whole fixed-width field as UTF-8, NULs and what follows them included.
        [MethodImpl(Inline)] public string ReadStrN(int str_len) => Utf8Strings.Decode(ReadStrNBytes(str_len));

        /// The fixed-width field's bytes as they came, valid until the next message: a script's
        /// read pushes them onto the Lua stack with no .NET string in between.
        [MethodImpl(Inline)] internal ReadOnlySpan<byte> ReadStrNBytes(int str_len) => Take(str_len);

        // ---- sending --------------------------------------------------------------------------

        public void SetSendMsgType(ushort msg_type) => m_send_msg_type = msg_type;

        public ushort GetSendMsgType() => m_send_msg_type;

        public void WriteBegin()
        {
            m_send_state = 0;
        }

        [MethodImpl(Inline)] public void WriteChar(byte value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteUChar(byte value) => WriteChar(value);
        [MethodImpl(Inline)] public void WriteShort(short value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteUShort(ushort value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteInt(int value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteUInt(uint value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteLL(long value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteFloat(float value) => WriteNum(value);
        [MethodImpl(Inline)] public void WriteDouble(double value) => WriteNum(value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void WriteNum<T>(T value) where T : unmanaged
        {
            int size = Unsafe.SizeOf<T>();
            ulong state = m_send_state;
            int index = (int)state;
            if (index > MAX_MSG_LENGTH - size)
            {
                LengthError(typeof(T).Name);
                return;
            }
            if (!BitConverter.IsLittleEndian) value = Reversed(value);
            // In bounds: index + size <= MAX_MSG_LENGTH, the buffer's fixed length (checked above).
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_send_msg), (nuint)(uint)index), value);
            m_send_state = state + (OneField | (uint)size);
        }

        static T Reversed<T>(T value) where T : unmanaged
        {
            MemoryMarshal.AsBytes(new Span<T>(ref value)).Reverse();
            return value;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void LengthError(string typeName) =>
            Debuger.LogError(string.Format("LL_ERROR: MsgHandler::WRITENUM {0} length error:msg_type[{1}] error_field[{2}]",
                typeName, m_send_msg_type, m_write_count + 1));

        /// A fixed-width text field of max_len bytes: the UTF-8 text, then zeros to the field's end.
        public bool WriteStrN(string? str, int max_len)
        {
            if (str == null || !TryTakeField(max_len, out var field)) return false;
            // Transcoded straight into the field (lone surrogates become U+FFFD, as with the
            // standard encoding); a text that does not fit leaves only bytes past the body.
            if (!TryEncode(str, field, out int n)) return FieldTooShort();
            return EndField(field, n);
        }

        // UTF-8 as the standard encoder makes it; most texts are ASCII, narrowed char to byte in one pass.
        [MethodImpl(Inline)]
        static bool TryEncode(string str, Span<byte> into, out int n) =>
            Ascii.FromUtf16(str, into, out n) == OperationStatus.Done || Utf8.FromUtf16(str, into, out _, out n) == OperationStatus.Done;

        /// As WriteStrN(string, int) from text already in UTF-8 (a script's string), copied as it is.
        internal bool WriteUtf8StrN(ReadOnlySpan<byte> utf8, int max_len)
        {
            if (!TryTakeField(max_len, out var field)) return false;
            if (!utf8.TryCopyTo(field)) return FieldTooShort();
            return EndField(field, utf8.Length);
        }

        // The fixed-width field's room at the end of the body: none for a width of 0 or less, and
        // none, logged, for a field that would end past the limit.
        [MethodImpl(Inline)]
        bool TryTakeField(int max_len, out Span<byte> field)
        {
            int index = m_send_msg_body_index;
            if (max_len <= 0 || max_len > MAX_MSG_LENGTH - index)
            {
                if (max_len > 0) TextLengthError("WriteStrN", 0);
                field = default;
                return false;
            }
            field = m_send_msg.AsSpan(index, max_len);
            return true;
        }

        [MethodImpl(Inline)]
        bool EndField(Span<byte> field, int n)
        {
            // Zero the rest of the field (the terminator included), so no byte of an earlier
            // message that used the buffer goes on the wire.
            field.Slice(n).Clear();
            m_send_state += OneField | (uint)field.Length;
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        bool FieldTooShort()
        {
            TextLengthError("WriteStrN", 1);
            return false;
        }

        /// A counted text field: 32-bit byte count, then the UTF-8 bytes. Returns the count, 0 on failure.
        public int WriteStr(string? str)
        {
            if (str == null) return 0;
            int index = m_send_msg_body_index;
            // The bytes go after the room for the count; the count is written once they fit.
            if (index > MAX_MSG_LENGTH - 4 || !TryEncode(str, m_send_msg.AsSpan(index + 4), out int n))
                return CountedTooLong();
            return EndCounted(n);
        }

        /// As WriteStr(string) from text already in UTF-8 (a script's string), copied as it is.
        internal int WriteUtf8Str(ReadOnlySpan<byte> utf8)
        {
            int index = m_send_msg_body_index;
            if (index > MAX_MSG_LENGTH - 4 || !utf8.TryCopyTo(m_send_msg.AsSpan(index + 4))) return CountedTooLong();
            return EndCounted(utf8.Length);
        }

        // The count is the field (it alone counts in m_write_count); the bytes already sit after it.
        [MethodImpl(Inline)]
        int EndCounted(int n)
        {
            WriteNum(n);
            m_send_state += (uint)n;
            return n;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        int CountedTooLong()
        {
            TextLengthError("WriteStr", 0);
            return 0;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void TextLengthError(string operation, int reason) =>
            Debuger.LogError(string.Format("LL_ERROR: MsgHandler::{0} length error:msg_type[{1}] error_field[{2}] {3}",
                operation, m_send_msg_type, m_write_count + 1, reason));

        /// Sends the built body on a connection; true when the frame was handed to an open transport.
        public bool Send(uint netid)
        {
            if (!m_NetMgr.IsAlive()) m_NetMgr = NetworkManager.Singleton;
            if (!m_NetMgr.IsAlive()) return false;
            return m_NetMgr.send(netid, m_send_msg_type, m_send_msg, m_send_msg_body_index);
        }

        /// Host side: the body built so far (valid until the next write).
        public ReadOnlySpan<byte> SendBody => m_send_msg.AsSpan(0, m_send_msg_body_index);

        // ---- for tests ------------------------------------------------------------------------

        internal int ReadCount => m_read_count;
        internal int WriteCount => m_write_count;
        internal int BodyIndex => m_send_msg_body_index;

        [ProcessStateReset]
        internal static void ResetForTests() => s_mh = null;
    }
}
