using System.Runtime.CompilerServices;
using KilnEngine;
using KilnEngine.Testing;
using KilnLua;
using Raylib_cs;

namespace Game.Tests.ui.scroll;

/// <summary>
/// The scroll demo in a real window (the test script runs under Xvfb): xdotool turns the wheel over
/// the long list, drags it and clicks the button of a row; the demo script hears the click of the
/// row shown there, and the window's picture matches the reference image.
/// </summary>
public class ScrollDemoWindowTests : GameTest
{
    const int Width = 600, Height = 400;

    static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
    static string RepoRoot() => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", ".."));

    [WindowFact]
    public void Wheel_drag_and_click_on_the_demo_list_reach_the_row_shown_there_and_the_picture_matches()
    {
        string root = RepoRoot(), title = "kiln-scrolldemo-" + Environment.ProcessId;
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-scrolldemo-{Environment.ProcessId}.png");
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(LuaMonoBehaviour).Assembly);
        LuaManager.ScriptFolder = Path.Combine(root, "content", "Lua");
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, title);
        string[] events;
        float scrolled;
        try
        {
            Scenes.Load(Path.Combine(root, "content", "scenes", "scrolldemo.scene.json"));
            LuaManager.Singleton!.InitStart();
            var list = GameObject.FindAll<ScrollVerticalLayoutGroup>().Single();
            var content = list.RectTransform!;
            // A release glides on by the speed of its last frames, which real input makes uneven: keep the list where the drag left it.
            content.Transform.Parent!.GameObject.GetComponent<ScrollView>()!.Inertia = false;

            var driver = new WindowDriver();
            driver.Run(() =>
            {
                string window = WindowDriver.Find(title);
                WindowDriver.MoveTo(window, 150, 200);
                driver.WaitFrames(3);
                for (int i = 0; i < 3; i++) { WindowDriver.Xdo("click", "5"); driver.WaitFrames(3); }
                // A press, then exactly the drag threshold so the drag starts there, then 190 more upwards.
                WindowDriver.MoveTo(window, 150, 250);
                driver.WaitFrames(3);
                WindowDriver.Xdo("mousedown", "1");
                driver.WaitFrames(3);
                for (int y = 240; y >= 50; y -= 10) { WindowDriver.MoveTo(window, 150, y); driver.WaitFrames(2); }
                WindowDriver.Xdo("mouseup", "1");
                driver.WaitFrames(5);
                driver.Press(window, 234, 100);
                WindowDriver.MoveTo(window, 590, 390);
                driver.WaitFrames(40);
            }, () => Frame(display, null), TimeSpan.FromSeconds(90));
            Frame(display, shot);
            scrolled = content.AnchorOffset.y;
            using var log = LuaManager.Singleton.LuaState!.DoString<LuaTable>("return ScrollDemo.events")!;
            events = Enumerable.Range(1, log.Length).Select(i => log.RawGet<string>(i) ?? "").ToArray();
        }
        finally
        {
            display.Dispose();
            LuaManager.ScriptFolder = null;
        }

        // Three notches of 30 and 190 of drag; the click was 100 below the window's top, 35 below the list's top edge.
        Assert.Equal(280f, scrolled, 1);
        Assert.Equal(new[] { "ready", $"clicked row {ScrollDemoTests.RowAt(280 + 35)}" }, events);
        Assert.Empty(Errors);
        // At most half a percent of the pixels may differ by more than 48 in a channel (font edges, rounding).
        ImageCompare.AssertMatches(shot, "scrolldemo.png", channelTolerance: 48, maxBadFraction: 0.005);
    }

    static void Frame(RaylibDisplay display, string? screenshot)
    {
        display.PollInput();
        display.BeginFrame();
        Engine.Step(1f / 60f);
        display.EndFrame(screenshot);
    }
}
