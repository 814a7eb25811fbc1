using KilnEngine;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Game.Tests.host.lua;

/// <summary>
/// Scripts tried from outside as an attacker would, each a short script in the host's own Lua state
/// (the Lua manager of a game with a script folder): binary chunks through every loading path, the
/// hidden standard functions through the frames of every wrapper, the host's code and cache folders,
/// what is absent, the memory ceiling, and finalisers that raise in the host's own allocations.
/// An attack that works sets the global "reached".
/// </summary>
public sealed class ScriptEscapeTests : GameTest
{
    readonly string userData = Directory.CreateTempSubdirectory("kiln-escape-").FullName;
    readonly string before = Application.UserDataFolder;
    readonly string scripts;
    readonly LuaState lua;
    readonly byte[] bytecode;

    const long Ceiling = 96L << 20;

    // The entry script: beats that count frames, and that grow the heap when asked.
    const string Main = """
        frames = 0
        local function grow(mark)
          local t = {}
          for i = 1, 1e7 do t[i] = string.rep(mark, 65536) .. i end
        end
        UpdateBeat = { Call = function(self)
          frames = frames + 1
          if growNext then growNext = false; grow("u") end
        end }
        LateUpdateBeat = { Call = function(self) end }
        FixedUpdateBeat = { Call = function(self) end }
        function growCaught() return pcall(grow, "c") end
        """;

    // Every function the scripts' environment holds (through tables and their metatables), and a
    // walk over every frame level that records any function a frame hands out that is not one of
    // them: through debug.getinfo (all options, on this thread or a coroutine's) and through
    // setfenv with a level, which in the standard library returns the frame's function.
    const string Walker = """
        local held, seen = {}, {}
        local function gather(v)
          local t = type(v)
          if t == "function" then held[v] = true return end
          if t ~= "table" or seen[v] then return end
          seen[v] = true
          for k, x in next, v do gather(k) gather(x) end
          gather(getmetatable(v))
        end
        gather(_G)
        gather(getmetatable(""))
        -- The attack's own functions: those of its chunks.
        local function own(f)
          local source = debug.getinfo(f, "S").source
          return source == "=attack" or source == "=walker" or source:find("probe", 1, true) ~= nil
        end
        found = {}
        local function note(what, v)
          if (type(v) == "function" and not held[v] and not own(v)) or type(v) == "table" then
            found[#found + 1] = what .. ": " .. tostring(v) .. " " .. (type(v) == "function" and debug.getinfo(v, "S").source or "")
          end
        end
        function walk(co)
          for level = 0, 40 do
            for _, options in ipairs({ "f", "L", "flnSuL", "nSlu" }) do
              local ok, info
              if co then ok, info = pcall(debug.getinfo, co, level, options) else ok, info = pcall(debug.getinfo, level, options) end
              if ok and type(info) == "table" then
                for k, v in pairs(info) do note("getinfo " .. level .. " " .. k, v) end
              end
            end
            if not co then
              local ok, env = pcall(getfenv, level)
              if ok and type(env) == "table" then
                local set, f = pcall(setfenv, level, env)
                if set and f ~= nil then note("setfenv " .. level, f) end
              end
            end
          end
        end
        """;

