/*
 * Checks the references C# holds to Lua functions and tables, along with coroutines, native
 * modules and require. A reference may be let go by the .NET finaliser or on another thread, where
 * Lua must not be touched, so the release is queued and ReleasePending carries it out on the
 * state's own thread. The other tests call through references and check results, errors and stack
 * balance.
 */
using System.Runtime.CompilerServices;

namespace KilnLua.Tests;

public class ReferenceTests
{
    /// <summary>
    /// The reference is dropped without Dispose so that its finaliser has to deal with it.
    /// NoInlining keeps it out of the caller's frame, where it could outlive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Leak(LuaState st) => st.GetFunction("f");

    [Fact]
    public void FinaliserOnlyQueuesTheRelease()
    {
        using var st = Fns.NewState();
        st.DoString("function f() return 1 end");
        // Taken before the leaks, so the last assertion can bound what 100 references leave behind
        // to 64 KB of growth.
        int before = st.MemoryKB;
        for (int i = 0; i < 100; i++) Leak(st);
        GC.Collect(); GC.WaitForPendingFinalizers();
        // All 100 are still queued: finalisers have run, but nothing is released until
        // ReleasePending is called.
        Assert.Equal(100, st.PendingReleaseCount);
        st.ReleasePending();
        Assert.Equal(0, st.PendingReleaseCount);
        Assert.True(st.MemoryKB <= before + 64);
    }

    [Fact]
    public void DisposeOnAnotherThreadQueues()
    {
        using var st = Fns.NewState();
        st.DoString("function f() return 1 end");
        var f = st.GetFunction("f")!;
        var t = new Thread(() => f.Dispose());
        t.Start(); t.Join();
        // The reference is dead for its users at once, though its slot in Lua is still waiting in
        // the queue.
        Assert.False(f.IsAlive);
        Assert.Equal(1, st.PendingReleaseCount);
        st.ReleasePending();
        Assert.Equal(0, st.PendingReleaseCount);
    }

    [Fact]
    public void ReferencesCallAndCompare()
    {
        using var st = Fns.NewState();
        st.DoString("""
            function f(a, b) return a + b end
            obj = { scale = 10 }
            Base = { Get = function(x) return x * 2 end }
            setmetatable(obj, { __index = Base })
            """);
        using var f = st.GetFunction("f")!;
        using var f2 = st.GetFunction("f")!;
        // Two separate lookups of the same Lua function give references that compare equal.
        Assert.Equal(f, f2);
        Assert.Equal(7.0, f.Invoke<double, double, double>(3, 4));
        using var obj = st.GetTable("obj")!;
        Assert.Equal(10.0, obj.RawGet<double>("scale"));
        // field calls find methods through __index
        Assert.Equal(8.0, obj.Invoke<double, double>("Get", 4));
        var e = Assert.Throws<LuaException>(() => obj.Call("Missing"));
        Assert.Contains("Missing", e.Message);
        // The state is disposed early, while f, f2 and obj are still in scope. Their using
        // disposals and the state's own then run at the end of the method, so disposing after the
        // state is gone must be harmless.
        st.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void TypedResultsConvertAndLeaveTheStackAsFound()
    {
        using var st = Fns.NewState();
        st.DoString("""
            function same(x) return x end
            function none() end
            """);
        using var same = st.GetFunction("same")!;
        using var none = st.GetFunction("none")!;
        // Compared again after the two failing calls below, which must also remove whatever they
        // left on the stack.
        int top = st.Stack.Top;
        Assert.Equal(2.5, same.Invoke<double, double>(2.5));
        Assert.Equal(12.0, same.Invoke<string, double>("12")); // numeric strings read as numbers
        Assert.Equal("x", same.Invoke<string, string>("x"));
        var e = Assert.Throws<LuaArgumentException>(() => same.Invoke<string, double>("x"));
        Assert.Equal("number expected, got string", e.Message);
        // A function that returns nothing cannot supply the requested number, so this is a
        // conversion error and not a default of 0.
        Assert.Throws<LuaArgumentException>(() => none.Invoke<double>());
        Assert.Equal(top, st.Stack.Top);
    }

    [Fact]
    public void CallFromInsideACoroutineUsesTheMainThread()
    {
        using var st = Fns.NewState();
        // callLua runs on the coroutine's stack and calls back into Lua from there. body yields
        // after the C# function has returned, so no yield has to cross a C# frame.
        st.DoString("""
            log = {}
            function note(x) log[#log + 1] = x end
            function body() for i = 1, 3 do callLua(note, i); coroutine.yield() end end
            """);
        var co = new LuaCoroutine(st.GetFunction("body")!);
        // Three resumes end in a yield and the fourth lets body return, which ends the loop.
        while (co.Resume()) { }
        Assert.Equal(3, st.DoString<int>("return #log"));
    }

    [Fact]
    public void NativeModulesOpen()
    {
        using var st = Fns.NewState();
        st.OpenNativeModule("lpeg.so", "luaopen_lpeg", "lpeg");
        st.OpenNativeModule("cjson.so", "luaopen_cjson", "cjson");
        // Comes from the same library through a second entry point. The safe variant returns nil
        // and a message on bad input where the plain one raises.
        st.OpenNativeModule("cjson.so", "luaopen_cjson_safe", "cjson.safe");
        st.DoString("""
            local cjson = require "cjson"
            local t = cjson.decode(cjson.encode({ a = 1, list = { 1, 2, "x" }, s = "é" }))
            assert(t.a == 1 and t.list[3] == "x" and t.s == "é")
            local safe = require "cjson.safe"
            local v, err = safe.decode("{oops")
            assert(v == nil and err)
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            assert(lpeg.match(digits, "2024abc") == "2024")
            """, "mods");
    }

    [Fact]
    public void JitCheckReportsAJitThatIsOff()
    {
        using var st = Fns.NewState();
        st.DoString("jit.off()");
        Assert.Contains("JIT is off", st.CheckJit());
    }

    [Fact]
    public void RequireReadsThroughTheScriptReader()
    {
        var dir = Directory.CreateTempSubdirectory("kilnlua");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "a"));
            File.WriteAllText(Path.Combine(dir.FullName, "a", "b.lua"), "return { v = 42 }");
            var files = new LuaFileUtils();
            files.AddSearchPath(dir.FullName);
            // Declared inside the try so the state is disposed before the finally block deletes
            // the directory it reads from.
            using var st = new LuaState { Files = files };
            Assert.Equal(42.0, st.DoString<double>("return require('a.b').v"));
            var e = Assert.Throws<LuaException>(() => st.DoString("require 'missing.mod'"));
            Assert.Contains("no file 'missing/mod' in the script loader", e.Message);
            // A name with empty parts, here from its leading dots, must fail as a script error.
            Assert.Throws<LuaException>(() => st.DoString("require '..secret'"));
        }
        finally { dir.Delete(true); }
    }
}
