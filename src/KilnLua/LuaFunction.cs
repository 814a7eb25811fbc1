using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>A reference to a script function with protected calls (a script error throws <see cref="LuaException"/> with message and traceback).</summary>
/// <remarks>
/// The low-level sequence, for callers that push their own arguments:
/// <code>int top = f.BeginPCall(); var s = f.State.Stack; s.Push(x); f.PCall(1, 1, top); var r = s.To&lt;int&gt;(-1); f.EndPCall(top);</code>
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    public LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Pushes the traceback handler and the function on the main stack; returns the stack top to restore.</summary>
    public int BeginPCall()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction));
        var L = State.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>Calls with the <paramref name="nargs"/> values pushed since <see cref="BeginPCall"/>; on error restores the stack and throws.</summary>
    public void PCall(int nargs, int nresults, int top) => State.PCall(nargs, nresults, top);

    /// <summary>Drops results and handler.</summary>
    public void EndPCall(int top) => lua_settop(State.L, top);

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call()
    {
        int top = BeginPCall();
        var s = State.Stack;
        State.PCall(0, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1>(T1 a1)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1);
        State.PCall(1, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2);
        State.PCall(2, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3);
        State.PCall(3, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        State.PCall(4, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4); s.Push(a5);
        State.PCall(5, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<R>()
    {
        int top = BeginPCall();
        var s = State.Stack;
        State.PCall(0, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, R>(T1 a1)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1);
        State.PCall(1, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2);
        State.PCall(2, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3);
        State.PCall(3, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = BeginPCall();
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        State.PCall(4, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls with boxed arguments and returns every result converted by its Lua kind.</summary>
    public object?[] CallVariant(params object?[] args)
    {
        int top = BeginPCall();
        var s = State.Stack;
        s.EnsureStack(args.Length + 2);
        foreach (var a in args) s.PushVariant(a);
        State.PCall(args.Length, LUA_MULTRET, top);
        int n = lua_gettop(State.L) - top - 1;
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = s.ToVariant(top + 2 + i);
        lua_settop(State.L, top);
        return r;
    }
}
