using System;
using System.Buffers.Binary;

namespace Game
{
    /// The game server's frame heads, little-endian. Out: 32-bit length (id + body), 16-bit
    /// message id. In: 32-bit length (command + field + body), 16-bit command, 16-bit second field.
    public static class FrameFormat
    {
        public const int OutgoingHeadSize = 6;
        public const int IncomingHeadSize = 8;

        /// Writes the outgoing head for a body of bodyLength bytes; only the low 16 bits of msgId go out.
        public static void WriteOutgoingHead(Span<byte> head, int msgId, int bodyLength)
        {
            BinaryPrimitives.WriteInt32LittleEndian(head, bodyLength + 2);
            BinaryPrimitives.WriteUInt16LittleEndian(head.Slice(4), (ushort)msgId);
        }

        /// Reads an incoming head; false when the message is shorter than a head.
        public static bool TryReadIncomingHead(ReadOnlySpan<byte> message, out int length, out ushort command, out ushort field)
        {
            if (message.Length < IncomingHeadSize)
            {
                length = 0;
                command = field = 0;
                return false;
            }
            length = BinaryPrimitives.ReadInt32LittleEndian(message);
            command = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(4));
            field = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(6));
            return true;
        }
    }
}
