using System.Runtime.InteropServices;
using Game;
using Kiln.GameServer;
using KilnEngine;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Game.Tests.host.net;

/// <summary>One local game server for the tests of a class.</summary>
public sealed class GameServerFixture : IDisposable
{
    public readonly GameServerHost Server = GameServerHost.Start();
    public void Dispose() => Server.Stop();
}

/// <summary>
/// Script handlers for the network manager: real Lua functions that report each call to C#
/// through one declared function, probe(tag, ...), so a test can look at (and act inside) every call.
/// </summary>
public static unsafe class NetScript
{
    /// <summary>Called for every probe: the tag and the numbers or booleans after it.</summary>
    public static Action<string, object?[]>? Probe;

    const string Handlers = """
        function onConnect(suc, handle, id) probe("connect", suc, handle, id) end
        function onDisconnect(id) probe("disconnect", id) end
        function onRecv(cmd, id) probe("recv", cmd, id) end
        -- As a careful script would: a failed read is caught in the script.
        function onRecvGuarded(cmd, id) pcall(probe, "recv", cmd, id) end
        """;

    /// <summary>Declares probe and the handlers in a state.</summary>
    public static LuaState Install(LuaState st)
    {
        st.BeginModule(null);
        st.RegFunction("probe", &ProbeFn);
        st.EndModule();
        st.DoString(Handlers, "handlers");
        return st;
    }

    [UnmanagedCallersOnly]
    static int ProbeFn(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            string tag = s.CheckString(1) ?? "";
            int n = lua_gettop(L);
            var args = new object?[n - 1];
            for (int i = 2; i <= n; i++) args[i - 2] = s.ToVariant(i);
            Probe?.Invoke(tag, args);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

/// <summary>A Lua host and a network manager in a fresh world, wired to the script handlers, against the local server.</summary>
public abstract class NetTest : GameTest, IClassFixture<GameServerFixture>
{
    protected readonly GameServerHost Server;
    protected readonly LuaManager Host;
    protected readonly LuaState Lua;
    protected readonly NetworkManager Mgr;
    protected readonly MsgHandler Mh;
    /// <summary>Every handler call as "tag arg arg ..." with the frame it ran in.</summary>
    protected readonly List<(string Call, int Frame)> Journal = new();
    /// <summary>Runs inside each handler call, after it is journalled.</summary>
    protected Action<string, object?[]>? Inside;
    readonly string? savedPin;

    /// <summary>With a script folder, the host's scripts require their modules from it.</summary>
    protected NetTest(GameServerFixture fixture, string? scriptFolder = null)
    {
        Server = fixture.Server;
        savedPin = KilnEngine.WebSocket.DefaultCertificatePin;
        KilnEngine.WebSocket.DefaultCertificatePin = Server.CertificatePin;
        MsgHandler.ResetForTests();
        Mh = MsgHandler.getInstance();
        LuaManager.ScriptFolder = scriptFolder;
        Host = new GameObject("LuaManager").AddComponent<LuaManager>();
        LuaManager.ScriptFolder = null;
        Lua = NetScript.Install(Host.LuaState!);
        NetScript.Probe = (tag, args) =>
        {
            Journal.Add((string.Join(' ', args.Select(Text).Prepend(tag)), Time.FrameCount));
            Inside?.Invoke(tag, args);
        };
        Mgr = new GameObject("NetworkManager").AddComponent<NetworkManager>();
        Mgr.setConnectHandler(Lua.GetFunction("onConnect"));
        Mgr.setDisconnectHandler(Lua.GetFunction("onDisconnect"));
        Mgr.setRecvHandler(Lua.GetFunction("onRecv"));
    }

    static string Text(object? v) => v switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "nil",
        _ => v.ToString() ?? "",
    };

    protected IEnumerable<string> Calls => Journal.Select(j => j.Call);

    protected uint Connect() => Mgr.connectAsyn("127.0.0.1", Server.Port, 3000);

    protected uint ConnectOpen()
    {
        uint id = Connect();
        Until(() => Calls.Contains($"connect true {id} {id}"));
        return id;
    }

    /// <summary>Steps frames until the condition holds; the bound only guards against a hung socket.</summary>
    protected static void Until(Func<bool> condition, int seconds = 20) => StepUntil(condition, 0.016f, frames: 0, seconds: seconds);

    /// <summary>Sends the message built in the handler and steps until its answer with the given command is received.</summary>
    protected void SendAndAwait(uint id, ushort answer)
    {
        int before = Calls.Count(c => c.StartsWith($"recv {answer} "));
        Assert.True(Mh.Send(id));
        Until(() => Calls.Count(c => c.StartsWith($"recv {answer} ")) > before);
    }

    protected void Build(ushort msgType, Action<MsgHandler> body)
    {
        Mh.SetSendMsgType(msgType);
        Mh.WriteBegin();
        body(Mh);
    }

    public override void Dispose()
    {
        NetScript.Probe = null;
        if (Mgr.IsAlive()) EngineObject.DestroyNow(Mgr.GameObject);
        if (Host.IsAlive()) EngineObject.DestroyNow(Host.GameObject);
        KilnEngine.WebSocket.DefaultCertificatePin = savedPin;
        base.Dispose();
    }
}
