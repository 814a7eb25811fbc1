/*
 * Runs short Lua chunks against the fixture types Gauge, Spot, Shade, Dial and Lazy and checks
 * what reaches the C# side and what comes back as an error. The constructor builds the chain the
 * tests rely on: a scene, a LuaManager component, its LuaState, the fixture bindings, the callback
 * factory and a global gauge g with level 3. Tests then act through scripts and look at the same
 * gauge through G. Chunks share values only through globals, since a local ends with its chunk.
 * Several tests finish by checking that the Lua stack is back at its base height.
 */
using Game.LuaWraps;
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>The binding frame from Lua: the fixture module's bindings on the Lua host's state.</summary>
public sealed class FrameTests : GameTest
{
    readonly LuaManager host;
    readonly LuaState lua;
    /// <summary>
    /// Keyed by the script function, so subtracting a handler from an event yields the very
    /// delegate that was added; a new delegate would not be found in the event's list.
    /// </summary>
    readonly Dictionary<LuaFunction, Delegate> made = new();

    /// <summary>
    /// The order matters: the state comes from the LuaManager component, and the last chunk needs
    /// both the bindings and the state. xUnit builds a new instance per test case, so each case
    /// starts with its own g.
    /// </summary>
    public FrameTests()
    {
        StartFirstScene();
        host = new GameObject("LuaManager").AddComponent<LuaManager>();
        lua = host.LuaState!;
        FixtureBinder.Bind(lua);
        // Callbacks for script functions: one per function, so removing with the same function works.
        lua.DelegateCreator = (type, fn, self) =>
        {
            // On a hit the delegate already calls through the handle it was first made with, so
            // the handle just passed in is released.
            if (made.TryGetValue(fn, out var d)) { fn.Dispose(); return d; }
            // The factory builds one signature; a script function given to a callback of another
            // type stops here.
            Assert.Equal(typeof(Action<string>), type);
            Action<string> a = text => fn.Call(text);
            return made[fn] = a;
        };
        lua.DoString("g = Fixture.Gauge.New(3)", "setup");
    }

    /// <summary>
    /// Looked up again on each use, so it follows the global if a script assigns a different gauge
    /// to g.
    /// </summary>
    Gauge G => (Gauge)lua.GetGlobal<object>("g")!;

    /// <summary>
    /// Fails the test when the chunk runs without an error. The chunk name "t" is what puts "t:1:"
    /// in front of messages raised at the first line.
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// Counts in the messages include the object a colon call passes, so g:Add(1) is reported as
    /// '2' arguments. Messages are matched as substrings: rows without "t:1:" leave the position
    /// open, and the last row leaves open which value is blamed, since g:Sum(1, 'x') passes both g
    /// and 'x'.
    /// </summary>
    [Theory]
    [InlineData("g:Add(1)", "t:1: no overload for method takes '2' arguments")]
    [InlineData("g:Add(1, 2, 3)", "t:1: no overload for method takes '4' arguments")]
    [InlineData("g:Add(1, 'x')", "t:1: number expected, got string")]
    [InlineData("Fixture.Gauge.Add(Fixture.Spot.New(), 1, 2)", "t:1: Game.Tests.luawraps.Gauge expected, got Game.Tests.luawraps.Spot")]
    [InlineData("Fixture.Gauge.Add({}, 1, 2)", "t:1: Game.Tests.luawraps.Gauge expected, got table")]
    [InlineData("Fixture.Gauge.Add(nil, 1, 2)", "t:1: Object reference not set to an instance of an object.")]
    [InlineData("g:Pick({})", "invalid arguments to method: Game.Tests.luawraps.Gauge.Pick")]
    [InlineData("g:Pick(1, 2, 3)", "invalid arguments to method: Game.Tests.luawraps.Gauge.Pick")]
    [InlineData("g:Scale()", "invalid arguments to method: Game.Tests.luawraps.Gauge.Scale")]
    [InlineData("Fixture.Gauge.New(1, 2)", "invalid arguments to ctor method: Game.Tests.luawraps.Gauge.New")]
    [InlineData("return Fixture.Gauge.Level", "t:1: attempt to index Level on a nil value")]
    [InlineData("Fixture.Gauge.Level = 4", "t:1: attempt to index Level on a nil value")]
    [InlineData("return g.Fail", "t:1: gauge broke")]
    [InlineData("return Fixture.Gauge.Aim", "t:1: attempt to index Aim on a nil value")]
    [InlineData("g.Level = -1 return g.Aim", "t:1: no aim below zero")]
    [InlineData("g.Where = 5", "t:1: Game.Tests.luawraps.Spot expected, got number")]
    [InlineData("g.Tone = 1", "t:1: Game.Tests.luawraps.Shade expected, got number")]
    [InlineData("g.Fail = 'x'", "property 'Fail' is read-only")]
    [InlineData("g.OnChanged = {}", "t:1: System.Action<System.String> expected, got table")]
    [InlineData("g.Changed = function() end", "t:1: The event 'Game.Tests.luawraps.Gauge.Changed' can only appear on the left hand side of += or -= when used outside of the type 'Game.Tests.luawraps.Gauge'")]
    [InlineData("Fixture.Gauge.Notify(5)", "t:1: function expected, got number")]
    [InlineData("Fixture.Gauge.Notify(function() end, 5)", "t:1: table expected, got number")]
    [InlineData("g:Sum(1, 'x')", "number expected, got")]
    public void FailuresBecomeScriptErrorsWithTheFramesMessages(string code, string message)
    {
        var e = Error(code);
        Assert.Contains(message, e);
        // A failing call must also take its arguments and partial results off the stack, or
        // repeated errors would make it grow.
        Assert.Equal(LuaState.BaseTop, lua.Stack.Top);
    }

