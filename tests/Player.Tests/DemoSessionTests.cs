using System.Diagnostics;

namespace Player.Tests;

/// <summary>The demo's entry script runs its session against the program's local servers, headless and in a window.</summary>
public class DemoSessionTests
{

    // The steps of the session, in the order the log must show them.
    static readonly string[] Steps =
    {
        "kiln demo: entry script 'main' running",
        "kiln demo: dialog 'kiln': the dialog presenter is installed [OK]",
        "kiln demo: channel SDK initialisation answered",
        "kiln demo: logged in through the channel as 'desktop'",
        "kiln demo: connected to 127.0.0.1:",
        "kiln demo: login message sent: true",
        "kiln demo: answer read: greeting 'Hello, desktop!', connection number 1",
        "kiln demo: position report answered: 0.0, -9.0, report 1",
        "kiln demo: bundle 'effect/1001.prefab' loaded",
        "kiln demo: pooled object 1001 (GameObject) from effect/1001.prefab",
        "kiln demo: level loaded: town",
        "kiln demo: level loaded: town_market",
        "kiln demo: scene 'Town' loaded, error ''",
        "kiln demo: level loaded: town_props",
        "kiln demo: level loaded: battle_arena",
        "kiln demo: scene 'BattleArena' loaded, error ''",
        "kiln demo: scene 'Town' again, error '', answered inside the call: true",
    };

    static (int code, string stdout, string stderr) RunKiln(bool window, params string[] args) =>
        KilnProcess.Run(window, null, [.. args, "--data-dir", Directory.CreateTempSubdirectory("kiln-demo-").FullName]);

    static void AssertStepsInOrder(string log)
    {
        int at = 0;
        foreach (var step in Steps)
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing, or out of order: \"{step}\"\n{log}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("LuaException", log);
    }

    [Fact]
    public void The_headless_session_logs_its_steps_in_order()
    {
        var (code, stdout, stderr) = RunKiln(false, "--headless", "--frames", "600");
        Assert.True(code == 0, stderr);
        AssertStepsInOrder(stdout);
    }

    [Fact]
    public void The_window_session_logs_its_steps_in_order()
    {
        var (code, stdout, stderr) = RunKiln(true, "--frames", "600");
        Assert.True(code == 0, stderr);
        AssertStepsInOrder(stdout);
    }
}
