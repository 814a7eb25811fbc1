/*
 * Drives one-shot and repeating timers with frames of fixed length and counts how often their
 * tasks run. The constructor starts the first scene, after which Frames or Engine.Step moves time
 * on. FreeCount shows how many one-shot timers lie in the pool, which is how the tests tell that a
 * timer was freed exactly once.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.foundation;

public class TimerTests : GameTest
{
    int runs;

    public TimerTests() => StartFirstScene();

    [Fact]
    public void A_delay_runs_once_when_the_frame_times_reach_it()
    {
        // Three frames of 0.125 s make 0.375 s, and the fourth reaches 0.5 s exactly, because
        // 0.125 has an exact binary form.
        var t = Vantor.Timer.Delay(0.5f, () => runs++);
        Frames(3, 0.125f);
        Assert.Equal(0, runs);
        Frames(1, 0.125f);
        Assert.Equal(1, runs);
        Assert.True(t.RemainingTime <= 0);
        Frames(5, 0.1f);
        Assert.Equal(1, runs);
        t.Dispose(); // already free: nothing happens
        Assert.Equal(1, Vantor.Timer.FreeCount);
    }

    [Fact]
    public void Freed_timers_are_reused_last_in_first_out()
    {
        var a = Vantor.Timer.Delay(9, () => { });
        var b = Vantor.Timer.Delay(9, () => { });
        var c = Vantor.Timer.Delay(9, () => { });
        a.Dispose(); b.Dispose(); c.Dispose();
        Assert.Same(c, Vantor.Timer.Delay(1, () => { }));
        Assert.Same(b, Vantor.Timer.Delay(1, () => { }));
        Assert.Same(a, Vantor.Timer.Delay(1, () => { }));
    }

    [Fact]
    public void A_task_that_disposes_its_own_timer_frees_it_exactly_once()
    {
        Vantor.Timer? self = null;
        // The timer is disposed inside its own task and then finishes as a one-shot. A second
        // return to the pool would make FreeCount 2.
        self = Vantor.Timer.Delay(0, () => { runs++; self!.Dispose(); });
        Frames(2);
        Assert.Equal(1, runs);
        Assert.Equal(1, Vantor.Timer.FreeCount);
    }

    [Fact]
    public void A_one_shot_failure_goes_to_the_console_and_the_timer_is_freed()
    {
        Vantor.Timer.Delay(0, () => throw new Exception("late"));
        Frames(1);
        Assert.Contains(Errors, m => m.StartsWith("Timer::Exe task:System.Exception: late"));
        Assert.Equal(1, Vantor.Timer.FreeCount);
    }

    [Theory]
    [InlineData(1.0f, 5)]  // at 2, 3, 4, 5 and 6 s
    [InlineData(0.5f, 2)]  // half speed: at 4 and 6 s
    [InlineData(0.0f, 0)]  // paused, still subscribed
    public void A_repeating_timer_runs_after_its_delay_then_every_interval_at_its_speed(float speed, int expected)
    {
        // Speed scales the timer's own time. At 0.5, six seconds of frames count as three, which
        // covers the runs due at 2 and 3.
        var t = RepeatedTimer.RepeatTime(2, 1, () => runs++);
        t.Speed = speed;
        Frames(24, 0.25f); // 6 s
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_long_frame_runs_a_repeating_task_only_once_and_dispose_stops_it()
    {
        var t = RepeatedTimer.Repeat(0.1f, () => runs++);
        Engine.Step(0.3f); // clamped to the frame maximum, still several intervals
        Assert.Equal(1, runs);
        t.Dispose();
        t.Dispose();
        Frames(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_throwing_repeating_task_ends_that_frame_step_but_waits_its_interval_before_the_next_try()
    {
        int posted = 0;
        // The task throws on each run, so runs counts attempts: one at 1 s, none on the ninth
        // frame, and the second at 2 s after sixteen frames.
        RepeatedTimer.Repeat(1f, () => { runs++; throw new Exception("repeat"); });
        Frames(8, 0.125f); // first run at 1 s
        Assert.Equal(1, runs);
        Scheduler.PostTask(() => posted++);
        Frames(1, 0.125f);
        Assert.Equal(1, runs);     // not retried on the next frame
        Assert.Equal(1, posted);   // so the frame step went on
        Frames(7, 0.125f);
        Assert.Equal(2, runs);
    }
}
