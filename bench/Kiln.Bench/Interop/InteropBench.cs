using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KilnLua;
using KilnLua.Native;
using static KilnLua.Native.LuaApi;

namespace Kiln.Bench;

/// <summary>The cost of crossing between Lua and C#: calls each way, object pushes, next to NLua and a plain C function.</summary>
public static unsafe class InteropBench
{
    // Calls per round: many short rounds, so that a busy spell of the shared machine spoils few of them.
    const int Calls = 1_000_000;
    const int PCalls = 1_000_000;

    public static void Run()
    {
        if (Environment.GetEnvironmentVariable(NLuaOnly) == "1")
        {
            NLuaBench.Run(Calls / 2, PCalls / 2);
            return;
        }
        using var st = new LuaState();
        var s = st.Stack;
        s.PushRawFunction(&RawAdd); SetGlobal(st, "rawAdd");
        s.PushFunction(&CheckedAdd); SetGlobal(st, "checkedAdd");
        s.PushFunction(&SentinelAdd); SetGlobal(st, "sentinelAdd");
        s.PushRawFunction(NativeAdd()); SetGlobal(st, "nativeAdd");
        st.DoString("""
            -- the error boundary done in Lua: the C# function returns (nil, message) on failure
            local raw = sentinelAdd
            function luaCheckedAdd(a, b)
              local r, e = raw(a, b)
              if e ~= nil then error(e, 2) end
              return r
            end
            function add(a, b) return a + b end
            """, "bench");

        LuaLoops(st, ("raw-call", "rawAdd"), ("checked-call", "checkedAdd"), ("luacheck-call", "luaCheckedAdd"), ("native-call", "nativeAdd"));

        using var add = st.GetFunction("add")!;
        int addRef = add.Reference;
        nint L = st.L;
        var known = new object();
        s.PushObject(known); SetGlobal(st, "known"); // held by the script, so the handle stays alive
        CSharpLoops(PCalls,
            ("pcall", () =>
            {
                double x = 0;
                for (int i = 0; i < PCalls; i++) x = add.Invoke<double, double, double>(i, x);
                return x;
            }),
            ("raw-pcall", () =>
            {
                double x = 0;
                for (int i = 0; i < PCalls; i++)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, addRef);
                    lua_pushnumber(L, i);
                    lua_pushnumber(L, x);
                    lua_pcall(L, 2, 1, 0);
                    x = lua_tonumber(L, -1);
                    lua_settop(L, -2);
                }
                return x;
            }),
            ("push-object", () =>
            {
                for (int i = 0; i < PCalls; i++)
                {
                    s.PushObject(known);
                    lua_settop(L, -2);
                }
                return 0;
            }));

        RequireCases();
        AllocationCases();
        NLuaCases();
    }

    // Scripts that make short-lived tables and strings, on a state of the layer's heap (every byte
    // counted against a ceiling, as the host has it) and on one with LuaJIT's own allocator: the
    // same libraries, loop and protected call, so the difference is the counting.
    const int Allocations = 1_000_000;

    const string ChurnSource = """
        return function(n)
          local s, keep = 0, {}
          for i = 1, n do
            local t = { x = i, y = i, z = i, name = "k" .. i }
            keep[i % 1024 + 1] = t
            s = s + t.x
          end
          return s
        end
        """;

    static void AllocationCases()
    {
        nint heap = kiln_newstate(), bare = luaL_newstate();
        kiln_openlibs(heap);
        kiln_openlibs(bare);
        kiln_setlimit(heap, 1u << 30);
        var source = System.Text.Encoding.UTF8.GetBytes(ChurnSource);
        var name = "=churn\0"u8.ToArray();
        int Load(nint L)
        {
            fixed (byte* p = source)
            fixed (byte* n = name)
                luaL_loadbuffer(L, p, (nuint)source.Length, n);
            kiln_pcall(L, 0, 1, 0);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        double Run(nint L, int f)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, f);
            lua_pushnumber(L, Allocations);
            kiln_pcall(L, 1, 1, 0);
            double x = lua_tonumber(L, -1);
            lua_settop(L, top);
            return x;
        }
        int counted = Load(heap), own = Load(bare);
        double a = Run(heap, counted), b = Run(bare, own);
        if (a != b) throw new InvalidOperationException($"table-churn gives {a}, table-churn-luajit {b}");
        CSharpLoops(Allocations, ("table-churn", () => Run(heap, counted)), ("table-churn-luajit", () => Run(bare, own)));
        kiln_close(heap);
        lua_close(bare);
    }

    // A text module through require as the host loads scripts: require, the host's script reader,
    // compiling the text and running it. Modules differ, as the game's do, and each op loads one
    // afresh. The baseline compiles and runs the same bytes straight from C#.
    const int Modules = 64, Requires = 2_000;

    static void RequireCases()
    {
        using var st = new LuaState();
        var reader = new ModuleReader();
        for (int i = 0; i < Modules; i++) reader.Sources["bench/module" + i] = System.Text.Encoding.UTF8.GetBytes(ModuleSource(i));
        st.Files = reader;
        st.DoString("""
            local require, loaded = require, package.loaded
            local names = {}
            for i = 0, 63 do names[i + 1] = "bench.module" .. i end
            function requireLoop(n)
              local x = 0
              for i = 1, n do
                local name = names[i % 64 + 1]
                loaded[name] = nil
                x = x + require(name).value
              end
              return x
            end
            """, "bench");
        using var loop = st.GetFunction("requireLoop")!;
        nint L = st.L;
        var sources = Enumerable.Range(0, Modules).Select(i => reader.Sources["bench/module" + i]).ToArray();
        var names = Enumerable.Range(0, Modules).Select(i => System.Text.Encoding.UTF8.GetBytes("@bench/module" + i + "\0")).ToArray();
        var value = System.Text.Encoding.UTF8.GetBytes("value");
        double Raw()
        {
            double x = 0;
            for (int i = 1; i <= Requires; i++)
            {
                int m = i % Modules;
                fixed (byte* p = sources[m])
                fixed (byte* n = names[m])
                    luaL_loadbuffer(L, p, (nuint)sources[m].Length, n);
                lua_pcall(L, 0, 1, 0);
                fixed (byte* v = value) lua_pushlstring(L, v, (nuint)value.Length);
                lua_rawget(L, -2);
                x += lua_tonumber(L, -1);
                lua_settop(L, -3);
            }
            return x;
        }
        double ViaRequire() => loop.Invoke<int, double>(Requires);
        double a = Raw(), b = ViaRequire();
        if (a != b) throw new InvalidOperationException($"require-text gives {b}, load-text {a}");
        CSharpLoops(Requires, ("require-text", ViaRequire), ("load-text", Raw));
    }

    static string ModuleSource(int i) => $$"""
        -- module {{i}}
        local M = { value = {{i}}, name = "module{{i}}", tags = { "t{{i}}a", "t{{i}}b", "t{{i}}c" } }
        M.__index = M
        local sqrt, format = math.sqrt, string.format

        function M.new(x, y)
          return setmetatable({ x = x or 0, y = y or {{i}} }, M)
        end

        function M:length()
          return sqrt(self.x * self.x + self.y * self.y)
        end

        function M:scaled(k)
          return M.new(self.x * k, self.y * k)
        end

        function M:describe()
          return format("%s(%d, %d) #%d", self.name, self.x, self.y, {{i}})
        end

        local handlers = {}
        for n = 1, #M.tags do
          handlers[M.tags[n]] = function(self, v) self[M.tags[n]] = v + n end
        end

        function M:on(tag, v)
          local h = handlers[tag]
          if h == nil then error("no handler for " .. tostring(tag), 2) end
          h(self, v)
        end

        return M
        """;

    sealed class ModuleReader : LuaFileUtils
    {
        public readonly Dictionary<string, byte[]> Sources = new();
        public override byte[]? ReadFile(string fileName) => Sources.GetValueOrDefault(fileName);
    }

    static void SetGlobal(LuaState st, string name)
    {
        var s = st.Stack;
        s.PushString(name);
        s.Insert(-2);
        lua_rawset(st.L, LUA_GLOBALSINDEX);
    }

    // The median of several timed rounds, after untimed ones that carry the C# functions' tier-up:
    // the machine is shared and noisy.
    const int Rounds = 25;

    // Each case is a Lua loop of Calls calls. Every case gets a driver loop compiled on its own:
    // LuaJIT specialises a loop's trace on the function it calls, so cases sharing one loop
    // slowed each other down by their order.
    static void LuaLoops(LuaState st, params (string name, string fn)[] cases)
    {
        var loops = cases.Select(c => st.DoString<LuaFunction>(LoopSource, "loop-" + c.name)!).ToArray();
        var fns = cases.Select(c => st.GetFunction(c.fn)!).ToArray();
        var s = st.Stack;
        Measure.MedianOfRounds(Rounds, Calls, cases.Select((c, i) => (c.name, (Action)(() =>
        {
            var loop = loops[i];
            int top = loop.BeginPCall(); s.PushRef(fns[i]); s.PushNumber(Calls); loop.PCall(2, 1, top); loop.EndPCall(top);
        }))).ToArray());
        foreach (var f in fns.Concat(loops)) f.Dispose();
    }

    const string LoopSource = """
        return function(f, n)
          local x = 0
          for i = 1, n do x = f(i, x) end
          return x
        end
        """;

    internal static void CSharpLoop(string name, int n, Func<double> body) => CSharpLoops(n, (name, body));

    internal static void CSharpLoops(int n, params (string name, Func<double> body)[] cases) =>
        Measure.MedianOfRounds(Rounds, n, cases.Select(c => (c.name, (Action)(() => c.body()))).ToArray());

    // raw-call: no checks at all; Lua calls it directly.
    [UnmanagedCallersOnly]
    static int RawAdd(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    // checked-call: the layer's error-safe path, as a generated binding writes it: the entry
    // holds the catch, the body runs outside the try region.
    [UnmanagedCallersOnly]
    static int CheckedAdd(nint L, nint ctx)
    {
        try { return CheckedAddBody(L, ctx); }
        catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int CheckedAddBody(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        s.CheckArgCount(2);
        s.PushNumber(s.CheckNumber(1) + s.CheckNumber(2));
        return 1;
    }

    // For the Lua-side check: same checks, the error handed back as a second result.
    [UnmanagedCallersOnly]
    static int SentinelAdd(nint L, nint ctx)
    {
        try { return CheckedAddBody(L, ctx); }
        catch (Exception e)
        {
            var s = new LuaStack(L, ctx);
            s.PushNil();
            s.PushString(e.Message);
            return 2;
        }
    }

    // native-call: the same function in C, built here with the system compiler.
    static delegate* unmanaged<nint, int> NativeAdd() => NativeCode.Function(NativeCode.Load("""
        typedef struct lua_State lua_State;
        extern double lua_tonumber(lua_State *L, int idx);
        extern void lua_pushnumber(lua_State *L, double n);
        int native_add(lua_State *L)
        {
            lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
            return 1;
        }
        """), "native_add");

    const string NLuaOnly = "KILN_BENCH_NLUA_ONLY";

    // NLua brings its own Lua 5.4 library, which exports the same lua_* names as LuaJIT; with
    // LuaJIT global in this process (preloaded) the 5.4 library's internal calls bind to LuaJIT
    // and crash. So the NLua cases run in a child process without LuaJIT.
    static void NLuaCases()
    {
        Console.Out.Flush();
        // Through the dotnet host, not this program's apphost, which names LuaJIT as needed.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(InteropBench).Assembly.Location);
        psi.ArgumentList.Add("interop");
        psi.Environment.Remove("LD_PRELOAD");
        psi.Environment[NLuaOnly] = "1";
        using var p = Process.Start(psi)!;
        Console.Write(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
    }
}
