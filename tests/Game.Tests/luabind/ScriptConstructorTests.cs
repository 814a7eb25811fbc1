/*
 * Calls the callback constructors that scripts see, such as Vantor.AssetManager.UpdateDelegate,
 * and checks the C# delegates they give. A test defines functions and callbacks as Lua globals,
 * fetches the delegates with Get, invokes them from C# and reads what the script reported from
 * Probes, where an entry has a tag and its remaining args. Results are also compared with
 * DelegateFactory.CreateDelegate, because the constructors and the interop layer have to share its
 * empty callbacks and cached targets.
 */
using Game.Tests.host.lua;
using KilnLua;
using Vantor;

namespace Game.Tests.luabind;

/// The script-side constructors in a live Lua host, after the registration pass and the factory's set-up.
public sealed class ScriptConstructorTests : LuaHostTest
{
    /// <summary>
    /// Evaluates a Lua expression by putting return before it, so expr has to be an expression and
    /// not a statement.
    /// </summary>
    T Get<T>(string expr) => Lua.DoString<T>("return " + expr)!;

    [Fact]
    public void Nil_gives_the_shared_empty_callback()
    {
        // The second call adds a self table, which must not matter when there is no function.
        Lua.DoString("a = Vantor.AssetManager.UpdateDelegate(nil) b = Vantor.AssetManager.UpdateDelegate(nil, {})");
        Assert.True(Get<bool>("a == b"));
        var empty = Get<AssetManager.UpdateDelegate>("a");
        // Invoking it shows that the empty callback accepts its arguments and does nothing; Probes
        // stays empty below.
        empty(0.5f, 1, 2, 3);
        Assert.Same(DelegateFactory.CreateDelegate(typeof(AssetManager.UpdateDelegate), null), empty);
        Assert.Empty(Probes);
    }

    /// <summary>
    /// Scripts can unsubscribe without keeping the callback they subscribed with: wrapping the same
    /// function again gives an equal one.
    /// </summary>
    [Fact]
    public void Two_callbacks_from_one_function_compare_equal_so_a_new_one_removes()
    {
        Lua.DoString("""
            function progress(p, speed, got, total) probe('progress', p, got) end
            a = Vantor.AssetManager.UpdateDelegate(progress)
            b = Vantor.AssetManager.UpdateDelegate(progress)
            other = Vantor.AssetManager.UpdateDelegate(function() end)
            """);
        var a = Get<AssetManager.UpdateDelegate>("a");
        var b = Get<AssetManager.UpdateDelegate>("b");
        var other = Get<AssetManager.UpdateDelegate>("other");
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);

        var both = (AssetManager.UpdateDelegate)Delegate.Combine(a, other)!;
        // b was never combined into the list; a is taken out because it wraps the same function.
        var left = DelegateFactory.RemoveDelegate(both, b)!;
        Assert.Equal(new Delegate[] { other }, left.GetInvocationList());