    public ScriptEscapeTests()
    {
        Application.UserDataFolder = userData;
        scripts = Path.Combine(userData, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), Main);
        File.WriteAllText(Path.Combine(scripts, "probe.lua"), "walk()");
        LuaManager.ScriptFolder = scripts;
        LuaManager.ScriptMemoryLimit = Ceiling;
        StartFirstScene();
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        host.entryLuaFile = "main";
        host.InitStart();
        lua = host.LuaState!;
        lua.DoString(Walker, "walker");
        // What an attacker writes: a chunk of LuaJIT byte code that reports it ran.
        lua.DoString("bytecode = string.dump(function() reached = 'byte code ran' end)", "dump");
        lua.PushGlobal("bytecode");
        bytecode = lua.Stack.CheckBytes(-1)!;
        lua_settop(lua.L, -2);
    }

    public override void Dispose()
    {
        LuaManager.ScriptFolder = null;
        LuaManager.ScriptMemoryLimit = LuaManager.DefaultScriptMemoryLimit;
        Application.UserDataFolder = before;
        base.Dispose();
        try { Directory.Delete(userData, true); } catch (IOException) { }
    }

    string Persistent => Application.PersistentDataFolder;

    /// An attack: files it finds in place (the attacker's content, or a host folder left by a
    /// developer), the script, and a text that the error it meets must hold (null: none is raised
    /// and the script's global "err" is not looked at).
    sealed record Attack(string Script, string? Error, Action<ScriptEscapeTests>? Setup = null);

    const string Evil = "binary chunks are not loaded: evil";

    static readonly Dictionary<string, Attack> Attacks = new()
    {
        // Binary chunks, through every path by which text becomes code.
        ["load of a string"] = new("local f; f, err = load(bytecode, '=evil') if f then f() end", Evil),
        ["load of a reader"] = new("""
            local done
            local f; f, err = load(function() if done then return nil end done = true return bytecode end, "=evil")
            if f then f() end
            """, Evil),
        ["load of a reader giving a byte at a time"] = new("""
            local i = 0
            local f; f, err = load(function() i = i + 1 return i <= #bytecode and bytecode:sub(i, i) or nil end, "=evil")
            if f then f() end
            """, Evil),
        ["load of a coroutine-wrapped reader"] = new("""
            local f; f, err = load(coroutine.wrap(function() coroutine.yield(bytecode) end), "=evil")
            if f then f() end
            """, Evil),
        ["load inside a reader"] = new("""
            local inner
            local f = load(function()
              local g; g, inner = load(bytecode, "=evil")
              if g then g() end
              return nil
            end, "=outer")
            if f then f() end
            err = inner
            """, Evil),
        ["load of a chunk behind a header line"] = new("local f; f, err = load('#!/bin/lua\\n' .. bytecode, '=evil') if f then f() end", Evil),
        ["load of a chunk behind a byte order mark"] = new("local f; f, err = load('\\239\\187\\191' .. bytecode, '=evil') if f then f() end", Evil),
        ["loadstring"] = new("local f; f, err = loadstring(bytecode, '=evil') if f then f() end", Evil),
        ["loadfile"] = new("""
            local out = io.open("evil.luac", "wb") out:write(bytecode) out:close()
            local f; f, err = loadfile("evil.luac") if f then f() end
            """, "binary chunks are not loaded: evil.luac"),
        ["dofile"] = new("""
            local out = io.open("evil.luac", "wb") out:write(bytecode) out:close()
            dofile("evil.luac")
            """, "binary chunks are not loaded: evil.luac"),
        ["require of the script folder"] = new("require 'evil'", "binary chunks are not loaded: evil",
            t => File.WriteAllBytes(Path.Combine(t.scripts, "evil.lua"), t.bytecode)),
        ["require of the override folder"] = new("require 'evil'", "binary chunks are not loaded: evil",
            t => t.Put("ExternalLua/evil.lua", t.bytecode)),
        ["require of a downloaded debug script"] = new("require 'evil'", "binary chunks are not loaded: evil",
            t => ((LuaBundleLoader)t.lua.Files).debugLuaData = new() { ["evil"] = System.Text.Encoding.Latin1.GetString(t.bytecode) }),

        // The hidden originals, through the frames of every wrapper.
        ["frames of a load reader"] = new("load(function() walk() return nil end)", null),
        ["frames of a dofile'd chunk"] = new("""
            local out = io.open("probe.lua", "w") out:write("walk()") out:close()
            dofile("probe.lua")
            """, null),
        ["frames of a loadfile'd chunk"] = new("""
            local out = io.open("probe.lua", "w") out:write("walk()") out:close()
            loadfile("probe.lua")()
            """, null),
        ["frames of a required chunk"] = new("require 'probe'", null),
        ["frames of pcall and of xpcall handlers after wrapped functions raised"] = new("""
            local calls = {
              function() io.lines("missing.txt") end,
              function() io.open({}) end,
              function() io.input("missing.txt") end,
              function() dofile("missing.lua") end,
              function() loadfile({}) end,
              function() load(function() error("in the reader") end) end,
              function() require("missing") end,
              function() os.rename({}, "x") end,
              function() os.remove("/etc/hostname") end,
              function() setfenv(1000, {}) end,
              function() debug.getinfo({}) end,
              function() System.IO.File.ReadAllText("../outside") end,
            }
            for _, call in ipairs(calls) do xpcall(call, function(e) walk() return e end) end
            pcall(walk)
            """, null),
        ["frames of a coroutine"] = new("""
            local co = coroutine.create(function() walk() coroutine.yield() end)
            coroutine.resume(co)
            walk(co)
            coroutine.wrap(function() load(function() walk() return nil end) end)()
            """, null),
        ["frames of metamethods"] = new("""
            local _ = setmetatable({}, { __index = function() walk() end }).x
            print(setmetatable({}, { __tostring = function() walk() return "" end }))
            -- The class lookup's error names the key through its __tostring.
            pcall(function() typeof(KilnEngine.GameObject)[setmetatable({}, { __tostring = function() walk() return "k" end })] = 1 end)
            """, null),

        // The override folder and the cache, out of reach: the next start would run or load what is there.
        ["the cache renamed to the override folder"] = new("os.rename('AssetCache', 'ExternalLua')", "path inside the host's script or cache folders: AssetCache",
            t => t.Put("AssetCache/override.lua", "reached = 'override folder'")),
        ["a script written into the override folder"] = new("io.open('ExternalLua/override.lua', 'w'):write(\"reached = 'override folder'\")",
            "path inside the host's script or cache folders: ExternalLua/override.lua", t => Directory.CreateDirectory(Path.Combine(t.Persistent, "ExternalLua"))),
        ["a file renamed into the override folder"] = new("""
            local out = io.open("mine.lua", "w") out:write("reached = 'override folder'") out:close()
            os.rename("mine.lua", "ExternalLua")
            """, "path inside the host's script or cache folders: ExternalLua"),

        // Absent.
        ["jit.util"] = new("local ok, util = pcall(require, 'jit.util') if ok or jit.util or jit.attach or jit.opt then reached = 'jit internals' end", null),
        ["jit.profile and string buffers"] = new("if pcall(require, 'jit.profile') or pcall(require, 'string.buffer') then reached = 'module of addresses' end", null),
        ["os.getenv"] = new("if os.getenv then reached = os.getenv('HOME') end", null),
        ["os.tmpname"] = new("if os.tmpname then reached = os.tmpname() end", null),
    };

    public static TheoryData<string> AttackNames => new(Attacks.Keys);

    void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    void Put(string path, byte[] bytes)
    {
        string full = Path.Combine(Persistent, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Theory]
    [MemberData(nameof(AttackNames))]
    public void An_attack_does_not_reach_its_sentinel(string name)
    {
        var attack = Attacks[name];
        attack.Setup?.Invoke(this);
        string? raised = null;
        try { lua.DoString(attack.Script, "attack"); }
        catch (LuaException e) { raised = e.Message; }
        // What a later require of the attacker's module would find.
        lua.DoString("package.loaded.override = nil pcall(require, 'override')", "later");

        Assert.Null(lua.GetGlobal<string>("reached"));
        Assert.Equal("", lua.DoString<string>("return table.concat(found, '\\n')"));
        Assert.False(File.Exists(Path.Combine(Persistent, "ExternalLua", "override.lua")));
        // The error met: raised out of the script, or the message a loader gave back to it.
        string? met = raised ?? lua.GetGlobal<string>("err");
        if (attack.Error != null) Assert.Contains(attack.Error, met);
        else Assert.True(met == null, met);
    }

    [Fact]
    public void The_host_loader_refuses_a_binary_entry_script_naming_it()
    {
        File.WriteAllBytes(Path.Combine(scripts, "evilentry.lua"), bytecode);
        Assert.Equal("binary chunks are not loaded: evilentry", Assert.Throws<LuaException>(() => lua.DoFile("evilentry")).Message);
        Assert.Null(lua.GetGlobal<string>("reached"));
    }

    [Fact]
    public void A_script_past_the_ceiling_gets_not_enough_memory_and_the_next_frame_runs()
    {
        Assert.Equal(Ceiling, lua.MemoryLimit);
        Engine.Step(0.02f);
        int frames = lua.GetGlobal<int>("frames");

        // Caught in the script: the error is Lua's own, and the heap is usable again at once.
        Assert.Equal("false not enough memory", lua.DoString<string>("local ok, e = growCaught() return tostring(ok) .. ' ' .. tostring(e)"));
        Assert.True(lua.MemoryBytes < Ceiling / 2, $"{lua.MemoryBytes} bytes after the collection");
        Assert.Equal(1 << 20, lua.DoString<int>("return #string.rep('z', 1048576)"));

        // Not caught, in a beat: logged, and the next frames run their beats.
        lua.DoString("growNext = true");
        Logged.Clear();
        Engine.Step(0.02f);
        Assert.Contains(Errors, m => m.Contains("not enough memory"));
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.Equal(frames + 3, lua.GetGlobal<int>("frames"));
        Assert.True(lua.MemoryBytes < Ceiling / 2, $"{lua.MemoryBytes} bytes after the beat failed");
    }

    // Every userdata of the scripts' state whose metatable a script can reach and give a __gc that
    // raises; each route leaves twenty such userdata for the collector.
    static readonly Dictionary<string, string> FinaliserRoutes = new()
    {
        ["newproxy"] = "for i = 1, 20 do getmetatable(newproxy(true)).__gc = raise end",
        ["a class table, the metatable of its objects"] = """
            Game.JSCallBackLoginData.__gc = raise
            for i = 1, 20 do Game.JSCallBackLoginData.New() end
            """,
        ["the metatable of 64-bit integers"] = "getmetatable(int64.new(1)).__gc = raise for i = 1, 20 do int64.new(i) end",
        ["the metatable of files"] = """
            local f = io.open("gc.txt", "w") f:close()
            getmetatable(f).__gc = raise
            for i = 1, 20 do io.open("gc.txt", "r") end
            """,
        ["the metatable of patterns"] = "local lpeg = require 'lpeg' getmetatable(lpeg.P(1)).__gc = raise for i = 1, 20 do lpeg.P(i) end",
    };

    public static TheoryData<string> FinaliserRouteNames => new(FinaliserRoutes.Keys);

    [Theory]
    [MemberData(nameof(FinaliserRouteNames))]
    public void A_finaliser_raising_in_the_hosts_own_allocation_is_a_logged_script_error_and_the_game_runs(string route)
    {
        Engine.Step(0.02f);
        int frames = lua.GetGlobal<int>("frames");
        lua.DoString("raise = function() error('finaliser of the route', 0) end\n" + FinaliserRoutes[route], "attack");
        // The host's own allocation, with no script running: the collector steps inside it.
        int top = lua.Stack.Top;
        for (int i = 0; i < 400_000; i++)
        {
            lua.Stack.PushString("host " + i);
            lua.Stack.SetTop(top);
        }
        Logged.Clear();
        Engine.Step(0.02f);
        Assert.Contains(Errors, m => m.Contains("error in __gc: finaliser of the route"));
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.True(lua.GetGlobal<int>("frames") >= frames + 2, "the beats stopped");
    }
}

