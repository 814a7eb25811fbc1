/*
 * Fixes the order and failure rules of the static Vantor.Scheduler. In each frame it calls the
 * FrameEvent subscribers, then drains the posted tasks, then runs the delayed ones. Tests queue
 * work, advance frames and compare the shared order list, often with the frame number attached.
 * StartFirstScene runs first because the work is done by a scheduler object living in the engine.
 */
using System.Collections;
using KilnEngine;
using Vantor;

namespace Game.Tests.foundation;

public class SchedulerTests : GameTest
{
    readonly List<string> order = new();

    public SchedulerTests() => StartFirstScene();

    [Fact]
    public void One_frame_step_runs_frame_event_then_posted_then_next_frame_tasks()
    {
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action onFrame = () => { order.Add("event"); };
        Scheduler.FrameEvent += onFrame;
        Scheduler.Delay(() => order.Add("delayed"));
        // The posted queue runs before the delayed one, so a Delay made by a posted task still
        // runs in the same frame.
        Scheduler.PostTask(() => { order.Add("posted"); Scheduler.Delay(() => order.Add("delayed-by-posted")); });
        Engine.Step(0.1f);
        Assert.Equal(new[] { "event", "posted", "delayed", "delayed-by-posted" }, order);

        Scheduler.FrameEvent -= onFrame;
        Scheduler.FrameEvent -= onFrame; // removing again changes nothing
        order.Clear();
        Engine.Step(0.1f);
        Assert.Empty(order);
    }

    [Fact]
    public void Subscribers_that_join_or_leave_during_the_frame_event_change_the_next_frame_only()
    {
        Action late = () => order.Add("late@" + Time.FrameCount);
        Action second = () => order.Add("second@" + Time.FrameCount);
        Action first = () =>
        {
            order.Add("first@" + Time.FrameCount);
            if (Time.FrameCount != 1) return;
            Scheduler.FrameEvent -= second; // still called in this walk
            Scheduler.FrameEvent += late;   // first called in the next one
        };
        Scheduler.FrameEvent += first;
        Scheduler.FrameEvent += second;
        // Frame 1 walks the list as it stood at the start, so second still runs and late does not.
        // Frame 2 uses the changed list.
        Frames(2);
        Assert.Equal(new[] { "first@1", "second@1", "first@2", "late@2" }, order);

        // Subscribed twice, removed once: the later subscription goes, the earlier stays.
        order.Clear();
        Scheduler.FrameEvent -= first;
        Scheduler.FrameEvent -= late;
        Scheduler.FrameEvent += second;
        Scheduler.FrameEvent += late;
        Scheduler.FrameEvent += second;
        Scheduler.FrameEvent -= second;
        Frames(1);
        Assert.Equal(new[] { "second@3", "late@3" }, order);
    }

    [Fact]
    public void A_throwing_queued_task_is_logged_with_its_text_and_the_next_one_runs_once()
    {
        var appender = new ListAppender();
        LogSystem.AddAppender(appender);
        Scheduler.PostTask(() => order.Add("first"));
        Scheduler.PostTask(() => throw new InvalidOperationException("second failed"));
        Scheduler.PostTask(() => order.Add("third"));
        // The second frame shows that neither the failed task nor its neighbours are run again.
        Frames(2);
        Assert.Equal(new[] { "first", "third" }, order);
        var item = Assert.Single(appender.Items);
        Assert.Equal(("Scheduler", LogSeverity.Error), (item.ModuleName, item.Severity));
        Assert.Contains("System.InvalidOperationException: second failed", item.Message);
    }

    [Fact]
    public void A_failing_frame_event_subscriber_pushes_the_queues_to_the_next_frame()
    {
        bool fail = true;
        // Throws in frame 1 and never after. The exception leaves the step before the queues are
        // reached, so both tasks stay queued and run in frame 2.
        Scheduler.FrameEvent += () => { if (fail) { fail = false; throw new Exception("subscriber"); } };
        Scheduler.PostTask(() => order.Add("posted@" + Time.FrameCount));
        Scheduler.Delay(() => order.Add("delayed@" + Time.FrameCount));
        Frames(2);
        Assert.Equal(new[] { "posted@2", "delayed@2" }, order);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("subscriber"));
    }

    [Fact]
    public void A_next_frame_task_that_delays_itself_runs_once_per_frame()
    {
        // The delayed tasks of a frame are a closed batch: one added while the batch runs waits
        // for the next frame. Without that rule this task would loop forever inside a single
        // frame.
        void Again() { order.Add("f" + Time.FrameCount); Scheduler.Delay(Again); }
        Scheduler.Delay(Again);
        Frames(3);
        Assert.Equal(new[] { "f1", "f2", "f3" }, order);
    }

    [Fact]
    public void Tasks_posted_from_eight_threads_all_run_once_on_the_main_thread_in_each_threads_order()
    {
        const int threads = 8, each = 10_000;
        // One plain list per worker needs no lock, because the tasks that fill it are expected to
        // run on the main thread; offMain records any that do not.
        var seen = new List<int>[threads];
        for (int t = 0; t < threads; t++) seen[t] = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures of the loop, so each task needs its
                // own copy, or it could record a later number.
                int n = i;
                Scheduler.PostTask(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                    seen[t].Add(n);
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the workers post, as they would in the game.
        while (workers.Any(w => w.IsAlive)) Engine.Step(0.01f);
        // A worker may post after the last step in the loop began and then end, so one more step
        // drains what is left.
        Engine.Step(0.01f);
        Assert.False(offMain);
        // Equality with 0 to 9999 rules out lost, repeated and reordered tasks at once.
        foreach (var s in seen) Assert.Equal(Enumerable.Range(0, each), s);
    }

    [Fact]
    public void The_start_up_object_is_made_once_and_survives_scene_loads()
    {
        var first = Scheduler.Instance;
        Assert.True(first.IsAlive());
        Assert.Equal("Scheduler", first.GameObject.Name);
        // Calling StartUp again must not make a second object; the checks below find the same
        // instance and a single Scheduler after a scene load.
        Scheduler.StartUp();
        Scenes.Load(new SceneData { Name = "second" });
        Assert.Same(first, Scheduler.Instance);
        Assert.Single(GameObject.FindAll<Scheduler>());
    }

    [Fact]
    public void Routines_run_on_the_scheduler_and_stopping_after_its_destruction_is_quiet()
    {
        IEnumerator R() { order.Add("a"); yield return null; order.Add("b"); }
        // The routine is owned by the scheduler object, so the scene load between its two parts
        // does not end it.
        var h = Scheduler.RunCoroutine(R());
        Scenes.Load(new SceneData { Name = "second" });
        Frames(1);
        Assert.Equal(new[] { "a", "b" }, order);
        EngineObject.DestroyNow(Scheduler.Instance!.GameObject);
        // There is no assertion after this call; the test passes if stopping a routine on a
        // destroyed scheduler does not throw.
        Scheduler.StopRunCoroutine(h);
    }
}
