using System.Collections;
using KilnEngine;

namespace KilnEngine.Tests.Core;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour { }

    readonly Host host;
    readonly List<string> log = new();

    public RoutineTests() => host = new GameObject("host").AddComponent<Host>();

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
        int count = log.Count;
        Frames(3);
        Assert.Equal(count, log.Count);
    }

    IEnumerator Forever(string name)
    {
        while (true) { log.Add(name); yield return null; }
    }
}
