/*
 * Checks how DelegateFactory turns Lua functions into C# callbacks through dict, its table from
 * delegate type to creator. A creator called directly builds a new target, while CreateDelegate
 * looks for a target already made for the same function and self table, so its results compare
 * equal. Script code reports through probe, and the argument lists are read back from Probes in
 * call order. Removal takes two steps: RemoveDelegate queues the Lua references, and
 * Lua.ReleasePending then lets go of them.
 */
using KilnEngine;
using KilnEngine.Events;
using KilnLua;
using MiniGame;

namespace Game.Tests.luabind;

public sealed class DelegateFactoryTests : CallbackTest
{
    /// <summary>
    /// The row order matters here as well as the count: positions 0 and 94 are the two ends, and 27
    /// and 54 shift if a row is inserted or dropped before them.
    /// </summary>
    [Fact]
    public void Table_holds_95_types_in_row_order_and_registers_again_unchanged()
    {
        // Copied to an array first, so the comparison after Register is with a snapshot and not
        // with the live table.
        var keys = DelegateFactory.dict.Keys.ToArray();
        Assert.Equal(95, keys.Length);
        Assert.Equal(typeof(Action), keys[0]);
        Assert.Equal(typeof(Vantor.ChannelAgent.LoginCallBack), keys[27]);
        Assert.Equal(typeof(Func<BuffAnchorType, GameObject, GameObject>), keys[54]);
        Assert.Equal(typeof(Action<OnGameLiveStateChangeResult, Action<OnGameLiveStateChangeResponse>>), keys[94]);
        // The three constructor types without a creator are not in it.
        Assert.DoesNotContain(typeof(Action<int, string>), keys);
        Assert.DoesNotContain(typeof(Application.MemoryUsageChangedCallback), keys);
        Assert.DoesNotContain(typeof(Physics.ContactEventHandler), keys);

        // A second Register must overwrite or skip rows; an insertion that rejects duplicate keys
        // would throw here.
        DelegateFactory.Register();
        Assert.Equal(keys, DelegateFactory.dict.Keys.ToArray());
    }

