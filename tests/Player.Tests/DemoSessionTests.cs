/*
 * Starts the built program for a few hundred frames and judges the demo session by the lines it
 * logs. AssertStepsInOrder is the shared check: the start-up steps must come in their order, the
 * town's script work may stand anywhere, and the arena's lines must be absent. Most tests let the
 * program use its embedded servers; the last one starts a game server and a content server itself,
 * so that it can read from the server's side how the connection ended.
 */
using System.Diagnostics;
using Kiln.GameServer;
using Kiln.Pack;
using Kiln.Serve;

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
        "kiln demo: payment asked for order demo-1",
        "kiln demo: level loaded: town",
        "kiln demo: level loaded: town_market",
        "kiln demo: scene 'Town' loaded, error ''",
        "kiln demo: level loaded: town_props",
        "kiln demo: arena warmed: bundle 'levels/battle_arena' loaded, the town still shown",
    };

    // The start-up warms the arena and never shows it: no level of it loads, its music is never asked for.
    static readonly string[] NotAtStartUp =
    {
        "kiln demo: level loaded: battle_arena",
        "kiln demo: music 'audio/music/arena.asset' requested",
        "scene 'BattleArena'",
    };

    // The town's scene work of its script: a line of the panel from the character's transform, an
    // animator trigger, and copies of a template cloned under the market; the panel's list rows
    // are written by the script too.
    static readonly string[] TownScriptWork =
    {
        "kiln demo: position line: Position 0.0, -9.0",
        "kiln demo: the character waves",
        "kiln demo: 3 crates cloned into the market",
    };

    /// <summary>
    /// Each run gets a fresh data folder, so nothing saved by one session can change the steps of
    /// the next.
    /// </summary>
    static (int code, string stdout, string stderr) RunKiln(bool window, params string[] args) =>
        KilnProcess.Run(window, null, [.. args, "--data-dir", Directory.CreateTempSubdirectory("kiln-demo-").FullName]);

    static void AssertStepsInOrder(string log)
    {
        // Each search begins where the last match ended. This matters for 'level loaded: town',
        // which is also the beginning of the town_market line: if only the latter were logged, the
        // first step would use it up and the next would fail. The address step stops at the colon
        // because the port is not fixed.
        KilnProcess.AssertInOrder(log, Steps);
        // A script error need not stop the session, so all steps could be present and the run
        // still be broken.
        Assert.DoesNotContain("LuaException", log);
        foreach (var line in TownScriptWork) Assert.Contains(line, log);
        foreach (var line in NotAtStartUp) Assert.DoesNotContain(line, log);
        Assert.DoesNotContain("ScrollLayoutGroup::", log);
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
        // The same list as for the headless run: drawing must not change what the session logs.
        var (code, stdout, stderr) = RunKiln(true, "--frames", "600");
        Assert.True(code == 0, $"exit {code}: {stderr}\n{stdout}");
        AssertStepsInOrder(stdout);
    }

    [Fact]
    public void The_diagnosis_log_holds_the_run_and_neither_it_nor_the_console_holds_the_token_or_the_receipt()
    {
        // RunKiln would hide its data folder, and this test has to put files there before the
        // start and read the log after it.
        string dir = Directory.CreateTempSubdirectory("kiln-demo-").FullName;
        const string token = "token-5f1e2d3c4b5a69788796a5b4c3d2e1f0", receipt = "receipt-0a1b2c3d4e5f60718293a4b5c6d7e8f9";
        // With two dollar signs only doubled braces insert a value, so the single ones stay as the
        // JSON's own.
        File.WriteAllText(Path.Combine(dir, "channel-sdk.json"), $$"""{ "loginToken": "{{token}}", "payReceipt": "{{receipt}}" }""");
        string log = Path.Combine(dir, "Log", "DiagnosisLog.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        // The old line lets the test see that a run begins the log anew instead of adding to it.
        File.WriteAllText(log, "a line of an earlier run\n");
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "600", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        AssertStepsInOrder(stdout);

        Assert.True(File.Exists(log), "no diagnosis log");
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("an earlier run", text);
        Assert.Contains("][Console][", text);
        Assert.Contains("kiln demo: payment asked for order demo-1", text);
        Assert.Contains("desktop channel SDK: payment succeeded for order demo-1", text);
        // The slices cut off 'token-' (6 characters) and 'receipt-' (8), so a log that prints only
        // the part after the prefix is caught too.
        foreach (var secret in new[] { token, receipt, token[6..], receipt[8..] })
        {
            Assert.DoesNotContain(secret, text);
            Assert.DoesNotContain(secret, stdout + stderr);
        }
    }

    [Fact]
    public async Task A_clean_quit_closes_the_game_server_connection_with_a_normal_close()
    {
        string packed = Path.Combine(Directory.CreateTempSubdirectory("kiln-demo-").FullName, "packed");
        ContentPacker.Pack(Path.Combine(AppContext.BaseDirectory, "content"), packed);
        var serverLog = new StringWriter();
        // The game server comes first because the content server is given its address as the
        // WebSocket prefix.
        using var game = GameServerHost.Start(log: serverLog);
        await using var server = await ContentServer.StartAsync(new ServeOptions { ContentDir = packed, WebSocketPrefix = game.Url });
        var (code, stdout, stderr) = RunKiln(false, "--headless", "--frames", "300",
            "--platform-url", server.HttpsUrl, "--platform-pin", server.CertificatePin, "--game-server-pin", game.CertificatePin);
        Assert.True(code == 0, stderr);
        // Shows that the connection was really in use; without this a session that never got
        // through could not be told from one that closed well.
        Assert.Contains("kiln demo: answer read:", stdout);
        Assert.Contains("~NetworkManager was destroy", stdout);
        game.Stop();
        string lines;
        // StringWriter is not thread-safe and the game server was given this same instance, so it
        // is read under a lock, and only after the stop.
        lock (serverLog) lines = serverLog.ToString();
        // 1000 is the WebSocket code for a normal closure. #1 is the connection number that the
        // demo's greeting also reports.
        Assert.Contains("kiln-gameserver: #1: closed (1000 NormalClosure)", lines);
        Assert.DoesNotContain("dropped", lines);
    }
}
