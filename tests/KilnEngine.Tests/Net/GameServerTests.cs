/*
 * Exercises a local game server from outside: framed messages over a pinned WebSocket, a bare HTTP
 * request over TLS, the stored development certificate and the default instance. The message tests
 * go through Exchange, which connects, sends its frames and steps the engine in Until until one
 * answer per frame has arrived. Answers are read as little-endian: a length at offset 0 that
 * leaves out its own four bytes, a command id at 4, a counter at 6 and the body from 8.
 */
using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Kiln.GameServer;
using KilnEngine;

namespace KilnEngine.Tests.Net;

/// <summary>The local game server's own behaviour: what it refuses and how it answers what it does not know.</summary>
public class GameServerTests : EngineTest, IClassFixture<GameServerFixture>
{
    readonly GameServerHost server;

    public GameServerTests(GameServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// Handlers run while the engine steps, so a wait that only slept would never see an event. The
    /// ten second limit turns a hung socket into a failed assertion.
    /// </summary>
    static void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the socket");
            Thread.Sleep(1);
            Engine.Step(0.016f);
        }
    }

    // Sends each message and returns the server's answer to the last one.
    byte[] Exchange(params byte[][] messages)
    {
        using var ws = new WebSocket(server.Url) { CertificatePin = server.CertificatePin };
        var got = new List<byte[]>();
        ws.OnMessage += got.Add;
        ws.ConnectAsync();
        Until(() => ws.ReadyState == WebSocketState.Open);
        foreach (var m in messages) ws.Send(m);
        // Expects exactly one answer per message; a frame that drew none would run into the time
        // limit.
        Until(() => got.Count == messages.Length);
        ws.CloseAsync();
        return got[^1];
    }

    /// <summary>
    /// The last frame holds length 2, its six bytes less the four of the length field, then 0x1234
    /// low byte first. A frame that cannot be read is reported with id 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 0)] // shorter than a head
    [InlineData(new byte[] { 9, 0, 0, 0, 1, 0 }, 0)] // length field does not match
    [InlineData(new byte[] { 2, 0, 0, 0, 0x34, 0x12 }, 0x1234)] // an id it does not know
    public void What_it_cannot_read_or_does_not_know_is_answered_with_the_unknown_command(byte[] frame, int id)
    {
        byte[] answer = Exchange(frame);
        Assert.Equal(Commands.Unknown, BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(4)));
        Assert.Equal(id, BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(8)));
        Assert.Equal(answer.Length - 4, BinaryPrimitives.ReadInt32LittleEndian(answer));
    }

    [Fact]
    public void The_second_head_field_counts_the_frames_sent_on_the_connection()
    {
        var ping = Kiln.GameServer.Frames.ClientFrame(Commands.Ping, []);
        byte[] third = Exchange(ping, ping, ping);
        // The counter starts at zero, so three pings are answered with 0, 1 and 2.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(third.AsSpan(6)));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(BinaryPrimitives.ReadInt64LittleEndian(third.AsSpan(8)), now - 60_000, now + 1);
    }

    [Fact]
    public void A_request_that_is_not_a_websocket_upgrade_gets_400()
    {
        using var tcp = new TcpClient("127.0.0.1", server.Port);
        // The pin check stands in for the usual chain validation, which a self-signed certificate
        // would not pass.
        using var ssl = new SslStream(tcp.GetStream(), false, (_, cert, _, _) => CertificatePin.Matches(cert, server.CertificatePin));
        ssl.AuthenticateAsClient("localhost");
        ssl.Write(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: localhost\r\n\r\n"));
        var buffer = new byte[256];
        int n = ssl.Read(buffer);
        Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, n));
    }

    [Fact]
    public void A_kept_certificate_keeps_its_pin_and_only_its_owner_may_read_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kiln-gs-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "dev.pfx");
        try
        {
            // The folder does not exist yet, so the first call has to create it along with the
            // certificate; the second must read the same one back.
            string pin = DevCertificate.PinOf(DevCertificate.LoadOrCreate(path));
            Assert.Equal(pin, DevCertificate.PinOf(DevCertificate.LoadOrCreate(path)));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // An unreadable file must lead to a new certificate, and so to another pin, rather
            // than an exception.
            File.WriteAllText(path, "not a certificate");
            Assert.NotEqual(pin, DevCertificate.PinOf(DevCertificate.LoadOrCreate(path)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_default_server_is_started_once_and_stopped()
    {
        // Port 0 lets the system pick a free port. The second call passes 0 as well and must still
        // return the running instance.
        var first = GameServerHost.StartDefault(0);
        try
        {
            Assert.Same(first, GameServerHost.StartDefault(0));
            Assert.Same(first, GameServerHost.Default);
        }
        finally { GameServerHost.StopDefault(); }
        Assert.Null(GameServerHost.Default);
        Assert.ThrowsAny<SocketException>(() => new TcpClient("127.0.0.1", first.Port));
    }
}
