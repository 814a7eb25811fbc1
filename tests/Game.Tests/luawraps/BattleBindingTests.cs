/*
 * Drives the battle bindings from Lua chunks and checks the outcome in C#, either by reading
 * script globals or by looking at the objects the script changed. The constructor makes the
 * LuaManager and the BuffManager, so each test starts with a Lua state and a manager in place. The
 * buff test is the one with a sequence to respect: the script asks for a player, FinishBuff and
 * FinishEffect complete the loads, Frames lets the game advance, and then the script can use the
 * player.
 */
using Game.Tests.battle;
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// The battle bindings of this stop, from Lua: flight curves and bases, the buff manager and its
/// players with script callbacks, the battle data holders.
public sealed class BattleBindingTests : BuffTest
{
    readonly LuaState lua;
    readonly BuffManager manager;

    public BattleBindingTests()
    {
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        manager = new GameObject("Buffs").AddComponent<BuffManager>();
    }

    /// <summary>
    /// Runs a chunk that must fail and returns its message; Assert.Throws accepts exactly
    /// LuaException, not a derived type.
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// Both constructor forms take four arguments, so the type of the last one decides: a number
    /// for the first form, a vector for the second. Plain tables with x, y and z are accepted as
    /// vectors.
    /// </summary>
    [Fact]
    public void Curves_are_made_in_both_forms_and_sampled()
    {
        lua.DoString("""
            local function V(x, y, z) return { x = x, y = y, z = z } end
            local three = Game.CurveParabola.New(V(2, 0, 0), V(-2, 0, 0), V(0, 5, 0), 1)
            local top = three:GetPos(0.5)
            arch = { top.x, top.y, top.z }
            local rays = Game.CurveParabola.New(V(0, 0, 0), V(1, 1, 0), V(8, 0, 0), V(0, -1, 0))
            local e = rays:GetPos(1)
            landing = { e.x, e.y, e.z }
            text = tostring(rays)
            """, "t");
        // Halfway between x = 2 and x = -2 is 0. Values are rounded to four places because the
        // curve is computed in floating point, and the index starts at 1 as in Lua.
        Assert.Equal(new[] { 0.0, 2.0, 0.0 }, Enumerable.Range(1, 3).Select(i => Math.Round(lua.DoString<double>($"return arch[{i}]"), 4)));
        // Sampling the second form at 1 has to land on its third argument, (8, 0, 0).
        Assert.Equal(new[] { 8.0, 0.0, 0.0 }, Enumerable.Range(1, 3).Select(i => Math.Round(lua.DoString<double>($"return landing[{i}]"), 4)));
        Assert.False(string.IsNullOrEmpty(lua.GetGlobal<string>("text")));
        // Three arguments fit neither form, and a string in fourth place fits neither type, so
        // both calls fail with the same constructor error.
        Assert.Contains("invalid arguments to ctor method: Game.CurveParabola.New",
            Error("local function V(x, y, z) return { x = x, y = y, z = z } end Game.CurveParabola.New(V(0,0,0), V(1,0,0), V(0,1,0))"));
        Assert.Contains("invalid arguments to ctor method: Game.CurveParabola.New",
            Error("local function V(x, y, z) return { x = x, y = y, z = z } end Game.CurveParabola.New(V(0,0,0), V(1,0,0), V(0,1,0), 'high')"));
    }

    [Fact]
    public void A_basis_converts_points_by_default_and_directions_when_asked()
    {
        // The axes are the unit axes and the origin is (5, 0, 0), so a point moves by 5 in x and a
        // direction does not.
        lua.DoString("""
            local function V(x, y, z) return { x = x, y = y, z = z } end
            local b = Game.CoordinateHelper.New(V(1, 0, 0), V(0, 1, 0), V(0, 0, 1), V(5, 0, 0))
            local p, d, back = b:LocalToWorld(V(1, 2, 3)), b:LocalToWorld(V(1, 2, 3), false), b:WorldToLocal(V(6, 2, 3), true)
            seen = { p.x, d.x, back.x }
            """, "t");
        // The point gives 1 + 5 = 6, the direction stays 1, and the way back gives 6 - 5 = 1.
        Assert.Equal(new[] { 6.0, 1.0, 1.0 }, Enumerable.Range(1, 3).Select(i => lua.DoString<double>($"return seen[{i}]")));
        // One argument after the vector is the limit; a further one is an error and is not
        // ignored.
        Assert.Contains("invalid arguments to method: Game.CoordinateHelper.LocalToWorld",
            Error("local function V(x, y, z) return { x = x, y = y, z = z } end Game.CoordinateHelper.New(V(1,0,0), V(0,1,0), V(0,0,1), V(0,0,0)):LocalToWorld(V(1,1,1), true, 3)"));
        Assert.Contains("invalid arguments to ctor method: Game.CoordinateHelper.New", Error("Game.CoordinateHelper.New()"));
    }

