using Kiln.GameServer;

namespace Player.Tests;

/// <summary>
/// The battle exchange's client module (content/bundles/lua/main/battle_net.lua.bytes) against the game server, in
/// the program, headless: a test entry script (scripts/battle_net_session.lua) plays a seeded
/// battle and prints what the module hands it; against a server with battle faults the broken
/// round is logged with its id and skipped, and the chat words show as typed.
/// </summary>
public class BattleNetSessionTests
{
    const uint Seed = 6;
    const char Mark = '\u200B'; // what the rich-text escape puts after every '<'

    /// <summary>
    /// A script folder holding the entry script for tests and the game's script modules it
    /// requires, as the script bundle has them.
    /// </summary>
    internal static string ScriptDir(string entry, params string[] modules)
    {
        string dir = Directory.CreateTempSubdirectory("kiln-battle-").FullName;
        foreach (var m in modules)
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "bundles", "lua", "main", m + ".lua.bytes"), Path.Combine(dir, m + ".lua"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", entry + ".lua"), Path.Combine(dir, entry + ".lua"));
        return dir;
    }

    /// <summary>The lines the script prints for the battle the server plays for the seed.</summary>
    static List<string> Expected(BattlePlan plan, bool faults)
    {
        var actors = new[] { plan.First, plan.Second };
        string Name(int id) => actors.Single(a => a.Id == id).Name;
        var lines = new List<string>
        {
            $"battle session: begin, seed {Seed}: {plan.First.Name} (actor {plan.First.Id}, health {plan.First.Health}) against {plan.Second.Name} (actor {plan.Second.Id}, health {plan.Second.Health})",
        };
        foreach (var r in plan.Rounds)
        {
            if (faults && r.Number == 2) lines.Add("battle net: message 9 (round) is broken and skipped: ");
            lines.Add($"battle session: round {r.Number}: {Name(r.Caster)} strikes {Name(r.Target)} with {r.Skill} for {r.Damage}, " +
                      $"health left {r.HealthLeft} of {actors.Single(a => a.Id == r.Target).Health}, {BattleTable.Buff} {(r.BuffOn ? "on" : "off")}");
        }
        var loot = plan.Loot;
        lines.Add(faults
            ? $"battle session: chat from {plan.Winner.Name}, item none, sprite none"
            : $"battle session: chat from {plan.Winner.Name}, item {loot.ItemId} {loot.ItemName}, sprite {loot.Atlas}/{loot.Sprite}");
        lines.Add("battle session: chat line: ");
        lines.Add($"battle session: end after {plan.Rounds.Count} rounds: {plan.Winner.Name} (actor {plan.Winner.Id}) wins");
        return lines;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_seeded_battle_reaches_the_script_round_by_round_with_its_chat_line_and_end(bool faults)
    {
        await using var platform = await LocalPlatform.StartAsync(battleFaults: faults);
        string dir = ScriptDir("battle_net_session", "battle_net");
        var (code, stdout, stderr) = KilnProcess.Run(false, null, ["--headless", "--frames", "600", "--script-dir", dir, "--entry", "battle_net_session",
            "--data-dir", Path.Combine(dir, "data"), .. platform.KilnOptions]);
        Assert.True(code == 0, stderr + stdout);

        // The skills the script starts its battle with.
        var plan = BattlePlan.Make(Seed, BattleTable.Actors[0], BattleTable.Actors[1], [.. new[] { "demo/slash", "demo/volley", "demo/cast" }.Select(id => BattleTable.FindSkill(id)!)]);
        KilnProcess.AssertInOrder(stdout, ["battle session: connecting: true", "battle net: connected to 127.0.0.1:", .. Expected(plan, faults)]);
        Assert.DoesNotContain("refused", stdout);
        Assert.DoesNotContain("Exception", stdout);
        Assert.Equal(faults ? 1 : 0, stdout.Split("is broken and skipped").Length - 1);

        string chat = stdout.Split('\n').Single(l => l.StartsWith("battle session: chat line: "))["battle session: chat line: ".Length..];
        if (faults)
        {
            // The words as typed: every '<' carries the escape's mark, so no tag of them takes effect.
            Assert.Equal($"{plan.Winner.Name}: {BattleTable.FaultChatWords}", chat.Replace(Mark.ToString(), ""));
            Assert.Equal(chat.Count(c => c == '<'), chat.Split("<" + Mark).Length - 1);
        }
        else
        {
            var loot = plan.Loot;
            Assert.Equal($"{plan.Winner.Name}: {BattleTable.ChatWords} <l id={loot.ItemId} type=item>[{loot.ItemName}]</l> <color=#00000000><s sprite={loot.Sprite} atlas={loot.Atlas} w=18 h=18></s></color>", chat);
        }
    }
}
