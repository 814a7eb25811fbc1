using System.Net;

namespace Kiln.Player;

/// <summary>The program's command line.</summary>
public sealed class PlayerOptions
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>Seconds every frame advances by, run back to back without pacing; null follows the clock.</summary>
    public float? FixedDelta { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScriptDir { get; private set; }
    public string? Entry { get; private set; }
    /// <summary>The platform endpoint (scheme, host, port, optional path); null starts the embedded local servers.</summary>
    public string? PlatformUrl { get; private set; }
    /// <summary>SHA-256 pin of the endpoint's and content server's certificate (https), 64 hex digits; null trusts the system's roots.</summary>
    public string? PlatformPin { get; private set; }
    /// <summary>SHA-256 pin of the game server's certificate (wss), 64 hex digits; null trusts the system's roots.</summary>
    public string? GameServerPin { get; private set; }
    /// <summary>Keeps downloaded bundles in the asset layer's disk cache (off in this build's start-up).</summary>
    public bool DiskCache { get; private set; }
    /// <summary>Gives the scripts <c>KilnEngine.Input.SimulateClick</c>, for test scripts; no script gets it otherwise.</summary>
    public bool TestInput { get; private set; }
    /// <summary>Shows the console's last lines over the game from the start (F2 shows and hides it in any window run).</summary>
    public bool Console { get; private set; }

    /// <summary>The ceiling of the scripts' Lua heap in MiB; null keeps the host's default (1024).</summary>
    public int? ScriptMemory { get; private set; }

    /// <summary>The largest --script-memory taken, in MiB (1 TiB).</summary>
    public const int MaxScriptMemory = 1 << 20;

    public const string Usage =
        "usage: kiln [--headless] [--frames N] [--fixed-delta S] [--screenshot FILE] [--scene FILE] [--data-dir DIR] [--script-dir DIR [--entry NAME]]\n" +
        "            [--platform-url URL [--platform-pin SHA256] [--game-server-pin SHA256]] [--disk-cache]\n" +
        "            [--script-memory MIB] [--test-input] [--console] [--help]\n" +
        "  --headless          run without a window\n" +
        "  --frames N          stop after N frames\n" +
        "  --fixed-delta S     advance every frame by S seconds (0 < S <= 1), frames back to back, unpaced\n" +
        "  --screenshot FILE   write a PNG of the last frame (window runs only)\n" +
        "  --scene FILE        the first scene (default: the demo's start scene)\n" +
        "  --data-dir DIR      the user data folder\n" +
        "  --script-dir DIR    read the Lua scripts from this folder instead of the script bundles\n" +
        "                      (with --scene: the scene's own script host runs its entry script from there)\n" +
        "  --entry NAME        run the entry script NAME from that folder in place of the bundled one,\n" +
        "                      after the start-up has made the game's host (network, assets, channel)\n" +
        "  --platform-url URL  the platform endpoint, e.g. https://example.org:858 (http only on loopback);\n" +
        "                      without it the program serves the demo content and a game server itself\n" +
        "  --platform-pin P    accept only this certificate from the endpoint and content server\n" +
        "                      (SHA-256: 64 hex digits, colons and a sha256= prefix allowed)\n" +
        "  --game-server-pin P accept only this certificate from the game server (same form)\n" +
        "  --disk-cache        keep downloaded bundles on disk (the data folder's AssetCache) and load them from there\n" +
        "  --script-memory MIB the most the scripts' Lua heap may hold, in MiB (default 1024); past it a script's\n" +
        "                      allocation fails as Lua's \"not enough memory\" error and the game goes on\n" +
        "  --test-input        give the scripts KilnEngine.Input.SimulateClick, a click through the game's input (test scripts)\n" +
        "  --console           show the console's last lines over the game (F2 shows and hides them)\n" +
        "  --help              print this and exit";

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
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--disk-cache": o.DiskCache = true; break;
                case "--test-input": o.TestInput = true; break;
                case "--console": o.Console = true; break;
                case "--script-memory":
                    if (Value() is not string m || !int.TryParse(m, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int mib)
                        || mib < 1 || mib > MaxScriptMemory) { error = $"--script-memory needs a whole number of MiB from 1 to {MaxScriptMemory}"; return null; }
                    o.ScriptMemory = mib;
                    break;
                case "--frames":
                    if (Value() is not string f || !int.TryParse(f, out int n) || n < 1) { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = n;
                    break;
                case "--fixed-delta":
                    if (Value() is not string d || !float.TryParse(d, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)
                        || !(s > 0 && s <= 1)) { error = "--fixed-delta needs a number of seconds above 0 and at most 1"; return null; }
                    o.FixedDelta = s;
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
                    if (Value() is not string url) { error = "--platform-url needs an address"; return null; }
                    if ((o.PlatformUrl = EndpointBase(url, out error)) == null) return null;
                    break;
                case "--platform-pin":
                    if ((o.PlatformPin = Pin(a, Value(), out error)) == null) return null;
                    break;
                case "--game-server-pin":
                    if ((o.GameServerPin = Pin(a, Value(), out error)) == null) return null;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Help) return o;
        // An option that would have no effect is refused, so that nobody believes it took hold.
        if (o.Entry != null && o.ScriptDir == null) { error = "--entry needs --script-dir"; return null; }
        if ((o.PlatformPin != null || o.GameServerPin != null) && o.PlatformUrl == null) { error = "the pins go with --platform-url"; return null; }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window: it cannot go with --headless"; return null; }
        if (o.Console && o.Headless) { error = "--console needs a window: it cannot go with --headless (the console's lines go to the standard output)"; return null; }
        if (o.ScriptDir != null && !Directory.Exists(o.ScriptDir)) { error = $"--script-dir: no folder '{o.ScriptDir}'"; return null; }
        if (o.Scene != null && !File.Exists(o.Scene)) { error = $"--scene: no file '{o.Scene}'"; return null; }
        return o;
    }

    /// <summary>The path the kiln-serve tool prints after the endpoint's address; taken as that address.</summary>
    const string InitQueryPath = "/Platform/initQuery";

    /// <summary>
    /// The settings come from the endpoint and name the content (scripts included) the program
    /// runs, so they travel over TLS, or in the clear only on this machine. Returns the base
    /// address the start-up adds its query to, or null and the exact reason it is refused.
    /// </summary>
    internal static string? EndpointBase(string url, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host))
        {
            error = $"--platform-url '{url}' is not an absolute address such as https://example.org:858";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"--platform-url '{url}': the scheme must be https (or http on a loopback address), not '{uri.Scheme}'";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"--platform-url '{url}': http is allowed only on a loopback address (127.0.0.1, ::1, localhost), and '{uri.Host}' is not one; use https";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            error = $"--platform-url '{url}': an address with a user name or password is not taken";
            return null;
        }
        string path = uri.AbsolutePath.TrimEnd('/');
        // The full query address as the local endpoint prints it: the part before it is the endpoint.
        bool initQuery = path.EndsWith(InitQueryPath, StringComparison.Ordinal) && (uri.Query.Length == 0 || uri.Query.StartsWith("?spid=", StringComparison.Ordinal));
        if (initQuery) path = path[..^InitQueryPath.Length];
        else if (uri.Query.Length > 0)
        {
            error = $"--platform-url '{url}': give the endpoint's address without a query ('{uri.Query}'); the program adds its own";
            return null;
        }
        if (uri.Fragment.Length > 0)
        {
            error = $"--platform-url '{url}': an address with a fragment ('{uri.Fragment}') is not taken";
            return null;
        }
        return uri.GetLeftPart(UriPartial.Authority) + path;
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// A certificate pin in the forms the local servers print: 64 hex digits in either case, with or
    /// without ':' between the bytes, with or without a "sha256=" prefix. Returns the bare lower-case hex.
    /// </summary>
    internal static string? Pin(string option, string? value, out string? error)
    {
        error = null;
        if (value == null) { error = $"{option} needs a SHA-256 digest in hex"; return null; }
        string hex = value.Trim();
        foreach (var prefix in new[] { "sha256=", "sha256:", "SHA256=", "SHA256:" })
            if (hex.StartsWith(prefix, StringComparison.Ordinal)) { hex = hex[prefix.Length..]; break; }
        hex = hex.Replace(":", "").Replace(" ", "");
        if (!hex.All(Uri.IsHexDigit)) { error = $"{option} '{value}': a SHA-256 digest is hex digits only (0-9, a-f)"; return null; }
        if (hex.Length != 64) { error = $"{option} '{value}': a SHA-256 digest has 64 hex digits, this has {hex.Length}"; return null; }
        return hex.ToLowerInvariant();
    }
}
