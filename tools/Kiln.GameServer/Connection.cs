using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;

namespace Kiln.GameServer;

/// <summary>One client: reads its frames one by one and answers each before reading the next.</summary>
sealed class Connection
{
    readonly WebSocket ws;
    readonly int number;
    readonly bool battleFaults;
    int positionReports;
    // The battle being played, and the round whose acknowledgement it waits for.
    BattlePlan? battle;
    int awaitedRound;
    readonly CancellationToken token;
    byte[] receive = new byte[16 * 1024];
    byte[] send = new byte[16 * 1024];
    // The second head field of each frame sent: a running count, for a client that wants to see order.
    ushort sequence;

    public Connection(WebSocket ws, int number, bool battleFaults, CancellationToken token)
    {
        this.ws = ws;
        this.number = number;
        this.battleFaults = battleFaults;
        this.token = token;
    }

    public async Task RunAsync()
    {
        while (true)
        {
            int count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (count == receive.Length)
                {
                    if (receive.Length >= GameServerHost.MaxClientMessage)
                    {
                        await ws.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", token).ConfigureAwait(false);
                        return;
                    }
                    Array.Resize(ref receive, Math.Min(receive.Length * 2, GameServerHost.MaxClientMessage));
                }
                r = await ws.ReceiveAsync(receive.AsMemory(count), token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token).ConfigureAwait(false);
                    return;
                }
                count += r.Count;
            } while (!r.EndOfMessage);

