/*
 * Tests C# delegates backed by Lua functions: how arguments reach the script, how results are
 * checked and converted, and what happens on errors. Make compiles a Lua function and has
 * DelegateFactory wrap it in the requested delegate type; invoking that delegate runs the script,
 * which reports its arguments through probe into the static Probes list. Many tests also compare
 * Top before and after a call, because a callback must leave the Lua stack at the height it found,
 * even when it throws.
 */
using System.Runtime.InteropServices;
using Game.LuaWraps;
using KilnCamera;
using KilnEngine;
using KilnEngine.Events;
using KilnLua;
using MiniGame;
using static KilnLua.Native.LuaApi;

namespace Game.Tests.luabind;

public sealed unsafe class CallbackEventTests : CallbackTest
{
    public CallbackEventTests()
    {
        LuaFrame.InstallTraits();
        // Tells the Lua state which objects count as destroyed. The argument test relies on it to
        // see a destroyed component arrive as nil.
        Lua.IsDestroyed = o => o is EngineObject e && e.IsDestroyed;
    }

    /// <summary>
    /// The source must be an expression that yields a function, since Fn puts return in front of
    /// it.
    /// </summary>
    T Make<T>(string source) where T : Delegate => (T)DelegateFactory.CreateDelegate(typeof(T), Fn(source));

