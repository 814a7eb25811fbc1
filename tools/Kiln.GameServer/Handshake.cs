/*
 * Answers the opening HTTP request of a WebSocket connection on a raw stream. AcceptAsync gets the
 * request head from ReadHeadAsync, has KeyOf check it and pick out the client's key, then writes a
 * 101 with the derived accept value or a 400. No state is kept between calls, and after a true
 * result the stream stands at the first byte behind the head.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kiln.GameServer;

/// <summary>The server side of the WebSocket opening handshake (an HTTP/1.1 GET upgraded to a WebSocket).</summary>
static class Handshake
{
    /// <summary>
    /// Limit on the whole head, blank line included; a longer one makes ReadHeadAsync give null and
    /// so ends in a 400.
    /// </summary>
    const int MaxRequestBytes = 8192;
    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>Reads the request and answers it: 101 for a WebSocket request, 400 for anything else.</summary>
    public static async Task<bool> AcceptAsync(Stream stream, CancellationToken token)
    {
        string? request = await ReadHeadAsync(stream, token).ConfigureAwait(false);
        string? key = request == null ? null : KeyOf(request);
        if (key == null)
        {
            await WriteAsync(stream, "HTTP/1.1 400 Bad Request\r\nConnection: close\r\nContent-Length: 0\r\n\r\n", token).ConfigureAwait(false);
            return false;
        }
        // Hashes the key's text as sent, not its decoded bytes, with the GUID appended; the 20
        // hash bytes become 28 Base64 characters.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        await WriteAsync(stream,
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {accept}\r\n\r\n", token).ConfigureAwait(false);
        return true;
    }

    // Reads up to the blank line that ends the head, a byte at a time so nothing after it is consumed.
    static async Task<string?> ReadHeadAsync(Stream stream, CancellationToken token)
    {
        var bytes = new byte[MaxRequestBytes];
        int count = 0;
        while (count < bytes.Length)
        {
            int n = await stream.ReadAsync(bytes.AsMemory(count, 1), token).ConfigureAwait(false);
            // The peer closed before the blank line, so the partial head is dropped.
            if (n == 0) return null;
            count++;
            if (count >= 4 && bytes[count - 4] == '\r' && bytes[count - 3] == '\n' && bytes[count - 2] == '\r' && bytes[count - 1] == '\n')
                return Encoding.ASCII.GetString(bytes, 0, count);
        }
        return null;
    }

    /// <summary>
    /// Gives null unless the request line and the four headers all pass; when a header is repeated,
    /// its last value counts.
    /// </summary>
    static string? KeyOf(string request)
    {
        string[] lines = request.Split("\r\n");
        if (!lines[0].StartsWith("GET ", StringComparison.Ordinal) || !lines[0].EndsWith(" HTTP/1.1", StringComparison.Ordinal)) return null;
        string? key = null;
        bool upgrade = false, connection = false, version = false;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            // Connection is a list, so "keep-alive, Upgrade" passes, while Upgrade must be the
            // single word.
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase))
                upgrade = value.Equals("websocket", StringComparison.OrdinalIgnoreCase);
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                connection = value.Split(',').Any(t => t.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase));
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase))
                version = value == "13";
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
                key = value;
        }
        if (!upgrade || !connection || !version || key == null) return null;
        // The key is 16 random bytes in Base64.
        Span<byte> raw = stackalloc byte[24];
        // A key that decodes to more than the 24 bytes of raw makes the call return false.
        return Convert.TryFromBase64String(key, raw, out int length) && length == 16 ? key : null;
    }

    static Task WriteAsync(Stream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();
}
