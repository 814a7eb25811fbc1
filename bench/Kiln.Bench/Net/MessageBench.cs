using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using Game;
using Kiln.GameServer;
using KilnEngine;
using KilnLua;

namespace Kiln.Bench;

/// <summary>
/// Server messages: building and reading a body without a socket, one round trip to the local
/// server next to the same bytes through a bare ClientWebSocket, and a million fuzzed server frames.
/// </summary>
public static unsafe class MessageBench
{
    static int received;
    static int fuzzReads;

    public static void Run()
    {
        EngineLog.Echo = null;
        WriteRead1K();
        Copy1K();

        using var server = GameServerHost.Start();
        KilnEngine.WebSocket.DefaultCertificatePin = server.CertificatePin;
        Engine.Reset();
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        var lua = host.LuaState!;
        lua.BeginModule(null);
        lua.RegFunction("arrived", &Arrived);
        lua.RegFunction("fuzzRead", &FuzzRead);
        lua.EndModule();
        lua.DoString("""
            function onRecv(cmd, id) arrived() end
            -- reads as a script with the wrong layout would; the failed read is caught in the script
            function onFuzz(cmd, id) pcall(fuzzRead, cmd) end
            """, "bench");
        var mgr = new GameObject("NetworkManager").AddComponent<NetworkManager>();
        mgr.setRecvHandler(lua.GetFunction("onRecv"));

        RoundTrips(mgr, server, 2_000);

        mgr.setRecvHandler(lua.GetFunction("onFuzz"));
        Fuzz(mgr, server, 1_000_000);

        EngineObject.DestroyNow(mgr.GameObject);
        EngineObject.DestroyNow(host.GameObject);
        Engine.Reset();
    }

    // 100 fields, 1020 bytes: ten rounds of every numeric kind, a fixed-width name and a counted text.
    static void WriteRead1K()
    {
        var mh = MsgHandler.getInstance();
        var outgoing = new byte[FrameFormat.OutgoingHeadSize + MsgHandler.MAX_MSG_LENGTH];
        var incoming = new byte[FrameFormat.IncomingHeadSize + MsgHandler.MAX_MSG_LENGTH];
        var reader = new MsgReader();
        var numbers = new double[80];
        var texts = new string[20];
        int bodyBytes = 0;

        Measure.Case("write-read-1k", 2_000_000, () =>
        {
            mh.SetSendMsgType(Commands.Echo);
            mh.WriteBegin();
            for (int i = 0; i < 10; i++)
            {
                mh.WriteChar((byte)i);
                mh.WriteShort(-1234);
                mh.WriteUShort(54321);
                mh.WriteInt(-123456789);
                mh.WriteUInt(3000000000);
                mh.WriteLL(-1234567890123L);
                mh.WriteFloat(1.25f);
                mh.WriteDouble(-2.5);
                mh.WriteStrN("player-name", 32);
                mh.WriteStr("a line of chat text, 33 bytes ...");
            }
            // Frame it as the client does, then answer it as the server does (same body).
            ReadOnlySpan<byte> body = mh.SendBody;
            FrameFormat.WriteOutgoingHead(outgoing, mh.GetSendMsgType(), body.Length);
            body.CopyTo(outgoing.AsSpan(FrameFormat.OutgoingHeadSize));
            int size = Frames.WriteServerFrame(incoming, Commands.Echo, 0,
                outgoing.AsSpan(FrameFormat.OutgoingHeadSize, body.Length));
            bodyBytes = body.Length;

            FrameFormat.TryReadIncomingHead(incoming.AsSpan(0, size), out int length, out ushort cmd, out _);
            if (length != size - 4) throw new InvalidOperationException("bad frame");
            reader.Reset(incoming, FrameFormat.IncomingHeadSize, size);
            mh.SetRecvMsg(cmd, reader);
            // Each value is kept (not summed: a chain of additions would be timed instead of the reads).
            int k = 0;
            for (int i = 0; i < 10; i++)
            {
                numbers[k++] = mh.ReadChar();
                numbers[k++] = mh.ReadShort();
                numbers[k++] = mh.ReadUShort();
                numbers[k++] = mh.ReadInt();
                numbers[k++] = mh.ReadUInt();
                numbers[k++] = mh.ReadLL();
                numbers[k++] = mh.ReadFloat();
                numbers[k++] = mh.ReadDouble();
                texts[2 * i] = mh.ReadStrN(32);
                texts[2 * i + 1] = mh.ReadStrN(mh.ReadInt());
            }
        });
        if (bodyBytes != 1020 || numbers[5] != -1234567890123.0 || texts[19] != "a line of chat text, 33 bytes ...")
            throw new InvalidOperationException("unexpected body");
    }

