/*
 * Runs the network manager over real WebSocket connections to a local server and checks what
 * reaches the Lua handlers, the log and the socket table. A test fills the shared message handler
 * with Build, sends it, and steps frames until the answer shows up in Journal; code set as Inside
 * runs within the handler call and reads the answer's fields there. Connect and disconnect events
 * wait in a queue for the manager's frame walk, while received messages go straight to the
 * handler. A test therefore has to step the engine before it can expect a disconnect, and must
 * finish building a message before sending it.
 */
using System.Net;
using System.Net.Sockets;
using Game;
using Kiln.GameServer;
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.net;

/// <summary>
/// xUnit makes a new instance for each test, so the manager, Lua host and Journal start fresh,
/// while the server from the class fixture is shared. Expectations can count journal entries from
/// zero but should not assume a particular connection id.
/// </summary>
public class NetworkManagerTests : NetTest
{
    public NetworkManagerTests(GameServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Finds a port with no listener: port 0 lets the system pick a free one, and the listener is
    /// disposed on return. The number has to be read while the listener is still bound.
    /// </summary>
    static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void Connect_send_a_framed_message_read_the_answer_field_by_field_and_disconnect()
    {
        uint id = Connect();
        Assert.True(Mgr.HasSocket(id));
        // The id is handed out before the connection's outcome is known; that outcome comes as a
        // connect event in a later frame.
        Assert.Empty(Journal);
        Until(() => Journal.Count > 0);
        Assert.Equal([$"connect true {id} {id}"], Calls);
        Assert.Contains(Logged, e => e.Message == $"ConnectServer========wss://127.0.0.1:{Server.Port}");
        Assert.Contains(Logged, e => e.Message == $"WebSocket Connected!type=KilnEngine.WebSocket,connectHandle={id},netId={id}");

        // The server answers an echo only when the head's length is the body plus 2.
        var read = new List<object>();
        // The reads must follow the order and widths of the writes below, because the body carries
        // no field names or types. One read of the wrong size would shift the fields after it.
        Inside = (tag, args) =>
        {
            if (tag != "recv") return;
            read.AddRange([Mh.ReadInt(), Mh.ReadStrN(8), Mh.ReadLL(), Mh.ReadDouble(), Mh.ReadUShort()]);
            // WriteStr puts a count in front of the text, so the count is read first and passed to
            // ReadStrN. WriteStrN writes no count, which is why the reader above has to know the
            // width 8.
            int n = Mh.ReadInt();
            read.Add(Mh.ReadStrN(n));
        };
        Build(Commands.Echo, m =>
        {
            m.WriteInt(-7);
            m.WriteStrN("kiln", 8);
            m.WriteLL(1L << 40);
            m.WriteDouble(2.5);
            m.WriteUShort(65535);
            m.WriteStr("héllo");
        });
        SendAndAwait(id, Commands.Echo);
        // The four padding zeros of the fixed-width field stay in the text, so "kiln" comes back 8
        // characters long. ReadLL's value is compared as a double, and 2^40 is small enough for a
        // double to hold exactly.
        Assert.Equal([-7, "kiln\0\0\0\0", (double)(1L << 40), 2.5, (ushort)65535, "héllo"], read);
        Assert.Equal($"recv 1 {id}", Calls.Last());

        // A demo exchange: counted text in, a greeting and the connection number out.
        read.Clear();
        Inside = (tag, _) =>
        {
            if (tag != "recv") return;
            int n = Mh.ReadInt();
            read.AddRange([Mh.ReadStrN(n), Mh.ReadInt() > 0]);
        };
        Build(Commands.Hello, m => m.WriteStr("tester"));
        SendAndAwait(id, Commands.Hello);
        Assert.Equal(["Hello, tester!", true], read);

        // The demo's position report: the point back and the count of reports so far; a short body
        // and a value that is not a number are unknown messages.
        read.Clear();
        // Floats are widened to double so that they compare with the double literals below. The
        // chosen values, such as 2.5 and -1.25, are exact in binary, so no tolerance is needed.
        Inside = (tag, _) => { if (tag == "recv") read.AddRange([(double)Mh.ReadFloat(), (double)Mh.ReadFloat(), Mh.ReadInt()]); };
        Build(Commands.Position, m => { m.WriteFloat(2.5f); m.WriteFloat(-9f); });
        SendAndAwait(id, Commands.Position);
        Build(Commands.Position, m => { m.WriteFloat(-1.25f); m.WriteFloat(3f); });
        SendAndAwait(id, Commands.Position);
        // The third value of each triple is the server's running count, 1 and then 2, so it is
        // kept from one message to the next.
        Assert.Equal([2.5, -9.0, 1, -1.25, 3.0, 2], read);
        read.Clear();
        Inside = (tag, _) => { if (tag == "recv") read.Add(Mh.ReadUShort()); };
        // One float where two are expected makes the body too short. The answer then has the
        // Unknown command and carries the refused command as its body, which Inside reads as a
        // ushort.
        Build(Commands.Position, m => m.WriteFloat(1f));
        SendAndAwait(id, Commands.Unknown);
        Build(Commands.Position, m => { m.WriteFloat(float.NaN); m.WriteFloat(0f); });
        SendAndAwait(id, Commands.Unknown);
        Assert.Equal([(ushort)Commands.Position, (ushort)Commands.Position], read);

        // A message read stays readable after the handler, until the next one replaces it.
        Inside = null;
        // The first int is the number of values that follow: 3 values, 40 + 2 - 1 = 41.
        Build(Commands.Sum, m => { m.WriteInt(3); m.WriteInt(40); m.WriteInt(2); m.WriteInt(-1); });
        SendAndAwait(id, Commands.Sum);
        Assert.Equal(41.0, Mh.ReadLL());

        // An empty body goes out as the 6-byte frame and comes back as the 8-byte head alone.
        Build(Commands.Echo, _ => { });
        SendAndAwait(id, Commands.Echo);
        // The handler now holds the empty answer in place of the sum, so even a one-byte read runs
        // past the end.
        Assert.Throws<System.IO.EndOfStreamException>(() => Mh.ReadChar());

        int before = Journal.Count;
        Mgr.disconnect(id);
        Assert.Equal(before, Journal.Count); // queued for the frame
        Engine.Step(0.016f);
        Assert.Equal($"disconnect {id}", Calls.Last());
        Assert.False(Mgr.HasSocket(id));
        // Once the frame walk has taken the id out of the table, a send is refused with false and
        // does not throw.
        Assert.False(Mh.Send(id));

        // The transport's close still arrives and is logged, but reports no second disconnect.
        Until(() => Logged.Any(e => e.Message.StartsWith("WebSocket Closed!Code=1000,Reason=,StatusCode=Normal,WasClean=True")));
        // The close is awaited first; checking earlier would miss a second disconnect that came
        // with it.
        Assert.Single(Calls, c => c.StartsWith("disconnect"));
    }

    [Fact]
    public void Queued_events_reach_the_handlers_in_one_walk_per_frame_oldest_first()
    {
        uint a = ConnectOpen(), b = ConnectOpen(), c = ConnectOpen();
        Journal.Clear();
        // The order c, a, b differs from the order of connecting, so the check below tells queue
        // order apart from id order or table order.
        Mgr.disconnect(c);
        Mgr.disconnect(a);
        Mgr.disconnect(b);
        Assert.Empty(Journal);
        Engine.Step(0.016f);
        Assert.Equal([$"disconnect {c}", $"disconnect {a}", $"disconnect {b}"], Calls);
        // One distinct frame number across the three entries shows that a single walk emptied the
        // queue.
        Assert.Single(Journal.Select(j => j.Frame).Distinct());
        Assert.Equal(0, Mgr.SocketCount);

        // A disconnect asked for inside the connect handler is handled in the same walk.
        Journal.Clear();
        // Lua numbers arrive as boxed doubles, so the value has to be unboxed as double before it
        // becomes a uint. Index 2 is the id, after the success flag and the handle.
        Inside = (tag, args) => { if (tag == "connect") Mgr.disconnect((uint)(double)args[2]!); };
        uint d = Connect();
        Until(() => Journal.Count >= 2);
        Assert.Equal([$"connect true {d} {d}", $"disconnect {d}"], Calls);
        Assert.Equal(Journal[0].Frame, Journal[1].Frame);
    }

    public static TheoryData<string> FailingConnects => new() { "closed port", "other certificate", "no address" };

    /// <summary>
    /// Each case fails at a different stage: nothing listening, a certificate that does not match
    /// the pin, and a host name that cannot be resolved. The script must see the same two events
    /// for all of them.
    /// </summary>
    [Theory, MemberData(nameof(FailingConnects))]
    public void A_failed_connect_gives_connect_false_then_disconnect_and_leaves_the_tables(string how)
    {
        uint id = how switch
        {
            "closed port" => Mgr.connectAsyn("127.0.0.1", ClosedPort(), 3000),
            "other certificate" => WithPin(DevCertificate.PinOf(DevCertificate.Create()), Connect),
            _ => Mgr.connectAsyn("no host here", Server.Port, 3000),
        };
        Until(() => Journal.Count >= 2);
        // Extra frames give a surplus event time to appear before the exact list is compared.
        Frames(3);
        Assert.Equal([$"connect false {id} {id}", $"disconnect {id}"], Calls);
        Assert.False(Mgr.HasSocket(id));
        Assert.Contains(Errors, e => e.StartsWith("WebSocket OnERROR,Excep="));
    }

    /// <summary>
    /// The pin is set before connecting so that the new connection is checked against it. It stays
    /// set afterwards; the test's constructor sets the server's pin again for the next test, and
    /// Dispose restores the saved one.
    /// </summary>
    static uint WithPin(string pin, Func<uint> connect)
    {
        KilnEngine.WebSocket.DefaultCertificatePin = pin;
        return connect();
    }

    [Fact]
    public void Messages_are_handed_over_at_once_while_connect_events_wait_for_the_frame_walk()
    {
        uint id = ConnectOpen();
        Mgr.Enabled = false; // no per-frame walk
        Build(Commands.Push, m => m.WriteInt(3));
        Assert.True(Mh.Send(id));
        // Push with the value 3 makes the server send three messages. They are journalled although
        // the walk is off, so receiving does not go through the event queue.
        Until(() => Calls.Count(c => c == $"recv {Commands.Push} {id}") == 3);

        Mgr.disconnect(id);
        Frames(5);
        // Five frames pass with the manager disabled and the event stays queued; one step after
        // enabling delivers it.
        Assert.DoesNotContain($"disconnect {id}", Calls);
        Mgr.Enabled = true;
        Engine.Step(0.016f);
        Assert.Equal($"disconnect {id}", Calls.Last());
    }

    // Raw bytes the server sends as one message, what the script then sees, and what is logged.
    [Theory]
    [InlineData("04000000 0900 0000", "recv 9", null)] // head alone, right length: an empty body
    [InlineData("05000000 0900 0000", null, "onMessageError!LengthNotEquiel!msgId=9,headLen=5,dataLen=4")]
    [InlineData("0A000000 0900 0000", null, "onMessageError!LengthNotEquiel!msgId=9,headLen=10,dataLen=4")]
    [InlineData("FFFFFFFF 0900 0000 AA", null, "onMessageError!LengthNotEquiel!msgId=9,headLen=-1,dataLen=5")]
    [InlineData("05000000 0900 0000 AA", "recv 9", null)]
    [InlineData("04000000 09", null, "onMessageError!TooShort!dataLen=5")]
    [InlineData("", null, "onMessageError!TooShort!dataLen=0")]
    public void A_bad_server_frame_is_logged_and_dropped_and_the_connection_goes_on(string hex, string? seen, string? logged)
    {
        uint id = ConnectOpen();
        Journal.Clear();
        // A frame starts with a little-endian int length, then a 2-byte command and 2 more bytes.
        // The length must equal all bytes after the length field: "05000000 0900 0000 AA" has 9
        // bytes, 9 - 4 = 5, so command 9 is delivered. Without the AA only 4 remain and the frame
        // is dropped. Below 8 bytes there is no full head, and the logged dataLen is then the
        // whole size, 5 for "04000000 09".
        Build(Commands.Raw, m =>
        {
            foreach (byte b in Convert.FromHexString(hex.Replace(" ", ""))) m.WriteChar(b);
        });
        Assert.True(Mh.Send(id));
        Build(Commands.Echo, m => m.WriteInt(1));
        SendAndAwait(id, Commands.Echo); // answered after the raw message: a barrier

        string[] expected = seen == null ? [$"recv 1 {id}"] : [$"{seen} {id}", $"recv 1 {id}"];
        Assert.Equal(expected, Calls);
        // Good frames must log no error at all, and bad ones exactly one line.
        Assert.Equal(logged == null ? [] : [logged], Errors);
        Assert.True(Mgr.HasSocket(id));
    }

    [Fact]
    public void Fuzzed_server_frames_never_break_the_host()
    {
        // The full million runs in the benchmark program ("message" group); CI runs a smaller count.
        int count = int.TryParse(Environment.GetEnvironmentVariable("KILN_FUZZ_FRAMES"), out int n) ? n : 20_000;
        // A failed read raises an error into Lua. The guarded handler catches it with pcall, so
        // the check below that no exception was logged can hold.
        Mgr.setRecvHandler(Lua.GetFunction("onRecvGuarded"));
        // The fixed seed makes the sequence of field kinds repeatable.
        var random = new Random(11);
        int delivered = 0, failedReads = 0;
        bool done = false;
        Inside = (tag, args) =>
        {
            if (tag != "recv") return;
            // The closing frame carries the count; a fuzzed frame may have the same command.
            if ((double)args[0]! == Commands.Fuzz)
            {
                // A fuzzed frame with this command is told from the closing one by its first int.
                // If that differs, or the body is under 4 bytes, the frame falls through and is
                // counted as delivered.
                try { if (Mh.ReadInt() == count) { done = true; return; } }
                catch (System.IO.EndOfStreamException) { }
            }
            delivered++;
            // Read fields of random kinds until the body runs out, as a wrong script layout would.
            try
            {
                // The bound is needed because a string read of length 0 consumes nothing, so a
                // body need not run out.
                for (int i = 0; i < 64; i++)
                {
                    switch (random.Next(6))
                    {
                        case 0: Mh.ReadChar(); break;
                        case 1: Mh.ReadShort(); break;
                        case 2: Mh.ReadInt(); break;
                        case 3: Mh.ReadLL(); break;
                        case 4: Mh.ReadDouble(); break;
                        default: Mh.ReadStrN(random.Next(0, 40)); break;
                    }
                }
            }
            catch (System.IO.EndOfStreamException) { failedReads++; throw; } // raised into the script, which catches it
        };
        uint id = ConnectOpen();
        Journal.Clear();
        Build(Commands.Fuzz, m => { m.WriteInt(1234); m.WriteInt(count); m.WriteInt(48); });
        Assert.True(Mh.Send(id));
        Until(() => done, seconds: 120);

        int dropped = Errors.Count(e => e.StartsWith("onMessageError!"));
        // No frame may vanish: each is either handed to the script or logged as dropped. The
        // closing frame returns before the counter, so it is not included.
        Assert.Equal(count, delivered + dropped);
        // With the default 20,000 frames both paths must exceed 5,000, so the run cannot pass by
        // exercising just one of them.
        Assert.True(delivered > count / 4 && dropped > count / 4);
        Assert.True(failedReads > 0);
        Assert.DoesNotContain(Logged, e => e.Level == LogLevel.Exception);

        Build(Commands.Echo, m => m.WriteInt(5));
        // The reading code has to be off before the echo arrives, or it would consume the int that
        // is checked afterwards.
        Inside = null;
        SendAndAwait(id, Commands.Echo);
        Assert.Equal(5, Mh.ReadInt());
    }

    [Fact]
    public void Net_ids_run_to_999998_then_start_at_1_and_skip_ids_still_in_use()
    {
        // Setting the counter just below the wrap avoids opening a million connections. The first
        // connect takes 999998 and the next one wraps to 1.
        WebSocketClient.NetIdGrower = 999998;
        uint a = Connect(), b = Connect();
        Assert.Equal(999998u, a);
        Assert.Equal(1u, b);

        WebSocketClient.NetIdGrower = 1; // comes round onto b, which is still connected
        // The counter offers 1, which b holds, so the search moves on to 2.
        uint c = Connect();
        Assert.Equal(2u, c);
        Assert.True(Mgr.HasSocket(a) && Mgr.HasSocket(b) && Mgr.HasSocket(c));

        Until(() => Journal.Count == 3);
        Assert.Equal(3, Calls.Count(s => s.StartsWith("connect true")));
    }

    [Fact]
    public void A_handler_that_raises_gets_each_event_once_and_the_rest_follow_next_frame()
    {
        // The exception leaves through probe and becomes a Lua error, just as a failing script
        // would cause. The entry is journalled before Inside runs, so the failed call is still
        // recorded.
        Inside = (tag, _) => { if (tag == "connect") throw new InvalidOperationException("script broke"); };
        // Events are queued directly with made-up ids; no socket is needed to test the walk.
        Mgr.OnConnected(true, 5, 5);
        Mgr.OnDisConnected(5);
        Mgr.OnDisConnected(6);

        Engine.Step(0.016f);
        // The error ends this frame's walk, yet the failing event is already consumed, so it is
        // not repeated and the two disconnects wait for the next step.
        Assert.Equal(["connect true 5 5"], Calls);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("script broke"));

        Engine.Step(0.016f);
        Assert.Equal(["connect true 5 5", "disconnect 5", "disconnect 6"], Calls);
        Frames(2);
        Assert.Equal(3, Journal.Count);
        Assert.Equal(0, Mgr.PendingEvents);
    }