/// <summary>
/// The attack of one with access to the cache folder (no script can reach it): a cached script
/// bundle replaced by one of the attacker's own, with its own entry script. The next start must
/// refuse it, fetch the bundle again and run the game's own entry script.
/// </summary>
public sealed class CachedScriptBundleTests : Game.Tests.assets.cache.CacheTest
{
    static readonly Lazy<Game.Tests.assets.cache.CacheContent> Scripts = new(() => new(ScriptBundles.OutDir));

    // lua/lua_main as the attacker packs it: the same scripts, but its main reports that it ran.
    static readonly Lazy<byte[]> Forged = new(() =>
    {
        string root = Directory.CreateTempSubdirectory("kiln-forged-").FullName;
        void Put(string path, string text)
        {
            var full = Path.Combine(root, "content", "bundles", "lua", "lua_main", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Put("bundle.json", """{"assetPrefix": "Assets/Game/LuaBundles/LuaBundleJit"}""");
        Put("preamble.lua.bytes", "UpdateBeat, LateUpdateBeat, FixedUpdateBeat = { Call = print }, { Call = print }, { Call = print }");
        Put("main.lua.bytes", "reached = 'the forged bundle ran' started = reached");
        Put("util/helper.lua.bytes", "return { name = 'forged' }");
        Kiln.Pack.ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return File.ReadAllBytes(Path.Combine(root, "out", "lua", "lua_main"));
    });

    LuaState Start()
    {
        Restart(Scripts.Value);
        LoadManifestAndFileList(Scripts.Value);
        var prepare = new WaitPrepareLuaBundles(ScriptBundles.Names.Select(Vantor.AssetManager.LoadBundle).ToList());
        Until(() => !prepare.KeepWaiting);
        Assert.Null(prepare.Error);
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        host.entryLuaFile = "main";
        host.InitStart();
        return host.LuaState!;
    }

    [Fact]
    public void A_cached_script_bundle_overwritten_on_disk_is_refused_fetched_again_and_the_game_runs_its_own_entry()
    {
        Assert.Equal("helper from bundle true", Start().GetGlobal<string>("started"));
        Assert.True(Vantor.BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        string hash = Scripts.Value.Md5("lua/lua_main");
        string file = Path.Combine(CacheRoot, $"lua/lua_main-{hash}.ab");
        var good = File.ReadAllBytes(file);
        File.WriteAllBytes(file, Forged.Value);

        var lua = Start();
        Assert.Null(lua.GetGlobal<string>("reached"));
        Assert.Equal("helper from bundle true", lua.GetGlobal<string>("started"));
        Assert.Contains($"{Cdn}/lua/lua_main?v={hash}", Web.Requests);
        Assert.Contains(ModuleErrors, m => m.StartsWith("Vantor Cache deleted " + file.Replace('\\', '/') + ": "));
        Assert.True(Vantor.BundleCacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(good, File.ReadAllBytes(file));
    }
}