    [Fact]
    public void OverloadsAreChosenByCountThenTypeTestInTableOrder()
    {
        // The results go into the global r because they are read back by separate chunks. Scale(3)
        // gives 6 and Scale(3, 10) gives 30, which shows that the argument count alone picks the
        // overload; numbers come back as doubles even where the C# side took an int.
        lua.DoString("""
            local other = Fixture.Gauge.New(7)
            r = { g:Pick(5), g:Pick("x"), g:Pick(true), g:Pick(other, 2), g:Pick(nil),
                  g:Scale(3), g:Scale(3, 10), Fixture.Gauge.Sum(), Fixture.Gauge.Sum(1, 2, 3),
                  Fixture.Gauge.Named("a"), Fixture.Gauge.Named("a", Fixture.Gauge), g:Add(1.5, 2) }
            """, "t");
        // A nil passes the string test (nil gives no string), which comes before bool.
        Assert.Equal(new object?[] { "int 5", "string x", "bool True", "gauge 7 2", "string ", 6.0, 30.0, 0.0, 6.0, "a:", "a:Gauge", 3.5 },
            Enumerable.Range(1, 12).Select(i => lua.DoString<object>($"return r[{i}]")).ToArray());
    }

    [Fact]
    public void ConstructorsAndTextForms()
    {
        Assert.Equal("Gauge 0", lua.DoString<string>("return tostring(Fixture.Gauge.New())"));
        Assert.Equal("Gauge 3", lua.DoString<string>("return tostring(g)"));
        // Confirms that the 3 in the text is the constructor's argument stored in Level, not just
        // something the text form prints.
        Assert.Equal(3, G.Level);
        // A value type's New() pushes the default value whatever it is given.
        Assert.Equal("(0, 0)", lua.DoString<string>("return tostring(Fixture.Spot.New(1, 2, 3))"));
        // Static libraries and enums carry no __tostring of their own; classes do.
        lua.DoString("assert(rawget(Game.VersionTag, '__tostring') == nil and rawget(Fixture.Gauge, '__tostring') ~= nil)");
        // rawget ignores metatables, so a text form inherited from elsewhere would not count as
        // the type's own.
        lua.DoString("assert(rawget(Fixture.Shade, '__tostring') == nil and rawget(Vantor.BehaviourType, '__tostring') == nil)");
    }

