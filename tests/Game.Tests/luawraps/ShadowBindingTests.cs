/*
 * Runs one Lua script against a shadow camera component handed over as a global, then checks from
 * C# what the calls left behind on the map, the shader keyword and the neighbouring Camera's
 * culling mask.
 */
using KilnEngine;
using KilnLua;
using Lumora;

namespace Game.Tests.luawraps;

/// <summary>The global shadow camera's script-visible members, from Lua.</summary>
public sealed class ShadowBindingTests : GameTest
{
    [Fact]
    public void Scripts_size_the_map_switch_the_mix_and_change_strength_and_culling()
    {
        StartFirstScene();
        var lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        LayerMask.SetLayerName(8, "Eight");
        var go = new GameObject("light");
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = 1;
        var shadow = go.AddComponent<ShadowDepthSampleCamera>();
        lua.SetGlobal("shadow", shadow);
        lua.DoString("""
            shadow:SetSize(256, 128)
            shadow:SetShadowMixEnable(true)
            shadow:AddCullingMask({8})
            shadow.ShadowStrength = 0.25
            strength = shadow.ShadowStrength
            """, "t");
        Assert.Equal((256, 128), (shadow.Map!.Width, shadow.Map.Height));
        Assert.True(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_MIX_ON"));
        // The mask starts at 1, and adding layer 8 sets its bit beside the old one: 1 + 256 = 257.
        // Removing layer 8 below must bring back exactly 1, so bit 0 has to survive both calls.
        Assert.Equal(1 | 1 << 8, cam.CullingMask);
        Assert.Equal(0.25, lua.GetGlobal<double>("strength"), 5);
        lua.DoString("shadow:RemoveCullingMask({8})", "t");
        Assert.Equal(1, cam.CullingMask);
    }
}
