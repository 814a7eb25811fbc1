/*
 * Runs the Lua client module against the local server, one malformed or untimely message per
 * theory row. The constructor loads a small Lua session that writes log lines and callbacks into a
 * single list, then hooks its two global functions to the connection manager. The test connects,
 * waits for round 1, has the server send back a hand-built frame, then acknowledges round 1 and
 * compares the entire list. Body and Round build the payloads, and Events copies the list out of
 * Lua. The handlers must be in place before Connect, and the bad frame must be handled before the
 * acknowledgement goes out.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Kiln.GameServer;
using KilnLua;

namespace Game.Tests.host.net;

/// <summary>
/// The battle exchange's client module (content/bundles/lua/main/battle_net.lua.bytes) takes what a hostile server
/// could send after round 1: each message it cannot take is logged with its id and skipped, and
/// the battle goes on with round 2 once round 1 is acknowledged. The messages reach it through
/// the local server's raw test aid, as whole server frames.
/// </summary>
public sealed class BattleNetScriptTests : NetTest
{
    // The module as the script bundle holds it, in a folder of loose scripts.
    static string ScriptFolder([CallerFilePath] string path = "")
    {
        // The compiler fills in path with this source file's own path, so the sources must still
        // be there at run time. Every call makes a fresh folder.
        string dir = Directory.CreateTempSubdirectory("kiln-battle-net-").FullName;
        // Four steps up from tests/Game.Tests/host/net reach the folder that holds both tests and
        // content. The copy drops the .bytes ending, leaving the module under the name that
        // require("battle_net") asks for.
        File.Copy(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", "..", "content", "bundles", "lua", "main", "battle_net.lua.bytes")),
            Path.Combine(dir, "battle_net.lua"));
        return dir;
    }

    /// <summary>
    /// The names events, session and the two handlers are globals because the C# side reaches them
    /// by name; BattleNet and note can stay local. Passing note as log as well puts log lines and
    /// callbacks in one ordered list. A command that receive does not claim leaves an "other"
    /// entry, which would fail the final comparison.
    /// </summary>
    const string Session = """
        local BattleNet = require("battle_net")
        events = {}
        local function note(text) events[#events + 1] = text end
        session = BattleNet.new {
          seed = 6, actors = { 1, 2 }, log = note,
          onBegin = function(b) note("begin " .. b.actors[1].name .. " " .. b.actors[2].name) end,
          onRound = function(r) note("round " .. r.number) end,
          onChat = function(c) note("chat") end,
          onEnd = function(e) note("end") end,
          onRefused = function(id, reason) note("refused " .. id) end,
        }
        function onBattleConnect(suc, handle, id) if suc then session:start(id) end end
        function onBattleRecv(cmd, id) if not session:receive(cmd) then note("other " .. cmd) end end
        """;

    public BattleNetScriptTests(GameServerFixture fixture) : base(fixture, ScriptFolder())
    {
        // This chunk defines the global handler functions, so it must run before they are looked
        // up by name.
        Lua.DoString(Session, "session");
        Mgr.setConnectHandler(Lua.GetFunction("onBattleConnect"));
        Mgr.setRecvHandler(Lua.GetFunction("onBattleRecv"));
    }

    /// <summary>
    /// Copies the list as it stands now, so a waiting condition can call it again and again. Lua
    /// counts from 1, hence the range, and ToArray reads every entry before the table handle is
    /// disposed.
    /// </summary>
    string[] Events()
    {
        using var log = Lua.DoString<LuaTable>("return events")!;
        return Enumerable.Range(1, log.Length).Select(i => log.RawGet<string>(i) ?? "").ToArray();
    }

    /// <summary>A body of fields: byte, ushort, int and uint as themselves, a string as counted text.</summary>
    static byte[] Body(params object[] fields)
    {
        var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        foreach (var f in fields)
        {
            // The boxed type picks the width, so callers must cast: (byte)2 takes one byte, a bare
            // 2 takes four.
            switch (f)
            {
                case byte b: w.Write(b); break;
                case ushort u: w.Write(u); break;
                case int i: w.Write(i); break;
                case uint u: w.Write(u); break;
                // The count is a four-byte little-endian int of UTF-8 bytes, so "Hero" becomes 4,
                // 0, 0, 0 and its four letters. BinaryWriter's own string overload would write a
                // variable-length prefix instead.
                case string s: w.Write(Encoding.UTF8.GetByteCount(s)); w.Write(Encoding.UTF8.GetBytes(s)); break;
                default: throw new ArgumentException(f.GetType().Name);
            }
        }
        w.Flush();
        return bytes.ToArray();
    }

    // Round 2 of seed 6 as the server sends it, and the same with one field changed.
    static byte[] Round(ushort number = 2, byte caster = 2, byte target = 1, object? skill = null, int damage = 8, int left = 32, string buff = "demo/burn", byte on = 0) =>
        Body(number, caster, target, skill ?? "demo/slash", damage, left, buff, on);

    /// <summary>
    /// Takes the message id and its short name: 9 and "round" give "message 9 (round) is broken and
    /// skipped: ", to which a row adds the reason.
    /// </summary>
    const string Broken = "message {0} ({1}) is broken and skipped: ";

    /// <summary>
    /// Each row gives a label, a command, a body and the exact entries expected. All are sent
    /// before round 1 is acknowledged, yet a bad caster is reported as such, so field checks must
    /// come before the acknowledgement check. Rows with a huge or negative length carry no text
    /// after it: the length itself must be refused, not the missing bytes. Round()[..9] keeps 4
    /// bytes of number and actors, the 4-byte skill length and one letter.
    /// </summary>
    public static TheoryData<string, ushort, byte[], string[]> Hostile => new()
    {
        { "a round before round 1 was acknowledged", Commands.BattleRound, Round(), [string.Format(Broken, 9, "round") + "round 2 came before round 1 was acknowledged"] },
        { "round 1 again", Commands.BattleRound, Round(number: 1), [string.Format(Broken, 9, "round") + "round 1 out of order, 2 expected"] },
        { "a round far ahead", Commands.BattleRound, Round(number: 5), [string.Format(Broken, 9, "round") + "round 5 out of order, 2 expected"] },
        { "an unknown caster", Commands.BattleRound, Round(caster: 9), [string.Format(Broken, 9, "round") + "unknown caster 9"] },
        { "an actor striking itself", Commands.BattleRound, Round(target: 2), [string.Format(Broken, 9, "round") + "actor 2 strikes itself"] },
        { "a skill not in the battle", Commands.BattleRound, Round(skill: "demo/kick"), [string.Format(Broken, 9, "round") + "skill 'demo/kick' is not in this battle"] },
        { "a skill name of a billion bytes", Commands.BattleRound, Body((ushort)2, (byte)2, (byte)1, 1_000_000_000), [string.Format(Broken, 9, "round") + "skill of 1000000000 bytes"] },
        { "a skill name of a negative length", Commands.BattleRound, Body((ushort)2, (byte)2, (byte)1, -1), [string.Format(Broken, 9, "round") + "skill of -1 bytes"] },
        { "negative damage", Commands.BattleRound, Round(damage: -5), [string.Format(Broken, 9, "round") + "damage -5, not from 0 to 1000000"] },
        { "more health than the actor has", Commands.BattleRound, Round(left: 41), [string.Format(Broken, 9, "round") + "health left 41, not from 0 to 40"] },
        { "an unknown buff", Commands.BattleRound, Round(buff: "demo/freeze"), [string.Format(Broken, 9, "round") + "unknown buff 'demo/freeze'"] },
        { "a buff switch that is no switch", Commands.BattleRound, Round(on: 2), [string.Format(Broken, 9, "round") + "buff switch 2, not from 0 to 1"] },
        { "a round cut short", Commands.BattleRound, Round()[..9], [string.Format(Broken, 9, "round") + "Unable to read beyond the end of the message."] },
        { "an empty round", Commands.BattleRound, [], [string.Format(Broken, 9, "round") + "Unable to read beyond the end of the message."] },
        { "a second begin", Commands.BattleStart, Body(6u, (byte)1, "Hero", 40, (byte)2, "Rival", 40), [string.Format(Broken, 8, "begin") + "no battle was asked for"] },
        { "a sprite name carrying attributes", Commands.BattleChat, Body("Hero", "hi", 2001u, "Ember Gem", "chaticons", "gem w=100000"), [string.Format(Broken, 11, "chat") + "sprite is not a plain name"] },
        { "an atlas name carrying a tag", Commands.BattleChat, Body("Hero", "hi", 0u, "", "<l>x", "gem"), [string.Format(Broken, 11, "chat") + "atlas is not a plain name"] },
        { "an item name with no item", Commands.BattleChat, Body("Hero", "hi", 0u, "Ember Gem", "", ""), [string.Format(Broken, 11, "chat") + "an item needs both its number and its name"] },
        { "a sprite with no atlas", Commands.BattleChat, Body("Hero", "hi", 0u, "", "", "gem"), [string.Format(Broken, 11, "chat") + "a sprite needs both its atlas and its name"] },
        { "chat words past the limit", Commands.BattleChat, Body("Hero", new string('a', 600)), [string.Format(Broken, 11, "chat") + "words of 600 bytes"] },
        { "an unknown winner", Commands.BattleEnd, Body((ushort)1, (byte)5, "Nobody"), [string.Format(Broken, 12, "end") + "unknown winner 5"] },
        { "an end after rounds never read", Commands.BattleEnd, Body((ushort)7, (byte)1, "Hero"), [string.Format(Broken, 12, "end") + "an end after round 7, round 1 is the last one read"] },
        { "an end before round 1 was acknowledged", Commands.BattleEnd, Body((ushort)1, (byte)1, "Hero"), [string.Format(Broken, 12, "end") + "an end before round 1 was acknowledged"] },
        { "a refusal", Commands.BattleError, Body(Commands.BattleAck, "round 3 out of order: round 1 is being played"), ["the server refused request 10: round 3 out of order: round 1 is being played", "refused 10"] },
        { "a refusal with a reason of a billion bytes", Commands.BattleError, Body(Commands.BattleAck, 1_000_000_000), [string.Format(Broken, 13, "error") + "reason of 1000000000 bytes"] },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void A_message_the_battle_cannot_take_is_logged_with_its_id_and_skipped_and_the_battle_goes_on(string what, ushort command, byte[] body, string[] logged)
    {
        uint id = Connect();
        Until(() => Events().Contains("round 1"));
        // Pins the starting state, so the two entries counted below are known to be these.
        Assert.Equal(["begin Hero Rival", "round 1"], Events());

        var frame = new byte[Kiln.GameServer.Frames.ServerHeadSize + body.Length];
        Kiln.GameServer.Frames.WriteServerFrame(frame, command, 0, body);
        // The complete frame, head included, travels as the payload of a Raw command; what labels
        // the failure if sending does not succeed.
        Assert.True(Mgr.send(id, Commands.Raw, frame, frame.Length), what);
        // Waits for the frame to be handled before acknowledging; otherwise the early round 2 row
        // could arrive when round 2 is already allowed. A refusal adds two entries, so that row
        // waits for four.
        Until(() => Events().Length >= 2 + logged.Length);

        Lua.DoString("session:ack()", "ack");
        Until(() => Events().Contains("round 2"));
        // Comparing the whole list also shows that the skipped message set off no callback, such
        // as a stray "chat" or "end", and that round 2 was noted just once.
        Assert.Equal(["begin Hero Rival", "round 1", .. logged, "round 2"], Events());
    }
}
