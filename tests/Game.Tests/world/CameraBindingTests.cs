/*
 * Checks how camera components and their data look from Lua. Each test builds C# objects, hands
 * them to the state as globals and runs a short script, then reads the results from script globals
 * and from the C# objects themselves. Looking at both sides shows whether a script write reached
 * the host's object or only a copy. The constructor creates the LuaManager whose state the tests
 * use.
 */
using KilnCamera;
using KilnEngine;
using KilnLua;

namespace Game.Tests.world;

/// The model-preview camera's and the virtual cameras' script entries, driven from Lua.
public sealed class CameraBindingTests : GameTest
{
    /// <summary>
    /// Taken straight after AddComponent, so the manager must have created its state by the time
    /// that call returns.
    /// </summary>
    readonly LuaState lua;

    public CameraBindingTests()
    {
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    /// <summary>
    /// Runs a script that must fail and returns its message. Throws accepts LuaException itself,
    /// not a derived type.
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    [Fact]
    public void Model_camera_brain_data_and_property_from_a_script()
    {
        var asset = new ModelCameraDataAsset();
        var hero = new ModelCameraData { offset = new Vector3(0, 1, -4), interactable = ModelCameraInteractable.ForceFalse };
        hero.resOffsets["hero/a"] = new Vector3(1, 2, 3);
        asset.SetData("hero", hero);
        var brain = new GameObject("brain").AddComponent<ModelCameraBrain>();
        brain.DataAsset = asset;
        var prop = brain.GameObject.AddComponent<ModelCameraProperty>();
        lua.SetGlobal("brain", brain);
        lua.SetGlobal("prop", prop);
        // Names without "local" become globals, which is how the results get out. The order
        // matters: the path and callback are read before OnRelease, the key after it. The data
        // handle is used once more after the release and must still work.
        lua.DoString("""
            brain.Key = "hero"
            brain.CurMainResPath = "hero/a"
            local d = brain:GetData()
            off = d:GetResOffset("hero/a")
            none = d:GetEularAngle("x")
            z = d.offset.z
            d.rotationEularAngle = {x = 0, y = 90, z = 0}
            keep = d.interactable
            got = nil
            brain.OnDataChanged = System.Action_Game_ModelCameraData(function(x) got = x end)
            hasCallback = brain.OnDataChanged ~= nil
            prop.boundMax = {x = 1, y = 1, z = 1}
            path = brain.CurMainResPath
            brain:OnRelease()
            key = brain.Key
            text = tostring(d)
            """, "t");
        Assert.Equal(new Vector3(1, 2, 3), lua.GetGlobal<Vector3>("off"));
        // No angle is stored under "x", and the lookup gives zero instead of an error.
        Assert.Equal(Vector3.Zero, lua.GetGlobal<Vector3>("none"));
        Assert.Equal(-4.0, lua.GetGlobal<double>("z"));
        // Read from the C# object: the script's d refers to hero itself, and its x, y, z table
        // became a vector.
        Assert.Equal(new Vector3(0, 90, 0), hero.rotationEularAngle);
        Assert.True(lua.GetGlobal<bool>("hasCallback"));
        Assert.Equal(new Vector3(1, 1, 1), prop.boundMax);
        Assert.Equal("hero/a", lua.GetGlobal<string>("path"));
        // OnRelease clears the key, read here as null for Lua's nil, and drops the callback.
        Assert.Null(lua.GetGlobal<string>("key"));
        Assert.Null(brain.OnDataChanged);
        Assert.StartsWith("ModelCameraData", lua.GetGlobal<string>("text"));
    }

    [Fact]
    public void An_undeclared_enum_takes_only_a_value_the_host_handed_out()
    {
        var a = new ModelCameraData { fill = ModelCameraFill.BasedOnWidth };
        var b = new ModelCameraData();
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        // The value passes from one object to the other without the script ever seeing a number.
        lua.DoString("b.fill = a.fill", "t");
        Assert.Equal(ModelCameraFill.BasedOnWidth, b.fill);
        // A plain number is refused and the field keeps its value.
        Error("b.fill = 2");
        Assert.Equal(ModelCameraFill.BasedOnWidth, b.fill);
    }

    [Fact]
    public void Lens_field_of_view_changes_the_variable_and_applies_when_assigned_back()
    {
        var vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
        var target = new GameObject("target").Transform;
        lua.SetGlobal("vcam", vcam);
        lua.SetGlobal("target", target);
        // Reading Lens gives the script a copy. Setting 35 on it leaves the camera at 60 until the
        // copy is assigned back.
        lua.DoString("""
            local lens = vcam.Lens
            lens.FieldOfView = 35
            changed = lens.FieldOfView
            before = vcam.Lens.FieldOfView
            vcam.Lens = lens
            after = vcam.Lens.FieldOfView
            vcam.Priority = 42
            vcam.Follow = target
            vcam.LookAt = target
            fresh = KilnCamera.CameraLens.New().FieldOfView
            text = tostring(vcam.Lens)
            """, "t");
        Assert.Equal(35.0, lua.GetGlobal<double>("changed"));
        Assert.Equal(60.0, lua.GetGlobal<double>("before"));
        Assert.Equal(35.0, lua.GetGlobal<double>("after"));
        Assert.Equal(35f, vcam.Lens.FieldOfView);
        Assert.Equal(42, vcam.Priority);
        Assert.Same(target, vcam.Follow);
        Assert.Same(target, vcam.LookAt);
        // A lens made by New starts at zero, not at the camera's 60.
        Assert.Equal(0.0, lua.GetGlobal<double>("fresh"));
        Assert.StartsWith("CameraLens", lua.GetGlobal<string>("text"));
    }

    [Fact]
    public void Free_look_tracked_dolly_and_the_bases_are_handles()
    {
        var fl = new GameObject("fl").AddComponent<OrbitCamera>();
        var dolly = fl.GameObject.AddComponent<TrackMover>();
        lua.SetGlobal("fl", fl);
        lua.SetGlobal("dolly", dolly);
        // Priority is set through OrbitCamera and must reach the component; 10 is its value before
        // that.
        lua.DoString("""
            p = fl.Priority
            fl.Priority = 3
            same = KilnCamera.OrbitCamera.__eq(fl, fl)
            d = tostring(dolly)
            """, "t");
        Assert.Equal(10, lua.GetGlobal<int>("p"));
        Assert.Equal(3, fl.Priority);
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.Equal("fl (TrackMover)", lua.GetGlobal<string>("d"));
        EngineObject.DestroyNow(fl.GameObject);
        // The script still holds its handle after the object is destroyed, and it must now equal
        // nil. The metamethod is called by name because Lua's == does not consult __eq when the
        // operands differ in type.
        Assert.True(lua.DoString<bool>("return KilnCamera.OrbitCamera.__eq(fl, nil)"));
    }
}
