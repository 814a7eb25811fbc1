using System.Runtime.InteropServices;

namespace KilnLua;

/// <summary>What a suspended script coroutine waits for.</summary>
public enum LuaWaitKind { NextFrame, Seconds, FixedUpdate, EndOfFrame }

/// <summary>The host that resumes script coroutines when their wait is over (e.g. a component's routines).</summary>
public interface ILuaWaitHost
{
    /// <summary>Resume <paramref name="co"/> with <see cref="LuaCoroutine.Resume()"/> once the wait is over.</summary>
    void Schedule(LuaCoroutine co, LuaWaitKind kind, float seconds);
    /// <summary>Forget the coroutine's pending wait.</summary>
    void Cancel(LuaCoroutine co);
}

/// <summary>Resumable script functions: declares the script wait helpers on a state, hosted by an <see cref="ILuaWaitHost"/>.</summary>
/// <remarks>
/// Scripts call <c>StartRoutine(f [, arg])</c>, which runs f at once until its first wait and
/// returns the coroutine; inside it, <c>Wait.Seconds(s)</c>, <c>Wait.FixedUpdate()</c>,
/// <c>Wait.EndOfFrame()</c> and <c>Yield()</c> (next frame) suspend it until the host resumes
/// it; <c>StopRoutine(co)</c> ends it. A script error in a resumed coroutine ends it and comes
/// back to the host as <see cref="LuaException"/>.
/// </remarks>
public static unsafe class LuaWaits
{
    public static void Register(LuaState st, ILuaWaitHost host)
    {
        st.WaitHost = host;
        st.BeginModule(null);
        st.RegFunction("StartRoutine", &StartRoutine);
        st.RegFunction("StopRoutine", &StopRoutine);
        st.RegFunction("Yield", &Yield);
        // The waits read as sentences, as on the engine side: Wait.Seconds(2).
        st.BeginModule("Wait");
        st.RegFunction("Seconds", &WaitSeconds);
        st.RegFunction("FixedUpdate", &WaitFixedUpdate);
        st.RegFunction("EndOfFrame", &WaitEndOfFrame);
        st.EndModule();
        st.EndModule();
    }

    static ILuaWaitHost Host(LuaStack s) => s.State.WaitHost ?? throw new InvalidOperationException("no coroutine host");

    [UnmanagedCallersOnly]
    static int StartRoutine(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var f = s.CheckLuaFunction(1) ?? throw new LuaArgumentException("function expected, got nil");
            var co = new LuaCoroutine(f);
            f.Dispose();
            if (s.ArgCount >= 2) co.Resume(s.ToVariant(2));
            else co.Resume();
            s.PushObject(co);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int StopRoutine(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var co = s.CheckObject<LuaCoroutine>(1);
            if (co is null || co.Status == LuaCoroutineStatus.Dead) return 0;
            Host(s).Cancel(co);
            co.Stop();
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    static int Wait(nint L, nint ctx, LuaWaitKind kind, string name)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var co = LuaCoroutine.Running(s) ?? throw new InvalidOperationException(name + " must run inside a coroutine made by StartRoutine");
            float seconds = kind == LuaWaitKind.Seconds ? (float)s.CheckNumber(1) : 0;
            Host(s).Schedule(co, kind, seconds);
            return s.Yield(0);
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly] static int WaitSeconds(nint L, nint ctx) => Wait(L, ctx, LuaWaitKind.Seconds, "Wait.Seconds");
    [UnmanagedCallersOnly] static int WaitFixedUpdate(nint L, nint ctx) => Wait(L, ctx, LuaWaitKind.FixedUpdate, "Wait.FixedUpdate");
    [UnmanagedCallersOnly] static int WaitEndOfFrame(nint L, nint ctx) => Wait(L, ctx, LuaWaitKind.EndOfFrame, "Wait.EndOfFrame");
    [UnmanagedCallersOnly] static int Yield(nint L, nint ctx) => Wait(L, ctx, LuaWaitKind.NextFrame, "Yield");
}