    [Fact]
    public void Arguments_arrive_by_kind_in_declaration_order()
    {
        var info = new AnimatorStateInfo { NameHash = 7, NormalizedTime = 0.5f };
        Make<Action<string, AnimatorStateInfo>>("function(...) probe(...) end")("hit", info);
        Make<Application.LogCallback>("function(...) probe(...) end")("m", "trace", LogType.Warning);
        // The delegate must return a character, so the script returns 0 after probing. The
        // character argument reaches Lua as its code: B arrives as 66.
        Make<InputField.OnValidateInput>("function(...) probe(...) return 0 end")("ab", 1, 'B');
        Make<Action<string, float>>("function(...) probe(...) end")("end", 0.25f);
        // Reads the fields in the script, which shows that the vector is usable there and not just
        // passed through.
        Make<EventAction<Vector2>>("function(v) probe(v.x, v.y) end")(new Vector2(1, 2));
        Action<OnCopyUrlResult> reply = _ => { };
        Make<Action<Action<OnCopyUrlResult>>>("function(...) probe(...) end")(reply);
        var map = new Dictionary<string, string> { ["a"] = "b" };
        Make<Action<Dictionary<string, string>>>("function(...) probe(...) end")(map);
        var go = new GameObject("actor");
        var quality = go.AddComponent<Lumora.Quality>();
        var anchor = Make<Func<BuffAnchorType, GameObject, GameObject>>("function(kind, actor) probe(kind, actor) return actor end");
        Assert.Same(go, anchor(BuffAnchorType.RightHand, go));
        // The select call counts the arguments, so a nil that was passed can be told from an
        // argument that was left out: the destroyed case must report 1 and then nil.
        var onQuality = Make<Action<Lumora.Quality>>("function(...) probe(select('#', ...), ...) end");
        onQuality(quality);
        EngineObject.DestroyNow(quality);
        onQuality(quality);                       // a destroyed engine object arrives as nil

        // Probes follow the order of the calls above, one entry per call. Plain numbers come back
        // as doubles, while enums and objects keep their own type.
        Assert.Equal("hit", Probes[0][0]);
        Assert.Equal(info, Probes[0][1]);
        Assert.Equal(new object?[] { "m", "trace", LogType.Warning }, Probes[1]);
        Assert.Equal(new object?[] { "ab", 1.0, 66.0 }, Probes[2]);
        Assert.Equal(new object?[] { "end", 0.25 }, Probes[3]);
        Assert.Equal(new object?[] { 1.0, 2.0 }, Probes[4]);
        Assert.Same(reply, Probes[5][0]);
        Assert.Same(map, Probes[6][0]);
        Assert.Equal(new object?[] { BuffAnchorType.RightHand, go }, Probes[7]);
        Assert.Equal(new object?[] { 1.0, quality }, Probes[8]);
        Assert.Equal(new object?[] { 1.0, null }, Probes[9]);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void A_boolean_result_is_read(string value, bool expected) =>
        Assert.Equal(expected, Make<Func<bool>>("function() return " + value + " end")());

    [Theory]
    [InlineData("nil", "boolean expected, got nil")]
    [InlineData("1", "boolean expected, got number")]
    public void A_boolean_result_of_another_kind_fails_with_the_stack_as_before(string value, string message)
    {
        var f = Make<Func<bool>>("function() return " + value + " end");
        // Taken after the delegate is made, so the comparison covers the failed call alone.
        int top = Top;
        var e = Assert.Throws<LuaArgumentException>(() => f());
        Assert.Equal(message, e.Message);
        Assert.Equal(top, Top);
    }

    /// <summary>
    /// The fraction is cut off and the low 16 bits are kept: 65.9 gives 65, -1 wraps to 65535, and
    /// 65536 + 66 gives 66.
    /// </summary>
    [Theory]
    [InlineData("65.9", 65)]
    [InlineData("-1", 65535)]
    [InlineData("65536 + 66", 66)]
    [InlineData("0", 0)]
    public void A_number_result_becomes_a_16_bit_character(string value, int code) =>
        Assert.Equal((char)code, Make<InputField.OnValidateInput>("function() return " + value + " end")("", 0, 'x'));

    [Fact]
    public void Object_results_are_checked_inside_the_call_and_converted_after_it()
    {
        var go = new GameObject("actor");
        Lua.SetGlobal("go", go);
        Lua.SetGlobal("tr", go.Transform);
        // One function covers three outcomes: index 0 gives nil, which becomes null, 1 gives the
        // expected type, and 2 gives a Transform, which is refused with both type names in the
        // message.
        var byIndex = Make<Func<int, GameObject>>("function(i) if i == 0 then return nil elseif i == 1 then return go else return tr end end");
        Assert.Null(byIndex(0));
        Assert.Same(go, byIndex(1));
        int top = Top;
        var e = Assert.Throws<LuaArgumentException>(() => byIndex(2));
        Assert.Equal("KilnEngine.GameObject expected, got KilnEngine.Transform", e.Message);
        Assert.Equal(top, Top);

        var camera = Make<Func<VirtualCamera>>("function() return go end");
        e = Assert.Throws<LuaArgumentException>(() => camera());
        Assert.Equal("KilnCamera.VirtualCamera expected, got KilnEngine.GameObject", e.Message);
        // This top was read before the camera delegate was made, so it also shows that making a
        // delegate leaves nothing on the stack.
        Assert.Equal(top, Top);

        // The conversion after the call: a class that cannot be subclassed wants exactly itself.
        Assert.Same(go, LuaCallbackRuntime.ExactResult<GameObject>(go));
        Assert.Throws<InvalidCastException>(() => LuaCallbackRuntime.ExactResult<MaterialPropertyBlock>(new object()));
    }

    [Fact]
    public void A_script_error_reaches_the_invoker_and_leaves_the_callback_usable()
    {
        // The script reads this global on each call, so one and the same delegate can fail first
        // and succeed later.
        Lua.DoString("fail = true");
        var f = Make<Action<int, int>>("function(a, b) if fail then error('boom ' .. a) end probe(a, b) end");
        var target = (LuaDelegate)f.Target!;
        // Remembers the delegate's function, self and method, to show below that a failed call
        // does not replace or clear them.
        var (func, self, method) = (target.func, target.self, target.method);
        int top = Top;
        var e = Assert.Throws<LuaException>(() => f(3, 4));
        Assert.Contains("boom 3", e.Message);
        Assert.Equal(top, Top);
        Assert.Same(func, target.func);
        Assert.Same(self, target.self);
        Assert.Same(method, target.method);

        Lua.DoString("fail = false");
        f(3, 4);
        // The failed call raised its error before reaching probe, so the successful call is the
        // first entry.
        Assert.Equal(new object?[] { 3.0, 4.0 }, Probes[0]);
    }

    [Fact]
    public void A_released_function_fails_before_anything_is_pushed()
    {
        var f = Fn("function() end");
        var cb = (Action<int, int>)DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        // The function is released after the delegate was built on it, so the failure has to come
        // from the invocation and not from the factory.
        f.Dispose();
        int top = Top;
        var e = Assert.Throws<LuaException>(() => cb(1, 2));
        Assert.Contains("disposed", e.Message);
        Assert.Equal(top, Top);
    }

    // Callbacks invoked from C# functions that scripts call, three deep.
    static readonly List<Action<int, int>> chain = new();

    /// <summary>
    /// Lets a script call back into C#: descend(n) invokes the delegate at index n of chain, so Lua
    /// and C# frames alternate on the stack. An exception from the inner callback is caught here
    /// and raised as a Lua error, because a managed exception must not leave an unmanaged entry
    /// point.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Next(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            int depth = s.CheckInteger(1);
            chain[depth](depth, lua_gettop(L));
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [Fact]
    public void Nested_callbacks_three_deep_keep_each_frame()
    {
        Lua.BeginModule(null);
        Lua.RegFunction("descend", &Next);
        Lua.EndModule();
        // The list is static and outlives a test instance, so old delegates could otherwise take
        // the indexes used here.
        chain.Clear();
        chain.Add(Make<Action<int, int>>("function(d) probe('enter', d) descend(1) probe('leave', d) end"));
        chain.Add(Make<Action<int, int>>("function(d) probe('enter', d) descend(2) probe('leave', d) end"));
        chain.Add(Make<Action<int, int>>("function(d) probe('enter', d) if fail then error('deep') end probe('leave', d) end"));

        int top = Top;
        chain[0](0, 0);
        Assert.Equal(top, Top);
        // Each level enters, descends and only then leaves, so the leave entries come in reverse.
        // The depth printed on leaving shows that each frame kept its own argument.
        Assert.Equal(["enter0", "enter1", "enter2", "leave2", "leave1", "leave0"], Probes.Select(p => (string)p[0]! + p[1]));

        Probes.Clear();
        Lua.DoString("fail = true");
        var e = Assert.Throws<LuaException>(() => chain[0](0, 0));
        Assert.Contains("deep", e.Message);
        Assert.Equal(top, Top);
        // The innermost error passes through both descend calls and unwinds all three scripts, so
        // no leave entry is recorded, while the message still reaches the outermost caller.
        Assert.Equal(["enter0", "enter1", "enter2"], Probes.Select(p => (string)p[0]! + p[1]));
    }
}
