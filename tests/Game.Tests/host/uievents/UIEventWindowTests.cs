using System.Diagnostics;
using System.Runtime.CompilerServices;
using Game;
using KilnEngine;
using KilnLua;
using KilnEngine.Testing;

namespace Game.Tests.host.uievents;

/// <summary>
/// The UI demo in a real window (the test script runs under Xvfb): real mouse presses sent to the
/// window with xdotool reach the demo script's routers through the pointer event system, and the
/// routers the script functions behind the button and the toggle.
/// </summary>
public class UIEventWindowTests : GameTest
{
    const int Width = 600, Height = 400; // fits inside the smallest Xvfb screen

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    int frames;

    [WindowFact]
    public void Real_clicks_on_the_demo_button_and_toggle_reach_the_script_functions_behind_them()
    {
        string root = RepoRoot(), title = "kiln-uidemo-" + Environment.ProcessId;
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(LuaMonoBehaviour).Assembly);
        LuaManager.ScriptFolder = Path.Combine(root, "content", "Lua");
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, title);
        string[] events;
        try
        {
            Scenes.Load(Path.Combine(root, "content", "scenes", "uidemo.scene.json"));
            LuaManager.Singleton!.InitStart();

            // Window coordinates from the top left: the button sits 120 above the centre, the toggle 80 below.
            var clicks = Task.Run(() =>
            {
                string window = Xdo("search", "--sync", "--name", "^" + title + "$").Split('\n')[0];
                Press(window, Width / 2, Height / 2 - 120);
                Press(window, Width / 2, Height / 2 + 80);
                Press(window, Width / 2, Height / 2 + 80);
            });
            var deadline = Stopwatch.StartNew();
            while (!clicks.IsCompleted && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(null);
                Interlocked.Increment(ref frames);
            }
            clicks.GetAwaiter().GetResult();
            using var log = LuaManager.Singleton.LuaState!.DoString<LuaTable>("return UIDemo.events")!;
            events = Enumerable.Range(1, log.Length).Select(i => log.RawGet<string>(i) ?? "").ToArray();
            // The title the script built follows the toggle.
            var titleText = GameObject.Find("Title")?.GetComponent<Text>();
            Assert.Equal("Sound off", titleText?.Value);
            Assert.Same(GameObject.Find("UIRoot")!.Transform, titleText!.Transform.Parent);
        }
        finally
        {
            display.Dispose();
            LuaManager.ScriptFolder = null;
        }

        Assert.Equal(new[] { "ready", "router 1: start", "router 1: true", "router 1: false" }, events.Where(e => e.StartsWith("r")));
        // The routers handed each event to the script function behind the button or the toggle.
        Assert.Equal(new[] { "start clicked (start)", "sound on", "sound off" }, events.Where(e => e.StartsWith("start") || e.StartsWith("sound")));
        Assert.Empty(Errors);
    }

    // A press held over a few frames, as a hand does: the window reads the button's held state once a frame.
    void Press(string window, int x, int y)
    {
        Xdo("mousemove", "--window", window, x.ToString(), y.ToString());
        WaitFrames(3);
        Xdo("mousedown", "1");
        WaitFrames(3);
        Xdo("mouseup", "1");
        WaitFrames(3);
    }

    void WaitFrames(int n)
    {
        int until = Volatile.Read(ref frames) + n;
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref frames) < until && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
    }

    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }
}
