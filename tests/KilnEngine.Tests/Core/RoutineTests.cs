/*
 * Checks how routines started on a behaviour wait, resume and stop. Steps are written to a log as
 * name, step and frame number, so a test reads both the order and the frame of each resume. The
 * first half drives iterator routines; the second drives Note, a reusable body run through
 * RunRoutine, whose handles must go stale once their run is over. The tests advance time only
 * through Frames, which steps the engine by 0.1 s a frame unless told otherwise.
 */
using System.Collections;
using KilnEngine;

namespace KilnEngine.Tests.Core;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour { }

    readonly Host host;
    readonly List<string> log = new();

    public RoutineTests() => host = new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs the frame before and after a single wait. With a null wait started at frame 0 it writes
    /// "a:1@0" and then "a:2@1".
    /// </summary>
    IEnumerator Steps(object? wait, string name)
    {
        log.Add(name + ":1@" + Time.FrameCount);
        yield return wait;
        log.Add(name + ":2@" + Time.FrameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        host.StartRoutine(Steps(null, "a"));
        Assert.Equal(new[] { "a:1@0" }, log);
        Frames(1);
        Assert.Equal("a:2@1", log[^1]);
    }

    [Fact]
    public void Scaled_and_real_second_waits_follow_their_clocks()
    {
        Time.Scale = 0.5f;
        host.StartRoutine(Steps(Wait.Seconds(1f), "scaled"));
        host.StartRoutine(Steps(Wait.RealSeconds(1f), "real"));
        Frames(10, 0.1f); // 1 s real, 0.5 s scaled
        Assert.Contains(log, l => l.StartsWith("real:2"));
        Assert.DoesNotContain(log, l => l.StartsWith("scaled:2"));
        // Twenty frames at half scale now make 1 s of scaled time, enough for the scaled wait.
        Frames(10, 0.1f);
        Assert.Contains(log, l => l.StartsWith("scaled:2"));
    }

    [Fact]
    public void Conditions_nested_routines_and_operations_are_waited_for()
    {
        bool go = false;
        var op = new TestOp();
        host.StartRoutine(Steps(Wait.Until(() => go), "cond"));
        host.StartRoutine(Steps(op, "op"));
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine: its first step falls in the same
            // start call (inner:1@0), and the outer one goes on only after it has ended.
            yield return Steps(null, "inner");
            log.Add("outer:after");
        }
        var outer = host.StartRoutine(Outer());
        Frames(3);
        Assert.Equal(new[] { "cond:1@0", "op:1@0", "inner:1@0", "inner:2@1", "outer:after" }, log);
        Assert.False(outer.IsRunning);
        go = true;
        op.Done();
        Frames(1);
        Assert.Contains("cond:2@4", log);
        Assert.Contains("op:2@4", log);
    }

    sealed class TestOp : AsyncOperation { public void Done() => Finish(); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Until_waits_for_the_condition_and_while_waits_it_out(bool until)
    {
        // For Until the flag starts false, for While it starts true, so flipping it ends either
        // wait.
        bool flag = !until; // the routine waits in both cases until the flag is flipped
        host.StartRoutine(Steps(until ? Wait.Until(() => flag) : Wait.While(() => flag), "w"));
        Frames(3);
        Assert.DoesNotContain(log, l => l.StartsWith("w:2"));
        flag = !flag;
        Frames(1);
        Assert.Contains("w:2@4", log);
    }

    [Fact]
    public void End_of_frame_wait_is_one_shared_instance() => Assert.Same(Wait.EndOfFrame, Wait.EndOfFrame);

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_in_the_same_frame()
    {
        Engine.RenderPhase += () => log.Add("render@" + Time.FrameCount);
        IEnumerator R()
        {
            // Carries the routine from the start call into frame 1, so that the end-of-frame wait
            // begins inside a frame that still has its rendering ahead.
            yield return null;
            yield return Wait.EndOfFrame;
            log.Add("eof@" + Time.FrameCount);
        }
        host.StartRoutine(R());
        Frames(1);
        Assert.Equal(new[] { "render@1", "eof@1" }, log);
    }

    [Fact]
    public void Routines_stop_by_handle_and_end_with_their_owner()
    {
        var a = host.StartRoutine(Forever("a"));
        var b = host.StartRoutine(Forever("b"));
        host.StopRoutine(a);
        Frames(1);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        EngineObject.Destroy(host.GameObject);
        Frames(1);
        Assert.False(b.IsRunning);
        // Counted after the frame that carried out the destroy; an equal count three frames later
        // shows that neither routine took another step.
        int count = log.Count;
        Frames(3);
        Assert.Equal(count, log.Count);
    }

    IEnumerator Forever(string name)
    {
        // The yield hands control back after each entry; without it the start call would never
        // return.
        while (true) { log.Add(name); yield return null; }
    }

    /// A reused body: waits what it is given, then notes the frame it ended in.
    sealed class Note : RoutineBody
    {
        /// <summary>
        /// One wait object serves every run of this body, so its length is written anew before each
        /// use.
        /// </summary>
        readonly SecondsWait seconds = new(0);
        readonly List<string> log;
        public string Name = "";
        public float Delay; // 0: the end of the frame

        public Note(List<string> log) => this.log = log;

        /// <summary>
        /// Called with step 0 at the start of a run and again once the wait is over. Returning true
        /// asks for another step after the wait put in the ref argument; returning false ends the
        /// run.
        /// </summary>
        protected override bool Step(int step, ref object? wait)
        {
            if (step == 0)
            {
                log.Add(Name + ":1@" + Time.FrameCount);
                if (Delay > 0) { seconds.Seconds = Delay; wait = seconds; }
                else wait = Wait.EndOfFrame;
                return true;
            }
            log.Add(Name + ":2@" + Time.FrameCount);
            return false;
        }
    }

    /// <summary>
    /// With a delay of 0.25 the scaled time after frames 1, 2 and 3 is 0.1, 0.2 and 0.3 s, so frame
    /// 3 is the first to pass it.
    /// </summary>
    [Theory]
    // frames of 0.1 s; started at frame 0, before any frame ran
    [InlineData(0f, "a:2@1")]     // the end of the first frame, after rendering
    [InlineData(0.25f, "a:2@3")]  // the first frame with 0.25 s of scaled time behind it
    public void A_reused_body_on_a_pooled_runner_waits_as_a_routine_does(float delay, string end)
    {
        var note = new Note(log) { Name = "a", Delay = delay };
        var first = host.RunRoutine(note);
        Assert.Equal(new[] { "a:1@0" }, log);
        Assert.True(first.IsRunning && first.IsSet);
        Frames(3);
        Assert.Equal(new[] { "a:1@0", end }, log);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void A_stale_handle_stops_nothing_when_its_runner_serves_a_later_start()
    {
        var a = new Note(log) { Name = "a" };
        var b = new Note(log) { Name = "b", Delay = 0.25f };
        var first = host.RunRoutine(a);
        // a ends at the first frame's end, and its runner, the only free one, serves b.
        Frames(2);
        var second = host.RunRoutine(b);
        // The first handle is stale by now; stopping through the host or through the handle itself
        // must not reach the run of b.
        host.StopRoutine(first);
        first.Stop();
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Frames(3);
        // Started at frame 2 with 0.25 s to wait, b needs three more frames.
        Assert.Contains("b:2@5", log);

        // Stopped by its own handle, a run never takes its next step; the body starts afresh after.
        var third = host.RunRoutine(b);
        Assert.Equal(host, third.Owner);
        host.StopRoutine(third);
        Assert.False(third.IsRunning);
        Assert.Null(third.Owner);
        Frames(5);
        // Two starts of b have been logged but a single end, since the third run was stopped
        // during its wait.
        Assert.Equal(2, log.Count(l => l.StartsWith("b:1")));
        Assert.Single(log, l => l.StartsWith("b:2"));
        // The stopped body begins again at step 0, and its second end is logged within three
        // frames.
        host.RunRoutine(b);
        Frames(3);
        Assert.Equal(2, log.Count(l => l.StartsWith("b:2")));
    }

    [Fact]
    public void Pooled_runs_end_with_their_owner_and_foreign_handles_are_left_alone()
    {
        var other = new GameObject("other").AddComponent<Host>();
        var mine = host.RunRoutine(new Note(log) { Name = "a", Delay = 1 });
        // A behaviour can't stop a run that belongs to another one.
        other.StopRoutine(mine);
        Assert.True(mine.IsRunning);
        Assert.False(default(RoutineHandle).IsRunning);
        host.StopRoutine(default(RoutineHandle));
        EngineObject.Destroy(host.GameObject);
        Frames(1);
        Assert.False(mine.IsRunning);
        // Runs well past the 1 s delay, so a surviving run would have logged its second step.
        Frames(15);
        Assert.DoesNotContain(log, l => l.StartsWith("a:2"));
    }
}
