using System.Collections;

namespace KilnEngine;

/// <summary>
/// A resumable routine owned by a behaviour. It advances when what it yielded is over:
/// null waits one frame; the waits made by <see cref="Wait"/> (seconds, real seconds, end of
/// frame, until or while a condition holds),
/// a <see cref="CustomWait"/>, an <see cref="AsyncOperation"/>, another <see cref="Routine"/>,
/// or a nested enumerator (run at once, as part of this routine). It ends with its owner.
/// A routine started by <see cref="Behaviour.RunRoutine"/> is a pooled runner: once it has ended
/// it serves a later start, so it is known only by its <see cref="RoutineHandle"/>.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    float resumeAt;
    int lastStepFrame = -1;
    bool running = true;
    // Counts the runs of a pooled runner: a handle of an earlier run no longer matches.
    int run;

    internal Routine(Behaviour owner, IEnumerator body, bool pooled = false)
    {
        Owner = owner;
        Pooled = pooled;
        stack.Push(body);
    }

    /// <summary>The behaviour that runs the routine.</summary>
    public Behaviour Owner { get; private set; }

    public bool IsRunning => running;

    internal bool Pooled { get; }

    internal int Run => run;

    /// <summary>Makes an ended pooled runner run a new body.</summary>
    internal void Restart(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
        lastStepFrame = -1;
        running = true;
    }

    // The clock of the owner's context: the routine runs in that context's frames.
    FrameClock Clock => Owner.Context.Clock;

    internal bool ReadyToResume(bool endOfFrame)
    {
        if (waitingOn is EndOfFrameWait) return endOfFrame;
        // At most one step per frame, and never in the end-of-frame pass unless asked for.
        var clock = Clock;
        if (endOfFrame || lastStepFrame == clock.FrameCount) return false;
        return waitingOn switch
        {
            SecondsWait => clock.Elapsed >= resumeAt,
            RealSecondsWait => clock.UnscaledElapsed >= resumeAt,
            CustomWait w => !w.KeepWaiting,
            Routine r => !r.IsRunning,
            AsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    internal void Resume()
    {
        lastStepFrame = Clock.FrameCount;
        while (running)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, Owner);
                Finish();
                return;
            }
            if (!running) return; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            waitingOn = y;
            switch (y)
            {
                case SecondsWait s: resumeAt = Clock.Elapsed + s.Seconds; break;
                case RealSecondsWait s: resumeAt = Clock.UnscaledElapsed + s.Seconds; break;
            }
            return;
        }
    }

    /// <summary>Ends the routine; the remaining steps never run.</summary>
    public void Stop()
    {
        if (!running) return;
        Finish();
    }

    void Finish()
    {
        running = false;
        run++;
        stack.Clear();
        waitingOn = null;
        Owner.ForgetRoutine(this);
    }
}

/// <summary>
/// Names one run of a pooled routine (<see cref="Behaviour.RunRoutine"/>). The default value names
/// none. Once that run has ended the handle is stale: it reads as not running and stops nothing,
/// even while its runner serves a later start.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    readonly Routine? routine;
    readonly int run;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        run = routine.Run;
    }

    /// <summary>False for the default handle, whether or not its run still goes on.</summary>
    public bool IsSet => routine != null;

    public bool IsRunning => routine != null && routine.Run == run && routine.IsRunning;

    /// <summary>The behaviour running the named run; none once it has ended.</summary>
    public Behaviour? Owner => IsRunning ? routine!.Owner : null;

    /// <summary>Ends the run it names; a stale or default handle changes nothing.</summary>
    public void Stop()
    {
        if (IsRunning) routine!.Stop();
    }

    public bool Equals(RoutineHandle other) => ReferenceEquals(routine, other.routine) && run == other.run;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(routine, run);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>
/// A routine body written as numbered steps, made once and run again and again without
/// allocating: <see cref="IEnumerator.Reset"/> (done by <see cref="Behaviour.RunRoutine"/>) goes
/// back to step 0. A step sets what to wait for and returns true, or returns false to end.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    int step;
    object? current;

    /// <summary>Runs step <paramref name="step"/> (0 first); false ends the body.</summary>
    protected abstract bool Step(int step, ref object? wait);

    public bool MoveNext()
    {
        object? wait = null;
        if (!Step(step++, ref wait)) { current = null; return false; }
        current = wait;
        return true;
    }

    public object? Current => current;

    public void Reset()
    {
        step = 0;
        current = null;
    }
}

/// <summary>
/// The waits a routine can yield, read as sentences: <c>yield return Wait.Seconds(2)</c>.
/// Each call makes a new wait, except <see cref="EndOfFrame"/>, which is shared.
/// </summary>
public static class Wait
{
    /// <summary>Waits a number of seconds of scaled time.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>Waits a number of seconds of unscaled time.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);

    /// <summary>Waits until the condition holds.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition, until: true);

    /// <summary>Waits while the condition holds.</summary>
    public static ConditionWait While(Func<bool> condition) => new(condition, until: false);

    /// <summary>Resumes at the end of the frame, after rendering; one shared instance.</summary>
    public static EndOfFrameWait EndOfFrame => EndOfFrameWait.Shared;
}

/// <summary>
/// Waits a number of seconds of scaled time; reusable across waits: a routine reads the seconds
/// when it yields the wait, so a body may keep one and set it before each yield.
/// </summary>
public sealed class SecondsWait
{
    public SecondsWait(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class RealSecondsWait
{
    public RealSecondsWait(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class EndOfFrameWait
{
    internal static readonly EndOfFrameWait Shared = new();
}

/// <summary>A wait polled once per frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until a condition holds, or while it holds (see <see cref="Wait.Until"/>, <see cref="Wait.While"/>).</summary>
public sealed class ConditionWait : CustomWait
{
    readonly Func<bool> condition;
    readonly bool until;

    internal ConditionWait(Func<bool> condition, bool until)
    {
        this.condition = condition;
        this.until = until;
    }

    public override bool KeepWaiting => condition() != until;
}

/// <summary>An operation that finishes on a later frame; routines can wait for it.</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public int Priority { get; set; }
    public bool AllowActivation { get; set; } = true;

    /// <summary>Runs when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Back to not done, for an operation its owner runs again; waiters of the last run are gone.</summary>
    protected internal void Rearm()
    {
        IsDone = false;
        Progress = 0f;
        completed = null;
    }

    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
