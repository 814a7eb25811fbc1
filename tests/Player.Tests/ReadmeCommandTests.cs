using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kiln.GameServer;
using Kiln.Pack;
using Kiln.Serve;

namespace Player.Tests;

/// <summary>
/// Every <c>./run.sh</c> command the README shows, run as the program with the README's own
/// arguments, headless for a few hundred frames: each exits with 0 and logs no error line but
/// those the system logs at error level on purpose. The commands are read from the README, so a
/// command added there is tried here too.
/// </summary>
public class ReadmeCommandTests
{
    const int Frames = 300;

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", ".."));

    // A command in inline code (up to the closing backtick) or in an indented block (up to a comment).
    static readonly Regex Command = new(@"(?:`|^ {4})\./run\.sh(?<args>[^`#\n]*)", RegexOptions.Multiline);

    static IEnumerable<string> ReadmeCommands() =>
        Command.Matches(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")))
            .Select(m => string.Join(' ', m.Groups["args"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))).Distinct();

    public static TheoryData<string> Commands() => new(ReadmeCommands());

    // Lines the system writes at error level because that is their fixed level: the channel
    // bridge's initialisation line, the order request it hands to the channel, and the role line.
    static readonly Regex[] ErrorLevelOnPurpose =
    {
        new(@"^SdkChannelEventListener  OnInitCallBack ======== success$"),
        new(@"^\{.*""cpOrderNo"":.*\}$"),
        new(@"^===\d*$"),
    };

    [Fact]
    public void The_readme_shows_the_commands_this_test_runs()
    {
        var commands = ReadmeCommands().ToList();
        Assert.Contains("", commands);
        Assert.Contains("--scene content/scenes/preview.scene.json", commands);
        Assert.Contains(commands, c => c.StartsWith("--platform-url ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_readme_command_starts_runs_and_exits_cleanly(string readmeArgs)
    {
        var (code, stdout, stderr) = Runs.Value[readmeArgs].Result;
        Assert.True(code == 0, $"./run.sh {readmeArgs} exited with {code}\n{stderr}\n{stdout}");
        var wrong = (stdout + "\n" + stderr).Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("Error: ", StringComparison.Ordinal) || l.StartsWith("Exception: ", StringComparison.Ordinal))
            .Where(l => !ErrorLevelOnPurpose.Any(r => r.IsMatch(l[(l.IndexOf(' ') + 1)..])))
            .ToList();
        Assert.True(wrong.Count == 0, $"./run.sh {readmeArgs} logged:\n{string.Join('\n', wrong)}");
    }

    // Every command starts at the first case's call, side by side: each runs at the game's own
    // frame rate, so one after the other would take minutes.
    static readonly Lazy<Dictionary<string, Task<(int, string, string)>>> Runs = new(() =>
        ReadmeCommands().ToDictionary(a => a, a => Task.Run(() => Run(a))));

    static readonly Lazy<string> WorkDir = new(() =>
    {
        // The README's paths are relative to the checkout: a folder of our own holds the content
        // the program ships, and its packed form where ./run.sh leaves it, packed from the same files.
        string dir = Directory.CreateTempSubdirectory("kiln-readme-").FullName;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateSymbolicLink(Path.Combine(dir, "content"), content);
        ContentPacker.Pack(content, Path.Combine(dir, ".kiln", "content"));
        return dir;
    });

    static (int, string, string) Run(string readmeArgs)
    {
        var args = readmeArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        string dir = WorkDir.Value;
        using var servers = args.Contains("--platform-url") ? OwnServers.Start(Path.Combine(dir, ".kiln", "content"), args) : null;
        if (!args.Contains("--headless")) args.Add("--headless");
        if (!args.Contains("--frames")) args.AddRange(new[] { "--frames", Frames.ToString() });
        args.AddRange(new[] { "--data-dir", Directory.CreateTempSubdirectory("kiln-readme-data-").FullName });
        return KilnProcess.Run(false, dir, args.ToArray());
    }

    /// <summary>
    /// The README's "against your own servers": the game server and the content server over the
    /// packed content; the command's address and pins (shown there as placeholders) become theirs.
    /// </summary>
    sealed class OwnServers : IDisposable
    {
        readonly GameServerHost game;
        readonly ContentServer content;

        OwnServers(GameServerHost game, ContentServer content) { this.game = game; this.content = content; }

        public static OwnServers Start(string packed, List<string> args)
        {
            var game = GameServerHost.Start();
            var content = ContentServer.StartAsync(new ServeOptions { ContentDir = packed, HttpsPort = 0, HttpPort = 0, WebSocketPrefix = game.Url }).GetAwaiter().GetResult();
            void Set(string option, string value)
            {
                int i = args.IndexOf(option);
                Assert.True(i >= 0 && i + 1 < args.Count, $"the README's command has no {option} value");
                args[i + 1] = value;
            }
            Set("--platform-url", content.HttpsUrl);
            Set("--platform-pin", "sha256=" + content.CertificatePin);
            Set("--game-server-pin", game.CertificatePin);
            return new OwnServers(game, content);
        }

        public void Dispose()
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            game.Dispose();
        }
    }
}
