/*
 * Tests two ways of waiting for work that ends later. WaitJob hands out numbered handles and fires
 * OnDone once when it has been started and no handle is outstanding; until Clear it will not fire
 * again. AsyncQueue runs queued actions one at a time and moves on after AsyncComplete is called.
 * Both do their checks as frames advance, so the tests record frame numbers.
 */
using KilnEngine;

namespace Game.Tests.foundation.Scheduling;

public class WaitJobTests : GameTest
{
    readonly List<int> doneAt = new();
    readonly WaitJob job = new("test");

    public WaitJobTests()
    {
        StartFirstScene();
        job.OnDone += () => doneAt.Add(Time.FrameCount);
    }

    [Fact]
    public void Two_handles_removed_after_start_fire_once_on_the_frame_after_the_last_remove()
    {
        Assert.Equal(0, job.Add());
        Assert.Equal(1, job.Add());
        job.Start();
        Frames(2, 0.125f);
        job.Remove(1);
        job.Remove(7); // unknown: nothing
        Frames(1, 0.125f);
        Assert.Empty(doneAt);
        // Done turns true at once, but OnDone waits for the per-frame check: three frames have
        // run, so it fires in frame 4.
        job.Remove(0);
        Assert.True(job.Done);
        Frames(3, 0.125f);
        Assert.Equal(new[] { 4 }, doneAt);
    }

    [Fact]
    public void After_it_fired_a_later_add_and_remove_fire_nothing_again()
    {
        job.Add();
        job.Start();
        job.Remove(0);
        Frames(1, 0.125f);
        Assert.Equal(new[] { 1 }, doneAt);

        // Firing does not restart the numbering, so the next handle is 1; Clear is what returns it
        // to 0.
        Assert.Equal(1, job.Add());
        Frames(2, 0.125f);
        job.Remove(1);
        Assert.True(job.Done);
        Frames(3, 0.125f);
        job.Start();
        Frames(2, 0.125f);
        Assert.Equal(new[] { 1 }, doneAt);
    }

    [Fact]
    public void Start_with_nothing_outstanding_fires_inside_start_and_then_stays_silent_until_clear()
    {
        job.Start();
        // With no handle ever added there is nothing to watch, so OnDone fires inside Start, in
        // frame 0.
        Assert.Equal(new[] { 0 }, doneAt);
        job.OnDone += () => doneAt.Add(-1);
        job.Add();
        job.Remove(0);
        job.Start();
        Frames(3, 0.125f);
        Assert.Equal(new[] { 0 }, doneAt);

        // Clear also drops the subscribers. Had the constructor's one survived, frame 4 would be
        // listed twice, and the other would have added -1.
        job.Clear();
        job.OnDone += () => doneAt.Add(Time.FrameCount);
        Assert.Equal(0, job.Add());
        job.Remove(0);
        job.Start();
        Frames(1, 0.125f);
        Assert.Equal(new[] { 0, 4 }, doneAt);
    }

    [Fact]
    public void Removing_everything_before_start_waits_for_start()
    {
        job.Add();
        job.Remove(0);
        Frames(3, 0.125f);
        Assert.Empty(doneAt);
        job.Start();
        Assert.Empty(doneAt); // a watcher already runs, so the fire comes from it on a later frame
        Frames(1, 0.125f);
        Assert.Equal(new[] { 4 }, doneAt);
    }

    [Fact]
    public void Clear_while_waiting_drops_the_arming_and_handles_start_again_at_zero()
    {
        job.Add();
        job.Start();
        Frames(1, 0.125f);
        job.Clear();
        Frames(3, 0.125f);
        Assert.Empty(doneAt);
        Assert.Equal(0, job.Add());
        Assert.Equal(1, job.Add());
    }

    [Fact]
    public void A_failing_done_action_leaves_the_job_silent_until_clear()
    {
        // This subscriber comes after the constructor's, so frame 1 is recorded before the throw.
        // The job counts as fired all the same.
        job.OnDone += () => throw new Exception("done failed");
        job.Add();
        job.Start();
        job.Remove(0);
        Frames(1, 0.125f);
        Assert.Equal(new[] { 1 }, doneAt);
        job.Add();
        job.Remove(1);
        job.Start();
        Frames(3, 0.125f);
        Assert.Equal(new[] { 1 }, doneAt);
    }
}

public class AsyncQueueTests : GameTest
{
    readonly List<string> started = new();

    public AsyncQueueTests()
    {
        // The queue is static, so anything left by another test would hold up or run among this
        // test's actions.
        AsyncQueue.ResetForTests();
        StartFirstScene();
    }

    public override void Dispose()
    {
        AsyncQueue.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Actions_start_one_at_a_time_each_on_a_later_frame_than_the_previous_completion()
    {
        AsyncQueue.ExeAsync(() => started.Add("a@" + Time.FrameCount));
        AsyncQueue.ExeAsync(() => started.Add("b@" + Time.FrameCount));
        Assert.Empty(started);
        Frames(3, 0.125f);
        Assert.Equal(new[] { "a@1" }, started);
        // Completing frees the queue but starts nothing itself; "b" begins in the next frame,
        // which is frame 4.
        AsyncQueue.AsyncComplete();
        Assert.Equal(new[] { "a@1" }, started);
        Frames(1, 0.125f);
        Assert.Equal(new[] { "a@1", "b@4" }, started);
        AsyncQueue.AsyncComplete();
        Assert.False(AsyncQueue.IsExecuting);
    }

    [Fact]
    public void A_failing_action_blocks_the_queue()
    {
        // An action that throws never reaches AsyncComplete, so the queue stays busy and "next"
        // remains as the one queued entry.
        AsyncQueue.ExeAsync(() => throw new Exception("load failed"));
        AsyncQueue.ExeAsync(() => started.Add("next"));
        Frames(5, 0.125f);
        Assert.Empty(started);
        Assert.Single(Errors);
        Assert.Equal(1, AsyncQueue.Queued);
    }
}
