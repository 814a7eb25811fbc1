/*
 * Checks what happens when errors, bad arguments and yields cross between C# and Lua. Each test
 * creates its own state, runs small named chunks and inspects the resulting LuaException: chunk
 * name and line first, then the message, often with a traceback. Several tests also compare the
 * main stack's top before and after, since a failed call that left values behind would make the
 * stack grow with each error.
 */
namespace KilnLua.Tests;

public class ErrorBoundaryTests
{
    // Three C#→Lua levels: C# calls outer, which calls C# callLua(middle), which calls C# callLua(inner), which fails.
    const string Chain = """
        function inner() error("boom") end
        function middle() callLua(inner) end
        function outer() callLua(middle) end
        function inco() local co = coroutine.create(function() outer() end); local ok, e = coroutine.resume(co); error(e, 0) end
        """;

    [Theory]
    [InlineData("outer")]
    [InlineData("inco")]
    public void NestedScriptErrorComesBackWithMessageAndPosition(string entry)
    {
        // The "inco" entry runs the same chain inside a coroutine and rethrows with level 0, which
        // adds no position, so the message still starts at "chain:1:".
        using var st = Fns.NewState();
        st.DoString(Chain, "chain");
        using var f = st.GetFunction(entry)!;
        int top = st.Stack.Top;
        // A slot leaked per failure would add up over 100,000 rounds, so the loop tests stack
        // balance as well as the message. The text is checked only in the first and last rounds.
        for (int i = 0; i < 100_000; i++)
        {
            var e = Assert.Throws<LuaException>(() => f.Call());
            if (i == 0 || i == 99_999)
            {
                Assert.StartsWith("chain:1: boom", e.Message);
                // the handler of the outermost call, taken from the main stack's own slot
                Assert.Contains("stack traceback", e.Message);
            }
        }
        Assert.Equal(top, st.Stack.Top);
        // The state must still run scripts normally after all those failures.
        Assert.Equal(5.0, st.DoString<double>("return add(2, 3)"));
    }

