/*
 * Covers Lumora.Scheduler, which creates its object on first use, and IntervalPerform, which
 * repeats a batch of work with a pause between runs. The scheduler keeps the order event, posted,
 * delayed, but its FrameEvent belongs to the instance while the queues are reached through static
 * methods. IntervalPerform starts the batch routine, and the batch calls OnStepPerform for each
 * item and yields when told to. Steps of 0.125 s are exact in binary, so the frame in which an
 * interval ends can be worked out without rounding.
 */
using System.Collections;
using KilnEngine;
using LScheduler = Lumora.Scheduler;

namespace Game.Tests.foundation.Scheduling;

public class LumoraSchedulerTests : GameTest
{
    readonly List<string> order = new();

    public LumoraSchedulerTests() => StartFirstScene();

    /// <summary>
    /// Inactive objects are counted too, so a disabled duplicate would not go unseen.
    /// </summary>
    static int SchedulerObjects() =>
        GameObject.FindAll<LScheduler>(includeInactive: true).Length;

    [Fact]
    public void First_use_makes_one_persistent_object_and_the_step_orders_event_posted_then_delayed()
    {
        // This static call comes before any use of Instance, so it is what creates the object; the
        // reads below must find that same one.
        LScheduler.Delay(() => order.Add("delayed"));
        var s = LScheduler.Instance;
        Assert.Equal("Scheduler", s.GameObject.Name);
        Assert.Equal(Scenes.Persistent, s.GameObject.Scene);
        Assert.Same(s, LScheduler.Instance);

        Action onFrame = () => order.Add("event");
        s.FrameEvent += onFrame;
        LScheduler.PostTask(() => { order.Add("posted"); LScheduler.Delay(() => order.Add("delayed-by-posted")); });
        Frames(1, 0.125f);
        Assert.Equal(new[] { "event", "posted", "delayed", "delayed-by-posted" }, order);

        s.FrameEvent -= onFrame;
        order.Clear();
        // The object lives in the persistent scene, so loading another scene neither destroys it
        // nor leads to a second one.
        Scenes.Load(new SceneData { Name = "second" });
        Frames(1, 0.125f);
        Assert.Empty(order);
        Assert.Same(s, LScheduler.Instance);
        Assert.Equal(1, SchedulerObjects());
    }

    [Fact]
    public void A_failing_delayed_task_is_logged_on_the_console_and_the_others_run()
    {
        LScheduler.Delay(() => order.Add("first"));
        LScheduler.Delay(() => throw new InvalidOperationException("second failed"));
        LScheduler.Delay(() => order.Add("third"));
        Frames(2, 0.125f);
        Assert.Equal(new[] { "first", "third" }, order);
        // Two frames have run and there is one error, so the failed task was dropped and not
        // retried.
        Assert.Contains("System.InvalidOperationException: second failed", Assert.Single(Errors));
    }

    [Fact]
    public void A_failing_frame_event_subscriber_pushes_the_queues_to_the_next_step()
    {
        bool fail = true;
        // The failure in frame 1 ends that step before the queues are drained; both tasks are kept
        // and run in frame 2.
        LScheduler.Instance.FrameEvent += () => { if (fail) { fail = false; throw new Exception("subscriber"); } };
        LScheduler.PostTask(() => order.Add("posted@" + Time.FrameCount));
        LScheduler.Delay(() => order.Add("delayed@" + Time.FrameCount));
        Frames(2, 0.125f);
        Assert.Equal(new[] { "posted@2", "delayed@2" }, order);
    }

    [Fact]
    public void A_next_frame_task_that_delays_itself_runs_once_per_frame()
    {
        void Again() { order.Add("f" + Time.FrameCount); LScheduler.Delay(Again); }
        LScheduler.Delay(Again);
        Frames(3, 0.125f);
        Assert.Equal(new[] { "f1", "f2", "f3" }, order);
    }

    [Fact]
    public void Routines_start_at_once_stop_by_handle_and_a_destroyed_scheduler_is_made_anew()
    {
        IEnumerator Body() { while (true) { order.Add("step@" + Time.FrameCount); yield return null; } }
        var handle = LScheduler.RunCoroutine(Body());
        // RunCoroutine runs the body up to its first yield before it returns, so the first entry
        // bears frame 0.
        Assert.Equal(new[] { "step@0" }, order);
        Frames(1, 0.125f);
        LScheduler.StopRunCoroutine(handle);
        // Stopping null is allowed and does nothing, so callers need not check whether a routine
        // was ever started.
        LScheduler.StopRunCoroutine(null);
        Frames(2, 0.125f);
        Assert.Equal(new[] { "step@0", "step@1" }, order);

        var first = LScheduler.Instance;
        EngineObject.DestroyNow(first.GameObject);
        // The old handle outlives its scheduler. Stopping it must not throw, and the next read of
        // Instance builds a new object.
        LScheduler.StopRunCoroutine(handle);
        Assert.NotSame(first, LScheduler.Instance);
        Assert.Equal(1, SchedulerObjects());
    }
}

