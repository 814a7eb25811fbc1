/*
 * Runs skills with Lua on one or both ends: scripts register, play and replay through the
 * bindings, and C# calls back into script functions set as SkillManager delegates or found in the
 * global table BattleLuaFunction. A test usually loads a chunk that defines the functions, starts
 * a play, steps frames, then reads the script's globals back. Values that outlive a chunk must
 * therefore be globals, since its locals end with it. A failed assert inside a called-back
 * function may surface only as a logged error, so tests also check Errors.
 */
using Game.Tests.assets.pools;
using KilnEngine;
using KilnLua;

namespace Game.Tests.battle;

/// <summary>The skill core from Lua: the bindings, the delegates as script functions, plays and replays.</summary>
public sealed class SkillScriptTests : SkillTest
{
    // Made after the base constructor: its resets put the asset seams back.
    readonly FakeAssets assets;
    readonly LuaState lua;
    readonly SkillAsset slash;

    public SkillScriptTests()
    {
        assets = new FakeAssets();
        // The state is read straight after AddComponent, so LuaManager has to make it while being
        // added, not in a later frame.
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        new GameObject("SkillManager").AddComponent<SkillManager>();
        new GameObject("Dummy");
        // The first hit event starts with the play; the second waits for the animator's hit event
        // with argument 1, whose point fires the key Anim_hit_1, and then 0.1 s more.
        slash = new SkillAsset
        {
            triggerPoints = new[] { Point("hit", "1"), Point("end") },
            hitEvents = new[] { Feature<SkillFeatureHitEvent>("begin"), Feature<SkillFeatureHitEvent>("Anim_hit_1", 0.1f) },
        };
    }