    [Fact]
    public void TypedCallsFromInsideAScriptCallKeepTheStackAndTheTraceback()
    {
        using var st = Fns.NewState();
        st.DoString("""
            function triple(x) return x * 3 end
            function bad(x) error("bad " .. x) end
            function outer(x) return invokeLua(triple, x) + invokeLua(triple, 1) end
            function failing() return invokeLua(bad, 7) end
            """, "typed");
        using var outer = st.GetFunction("outer")!;
        using var failing = st.GetFunction("failing")!;
        int top = st.Stack.Top;
        // With x = 4 the script adds triple(4) = 12 and triple(1) = 3, giving 15 through two
        // nested typed calls.
        Assert.Equal(15.0, outer.Invoke<double, double>(4));
        var e = Assert.Throws<LuaException>(() => failing.Invoke<double>());
        Assert.StartsWith("typed:2: bad 7", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(top, st.Stack.Top);
    }

    [Fact]
    public void ScriptErrorInsideACoroutineResumedFromCSharp()
    {
        using var st = Fns.NewState();
        st.DoString(Chain, "chain");
        for (int i = 0; i < 1000; i++)
        {
            // A coroutine that failed is dead and cannot be resumed, so each round makes a new one
            // from a newly fetched function.
            using var f = st.GetFunction("outer")!;
            var co = new LuaCoroutine(f);
            var e = Assert.Throws<LuaException>(() => co.Resume());
            Assert.StartsWith("chain:1: boom", e.Message);
            Assert.Contains("stack traceback", e.Message);
            Assert.Equal(LuaCoroutineStatus.Dead, co.Status);
        }
    }

    [Fact]
    public void ClrExceptionBecomesScriptErrorWithItsMessage()
    {
        using var st = Fns.NewState();
        // Here pcall catches the error inside the script, so no exception reaches C#; the message
        // is returned as a plain string with its script position in front.
        var msg = st.DoString<string>("""
            local ok, e = pcall(function() throwClr("x") end)
            assert(not ok)
            return e
            """, "clr");
        Assert.Equal("clr:1: clr says no: x", msg);
        // The state keeps the CLR exception object even though the script has already handled the
        // error.
        Assert.IsType<InvalidOperationException>(st.LastException);
        var e = Assert.Throws<LuaException>(() => st.DoString("throwClr('y')", "top"));
        Assert.StartsWith("top:1: clr says no: y", e.Message);
    }

    [Theory]
    [InlineData("add(1)", "no overload for method takes '1' arguments")]
    [InlineData("add(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("add(1, {})", "number expected, got table")]
    [InlineData("add(nil, 1)", "number expected, got nil")]
    [InlineData("add('a', 1)", "number expected, got string")]
    public void ArgumentErrors(string code, string expected)
    {
        using var st = Fns.NewState();
        var e = Assert.Throws<LuaException>(() => st.DoString(code, "args"));
        Assert.StartsWith("args:1: " + expected, e.Message);
    }

    // A value that is no number reads as 0, so zeros take the checking path: they must still pass.
    [Theory]
    [InlineData("return add(0, 0)", 0.0)]
    [InlineData("return add('0', -0.0)", 0.0)]
    [InlineData("return add('0x10', '1.5')", 17.5)]
    public void ZerosAndNumericStringsAreNumbers(string code, double expected)
    {
        using var st = Fns.NewState();
        // Numeric strings are converted as Lua does: '0x10' is 16, and with '1.5' the sum is 17.5.
        Assert.Equal(expected, st.DoString<double>(code, "zero"));
    }

    [Fact]
    public void SyntaxAndMissingFileErrors()
    {
        using var st = Fns.NewState();
        int top = st.Stack.Top;
        Assert.Throws<LuaException>(() => st.DoString("x = = 1", "bad"));
        // The typed overload is tried too, as it must also clean up when its chunk does not
        // compile.
        Assert.Throws<LuaException>(() => st.DoString<int>("return = 1", "bad"));
        // A chunk that fails to load leaves the main stack as it was (no handler left behind).
        Assert.Equal(top, st.Stack.Top);
        var e = Assert.Throws<LuaException>(() => st.DoFile("no/such/script"));
        Assert.Contains("no/such/script", e.Message);
    }

    sealed class OneScript(string name, byte[] bytes) : LuaFileUtils
    {
        /// <summary>
        /// A null return means the file does not exist; only the one exact name yields bytes.
        /// </summary>
        public override byte[]? ReadFile(string fileName) => fileName == name ? bytes : null;
    }

    // Byte code is not verified: a crafted chunk reads and writes memory outside the interpreter's
    // checks. The layer's own loading paths take text only.
    [Fact]
    public void BinaryChunksAreRefusedByTheLoaderTheFileReadAndRequire()
    {
        using var st = Fns.NewState();
        // The dumped function would set the global reached if it ever ran, which the test later
        // uses as a witness.
        st.DoString("b = string.dump(function() reached = true end)");
        st.PushGlobal("b");
        var code = st.Stack.CheckBytes(-1)!;
        // Setting the top to -2 pops one value, the string pushed just above. The bytes were
        // fetched before the pop.
        KilnLua.Native.LuaApi.lua_settop(st.L, -2);
        st.Files = new OneScript("evil", code);

        // The same bytes go in by three routes: directly, by file read and through require. The
        // message shows the name without its leading "@"; require wraps the text, hence Contains.
        Assert.Equal("binary chunks are not loaded: evil", Assert.Throws<LuaException>(() => st.LoadChunk(code, "@evil")).Message);
        Assert.Equal("binary chunks are not loaded: evil", Assert.Throws<LuaException>(() => st.DoFile("evil")).Message);
        Assert.Contains("binary chunks are not loaded: evil", Assert.Throws<LuaException>(() => st.DoString("require 'evil'")).Message);
        Assert.Null(st.GetGlobal<object>("reached"));
        // Text still loads through the same method, which leaves the compiled chunk on the stack
        // without running it, so it is popped.
        st.LoadChunk("return 1"u8, "=text");
        KilnLua.Native.LuaApi.lua_settop(st.L, -2);
    }

    [Fact]
    public void YieldFromCSharpFunction()
    {
        using var st = Fns.NewState();
        st.DoString("function gen() local a = yieldTwice(1); local b = yieldTwice(a + 1); return b end");
        var co = new LuaCoroutine(st.GetFunction("gen")!);
        // Resume returns true while the coroutine is suspended and false once it has finished. The
        // first run yields 1; resuming with 10 makes a = 10 and yields 11; resuming with 5 sets b
        // and lets gen return.
        Assert.True(co.Resume());
        Assert.Equal(1.0, co.Stack.ToNumber(-1));
        Assert.True(co.Resume(10.0));
        Assert.Equal(11.0, co.Stack.ToNumber(-1));
        Assert.False(co.Resume(5.0));
        Assert.Equal(LuaCoroutineStatus.Dead, co.Status);
        // yielding outside a coroutine is a script error, not a crash
        var e = Assert.Throws<LuaException>(() => st.DoString("yieldTwice(1)", "main"));
        Assert.Contains("yield", e.Message);
    }
}
