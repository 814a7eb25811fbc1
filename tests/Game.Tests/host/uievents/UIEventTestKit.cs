using System.Runtime.InteropServices;
using Game;
using Game.Tests.host.lua;
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.uievents;

/// <summary>
/// A Lua host whose four routers report (router, data, values...) through probe, a receiver
/// component with the script class "Screen", and the receiver record declared to scripts so that
/// a router can reach the receiving function the way the game's routers do.
/// </summary>
public abstract unsafe class UIEventTest : LuaHostTest
{
    protected readonly LuaMonoBehaviour Receiver;

    const string Routers = """
        function _UI_EVENT_ROUTER(data, ...) probe("router0", data, ...) end
        function _UI_EVENT_ROUTER_ONE_PARAM(data, ...) probe("router1", data, ...) end
        function _UI_EVENT_ROUTER_TWO_PARAM(data, ...) probe("router2", data, ...) end
        function _UI_EVENT_ROUTER_THREE_PARAM(data, ...) probe("router3", data, ...) end
        classes.Screen = { Extra = function(self) return { from = "Extra" } end }
        """;

    protected UIEventTest()
    {
        new HeadlessDisplay().Open(800, 600, "test");
        Lua.BeginModule(null);
        Lua.BeginModule("Game");
        Lua.BeginClass(typeof(LuaUIEvent.Data), typeof(object));
        Lua.RegVar("ReceiverTable", &GetReceiverTable, null);
        Lua.RegVar("ReceiverFunc", &GetReceiverFunc, null);
        Lua.EndClass();
        Lua.EndModule();
        Lua.EndModule();
        Lua.DoString(Routers, "routers");
        Receiver = Mono("Screen", 0, out var go, "screen");
        go.SetActive(true);
    }

    /// <summary>An element with an event kind aimed at the receiver's function, and parameter components after it.</summary>
    protected T Element<T>(string func = "OnClick", params ILuaUIEventParamSpec[] parameters) where T : LuaUIEvent =>
        (T)Element(typeof(T), func, parameters);

    protected LuaUIEvent Element(Type kind, string func, params ILuaUIEventParamSpec[] parameters)
    {
        var go = new GameObject("element");
        go.SetActive(false);
        var e = (LuaUIEvent)go.AddComponent(kind);
        e.onEventData.luaBehaviour = Receiver;
        e.onEventData.funcName = func;
        foreach (var p in parameters) p.AddTo(go);
        go.SetActive(true);
        return e;
    }

    /// <summary>The only router call so far: its router number, the record and the values after it.</summary>
    protected static (int router, LuaUIEvent.Data data, object?[] values) RouterCall()
    {
        var call = Probes.Single(p => p.tag.StartsWith("router", StringComparison.Ordinal));
        return (call.tag[^1] - '0', (LuaUIEvent.Data)call.args[0]!, call.args[1..]);
    }

    protected static int RouterCalls => Probes.Count(p => p.tag.StartsWith("router", StringComparison.Ordinal));

    [UnmanagedCallersOnly]
    static int GetReceiverTable(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushRef(((LuaUIEvent.Data)s.ToObject(1)!).ReceiverTable); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int GetReceiverFunc(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(((LuaUIEvent.Data)s.ToObject(1)!).ReceiverFunc); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }
}

/// <summary>How a test names a parameter component to add.</summary>
public abstract record ILuaUIEventParamSpec
{
    public abstract void AddTo(GameObject go);
}

public sealed record Str(string Value) : ILuaUIEventParamSpec
{
    public override void AddTo(GameObject go) => go.AddComponent<LuaUIEventParamString>().value = Value;
}

public sealed record ToggleValue : ILuaUIEventParamSpec
{
    public override void AddTo(GameObject go)
    {
        if (go.GetComponent<Toggle>() == null) go.AddComponent<Toggle>();
        go.AddComponent<LuaUIEventParamToggleValue>();
    }
}

public sealed record ScriptValue(LuaMonoBehaviour Behaviour, string Func) : ILuaUIEventParamSpec
{
    public override void AddTo(GameObject go)
    {
        var p = go.AddComponent<LuaUIEventParamLuaDel>();
        p.paramBehaviour = Behaviour;
        p.paramFuncName = Func;
    }
}
