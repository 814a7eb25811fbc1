using System;
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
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
        int m_read_count;
        bool m_read_result;
        ushort m_send_msg_type;
        readonly byte[] m_send_msg;
        int m_send_msg_body_index;
        int m_write_count;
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
            m_read_result = true;
            m_read_count = 0;
        }

        public bool ReadResult() => m_read_result;

        MsgReader Reader
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                MsgReader? r = m_recv_buff_reader;
                if (r == null) ThrowNoMessage();
                return r;
            }
        }

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        static void ThrowNoMessage() => throw new InvalidOperationException("MsgHandler: no message has been received");

        [MethodImpl(Inline)] public byte ReadChar() { byte v = Reader.ReadByte(); m_read_count++; return v; }
        [MethodImpl(Inline)] public byte ReadUChar() => ReadChar();
        [MethodImpl(Inline)] public short ReadShort() { short v = Reader.ReadInt16(); m_read_count++; return v; }
        [MethodImpl(Inline)] public ushort ReadUShort() { ushort v = Reader.ReadUInt16(); m_read_count++; return v; }
        [MethodImpl(Inline)] public int ReadInt() { int v = Reader.ReadInt32(); m_read_count++; return v; }
        [MethodImpl(Inline)] public uint ReadUInt() { uint v = Reader.ReadUInt32(); m_read_count++; return v; }
        // Scripts hold numbers: past 2^53 the 64-bit fields lose precision.
        [MethodImpl(Inline)] public double ReadLL() { long v = Reader.ReadInt64(); m_read_count++; return v; }
        [MethodImpl(Inline)] public double ReadULL() { ulong v = Reader.ReadUInt64(); m_read_count++; return v; }
        [MethodImpl(Inline)] public float ReadFloat() { float v = Reader.ReadSingle(); m_read_count++; return v; }
        [MethodImpl(Inline)] public double ReadDouble() { double v = Reader.ReadDouble(); m_read_count++; return v; }

        /// The whole fixed-width field as UTF-8, NULs and what follows them included.
        public string ReadStrN(int str_len) => Utf8Strings.Decode(ReadStrNBytes(str_len));

        /// The fixed-width field's bytes as they came, valid until the next message: a script's
        /// read pushes them onto the Lua stack with no .NET string in between.
        internal ReadOnlySpan<byte> ReadStrNBytes(int str_len)
        {
            var v = Reader.ReadBytes(str_len);
            m_read_count++;
            return v;
        }

        // ---- sending --------------------------------------------------------------------------

        public void SetSendMsgType(ushort msg_type) => m_send_msg_type = msg_type;

        public ushort GetSendMsgType() => m_send_msg_type;

        public void WriteBegin()
        {
            m_send_msg_body_index = 0;
            m_write_count = 0;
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
            int index = m_send_msg_body_index;
            if (index > MAX_MSG_LENGTH - size)
            {
                LengthError(typeof(T).Name);
                return;
            }
            m_write_count++;
            if (!BitConverter.IsLittleEndian) value = Reversed(value);
            // In bounds: index + size <= MAX_MSG_LENGTH, the buffer's fixed length (checked above).
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_send_msg), index), value);
            m_send_msg_body_index = index + size;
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
        public bool WriteStrN(string? str, int max_len) => str != null && WriteStrN(new Text(str), max_len);

        /// As WriteStrN(string, int) from text already in UTF-8 (a script's string), copied as it is.
        internal bool WriteUtf8StrN(ReadOnlySpan<byte> utf8, int max_len) => WriteStrN(new Text(utf8), max_len);

        bool WriteStrN(Text str, int max_len)
        {
            if (max_len <= 0) return false;
            if ((long)m_send_msg_body_index + max_len > MAX_MSG_LENGTH)
            {
                Debuger.LogError(string.Format("LL_ERROR: MsgHandler::WriteStrN length error:msg_type[{0}] error_field[{1}] 0",
                    m_send_msg_type, m_write_count + 1));
                return false;
            }
            var field = m_send_msg.AsSpan(m_send_msg_body_index, max_len);
            // Written straight into the field; a text that does not fit leaves only bytes past the body.
            if (str.WriteTo(field, out int n) != OperationStatus.Done)
            {
                Debuger.LogError(string.Format("LL_ERROR: MsgHandler::WriteStrN length error:msg_type[{0}] error_field[{1}] 1",
                    m_send_msg_type, m_write_count + 1));
                return false;
            }
            // Zero the rest of the field (the terminator included), so no byte of an earlier
            // message that used the buffer goes on the wire.
            field.Slice(n).Clear();
            m_send_msg_body_index += max_len;
            m_write_count++;
            return true;
        }

        /// A counted text field: 32-bit byte count, then the UTF-8 bytes. Returns the count, 0 on failure.
        public int WriteStr(string? str) => str == null ? 0 : WriteStr(new Text(str));

        /// As WriteStr(string) from text already in UTF-8 (a script's string), copied as it is.
        internal int WriteUtf8Str(ReadOnlySpan<byte> utf8) => WriteStr(new Text(utf8));

        int WriteStr(Text str)
        {
            int index = m_send_msg_body_index;
            // The bytes go after the room for the count; the count is written once they fit.
            var room = index <= MAX_MSG_LENGTH - 4 ? m_send_msg.AsSpan(index + 4) : Span<byte>.Empty;
            if (index > MAX_MSG_LENGTH - 4 || str.WriteTo(room, out int n) != OperationStatus.Done)
            {
                Debuger.LogError(string.Format("LL_ERROR: MsgHandler::WriteStr length error:msg_type[{0}] error_field[{1}] 0",
                    m_send_msg_type, m_write_count + 1));
                return 0;
            }
            WriteNum(n);
            m_send_msg_body_index += n;
            return n;
        }

        /// A text to write: a .NET string's chars, or bytes already in UTF-8.
        readonly ref struct Text
        {
            readonly ReadOnlySpan<char> chars;
            readonly ReadOnlySpan<byte> utf8;
            readonly bool isUtf8;

            public Text(string str) => chars = str;
            public Text(ReadOnlySpan<byte> bytes) { utf8 = bytes; isUtf8 = true; }

            public OperationStatus WriteTo(Span<byte> destination, out int written)
            {
                if (!isUtf8) return EncodeUtf8(chars, destination, out written);
                written = utf8.TryCopyTo(destination) ? utf8.Length : 0;
                return written == utf8.Length ? OperationStatus.Done : OperationStatus.DestinationTooSmall;
            }
        }

        // The transcoder narrows ASCII runs in vectors itself; lone surrogates become U+FFFD, as
        // with the standard encoding.
        static OperationStatus EncodeUtf8(ReadOnlySpan<char> str, Span<byte> destination, out int written) =>
            Utf8.FromUtf16(str, destination, out _, out written);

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
