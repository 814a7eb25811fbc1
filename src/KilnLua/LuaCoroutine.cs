using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>Where a coroutine stands.</summary>
public enum LuaCoroutineStatus { NotStarted, Suspended, Running, Dead }

/// <summary>A resumable script function: a Lua thread running a function, resumed from C#.</summary>
/// <remarks>
/// Resume runs the thread until it yields or ends. A script error ends the thread and throws
/// <see cref="LuaException"/> with the message and the thread's traceback. A C# function
/// running inside the thread can suspend it with <see cref="LuaStack.Yield"/>.
/// </remarks>
public sealed class LuaCoroutine : LuaRef
{
    /// <summary>The thread's own state pointer.</summary>
    public nint Thread { get; private set; }
    public LuaCoroutineStatus Status { get; private set; } = LuaCoroutineStatus.NotStarted;

    /// <summary>Anything the host wants to keep with the coroutine (e.g. its wait).</summary>
    public object? Tag { get; set; }

    public LuaCoroutine(LuaFunction function) : this(function.State, Create(function)) { }

    LuaCoroutine(LuaState state, (nint thread, int reference) t) : base(state, t.reference)
    {
        Thread = t.thread;
        state.coroutines[t.thread] = this;
    }

    static (nint, int) Create(LuaFunction function)
    {
        var st = function.State;
        if (!function.IsAlive) throw new ObjectDisposedException(nameof(LuaFunction));
        var L = st.L;
        nint co = lua_newthread(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function.Reference);
        lua_xmove(L, co, 1);
        return (co, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The coroutine's stack (holds the yielded values after a yield).</summary>
    public LuaStack Stack => new(Thread, State);

    /// <summary>The coroutine that a C# function runs in, if it was made by this layer.</summary>
    public static LuaCoroutine? Running(LuaStack stack) =>
        stack.State.coroutines.TryGetValue(stack.L, out var co) ? co : null;

    /// <summary>Resumes with no values; true while the coroutine is suspended afterwards, false when it ended.</summary>
    public bool Resume() => ResumeWith(0);

    /// <summary>Resumes with one value passed to the yield (or as the first argument).</summary>
    public bool Resume<T1>(T1 a1)
    {
        PrepareResume();
        Stack.Push(a1);
        return ResumeWith(1);
    }

    /// <summary>Resumes with two values.</summary>
    public bool Resume<T1, T2>(T1 a1, T2 a2)
    {
        PrepareResume();
        var s = Stack;
        s.Push(a1);
        s.Push(a2);
        return ResumeWith(2);
    }

    void PrepareResume()
    {
        if (Status == LuaCoroutineStatus.Dead || !IsAlive) throw new InvalidOperationException("cannot resume a dead coroutine");
        if (Status == LuaCoroutineStatus.Running) throw new InvalidOperationException("cannot resume a running coroutine");
        // Drop what the last yield left behind (the function stays for the first resume).
        if (Status == LuaCoroutineStatus.Suspended) lua_settop(Thread, 0);
    }

    bool ResumeWith(int nargs)
    {
        if (nargs == 0) PrepareResume();
        Status = LuaCoroutineStatus.Running;
        int rc = kiln_resume(Thread, nargs);
        if (rc == LUA_YIELD)
        {
            Status = LuaCoroutineStatus.Suspended;
            return true;
        }
        Status = LuaCoroutineStatus.Dead;
        State.coroutines.Remove(Thread);
        if (rc == LUA_OK) return false;
        var msg = Stack.ToStringValue(-1) ?? "error object is not a string";
        unsafe
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(msg + "\0");
            fixed (byte* p = bytes) luaL_traceback(State.L, Thread, p, 0);
        }
        var full = State.Stack.ToStringValue(-1) ?? msg;
        lua_settop(State.L, -2);
        lua_settop(Thread, 0);
        throw new LuaException(full);
    }

    /// <summary>Marks the coroutine dead without running it further; drops its reference.</summary>
    public void Stop()
    {
        if (Status == LuaCoroutineStatus.Running) throw new InvalidOperationException("a coroutine cannot stop itself while running");
        Status = LuaCoroutineStatus.Dead;
        if (State.IsAlive) State.coroutines.Remove(Thread);
        Dispose();
    }
}
