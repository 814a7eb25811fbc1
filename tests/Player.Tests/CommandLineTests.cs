/*
 * Checks the player's command line at two levels. Some tests call PlayerOptions.Parse in this
 * process, which gives null and a reason in its out argument when it refuses. The others start the
 * built program through KilnProcess.Run and judge its exit code, stdout and stderr: 0 for help, 2
 * for a usage error or a screenshot path it cannot write, 1 for a display it cannot open. The last
 * two tests start an X server of their own and so must also kill it.
 */
using Kiln.Player;

namespace Player.Tests;

/// <summary>What the command line takes, in the forms the local tools print, and the exact reasons for what it refuses.</summary>
public class CommandLineTests
{
    /// <summary>
    /// 32 bytes as 64 lower-case digits, the form in which Parse must hand back each accepted pin.
    /// It is a const so that the attributes below can build their arguments from it.
    /// </summary>
    const string Hex = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    static string TempDir() => Directory.CreateTempSubdirectory("kiln-cli-").FullName;

    /// <summary>
    /// The last row puts another option first: help must win wherever it stands in the line.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void Help_prints_the_usage_on_stdout_and_exits_with_zero(params string[] args)
    {
        var (code, stdout, stderr) = KilnProcess.Run(false, null, args);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: kiln", stdout);
        Assert.Contains("--platform-pin", stdout);
        Assert.Contains("--script-memory MIB", stdout);
        // Help that was asked for is output, not an error, so stderr stays empty. The usage errors
        // below are the mirror image: usage on stderr, nothing on stdout.
        Assert.Equal("", stderr);
    }

    [Theory]
    // The pin kiln-serve prints, the one kiln-gameserver prints (upper case), and hex with colons.
    [InlineData("sha256=" + Hex)]
    [InlineData("SHA256=" + Hex)]
    [InlineData("00112233445566778899AABBCCDDEEFF00112233445566778899AABBCCDDEEFF")]
    [InlineData("00:11:22:33:44:55:66:77:88:99:aa:bb:cc:dd:ee:ff:00:11:22:33:44:55:66:77:88:99:AA:BB:CC:DD:EE:FF")]
    public void Pins_are_taken_in_the_forms_the_tools_print(string pin)
    {
        // Both pin options get the same text, so one call checks both. The URL has to be there
        // too, because pins without --platform-url are refused.
        var o = PlayerOptions.Parse(["--platform-url", "https://127.0.0.1:8858", "--platform-pin", pin, "--game-server-pin", pin], out var error);
        Assert.True(o != null, error);
        // The prefix goes in either case, colons are dropped and letters become lower case:
        // 00:11:...:EE:FF comes out as 0011...eeff.
        Assert.Equal(Hex, o.PlatformPin);
        Assert.Equal(Hex, o.GameServerPin);
    }

    [Theory]
    [InlineData("https://127.0.0.1:8858", "https://127.0.0.1:8858")]
    [InlineData("https://127.0.0.1:8858/", "https://127.0.0.1:8858")]
    // kiln-serve prints the endpoint with the query path after it.
    [InlineData("https://127.0.0.1:8858/Platform/initQuery?spid=", "https://127.0.0.1:8858")]
    [InlineData("http://127.0.0.1:8859", "http://127.0.0.1:8859")]
    [InlineData("http://localhost:8859/Platform/initQuery?spid=", "http://localhost:8859")]
    [InlineData("http://[::1]:8859", "http://[::1]:8859")]
    [InlineData("https://example.org:858/game", "https://example.org:858/game")]
    public void Endpoint_addresses_are_taken_as_the_tools_print_them(string url, string expected)
    {
        var o = PlayerOptions.Parse(["--platform-url", url], out var error);
        Assert.True(o != null, error);
        Assert.Equal(expected, o.PlatformUrl);
    }

