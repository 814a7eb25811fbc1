using System.Diagnostics;
using KilnEngine.Testing;

// Not "Tests.Input": that namespace would hide the engine's Input class from the other tests.
namespace KilnEngine.Tests.Inputs;


/// <summary>Presses, releases and taps that come and go between two frames still reach the frames.</summary>
[Collection("window")]
public class QuickClickTests : EngineTest
{
    // Per frame: (held, down, up) of the left button.
    static (bool, bool, bool) LeftButton() => (Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));

    [Fact]
    public void A_press_and_release_within_one_frame_are_a_press_in_that_frame_and_a_release_in_the_next()
    {
        Input.FeedMouse(new Vector2(10, 10), true, false, false);
        Input.FeedMouse(new Vector2(10, 10), false, false, false);
        Engine.Step(0.02f);
        Assert.Equal((true, true, false), LeftButton());
        Engine.Step(0.02f);
        Assert.Equal((false, false, true), LeftButton());
        Engine.Step(0.02f);
        Assert.Equal((false, false, false), LeftButton());
    }

    [Fact]
    public void Two_clicks_within_one_frame_are_two_clicks_over_the_next_frames()
    {
        foreach (bool down in new[] { true, false, true, false }) Input.FeedMouseButton(0, down);
        var frames = new List<(bool, bool, bool)>();
        for (int i = 0; i < 5; i++) { Engine.Step(0.02f); frames.Add(LeftButton()); }
        Assert.Equal(new[] { (true, true, false), (false, false, true), (true, true, false), (false, false, true), (false, false, false) }, frames);
    }

    [Fact]
    public void A_held_state_fed_every_frame_gives_one_press_and_one_release()
    {
        var frames = new List<(bool, bool, bool)>();
        foreach (bool left in new[] { false, true, true, true, false, false })
        {
            Input.FeedMouse(Vector2.Zero, left, false, false);
            Engine.Step(0.02f);
            frames.Add(LeftButton());
        }
        Assert.Equal(new[] { (false, false, false), (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false) }, frames);
    }

    [Fact]
    public void A_simulated_click_is_a_press_then_a_release_at_its_point_whatever_the_display_feeds()
    {
        var real = new Vector2(5, 5);
        Input.SimulateClick(new Vector2(300, 200));
        var frames = new List<((bool, bool, bool) button, Vector3 at)>();
        for (int i = 0; i < 3; i++)
        {
            // A window feeds the real pointer, up, every frame.
            Input.FeedMouse(real, false, false, false);
            Engine.Step(0.02f);
            frames.Add((LeftButton(), Input.MousePosition));
        }
        Assert.Equal(new[]
        {
            ((true, true, false), new Vector3(300, 200, 0)),
            ((false, false, true), new Vector3(300, 200, 0)),
            ((false, false, false), new Vector3(5, 5, 0)),
        }, frames);
    }

    [Fact]
    public void A_tap_that_began_and_ended_within_one_frame_reaches_the_frame_as_both()
    {
        var at = new Vector2(20, 20);
        Input.FeedTouches(new[] { new Touch { fingerId = 3, position = at, phase = TouchPhase.Began } });
        Input.FeedTouches(new[] { new Touch { fingerId = 3, position = at, phase = TouchPhase.Ended } });
        Engine.Step(0.02f);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i).phase));
        Input.FeedTouches(Array.Empty<Touch>());
        Engine.Step(0.02f);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_finger_that_only_moves_within_one_frame_is_seen_once_at_its_latest_place()
    {
        Input.FeedTouches(new[] { new Touch { fingerId = 1, position = new Vector2(1, 1), phase = TouchPhase.Moved } });
        Input.FeedTouches(new[] { new Touch { fingerId = 1, position = new Vector2(5, 5), phase = TouchPhase.Moved } });
        Engine.Step(0.02f);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(5, 5), Input.GetTouch(0).position);
    }

    [Fact]
    public void A_click_sent_to_the_window_in_one_go_is_a_press_and_a_release()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it through ./test.sh, which gives it Xvfb");
        string title = "kiln-quick-click-" + Environment.ProcessId;
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, 320, 200, title);
        int downs = 0, ups = 0, frames = 0;
        var journal = new List<string>();
        try
        {
            var clicks = Task.Run(() =>
            {
                string window = Xdo("search", "--sync", "--name", "^" + title + "$").Split('\n')[0];
                Xdo("mousemove", "--window", window, "160", "100");
                WaitFrames(ref frames, 5);
                // Press and release in one request: both arrive between two polls of the window.
                Xdo("click", "1");
                WaitFrames(ref frames, 5);
            });
            var deadline = Stopwatch.StartNew();
            while (!clicks.IsCompleted && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(null);
                if (Input.GetMouseButtonDown(0)) { downs++; journal.Add($"down at {frames}"); }
                if (Input.GetMouseButtonUp(0)) { ups++; journal.Add($"up at {frames}"); }
                Interlocked.Increment(ref frames);
                Thread.Sleep(16); // a frame's length, so that the click falls inside one
            }
            clicks.GetAwaiter().GetResult();
        }
        finally { display.Dispose(); }
        Assert.True((downs, ups) == (1, 1), $"{downs} presses and {ups} releases in {frames} frames: {string.Join(", ", journal)}");
    }

    static void WaitFrames(ref int frames, int n)
    {
        int until = Volatile.Read(ref frames) + n;
        var sw = Stopwatch.StartNew();
        while (Volatile.Read(ref frames) < until && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
    }

    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }
}
