using System.Runtime.CompilerServices;
using KilnEngine;
using KilnEngine.Testing;
using KilnLua;

namespace Game.Tests.ui.scroll;

/// <summary>
/// The scroll demo in a real window (the test script runs under Xvfb): xdotool turns the wheel over
/// the long list, drags it and clicks the button of a row; the demo script hears the click of the
/// row shown there, and the window's picture matches the reference image. Scrolled part-way, no
/// view draws anything outside its frame.
/// </summary>
public class ScrollDemoWindowTests : GameTest
{
    const int Width = 600, Height = 400;

    static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
    static string RepoRoot() => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", ".."));

    [WindowFact]
    public void Wheel_drag_and_click_on_the_demo_list_reach_the_row_shown_there_and_the_picture_matches()
    {
        string title = "kiln-scrolldemo-" + Environment.ProcessId;
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-scrolldemo-{Environment.ProcessId}.png");
        var display = OpenDemo(Width, Height, title);
        string[] events;
        float scrolled;
        try
        {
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

    [WindowFact]
    public void Views_scrolled_part_way_draw_nothing_outside_their_frames()
    {
        // Wide enough that the pager's other pages would lie on the backdrop beside it.
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-scrolldemo-clip-{Environment.ProcessId}.png");
        var display = OpenDemo(1280, 720, "kiln-scrolldemo-clip-" + Environment.ProcessId);
        var fixedRects = new List<Rect>();
        try
        {
            for (int i = 0; i < 3; i++) Frame(display, null);
            // Rows and icons cut by the edges, pages half in and half out, held there.
            var contents = new List<Transform>();
            foreach (var view in GameObject.FindAll<ScrollView>())
            {
                view.Inertia = false;
                view.Content!.AnchorOffset = new Vector2(view.Content.AnchorOffset.x, view.Content.Rect.height > 300 ? 47 : 31);
                contents.Add(view.Content.Transform);
            }
            var pager = GameObject.FindAll<ScrollRectPage>().Single();
            pager.Enabled = false;
            pager.contentRect!.AnchorOffset = new Vector2(140, 0);
            contents.Add(pager.contentRect.Transform);
            for (int i = 0; i < 4; i++) Frame(display, i == 3 ? shot : null);
            // What stands outside every scrolled content: the views' frames, the name field, the page dots.
            foreach (var g in GameObject.FindAll<Graphic>())
                if (g.GameObject.Name != "Backdrop" && !Below(g.Transform, contents)) fixedRects.Add(ScreenRect(g.RectTransform!));
        }
        finally
        {
            display.Dispose();
            LuaManager.ScriptFolder = null;
        }

        // Everywhere else lies the bare backdrop; a pixel of margin for the edges of what stands.
        var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        var leaks = new List<string>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (fixedRects.Exists(r => x >= r.XMin - 1 && x < r.XMax + 1 && y >= r.YMin - 1 && y < r.YMax + 1)) continue;
                int i = (y * w + x) * 4;
                if (Math.Abs(px[i] - Backdrop.r) > 6 || Math.Abs(px[i + 1] - Backdrop.g) > 6 || Math.Abs(px[i + 2] - Backdrop.b) > 6)
                    leaks.Add($"({x}, {h - 1 - y}) {px[i]},{px[i + 1]},{px[i + 2]}");
            }
        Assert.True(leaks.Count == 0, $"{leaks.Count} pixels drawn outside the views, from the top left: {string.Join("; ", leaks.Take(10))}");
    }

    static bool Below(Transform t, List<Transform> ancestors)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (ancestors.Contains(p)) return true;
        return false;
    }

    // The demo's backdrop (0.1, 0.11, 0.15) in bytes.
    static readonly (int r, int g, int b) Backdrop = (26, 28, 38);

    /// <summary>A rectangle of the overlay canvas in window pixels, from the bottom left.</summary>
    static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.FillWorldCorners(corners);
        return new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
    }

    static RaylibDisplay OpenDemo(int width, int height, string title)
    {
        string root = RepoRoot();
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(LuaMonoBehaviour).Assembly);
        LuaManager.ScriptFolder = Path.Combine(root, "content", "Lua");
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, width, height, title);
        Scenes.Load(Path.Combine(root, "content", "scenes", "scrolldemo.scene.json"));
        LuaManager.Singleton!.InitStart();
        return display;
    }

    static void Frame(RaylibDisplay display, string? screenshot)
    {
        display.PollInput();
        display.BeginFrame();
        Engine.Step(1f / 60f);
        display.EndFrame(screenshot);
    }
}
