using System.Text.RegularExpressions;
using KilnEngine.Testing;
using Kiln.GameServer;

namespace Player.Tests;

/// <summary>
/// The arena battle (content's arena_battle.lua) in a scripted headless session with a fixed
/// delta (scripts/battle_session.lua): start-up, login, the arena, then the battle round by round
/// against the game server. Each round's steps come in order and within frames of its cast; the
/// hits carry the server's damage; the chat line parses with its link and sprite. Against a
/// server with battle faults the broken round is logged and skipped and the chat words show
/// literally: no link, no sprite, no loader call.
/// </summary>
public class ArenaBattleSessionTests
{
    internal const uint Seed = 6;
    internal const string Skill = "demo/strike";
    // The caster's own materials, and the burn's.
    const string Defaults = "hero.gltf", Burning = "demo_burn";

    sealed record Step(int Frame, string Text);

    static List<Step> Steps(string stdout) =>
        Regex.Matches(stdout, @"^battle session: (\d+) (.*)$", RegexOptions.Multiline)
            .Select(m => new Step(int.Parse(m.Groups[1].Value), m.Groups[2].Value.TrimEnd('\r'))).ToList();

    /// <summary>The first step at or after <paramref name="from"/> whose text starts so; fails naming it.</summary>
    static int Find(List<Step> steps, int from, string text, string log)
    {
        for (int i = from; i < steps.Count; i++)
            if (steps[i].Text.StartsWith(text, StringComparison.Ordinal)) return i;
        Assert.Fail($"missing, or out of order: \"{text}\"\n{log}");
        return -1;
    }

