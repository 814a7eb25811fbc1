/*
 * Feeds pointer, button, key and touch events to Input and checks what the following frames
 * report. Some tests call the Feed methods directly and step the engine by hand; the window tests
 * go through InWindow, where a real window is polled on the test's thread while a task sends
 * events with xdotool. The rule under test is that one button or key shows at most one change per
 * frame, with further changes waiting for later frames. The two threads share a frame counter,
 * which paces the sender.
 */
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
        // Four changes need four frames, one each; the fifth frame shows that nothing is left
        // over.
        foreach (bool down in new[] { true, false, true, false }) Input.FeedMouseButton(0, down);
        var frames = new List<(bool, bool, bool)>();
        for (int i = 0; i < 5; i++) { Engine.Step(0.02f); frames.Add(LeftButton()); }
        Assert.Equal(new[] { (true, true, false), (false, false, true), (true, true, false), (false, false, true), (false, false, false) }, frames);
    }

    [Fact]
    public void A_held_state_fed_every_frame_gives_one_press_and_one_release()
    {
        var frames = new List<(bool, bool, bool)>();
        // Feeding the same state again adds no change, so the three true values give one press
        // followed by two frames that are only held.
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
        // The simulated press and release carry their own point and outlast the real pointer's
        // feeds, so frames 0 and 1 report (300, 200) and only frame 2 shows the real place.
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
        // Ended does not overwrite the Began still waiting for a frame: both are kept as two
        // entries with the same finger id, in the order they were fed.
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
        // Two Moved reports for one finger merge into the newer one, unlike Began and Ended,
        // because no change of phase is lost.
        Input.FeedTouches(new[] { new Touch { fingerId = 1, position = new Vector2(1, 1), phase = TouchPhase.Moved } });
        Input.FeedTouches(new[] { new Touch { fingerId = 1, position = new Vector2(5, 5), phase = TouchPhase.Moved } });
        Engine.Step(0.02f);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(5, 5), Input.GetTouch(0).position);
    }

    [Fact]
    public void A_key_chord_within_one_frame_is_held_and_pressed_in_that_frame_and_released_in_the_next()
    {
        // Waiting is per key: each press lands in the first frame although three keys change
        // there, and each release is its key's second change and so moves to the next frame.
        foreach (var (key, down) in new[] { (Key.LeftControl, true), (Key.LeftShift, true), (Key.D, true), (Key.D, false), (Key.LeftShift, false), (Key.LeftControl, false) })
            Input.FeedKey(key, down);
        Engine.Step(0.02f);
        Assert.True(Input.GetKey(Key.LeftControl) && Input.GetKey(Key.LeftShift) && Input.GetKeyDown(Key.D) && Input.GetKey(Key.D));
        Assert.True(Input.GetKeyDown(Key.LeftControl));
        Engine.Step(0.02f);
        Assert.True(Input.GetKeyUp(Key.D) && Input.GetKeyUp(Key.LeftControl) && !Input.GetKey(Key.LeftShift) && !Input.GetKeyDown(Key.D));
        // A held key fed every frame is one press; its release and two taps in one frame are a
        // release and two taps over the frames.
        var frames = new List<(bool, bool, bool)>();
        // The third feed holds five changes. Its own frame takes the first release, and the four
        // empty feeds after it show press, release, press, release, one per frame.
        foreach (var feed in new[] { new[] { true }, new[] { true }, new[] { false, true, false, true, false }, [], [], [], [] })
        {
            foreach (bool down in feed) Input.FeedKey(Key.A, down);
            Engine.Step(0.02f);
            frames.Add((Input.GetKey(Key.A), Input.GetKeyDown(Key.A), Input.GetKeyUp(Key.A)));
        }
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (true, true, false), (false, false, true), (true, true, false), (false, false, true) }, frames);
    }

    [Fact]
    public void A_press_fed_with_its_place_is_seen_there_whatever_pointer_was_fed_beside_it()
    {
        Input.FeedPointer(new Vector2(10, 10));
        Engine.Step(0.02f);
        // The window library's pointer lags: it still says the old place when the press comes.
        Input.FeedMouseButton(0, true, new Vector2(200, 100));
        Input.FeedPointer(new Vector2(10, 10));
        Engine.Step(0.02f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(200, 100, 0), Input.MousePosition);
    }

    [Fact]
    public void A_click_sent_to_the_window_in_one_go_is_a_press_and_a_release()
    {
        int downs = 0, ups = 0;
        var journal = new List<string>();
        InWindow("click", window =>
        {
            Xdo("mousemove", "--window", window, "160", "100");
            return ["click", "1"]; // press and release in one request: both arrive between two polls
        }, frame =>
        {
            if (Input.GetMouseButtonDown(0)) { downs++; journal.Add($"down at {frame}"); }
            if (Input.GetMouseButtonUp(0)) { ups++; journal.Add($"up at {frame}"); }
        });
        Assert.True((downs, ups) == (1, 1), $"{downs} presses and {ups} releases: {string.Join(", ", journal)}");
    }

    [Fact]
    public void A_key_chord_sent_to_the_window_in_one_go_reaches_a_frame_held_and_pressed()
    {
        int chords = 0, downs = 0;
        InWindow("chord", window =>
        {
            // Key events go to the focused window, so the chord is sent only after the focus has
            // arrived.
            Xdo("windowfocus", "--sync", window);
            return ["key", "ctrl+shift+d"];
        }, _ =>
        {
            if (Input.GetKeyDown(Key.D)) downs++;
            // Presses of D are counted apart from full chords, so 0 chords with 1 press means that
            // a modifier was missing in D's frame.
            if (Input.GetKeyDown(Key.D) && Input.GetKey(Key.LeftControl) && Input.GetKey(Key.LeftShift)) chords++;
        });
        Assert.True((chords, downs) == (1, 1), $"{chords} chords, {downs} presses of D");
    }

    [Fact]
    public void A_press_that_comes_with_the_move_onto_its_place_is_seen_there()
    {
        var presses = new List<Vector3>();
        InWindow("move-press", window =>
        {
            // Starts the pointer far away: a press paired with the old place would show near (20,
            // 180) instead of (250, 50).
            Xdo("mousemove", "--window", window, "20", "20");
            return ["mousemove", "--window", window, "250", "150", "click", "1"];
        }, _ =>
        {
            if (Input.GetMouseButtonDown(0)) presses.Add(Input.MousePosition);
        });
        // 150 from the top of a window 200 high is 50 from its bottom.
        var press = Assert.Single(presses);
        Assert.True(Math.Abs(press.x - 250) <= 1 && Math.Abs(press.y - 50) <= 1, $"the press was seen at {press}");
    }

    /// <summary>
    /// Opens a 320 x 200 window and runs frames, a frame's length apart, while another thread
    /// prepares the window (<paramref name="prepare"/>, given its id) and, five frames later, sends
    /// the xdotool request it returned; five frames after that the window closes.
    /// </summary>
    static void InWindow(string name, Func<string, string[]> prepare, Action<int> eachFrame)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it through ./test.sh, which gives it Xvfb");
        string title = $"kiln-quick-{name}-{Environment.ProcessId}";
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, 320, 200, title);
        int frames = 0;
        try
        {
            var sent = Task.Run(() =>
            {
                // The search blocks until a window has the title. The anchored pattern must match
                // the whole title, whose process id keeps parallel runs apart, and the first line
                // of output is the first window id.
                string window = Xdo("search", "--sync", "--name", "^" + title + "$").Split('\n')[0];
                var request = prepare(window);
                // Five frames let what prepare sent, such as a pointer move, be polled before the
                // request; the second wait gives the frames time to show the release before the
                // loop ends.
                WaitFrames(ref frames, 5);
                Xdo(request);
                WaitFrames(ref frames, 5);
            });
            var deadline = Stopwatch.StartNew();
            // IsCompleted also holds when the task failed, so an xdotool error ends the loop at
            // once instead of running out the 60 seconds.
            while (!sent.IsCompleted && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(null);
                // Runs after the step, so Input answers for this frame. The number is read before
                // the increment, so the first frame is 0.
                eachFrame(Volatile.Read(ref frames));
                Interlocked.Increment(ref frames);
                Thread.Sleep(16); // a frame's length, so that what is sent falls inside one
            }
            // Rethrows a failure of the task as its own exception, without an AggregateException
            // around it, so a failed send fails the test.
            sent.GetAwaiter().GetResult();
        }
        finally { display.Dispose(); }
    }

    static void WaitFrames(ref int frames, int n)
    {
        // The target is relative to the count at the call. After 20 seconds the wait ends without
        // an exception, so returning does not prove that n frames ran.
        int until = Volatile.Read(ref frames) + n;
        var sw = Stopwatch.StartNew();
        while (Volatile.Read(ref frames) < until && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
    }

    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is drained before the wait, since a child blocked on a full pipe would
        // not exit.
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }
}
