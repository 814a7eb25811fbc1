using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>A reference to a script table: raw field access and protected calls of its functions.</summary>
public sealed class LuaTable : LuaRef
{
    public LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw t[key] converted to T.</summary>
    public T? RawGet<T>(string key)
    {
        var s = Begin();
        s.RawGetField(-1, key);
        try { return s.To<T>(-1); }
        finally { lua_settop(State.L, -3); }
    }

    /// <summary>Raw t[index] converted to T.</summary>
    public T? RawGet<T>(int index)
    {
        var s = Begin();
        lua_rawgeti(State.L, -1, index);
        try { return s.To<T>(-1); }
        finally { lua_settop(State.L, -3); }
    }

    /// <summary>Raw t[key] = value.</summary>
    public void RawSet<T>(string key, T value)
    {
        var s = Begin();
        s.PushString(key);
        s.Push(value);
        lua_rawset(State.L, -3);
        lua_settop(State.L, -2);
    }

    /// <summary>Raw t[index] = value.</summary>
    public void RawSet<T>(int index, T value)
    {
        var s = Begin();
        s.Push(value);
        lua_rawseti(State.L, -2, index);
        lua_settop(State.L, -2);
    }

    /// <summary>Length of the array part.</summary>
    public int Length
    {
        get
        {
            Begin();
            int n = (int)lua_objlen(State.L, -1);
            lua_settop(State.L, -2);
            return n;
        }
    }

    /// <summary>The field as a function reference (raw), or null.</summary>
    public LuaFunction? RawGetFunction(string key)
    {
        var s = Begin();
        s.RawGetField(-1, key);
        if (lua_type(State.L, -1) != LUA_TFUNCTION) { lua_settop(State.L, -3); return null; }
        var f = new LuaFunction(State, luaL_ref(State.L, LUA_REGISTRYINDEX));
        lua_settop(State.L, -2);
        return f;
    }

    LuaStack Begin()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable));
        lua_rawgeti(State.L, LUA_REGISTRYINDEX, Reference);
        return State.Stack;
    }

    // Field calls look the name up with t[name] inside the protected call: script classes find
    // their methods through __index, and a failing __index must not raise outside a pcall.
    int BeginFieldCall(string name)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable));
        var L = State.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.fieldCallRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        State.Stack.PushString(name);
        return top;
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call(string name)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack;
        State.PCall(2, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call<T1>(string name, T1 a1)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1);
        State.PCall(3, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2);
        State.PCall(4, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3);
        State.PCall(5, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        State.PCall(6, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self); results are dropped.</summary>
    public void Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4); s.Push(a5);
        State.PCall(7, 0, top);
        lua_settop(State.L, top);
    }

    /// <summary>Calls t[name] (no implicit self) and returns its first result as R.</summary>
    public R? Invoke<R>(string name)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack;
        State.PCall(2, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls t[name] (no implicit self) and returns its first result as R.</summary>
    public R? Invoke<T1, R>(string name, T1 a1)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1);
        State.PCall(3, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls t[name] (no implicit self) and returns its first result as R.</summary>
    public R? Invoke<T1, T2, R>(string name, T1 a1, T2 a2)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2);
        State.PCall(4, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls t[name] (no implicit self) and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, R>(string name, T1 a1, T2 a2, T3 a3)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3);
        State.PCall(5, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }

    /// <summary>Calls t[name] (no implicit self) and returns its first result as R.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = BeginFieldCall(name);
        var s = State.Stack; s.Push(a1); s.Push(a2); s.Push(a3); s.Push(a4);
        State.PCall(6, 1, top);
        try { return s.To<R>(-1); }
        finally { lua_settop(State.L, top); }
    }
}
