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

    public const string Usage =
        "usage: kiln [--headless] [--frames N] [--screenshot FILE] [--scene FILE] [--data-dir DIR] [--script-dir DIR --entry NAME]\n" +
        "  --headless         run without a window\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write a PNG of the last frame (window runs)\n" +
        "  --scene FILE       the first scene (default: the demo's start scene)\n" +
        "  --data-dir DIR     the user data folder\n" +
        "  --script-dir DIR   the folder the Lua scripts load from\n" +
        "  --entry NAME       run the entry script NAME through the Lua host, with the beats running";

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
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Entry != null && o.ScriptDir == null) { error = "--entry needs --script-dir"; return null; }
        return o;
    }
}
