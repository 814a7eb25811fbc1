/*
 * Plays battles against running game servers and checks each message the servers send, byte layout
 * included. Client carries frames over the socket, Body reads the fields of one frame, and
 * PlayAsync drives a battle from the start request through rounds and acknowledgements to the chat
 * and the end. It keeps its own account of health and burning, so the server's figures are worked
 * out a second time and not just read. The text lines and raw bodies it returns let the tests
 * compare whole battles between connections, seeds and servers.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Kiln.GameServer;

namespace Kiln.Serve.Tests;

/// <summary>
/// The game server's battle exchange over a real wss:// connection: rounds played one by one to
/// the end, the same battle for the same start, every refusal answered with the connection still
/// up, and the faults a client must survive.
/// </summary>
public sealed class BattleExchangeTests(BattleExchangeTests.Servers servers) : IClassFixture<BattleExchangeTests.Servers>
{
    /// <summary>A plain server and one with battle faults, for the tests of the class.</summary>
    public sealed class Servers : IDisposable
    {
        public readonly GameServerHost Plain = GameServerHost.Start();
        public readonly GameServerHost Faulty = GameServerHost.Start(battleFaults: true);

        public void Dispose()
        {
            Plain.Stop();
            Faulty.Stop();
        }
    }

    readonly GameServerHost server = servers.Plain;
    readonly GameServerHost faulty = servers.Faulty;

    /// <summary>
    /// The skill ids in table order. The order goes into the start request, so the battle expected
    /// for a fixed seed is tied to it.
    /// </summary>
    static readonly string[] AllSkills = BattleTable.Skills.Select(s => s.Id).ToArray();

    /// <summary>A client that writes frames as the game host does and reads the server's frames whole.</summary>
    sealed class Client : IAsyncDisposable
    {
        readonly ClientWebSocket ws = new();
        // Guards against a server that never answers; the exchange itself never waits on time.
        readonly CancellationTokenSource timeout = new(TimeSpan.FromSeconds(20));

        public static async Task<Client> ConnectAsync(GameServerHost host)
        {
            var c = new Client();
            // Errors in the certificate chain or name are passed over; what counts is that the
            // SHA-256 hash equals the host's pin. The comparison is by exact text, so the pin has
            // to be in upper-case hex like GetCertHashString's result.
            c.ws.Options.RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert != null && cert.GetCertHashString(HashAlgorithmName.SHA256) == host.CertificatePin;
            await c.ws.ConnectAsync(new Uri(host.Url), c.timeout.Token);
            return c;
        }

        public Task SendAsync(ushort id, byte[] body) =>
            ws.SendAsync(Frames.ClientFrame(id, body), WebSocketMessageType.Binary, true, timeout.Token);

        public async Task<(ushort command, Body body)> ReceiveAsync()
        {
            // One message has to fit into this buffer whole.
            var buffer = new byte[64 * 1024];
            int count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // A message may arrive in several pieces; each is written behind the bytes already
                // received until the end of the message is marked.
                r = await ws.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
                count += r.Count;
            } while (!r.EndOfMessage);
            // The first four bytes give the length of what follows them, low byte first. A body of
            // 3 bytes makes a frame of 11 with the length 7: 2 bytes of command, 2 not looked at
            // here, and the body from byte 8.
            Assert.Equal(count - 4, BinaryPrimitives.ReadInt32LittleEndian(buffer));
            return (BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(4)), new Body(buffer[8..count]));
        }

        /// <summary>
        /// Takes the next message whatever it is, so an unexpected one fails at once, with its
        /// bytes in the text, and is not skipped.
        /// </summary>
        public async Task<Body> ExpectAsync(ushort command)
        {
            var (got, body) = await ReceiveAsync();
            Assert.True(got == command, $"command {got} came, {command} was expected; body {Convert.ToHexString(body.Bytes)}");
            return body;
        }

        public async ValueTask DisposeAsync()
        {
            // Only an open socket can go through the closing handshake; after a failed connect or
            // a broken connection it is just disposed.
            if (ws.State == WebSocketState.Open) await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            ws.Dispose();
            timeout.Dispose();
        }
    }

    /// <summary>Reads a server body field by field, as the scripts do; running past its end fails the test.</summary>
    sealed class Body(byte[] bytes)
    {
        /// <summary>
        /// Position of the next unread byte. Bytes still gives the whole body however far this has
        /// moved.
        /// </summary>
        int at;
        public byte[] Bytes => bytes;
        /// <summary>
        /// Checked after the last field, so that a body with surplus bytes fails as well as a short
        /// one.
        /// </summary>
        public bool AtEnd => at == bytes.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            Assert.True(at + n <= bytes.Length, $"the body ends at {bytes.Length}, a field wants bytes {at} to {at + n}");
            // Moves on first and then slices backwards: from position 4, two bytes move it to 6
            // and return bytes 4 and 5.
            at += n;
            return bytes.AsSpan(at - n, n);
        }

        public int U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        /// <summary>
        /// Text is a four-byte length in bytes, not letters, followed by that much UTF-8.
        /// </summary>
        public string Text() => Encoding.UTF8.GetString(Take(I32()));
    }

    /// <summary>
    /// Plays a battle to its end, checking every round against the table and the rules (turns,
    /// damage ranges, health, the buff) on the way; returns one line per message and the bodies.
    /// </summary>
    static async Task<(List<string> lines, List<byte[]> bodies)> PlayAsync(Client c, uint seed, int first, int second, string[] skills, bool faults = false)
    {
        var lines = new List<string>();
        var bodies = new List<byte[]>();
        await c.SendAsync(Commands.BattleStart, BattleWire.StartBody(seed, first, second, skills));
        var begin = await c.ExpectAsync(Commands.BattleStart);
        Assert.Equal(seed, begin.U32());
        // Both tables are keyed by actor id, which works because the two actors of a battle must
        // differ.
        var health = new Dictionary<int, int>();
        var burning = new Dictionary<int, bool>();
        // The answer describes the actors in the order of the request, not in the order of their
        // ids.
        foreach (int id in new[] { first, second })
        {
            var actor = BattleTable.FindActor(id)!;
            Assert.Equal(id, begin.U8());
            Assert.Equal(actor.Name, begin.Text());
            health[id] = begin.I32();
            Assert.Equal(actor.Health, health[id]);
        }
        Assert.True(begin.AtEnd);

        // The only way out is the break after the acknowledgement, when the target is down or the
        // round limit is reached.
        for (int n = 1; ; n++)
        {
            var round = await c.ExpectAsync(Commands.BattleRound);
            if (faults && n == 2)
            {
                // The broken round: a body that ends inside its skill's name; the real one follows.
                var whole = await c.ExpectAsync(Commands.BattleRound);
                Assert.True(round.Bytes.Length < whole.Bytes.Length && whole.Bytes.AsSpan().StartsWith(round.Bytes), "the broken round is the real one cut short");
                // The cut leaves the round number whole, so a client can still tell which round
                // was broken.
                Assert.Equal(2, round.U16());
                round = whole;
            }
            // With faults on, this is the whole round and not the broken one, so the list can be
            // compared with that of a plain server.
            bodies.Add(round.Bytes);
            Assert.Equal(n, round.U16());
            int caster = round.U8(), target = round.U8();
            // The actors take turns: the first one casts in odd rounds, the second in even ones.
            Assert.Equal(n % 2 == 1 ? (first, second) : (second, first), (caster, target));
            string skill = round.Text();
            Assert.Contains(skill, skills);
            var known = BattleTable.FindSkill(skill)!;
            int damage = round.I32(), left = round.I32();
            Assert.InRange(damage, known.MinDamage, known.MaxDamage);
            // Health stops at 0: a hit of 14 on 12 left gives 0, not -2.
            Assert.Equal(Math.Max(0, health[target] - damage), left);
            health[target] = left;
            Assert.Equal(BattleTable.Buff, round.Text());
            int on = round.U8();
            // A burning skill sets the burn on a target without it and puts it out on one with it.
            bool burns = known.Burns && !burning.GetValueOrDefault(target);
            // A skill that does not burn stores false here too, so the entry tells only what the
            // last hit on this target did.
            burning[target] = burns;
            Assert.Equal(burns ? 1 : 0, on);
            Assert.True(round.AtEnd);
            lines.Add($"{n}: {caster}>{target} {skill} {damage} left {left} burn {(on == 1 ? "on" : "off")}");

            // The last round is acknowledged like the others, before the chat and the end are
            // read.
            await c.SendAsync(Commands.BattleAck, BattleWire.AckBody(n));
            if (left == 0 || n == BattleTable.MaxRounds) break;
        }

        var chat = await c.ExpectAsync(Commands.BattleChat);
        bodies.Add(chat.Bytes);
        string speaker = chat.Text(), words = chat.Text();
        uint item = chat.U32();
        string itemName = chat.Text(), atlas = chat.Text(), sprite = chat.Text();
        Assert.True(chat.AtEnd);
        lines.Add($"chat {speaker}: {words} [{item} {itemName}] {atlas}/{sprite}");

        var end = await c.ExpectAsync(Commands.BattleEnd);
        bodies.Add(end.Bytes);
        // By now there is one line for each round and one for the chat, so five rounds give 6 - 1
        // = 5.
        Assert.Equal(lines.Count - 1, end.U16());
        int winner = end.U8();
        Assert.Equal(BattleTable.FindActor(winner)!.Name, end.Text());
        Assert.True(end.AtEnd);
        int loser = winner == first ? second : first;
        // This covers both ways to end: after a knock-out the loser has 0, and at the round limit
        // the winner may not have less than the other. Equal health is allowed there.
        Assert.True(health[winner] > 0 && health[winner] >= health[loser], $"winner {winner} with {health[winner]}, the other {health[loser]}");
        Assert.Equal(BattleTable.FindActor(winner)!.Name, speaker);
        lines.Add($"end: {winner}");
        return (lines, bodies);
    }

    /// <summary>
    /// Besides plain seeds, the rows cover the largest seed, the actors in reverse order, a single
    /// skill, and a list that names one skill twice.
    /// </summary>
    public static TheoryData<uint, int, int, string[]> Starts => new()
    {
        { 7, 1, 2, AllSkills },
        { 123456789, 1, 2, AllSkills },
        { uint.MaxValue, 2, 1, AllSkills },
        { 42, 2, 1, ["demo/volley"] },
        { 5, 1, 2, ["demo/cast", "demo/cast", "demo/slash"] },
    };

    [Theory, MemberData(nameof(Starts))]
    public async Task A_battle_is_played_round_by_round_and_its_end_names_the_winner(uint seed, int first, int second, string[] skills)
    {
        await using var c = await Client.ConnectAsync(server);
        var (lines, _) = await PlayAsync(c, seed, first, second, skills);
        // The end is the last line and the chat the one before it.
        string chat = lines[^2];
        // The whole tail of the line is compared, so item, name, atlas and sprite have to come
        // from the same table entry, and exactly one entry may match.
        var loot = BattleTable.Loots.Where(l => chat.EndsWith($": {BattleTable.ChatWords} [{l.ItemId} {l.ItemName}] {l.Atlas}/{l.Sprite}"));
        Assert.Single(loot);
        // The connection takes a second battle after the first.
        var (again, _) = await PlayAsync(c, seed, first, second, skills);
        // Equal lines also show that nothing of the first battle, such as health or burning, is
        // carried into the second.
        Assert.Equal(lines, again);
    }

    [Fact]
    public async Task The_same_start_gives_the_same_battle_on_every_connection_and_another_seed_another()
    {
        await using var a = await Client.ConnectAsync(server);
        await using var b = await Client.ConnectAsync(server);
        var (lines, bodies) = await PlayAsync(a, 6, 1, 2, AllSkills);
        var (_, same) = await PlayAsync(b, 6, 1, 2, AllSkills);
        Assert.Equal(bodies, same);
        // Connection b has just played seed 6, so the difference comes from the seed and not from
        // a new connection.
        var (other, _) = await PlayAsync(b, 7, 1, 2, AllSkills);
        Assert.NotEqual(lines, other);
        // Seed 6, on any machine and runtime: a burn put on the Rival in round 1 and put out by
        // the same skill in round 3; a hit larger than the health left ends at 0.
        Assert.Equal(
        [
            "1: 1>2 demo/cast 13 left 27 burn on",
            "2: 2>1 demo/slash 8 left 32 burn off",
            "3: 1>2 demo/cast 15 left 12 burn off",
            "4: 2>1 demo/slash 9 left 23 burn off",
            "5: 1>2 demo/slash 14 left 0 burn off",
            "chat Hero: Well fought! I take [2001 Ember Gem] chaticons/gem",
            "end: 1",
        ], lines);
    }

    /// <summary>
    /// Each row holds a label, whether a battle runs first, the command, its body and the exact
    /// reason expected. A start body is 4 bytes of seed, one for each actor and one for the number
    /// of skills, then each skill as length and text. Cut at 15 bytes, it has 7 + 4 bytes before
    /// the name and only "demo" of "demo/slash". The 100-letter name is refused by its place in the
    /// list and is not repeated in the answer.
    /// </summary>
    public static TheoryData<string, bool, ushort, byte[], string> Refusals => new()
    {
        { "unknown first actor", false, Commands.BattleStart, BattleWire.StartBody(1, 7, 2, "demo/slash"), "unknown actor 7" },
        { "unknown second actor", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 0, "demo/slash"), "unknown actor 0" },
        { "one actor twice", false, Commands.BattleStart, BattleWire.StartBody(1, 2, 2, "demo/slash"), "actor 2 cannot fight itself" },
        { "unknown skill", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 2, "demo/slash", "demo/kick"), "unknown skill demo/kick" },
        { "a skill named past the limit", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 2, new string('x', 100)), "unknown skill 1 (longer than 64 bytes)" },
        { "no skill", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 2), "no skill given" },
        { "too many skills", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 2, Enumerable.Repeat("demo/slash", 17).ToArray()), "17 skills given, at most 16" },
        { "short start", false, Commands.BattleStart, [7, 0, 0], "short body: 3 bytes end inside the seed" },
        { "empty start", false, Commands.BattleStart, [], "short body: 0 bytes end inside the seed" },
        { "start cut in a name", false, Commands.BattleStart, BattleWire.StartBody(1, 1, 2, "demo/slash")[..15], "short body: 15 bytes end inside skill 1" },
        { "start with a negative length", false, Commands.BattleStart, [1, 0, 0, 0, 1, 2, 1, 0xFF, 0xFF, 0xFF, 0xFF], "the length of skill 1 is -1" },
        { "acknowledgement with no battle", false, Commands.BattleAck, BattleWire.AckBody(1), "round 1 out of order: no battle is running" },
        { "acknowledgement ahead", true, Commands.BattleAck, BattleWire.AckBody(2), "round 2 out of order: round 1 is being played" },
        { "acknowledgement of round 0", true, Commands.BattleAck, BattleWire.AckBody(0), "round 0 out of order: round 1 is being played" },
        { "short acknowledgement", true, Commands.BattleAck, [1], "short body: 1 byte ends inside the round number" },
        { "a bad start during a battle", true, Commands.BattleStart, BattleWire.StartBody(1, 1, 2, "demo/kick"), "unknown skill demo/kick" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_request_the_server_cannot_take_is_answered_with_an_error_naming_it_and_the_connection_stays_up(
        string what, bool inBattle, ushort id, byte[] body, string reason)
    {
        await using var c = await Client.ConnectAsync(server);
        if (inBattle)
        {
            await c.SendAsync(Commands.BattleStart, BattleWire.StartBody(7, 1, 2, AllSkills));
            await c.ExpectAsync(Commands.BattleStart);
            // Round 1 is now sent but not acknowledged, the state that the out-of-order rows refer
            // to.
            Assert.Equal(1, (await c.ExpectAsync(Commands.BattleRound)).U16());
        }
        await c.SendAsync(id, body);
        var error = await c.ExpectAsync(Commands.BattleError);
        // The error carries the command it refuses, so a client can tell which of its requests
        // failed.
        Assert.True(id == error.U16(), what);
        Assert.Equal(reason, error.Text());
        Assert.True(error.AtEnd);

        if (inBattle)
        {
            // The battle goes on where it was.
            await c.SendAsync(Commands.BattleAck, BattleWire.AckBody(1));
            Assert.Equal(2, (await c.ExpectAsync(Commands.BattleRound)).U16());
        }
        else
        {
            // With no battle to go on with, an echo of the same bytes shows that the connection
            // still works.
            await c.SendAsync(Commands.Echo, [1, 2, 3]);
            Assert.Equal([1, 2, 3], (await c.ExpectAsync(Commands.Echo)).Bytes);
        }
    }

    [Fact]
    public async Task With_battle_faults_a_broken_round_comes_before_round_two_and_the_chat_words_carry_mark_up_and_no_item()
    {
        await using var c = await Client.ConnectAsync(faulty);
        await using var plain = await Client.ConnectAsync(server);
        // PlayAsync itself checks the broken round when faults is set; what remains here is the
        // comparison with the plain server.
        var (lines, bodies) = await PlayAsync(c, 7, 1, 2, AllSkills, faults: true);
        var (expected, sameRounds) = await PlayAsync(plain, 7, 1, 2, AllSkills);
        // Only the chat differs: the rounds, their count and the end are the battle of the seed.
        Assert.Equal(expected.Take(expected.Count - 2), lines.Take(lines.Count - 2));
        // The last two bodies are the chat and the end. The chat is left out because it is meant
        // to differ, and the end is compared by itself.
        Assert.Equal(sameRounds[..^2], bodies[..^2]);
        Assert.Equal(sameRounds[^1], bodies[^1]);
        // Item number 0 with an empty name, atlas and sprite is how a chat without an item looks
        // in the line built by PlayAsync.
        Assert.EndsWith($": {BattleTable.FaultChatWords} [0 ] /", lines[^2]);
        // These two look at the table's text itself, so it cannot lose its mark-up while the
        // comparison above still passes.
        Assert.Contains("<l ", BattleTable.FaultChatWords);
        Assert.Contains("w=100000", BattleTable.FaultChatWords);
    }
}
