/*
 * Writes small Lua entry scripts to a temporary folder, runs the built program headless on them
 * and reads the outcome from what the scripts and the host print. ScriptDir makes the folder, and
 * Beats supplies the tables a script must leave behind to count as started. The tests cover the
 * embedded and a configured endpoint, a restart from inside a script, scripts that cannot start,
 * and the UI demo scene with its own script.
 */
namespace Player.Tests;

/// <summary>
/// Entry scripts from a folder run inside the game's host, as the shipped start-up makes it; a
/// restart asked for by a script starts the real game again; a script that cannot start says why.
/// </summary>
public class HostedEntryTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("kiln-entry-").FullName;

    /// <summary>
    /// The update tables with empty functions, enough for the host to accept a script. The text
    /// ends without a line break, so an appended script follows the closing brace directly; Lua
    /// takes that as a new statement as long as the script begins with a word.
    /// </summary>
    const string Beats = """
        UpdateBeat = { Call = function(self, dt, unscaled) end }
        LateUpdateBeat = { Call = function(self) end }
        FixedUpdateBeat = { Call = function(self, dt) end }
        """;

    /// <summary>
    /// The file name is fixed, which is why the runs below pass --entry main.
    /// </summary>
    static string ScriptDir(string main)
    {
        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "main.lua"), main);
        return dir;
    }

    [Fact]
    public void An_entry_script_runs_after_the_start_up_made_the_host_services()
    {
        // Each check prints true or false instead of raising an error, so a missing service shows
        // up as a wrong line in the output. The bundle is reported from a callback, which is why
        // the run needs frames to spare after the script has loaded.
        string dir = ScriptDir(Beats + """
            print("entry: network manager " .. tostring(Game.NetworkManager.Singleton() ~= nil))
            print("entry: channel listener " .. tostring(Game.SdkChannelEventListener.Singleton() ~= nil))
            print("entry: package settings " .. tostring(Game.WebGLPkgInfo.Singleton().JsonStr ~= nil and Game.WebGLPkgInfo.Singleton().JsonStr ~= ""))
            Vantor.AssetManager.LoadBundle("effect/1001.prefab", function(err, bundle)
              print("entry: bundle " .. ((err == nil or err == "") and "loaded" or err))
            end)
            """);
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "300", "--script-dir", dir, "--entry", "main", "--data-dir", dir);
        Assert.True(code == 0, stderr + stdout);
        // With no --platform-url the program starts its own endpoint. The text stops at the colon
        // because the port can differ.
        Assert.Contains("kiln: embedded platform endpoint https://127.0.0.1:", stdout);
        Assert.Contains("entry: network manager true", stdout);
        Assert.Contains("entry: channel listener true", stdout);
        Assert.Contains("entry: package settings true", stdout);
        Assert.Contains("entry: bundle loaded", stdout);
        // The given script must replace the demo's own entry script, not run beside it.
        Assert.DoesNotContain("kiln demo:", stdout);
    }

    [Fact]
    public async Task An_entry_script_runs_against_the_configured_endpoint_and_its_pins()
    {
        await using var platform = await LocalPlatform.StartAsync();
        var server = platform.Server;
        string dir = ScriptDir(Beats + """print("entry: ran")""");
        // The two pins are passed in different forms on purpose of coverage: the platform's with
        // the sha256= prefix, the game server's bare.
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "200", "--script-dir", dir, "--entry", "main", "--data-dir", dir,
            "--platform-url", server.HttpsUrl, "--platform-pin", "sha256=" + server.CertificatePin, "--game-server-pin", platform.Game.CertificatePin);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("embedded platform endpoint", stdout);
        Assert.Contains($"QueryUrl==={server.HttpsUrl}/Platform/initQuery?spid=m20", stdout);
        Assert.Contains("entry: ran", stdout);
    }

    [Fact]
    public void A_restart_asked_for_by_a_script_starts_the_game_again_from_its_first_scene()
    {
        // The counter lives in PlayerPrefs so that it outlasts the restart. The first run reads 0,
        // stores 1 and reboots; the second reads 1, stores 2 and goes on. Without a stored count
        // the script would restart for ever.
        string dir = ScriptDir(Beats + """
            local runs = Game.PlayerPrefs.GetInt("runs", 0) + 1
            Game.PlayerPrefs.SetInt("runs", runs)
            print("entry: run " .. runs)
            if runs == 1 then Game.Util.Reboot() end
            """);
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "500", "--script-dir", dir, "--entry", "main", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("not found", stdout);
        int first = stdout.IndexOf("entry: run 1", StringComparison.Ordinal), second = stdout.IndexOf("entry: run 2", StringComparison.Ordinal);
        // Checked before the slices below, because IndexOf gives -1 for a missing line and the
        // range would then throw instead of showing the output.
        Assert.True(first >= 0 && second > first, stdout);
        // The second run went through the whole start-up again: package query, then the first level.
        Assert.Contains("QueryUrl===", stdout[first..second]);
        // Searching only between the two runs' lines shows that the old network manager went away
        // before the second script started, and not merely at the final exit.
        Assert.Contains("~NetworkManager was destroy", stdout[first..second]);
    }

    /// <summary>
    /// Three ways to fail: a script that does not compile, one that raises an error while running,
    /// and one that runs through but leaves no update table.
    /// </summary>
    [Theory]
    [InlineData("print('a' ..)", "the entry script 'main' failed: ")]
    [InlineData("error('no way')", "the entry script 'main' failed: ")]
    [InlineData("print('no beats')", "the entry script 'main' left no UpdateBeat table")]
    public void An_entry_script_that_cannot_start_shows_the_failure_dialog(string script, string line)
    {
        // Beats is left out here, since the last row depends on the tables being absent.
        string dir = ScriptDir(script);
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "200", "--script-dir", dir, "--entry", "main", "--data-dir", dir);
        // A failed script is reported to the player in a dialog, not through the exit code: the
        // program still runs its frames and ends with 0.
        Assert.True(code == 0, stderr);
        Assert.Contains("Error: " + line, stdout);
        Assert.Contains("[dialog] 脚本加载失败: " + line, stdout);
        Assert.DoesNotContain("Exception", stdout);
    }

    /// <summary>
    /// The path leads into the content folder beside the test binaries, not into the source tree.
    /// </summary>
    static string RepoFile(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    [Fact]
    public void The_ui_demo_scene_runs_its_entry_script_from_its_folder_or_says_how()
    {
        string dir = TempDir(), scene = RepoFile("scenes", "uidemo.scene.json");
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "10", "--scene", scene, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        // Without --script-dir the scene still runs, and the program prints the options that would
        // start its script.
        Assert.Contains("run its entry script 'uidemo' with --script-dir FOLDER --entry uidemo", stdout);

        (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "10", "--scene", scene, "--script-dir", RepoFile("Lua"), "--entry", "uidemo", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        // This line is printed only once the script runs, so it tells the second run from the
        // first, which had the same scene and data folder.
        Assert.Contains("uidemo: ready", stdout);
    }
}
