using System.Buffers.Binary;

namespace Kiln.GameServer;

/// <summary>
/// The game protocol's frames, little-endian. Client to server: 32-bit length (id + body), 16-bit
/// message id, body. Server to client: 32-bit length (command + field + body), 16-bit command,
/// 16-bit second field, body.
/// </summary>
public static class Frames
{
    public const int ClientHeadSize = 6;
    public const int ServerHeadSize = 8;

    /// <summary>Reads a client frame; false when it is shorter than its head or its length field does not match.</summary>
    public static bool TryReadClientFrame(ReadOnlySpan<byte> message, out ushort messageId, out ReadOnlySpan<byte> body)
    {
        messageId = 0;
        body = default;
        if (message.Length < ClientHeadSize) return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(message);
        if (length != message.Length - 4) return false;
        messageId = BinaryPrimitives.ReadUInt16LittleEndian(message[4..]);
        body = message[ClientHeadSize..];
        return true;
    }

    /// <summary>Writes a server frame into <paramref name="destination"/> and returns its size.</summary>
    public static int WriteServerFrame(Span<byte> destination, ushort command, ushort field, ReadOnlySpan<byte> body)
    {
        int size = ServerHeadSize + body.Length;
        BinaryPrimitives.WriteInt32LittleEndian(destination, size - 4);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[4..], command);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], field);
        body.CopyTo(destination[ServerHeadSize..]);
        return size;
    }

    /// <summary>Writes a client frame, as the game host sends it (used by tests and benchmarks).</summary>
    public static int WriteClientFrame(Span<byte> destination, ushort messageId, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, body.Length + 2);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[4..], messageId);
        body.CopyTo(destination[ClientHeadSize..]);
        return ClientHeadSize + body.Length;
    }

    public static byte[] ClientFrame(ushort messageId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[ClientHeadSize + body.Length];
        WriteClientFrame(frame, messageId, body);
        return frame;
    }
}
