/*
 * Calls the Lua bindings of SceneTouchHelper and TerrainCollider and checks the results on the C#
 * side. The constructor resets their static state, loads the level, aims a camera straight down
 * with the pointer at the middle of the screen, steps once, and only then creates the Lua state
 * and publishes the terrain as a global. Dispose resets the statics again so that later tests do
 * not inherit layers or precision.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.World;

/// <summary>The script entries of the terrain and touch queries, driven from Lua on the packed test level.</summary>
public sealed class TerrainBindingTests : GameTest
{
    readonly LuaState lua;

    public TerrainBindingTests()
    {
        TerrainCollider.ResetForTests();
        SceneTouchHelper.ResetForTests();
        new HeadlessDisplay().Open(800, 600, "test");
        NavTestLevel.Load();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-3, 20, -4);
        cam.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        Input.FeedMouse(new Vector2(400, 300), false, false, false); // the screen's middle: straight below the camera
        Engine.Step(0.02f);
        // The state is read straight after AddComponent, so LuaManager must have created it by
        // then, without a frame in between.
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        lua.SetGlobal("terrain", GameObject.FindFirst<TerrainCollider>()!);
    }

    public override void Dispose()
    {
        TerrainCollider.ResetForTests();
        SceneTouchHelper.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Raycast_gives_the_hit_flag_and_the_object_by_argument_count()
    {
        // The vector and nil fill the places of the out parameters, and the second result is the
        // object, not the position. With two arguments the helper's own layers apply: none at
        // first, then layer 10. A leading number is a mask instead: 1 is layer 0 and misses, 1024
        // is 1 << 10 and hits.
        lua.DoString("""
            a, b = Game.SceneTouchHelper.Raycast({x = 0, y = 0, z = 0}, nil)
            Game.SceneTouchHelper.AddLayer()
            Game.SceneTouchHelper.AddLayer(10)
            c, d = Game.SceneTouchHelper.Raycast({x = 0, y = 0, z = 0}, nil)
            e, f = Game.SceneTouchHelper.Raycast(1, {x = 0, y = 0, z = 0}, nil)
            g, h = Game.SceneTouchHelper.Raycast(1024, {x = 0, y = 0, z = 0}, nil)
            """, "t");
        Assert.False(lua.GetGlobal<bool>("a"));
        Assert.True(lua.DoString<bool>("return b == nil", "t"));
        Assert.True(lua.GetGlobal<bool>("c"));
        Assert.Equal("GroundSouth", lua.GetGlobal<GameObject>("d")!.Name);
        Assert.False(lua.GetGlobal<bool>("e"));
        Assert.True(lua.GetGlobal<bool>("g"));
        Assert.Equal("GroundSouth", lua.GetGlobal<GameObject>("h")!.Name);
        // Too few arguments and a wrong type must both end in the same binding error, not in a
        // call with default values.
        var e = Assert.Throws<LuaException>(() => lua.DoString("Game.SceneTouchHelper.Raycast(1)", "t"));
        Assert.Contains("invalid arguments to method: Game.SceneTouchHelper.Raycast", e.Message);
        e = Assert.Throws<LuaException>(() => lua.DoString("Game.SceneTouchHelper.Raycast('x', {x = 0, y = 0, z = 0}, nil)", "t"));
        Assert.Contains("invalid arguments to method: Game.SceneTouchHelper.Raycast", e.Message);
        Assert.False(lua.DoString<bool>("return Game.SceneTouchHelper.IsTouching() or Game.SceneTouchHelper.IsTouchUp() or Game.SceneTouchHelper.IsTouchOnUI()", "t"));
    }

    [Fact]
    public void The_terrain_entries_answer_heights_samples_and_edges()
    {
        Assert.Equal(0.3, lua.DoString<double>("return terrain:GetHeight(-8, -8)", "t"), 0.15);
        // The sample starts at y 2 and must drop to the platform's surface near 1.
        Assert.Equal(1.0, lua.DoString<double>("return Game.TerrainCollider.SamplePos({x = 8.5, y = 2, z = -8.5}).y", "t"), 0.15);
        Assert.Equal(10.0, lua.DoString<double>("return terrain.EdgeMaxPos.x", "t"));
        Assert.Equal(-1.0, lua.DoString<double>("return terrain.EdgeMinPos.y", "t"));
        Assert.Equal(0.2, lua.DoString<double>("return terrain.ResamplePrecision", "t"), 5);
        // Written through the instance in Lua, the value must land in the static member that C#
        // reads.
        lua.DoString("terrain.ResamplePrecision = 0", "t");
        Assert.Equal(0f, TerrainCollider.ResamplePrecision);
        // The edge can be read from Lua but not assigned.
        Assert.Throws<LuaException>(() => lua.DoString("terrain.EdgeMaxPos = {x = 0, y = 0, z = 0}", "t"));
    }
}