    [Fact]
    public void Unregistered_type_fails_with_and_without_a_function()
    {
        var f = Fn("function() end");
        // The same message is expected for null and for a live function, so the empty callback is
        // no fallback for a type without a creator.
        foreach (var func in new[] { null, f })
        {
            var e = Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Action<int, string>), func));
            Assert.Equal("Delegate System.Action<System.Int32,System.String> not register", e.Message);
        }
    }

    /// <summary>
    /// Walks the whole table, so a newly added type is covered at once; one whose callback returns
    /// a value also changes the count of 9 below.
    /// </summary>
    [Fact]
    public void Without_a_function_every_type_gives_one_shared_empty_callback()
    {
        int withResult = 0;
        foreach (var (type, create) in DelegateFactory.dict)
        {
            var empty = create(null, null, false);
            Assert.IsType(type, empty);
            // The self flag makes no difference without a function: false, true and both
            // CreateDelegate overloads give the one object.
            Assert.Same(empty, create(null, null, true));
            Assert.Same(empty, DelegateFactory.CreateDelegate(type, null));
            Assert.Same(empty, DelegateFactory.CreateDelegate(type, null, Table("{}")));
            // DynamicInvoke needs an argument for each parameter: a value type gets its zeroed
            // value and a reference type null, so Action<int, int> is called with { 0, 0 }.
            var args = empty.Method.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            var result = empty.DynamicInvoke(args);
            var rt = empty.Method.ReturnType;
            if (rt == typeof(void)) { Assert.Null(result); continue; }
            withResult++;
            // An empty callback returns the default of its result type, for example false for bool
            // and null for a class.
            Assert.Equal(rt.IsValueType ? Activator.CreateInstance(rt) : null, result);
        }
        // With the 95 rows of the table, 9 types with a result leave 86 that return void.
        Assert.Equal(9, withResult);
        Assert.Empty(Probes);
    }

    /// <summary>
    /// Dispose comes before the conversion, so CreateDelegate has to look at the state of the
    /// reference and not just test it for null.
    /// </summary>
    [Fact]
    public void A_released_function_counts_as_no_function()
    {
        var f = Fn("function(a, b) probe(a, b) end");
        f.Dispose();
        var d = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        Assert.Same(DelegateFactory.CreateDelegate(typeof(Action<int, int>), null), d);
    }

    [Fact]
    public void Self_form_passes_the_table_first_even_when_it_is_nil()
    {
        // select('#', ...) counts trailing and leading nils too, which is how a nil self can be
        // told from a missing one.
        var f = Fn("function(...) probe(select('#', ...), ...) end");
        var self = Table("{ name = 'self' }");
        var create = DelegateFactory.dict[typeof(Action<int, int>)];

        ((Action<int, int>)create(f, self, false))(1, 2);       // flag false: self is not looked at
        ((Action<int, int>)create(f, self, true))(1, 2);
        ((Action<int, int>)create(f, null, true))(1, 2);
        ((Action)DelegateFactory.dict[typeof(Action)](f, self, true))();

        // Lua numbers come back as doubles: the count 2, then the arguments 1 and 2, with no self
        // among them.
        Assert.Equal(new object?[] { 2.0, 1.0, 2.0 }, Probes[0]);
        Assert.Equal(3.0, Probes[1][0]);
        Assert.True(self.Equals(Probes[1][1]));
        Assert.Equal(new object?[] { 1.0, 2.0 }, Probes[1][2..]);
        // A nil self still takes the first place, so the count is 3 and the callback's own
        // arguments move up by one.
        Assert.Equal(new object?[] { 3.0, null, 1.0, 2.0 }, Probes[2]);
        Assert.Equal(1.0, Probes[3][0]);
        Assert.True(self.Equals(Probes[3][1]));
    }

    [Fact]
    public void CreateDelegate_reuses_one_target_per_function_while_creators_make_new_ones()
    {
        var f = Fn("function(a, b) probe(a, b) end");
        var a = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        var b = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        // Two delegate objects are made, yet they are equal because delegate equality compares
        // target and method, and both are shared.
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.Same(a.Target, b.Target);
        // The target's method field holds a delegate over the same method, which ties the cached
        // target to one signature.
        Assert.Same(a.Method, ((LuaDelegate)a.Target!).method!.Method);

        var create = DelegateFactory.dict[typeof(Action<int, int>)];
        // Direct creator calls bypass the reuse: two targets for one function make the callbacks
        // unequal.
        Assert.NotEqual(create(f, null, false), create(f, null, false));

        // A function with a self table is another key, so another target.
        var withSelf = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f, Table("{}"));
        Assert.NotSame(a.Target, withSelf.Target);
    }

    /// <summary>
    /// Action and EventAction both take nothing and return nothing, so the target made for the
    /// first can be bound to the second.
    /// </summary>
    [Fact]
    public void A_cached_target_serves_another_type_of_the_same_signature_only()
    {
        var f = Fn("function() probe('called') end");
        var action = DelegateFactory.CreateDelegate(typeof(Action), f);
        var ui = (EventAction)DelegateFactory.CreateDelegate(typeof(EventAction), f);
        Assert.Same(action.Target, ui.Target);
        ui();
        Assert.Single(Probes);

        var g = Fn("function(a, b) end");
        DelegateFactory.CreateDelegate(typeof(Action<int, int>), g);
        // The target cached for g takes two ints and cannot be bound to Action<string>; the
        // mismatch surfaces as an ArgumentException, not as a second target.
        Assert.Throws<ArgumentException>(() => DelegateFactory.CreateDelegate(typeof(Action<string>), g));
    }

    [Fact]
    public void Script_functions_taken_as_callback_arguments_share_their_target()
    {
        // What the binding frame does for a callback parameter: a new reference each time.
        var a = Lua.DoString<Action<int, int>>("fn = function(a, b) probe(a + b) end return fn")!;
        var b = Lua.DoString<Action<int, int>>("return fn")!;
        Assert.Equal(a, b);
        b(2, 3);
        Assert.Equal(5.0, Probes[0][0]);
    }

    [Fact]
    public void A_function_converted_again_to_its_type_gives_its_callback_again_and_no_other_functions()
    {
        // With this hook a repeated conversion gives back the same delegate object; the test
        // above, which does not set it, asks for equality alone.
        Lua.KnownFunction = LuaCallbackRuntime.KnownFunction;
        var a = Lua.DoString<Action<int, int>>("fn = function(a, b) probe('fn', a) end return fn")!;
        var again = Lua.DoString<Action<int, int>>("return fn")!;
        Assert.Same(a, again);

        // A function of the same text, another type of the same signature, the self form: each its own.
        var twin = Lua.DoString<Action<int, int>>("twin = function(a, b) probe('fn', a) end return twin")!;
        // The two functions have the same text but are separate Lua values, so they must not share
        // a reference.
        Assert.NotSame(((LuaDelegate)a.Target!).func, ((LuaDelegate)twin.Target!).func);
        var other = Lua.DoString<Action>("other = function() probe('other') end return other")!;
        var asUi = (EventAction)LuaCallbackRuntime.ConvertFromScript(typeof(EventAction), Lua.DoString<LuaFunction>("return other")!, null);
        Assert.Same(other.Target, asUi.Target);
        // Converting the function to EventAction in between has not displaced the Action
        // remembered for it.
        Assert.Same(other, Lua.DoString<Action>("return other"));
        var withSelf = LuaCallbackRuntime.ConvertFromScript(typeof(Action<int, int>), Lua.DoString<LuaFunction>("return fn")!, Table("{}"));
        Assert.NotSame(a.Target, withSelf.Target);

        // Released, its function no longer stands for fn: the next conversion makes a new reference.
        var released = ((LuaDelegate)a.Target!).func!;
        released.Dispose();
        var fresh = Lua.DoString<Action<int, int>>("return fn")!;
        Assert.NotSame(a, fresh);
        Assert.True(((LuaDelegate)fresh.Target!).func!.IsAlive);
        fresh(1, 0);
        twin(2, 0);
        other();
        // The calls to fresh, twin and other arrive in that order, which shows that disposing the
        // old reference to fn left the others callable.
        Assert.Equal(["fn", "fn", "other"], Probes.Select(p => (string)p[0]!));
    }

    [Fact]
    public void RemoveDelegate_by_function_removes_the_first_match_and_releases_later()
    {
        var f = Fn("function(a, b) probe('f', a) end");
        var g = Fn("function(a, b) probe('g', a) end");
        var first = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        var other = DelegateFactory.CreateDelegate(typeof(Action<int, int>), g);
        var again = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f);
        // The list is f, g, f. Taking out the first match leaves g, f; Delegate.Remove would take
        // the last and leave f, g.
        var all = Delegate.Combine(first, other, again)!;

        var left = (Action<int, int>)DelegateFactory.RemoveDelegate(all, f)!;
        Assert.Equal(new[] { other, again }, left.GetInvocationList());
        // One reference is queued, the function's, since these callbacks have no self table.
        Assert.Equal(1, Lua.DelayedReleaseCount);
        Assert.True(f.IsAlive);
        left(1, 0);                                   // still callable until the release step
        Lua.ReleasePending();
        Assert.False(f.IsAlive);
        Assert.Equal(["g", "f"], Probes.Select(p => (string)p[0]!));

        // Nothing matches now: unchanged, nothing queued.
        var h = Fn("function() end");
        // Without a match the same delegate object comes back, so a caller may assign the result
        // unconditionally.
        Assert.Same(left, DelegateFactory.RemoveDelegate(left, h));
        Assert.Equal(0, Lua.DelayedReleaseCount);
    }

    [Fact]
    public void RemoveDelegate_by_callback_removes_its_target_and_releases_function_and_self_later()
    {
        var f = Fn("function(self, a, b) end");
        var self = Table("{}");
        var mine = DelegateFactory.CreateDelegate(typeof(Action<int, int>), f, self);
        Action<int, int> plain = (a, b) => { };
        var all = Delegate.Combine(plain, mine)!;

        // A callback no script made: ordinary removal, nothing queued.
        var noPlain = DelegateFactory.RemoveDelegate(all, plain)!;
        Assert.Equal(new[] { mine }, noPlain.GetInvocationList());
        Assert.Equal(0, Lua.DelayedReleaseCount);

        // Another creator's callback over an equal target stands for it.
        var equal = DelegateFactory.dict[typeof(Action<int, int>)](f, self, true);
        // The creator gave this callback a target of its own, so plain delegate equality would
        // miss; the match is by function and self table.
        var rest = DelegateFactory.RemoveDelegate(all, equal)!;
        Assert.Equal(new Delegate[] { plain }, rest.GetInvocationList());
        // Two references wait here, one for the function and one for the self table.
        Assert.Equal(2, Lua.DelayedReleaseCount);
        Lua.ReleasePending();
        Assert.False(f.IsAlive);
        Assert.False(self.IsAlive);

        Assert.Throws<ArgumentNullException>(() => DelegateFactory.RemoveDelegate(null!, f));
        // The cast picks the overload that takes a function; a bare null would not say which one
        // is meant.
        Assert.Throws<ArgumentNullException>(() => DelegateFactory.RemoveDelegate(all, (LuaFunction)null!));
    }

    [Fact]
    public void Checker_and_pusher_hooks_serve_the_interop_layers_type_test_and_push()
    {
        var s = Lua.Stack;
        var cb = DelegateFactory.CreateDelegate(typeof(Vantor.ChannelAgent.LoginCallBack), Fn("function(d) end"));
        // The stack is filled so that -4 is the callback, -3 nil, -2 a number and -1 a Lua
        // function.
        s.Push((Vantor.ChannelAgent.LoginCallBack)cb);
        s.PushNil();
        s.PushNumber(1);
        Lua.DoString("f = function() end");
        Lua.PushGlobal("f");
        Assert.True(s.Is<Vantor.ChannelAgent.LoginCallBack>(-4));
        Assert.Same(cb, s.ToObject(-4));
        // Nil and a Lua function pass the type test as well as a real callback, because both can
        // be converted to one; a number cannot.
        Assert.True(s.Is<Vantor.ChannelAgent.LoginCallBack>(-3));
        Assert.False(s.Is<Vantor.ChannelAgent.LoginCallBack>(-2));
        Assert.True(s.Is<Vantor.ChannelAgent.LoginCallBack>(-1));
        Assert.False(s.Is<Vantor.ChannelAgent.LogoutCallBack>(-4));
        // Drops the four pushed values so the stack is back at its base level.
        s.SetTop(LuaState.BaseTop);
    }
}
