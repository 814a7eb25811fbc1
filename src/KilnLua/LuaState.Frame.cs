using System.Runtime.InteropServices;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

// What the binding frame needs beyond declaration: the preload section with its pre-modules (types
// declared on first require), the indexer proxy and the event objects of the += / -= emulation.
public sealed unsafe partial class LuaState
{
    int bindThisRef;
    bool preloadOpen;

    // --- preload section ---------------------------------------------------------------------

    /// <summary>Opens package.preload for <see cref="AddPreload"/>; the declaration pass must have closed every module.</summary>
    public void BeginPreloadSection()
    {
        ThrowIfClosed();
        if (preloadOpen) throw new InvalidOperationException("the preload section is already open");
        var s = Stack;
        s.PushString("package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); throw new InvalidOperationException("no package library"); }
        s.PushString("preload");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); throw new InvalidOperationException("no package.preload table"); }
        preloadOpen = true;
    }

    /// <summary>package.preload[key] = opener: the first <c>require(key)</c> runs it, later ones get its cached result.</summary>
    public void AddPreload(string key, delegate* unmanaged<nint, nint, int> opener)
    {
        if (!preloadOpen) throw new InvalidOperationException("no open preload section");
        var s = Stack;
        s.PushString(key);
        kiln_pushfunction(L, opener, Context);
        lua_rawset(L, -3);
        Declarations?.Preload(key);
    }

    /// <summary>Closes the preload section.</summary>
    public void EndPreloadSection()
    {
        if (!preloadOpen) throw new InvalidOperationException("no open preload section");
        lua_settop(L, -2);
        preloadOpen = false;
    }

    /// <summary>Opens a module table from the globals for a lazily declared type (inside a preload opener).</summary>
    public void BeginPreModule(string name)
    {
        ThrowIfClosed();
        if (openDepth != 0) throw new InvalidOperationException("a pre-module opens only outside every other declaration");
        BeginModule(name);
    }

    /// <summary>Closes the pre-module and pushes the class table of <paramref name="type"/> onto the stack of <paramref name="l"/>.</summary>
    public void EndPreModule(nint l, Type type)
    {
        EndModule();
        if (!classRefs.TryGetValue(type, out int r)) throw new InvalidOperationException(TypeName(type) + " was not declared");
        // The registry is shared by all threads of the state, so this works from a coroutine too.
        lua_rawgeti(l, LUA_REGISTRYINDEX, r);
    }

    /// <summary>The body of a preload opener: declares the type into its module and leaves its class table on <paramref name="l"/>.</summary>
    /// <remarks>Declarations run on the main thread's stack; a coroutine that requires the type gets the table on its own.</remarks>
    public void OpenPreloaded(nint l, string module, delegate*<LuaState, void> register, Type type)
    {
        int top = lua_gettop(L);
        try
        {
            BeginPreModule(module);
            register(this);
        }
        catch
        {
            // Leave the main stack and the declaration depth as they were.
            lua_settop(L, top);
            openDepth = 0;
            Declarations?.CloseAll();
            throw;
        }
        EndPreModule(l, type);
    }

    // --- indexer proxy -----------------------------------------------------------------------

    /// <summary>Pushes the proxy scripts index as <c>obj.this[key]</c>: reads call <paramref name="get"/>(obj, key), writes <paramref name="set"/>(obj, key, value) (null: read-only).</summary>
    internal void PushIndexer(nint l, int objIdx, delegate* unmanaged<nint, nint, int> get, delegate* unmanaged<nint, nint, int> set)
    {
        if (bindThisRef == 0) LoadFrameLibrary();
        if (objIdx < 0 && objIdx > LUA_REGISTRYINDEX) objIdx = lua_gettop(l) + objIdx + 1;
        lua_rawgeti(l, LUA_REGISTRYINDEX, bindThisRef);
        lua_pushvalue(l, objIdx);
        kiln_pushfunction(l, get, Context);
        if (set != null) kiln_pushfunction(l, set, Context);
        else lua_pushnil(l);
        // bindthis only builds tables; an error here can only be out of memory, caught by pcall.
        if (lua_pcall(l, 3, 1, 0) != LUA_OK)
        {
            var msg = new LuaStack(l, this).ToStringValue(-1) ?? "indexer proxy failed";
            lua_settop(l, -2);
            throw new LuaException(msg);
        }
    }

    void LoadFrameLibrary()
    {
        int top = lua_gettop(L);
        LoadChunk(ReadResource("frame"), "=kilnlua.frame");
        PCallTop(0, 1);
        bindThisRef = RefField(-1, "bindthis");
        lua_settop(L, top);
    }
}

/// <summary>What a script did with an event object: nothing yet, <c>ev + f</c> or <c>ev - f</c>.</summary>
public enum LuaEventOp { None, Add, Remove }

/// <summary>The value of an event member in scripts: reading the event gives a fresh one; <c>+</c> / <c>-</c> with a function record the callback to add or remove when it is assigned back.</summary>
public sealed class LuaEventObject
{
    public LuaEventObject(Type callbackType) => CallbackType = callbackType;

    /// <summary>The event's callback type.</summary>
    public Type CallbackType { get; }
    public LuaEventOp Op { get; private set; }
    /// <summary>The callback made from the script function for <see cref="Op"/>.</summary>
    public Delegate? Callback { get; private set; }

    internal void Record(LuaEventOp op, Delegate? callback)
    {
        Op = op;
        Callback = callback;
    }

    public override string ToString() => "event " + LuaState.TypeName(CallbackType);

    internal static unsafe void Declare(LuaState st)
    {
        st.BeginModule("System");
        st.BeginClass(typeof(LuaEventObject), typeof(object), "EventObject");
        st.RegFunction("__add", &AddOp);
        st.RegFunction("__sub", &RemoveOp);
        st.EndClass();
        st.EndModule();
    }

    [UnmanagedCallersOnly] static int AddOp(nint L, nint ctx) => Operate(L, ctx, LuaEventOp.Add);
    [UnmanagedCallersOnly] static int RemoveOp(nint L, nint ctx) => Operate(L, ctx, LuaEventOp.Remove);

    static int Operate(nint L, nint ctx, LuaEventOp op)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var ev = s.ToObject(1) as LuaEventObject ?? throw new LuaArgumentException("event object expected, got " + s.TypeName(1));
            ev.Record(op, s.CheckDelegate(2, ev.CallbackType));
            s.PushValue(1);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

public readonly unsafe partial struct LuaStack
{
    /// <summary>Pushes the indexer proxy of the object at <paramref name="objIdx"/> (see <c>this</c> in the binding frame).</summary>
    public void PushIndexer(int objIdx, delegate* unmanaged<nint, nint, int> get, delegate* unmanaged<nint, nint, int> set) =>
        State.PushIndexer(L, objIdx, get, set);

    /// <summary>Pushes a fresh event object for an event member of that callback type.</summary>
    public void PushEvent(Type callbackType) => PushObject(new LuaEventObject(callbackType));
}
