using System.Runtime.CompilerServices;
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    // The typed calls below push only the function. At the base of the main stack (no call into
    // Lua made from C# is running) the traceback handler is the stack's own first slot; inside such
    // a call it is put under the function for the call and taken out after it, so either way the
    // results sit right above the caller's top. Reading the handler from the registry on every
    // call was a tenth of a call's cost.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    LuaStack Begin()
    {
        if (!IsAlive) ThrowDead();
        var L = State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return new LuaStack(L, State);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Run(int nargs, int nresults)
    {
        var st = State;
        if (st.mainCalls != 0) { RunNested(nargs, nresults); return; }
        int rc = st.CountedPCall(nargs, nresults, LuaState.HandlerSlot);
        if (rc != LUA_OK) st.ThrowErrorAbove(rc, 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void RunNested(int nargs, int nresults)
    {
        var st = State;
        var L = st.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.tracebackRef);
        lua_insert(L, -(nargs + 2));
        int rc = st.CountedPCall(nargs, nresults, -(nargs + 2));
        if (rc != LUA_OK) st.ThrowErrorAbove(rc, 1);
        lua_remove(L, -(nresults + 1));
    }

    // The first result as R, with the result dropped. A number is read outside any try region,
    // because the JIT does not inline native calls made inside one; other kinds convert under
    // try/finally, so a failed conversion still restores the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static R? Result<R>(LuaStack s)
    {
        if (typeof(R) == typeof(double))
        {
            // lua_tonumber gives 0 for what is no number, so only a 0 needs its kind looked at.
            double d = lua_tonumber(s.L, -1);
            if (d == 0 && lua_isnumber(s.L, -1) == 0) return ConvertResult<R>(s);
            lua_settop(s.L, -2);
            return Unsafe.As<double, R>(ref d);
        }
        return ConvertResult<R>(s);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static R? ConvertResult<R>(LuaStack s)
    {
        try { return s.To<R>(-1); }
        finally { lua_settop(s.L, -2); }
    }

    static void ThrowDead() => throw new ObjectDisposedException(nameof(LuaFunction));

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call()
    {
        Begin();
        Run(0, 0);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1>(T1 a1)
    {
        var s = Begin(); s.Push(a1);
        Run(1, 0);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = Begin(); s.Push(a1); s.Push(a2);
        Run(2, 0);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = Begin(); s.Push(a1); s.Push(a2); s.Push(a3);
        Run(3, 0);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = Begin(); s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        Run(4, 0);
    }

    /// <summary>Calls the function; results are dropped.</summary>
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = Begin(); s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4); s.Push(a5);
        Run(5, 0);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<R>()
    {
        var s = Begin();
        Run(0, 1);
        return Result<R>(s);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, R>(T1 a1)
    {
        var s = Begin(); s.Push(a1);
        Run(1, 1);
        return Result<R>(s);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        var s = Begin(); s.Push(a1); s.Push(a2);
        Run(2, 1);
        return Result<R>(s);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        var s = Begin(); s.Push(a1); s.Push(a2); s.Push(a3);
        Run(3, 1);
        return Result<R>(s);
    }

    /// <summary>Calls the function and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = Begin(); s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        Run(4, 1);
        return Result<R>(s);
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