    [Fact]
    public void Scripts_add_play_and_remove_a_buff_through_the_manager()
    {
        // Actor and anchor are made in C# and handed over as globals, so the script can compare
        // and return the very same objects.
        var actor = Actor();
        var anchor = new GameObject("Top");
        lua.SetGlobal("actor", actor);
        lua.SetGlobal("anchor", anchor);
        // The script installs its callbacks before AddPlayer, because the anchor is asked for
        // while the buff is being set up. The player itself arrives later, through the function
        // passed to AddPlayer.
        lua.DoString("""
            local m = Game.BuffManager.Singleton()
            assert(m == Game.MonoSingleton_Game_BuffManager.Singleton())
            m.GetAnchorDel = function(kind, who) anchorAsked = tostring(kind) .. " " .. tostring(who == actor) return anchor end
            m.PlayAnimDel = function(anim, state) end
            m:AddPlayer("demo/burn", actor, function(p) player = p end)
            """, "t");
        // A number is refused at the assignment, before it can replace the callback.
        Assert.Throws<LuaException>(() => lua.DoString("Game.BuffManager.Singleton().GetAnchorDel = 5", "t"));
        Assert.NotNull(BuffManager.GetAnchorDel); // the script's function stays
        // Completes the load the script started; the path must match the one given to AddPlayer.
        FinishBuff("demo/burn", new BuffAsset
        {
            Name = "burn",
            buffStages = new[] { new BuffStage { key = "loop", hasEffect = true, effectId = 1003, anchorType = BuffAnchorType.Top } },
        });
        Frames(2, Dt);
        // 1003 is the effectId of the loop stage above. The frames before it give the buff time to
        // request the effect, those after it time to take it up.
        FinishEffect(1003);
        Frames(3, Dt);
        // Stop is used with and without a stage name and Play with and without a callback, so both
        // forms of each are bound. OnRemoveAction has to be set before RemovePlayer, which runs
        // it.
        lua.DoString("""
            assert(player:HasStage("loop") and not player:HasStage("hit"))
            player:Play("loop")
            player:Stop("loop")
            player:Play("loop", function() end)
            player:Stop()
            player.OnRemoveAction = function() removed = true end
            Game.BuffManager.Singleton():RemovePlayer(player, true)
            """, "t");
        Assert.True(lua.GetGlobal<bool>("removed"));
        // The anchor callback received the enum value, printed as Top, and the same actor object
        // the script holds.
        Assert.Equal("Top true", lua.GetGlobal<string>("anchorAsked"));
        Assert.Contains("invalid arguments to method: Game.BuffPlayer.Stop", Error("player:Stop('loop', 1)"));
        Assert.Contains("invalid arguments to method: Game.BuffManager.AddPlayer", Error("Game.BuffManager.Singleton():AddPlayer('x')"));
        // The run reports this error exactly twice and nothing else, so an additional error also
        // fails the test.
        Assert.Equal(new[] { BuffPlayer.BuffInstance.NoAnimator, BuffPlayer.BuffInstance.NoAnimator }, Errors);
    }

    [Fact]
    public void Battle_data_and_renderer_effects_are_read_through_their_variables()
    {
        // Each field has its own value, so a getter bound to the wrong field shows up. The numbers
        // are exact in binary, which lets float and double compare equal.
        var data = new BattlePosCoreData { f2CDis = 3, f2COffset = 0.5f, f2COffsetEnemy = -0.5f, b2FDis = 2, b2FOffset = 0.25f, b2FOffsetEnemy = -0.25f, sideDis = 1.5f };
        lua.SetGlobal("pos", data);
        lua.SetGlobal("link", new BattleDataLinker { data = "a" });
        lua.SetGlobal("fx", Actor().GetComponentInChildren<RendererEffect>());
        lua.SetGlobal("fxData", new RendererEffectData());
        lua.DoString("""
            seen = { pos.F2CDis, pos.F2COffset, pos.F2COffsetEnemy, pos.B2FDis, pos.B2FOffset, pos.B2FOffsetEnemy, pos.SideDis }
            link.data = link.data .. "b"
            assert(tostring(fx) ~= nil and tostring(fxData) ~= nil and fx == fx)
            """, "t");
        Assert.Equal(new[] { 3, 0.5, -0.5, 2, 0.25, -0.25, 1.5 }, Enumerable.Range(1, 7).Select(i => lua.DoString<double>($"return seen[{i}]")));
        // The script both reads and writes this field, giving "a" .. "b".
        Assert.Equal("ab", lua.DoString<string>("return link.data"));
        // The error has to name the variable, so a script author can see which assignment was
        // refused.
        Assert.Contains("F2CDis", Error("pos.F2CDis = 1"));
    }
}