    static void AssertWithin(Step step, int low, int high) =>
        Assert.True(step.Frame >= low && step.Frame <= high, $"\"{step.Text}\" at frame {step.Frame}, not in {low} to {high}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_battle_plays_round_by_round_with_every_presentation_step_in_its_frames(bool faults)
    {
        await using var platform = await LocalPlatform.StartAsync(battleFaults: faults);
        string dir = BattleNetSessionTests.ScriptDir("battle_session", "preamble", "battle_net", "arena_battle");
        var (code, stdout, stderr) = KilnProcess.Run(false, null, ["--headless", "--frames", "6000", "--fixed-delta", "0.05",
            "--script-dir", dir, "--entry", "battle_session", "--data-dir", Path.Combine(dir, "data"), .. platform.KilnOptions]);
        Assert.True(code == 0, stderr + stdout);
        Assert.DoesNotContain("Exception", stdout);

        var plan = BattlePlan.Make(Seed, BattleTable.Actors[0], BattleTable.Actors[1], [BattleTable.FindSkill(Skill)!]);
        string Name(int id) => id == plan.First.Id ? plan.First.Name : plan.Second.Name;
        var steps = Steps(stdout);
        int at = 0;
        foreach (var first in new[] { "start-up done", "connected: true", "logged in: Hello, tester!", "arena shown, error ''", "the battle is ready",
                     $"begin: {plan.First.Name} against {plan.Second.Name}" })
            at = Find(steps, at, first, stdout);

        foreach (var r in plan.Rounds)
        {
            string caster = Name(r.Caster), target = Name(r.Target);
            int cast = Find(steps, at, $"round {r.Number}: {caster} casts {Skill} on {target}: true", stdout);
            int frame = steps[cast].Frame;
            AssertWithin(steps[Find(steps, cast, "cast: state Attack", stdout)], frame, frame);
            AssertWithin(steps[Find(steps, cast, $"effect at the weapon hand of {caster}", stdout)], frame + 5, frame + 20);
            int launched = Find(steps, cast, "projectile launched", stdout);
            AssertWithin(steps[launched], frame + 5, frame + 20);
            // The orb flies 0.8 s: 16 frames of 0.05 s, one more for the hit.
            int hit = Find(steps, launched, $"hit on {target} for {r.Damage}, health {r.HealthLeft} of 40", stdout);
            int hitFrame = steps[hit].Frame;
            AssertWithin(steps[hit], steps[launched].Frame + 15, steps[launched].Frame + 18);
            // The sound's first play loads it, in real time while the frames run on.
            AssertWithin(steps[Find(steps, cast, "hit sound playing in the mixer", stdout)], hitFrame - 2, hitFrame + (r.Number == 1 ? 40 : 2));
            int shaken = Find(steps, cast, "camera displaced by the shake", stdout);
            AssertWithin(steps[shaken], hitFrame - 2, hitFrame + 1);
            AssertWithin(steps[Find(steps, shaken, "camera back in place", stdout)], hitFrame + 1, hitFrame + 10);
            AssertWithin(steps[Find(steps, hit, $"number {r.Damage} shown over {target}", stdout)], hitFrame, hitFrame);
            // The struck one's bar at the health left.
            var bar = steps[Find(steps, hit, $"bar of {target} lowered to ", stdout)];
            AssertWithin(bar, hitFrame, hitFrame + 2);
            Assert.InRange(double.Parse(bar.Text[bar.Text.LastIndexOf(' ')..], System.Globalization.CultureInfo.InvariantCulture) - r.HealthLeft / 40.0, -0.006, 0.006);
            AssertWithin(steps[Find(steps, hit, $"buff {(r.BuffOn ? "on" : "off")} on {target}: {(r.BuffOn ? Burning : Defaults)}", stdout)], hitFrame, hitFrame + 3);
            AssertWithin(steps[Find(steps, hit, $"round {r.Number} complete", stdout)], hitFrame, hitFrame + 5);
            // Back in the pool a little under a second on: during the next round, or after the battle.
            AssertWithin(steps[Find(steps, hit, "number back in the pool", stdout)], hitFrame + 15, hitFrame + 25);
            AssertWithin(steps[Find(steps, cast, $"effect back in its pool from {caster}", stdout)], frame + 20, frame + 60);
            at = hit;
        }
        Assert.Contains(plan.Rounds, r => r.BuffOn);
        Assert.Contains(plan.Rounds, r => !r.BuffOn);

        int chat = Find(steps, at, "chat line: ", stdout);
        var loot = plan.Loot;
        if (faults)
        {
            Assert.Single(Regex.Matches(stdout, @"message 9 \(round\) is broken and skipped"));
            Assert.Contains("<\u200Bl id=9", steps[chat].Text);
        }
        else
            Assert.Equal($"chat line: {plan.Winner.Name}: {BattleTable.ChatWords} <l id={loot.ItemId} type=item>[{loot.ItemName}]</l> <color=#00000000><s sprite={loot.Sprite} atlas={loot.Atlas} w=18 h=18></s></color>", steps[chat].Text);
        Find(steps, chat, $"end after {plan.Rounds.Count} rounds: {plan.Winner.Name} wins", stdout);
        var parsed = steps[Find(steps, chat, "chat line parsed: ", stdout)];
        AssertWithin(parsed, steps[chat].Frame, steps[chat].Frame + 3);
        Assert.Equal(faults ? "chat line parsed: 0 link, 0 sprite, 0 loader calls" : "chat line parsed: 1 link, 1 sprite, 1 loader calls", parsed.Text);
    }
}

/// <summary>
/// The arena battle in a window at three moments, each held to the last frame and shot: the orb
/// in flight under both plates, the hit (number, burn, lowered bar), the winner's chat line. And
/// real clicks (xdotool) on the chat line: beside its link, then on it.
/// </summary>
public class ArenaBattleWindowTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    const int WindowHeight = 720; // the program's window

