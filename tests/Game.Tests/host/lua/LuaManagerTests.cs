/*
 * Runs LuaManager as a live component: the Lua state it makes on waking, the entry script and its
 * beats, guarded calls from C#, script coroutines and values that cross between the two sides. A
 * test writes its scripts into a temporary folder with Script, then calls Host, which points the
 * static LuaManager.ScriptFolder there and adds the manager. The entry script must be written
 * before Host is called with its name, because Host runs InitStart at once. Dispose undoes the
 * static setting and deletes the folder.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests;

public sealed class LuaManagerTests : GameTest
{
    readonly DirectoryInfo scripts = Directory.CreateTempSubdirectory("kiln-lua");

    /// <summary>
    /// Each beat table counts its calls in n and keeps the arguments of the latest call in args, so
    /// a test can read both back through DoString. The text is six lines long, which matters to
    /// tests that append to it and check a line number.
    /// </summary>
    const string Beats = """
        local function beat()
          local t = { n = 0 }
          function t:Call(...) self.n = self.n + 1; self.args = { ... } end
          return t
        end
        UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()
        """;

    void Script(string name, string text)
    {
        var path = Path.Combine(scripts.FullName, name + ".lua");
        // A name may hold folders, as "lib/helper" does, so the parent folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Without an entry name the manager only wakes: its state exists, but InitStart is not called
    /// and no beats start. With one, start-up has already succeeded or logged its failure when this
    /// returns.
    /// </summary>
    LuaManager Host(string? entry = null)
    {
        // Set before the manager is added, since the component wakes inside AddComponent and its
        // state is ready straight after.
        LuaManager.ScriptFolder = scripts.FullName;
        StartFirstScene();
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        if (entry != null)
        {
            host.entryLuaFile = entry;
            host.InitStart();
        }
        return host;
    }

    public override void Dispose()
    {
        base.Dispose();
        // The folder setting is static and outlives this test object; left in place, it would
        // point later tests at a deleted folder.
        LuaManager.ScriptFolder = null;
        scripts.Delete(true);
    }

    [Fact]
    public void WakePreparesTheStateWithCjsonAndLpeg()
    {
        Assert.False(LuaManager.Enable);
        var host = Host();
        Assert.True(LuaManager.Enable);
        Assert.Same(host, LuaManager.Singleton);
        host.LuaState!.DoString("""
            local cjson, safe, lpeg = require "cjson", require "cjson.safe", require "lpeg"
            local t = cjson.decode(cjson.encode({ name = "kiln", list = { 1, 2, 3 } }))
            assert(t.name == "kiln" and #t.list == 3)
            assert(safe.decode("[1,") == nil)
            local word = lpeg.C(lpeg.R("az") ^ 1)
            assert(lpeg.match(word * lpeg.P(":") * word, "bundle:asset") == "bundle")
            """, "libs");
        // The chunk must leave the Lua stack at its resting height; a leftover value would show up
        // here as a higher top.
        Assert.Equal(LuaState.BaseTop, host.LuaState.Stack.Top);
        Assert.True(host.LuaGCCount() > 0);
    }

    [Fact]
    public void BeatsRunInUpdateLateUpdateAndFixedUpdate()
    {
        Script("main", Beats);
        var host = Host("main");
        var lua = host.LuaState!;
        Frames(5, 0.1f);
        int updates = lua.DoString<int>("return UpdateBeat.n");
        // One of the five frames may pass without a beat. The other four still span 0.4 s, which
        // gives 0.4 / 0.02 = 20 fixed steps for the check below.
        Assert.InRange(updates, 4, 5);
        Assert.Equal(updates, lua.DoString<int>("return LateUpdateBeat.n"));
        Assert.True(lua.DoString<int>("return FixedUpdateBeat.n") >= 20, "fixed steps of 0.02 s in 0.4 s or more");
        // The last argument is a precision of three decimal places, needed because the float 0.1
        // widened to double is not exactly 0.1.
        Assert.Equal(0.1, lua.DoString<double>("return UpdateBeat.args[1]"), 3);
        Assert.Equal(0.1, lua.DoString<double>("return UpdateBeat.args[2]"), 3);
        Assert.Equal(Time.FixedDelta, lua.DoString<double>("return FixedUpdateBeat.args[1]"), 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingBeatTableIsLoggedAndTheBeatsStop()
    {
        // Two of the three tables exist and share one Call that counts in the global n. If n is
        // still unset at the end, not even the tables that are present were called.
        Script("main", "UpdateBeat = { Call = function() n = (n or 0) + 1 end }; LateUpdateBeat = UpdateBeat");
        var host = Host("main");
        Frames(3);
        // One clear line and the start-up's failure dialog; the beats never start.
        Assert.Contains(Errors, e => e.StartsWith("the entry script 'main' left no FixedUpdateBeat table", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.StartsWith("[dialog] 脚本加载失败: the entry script 'main' left no FixedUpdateBeat table", StringComparison.Ordinal));
        Assert.Null(host.GetComponent<LuaBeat>());
        Assert.Equal(0, host.LuaState!.DoString<int>("return n or 0"));
    }

    [Fact]
    public void ErrorInABeatCarriesMessageAndTraceback()
    {
        Script("main", Beats + "\nfunction UpdateBeat:Call() error('beat broke') end");
        Host("main");
        Frames(2);
        Assert.Contains(Errors, e => e.Contains("main:7: beat broke") && e.Contains("stack traceback"));
    }

    [Fact]
    public void MissingEntryScriptIsAnErrorNamingIt()
    {
        var host = Host("no_such_entry");
        // Named in one error line and in the start-up's failure dialog; nothing else starts.
        Assert.Contains(Errors, e => e.StartsWith("the entry script 'no_such_entry' failed: ", StringComparison.Ordinal) && e.Contains("no_such_entry", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.StartsWith("[dialog] 脚本加载失败: the entry script 'no_such_entry' failed: ", StringComparison.Ordinal));
        Assert.Null(host.GetComponent<LuaBeat>());
    }

    [Fact]
    public void GuardedCallsRunOnlyOnTheHostsOwnLiveState()
    {
        Script("main", Beats + """

            calls = 0
            function bump(a, b) calls = calls + 1 + (a or 0) + (b or 0); return calls end
            obj = { bump = function(x) calls = calls + x; return calls end }
            """);
        var host = Host("main");
        var lua = host.LuaState!;
        using var bump = lua.GetFunction("bump")!;
        using var obj = lua.GetTable("obj")!;

        // The running total after each call: 1, then 1 + 1 + 1 + 2 = 5, then 6, then 16 through
        // obj. The Invoke calls below continue with 17, 21 and 22, so a call that is skipped or
        // run twice breaks the later numbers.
        LuaManager.Call("bump");
        LuaManager.Call("bump", 1.0, 2.0);
        LuaManager.Call(bump);
        // The field is called without the table as a first argument: x receives 10.
        LuaManager.Call(obj, "bump", 10.0);
        Assert.Equal(17.0, LuaManager.Invoke<double, double>(bump, 0.0));
        Assert.Equal(21.0, LuaManager.Invoke<double, double>(obj, "bump", 4.0));
        Assert.Equal(22.0, LuaManager.Invoke<double, double>("bump", 0.0));

        // missing global, null targets: nothing, default
        LuaManager.Call("nothing_here");
        Assert.Equal(0.0, LuaManager.Invoke<double, double>("nothing_here", 1.0));
        // The casts choose the overload; a bare null would fit more than one.
        LuaManager.Call((LuaFunction?)null);
        LuaManager.Call((LuaTable?)null, "bump");

        // a table and a function of another state
        using var other = new LuaState();
        other.DoString("calls = 0; function bump() calls = calls + 1 end; obj = { bump = bump }");
        using var otherBump = other.GetFunction("bump")!;
        using var otherObj = other.GetTable("obj")!;
        LuaManager.Call(otherBump);
        LuaManager.Call(otherObj, "bump");
        Assert.Equal(0.0, LuaManager.Invoke<double, double>(otherObj, "bump", 1.0));
        // The foreign bump returns nothing, so the 0.0 above could also come from a call that did
        // run. The untouched counter is what shows that it was refused.
        Assert.Equal(0, other.DoString<int>("return calls"));
        Assert.False(LuaManager.callAble(other));
        Assert.Equal(22, lua.DoString<int>("return calls"));

        // a script error reaches the caller
        lua.DoString("function fails() error('no way') end");
        // Unlike a missing target, which is passed over quietly, an error raised inside the script
        // is thrown to the C# caller.
        var e = Assert.Throws<LuaException>(() => LuaManager.Call("fails"));
        Assert.Contains("no way", e.Message);

        // after the host is destroyed: no script runs, defaults come back
        EngineObject.DestroyNow(host.GameObject);
        Assert.False(LuaManager.Enable);
        Assert.Null(host.LuaState);
        LuaManager.Call(bump);
        LuaManager.Call("bump");
        // bump and obj are still held in C# although their state is gone. The result is the
        // default of the requested type: 0.0 for double, null for string.
        Assert.Equal(0.0, LuaManager.Invoke<double, double>(bump, 1.0));
        Assert.Null(LuaManager.Invoke<double, string>(obj, "bump", 1.0));
    }

    [Fact]
    public void RoutersAreLookedUpAgainUntilFound()
    {
        var host = Host();
        // A miss must not be remembered: the script defines the router only after this first read,
        // and the next read has to find it. Once found, the same object is handed out again.
        Assert.Null(host.UiListenerNoParam);
        host.LuaState!.DoString("function _UI_EVENT_ROUTER() end; function CreateLuaMonoByTypeName() end");
        var router = host.UiListenerNoParam;
        Assert.NotNull(router);
        Assert.Same(router, host.UiListenerNoParam);
        Assert.NotNull(host.CreateLuaMono);
        // The script defined no global for this router, so finding the others does not make it
        // appear.
        Assert.Null(host.UiListenerThreeParam);
    }

    [Fact]
    public void GetFunctionLogsAMiss()
    {
        var host = Host();
        Assert.Null(host.GetFunction("absent"));
        Assert.Contains("LuaManager::GetFunction error!func == NULL!!param funcName=absent", Errors);
        host.LuaState!.DoString("function present() end");
        using var f = host.GetFunction("present");
        Assert.NotNull(f);
    }

    [Fact]
    public void DoFileAndLuaLogErrorGoThroughTheState()
    {
        Script("lib/helper", "helper_loaded = true");
        var host = Host();
        // The script is named relative to the script folder and without its ".lua" ending.
        host.DoFile("lib/helper");
        Assert.True(host.LuaState!.GetGlobal<bool>("helper_loaded"));
        Debuger.LuaLogError("look here");
        Assert.Contains(Errors, e => e.StartsWith("look here") && e.Contains("stack traceback"));
    }

    [Fact]
    public void ScriptCoroutinesWaitOnTheHost()
    {
        Script("main", Beats + """

            log = {}
            co = StartRoutine(function(x)
              log[#log + 1] = "start " .. x
              Yield()
              log[#log + 1] = "frame"
              Wait.Seconds(0.5)
              log[#log + 1] = "seconds"
              Wait.FixedUpdate()
              log[#log + 1] = "fixed"
              Wait.EndOfFrame()
              log[#log + 1] = "end"
            end, 7)
            stopped = StartRoutine(function() Wait.Seconds(0.1); never = true end)
            StopRoutine(stopped)
            """);
        var host = Host("main");
        var lua = host.LuaState!;
        string Log() => lua.DoString<string>("return table.concat(log, ',')")!;
        // StartRoutine runs the body at once up to its first wait, so the first entry is there
        // before a frame has passed.
        Assert.Equal("start 7", Log());
        Frames(1, 0.1f);
        Assert.Equal("start 7,frame", Log());
        // Three frames add 0.3 s, short of the 0.5 s wait. The four frames after them bring it to
        // 0.7 s, enough to end the wait and pass the fixed-step and end-of-frame waits too.
        Frames(3, 0.1f);
        Assert.Equal("start 7,frame", Log());
        Frames(4, 0.1f);
        Assert.Equal("start 7,frame,seconds,fixed,end", Log());
        // Far more than the stopped routine's 0.1 s has passed, so the flag would be set had
        // StopRoutine not cancelled it. An unset global reads as false.
        Assert.False(lua.GetGlobal<bool>("never"));
        // waiting outside a coroutine is a script error
        var e = Assert.Throws<LuaException>(() => lua.DoString("Wait.Seconds(1)", "w"));
        Assert.Contains("StartRoutine", e.Message);
    }

    [Fact]
    public void EngineVectorsAndAssetIdsCross()
    {
        var lua = Host().LuaState!;
        lua.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal(6.0, lua.DoString<double>("return v.x + v.y + v.z"));
        // A plain table with x, y and z fields is enough to be read back as a Vector3.
        Assert.Equal(new Vector3(4, 5, 6), lua.DoString<Vector3>("return { x = 4, y = 5, z = 6 }"));
        var id = new Vantor.AssetID("bundle", "asset");
        lua.SetGlobal("id", id);
        Assert.Equal("bundle: asset", lua.DoString<string>("return tostring(id)"));
        Assert.Equal(id, lua.GetGlobal<Vantor.AssetID>("id"));
    }

    [Fact]
    public void SecondManagerReportsItselfAndMakesNoState()
    {
        var first = Host();
        var second = new GameObject("Another").AddComponent<LuaManager>();
        Assert.Contains(Errors, e => e.StartsWith("MonoSingleton has init twice!!!type name="));
        Assert.Same(first, LuaManager.Singleton);
        // The second manager still exists as a component but has no state of its own; the first
        // stays the singleton and calls remain enabled.
        Assert.Null(second.LuaState);
        Assert.True(LuaManager.Enable);
    }
}
