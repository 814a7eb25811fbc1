using System.Runtime.InteropServices;
using Game;
using KilnEngine;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Game.Tests.host.lua;

/// <summary>
/// A live Lua host with test scripts: "CreateLuaMonoByTypeName" makes tables of the classes in
/// the script table `classes` (class "Probe" reports every lifecycle call), and every script call
/// of probe(tag, ...) is recorded in <see cref="Probes"/> with its arguments.
/// </summary>
public abstract unsafe class LuaHostTest : GameTest
{
    public static readonly List<(string tag, object?[] args)> Probes = new();

    protected readonly LuaManager Host;
    protected readonly LuaState Lua;

    const string Scripts = """
        classes = {}
        function CreateLuaMonoByTypeName(name, comp)
          probe("create", name, comp)
          local cls = classes[name]
          if cls == nil then return nil end
          return setmetatable({ name = name }, { __index = cls })
        end
        classes.Probe = {}
        for _, e in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "OnDestroy", "OnTriggerEnter", "OnTriggerExit" }) do
          classes.Probe[e] = function(self, other) probe(e, self, other) end
        end
        """;

    protected LuaHostTest()
    {
        Probes.Clear();
        Host = new GameObject("LuaManager").AddComponent<LuaManager>();
        Lua = Host.LuaState!;
        Lua.BeginModule(null);
        Lua.RegFunction("probe", &ProbeFn);
        Lua.EndModule();
        Lua.DoString(Scripts, "test-scripts");
    }

    /// <summary>The tags of the recorded probes, in order.</summary>
    protected static string[] Tags => Probes.Select(p => p.tag).ToArray();

    /// <summary>Tags of the lifecycle probes only (the factory's "create" left out).</summary>
    protected static string[] Events => Probes.Where(p => p.tag != "create").Select(p => p.tag).ToArray();

    /// <summary>A script-backed component on an inactive object, configured before it wakes; activate to wake.</summary>
    protected static LuaMonoBehaviour Mono(string table, int flags, out GameObject go, string name = "mono")
    {
        go = new GameObject(name);
        go.SetActive(false);
        var mono = go.AddComponent<LuaMonoBehaviour>();
        mono.tableName = table;
        mono.behaviourFlag = flags;
        return mono;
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
            Probes.Add((tag, args));
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}
