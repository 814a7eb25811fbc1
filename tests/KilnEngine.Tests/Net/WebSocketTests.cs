/*
 * Tests the engine's WebSocket client against a real local server held by GameServerFixture. A
 * typical test creates a socket, attaches a Recorder before connecting, then steps the engine with
 * Until so that queued socket events reach the handlers, and finally compares the recorded order
 * of events. The Recorder also keeps payloads and thread ids, which lets a test check close codes,
 * errors and main-thread delivery. GameServerFixture serves the server tests too.
 */
using System.Buffers.Binary;
using Kiln.GameServer;
using KilnEngine;

namespace KilnEngine.Tests.Net;

/// <summary>One local game server for the tests of a class.</summary>
public sealed class GameServerFixture : IDisposable
{
    /// <summary>
    /// The server starts with the fixture and stops in Dispose; xUnit makes one fixture per test
    /// class, so its tests share a port and a certificate.
    /// </summary>
    public readonly GameServerHost Server = GameServerHost.Start();
    public void Dispose() => Server.Stop();
}

/// <summary>Records a socket's events as the main thread sees them.</summary>
sealed class Recorder
{
    public readonly List<string> Events = new();
    public readonly List<byte[]> Messages = new();
    public readonly List<WebSocketCloseEventArgs> Closes = new();
    public readonly List<WebSocketErrorEventArgs> Errors = new();
    /// <summary>
    /// A set, so a single entry at the end shows that the recorded handlers all ran on one thread.
    /// </summary>
    public readonly HashSet<int> Threads = new();

    /// <summary>
    /// Subscribes at once, so create it before ConnectAsync to be sure of seeing the first event.
    /// Each handler notes the event's name before it stores the payload.
    /// </summary>
    public Recorder(WebSocket ws)
    {
        ws.OnOpen += () => Note("open");
        ws.OnMessage += m => { Note("message"); Messages.Add(m); };
        ws.OnError += e => { Note("error"); Errors.Add(e); };
        ws.OnClose += c => { Note("close"); Closes.Add(c); };
    }

    void Note(string e)
    {
        Events.Add(e);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}

public class WebSocketTests : EngineTest, IClassFixture<GameServerFixture>
{
    readonly GameServerHost server;

    public WebSocketTests(GameServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// A null pin falls back to the server's own, so a test that needs a socket without any pin has
    /// to construct it directly.
    /// </summary>
    WebSocket Pinned(string? pin = null) => new(server.Url) { CertificatePin = pin ?? server.CertificatePin };

    /// <summary>Steps frames until the condition holds; the bound only guards against a hung socket.</summary>
    static void Until(Func<bool> condition, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the socket");
            Thread.Sleep(1);
            Engine.Step(0.016f);
        }
    }

    static byte[] Frame(ushort id, ReadOnlySpan<byte> body) => Kiln.GameServer.Frames.ClientFrame(id, body);