    [Fact]
    public void ValueTypeSetterChangesTheScriptsValue()
    {
        // Three copies are told apart here: p and q are one handle, the gauge holds its own value
        // after the assignment, and w is a further copy made by the read. Sum is 3 + 4.5 = 7.5.
        lua.DoString("""
            local p = Fixture.Spot.New()
            local q = p
            p.x = 3
            p.y = 4.5
            assert(p.x == 3 and p.y == 4.5 and p.Sum == 7.5)
            -- the handle is the script's value: a second name for it sees the change
            assert(q.x == 3)
            g.Where = p
            local w = g.Where     -- a copy
            w.x = 9
            assert(g.Where.x == 3 and w.x == 9)
            assert(Fixture.Spot.__eq(g.Where, p))
            """, "t");
        // Seen from C#, x is still 3, so the 9 written to w never reached the gauge.
        Assert.Equal(new Spot(3, 4.5f), G.Where);
    }

    [Fact]
    public void EnumValuesRoundTripAndIntToEnumTakesAnyNumber()
    {
        lua.DoString("g.Tone = Fixture.Shade.Light", "t");
        Assert.Equal(Shade.Light, G.Tone);
        // The two sides are fetched separately, so equality must go by the enum's value and not by
        // the identity of the Lua object.
        Assert.True(lua.DoString<bool>("return g.Tone == Fixture.Shade.Light and g.Tone ~= Fixture.Shade.Dark"));
        // Glow is not declared, yet its number is a value of the enum; so is 7.
        lua.DoString("g.Tone = Fixture.Shade.IntToEnum(2)", "t");
        Assert.Equal(Shade.Glow, G.Tone);
        Assert.Equal(7.0, lua.DoString<double>("return Fixture.Shade.IntToEnum(7):ToInt()"));
        // Text that is no number counts as 0 instead of raising an error.
        Assert.Equal(0.0, lua.DoString<double>("return Fixture.Shade.IntToEnum('x'):ToInt()"));
        Assert.True(lua.DoString<bool>("return Fixture.Shade.IntToEnum(1) == Fixture.Shade.Light"));
        // Reading a name the binding does not list gives nil, although the C# enum has that
        // member.
        Assert.Null(lua.DoString<object>("return Fixture.Shade.Glow"));
        Assert.Contains("read-only", Error("Fixture.Shade.Dark = 3"));
    }

    [Fact]
    public void CallbackVariablesTakeFunctionsCallbacksOrNil()
    {
        // Assigning a function goes through the DelegateCreator set in the constructor, which
        // supplies the Action<string>.
        lua.DoString("seen = {}; g.OnChanged = function(t) seen[#seen + 1] = t end", "t");
        G.OnChanged!("one");
        var first = G.OnChanged;
        // A callback object of the type is taken unchanged; a wrong value keeps the callback.
        lua.DoString("local c = g.OnChanged; g.OnChanged = nil; g.OnChanged = c", "t");
        // Same instance after going out to Lua and back, so the object was unwrapped and not
        // wrapped in a second delegate.
        Assert.Same(first, G.OnChanged);
        // The returned message is not looked at; the call still asserts that the assignment
        // throws.
        Error("g.OnChanged = 12");
        Assert.Same(first, G.OnChanged);
        lua.DoString("g.OnChanged = nil", "t");
        Assert.Null(G.OnChanged);
        Assert.Equal("one", lua.DoString<string>("return table.concat(seen, ',')"));
    }

    [Fact]
    public void EventMemberAddsAndRemovesThroughPlusAndMinus()
    {
        // Reading g.Changed gives an event object, plus attaches a function to it, and the
        // assignment carries out the subscription. onChanged is global so that the later chunk can
        // name the same function when it unsubscribes.
        lua.DoString("""
            heard = {}
            function onChanged(t) heard[#heard + 1] = t end
            g.Changed = g.Changed + onChanged
            """, "t");
        G.Raise("a");
        lua.DoString("g.Changed = g.Changed - onChanged", "t");
        G.Raise("b");
        // An event object that was not combined with a function does nothing.
        lua.DoString("g.Changed = g.Changed", "t");
        G.Raise("c");
        // "b" was raised after the removal and "c" after the bare self-assignment, so neither may
        // appear.
        Assert.Equal("a", lua.DoString<string>("return table.concat(heard, ',')"));
    }