    static readonly byte[] EchoFrame = Frames.ClientFrame(Commands.Echo, [1, 2, 3, 4]);

    // The same 100 fields as write-read-1k, written and read with plain span calls and copied once
    // between two buffers (as the framing does): what write-read-1k costs beyond the bytes themselves.
    static void Copy1K()
    {
        var first = new byte[2048];
        var second = new byte[2048];
        var numbers = new double[80];
        var chars = new char[40 * 20];
        var name = "player-name"u8.ToArray();
        var chat = "a line of chat text, 33 bytes ..."u8.ToArray();
        int bodyBytes = 0;

        Measure.Case("copy-1k", 2_000_000, () =>
        {
            Span<byte> w = first;
            int at = 0;
            for (int i = 0; i < 10; i++)
            {
                w[at++] = (byte)i;
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[at..], -1234); at += 2;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w[at..], 54321); at += 2;
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[at..], -123456789); at += 4;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(w[at..], 3000000000); at += 4;
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(w[at..], -1234567890123L); at += 8;
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(w[at..], 1.25f); at += 4;
                System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(w[at..], -2.5); at += 8;
                w.Slice(at, 32).Clear(); name.CopyTo(w[at..]); at += 32;
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[at..], chat.Length); at += 4;
                chat.CopyTo(w[at..]); at += chat.Length;
            }
            first.AsSpan(0, at).CopyTo(second);
            bodyBytes = at;

            ReadOnlySpan<byte> r = second.AsSpan(0, at);
            int k = 0, p = 0, c = 0;
            for (int i = 0; i < 10; i++)
            {
                numbers[k++] = r[p++];
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(r[p..]); p += 2;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(r[p..]); p += 2;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(r[p..]); p += 4;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(r[p..]); p += 8;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(r[p..]); p += 4;
                numbers[k++] = System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(r[p..]); p += 8;
                var fixedName = r.Slice(p, 32); p += 32;
                int end = fixedName.IndexOf((byte)0);
                c += System.Text.Encoding.UTF8.GetChars(end < 0 ? fixedName : fixedName[..end], chars.AsSpan(c));
                int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
                c += System.Text.Encoding.UTF8.GetChars(r.Slice(p, length), chars.AsSpan(c)); p += length;
            }
        });
        if (bodyBytes != 1020 || numbers[5] != -1234567890123.0)
            throw new InvalidOperationException("unexpected body");
    }

    // The host's round trip (message handler, network manager, frame loop, script) next to the
    // same bytes through a bare ClientWebSocket, in turns, so that both see the same machine.
    static void RoundTrips(NetworkManager mgr, GameServerHost server, int perRound)
    {
        using var ws = new ClientWebSocket();
        string pin = server.CertificatePin;
        ws.Options.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, pin);
        ws.ConnectAsync(new Uri(server.Url), CancellationToken.None).GetAwaiter().GetResult();
        var buffer = new byte[4096];
        void Raw()
        {
            ws.SendAsync(EchoFrame, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
            ValueWebSocketReceiveResult r;
            int count = 0;
            do
            {
                r = ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None).AsTask().GetAwaiter().GetResult();
                count += r.Count;
            } while (!r.EndOfMessage);
        }

        uint id = mgr.connectAsyn("127.0.0.1", server.Port, 3000);
        var mh = MsgHandler.getInstance();
        // Open once the message handler can send on it.
        mh.SetSendMsgType(Commands.Echo);
        mh.WriteBegin();
        mh.WriteInt(0x04030201);
        var sw = Stopwatch.StartNew();
        while (!mh.Send(id))
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("connect");
            Engine.Step(0);
        }
        WaitFor(1);

        Measure.MedianOfRounds(7, 2, perRound,
            ("raw-roundtrip", () => { for (int i = 0; i < perRound; i++) Raw(); }),
            ("roundtrip", () =>
            {
                for (int i = 0; i < perRound; i++)
                {
                    mh.Send(id);
                    WaitFor(1);
                }
            }));
        mgr.disconnect(id);
        Engine.Step(0);
        ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
    }

    // Runs frames until that many more messages reached the script (the frame loop a game runs).
    static void WaitFor(int messages)
    {
        int target = received + messages;
        while (received < target) Engine.Step(0);
    }

    static void Fuzz(NetworkManager mgr, GameServerHost server, int count)
    {
        uint id = mgr.connectAsyn("127.0.0.1", server.Port, 3000);
        var mh = MsgHandler.getInstance();
        mh.SetSendMsgType(Commands.Echo);
        mh.WriteBegin();
        while (!mh.Send(id)) Engine.Step(0); // an empty echo, once the connection is open
        while (fuzzReads == 0) Engine.Step(0);
        fuzzReads = 0;
        fuzzCount = count;
        int errors = 0, exceptions = 0;
        void Count(LogEntry e)
        {
            if (e.Level == LogLevel.Exception) exceptions++;
            else if (e.Level == LogLevel.Error && e.Message.StartsWith("onMessageError!")) errors++;
        }
        EngineLog.MessageLogged += Count;
        mh.SetSendMsgType(Commands.Fuzz);
        mh.WriteBegin();
        mh.WriteInt(1234);
        mh.WriteInt(count);
        mh.WriteInt(48);
        fuzzDone = false;
        mh.Send(id);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (!fuzzDone)
        {
            if (sw.Elapsed.TotalMinutes > 5) throw new TimeoutException("fuzz");
            Engine.Step(0);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        EngineLog.MessageLogged -= Count;
        int delivered = fuzzReads;
        if (exceptions != 0 || delivered + errors != count)
            throw new InvalidOperationException($"fuzz: {delivered} delivered, {errors} dropped, {exceptions} exceptions of {count}");
        Measure.Report("fuzz-1m", sw.Elapsed.TotalNanoseconds / count, (double)bytes / count);
        mgr.disconnect(id);
        Engine.Step(0);
    }

    static bool fuzzDone;
    static int fuzzCount;
    static readonly Random fuzzRandom = new(11);

    [UnmanagedCallersOnly]
    static int Arrived(nint L, nint ctx)
    {
        received++;
        return 0;
    }

    [UnmanagedCallersOnly]
    static int FuzzRead(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var mh = MsgHandler.getInstance();
            // The closing frame carries the count; a fuzzed frame may have the same command.
            if ((int)s.CheckNumber(1) == Commands.Fuzz)
            {
                try { if (mh.ReadInt() == fuzzCount) { fuzzDone = true; return 0; } }
                catch (System.IO.EndOfStreamException) { }
            }
            fuzzReads++;
            for (int i = 0; i < 64; i++)
            {
                switch (fuzzRandom.Next(6))
                {
                    case 0: mh.ReadChar(); break;
                    case 1: mh.ReadShort(); break;
                    case 2: mh.ReadInt(); break;
                    case 3: mh.ReadLL(); break;
                    case 4: mh.ReadDouble(); break;
                    default: mh.ReadStrN(fuzzRandom.Next(0, 40)); break;
                }
            }
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}