        b(0.25f, 10, 20, 40);
        // The script reports p and got, the first and third arguments, hence 0.25 and 20. The
        // value 0.25 is exact as a float, so it equals the double.
        Assert.Equal(new object?[] { 0.25, 20.0 }, Probes.Single().args[..2]);
    }

    /// <summary>
    /// The number of arguments selects the self form, not the value of the second one.
    /// </summary>
    [Fact]
    public void A_second_argument_asks_for_the_self_form_even_when_nil()
    {
        Lua.DoString("""
            owner = { name = 'owner' }
            function owner.progress(self, p) probe('self', self and self.name or 'nil', p) end
            withSelf = Vantor.AssetManager.UpdateDelegate(owner.progress, owner)
            withNil = Vantor.AssetManager.UpdateDelegate(owner.progress, nil)
            """);
        Get<AssetManager.UpdateDelegate>("withSelf")(0.5f, 0, 0, 0);
        // Self arrives as nil and p still as 1. In the plain form 1 would land in self, and
        // reading self.name would fail.
        Get<AssetManager.UpdateDelegate>("withNil")(1f, 0, 0, 0);
        Assert.Equal(new object?[] { "owner", 0.5 }, Probes[0].args);
        Assert.Equal(new object?[] { "nil", 1.0 }, Probes[1].args);
    }

    /// <summary>
    /// The first three cases fail on the arguments: an absent function is an error although nil is
    /// accepted. The others fail on types without a creator, even when given nil.
    /// </summary>
    [Theory]
    [InlineData("Vantor.AssetManager.UpdateDelegate()", "function expected, got no value")]
    [InlineData("Vantor.AssetManager.UpdateDelegate(1)", "function expected, got number")]
    [InlineData("Vantor.AssetManager.UpdateDelegate(function() end, 'x')", "table expected, got string")]
    [InlineData("System.Action_int_string(function() end)", "Delegate System.Action<System.Int32,System.String> not register")]
    [InlineData("System.Action_int_string(nil)", "Delegate System.Action<System.Int32,System.String> not register")]
    [InlineData("KilnEngine.Application.MemoryUsageChangedCallback(nil)", "Delegate KilnEngine.Application.MemoryUsageChangedCallback not register")]
    [InlineData("KilnEngine.Physics.ContactEventHandler(function() end, {})", "Delegate KilnEngine.Physics.ContactEventHandler not register")]
    public void Failures_are_script_errors(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(call));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The script path need not follow the C# name: InputField's callback sits under KilnEngine.UI,
    /// and generic types are spelled with underscores, as in EventAction_Vector2.
    /// </summary>
    [Theory]
    [InlineData("KilnEngine.AI.Navigation.NavigationPreUpdate", typeof(KilnEngine.AI.Navigation.NavigationPreUpdate))]
    [InlineData("KilnEngine.UI.InputField.OnValidateInput", typeof(KilnEngine.InputField.OnValidateInput))]
    [InlineData("KilnEngine.Events.EventAction_Vector2", typeof(KilnEngine.Events.EventAction<KilnEngine.Vector2>))]
    [InlineData("KilnEngine.Canvas.WillRenderCanvases", typeof(KilnEngine.Canvas.WillRenderCanvases))]
    [InlineData("KilnCamera.OrbitCamera.CreateRigDelegate", typeof(KilnCamera.OrbitCamera.CreateRigDelegate))]
    [InlineData("System.Func_Game_BuffAnchorType_GameObject_GameObject", typeof(Func<BuffAnchorType, KilnEngine.GameObject, KilnEngine.GameObject>))]
    [InlineData("System.Action_Action_OnCopyUrlResult", typeof(Action<Action<MiniGame.OnCopyUrlResult>>))]
    [InlineData("Vantor.DialogManager.ShowConfirmDel", typeof(DialogManager.ShowConfirmDel))]
    [InlineData("Vantor.ChannelAgent.LoginCallBack", typeof(ChannelAgent.LoginCallBack))]
    [InlineData("Vantor.ChannelAgent.SecCheckCallback", typeof(ChannelAgent.SecCheckCallback))]
    [InlineData("CrashReporter.LogCallbackDelegate", typeof(CrashReporter.LogCallbackDelegate))]
    public void Constructors_sit_in_their_modules_and_make_their_type(string path, Type type)
    {
        Lua.DoString("probed = " + path + "(function(...) probe('called', select('#', ...)) end)");
        var d = Get<Delegate>("probed");
        Assert.IsType(type, d);
        // Nil through the constructor and null through the factory must lead to the same object
        // for the type.
        Assert.Same(DelegateFactory.CreateDelegate(type, null), Get<Delegate>(path + "(nil)"));
    }

    /// <summary>
    /// The comparison self == agent runs inside Lua, so it proves that the very same table came
    /// back and not a copy of it.
    /// </summary>
    [Fact]
    public void Channel_callbacks_reach_the_script_with_their_arguments()
    {
        Lua.DoString("""
            agent = { }
            function agent.onInit(self, result) probe('init', self == agent, result) end
            init = Vantor.ChannelAgent.InitCallBack(agent.onInit, agent)
            """);
        Get<ChannelAgent.InitCallBack>("init")("success");
        Assert.Equal(new object?[] { true, "success" }, Probes.Single(p => p.tag == "init").args);
    }

    [Fact]
    public void The_interop_layer_takes_script_functions_as_callbacks_through_the_factory()
    {
        // A callback parameter of the Vantor.AssetManager binding, known only by its type there.
        Lua.DoString("fn = function(p) probe('p', p) end");
        // Here the wanted delegate type alone drives the conversion, with no constructor named in
        // the script.
        var a = Lua.DoString<AssetManager.UpdateDelegate>("return fn")!;
        var b = Get<AssetManager.UpdateDelegate>("Vantor.AssetManager.UpdateDelegate(fn)");
        // Equality holds because both routes end at the target cached for fn.
        Assert.Equal(a, b);
    }
}
