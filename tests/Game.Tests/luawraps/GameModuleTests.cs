/*
 * Drives components of the Game module from Lua chunks and checks the effect on the engine
 * objects. Each test puts its C# objects into Lua globals, runs a chunk named "t", lets a frame
 * pass where a component acts per frame, and then compares both sides. The LuaState comes from a
 * LuaManager created after the first scene has started. The callback theory touches static fields
 * and must clear them itself, since they outlive the state they call into.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>Game module entries driven from Lua: material layers by number, a follower of a target, the UI helpers of a battle, the managers' script callbacks.</summary>
public sealed class GameModuleTests : GameTest
{
    readonly LuaState lua;

    public GameModuleTests()
    {
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    [Fact]
    public void Material_layers_other_than_Base_are_reached_by_number()
    {
        // The names without local are globals, read back below with GetGlobal. rawget shows that
        // SkillMat is absent from the table itself, and the plain index that no metatable supplies
        // it either.
        lua.DoString("""
            local L = Game.RendererMaterialLayer
            skill, seven = L.IntToEnum(3), L.IntToEnum(7)
            sevenNumber = seven:ToInt()
            baseIsZero = L.Base == L.IntToEnum(0)
            undeclared = rawget(L, "SkillMat") == nil and L.SkillMat == nil
            """, "t");
        Assert.Equal(RendererMaterialLayer.SkillMat, lua.GetGlobal<object>("skill"));
        // 7 comes back as the enum type with its number intact, not as a plain number.
        Assert.Equal((RendererMaterialLayer)7, lua.GetGlobal<object>("seven"));
        Assert.Equal(7.0, lua.GetGlobal<double>("sevenNumber"));
        Assert.True(lua.GetGlobal<bool>("baseIsZero"));
        Assert.True(lua.GetGlobal<bool>("undeclared"));
    }

    [Fact]
    public void A_script_hides_a_mutual_activator_and_its_listed_objects_show()
    {
        var shown = new GameObject("shown");
        var self = new GameObject("self");
        // The object stays inactive while the component is added and its list filled, so that
        // activating it afterwards works on a complete list.
        self.SetActive(false);
        var mutual = self.AddComponent<UIMutualActivator>();
        mutual.deactives.Add(shown);
        self.SetActive(true);
        // Activation hides the listed object; this is the starting state that the script reverses.
        Assert.False(shown.ActiveSelf);
        lua.SetGlobal("mutual", mutual);
        lua.DoString("mutual:SetActive(false)", "t");
        Assert.False(self.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        // Called with a dot, so the object is the one argument counted and the flag is missing.
        Assert.Contains("no overload for method takes '1' arguments", Error("mutual.SetActive(mutual)"));
    }

    [Fact]
    public void A_follower_given_its_target_and_offset_by_a_script_follows_it()
    {
        var follower = new GameObject("follower").AddComponent<TransformByTarget>();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 2, 3);
        lua.SetGlobal("follower", follower);
        lua.SetGlobal("target", target);
        // The offset is a plain table with x, y and z that the binding turns into a vector.
        // Reading it back into single numbers checks the opposite direction as well.
        lua.DoString("""
            follower:SetTarget(target)
            follower.PositionOffset = { x = 0, y = 1, z = -2 }
            local o = follower.PositionOffset
            offset = { o.x, o.y, o.z }
            """, "t");
        Assert.Equal(new[] { 0.0, 1.0, -2.0 }, Enumerable.Range(1, 3).Select(i => lua.DoString<double>($"return offset[{i}]")));
        Frames(1);
        // Target (1, 2, 3) plus offset (0, 1, -2) gives (1, 3, 1).
        Assert.Equal(new Vector3(1, 3, 1), follower.Transform.Position);
        target.Position = new Vector3(-4, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(-4, 1, -2), follower.Transform.Position);
        // No target: the follower stays where it was.
        lua.DoString("follower:SetTarget(nil)", "t");
        // A follower still attached would move to (0, 1, -2), so the unchanged position below
        // proves the release.
        target.Position = Vector3.Zero;
        Frames(1);
        Assert.Equal(new Vector3(-4, 1, -2), follower.Transform.Position);
        Assert.Contains("KilnEngine.Transform expected, got KilnEngine.GameObject", Error("follower:SetTarget(target.GameObject)"));
    }

    // The managers' callbacks that scripts set (all static in C#: they outlive a manager), and what
    // each script function gives back.
    public static TheoryData<string, string, string> Delegates => new()
    {
        { "SkillManager", "GetAnchorPosDel", "true" },
        { "SkillManager", "PlayAnimDel", "nil" },
        { "SkillManager", "PlayCompleteDel", "nil" },
        { "SkillManager", "HitEventDel", "nil" },
        { "SkillManager", "BeginFlyerPathDel", "nil" },
        { "SkillManager", "GetVirtualCameraDel", "nil" },
        { "SkillManager", "GetGameObjectByIndexDel", "nil" },
        { "BuffManager", "GetAnchorDel", "nil" },
        { "BuffManager", "PlayAnimDel", "nil" },
    };

    /// <summary>
    /// One case per callback: set a working function, try to replace it with a table, then call the
    /// field from C# and count. The third value is what the function returns, written as Lua
    /// source.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delegates))]
    public void A_manager_callback_set_to_a_table_is_a_type_error_and_the_old_one_still_runs(string manager, string name, string result)
    {
        // Theory data carries names only, so the manager type and its field are found by
        // reflection.
        var type = typeof(LuaManager).Assembly.GetType("Game." + manager)!;
        new GameObject(manager).AddComponent(type);
        var field = type.GetField(name)!;
        try
        {
            lua.DoString($"""
                calls = 0
                Game.{manager}.Singleton().{name} = function() calls = calls + 1 return {result} end
                """, "t");
            Assert.Contains(LuaState.TypeName(field.FieldType) + " expected, got table", Error($"Game.{manager}.Singleton().{name} = {{}}"));
            // The field is static, so no instance is needed to read it, although the script
            // reached it through Singleton().
            var callback = (Delegate)field.GetValue(null)!;
            var parameters = field.FieldType.GetMethod("Invoke")!.GetParameters();
            // Builds one argument per parameter of the delegate: a zeroed instance for a value
            // type, null for a reference type. The script function ignores them.
            callback.DynamicInvoke(parameters.Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
            // Exactly one call shows that the refused table left the earlier function in place.
            Assert.Equal(1.0, lua.GetGlobal<double>("calls"));
        }
        finally { field.SetValue(null, null); } // static: a later test would call into this state
    }

    [Fact]
    public void A_script_drives_a_health_bar_a_sprite_number_and_a_plate_that_follows_its_actor()
    {
        var bar = new GameObject("bar");
        var slider = bar.AddComponent<Slider>();
        // Sits on the same object as the slider, whose value is compared below after the script
        // has set the percentage.
        var percent = bar.AddComponent<PercentSlider>();
        var number = new GameObject("number").AddComponent<SpriteText>();
        var plate = new GameObject("plate").AddComponent<UIFollowTarget>();
        var actor = new GameObject("actor").Transform;
        lua.SetGlobal("percent", percent);
        lua.SetGlobal("number", number);
        lua.SetGlobal("plate", plate);
        lua.SetGlobal("actor", actor);
        lua.DoString("""
            percent:SetFromTo(0, 1)
            percent.Per = 0.25
            number.text = "120"
            plate.Target = actor
            plate.Offset = { x = 0, y = 2, z = 0 }
            """, "t");
        // Lets the components take over the values before the slider is read. With a range from 0
        // to 1, a Per of 0.25 must give a slider value of 0.25.
        Frames(1);
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(0.25, lua.DoString<double>("return percent.SliderValue"), 4);
        Assert.Equal("120", number.text);
        Assert.Same(actor, plate.Target);
        Assert.Equal(2.0, lua.DoString<double>("return plate.Offset.y"));
        // The text cannot be read as a number, so it is refused instead of being counted as 0.
        Assert.Contains("number expected", Error("percent.Per = 'half'"));
    }
}