    [Fact]
    public void Unknown_ids_and_missing_handlers()
    {
        Assert.False(Mgr.send(4242, 1, new byte[4], 4));
        // Asking to disconnect an unknown id queues nothing, unlike reporting a disconnect for it,
        // as done next.
        Mgr.disconnect(4242);
        Engine.Step(0.016f);
        Assert.Empty(Journal);

        // A disconnect for an id that is not in the table still reaches the handler.
        Mgr.OnDisConnected(4242);
        Engine.Step(0.016f);
        Assert.Equal(["disconnect 4242"], Calls);

        // Without handlers the events are consumed and dropped.
        Mgr.setConnectHandler(null);
        Mgr.setDisconnectHandler(null);
        Mgr.OnConnected(false, 7, 7);
        Mgr.OnDisConnected(7);
        Engine.Step(0.016f);
        Assert.Equal(0, Mgr.PendingEvents);
        Assert.Single(Journal);

        // A handler of another Lua state is skipped.
        using (var other = NetScript.Install(new LuaState()))
        {
            // The other state's probe writes to the same Journal, so a call into it would show up
            // as a second entry.
            Mgr.setDisconnectHandler(other.GetFunction("onDisconnect"));
            Mgr.OnDisConnected(8);
            Engine.Step(0.016f);
            Assert.Single(Journal);
        }
    }

