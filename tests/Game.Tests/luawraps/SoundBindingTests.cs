/*
 * Drives the audio front end from Lua and checks the result in C#. The constructor installs the
 * fake assets, starts the scene, and creates the LuaManager and then the AudioManager, which the
 * script reaches through its singleton entry. Settings and text come back as Lua globals, while
 * the sounds asked for are read from the fake's load list.
 */
using KilnEngine;
using KilnLua;
using Game.Tests.assets.pools;

namespace Game.Tests.luawraps;

/// <summary>The sound front end, its singleton entry and its effect handle, from Lua.</summary>
public sealed class SoundBindingTests : GameTest
{
    // Made after the base constructor: its resets put the asset seams back.
    readonly FakeAssets assets;
    readonly LuaState lua;
    readonly AudioManager front;

    public SoundBindingTests()
    {
        assets = new FakeAssets();
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        front = new GameObject("audio").AddComponent<AudioManager>();
    }

    public override void Dispose()
    {
        // The fake goes first, while the base fixture is still up.
        assets.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_front_end_through_its_singleton_entry()
    {
        lua.DoString("""
            local a = Game.AudioManager.Singleton()
            assert(a == Game.MonoSingleton_Game_AudioManager.Singleton())
            a.BgFlag = false
            a.EffectVolume = 0.25
            a.BgVolume = 0.5
            flags = tostring(a.BgFlag) .. " " .. tostring(a.EffectFlag) .. " " .. a.BgVolume .. " " .. a.EffectVolume
            a:PlayBg("music/a.asset")
            a:PlayEffect("sfx/x.asset")
            handle = a:PlayEffectHandle("sfx/y.asset")
            handle:StopEffect()
            text = tostring(handle)
            a:SetForegroundAndBackgroundAction(function(focus) heard = focus end)
            """, "t");
        Assert.Equal("false true 0.5 0.25", lua.GetGlobal<string>("flags"));
        // PlayBg ran with BgFlag off, so music/a.asset must be missing from the loads; the two
        // effects appear in call order.
        Assert.Equal(["sfx/x.asset", "sfx/y.asset"], assets.Loads.Select(l => l.Id.BundleName));
        // The action takes a string here, and the Lua closure stores what it is given in heard,
        // which must read back as true.
        front.ForegroundAndBackgroundAction("1");
        Assert.True(lua.GetGlobal<bool>("heard"));
        Assert.False(string.IsNullOrEmpty(lua.GetGlobal<string>("text")));
        // The object counts as an argument of a method call.
        Assert.Contains("no overload for method takes '1' arguments", Assert.Throws<LuaException>(() => lua.DoString("Game.AudioManager.Singleton():PlayBg()", "t")).Message);
    }
}
