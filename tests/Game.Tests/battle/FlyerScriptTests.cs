/*
 * Runs a projectile whose motion is written in Lua, from the play of a skill to the hit. The
 * script's BeginFlyerPathDel builds a curve from the projectile to its target and installs
 * UpdatePathDel, which moves the path's transform by elapsed time and reports the hit once
 * progress reaches 1. The script records what it saw in Lua globals, and the test reads them back
 * after the frames have run.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.battle;

/// A projectile's path from Lua: begun by the script delegate, flown along a curve by the
/// script's UpdatePathDel, hitting at its end.
public sealed class FlyerScriptTests : FlyerTest
{
    readonly LuaState lua;

    /// <summary>
    /// The state is read right after the component is added, so LuaManager must have created it by
    /// then.
    /// </summary>
    public FlyerScriptTests() => lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;

    [Fact]
    public void A_script_flies_the_path_along_a_curve_and_hits_at_its_end()
    {
        var orb = Orb(hitFinish: true);
        // The script makes speedScale 2 a flight of 1 / 2 = 0.5 s and uses "0.5" as the height
        // scale: the chord from x 10 to x 30 has half length 10, so the top is at 10 * 0.5 = 5.
        orb.path = new SkillFlyerPath { pathTypeKey = "arc", speedScale = 2, pathParams = new[] { "0.5" } };
        lua.DoString("""
            local E = KilnEngine
            seen, heights = {}, {}
            Game.SkillManager.BeginFlyerPathDel = function(path, param, inst)
              local from = path.Tran.Position
              local to = E.GameObject.Find("actor" .. param.TargetIdxs:GetValue(0)).Transform.Position
              local up = { x = (from.x + to.x) / 2, y = 10, z = (from.z + to.z) / 2 }
              local curve = Game.CurveParabola.New(from, to, up, tonumber(path.PathParams:GetValue(0)))
              local seconds = 1 / path.SpeedScale
              seen[#seen + 1] = path.PathTypeKey .. " " .. tostring(inst ~= nil and tostring(inst) ~= nil) .. " " .. param.PlayerIdx
              path.UpdatePathDel = function(t)
                local per = math.min(t / seconds, 1)
                path.Tran.Position = curve:GetPos(per)
                heights[#heights + 1] = path.Tran.Position.y
                if per >= 1 then
                  landing = path.Tran.Position.x
                  path:OnHitPoint(0)
                end
              end
            end
            """, "t");
        Player.Play(new SkillAsset
        {
            flyers = new[] { new SkillFeatureFlyer { animTriggerData = new SkillAnimTriggerData { eventName = "begin" }, flyer = orb, posAnchor = SkillPosAnchor.AtkerHandR } },
        }, new SkillPlayParam(1, new[] { 3 }, new[] { 3 }));
        var inst = (SkillFeatureFlyerInst)Player.Instances[0];
        Frames(5, Dt);
        var flyer = Assert.Single(inst.Flyers);
        Assert.Empty(Errors);
        Assert.Equal("arc true 1", lua.DoString<string>("return table.concat(seen, ',')"));
        // Half a second from actor 1 to actor 3, at 0.25 s a frame: the ground, the arch's top (a quarter of the chord), the target, then the hit.
        Assert.Equal(new[] { 0.0, 5.0, 0.0 }, Enumerable.Range(1, 3).Select(i => Math.Round(lua.DoString<double>($"return heights[{i}]"), 3)));
        // Five frames ran but only three updates were recorded: the hit ends the flight and no
        // update follows it. Actor 3 stands at x 3 * 10 = 30.
        Assert.Equal((3.0, 30.0), (lua.DoString<double>("return #heights"), Math.Round(lua.DoString<double>("return landing"), 3)));
        Assert.Equal(new[] { "1>3" }, Hits);
        Assert.True(flyer.IsFinished);
    }
}