    [Fact]
    public void IndexerIsTheVariableThis()
    {
        // The missing key must read as an empty text: concatenating a nil would raise a Lua error
        // instead of giving "v||".
        lua.DoString("g.this['k'] = 'v'; seen = g.this['k'] .. '|' .. g.this['missing'] .. '|'", "t");
        Assert.Equal("v||", lua.GetGlobal<string>("seen"));
        Assert.Equal("v", G["k"]);
        Assert.Contains("read-only", Error("g.this = 1"));
    }

    [Fact]
    public void StaticVariablesWorkWithoutAnObject()
    {
        // Static state outlives a test instance, so the test begins from a known number.
        Gauge.Made = 0;
        lua.DoString("Fixture.Gauge.Made = 5; Fixture.Gauge.Made = Fixture.Gauge.Made + 1", "t");
        Assert.Equal(6, Gauge.Made);
    }

    // Vector variables are read through the JIT's fast path once a loop is hot; scripts must see what
    // the plain getter gives: a fresh table of the axes with the scripts' vector metatable, and the
    // getter's own errors at the script's line.
    [Fact]
    public void VectorVariablesReadTheSameInsideHotLoops()
    {
        // Stands in as the scripts' vector table; it is defined before Start, and the loop below
        // expects it as the metatable of the vectors it reads.
        lua.DoString("Vector3 = { tag = 'vector' }", "setup");
        lua.Start();
        // Each pass adds 4 + 5 + 6 = 15, so 500 passes give 7500. Setting a.x to -1 would spoil
        // the following sums and the final g.Aim.x if reads shared one table.
        lua.DoString("""
            g.Aim = { x = 4, y = 5, z = 6 }
            local sum, last, first = 0, nil, nil
            for i = 1, 500 do
              local a = g.Aim
              if i == 1 then first = a end
              sum = sum + a.x + a.y + a.z
              a.x = -1
              last = a
            end
            r = { sum, rawequal(first, last), getmetatable(last) == Vector3, g.Aim.x, rawget(g.Aim, "w") == nil }
            """, "t");
        Assert.Equal(new object?[] { 7500.0, false, true, 4.0, true }, Enumerable.Range(1, 5).Select(i => lua.DoString<object>($"return r[{i}]")).ToArray());
        Assert.Equal(new Vector3(4, 5, 6), G.Aim);

        // The level turns negative at the end of pass 400, so the read in pass 401 fails, well
        // after the loop has become hot. That read is on the chunk's third line, hence "t:3:".
        var e = Error("""
            local n = 0
            for i = 1, 500 do
              n = n + g.Aim.x
              if i == 400 then g.Level = -1 end
            end
            """);
        Assert.Contains("t:3: no aim below zero", e);

        var dial = new GameObject("dial").AddComponent<Dial>();
        lua.SetGlobal("dial", dial);
        lua.DoString("d = 0 for i = 1, 500 do d = d + dial.Offset.z end", "t");
        // 500 reads of an offset whose z is -2 add up to -1000.
        Assert.Equal(-1000.0, lua.DoString<double>("return d"));
        EngineObject.DestroyNow(dial);
        Assert.Contains("t:1: attempt to index Offset on a nil value", Error("return dial.Offset"));
        // Calls the raw getter with a plain table in place of a gauge. The parentheses keep it
        // from being a tail call, so the calling chunk stays on the call stack while the getter
        // runs.
        Assert.Contains("attempt to index Aim on a nil value", Error("local get = getmetatable(g)['.get'].Aim return (get({}))"));
        Assert.Equal(LuaState.BaseTop, lua.Stack.Top);
    }

