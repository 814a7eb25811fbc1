namespace Player.Tests;

/// <summary>The battle demo's script (content/Lua/battle.lua) plays its skills in turn in the arena, headless.</summary>
public class BattleDemoTests
{
    static readonly string[] Lines =
    {
        "kiln battle: arena loaded, error ''",
        "kiln battle: registered demo/slash",
        "kiln battle: registered demo/cast",
        "kiln battle: registered demo/volley",
        "kiln battle: the skills are ready",
        "kiln battle: play 1 of demo/slash: true",
        "kiln battle: play state Attack",
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: script OnSlash(slash, 2) for actor 1, feature 0",
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: hit by actor 1 on actor 3",
        "kiln battle: skill complete: demo/slash",
        "kiln battle: play 2 of demo/cast: true",
        "kiln battle: skill complete: demo/cast",
        "kiln battle: play 3 of demo/volley: true",
        "kiln battle: play state Attack",
        // The projectiles' hits, credited to the caster: the first volley's one orb strikes both,
        // then the one-by-one and the chain volleys' orbs strike one target each.
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: hit by actor 1 on actor 3",
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: hit by actor 1 on actor 3",
        "kiln battle: hit by actor 1 on actor 3",
        "kiln battle: skill complete: demo/volley",
        "kiln battle: play 4 of demo/slash: true",
        "kiln battle: play state Attack",
        "kiln battle: hit by actor 1 on actor 2",
        "kiln battle: skill complete: demo/slash",
    };

    [Fact]
    public void The_arena_plays_its_skills_on_its_caster_in_turn_and_logs_each_step_in_order()
    {
        string lua = Path.Combine(AppContext.BaseDirectory, "content", "Lua");
        // 0.05 s a frame: 150 s of game time, room for several plays after the start-up and the arena's
        // load, which take real time while the frames run unpaced (more frames when the machine is busy).
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "3000", "--fixed-delta", "0.05",
            "--script-dir", lua, "--entry", "battle", "--data-dir", Directory.CreateTempSubdirectory("kiln-battle-").FullName);
        Assert.True(code == 0, stderr + stdout);
        KilnProcess.AssertInOrder(stdout, Lines);
        Assert.DoesNotContain("Exception", stdout);
        Assert.DoesNotContain("ERROR", stdout);
    }
}
