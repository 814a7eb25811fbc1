namespace Kiln.Player;

/// <summary>The program's command line.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScriptDir { get; private set; }
    public string? Entry { get; private set; }
    /// <summary>The platform endpoint (scheme, host, port); null starts the embedded local servers.</summary>
    public string? PlatformUrl { get; private set; }
    /// <summary>SHA-256 pin of the endpoint's and content server's certificate (https); null trusts the system's roots.</summary>
    public string? PlatformPin { get; private set; }
    /// <summary>SHA-256 pin of the game server's certificate (wss); null trusts the system's roots.</summary>
    public string? GameServerPin { get; private set; }
    /// <summary>Keeps downloaded bundles in the asset layer's disk cache (off in this build's start-up).</summary>
    public bool DiskCache { get; private set; }

    public const string Usage =
        "usage: kiln [--headless] [--frames N] [--screenshot FILE] [--scene FILE] [--data-dir DIR] [--script-dir DIR --entry NAME]\n" +
        "            [--platform-url URL [--platform-pin SHA256] [--game-server-pin SHA256]] [--disk-cache]\n" +
        "  --headless         run without a window\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write a PNG of the last frame (window runs)\n" +
        "  --scene FILE       the first scene (default: the demo's start scene)\n" +
        "  --data-dir DIR     the user data folder\n" +
        "  --script-dir DIR   the folder the Lua scripts load from (with --scene: the scene's script host runs its entry from there)\n" +
        "  --entry NAME       run the entry script NAME through the Lua host, with the beats running\n" +
        "  --platform-url URL the platform endpoint, e.g. https://example.org:858 (http only on loopback);\n" +
        "                     without it the program serves the demo content and a game server itself\n" +
        "  --platform-pin P   accept only this certificate (SHA-256, hex) from the endpoint and content server\n" +
        "  --game-server-pin P accept only this certificate (SHA-256, hex) from the game server\n" +
        "  --disk-cache       keep downloaded bundles on disk (the data folder's AssetCache) and load them from there";

    /// <summary>Parses the arguments; on a bad command line returns null and the reason.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--disk-cache": o.DiskCache = true; break;
                case "--frames":
                    if (Value() is not string f || !int.TryParse(f, out int n) || n < 1) { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if ((o.Screenshot = Value()) == null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--scene":
                    if ((o.Scene = Value()) == null) { error = "--scene needs a file name"; return null; }
                    break;
                case "--data-dir":
                    if ((o.DataDir = Value()) == null) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--script-dir":
                    if ((o.ScriptDir = Value()) == null) { error = "--script-dir needs a folder"; return null; }
                    break;
                case "--entry":
                    if ((o.Entry = Value()) == null) { error = "--entry needs a script name"; return null; }
                    break;
                case "--platform-url":
                    if ((o.PlatformUrl = Value()) == null) { error = "--platform-url needs an address"; return null; }
                    if (!IsAcceptedEndpoint(o.PlatformUrl)) { error = "--platform-url must be https://..., or http:// on a loopback address"; return null; }
                    break;
                case "--platform-pin":
                    if ((o.PlatformPin = Value()) == null || !IsPin(o.PlatformPin)) { error = "--platform-pin needs a SHA-256 digest in hex"; return null; }
                    break;
                case "--game-server-pin":
                    if ((o.GameServerPin = Value()) == null || !IsPin(o.GameServerPin)) { error = "--game-server-pin needs a SHA-256 digest in hex"; return null; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Entry != null && o.ScriptDir == null) { error = "--entry needs --script-dir"; return null; }
        if ((o.PlatformPin != null || o.GameServerPin != null) && o.PlatformUrl == null) { error = "the pins go with --platform-url"; return null; }
        return o;
    }

    /// <summary>
    /// The settings come from the endpoint and name the content (scripts included) the program
    /// runs, so they travel over TLS, or in the clear only on this machine.
    /// </summary>
    static bool IsAcceptedEndpoint(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Query.Length == 0 &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    static bool IsPin(string pin)
    {
        string hex = pin.Replace(":", "").Replace(" ", "");
        return hex.Length == 64 && hex.All(Uri.IsHexDigit);
    }
}
