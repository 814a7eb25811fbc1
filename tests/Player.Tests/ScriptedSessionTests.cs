using System.Text.RegularExpressions;
using KilnEngine;
using KilnEngine.Testing;

namespace Player.Tests;

/// <summary>
/// The demo's whole path driven by a test entry script (scripts/session.lua) over the demo's own
/// entry script, through the program with a fixed delta: headless, its steps in order; in a
/// window, the last frame at three moments against reference images.
/// </summary>
public class ScriptedSessionTests
{
    const string Delta = "0.0333333";
    // The walk from the start to the clicked point is about 5.7 m at 4 m/s: 43 frames at the delta.
    const int ExpectedWalkFrames = 75;

    static readonly string[] Steps =
    {
        "session: greeting answered",
        "session: town loaded, the character at 0.0, -9.0",
        "session: click on the ground at -4.0, -5.0",
        "session: walking",
        "session: arrived at -4.0, -5.0 after ",
        "session: quality High",
        "session: quality Low",
        "session: quality back to High",
        "session: arena shown, the town's character hidden: true",
        "session: town again, the same character: true, at -4.0, -5.0",
        "session: done",
    };

    /// <summary>A script folder with the demo's scripts (its entry script, preamble and modules) beside the session.</summary>
    static string ScriptDir()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-session-").FullName;
        string bundled = Path.Combine(AppContext.BaseDirectory, "content", "bundles", "lua", "main");
        foreach (var file in Directory.GetFiles(bundled, "*.lua.bytes"))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)[..^".bytes".Length]));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", "session.lua"), Path.Combine(dir, "session.lua"));
        return dir;
    }

    static (int code, string stdout, string stderr) Run(bool window, string? stopAt, params string[] args)
    {
        string dir = ScriptDir();
        // Scripts read no environment: the step to stop after is a module beside the session.
        File.WriteAllText(Path.Combine(dir, "session_stop.lua"), stopAt == null ? "return nil" : $"return \"{stopAt}\"");
        return KilnProcess.Run(window, null, [.. args, "--fixed-delta", Delta, "--test-input", "--script-dir", dir, "--entry", "session", "--data-dir", Path.Combine(dir, "data")]);
    }

    static void AssertSteps(string log, int count)
    {
        int at = 0;
        foreach (var step in Steps.Take(count))
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing, or out of order: \"{step}\"\n{log}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("LuaException", log);
        Assert.DoesNotContain("still not there", log);
    }

    [Fact]
    public void The_headless_session_runs_the_whole_path_in_a_fixed_number_of_frames()
    {
        var (code, stdout, stderr) = Run(false, null, "--headless", "--frames", "3000");
        Assert.True(code == 0, stderr);
        AssertSteps(stdout, Steps.Length);
        var walk = Regex.Match(stdout, @"session: arrived at -4\.0, -5\.0 after (\d+) frames");
        Assert.InRange(int.Parse(walk.Groups[1].Value), 30, ExpectedWalkFrames);
    }

    // Each run stops driving at its moment and holds it to the last frame, which the program shoots.
    [WindowFact]
    public void The_town_the_walk_and_the_low_quality_frame_match_their_references()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-session-shots-").FullName;
        string Shot(string stopAt, int steps)
        {
            string png = Path.Combine(dir, $"session-{stopAt}.png");
            var (code, stdout, stderr) = Run(true, stopAt, "--frames", "600", "--screenshot", png);
            Assert.True(code == 0, $"exit {code}: {stderr}\n{stdout}");
            AssertSteps(stdout, steps);
            Assert.DoesNotContain(Steps[steps], stdout);
            return png;
        }
        ImageCompare.AssertMatches(Shot("town", 2), "session-town.png", channelTolerance: 40, maxBadFraction: 0.03);
        string walked = Shot("walk", 6), low = Shot("low", 7);
        ImageCompare.AssertMatches(walked, "session-walk.png", channelTolerance: 40, maxBadFraction: 0.03);
        ImageCompare.AssertMatches(low, "session-low.png", channelTolerance: 40, maxBadFraction: 0.03);
        // The same place at High and at Low: shadows and bloom make the difference.
        Assert.True(ImageCompare.DifferentFraction(walked, low) > 0.005, "Low and High draw alike");
    }
}