    /// <summary>
    /// The battle runs until its chat line shows and the game says where its link lies; then its
    /// time stops. That place frames the item name in the chat line's picture. A click on the
    /// line's words left of the link reaches the bound function with no link; a click on the
    /// link, with the item's id and type; each once, as one function is bound.
    /// </summary>
    [WindowFact]
    public async Task A_click_on_the_chat_lines_link_reaches_the_bound_function_with_the_items_parameters()
    {
        await using var platform = await LocalPlatform.StartAsync();
        string dir = BattleNetSessionTests.ScriptDir("battle_session", "preamble", "battle_net", "arena_battle");
        File.WriteAllText(Path.Combine(dir, "battle_stop.lua"), "return { step = \"chat link at\", after = 2 }");
        using var run = KilnProcess.Start(["--fixed-delta", "0.05", "--script-dir", dir, "--entry", "battle_session",
            "--data-dir", Path.Combine(dir, "data"), .. platform.KilnOptions]);

        var at = Regex.Match(run[run.WaitFor(0, l => l.Contains(" chat link at "), "the chat link's place", Patience)],
            @"chat link at (\d+), (\d+), (\d+) by (\d+)$");
        Assert.True(at.Success, run.Output);
        int[] box = [.. at.Groups.Values.Skip(1).Select(g => int.Parse(g.Value))];
        int x = box[0], y = box[1], width = box[2], height = box[3];
        AssertFramesTheItemName(x - width / 2, x + width / 2, y - height / 2, y + height / 2);
        int next = run.WaitFor(0, l => l.EndsWith(" time stopped"), "the time stopping", Patience) + 1;
        string window = WindowDriver.XdoOn(run.Display, "search", "--sync", "--name", "^Kiln$").Split('\n')[0];

        // The window reads the button once a frame: the pointer's small move under the held
        // button, once reported back, says the program has seen the press too.
        string Click(int px, int py)
        {
            foreach (var (mx, down) in new[] { (px, false), (px + 1, true) })
            {
                if (down) WindowDriver.XdoOn(run.Display, "mousedown", "1");
                WindowDriver.XdoOn(run.Display, "mousemove", "--window", window, mx.ToString(), py.ToString());
                string seen = $"battle session: pointer at {mx}, {WindowHeight - py}";
                next = run.WaitFor(next, l => l == seen, $"\"{seen}\"", Patience) + 1;
            }
            WindowDriver.XdoOn(run.Display, "mouseup", "1");
            int reached = run.WaitFor(next, l => l.Contains(" chat ") && l.Contains(" clicked"), $"the click at {px}, {py} reaching the chat line", Patience);
            next = reached + 1;
            return Regex.Replace(run[reached], @"^battle session: \d+ ", "");
        }

        string beside = Click(x - width, y), onLink = Click(x, y);
        var (code, stdout, stderr) = run.Stop();
        Assert.True(code == 0, stderr + stdout);
        var loot = BattlePlan.Make(ArenaBattleSessionTests.Seed, BattleTable.Actors[0], BattleTable.Actors[1],
            [BattleTable.FindSkill(ArenaBattleSessionTests.Skill)!]).Loot;
        Assert.Equal("chat clicked beside the link", beside);
        Assert.Equal($"chat link clicked: id {loot.ItemId}, type item", onLink);
        Assert.Single(Regex.Matches(stdout, " chat clicked beside the link"));
        Assert.Single(Regex.Matches(stdout, " chat link clicked"));
        Assert.DoesNotContain("Exception", stdout);
    }

    /// <summary>
    /// In the chat line's picture (the reference its window is held to) the bright ink of the item
    /// name starts and ends within a few pixels of the box's sides, with the gaps of the spaces
    /// just outside: a box a glyph off, or as wide as the line, fails.
    /// </summary>
    static void AssertFramesTheItemName(int left, int right, int top, int bottom)
    {
        var rgba = KilnEngine.PngDecoder.DecodeRgba(File.ReadAllBytes(ImageCompare.ReferencePath("battle-chat.png")), out int w, out int h);
        bool Ink(int column)
        {
            for (int row = top; row < bottom; row++)
            {
                int i = ((h - 1 - row) * w + column) * 4; // bottom row first
                if (Math.Min(rgba[i], Math.Min(rgba[i + 1], rgba[i + 2])) > 200) return true;
            }
            return false;
        }
        bool AnyInk(int from, int to) => Enumerable.Range(from, to - from + 1).Any(Ink);
        string where = $"the link's box {left} to {right}, {top} to {bottom}";
        Assert.True(AnyInk(left - 2, left + 2) && AnyInk(right - 3, right + 2), $"no ink at the sides of {where}");
        Assert.False(AnyInk(left - 6, left - 4) || AnyInk(right + 4, right + 6), $"ink just outside {where}");
    }

    [WindowTheory]
    [InlineData("projectile launched", 8, "battle-flight.png")]
    [InlineData("hit on Rival", 2, "battle-hit.png")]
    [InlineData("chat line parsed", 2, "battle-chat.png")]
    public async Task The_battle_at_its_moment_matches_its_reference(string step, int after, string reference)
    {
        await using var platform = await LocalPlatform.StartAsync();
        string dir = BattleNetSessionTests.ScriptDir("battle_session", "preamble", "battle_net", "arena_battle");
        File.WriteAllText(Path.Combine(dir, "battle_stop.lua"), $"return {{ step = \"{step}\", after = {after} }}");
        string png = Path.Combine(dir, reference);
        var (code, stdout, stderr) = KilnProcess.Run(true, null, ["--frames", "1500", "--fixed-delta", "0.05", "--screenshot", png,
            "--script-dir", dir, "--entry", "battle_session", "--data-dir", Path.Combine(dir, "data"), .. platform.KilnOptions]);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("time stopped", stdout);
        ImageCompare.AssertMatches(png, reference, channelTolerance: 40, maxBadFraction: 0.03);
    }
}
