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
            var driver = new WindowDriver();
            driver.Run(() =>
            {
                string window = WindowDriver.Find(title);
                driver.Press(window, Width / 2, Height / 2 - 120);
                driver.Press(window, Width / 2, Height / 2 + 80);
                driver.Press(window, Width / 2, Height / 2 + 80);
            }, () =>
            {
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(null);
            }, TimeSpan.FromSeconds(60));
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
}