public class IntervalPerformTests : GameTest
{
    public IntervalPerformTests() => StartFirstScene();

    [Fact]
    public void Seven_items_at_three_per_frame_spread_three_three_one_then_wait_the_interval()
    {
        var perFrame = new List<(int frame, int item)>();
        // The batch calls back into the object that is constructed from it, so the variable is
        // declared first and captured. That works because the batch does not run until frame 1,
        // after the assignment.
        Lumora.IntervalPerform<int>? perform = null;
        IEnumerator Batch()
        {
            // OnStepPerform runs the action and returns true once the frame's share of three is
            // used up. Items 0 to 2 fall in frame 1, 3 to 5 in frame 2, and 6 in frame 3.
            for (int i = 0; i < 7; i++)
                if (perform!.OnStepPerform(i)) yield return null;
        }
        perform = new Lumora.IntervalPerform<int>(0.5f, 3, Batch, i => perFrame.Add((Time.FrameCount, i)));
        Frames(1, 0.125f); // the first step waited one frame; the batch starts in frame 1
        Frames(2, 0.125f);
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3 }, perFrame.Select(p => p.frame));
        Assert.Equal(Enumerable.Range(0, 7), perFrame.Select(p => p.item));

        // The batch ended in frame 3 (t = 0.375); the next starts once 0.5 s have passed (t = 0.875, frame 7).
        perFrame.Clear();
        Frames(3, 0.125f);
        Assert.Empty(perFrame);
        Frames(1, 0.125f);
        Assert.Equal(new[] { 7, 7, 7 }, perFrame.Select(p => p.frame));
        // The second batch has done three of its seven items. Disposing stops it there, so the
        // count is still 3 after 20 more frames.
        perform.Dispose();
        Frames(20, 0.125f);
        Assert.Equal(3, perFrame.Count); // disposed in the middle of the second batch
    }

    [Fact]
    public void Without_pacing_no_frame_break_and_pause_holds_between_batches()
    {
        int batches = 0;
        bool anyBreak = false;
        Lumora.IntervalPerform<int>? perform = null;
        IEnumerator Batch()
        {
            batches++;
            for (int i = 0; i < 100; i++) anyBreak |= perform!.OnStepPerform(i);
            yield break;
        }
        // A per-frame count of 0 turns pacing off: OnStepPerform returns false for all 100 items,
        // and the batch ends within one frame.
        perform = new Lumora.IntervalPerform<int>(0.25f, 0, Batch, _ => { });
        Frames(1, 0.125f);
        Assert.Equal(1, batches);
        Assert.False(anyBreak);
        perform.Pause();
        // Ten frames are 1.25 s, well past the 0.25 s interval, so it is the pause that holds the
        // batch back. After Resume the next batch starts in the very next frame.
        Frames(10, 0.125f);
        Assert.Equal(1, batches);
        perform.Resume();
        Frames(1, 0.125f);
        Assert.Equal(2, batches);
    }

    [Fact]
    public void Setting_the_interval_logs_only_a_change_after_the_wait_exists()
    {
        var perform = new Lumora.IntervalPerform<int>(1f, 0, () => Enumerable.Empty<object>().GetEnumerator(), _ => { });
        perform.Interval = 2f; // before the first frame: no wait yet, nothing logged
        Frames(1, 0.125f);
        perform.Interval = 2f;
        Assert.Empty(Errors);
        // The wait now exists and the value differs from 2, so this assignment is logged, at error
        // level; setting 2 again above was not.
        perform.Interval = 0.5f;
        Assert.Equal(new[] { "new wait====0.5" }, Errors);
        Assert.Equal(0.5f, perform.Interval);
    }

    [Fact]
    public void A_failing_step_ends_the_pacing_routine()
    {
        int calls = 0;
        Lumora.IntervalPerform<int>? perform = null;
        IEnumerator Batch() { perform!.OnStepPerform(1); yield break; }
        // The interval equals one frame, so ten frames would leave room for several batches. One
        // call shows that the exception ended the repeating routine for good.
        perform = new Lumora.IntervalPerform<int>(0.125f, 0, Batch, _ => { calls++; throw new Exception("step"); });
        Frames(10, 0.125f);
        Assert.Equal(1, calls);
    }
}