    [Fact]
    public void Without_the_Lua_host_the_handlers_are_skipped_and_the_events_consumed()
    {
        uint id = ConnectOpen();
        // With the host gone there is no Lua state to call into, but the walk must still empty the
        // queue and clear the socket table.
        EngineObject.DestroyNow(Host.GameObject);
        Build(Commands.Echo, m => m.WriteInt(1));
        Assert.True(Mh.Send(id));
        Mgr.disconnect(id);
        Until(() => Logged.Any(e => e.Message.StartsWith("WebSocket Closed!")));
        Frames(2);
        Assert.Equal([$"connect true {id} {id}"], Calls);
        Assert.Equal(0, Mgr.PendingEvents);
        Assert.False(Mgr.HasSocket(id));
    }

    [Fact]
    public void Sending_works_only_while_the_transport_is_open()
    {
        Build(Commands.Echo, m => m.WriteInt(1));
        uint id = Connect();
        Assert.False(Mh.Send(id)); // still connecting: the frame would be dropped
        Until(() => Journal.Count > 0);
        // The message built before connecting is still there after the refused send, so it goes
        // out without a new Build.
        Assert.True(Mh.Send(id));
        Assert.True(Mgr.send(id, Commands.Echo, new byte[4], 4));
        // A length of 5 for a 4-byte array is refused, with false and no exception.
        Assert.False(Mgr.send(id, Commands.Echo, new byte[4], 5));
        Mgr.disconnect(id);
        Assert.False(Mh.Send(id)); // closed, though still in the tables until the frame walk
        Assert.True(Mgr.HasSocket(id));
    }