    public override void Dispose()
    {
        assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The result is null when the chunk returns nil and T is a reference type, despite the
    /// null-forgiving mark; the battle table test relies on that.
    /// </summary>
    T Run<T>(string code) => lua.DoString<T>(code, "t")!;

    [Fact]
    public void A_script_registers_plays_with_its_delegates_and_plays_again_from_the_completion()
    {
        // The load is still open here, so the global ready becomes false; the next chunk checks it
        // after Finish.
        lua.DoString("""
            local m = Game.SkillManager.Singleton()
            assert(m == Game.MonoSingleton_Game_SkillManager.Singleton())
            m:Register("demo/slash")
            ready = m:CheckRegistered("demo/slash")
            """, "t");
        assets.Finish(ResManager.SkillAssetIdToAssetId("demo/slash"), slash);
        // The completion function starts the next play from inside the report until plays is 3, so
        // the skill ids run 41, 42, 43 and three reports are collected. Each play sets the attack
        // trigger again, because the asset's second hit event depends on the animator's events.
        lua.DoString("""
            local m = Game.SkillManager.Singleton()
            assert(not ready and m:CheckRegistered("demo/slash") and not m:GetAsset("demo/slash").NeedSyncDir)
            local caster = KilnEngine.GameObject.Find("Caster")
            Game.SkillManager.GetAnchorPosDel = function(param, kind, list)
              list:Add(KilnEngine.GameObject.Find("Dummy").Transform)
              return param.PlayerIdx == 1 and kind == 4
            end
            plays, reports = 0, {}
            local function play(player)
              plays = plays + 1
              local param = Game.SkillPlayParam.New(1, {2, 3}, {2})
              param.SkillId = 40 + plays
              assert(player:Play(m:GetAsset("demo/slash"), param))
              assert(param.anim ~= nil and param.TargetIdxs.Length == 2 and param.BehiterIdx:GetValue(0) == 2)
              KilnEngine.GameObject.Find("Caster"):GetComponent("KilnEngine.Animator"):SetTrigger("attack")
            end
            m.PlayCompleteDel = function(player)
              reports[#reports + 1] = tostring(player == Game.SkillAssetPlayer.GetOrCreate(caster) and player.GameObject == caster)
              if plays < 3 then play(player) end
            end
            play(Game.SkillAssetPlayer.GetOrCreate(caster))
            """, "t");
        // The script returns true only for player 1 and kind 4, so attach also proves that
        // WholeRegion reaches Lua as the number 4.
        var anchors = SkillManager.GetAnchorPos(Player.Param, (int)SkillPosAnchor.WholeRegion, out bool attach);
        Assert.Equal(("Dummy", true), (Assert.Single(anchors!).GameObject.Name, attach));
        Step(60);
        Assert.Empty(Errors);
        Assert.Equal(3.0, Run<double>("return plays"));
        Assert.Equal("true true true", Run<string>("return table.concat(reports, ' ')"));
        Assert.Equal(43, Player.Param!.SkillId);
    }

    /// <summary>
    /// The fourth argument is the origin index; left out or -1, it falls back to the player index,
    /// so 3 gives 3 while 6 stays 6. A fifth argument of 1 turns the shield flag on. Two or six
    /// arguments match no constructor.
    /// </summary>
    [Theory]
    [InlineData("Game.SkillPlayParam.New(3, {4, 5}, {})", "3 3 false 2 0")]
    [InlineData("Game.SkillPlayParam.New(3, {4}, {4}, 6)", "3 6 false 1 1")]
    [InlineData("Game.SkillPlayParam.New(3, {4}, {4}, -1, 1)", "3 3 true 1 1")]
    [InlineData("Game.SkillPlayParam.New(3, {4}, {4}, -1, 1, 0)", "invalid arguments to ctor method: Game.SkillPlayParam.New")]
    [InlineData("Game.SkillPlayParam.New(3, {4})", "invalid arguments to ctor method: Game.SkillPlayParam.New")]
    public void Play_parameters_take_three_to_five_arguments(string make, string expected)
    {
        // The expected text is either the printed fields or a part of the error. A wrong outcome
        // fails both ways, as the catch takes only LuaException and lets a failed Assert through.
        try
        {
            var p = Run<SkillPlayParam>("return " + make);
            Assert.Equal(expected, $"{p.PlayerIdx} {p.OriginIdx} {p.ShiledEffect.ToString().ToLowerInvariant()} {p.TargetIdxs!.Length} {p.BehiterIdx!.Length}");
        }
        catch (LuaException e) { Assert.Contains(expected, e.Message); }
    }

    /// Stands in for a kind whose end reports hits to the scripts (a projectile's last hits).
    sealed class Reporting : SkillFeatureInst
    {
        public Reporting(SkillFeature f, int i) : base(f, i) { }
        public override void Terminate()
        {
            // The base's end runs before the report, since the script may stop and replay the
            // player during that call.
            base.Terminate();
            SkillManager.OnHitEventTrigger(1, Index);
        }
    }

    [Fact]
    public void A_script_that_stops_and_replays_from_inside_an_end_keys_walk_ends_that_walk()
    {
        SkillFeatureInst.CreateForTests = (f, i) => f is SkillFeatureHitEvent ? new Reporting(f, i) : null;
        var asset = new SkillAsset
        {
            hitEvents = new[] { Feature<SkillFeatureHitEvent>("begin", 0, "k"), Feature<SkillFeatureHitEvent>("begin", 0, "k"), Feature<SkillFeatureHitEvent>("begin", 0, "k") },
        };
        lua.DoString("""
            hits = {}
            Game.SkillManager.HitEventDel = function(hiter, behiter)
              hits[#hits + 1] = behiter
              local player = Game.SkillAssetPlayer.GetOrCreate(KilnEngine.GameObject.Find("Caster"))
              player:Stop()
              assert(player:Play(skill, Game.SkillPlayParam.New(1, {2}, {2})))
            end
            """, "t");
        // The function looks up skill only when it is called, so setting the global after defining
        // the function is early enough.
        lua.SetGlobal("skill", asset);
        Player.Play(asset, Param());
        Step(1);
        // The first instance's end runs the script, which stops the play and starts another whose
        // instances end on k too. If the walk went on, it would end those and report more hits;
        // one hit and no terminated instance show that it stopped.
        Player.OnTriggerPoint("k", null, null);
        Assert.Equal(1.0, Run<double>("return #hits"));
        Assert.True(Player.IsPlaying);
        Assert.All(Player.Instances, i => Assert.False(i.Terminated)); // the new play's instances, ended by nothing
        Assert.Empty(Errors);
    }

    /// Stands in for the hit event kind: its action reports a hit to the scripts.
    sealed class Hitting : SkillFeatureInst
    {
        public Hitting(SkillFeature f, int i) : base(f, i) { }
        /// <summary>
        /// Passes the instance's index as the one hit, which lets a script fail for a single chosen
        /// instance.
        /// </summary>
        protected override void performTrigger(SkillFeatureInst? source, SkillPlayParam param) => SkillManager.OnHitEventTrigger(param.playerIdx, Index);
    }

    [Fact]
    public void A_delegate_whose_script_fails_is_logged_and_the_play_still_completes()
    {
        SkillFeatureInst.CreateForTests = (f, i) => f is SkillFeatureHitEvent ? new Hitting(f, i) : null;
        lua.DoString("Game.SkillManager.HitEventDel = function(hiter, behiter) if behiter == 1 then error('no such target') end end", "t");
        // Instance 0 passes and instance 1 raises the error. The log names the kind and the index,
        // and the failed action still counts as performed, or the play would stay open and never
        // report in frame 2.
        Player.Play(new SkillAsset { hitEvents = new[] { Feature<SkillFeatureHitEvent>("begin"), Feature<SkillFeatureHitEvent>("begin") } }, Param());
        Step(2);
        var error = Assert.Single(Errors);
        Assert.StartsWith("SkillFeatureInst: the action of SkillFeatureHitEvent 1 failed: ", error);
        Assert.Contains("no such target", error);
        Assert.Equal(new[] { "Caster@2" }, Completed);
    }

    [Fact]
    public void A_script_function_gets_the_play_its_parameters_the_thrower_itself_and_its_index_and_nothing_after_a_stop()
    {
        // Each call is written down as one line: player index, parameter count, second parameter
        // (GetValue counts from 0), source or a dash, instance and index.
        lua.DoString("""
            calls = {}
            BattleLuaFunction = { Mark = function(param, params, source, inst, index)
              calls[#calls + 1] = string.format("%d %d:%s %s %s %d", param.PlayerIdx, params.Length, params:GetValue(1),
                source == nil and "-" or tostring(source), tostring(inst), index)
            end }
            """, "t");
        var thrower = Feature<SkillFeatureHitEvent>("begin");
        thrower.hasThrowTriggerPoints = true;
        // The thrower fires this key when it performs, which starts the second function with the
        // thrower as its source; the first, started by begin, has none.
        thrower.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureHitEventTriggered" } };
        SkillFeatureLuaFunction Call(string key, float delay = 0)
        {
            var f = Feature<SkillFeatureLuaFunction>(key, delay);
            (f.functionName, f.functionParams) = ("Mark", new[] { "a", "b" });
            return f;
        }
        var asset = new SkillAsset
        {
            luaFunctions = new[] { Call("begin"), Call("SkillFeatureHitEventTriggered"), Call("begin", 0.3f), Feature<SkillFeatureLuaFunction>("begin") },
            hitEvents = new[] { thrower },
        };
        Player.Play(asset, Param());
        var (first, second) = (Player.Instances[0], Player.Instances[1]);
        Step(2);
        // Two frames of 0.1 s have passed of the third call's 0.3 s; the five steps below go
        // beyond it, so a wait that survived the stop would add a line.
        Player.Stop(); // the third is still waiting
        Step(5);
        // The last names no function: nothing is called, and it still counts as performed.
        Assert.Equal("1 2:b - Game.SkillFeatureLuaFunctionInst 0 | 1 2:b Game.SkillFeatureHitEventInst Game.SkillFeatureLuaFunctionInst 1",
                     Run<string>("return table.concat(calls, ' | ')"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_after_image_instance_reaches_scripts_as_its_own_kind_and_a_script_may_end_it()
    {
        lua.DoString("""
            BattleLuaFunction = { Fade = function(param, params, source, inst, index)
              seen = tostring(source)
              source:Terminate()
            end }
            """, "t");
        SkillManager.GetGameObjectByIndexDel = _ => Actor;
        // The end key never comes, so only the script's Terminate can close this instance and let
        // the play complete.
        var after = Feature<SkillFeatureMaterial>("begin", 0, "never");
        after.hasThrowTriggerPoints = true;
        after.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureMaterialTriggered" } };
        var fade = Feature<SkillFeatureLuaFunction>("SkillFeatureMaterialTriggered");
        fade.functionName = "Fade";
        Player.Play(new SkillAsset { materials = new[] { after }, luaFunctions = new[] { fade } }, Param());
        // Counts the caster's own animator as well, so 2 means that one copy exists and 1 that it
        // is gone.
        var copies = () => GameObject.FindAll<Animator>(true).Length;
        Step(1);
        Assert.Equal(2, copies());
        Step(1); // the script's Terminate takes the copy at the frame's end
        Assert.Equal("Game.SkillFeatureMaterialInst", lua.GetGlobal<string>("seen"));
        Assert.Equal(1, copies());
        Step(1);
        Assert.Equal(new[] { "Caster@3" }, Completed); // its end came from the script
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_battle_table_is_made_when_absent_and_told_Init_once()
    {
        Assert.Null(Run<object>("return BattleLuaFunction"));
        var made = SkillManager.BattleLuaFunction;
        Assert.Same(made, SkillManager.BattleLuaFunction);
        Assert.Equal("table", Run<string>("return type(BattleLuaFunction)"));

        lua.DoString("BattleLuaFunction = { inits = 0 } function BattleLuaFunction.Init() BattleLuaFunction.inits = BattleLuaFunction.inits + 1 end", "t");
        // Drops the table held from the first access, so the next one picks up the script's new
        // table and calls its Init; the access after that must not call it again.
        SkillManager.ResetForTests();
        _ = SkillManager.BattleLuaFunction;
        _ = SkillManager.BattleLuaFunction;
        Assert.Equal(1.0, Run<double>("return BattleLuaFunction.inits"));
        lua.DoString("Game.SkillManager.InitWaitFrame = 3", "t");
        Assert.Equal((3, 3.0), (SkillManager.InitWaitFrame, Run<double>("return Game.SkillManager.Singleton().InitWaitFrame")));

        // A restart makes a new script state: the table of the old one is not called into.
        EngineObject.DestroyNow(LuaManager.Singleton!.GameObject);
        // The field lua still points to the destroyed manager's state, so the rest goes through
        // this one. The getter has to notice the change by itself, as nothing resets it here.
        var again = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        again.DoString("BattleLuaFunction = { inits = 0, Init = function() BattleLuaFunction.inits = 1 end }", "t");
        Assert.Same(again, SkillManager.BattleLuaFunction!.State);
        Assert.Equal(1.0, again.DoString<double>("return BattleLuaFunction.inits", "t"));
    }
}