    /// <summary>
    /// Each row trips a different rule or wording. The query ?x=1 is refused although the tools'
    /// own ?spid= form above is taken, and a file URL counts as no absolute address rather than as
    /// a wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("http://example.org:858", "http is allowed only on a loopback address")]
    [InlineData("http://10.1.2.3:858", "'10.1.2.3' is not one")]
    [InlineData("ftp://127.0.0.1", "the scheme must be https (or http on a loopback address), not 'ftp'")]
    [InlineData("file:///etc/passwd", "is not an absolute address")]
    [InlineData("127.0.0.1:8858", "is not an absolute address such as https://example.org:858")]
    [InlineData("https://127.0.0.1:858?x=1", "without a query ('?x=1')")]
    [InlineData("https://user:pw@127.0.0.1:858", "user name or password")]
    public void A_refused_endpoint_address_is_refused_with_its_exact_reason(string url, string reason)
    {
        Assert.Null(PlayerOptions.Parse(["--platform-url", url], out var error));
        // Contains, not Equal: a row holds only the part of the message that tells its reason from
        // the others.
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// 0011 passes the digit check and fails on length, 4 against 64. With sha1= the 64 digits are
    /// all there, but only a sha256 prefix is taken off, so the prefix itself fails the digit
    /// check.
    /// </summary>
    [Theory]
    [InlineData("0011", "has 64 hex digits, this has 4")]
    [InlineData("not-hex", "hex digits only")]
    [InlineData("sha1=" + Hex, "hex digits only")]
    public void A_refused_pin_is_refused_with_its_exact_reason(string pin, string reason)
    {
        Assert.Null(PlayerOptions.Parse(["--platform-url", "https://127.0.0.1:858", "--platform-pin", pin], out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The reason stands first in each row because the params array has to come last. The two
    /// /no/such paths rely on not existing on the machine.
    /// </summary>
    [Theory]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "shot.png")]
    [InlineData("--console needs a window", "--headless", "--console")]
    [InlineData("--entry needs --script-dir", "--entry", "main")]
    [InlineData("the pins go with --platform-url", "--game-server-pin", Hex)]
    [InlineData("--script-dir: no folder", "--script-dir", "/no/such/folder", "--entry", "main")]
    [InlineData("--scene: no file", "--scene", "/no/such/scene.json")]
    public void An_option_that_would_have_no_effect_is_a_usage_error(string reason, params string[] args)
    {
        // No virtual display is needed even for the window options, since the program must refuse
        // the line before it opens anything.
        var (code, stdout, stderr) = KilnProcess.Run(false, null, args);
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr);
        Assert.Contains("usage: kiln", stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The range is open at 0 and closed at 1, so 0 itself is refused. The text row checks that a
    /// value that is no number gets the same message as one out of range.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0.5")]
    [InlineData("1.5")]
    [InlineData("fast")]
    public void A_fixed_delta_outside_zero_to_one_second_is_a_usage_error(string seconds)
    {
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--fixed-delta", seconds);
        Assert.Equal(2, code);
        Assert.Contains("--fixed-delta needs a number of seconds above 0 and at most 1", stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The upper bound is 1024 * 1024 = 1048576 MiB, which is 1 TiB, and 1048577 is the first value
    /// past it. A null expectation means that Parse must refuse the value.
    /// </summary>
    [Theory]
    [InlineData("64", 64)]
    [InlineData("1", 1)]
    [InlineData("1048576", 1048576)]
    [InlineData("0", null)]
    [InlineData("-5", null)]
    [InlineData("1.5", null)]
    [InlineData("lots", null)]
    [InlineData("1048577", null)]
    public void The_script_memory_is_a_whole_number_of_MiB_from_1_to_1TiB(string mib, int? expected)
    {
        var o = PlayerOptions.Parse(["--script-memory", mib], out var error);
        // The ?. turns a refused line into null, so one comparison serves both kinds of row. The
        // check of the error text that follows makes sure that null came from a refusal.
        Assert.Equal(expected, o?.ScriptMemory);
        if (expected == null) Assert.Equal("--script-memory needs a whole number of MiB from 1 to 1048576", error);
        // The option as the last word, with no value after it, must be refused as well and not
        // read past the end of the arguments.
        Assert.Null(PlayerOptions.Parse(["--script-memory"], out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void An_unwritable_screenshot_path_is_refused_before_the_run()
    {
        // The blocker is an ordinary file used as if it were a folder. Making a folder beneath it
        // fails for every user, root included, which taking away write permission would not
        // ensure.
        string dir = TempDir(), blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        // The folder of the screenshot would have to be made where a file stands.
        var (code, stdout, stderr) = KilnProcess.Run(true, null, "--frames", "100000", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.StartsWith($"kiln: cannot write the screenshot to '{Path.Combine(blocker, "shot.png")}'", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
        // The start scene's line must be missing: the path is tried before the game begins, not
        // after the 100000 frames asked for.
        Assert.DoesNotContain("scene 'start' started", stdout);
    }

    /// <summary>
    /// A null display removes the variable from the program's environment. The other row relies on
    /// no server running as :77.
    /// </summary>
    [Theory]
    [InlineData(null, "kiln: no display to open a window on (DISPLAY is not set)")]
    [InlineData(":77", "kiln: cannot open the display ':77'")]
    public void A_display_that_cannot_be_opened_is_one_line_and_exit_one(string? display, string line)
    {
        // The key is present even when its value is null, and that alone keeps KilnProcess.Run
        // from starting an Xvfb and setting DISPLAY itself.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        var (code, _, stderr) = KilnProcess.Run(true, null, env, "--frames", "5", "--data-dir", TempDir());
        Assert.Equal(1, code);
        Assert.StartsWith(line, stderr);
        // A single line also means that no stack trace follows the message.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    // A display whose server listens but refuses this process (its cookie is not in our
    // XAUTHORITY): the window library would crash on it.
    [Fact]
    public void A_display_that_refuses_the_connection_is_one_line_and_exit_one()
    {
        string dir = TempDir(), auth = Path.Combine(dir, "server-auth");
        // 16 random bytes, written as 32 hex digits, make a cookie that no other X client on the
        // machine can hold.
        var cookie = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        // The dot is xauth's short name for the MIT-MAGIC-COOKIE-1 protocol. The entry is filed
        // under :0 because the real number is not known until StartDisplay picks one.
        var xauth = System.Diagnostics.Process.Start("xauth", ["-f", auth, "add", ":0", ".", cookie])!;
        xauth.WaitForExit();
        Assert.Equal(0, xauth.ExitCode);
        // Handing over the auth file makes StartDisplay leave out -ac, the switch that would let
        // every local client in.
        var server = KilnProcess.StartDisplay(out string display, auth, "320x240x24");
        try
        {
            string number = display[1..];
            // The file named none is never made, so the program has no cookie to show, and the
            // user's own XAUTHORITY cannot slip one in. Naming DISPLAY keeps KilnProcess.Run from
            // starting a second server.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":" + number.Trim(), ["XAUTHORITY"] = Path.Combine(dir, "none") };
            var (code, _, stderr) = KilnProcess.Run(true, null, env, "--frames", "5", "--data-dir", dir);
            Assert.True(code == 1, $"exit {code}: {stderr}");
            // Xlib says its own words first; ours is the one line of kiln.
            var ours = stderr.Trim().Split('\n').Where(l => l.StartsWith("kiln:", StringComparison.Ordinal)).ToArray();
            Assert.Single(ours);
            Assert.StartsWith($"kiln: cannot open the display ':{number.Trim()}' (its X server refused the connection", ours[0]);
        }
        finally
        {
            // StartDisplay leaves the process to its caller, so a failed assertion must not let
            // the server outlive the test.
            server.Kill();
            server.WaitForExit();
        }
    }
    // Servers started together on a machine without the socket folder race to make it, and the
    // loser listens on its abstract socket only; X clients reach it there, and so must our check.
    [Fact]
    public void A_display_listening_only_on_its_abstract_socket_opens()
    {
        var server = KilnProcess.StartDisplay(out string display, size: "320x240x24");
        try
        {
            string number = display[1..];
            // Removing the socket file leaves the server listening on its abstract socket alone,
            // the state the loser of that race ends up in.
            File.Delete("/tmp/.X11-unix/X" + number);
            // This server was started without an auth file and admits every local client, so
            // XAUTHORITY is removed rather than pointed somewhere.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":" + number, ["XAUTHORITY"] = null };
            var (code, _, stderr) = KilnProcess.Run(true, null, env, "--frames", "5", "--data-dir", TempDir());
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}