    [Fact]
    public void A_server_close_is_one_disconnect()
    {
        uint id = ConnectOpen();
        Build(Commands.Close, m => m.WriteUShort(4000));
        Assert.True(Mh.Send(id));
        Until(() => Calls.Contains($"disconnect {id}"));
        Frames(3);
        // The close came from the server, with no disconnect call here, and must still give
        // exactly one event.
        Assert.Single(Calls, c => c.StartsWith("disconnect"));
        Assert.Contains(Logged, e => e.Message == "WebSocket Closed!Code=4000,Reason=requested,StatusCode=Unknown,WasClean=True");
        Assert.False(Mgr.HasSocket(id));
    }

    [Fact]
    public void Destroying_the_manager_closes_its_connections_and_calls_no_more_handlers()
    {
        uint id = ConnectOpen();
        // This leaves both an open socket and a pending event, so destruction has to deal with
        // each.
        Mgr.OnDisConnected(id); // queued, never delivered
        int before = Journal.Count;
        EngineObject.DestroyNow(Mgr.GameObject);
        Assert.Contains(Logged, e => e.Message == "~NetworkManager was destroy");
        Assert.False(NetworkManager.IsExisted);
        Until(() => Logged.Any(e => e.Message.StartsWith("WebSocket Closed!")));
        Frames(3);
        Assert.Equal(before, Journal.Count);
        Assert.False(Mh.Send(id));
    }

    [Fact]
    public void The_receive_configuration_keys_are_copied_on_creation()
    {
        var go = new GameObject("second");
        // The object is inactive while the component is added, so the list can be filled before
        // activation copies its keys.
        go.SetActive(false);
        var mgr = go.AddComponent<NetworkManager>();
        mgr.m_recvCfgList.Add(3, 30);
        mgr.m_recvCfgList.Add(1, 10);
        go.SetActive(true);
        // The keys keep insertion order, 3 before 1, and are not sorted.
        Assert.Equal([3, 1], mgr.keys);
        // A second manager is not the singleton.
        Assert.Contains(Errors, e => e == "MonoSingleton has init twice!!!type name=Game.NetworkManager");
        Assert.Same(Mgr, NetworkManager.Singleton);
    }
}