    // Writes take the same fast way round (the axes read in Lua, set through the FFI): what the
    // plain setter takes arrives, what it refuses is refused with its message, and a member that
    // fails is called once and reports its own error at the script's line.
    [Fact]
    public void VectorVariablesWriteTheSameInsideHotLoops()
    {
        lua.DoString("""
            local v = { x = 0, y = 0.5, z = -1 }
            for i = 1, 500 do v.x = i g.Aim = v end
            """, "t");
        // One table is reused for all writes, so the last value shows that its axes are read anew
        // each pass, and the counter shows one setter call per pass.
        Assert.Equal((new Vector3(500, 0.5f, -1), 500), (G.Aim, G.AimWrites));
        lua.DoString("g.Aim = { x = '7', y = 0, z = 0 }", "t"); // a numeric text, converted as before
        Assert.Equal(new Vector3(7, 0, 0), G.Aim);
        Assert.Contains("t:1: Vector3 expected, got table", Error("g.Aim = { x = {}, y = 0, z = 0 }"));
        Assert.Contains("t:1: Vector3 expected, got number", Error("g.Aim = 3"));
        int writes = G.AimWrites;
        // Passes 1 to 399 write normally; pass 400 makes the level negative first, so its own
        // write is refused.
        var e = Error("""
            for i = 1, 500 do
              if i == 400 then g.Level = -1 end
              g.Aim = { x = i, y = 0, z = 0 }
            end
            """);
        Assert.Contains("t:3: no aim below zero", e);
        // Reading Aim also fails while the level is negative, so it is restored before the
        // comparison.
        G.Level = 0;
        // 400 more calls: 399 accepted and one refused. A second attempt through a slower path
        // after the failure would make it 401.
        Assert.Equal((writes + 400, new Vector3(399, 0, 0)), (G.AimWrites, G.Aim));

        var dial = new GameObject("dial").AddComponent<Dial>();
        lua.SetGlobal("dial", dial);
        lua.DoString("for i = 1, 500 do dial.Offset = { x = i, y = 1, z = 2 } end", "t");
        Assert.Equal(new Vector3(500, 1, 2), dial.Offset);
        EngineObject.DestroyNow(dial);
        Assert.Contains("t:1: attempt to index Offset on a nil value", Error("dial.Offset = { x = 0, y = 0, z = 0 }"));
        // The C# object can still be read after destruction and keeps its old offset, so the
        // refused write never touched it.
        Assert.Equal(new Vector3(500, 1, 2), dial.Offset);
        Assert.Equal(LuaState.BaseTop, lua.Stack.Top);
    }

    [Fact]
    public void DestroyedEngineObjectsBehaveAsNil()
    {
        var dial = new GameObject("dial").AddComponent<Dial>();
        lua.SetGlobal("dial", dial);
        Assert.Equal(2.0, lua.DoString<double>("return dial:Turn(2)"));
        Assert.Equal("dial (Dial)", lua.DoString<string>("return tostring(dial)"));
        EngineObject.DestroyNow(dial);
        // A method call on a destroyed object reports a null reference, while reading or writing a
        // variable reports indexing a nil value.
        Assert.Contains("t:1: Object reference not set to an instance of an object.", Error("dial:Turn(1)"));
        Assert.Contains("t:1: attempt to index Turns on a nil value", Error("return dial.Turns"));
        Assert.Contains("t:1: attempt to index Turns on a nil value", Error("dial.Turns = 1"));
        // Called directly because Lua's own == never consults __eq when one side is nil and the
        // other is not.
        Assert.True(lua.DoString<bool>("return Fixture.Dial.__eq(dial, nil)"));
        Assert.Null(lua.DoString<object>("return tostring(dial)"));
        // Still the 2 from the first Turn: neither the later call nor the assignment got through
        // to the object.
        Assert.Equal(2, dial.Turns);
    }

    [Fact]
    public void LazyTypeIsDeclaredOnFirstRequireOnly()
    {
        // rawget bypasses metamethods, so the check cannot itself trigger the declaration.
        Assert.True(lua.DoString<bool>("return rawget(Fixture, 'Lazy') == nil"));
        // The first require runs inside a coroutine: the table comes back on the coroutine's own stack.
        lua.DoString("""
            local a = coroutine.wrap(function() return require "Fixture.Lazy" end)()
            local b = require "Fixture.Lazy"
            assert(a == b and rawget(Fixture, "Lazy") == a)
            assert(type(a.__tostring) == "function")
            """, "t");
        Assert.Equal(LuaState.BaseTop, lua.Stack.Top);
    }
}
