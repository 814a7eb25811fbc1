/*
 * Measures the message path in steps that each add a layer: building and reading a body in C#, the
 * same from a Lua script, a round trip over a local socket, and a flood of fuzzed frames. Run
 * drives them in that order; the first needs no engine, the script case needs only the Lua state,
 * and the last two need the server and the NetworkManager. Script handlers call back into C#
 * through Arrived and FuzzRead, which move static counters while the waiting code steps the
 * engine. The build and read cases are compared field by field with a plain span copy before they
 * are timed. The single MsgHandler instance carries the message being built and the one being
 * read, so the cases depend on running one after another.
 */
using System.Buffers.Binary;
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
    /// <summary>
    /// Messages that reached onRecv. It is not reset, so waiting code compares it with an earlier
    /// value.
    /// </summary>
    static int received;
    /// <summary>
    /// Fuzzed messages handed to the script, counted before their fields are read, so a message
    /// whose reads fail still counts.
    /// </summary>
    static int fuzzReads;

    public static void Run()
    {
        EngineLog.Echo = null;
        WriteReadCases();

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
        // Runs before the NetworkManager exists: its frames are made in memory by frameEcho.
        ScriptCase(lua);
        var mgr = new GameObject("NetworkManager").AddComponent<NetworkManager>();
        mgr.setRecvHandler(lua.GetFunction("onRecv"));

        RoundTrips(mgr, server, 2_000);

        // From here messages go to onFuzz, so received stands still and fuzzReads moves.
        mgr.setRecvHandler(lua.GetFunction("onFuzz"));
        Fuzz(mgr, server, 1_000_000);

        // The manager holds a function of the host's Lua state, so it goes before the host.
        EngineObject.DestroyNow(mgr.GameObject);
        EngineObject.DestroyNow(host.GameObject);
        Engine.Reset();
    }

    // 100 fields: ten rounds of every numeric kind, a 32-byte name and a counted chat line. The
    // texts of message m are the pools' entries m * 10 + i (a pool of one: the same texts each time).
    sealed class Texts(string[] names, string[] chats)
    {
        public readonly string[] Names = names, Chats = chats;
        /// <summary>
        /// With 512 entries, message 51 and field 3 give 513 % 512 = 1. Each message moves the
        /// start by 10, so the texts repeat after 256 messages. m must stay below about 214
        /// million, past which m * 10 overflows and the index can turn negative.
        /// </summary>
        public string Name(int m, int i) => Names[(m * 10 + i) % Names.Length];
        public string Chat(int m, int i) => Chats[(m * 10 + i) % Chats.Length];
    }

    /// <summary>
    /// With these texts a round takes 33 bytes of numbers, 32 of name, 4 of count and 33 of chat:
    /// 102 bytes, so ten rounds make a body of 1020, the "1k" of the case names.
    /// </summary>
    static readonly Texts Same = new(["player-name"], ["a line of chat text, 33 bytes ..."]);

    // 512 names and 512 chat lines of mixed lengths, one in eight beyond ASCII, as a busy chat has.
    static Texts Varied()
    {
        // The fixed seed gives the same pools on each call, so the C# and the script cases work on
        // equal texts. Adding or moving a draw changes the texts after it.
        var rng = new Random(38);
        string[] syllables = ["ka", "ro", "mi", "zen", "tal", "vo", "shi", "ren", "dú", "ñe", "星", "ø"];
        string[] words = ["who", "wants", "to", "run", "the", "keep", "tonight", "ready", "heal", "me", "pull", "left", "gate", "boss", "drop", "ok", "brb", "ça", "va", "über"];
        // Redraws until the piece is ASCII when plain is set; it ends because both lists hold
        // ASCII entries.
        string Pick(string[] from, bool plain) { string w; do w = from[rng.Next(from.Length)]; while (plain && !System.Text.Ascii.IsValid(w)); return w; }
        var names = new string[512];
        var chats = new string[512];
        for (int i = 0; i < 512; i++)
        {
            // Entries 0, 8, 16 and so on, 64 of the 512, may draw from the whole list; one of them
            // can still come out all ASCII.
            bool plain = i % 8 != 0;
            var n = new System.Text.StringBuilder();
            // Two to five syllables of at most 3 UTF-8 bytes, then a number of up to 3 digits: at
            // most 18 bytes, which fits the 32-byte name field.
            for (int k = 0, parts = 2 + rng.Next(4); k < parts; k++) n.Append(Pick(syllables, plain));
            n.Append(rng.Next(1000));
            names[i] = n.ToString();
            var c = new System.Text.StringBuilder(Pick(words, plain));
            // Adds 2 to 15 words to the first. Sixteen words of at most 7 bytes with 15 spaces
            // make 127 bytes at most, a bound the buffers in Copy rely on.
            for (int k = 0, count = 2 + rng.Next(14); k < count; k++) c.Append(' ').Append(Pick(words, plain));
            chats[i] = c.ToString();
        }
        return new Texts(names, chats);
    }

    /// <summary>What a read of one message gave, field by field.</summary>
    sealed class Fields
    {
        /// <summary>
        /// Ten rounds of eight numeric kinds. A double holds each value written here exactly, the
        /// 64-bit one included, so the fields can be compared without a tolerance.
        /// </summary>
        public readonly double[] Numbers = new double[80];
        /// <summary>
        /// Ten rounds of two texts: the name at 2 * i, the chat line at 2 * i + 1.
        /// </summary>
        public readonly string?[] Texts = new string?[20];

        /// <summary>
        /// Returns null when all fields match, so callers test the result with "is string". Numbers
        /// are compared before texts.
        /// </summary>
        public string? FirstDifference(Fields other)
        {
            for (int i = 0; i < Numbers.Length; i++)
                if (Numbers[i] != other.Numbers[i]) return $"number {i}: {Numbers[i]} and {other.Numbers[i]}";
            for (int i = 0; i < Texts.Length; i++)
                if (Texts[i] != other.Texts[i]) return $"text {i}: '{Texts[i]}' and '{other.Texts[i]}'";
            return null;
        }
    }

    // Each pair builds and reads the same message and must read the same fields, checked before timing.
    static void WriteReadCases()
    {
        var varied = Varied();
        foreach (var (suffix, texts) in new[] { ("", Same), ("-varied", varied) })
        {
            var ours = new Fields();
            var bare = new Fields();
            var writeRead = WriteRead(texts, ours);
            var copy = Copy(texts, bare);
            // 1024 messages pass through the varied pools four times. The two Fields objects are
            // reused, as each call overwrites all 100 fields.
            for (int m = 0; m < 1024; m++)
            {
                writeRead(m);
                copy(m);
                if (ours.FirstDifference(bare) is string d) throw new OutputMismatch($"write-read-1k{suffix} and copy-1k{suffix} differ in message {m}, {d}");
            }
            // In turns, so that both see the same machine; each round goes on with the next messages.
            const int perRound = 100_000;
            // Each case has its own counter, starting after the checked messages. Both advance by
            // perRound a turn, so they work through the same sequence of texts.
            int a = 1024, b = 1024;
            Measure.MedianOfRounds(9, 3, perRound,
                ("write-read-1k" + suffix, () => { for (int i = 0; i < perRound; i++) writeRead(a++); }),
                ("copy-1k" + suffix, () => { for (int i = 0; i < perRound; i++) copy(b++); }));
        }
    }

    // Written and read through the message handler, framed as the client does and answered as the
    // server does (same body).
    static Action<int> WriteRead(Texts texts, Fields into)
    {
        var mh = MsgHandler.getInstance();
        // The buffers and the reader are made once, outside the returned delegate, so the bytes
        // reported per operation leave them out. They have room for the longest body plus its
        // head.
        var outgoing = new byte[FrameFormat.OutgoingHeadSize + MsgHandler.MAX_MSG_LENGTH];
        var incoming = new byte[FrameFormat.IncomingHeadSize + MsgHandler.MAX_MSG_LENGTH];
        var reader = new MsgReader();
        var numbers = into.Numbers;
        var read = into.Texts;
        return m =>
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
                mh.WriteStrN(texts.Name(m, i), 32);
                mh.WriteStr(texts.Chat(m, i));
            }
            ReadOnlySpan<byte> body = mh.SendBody;
            FrameFormat.WriteOutgoingHead(outgoing, mh.GetSendMsgType(), body.Length);
            body.CopyTo(outgoing.AsSpan(FrameFormat.OutgoingHeadSize));
            // The server's frame is built from the copy in the outgoing buffer, not from the
            // handler's body, so the bytes are moved on twice as in Copy.
            int size = Frames.WriteServerFrame(incoming, Commands.Echo, 0,
                outgoing.AsSpan(FrameFormat.OutgoingHeadSize, body.Length));

            FrameFormat.TryReadIncomingHead(incoming.AsSpan(0, size), out int length, out ushort cmd, out _);
            // The length in the head leaves out four bytes of the frame, so a frame of 100 bytes
            // must say 96.
            if (length != size - 4) throw new InvalidOperationException("bad frame");
            // Reading starts behind the head, and the last argument is the size of the whole
            // frame, not of the body.
            reader.Reset(incoming, FrameFormat.IncomingHeadSize, size);
            mh.SetRecvMsg(cmd, reader);
            // Each value is kept (not summed: a chain of additions would be timed instead of the reads).
            int k = 0;
            // The fields carry no tags, so they must be read in the order they were written.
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
                read[2 * i] = mh.ReadStrN(32);
                // The inner ReadInt runs first and takes the byte count that WriteStr put before
                // the text.
                read[2 * i + 1] = mh.ReadStrN(mh.ReadInt());
            }
        };
    }

    // The varied message built and read by a script that holds the texts, framed in between as
    // write-read-1k frames it: its texts go between Lua strings and the frame as bytes, so the host
    // allocates nothing. Its reads must match copy-1k-varied's, checked before timing.
    static void ScriptCase(LuaState lua)
    {
        var texts = Varied();
        // Backslashes are doubled before quotes are escaped; the other way round, the backslash
        // added for a quote would be doubled too and the Lua literal would end early.
        static string Quoted(string t) => "\"" + t.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
        lua.BeginModule(null);
        lua.RegFunction("frameEcho", &FrameEcho);
        lua.EndModule();
        // The index k is the one Texts.Name and Texts.Chat compute, plus 1 because Lua tables
        // start at 1; one k serves both lists as they are equally long. numbers and read are
        // globals so that the check can fetch them with separate chunks, while the function takes
        // local copies to keep global lookups out of its loops.
        lua.DoString($$"""
            local names = { {{string.Join(", ", texts.Names.Select(Quoted))}} }
            local chats = { {{string.Join(", ", texts.Chats.Select(Quoted))}} }
            local msg, echo = Game.MsgHandler.getInstance(), {{Commands.Echo}}
            numbers, read = {}, {}
            function writeRead(first, count)
                local numbers, read = numbers, read
                for m = first, first + count - 1 do
                    msg:SetSendMsgType(echo)
                    msg:WriteBegin()
                    for i = 0, 9 do
                        local k = (m * 10 + i) % #names + 1
                        msg:WriteChar(i) msg:WriteShort(-1234) msg:WriteUShort(54321) msg:WriteInt(-123456789)
                        msg:WriteUInt(3000000000) msg:WriteLL(-1234567890123) msg:WriteFloat(1.25) msg:WriteDouble(-2.5)
                        msg:WriteStrN(names[k], 32)
                        msg:WriteStr(chats[k])
                    end
                    frameEcho()
                    local n = 0
                    for i = 0, 9 do
                        numbers[n + 1] = msg:ReadChar() numbers[n + 2] = msg:ReadShort() numbers[n + 3] = msg:ReadUShort()
                        numbers[n + 4] = msg:ReadInt() numbers[n + 5] = msg:ReadUInt() numbers[n + 6] = msg:ReadLL()
                        numbers[n + 7] = msg:ReadFloat() numbers[n + 8] = msg:ReadDouble()
                        n = n + 8
                        read[2 * i + 1] = msg:ReadStrN(32)
                        read[2 * i + 2] = msg:ReadStrN(msg:ReadInt())
                    end
                end
            end
            """, "bench");
        using var writeRead = lua.GetFunction("writeRead")!;
        var bare = new Fields();
        var copy = Copy(texts, bare);
        var script = new Fields();
        // 512 messages go through the pools twice. Fetching each field compiles a small chunk,
        // which is slow but happens before timing.
        for (int m = 0; m < 512; m++)
        {
            writeRead.Call(m, 1);
            copy(m);
            for (int i = 0; i < 80; i++) script.Numbers[i] = lua.DoString<double>($"return tonumber(tostring(numbers[{i + 1}]))"); // a uint comes as an int64 value
            for (int i = 0; i < 20; i++) script.Texts[i] = lua.DoString<string>($"return read[{i + 1}]");
            if (script.FirstDifference(bare) is string d) throw new OutputMismatch($"write-read-1k-script and copy-1k-varied differ in message {m}, {d}");
        }
        const int perRound = 20_000;
        // Goes on after the checked messages. Each run is one call into Lua for 20,000 messages,
        // so the cost of entering the script is spread thin.
        int next = 512;
        Measure.MedianOfRounds(9, 3, perRound, ("write-read-1k-script", () => { writeRead.Call(next, perRound); next += perRound; }));
    }

    /// <summary>
    /// Called by the script between its writes and its reads: takes the body just built, frames it
    /// both ways and makes the result the message that the next reads use. An exception must not
    /// leave an unmanaged entry point, so Raise turns it into a Lua error.
    /// </summary>
    [UnmanagedCallersOnly]
    static int FrameEcho(nint L, nint ctx)
    {
        try
        {
            var mh = MsgHandler.getInstance();
            ReadOnlySpan<byte> body = mh.SendBody;
            FrameFormat.WriteOutgoingHead(scriptOutgoing, mh.GetSendMsgType(), body.Length);
            body.CopyTo(scriptOutgoing.AsSpan(FrameFormat.OutgoingHeadSize));
            int size = Frames.WriteServerFrame(scriptIncoming, Commands.Echo, 0, scriptOutgoing.AsSpan(FrameFormat.OutgoingHeadSize, body.Length));
            scriptReader.Reset(scriptIncoming, FrameFormat.IncomingHeadSize, size);
            mh.SetRecvMsg(Commands.Echo, scriptReader);
            return 0;
        }
        catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }
    }

    /// <summary>
    /// Static because an unmanaged entry point cannot capture locals. Each frameEcho call
    /// overwrites these buffers, so the script finishes reading one message before it frames the
    /// next.
    /// </summary>
    static readonly byte[] scriptOutgoing = new byte[FrameFormat.OutgoingHeadSize + MsgHandler.MAX_MSG_LENGTH];
    static readonly byte[] scriptIncoming = new byte[FrameFormat.IncomingHeadSize + MsgHandler.MAX_MSG_LENGTH];
    static readonly MsgReader scriptReader = new();

    /// <summary>
    /// A complete client frame made once, so the raw case times only the socket.
    /// </summary>
    static readonly byte[] EchoFrame = Frames.ClientFrame(Commands.Echo, [1, 2, 3, 4]);

    // The same fields from the same values with plain span calls: the texts encoded from their
    // strings, the body copied on twice (out of the build buffer into the client's frame, and into
    // the server's answer, as write-read-1k frames it), and read back into numbers and strings, the
    // 32-byte field whole: what write-read-1k costs beyond the work itself.
    static Action<int> Copy(Texts texts, Fields into)
    {
        // The longest varied body is 10 * (33 + 32 + 4 + 127) = 1960 bytes, so 2048 is enough.
        // Longer words or more of them need larger buffers here.
        var first = new byte[2048];
        var framed = new byte[2048];
        var second = new byte[2048];
        var numbers = into.Numbers;
        var read = into.Texts;
        var utf8 = System.Text.Encoding.UTF8;
        return m =>
        {
            Span<byte> w = first;
            int at = 0;
            for (int i = 0; i < 10; i++)
            {
                w[at++] = (byte)i;
                BinaryPrimitives.WriteInt16LittleEndian(w[at..], -1234); at += 2;
                BinaryPrimitives.WriteUInt16LittleEndian(w[at..], 54321); at += 2;
                BinaryPrimitives.WriteInt32LittleEndian(w[at..], -123456789); at += 4;
                BinaryPrimitives.WriteUInt32LittleEndian(w[at..], 3000000000); at += 4;
                BinaryPrimitives.WriteInt64LittleEndian(w[at..], -1234567890123L); at += 8;
                BinaryPrimitives.WriteSingleLittleEndian(w[at..], 1.25f); at += 4;
                BinaryPrimitives.WriteDoubleLittleEndian(w[at..], -2.5); at += 8;
                var field = w.Slice(at, 32);
                // GetBytes returns the bytes used and the rest of the field is cleared, or the
                // previous message would show through. "player-name" takes 11 bytes and clears 21.
                // A name over 32 bytes throws.
                field[utf8.GetBytes(texts.Name(m, i), field)..].Clear(); at += 32;
                // The text is encoded 4 bytes ahead because its byte count is known only
                // afterwards; the count then goes into the gap. A 33-byte line moves the position
                // by 37.
                int n = utf8.GetBytes(texts.Chat(m, i), w[(at + 4)..]);
                BinaryPrimitives.WriteInt32LittleEndian(w[at..], n); at += 4 + n;
            }
            first.AsSpan(0, at).CopyTo(framed);
            framed.AsSpan(0, at).CopyTo(second);

            // Cut to the written length, so a read that runs past the message throws instead of
            // taking stale bytes.
            ReadOnlySpan<byte> r = second.AsSpan(0, at);
            int k = 0, p = 0;
            for (int i = 0; i < 10; i++)
            {
                numbers[k++] = r[p++];
                numbers[k++] = BinaryPrimitives.ReadInt16LittleEndian(r[p..]); p += 2;
                numbers[k++] = BinaryPrimitives.ReadUInt16LittleEndian(r[p..]); p += 2;
                numbers[k++] = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
                numbers[k++] = BinaryPrimitives.ReadUInt32LittleEndian(r[p..]); p += 4;
                numbers[k++] = BinaryPrimitives.ReadInt64LittleEndian(r[p..]); p += 8;
                numbers[k++] = BinaryPrimitives.ReadSingleLittleEndian(r[p..]); p += 4;
                numbers[k++] = BinaryPrimitives.ReadDoubleLittleEndian(r[p..]); p += 8;
                // Keeps the zero padding in the string: "player-name" comes back as 11 characters
                // and 21 zero characters. The reads it is compared with must keep them too.
                read[2 * i] = utf8.GetString(r.Slice(p, 32)); p += 32;
                int length = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
                read[2 * i + 1] = utf8.GetString(r.Slice(p, length)); p += length;
            }
        };
    }

    // The host's round trip (message handler, network manager, frame loop, script) next to the
    // same bytes through a bare ClientWebSocket, in turns, so that both see the same machine.
    static void RoundTrips(NetworkManager mgr, GameServerHost server, int perRound)
    {
        using var ws = new ClientWebSocket();
        string pin = server.CertificatePin;
        // The certificate is checked against the pin the server gave, in place of the platform's
        // usual chain check.
        ws.Options.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, pin);
        ws.ConnectAsync(new Uri(server.Url), CancellationToken.None).GetAwaiter().GetResult();
        var buffer = new byte[4096];
        void Raw()
        {
            ws.SendAsync(EchoFrame, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
            ValueWebSocketReceiveResult r;
            int count = 0;
            // One message may arrive in several pieces; each is put behind the last until
            // EndOfMessage, so a round trip ends with the whole answer. The answer must fit the
            // buffer.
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
        // In little-endian order this int is the bytes 1, 2, 3, 4, the body of EchoFrame. The
        // timed loop sends this message again without rebuilding it, so nothing may start another
        // message on the handler before the rounds end.
        mh.WriteInt(0x04030201);
        var sw = Stopwatch.StartNew();
        // Send returns false until the connection is open, and the connection advances only as
        // frames are stepped. The Send that succeeds has sent an echo.
        while (!mh.Send(id))
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("connect");
            Engine.Step(0);
        }
        // Takes in the answer to that first echo; left over, it would end the first timed wait one
        // message early.
        WaitFor(1);

        // One message is under way at a time in both cases, so the figures are latency, not
        // throughput.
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
        // Relies on answers being delivered inside Engine.Step: one delivered during Send would
        // already be in received, and the loop would wait for one more.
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
        // The opening echo went through onFuzz and was counted, so the count starts again before
        // the flood.
        fuzzReads = 0;
        // Set before the request goes out, as FuzzRead recognises the closing frame by this
        // number.
        fuzzCount = count;
        int errors = 0, exceptions = 0;
        // A dropped frame never reaches the script, so it is counted from its log line. Other
        // errors are ignored here, while a logged exception of any kind fails the case.
        void Count(LogEntry e)
        {
            if (e.Level == LogLevel.Exception) exceptions++;
            else if (e.Level == LogLevel.Error && e.Message.StartsWith("onMessageError!")) errors++;
        }
        EngineLog.MessageLogged += Count;
        mh.SetSendMsgType(Commands.Fuzz);
        mh.WriteBegin();
        mh.WriteInt(1234);
        // The number of frames that must be accounted for below.
        mh.WriteInt(count);
        mh.WriteInt(48);
        fuzzDone = false;
        mh.Send(id);
        // Taken after Send, so the request is left out. Only this thread's allocations are
        // counted, not those of threads that receive.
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
        // Each fuzzed frame must end up delivered or dropped: 999,000 and 1,000 of 1,000,000 pass,
        // one fewer of either fails. The closing frame is in neither count.
        if (exceptions != 0 || delivered + errors != count)
            throw new InvalidOperationException($"fuzz: {delivered} delivered, {errors} dropped, {exceptions} exceptions of {count}");
        // One run without warm-up or rounds, so the line has no spread; the time includes waiting
        // for the server.
        Measure.Report("fuzz-1m", sw.Elapsed.TotalNanoseconds / count, (double)bytes / count);
        mgr.disconnect(id);
        Engine.Step(0);
    }

    static bool fuzzDone;
    static int fuzzCount;
    /// <summary>
    /// The fixed seed repeats the same series of reads in each run. The series goes on from message
    /// to message, so the reads differ between them.
    /// </summary>
    static readonly Random fuzzRandom = new(11);

    /// <summary>
    /// Returns 0 because the script gets no results. Lua calls it from onRecv.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Arrived(nint L, nint ctx)
    {
        received++;
        return 0;
    }

    [UnmanagedCallersOnly]
    static int FuzzRead(nint L, nint ctx)
    {
        // Made outside the try so that the catch can raise through it.
        var s = new LuaStack(L, ctx);
        try
        {
            var mh = MsgHandler.getInstance();
            // The closing frame carries the count; a fuzzed frame may have the same command.
            if ((int)s.CheckNumber(1) == Commands.Fuzz)
            {
                // A frame with this command but another first int goes on as a fuzzed one, four
                // bytes further in; one too short for an int lands in the catch and is counted as
                // well.
                try { if (mh.ReadInt() == fuzzCount) { fuzzDone = true; return 0; } }
                catch (System.IO.EndOfStreamException) { }
            }
            fuzzReads++;
            // Up to 64 reads of random kinds, unrelated to what the frame holds, so many run past
            // its end. That exception becomes a Lua error, which the pcall in onFuzz catches, and
            // the message stays counted as delivered.
            for (int i = 0; i < 64; i++)
            {
                switch (fuzzRandom.Next(6))
                {
                    case 0: mh.ReadChar(); break;
                    case 1: mh.ReadShort(); break;
                    case 2: mh.ReadInt(); break;
                    case 3: mh.ReadLL(); break;
                    case 4: mh.ReadDouble(); break;
                    // Lengths run from 0 to 39, as the upper bound is exclusive.
                    default: mh.ReadStrN(fuzzRandom.Next(0, 40)); break;
                }
            }
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}