    [Fact]
    public void Connects_sends_receives_whole_messages_and_closes_in_order_on_the_main_thread()
    {
        using var ws = Pinned();
        var rec = new Recorder(ws);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
        // Sending on a socket that is not open returns false instead of throwing; the same holds
        // further down while it is closing.
        Assert.False(ws.Send(Frame(Commands.Echo, [1])));

        ws.ConnectAsync();
        // The state changes within the call itself, while the open event waits for a later engine
        // step.
        Assert.Equal(WebSocketState.Connecting, ws.ReadyState);
        Until(() => rec.Events.Count > 0);
        Assert.Equal(["open"], rec.Events);
        Assert.Equal(WebSocketState.Open, ws.ReadyState);

        // A body bigger than the receive buffer's first size still arrives as one array.
        var big = new byte[200_000];
        // A fixed seed gives the same bytes in each run, so a mismatch can be reproduced.
        new Random(7).NextBytes(big);
        Assert.True(ws.Send(Frame(Commands.Echo, [1, 2, 3])));
        Assert.True(ws.Send(Frame(Commands.Echo, big)));
        // The three frames go out without waiting for answers, so the checks by index below also
        // depend on order being kept.
        Assert.True(ws.Send(Frame(Commands.Echo, [])));
        Until(() => rec.Messages.Count == 3);

        Assert.Equal(Commands.Echo, BinaryPrimitives.ReadUInt16LittleEndian(rec.Messages[0].AsSpan(4)));
        Assert.Equal(rec.Messages[0].Length - 4, BinaryPrimitives.ReadInt32LittleEndian(rec.Messages[0]));
        // The body starts after the eight-byte head, which is why the echo of an empty body is
        // exactly 8 bytes long.
        Assert.Equal([1, 2, 3], rec.Messages[0][8..]);
        Assert.Equal(big, rec.Messages[1][8..]);
        Assert.Equal(8, rec.Messages[2].Length);

        ws.CloseAsync();
        Assert.Equal(WebSocketState.Closing, ws.ReadyState);
        Assert.False(ws.Send(Frame(Commands.Echo, [1])));
        Until(() => rec.Closes.Count > 0);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
        Assert.Equal(["open", "message", "message", "message", "close"], rec.Events);
        Assert.Equal(1000, rec.Closes[0].Code);
        Assert.Equal(WebSocketCloseCode.Normal, rec.Closes[0].StatusCode);
        Assert.True(rec.Closes[0].WasClean);
        Assert.Equal([Environment.CurrentManagedThreadId], rec.Threads);
    }

    [Fact]
    public void A_server_close_reports_its_code_and_reason()
    {
        using var ws = Pinned();
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => ws.ReadyState == WebSocketState.Open);
        var body = new byte[2];
        // The server reads the wanted close code from the body, low byte first: 4321 is 0x10E1 and
        // travels as E1 10.
        BinaryPrimitives.WriteUInt16LittleEndian(body, 4321);
        ws.Send(Frame(Commands.Close, body));
        Until(() => rec.Closes.Count > 0);

        Assert.Equal(["open", "close"], rec.Events);
        Assert.Equal(4321, rec.Closes[0].Code);
        // Code keeps the raw number, while StatusCode gives Unknown for this one. The close still
        // counts as clean because the server closed with a code.
        Assert.Equal(WebSocketCloseCode.Unknown, rec.Closes[0].StatusCode);
        Assert.Equal("requested", rec.Closes[0].Reason);
        Assert.True(rec.Closes[0].WasClean);
    }

    public static TheoryData<string?> WrongPins => new()
    {
        DevCertificate.PinOf(DevCertificate.Create()), // another certificate
        null, // no pin: only the system's roots, which do not hold a self-signed certificate
        "not a pin",
    };

    /// <summary>
    /// Each pin must fail in the same way, through an error and then a close event, with no open
    /// before them. Even the malformed pin may not throw from the property or from ConnectAsync.
    /// </summary>
    [Theory, MemberData(nameof(WrongPins))]
    public void A_certificate_without_the_pin_is_refused(string? pin)
    {
        using var ws = new WebSocket(server.Url) { CertificatePin = pin };
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => rec.Closes.Count > 0);

