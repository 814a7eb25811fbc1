/*
 * Drives the scene manager and scene handles from Lua scripts and checks in C# what the scripts
 * saw. The SceneTest base builds the manager first, then the constructor adds the Lua state, so a
 * script's Singleton() reaches the same object as Manager. Scripts leave their results in Lua
 * globals, and later DoString calls on that state read them back, so the blocks must run in the
 * order written.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.world.scene;

/// <summary>The scene manager, its resource map record and the scene handle, from Lua.</summary>
public sealed class SceneBindingTests : SceneTest
{
    readonly LuaState lua;

    public SceneBindingTests()
    {
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    [Fact]
    public void Scripts_load_scenes_hear_levels_and_compare_scene_handles()
    {
        lua.DoString("""
            local m = Game.SceneManager.Singleton()
            assert(m == Game.MonoSingleton_Game_SceneManager.Singleton())
            answers = {}
            levels = {}
            m.OnLevelLoaded = function(scene) levels[#levels + 1] = tostring(scene) end
            m:LoadScene("Nowhere", function(err) answers[#answers + 1] = err end)
            m:LoadScene("BattleArena", function(err) answers[#answers + 1] = "arena:" .. err end)
            record = tostring(m:GetSceneResData("Town"))
            missing = m:GetSceneResData("Nowhere")
            sync = m.AllowSyncLoad
            m.ImportanSceneRequire = true
            required = m.ImportanSceneRequire
            local none = KilnEngine.SceneManagement.Scene.New()
            noneHandle = none.Handle
            assert(none == KilnEngine.SceneManagement.Scene.New())
            """, "t");
        // The unknown name is answered inside its LoadScene call, which puts it at answers[1]; the
        // arena needs frames to load, so its answer lands at answers[2].
        Until(() => lua.DoString<double>("return #answers") == 2);
        // Searched only after the load has finished, because the tagged object is the arena's
        // ArenaFloor.
        lua.DoString("""
            found = Game.SceneManager.FindGameObjectWithTag("Building")
            """, "t");
        Assert.Equal("scene not exist!Nowhere", lua.DoString<object>("return answers[1]"));
        Assert.Equal("arena:", lua.DoString<object>("return answers[2]"));
        Assert.Equal("battle_arena", lua.DoString<object>("return levels[1]"));
        Assert.Equal("SceneResMap.Data(town)", lua.DoString<object>("return record"));
        Assert.Null(lua.DoString<object>("return missing"));
        Assert.Equal(false, lua.DoString<object>("return sync"));
        Assert.Equal(true, lua.DoString<object>("return required"));
        Assert.True(Manager.ImportanSceneRequire);
        Assert.Equal(0d, lua.DoString<object>("return noneHandle"));
        Assert.True(lua.DoString<bool>("return found ~= nil"));
        Assert.NotNull(SceneManager.OnLevelLoaded);
    }

    [Fact]
    public void The_handle_given_to_a_hook_equals_the_handle_of_the_same_scene_only()
    {
        lua.DoString("""
            seen = {}
            Game.SceneManager.Singleton().OnLevelLoaded = function(scene) seen[#seen + 1] = scene end
            """, "t");
        var a = Scenes.Load(new SceneData { Name = "a" }, SceneLoadMode.Additive);
        // New objects go into the active scene, so "drawn" belongs to a, the first handle the hook
        // stored. Scene b comes later as seen[2], to compare against.
        Scenes.SetActiveScene(a);
        var drawn = new GameObject("drawn") { Tag = "Glow" }.AddComponent<MeshRenderer>();
        Scenes.Load(new SceneData { Name = "b" }, SceneLoadMode.Additive);
        // Passes a handle that Lua kept back into C#, which works only if it still names scene a.
        lua.DoString("""Game.SceneManager.SetLevelTagRendererEnabled(seen[1], "Glow", false)""");
        Assert.False(drawn.Enabled);
        Assert.True(lua.DoString<bool>("return seen[1] == seen[1]"));
        Assert.False(lua.DoString<bool>("return seen[1] == seen[2]"));
        Assert.Equal(a.Handle, lua.DoString<int>("return seen[1].Handle"));
    }
}