            if (r.MessageType != WebSocketMessageType.Binary) continue;
            if (!await HandleAsync(count).ConfigureAwait(false)) return;
        }
    }

    // False when the connection is to end.
    async Task<bool> HandleAsync(int count)
    {
        if (!Frames.TryReadClientFrame(receive.AsSpan(0, count), out ushort id, out _))
        {
            await SendAsync(Commands.Unknown, U16(0)).ConfigureAwait(false);
            return true;
        }
        var body = receive.AsMemory(Frames.ClientHeadSize, count - Frames.ClientHeadSize);
        switch (id)
        {
            case Commands.Echo:
                await SendAsync(Commands.Echo, body).ConfigureAwait(false);
                return true;
            case Commands.Ping:
                await SendAsync(Commands.Ping, I64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
                return true;
            case Commands.Hello:
                await SendAsync(Commands.Hello, HelloReply(body.Span)).ConfigureAwait(false);
                return true;
            case Commands.Sum:
                await SendAsync(Commands.Sum, SumReply(body.Span)).ConfigureAwait(false);
                return true;
            case Commands.Push:
                int n = body.Length >= 4 ? Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(body.Span), 0, Commands.MaxPush) : 0;
                for (int i = 0; i < n; i++) await SendAsync(Commands.Push, I32(i)).ConfigureAwait(false);
                return true;
            case Commands.Close:
                int code = body.Length >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(body.Span) : 1000;
                // Codes a peer may not put on the wire become a normal close.
                if (code is < 1000 or > 4999 or 1004 or 1005 or 1006 or 1015) code = 1000;
                await ws.CloseAsync((WebSocketCloseStatus)code, "requested", token).ConfigureAwait(false);
                return false;
            case Commands.Position:
                if (PositionReply(body.Span) is byte[] position) await SendAsync(Commands.Position, position).ConfigureAwait(false);
                else await SendAsync(Commands.Unknown, U16(id)).ConfigureAwait(false);
                return true;
            case Commands.BattleStart:
                await StartBattleAsync(body).ConfigureAwait(false);
                return true;
            case Commands.BattleAck:
                await AcknowledgedAsync(body).ConfigureAwait(false);
                return true;
            case Commands.Raw:
                await ws.SendAsync(body, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                return true;
            case Commands.Fuzz:
                await FuzzAsync(body).ConfigureAwait(false);
                return true;
            default:
                await SendAsync(Commands.Unknown, U16(id)).ConfigureAwait(false);
                return true;
        }
    }

    async Task StartBattleAsync(ReadOnlyMemory<byte> body)
    {
        if (!BattleWire.TryReadStart(body.Span, out var start, out string refusal))
        {
            await SendAsync(Commands.BattleError, BattleWire.Error(Commands.BattleStart, refusal)).ConfigureAwait(false);
            return;
        }
        battle = BattlePlan.Make(start!.Seed, start.First, start.Second, start.Skills);
        awaitedRound = 0;
        await SendAsync(Commands.BattleStart, BattleWire.Begin(battle)).ConfigureAwait(false);
        await SendRoundAsync(0).ConfigureAwait(false);
    }

    async Task AcknowledgedAsync(ReadOnlyMemory<byte> body)
    {
        string? refusal = null;
        if (!BattleWire.TryReadAck(body.Span, out int round, out string unreadable)) refusal = unreadable;
        else if (battle == null) refusal = $"round {round} out of order: no battle is running";
        else if (round != awaitedRound) refusal = $"round {round} out of order: round {awaitedRound} is being played";
        if (refusal != null)
        {
            await SendAsync(Commands.BattleError, BattleWire.Error(Commands.BattleAck, refusal)).ConfigureAwait(false);
            return;
        }
        var plan = battle!;
        if (round < plan.Rounds.Count)
        {
            await SendRoundAsync(round).ConfigureAwait(false);
            return;
        }
        battle = null;
        awaitedRound = 0;
        await SendAsync(Commands.BattleChat, battleFaults
            ? BattleWire.Chat(plan.Winner.Name, BattleTable.FaultChatWords, null)
            : BattleWire.Chat(plan.Winner.Name, BattleTable.ChatWords, plan.Loot)).ConfigureAwait(false);
        await SendAsync(Commands.BattleEnd, BattleWire.End(plan)).ConfigureAwait(false);
    }

    // Sends the round at this index of the plan and waits for its acknowledgement.
    async Task SendRoundAsync(int index)
    {
        var round = battle!.Rounds[index];
        if (battleFaults && round.Number == 2) await SendAsync(Commands.BattleRound, BattleWire.BrokenRound(round)).ConfigureAwait(false);
        awaitedRound = round.Number;
        await SendAsync(Commands.BattleRound, BattleWire.Round(round)).ConfigureAwait(false);
    }

    byte[] HelloReply(ReadOnlySpan<byte> body)
    {
        string name = "";
        if (body.Length >= 4)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(body);
            if (n >= 0 && n <= body.Length - 4) name = Encoding.UTF8.GetString(body.Slice(4, n));
        }
        byte[] text = Encoding.UTF8.GetBytes($"Hello, {name}!");
        var reply = new byte[4 + text.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(reply, text.Length);
        text.CopyTo(reply, 4);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(4 + text.Length), number);
        return reply;
    }

    byte[]? PositionReply(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8) return null;
        float x = BinaryPrimitives.ReadSingleLittleEndian(body), z = BinaryPrimitives.ReadSingleLittleEndian(body[4..]);
        if (!float.IsFinite(x) || !float.IsFinite(z)) return null;
        var reply = new byte[12];
        body[..8].CopyTo(reply);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(8), ++positionReports);
        return reply;
    }

    static byte[] SumReply(ReadOnlySpan<byte> body)
    {
        long sum = 0;
        if (body.Length >= 4)
        {
            int n = Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(body), 0, (body.Length - 4) / 4);
            for (int i = 0; i < n; i++) sum += BinaryPrimitives.ReadInt32LittleEndian(body[(4 + 4 * i)..]);
        }
        return I64(sum);
    }

    async Task FuzzAsync(ReadOnlyMemory<byte> body)
    {
        if (body.Length < 12) { await SendAsync(Commands.Unknown, U16(Commands.Fuzz)).ConfigureAwait(false); return; }
        int seed = BinaryPrimitives.ReadInt32LittleEndian(body.Span);
        int count = Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(body.Span[4..]), 0, Commands.MaxFuzzCount);
        int maxBody = Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(body.Span[8..]), 0, Commands.MaxFuzzBody);
        var random = new Random(seed);
        var message = new byte[Frames.ServerHeadSize + maxBody + 8];
        for (int i = 0; i < count; i++)
        {
            int length = FuzzMessage(random, message, maxBody);
            await ws.SendAsync(message.AsMemory(0, length), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
        }
        await SendAsync(Commands.Fuzz, I32(count)).ConfigureAwait(false);
    }

    // One random message: what a broken or hostile server might send.
    static int FuzzMessage(Random random, byte[] message, int maxBody)
    {
        int kind = random.Next(6);
        int bodyLength = maxBody == 0 ? 0 : random.Next(maxBody + 1);
        switch (kind)
        {
            case 0: // empty
                return 0;
            case 1: // shorter than a head
            {
                int n = random.Next(1, Frames.ServerHeadSize);
                random.NextBytes(message.AsSpan(0, n));
                return n;
            }
            case 2: // random bytes of any length
            {
                int n = random.Next(Frames.ServerHeadSize + bodyLength + 1);
                random.NextBytes(message.AsSpan(0, n));
                return n;
            }
            case 3: // a good head with a wrong length field
            {
                int n = Frames.ServerHeadSize + bodyLength;
                random.NextBytes(message.AsSpan(0, n));
                int wrong = random.Next(3) switch { 0 => int.MinValue + random.Next(16), 1 => int.MaxValue - random.Next(16), _ => n - 4 + random.Next(1, 64) };
                BinaryPrimitives.WriteInt32LittleEndian(message, wrong);
                return n;
            }
            default: // a well-formed frame with a random command and body
            {
                int n = Frames.ServerHeadSize + bodyLength;
                random.NextBytes(message.AsSpan(0, n));
                BinaryPrimitives.WriteInt32LittleEndian(message, n - 4);
                return n;
            }
        }
    }

    Task SendAsync(ushort command, byte[] body) => SendAsync(command, body.AsMemory());

    async Task SendAsync(ushort command, ReadOnlyMemory<byte> body)
    {
        int size = Frames.ServerHeadSize + body.Length;
        if (send.Length < size) send = new byte[Math.Max(size, send.Length * 2)];
        Frames.WriteServerFrame(send, command, sequence++, body.Span);
        await ws.SendAsync(send.AsMemory(0, size), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
    }

    static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }
    static byte[] I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    static byte[] I64(long v) { var b = new byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); return b; }
}