        Assert.Equal(["error", "close"], rec.Events);
        Assert.Equal(WebSocketCloseCode.Abnormal, rec.Closes[0].StatusCode);
        Assert.False(rec.Closes[0].WasClean);
        Assert.False(string.IsNullOrEmpty(rec.Errors[0].Message));
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
    }

    [Fact]
    public void The_default_pin_is_taken_by_new_sockets()
    {
        // The default is static and would leak into other tests' sockets, so it is put back in the
        // finally block even when an assertion fails.
        string? saved = WebSocket.DefaultCertificatePin;
        try
        {
            // Lower case checks that matching a pin does not depend on letter case. The default
            // has to be set before the socket is constructed.
            WebSocket.DefaultCertificatePin = server.CertificatePin.ToLowerInvariant();
            using var ws = new WebSocket(server.Url);
            var rec = new Recorder(ws);
            ws.ConnectAsync();
            // Waits for any event rather than for the open state, so a refused pin shows up at
            // once as a wrong event list instead of a timeout.
            Until(() => rec.Events.Count > 0);
            Assert.Equal(["open"], rec.Events);
            ws.CloseAsync();
            Until(() => rec.Closes.Count > 0);
        }
        finally { WebSocket.DefaultCertificatePin = saved; }
    }

    [Fact]
    public void A_close_while_connecting_ends_in_one_close_event_and_no_error()
    {
        using var ws = Pinned();
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        ws.CloseAsync();
        Until(() => rec.Closes.Count > 0);
        // Whether the connect got as far as opening is a race; the ending is not.
        Frames(3);
        // The extra frames give a second close or a late error time to show up. An open event may
        // come first, so only the last entry is fixed.
        Assert.Equal("close", rec.Events[^1]);
        Assert.Single(rec.Closes);
        Assert.Empty(rec.Errors);
    }

    [Fact]
    public void A_refused_connection_reports_an_error_and_a_close()
    {
        int port;
        // Binding to port 0 yields a free port, and disposing the listener leaves nobody on it, so
        // the connect below is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var ws = new WebSocket($"wss://127.0.0.1:{port}") { CertificatePin = server.CertificatePin };
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => rec.Closes.Count > 0);
        Assert.Equal(["error", "close"], rec.Events);
    }

    [Fact]
    public void A_message_over_the_size_limit_fails_the_connection()
    {
        using var ws = Pinned();
        // The limit covers the whole frame, head included: 992 + 8 = 1000 still fits, while 993 +
        // 8 = 1001 fails the connection with an error and a close.
        ws.MaxMessageSize = 1000;
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => ws.ReadyState == WebSocketState.Open);
        ws.Send(Frame(Commands.Echo, new byte[992])); // 1000 bytes back: fits
        ws.Send(Frame(Commands.Echo, new byte[993]));
        Until(() => rec.Closes.Count > 0);
        Assert.Equal(["open", "message", "error", "close"], rec.Events);
        Assert.Equal(1000, rec.Messages[0].Length);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_events_still_arrive()
    {
        using var ws = Pinned();
        int seen = 0;
        // The count goes up before the throw, so it reaches 2 only if the second message is still
        // delivered after the first one's handler failed.
        ws.OnMessage += _ => { if (++seen == 1) throw new InvalidOperationException("handler broke"); };
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => ws.ReadyState == WebSocketState.Open);
        ws.Send(Frame(Commands.Echo, [1]));
        ws.Send(Frame(Commands.Echo, [2]));
        Until(() => seen == 2);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("handler broke"));
        ws.CloseAsync();
        Until(() => rec.Closes.Count > 0);
    }

    [Fact]
    public void Disposing_drops_the_connection_without_further_events()
    {
        // Has no using declaration because disposing in the middle of the connection is the step
        // under test.
        var ws = Pinned();
        var rec = new Recorder(ws);
        ws.ConnectAsync();
        Until(() => ws.ReadyState == WebSocketState.Open);
        // The body is 50 as a four-byte little-endian number. No engine step runs between this
        // send and Dispose, so anything the server sends back must stay unseen during the twenty
        // frames, and not even a close event may follow.
        ws.Send(Frame(Commands.Push, [50, 0, 0, 0]));
        ws.Dispose();
        Frames(20);
        Assert.Equal(["open"], rec.Events);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
        Assert.False(ws.Send([1]));
    }

    /// <summary>
    /// One address has the wrong scheme and the other has none; both must be turned down by the
    /// constructor, before any connect.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("127.0.0.1:1")]
    public void Only_websocket_addresses_are_taken(string url) =>
        Assert.ThrowsAny<Exception>(() => new WebSocket(url));
}
