/*
 * Lets scripts set time event callbacks, refresh effect level filters, override animation clips
 * and sample a clip, then checks the effect on the C# objects. Both tests build their objects in
 * C#, pass them to Lua as globals and run short chunks on the state the constructor made. Passing
 * nil from a script is expected to undo a setting, while leaving the argument out is an error.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// The time events, the effect components and the clip override as scripts reach them.
public sealed class EffectBindingTests : GameTest
{
    readonly LuaState lua;

    public EffectBindingTests()
    {
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    [Fact]
    public void Scripts_install_time_event_callbacks_refresh_level_filters_and_set_clip_overrides()
    {
        var fx = new GameObject("fx");
        // The object is kept inactive while its events and level list are filled in, and switched
        // on once they are complete.
        fx.SetActive(false);
        var te = fx.AddComponent<TimeEvent>();
        te.TimeEventDatas.Add(new TimeEvent.TimeEventData("hit", 0.25f));
        te.TimeEventDatas.Add(new TimeEvent.TimeEventData("end", 0.5f));
        var part = new GameObject("part");
        part.Transform.SetParent(fx.Transform, false);
        var filter = fx.AddComponent<EffectLevelFilter>();
        filter.highs = [part];
        var attacher = fx.AddComponent<EffectAttacher>();
        fx.SetActive(true);

        var clip = new AnimationClip { Name = "attack" };
        var other = new AnimationClip { Name = "other" };
        var animator = new GameObject("actor").AddComponent<Animator>();
        // The controller asks for clips by name through the function given here; attack is the one
        // name that resolves.
        animator.Controller = new AnimatorController("""{"layers": [{"name": "Base", "default": "A", "states": [{"name": "A", "clip": "attack"}]}]}""", n => n == "attack" ? clip : null);
        var clipOverride = animator.GameObject.AddComponent<AnimatorClipOverride>();
        var pairs = new AnimationClipPairs();
        // Maps the clip being played to its replacement; the lookup by name further down goes
        // through this pair.
        pairs.pairs[clip] = other;

        lua.SetGlobal("te", te);
        lua.SetGlobal("attacher", attacher);
        lua.SetGlobal("clipOverride", clipOverride);
        // This hides Lua's own pairs function in this state, so later chunks in the test cannot
        // iterate with it.
        lua.SetGlobal("pairs", pairs);
        lua.DoString("""
            heard = {}
            te:SetTimeEvent(function(key, time) heard[#heard + 1] = key .. "@" .. time end)
            clipOverride:SetOverrideData(pairs)
            same = attacher == attacher and tostring(attacher) ~= nil and tostring(te) ~= nil
            """, "t");
        // Two frames of 0.25 reach 0.5 seconds, which passes both events, and they are heard in
        // time order.
        Frames(2, 0.25f);
        Assert.Equal("hit@0.25 end@0.5", lua.DoString<string>("return table.concat(heard, ' ')"));
        Assert.True(lua.GetGlobal<bool>("same"));
        // The clip is still asked for by its old name, attack, but the override answers.
        Assert.Equal("other", Vantor.AnimatorExtensions.GetAnimationClip(animator, "attack")!.Name);

        // Setting the level does not refresh anything by itself here; the script calls RefreshAll
        // next, and the part listed under highs goes off at Middle.
        EffectLevelFilter.Level = EffectLevelFilter.LevelType.Middle;
        lua.DoString("Game.EffectLevelFilter.RefreshAll() clipOverride:SetOverrideData(nil) te:SetTimeEvent(nil)", "t");
        Assert.False(part.ActiveSelf);
        Assert.Equal("attack", Vantor.AnimatorExtensions.GetAnimationClip(animator, "attack")!.Name);
        // Nil from Lua has to arrive as a null callback, not as an empty one.
        Assert.Null(te.del);
        Assert.Contains("no overload for method takes", Assert.Throws<LuaException>(() => lua.DoString("te:SetTimeEvent()", "t")).Message);
    }

    /// <summary>
    /// The script says show and the clip is called d_show, so the sampler must add the prefix
    /// itself.
    /// </summary>
    [Fact]
    public void Sample_anim_on_the_animator_is_the_game_s_d_clip_sampler()
    {
        var show = new AnimationClip { Name = "d_show", Length = 1 };
        // The line runs from 0 at time 0 to 4 at time 1, so sampling at 0.25 gives y = 1.
        show.SetCurve("", "position.y", KeyframeCurve.Linear(0, 0, 1, 4));
        var animator = new GameObject("actor").AddComponent<Animator>();
        // The override controller wraps the plain one, so the clip has to be found through both
        // layers.
        animator.Controller = new AnimatorOverrideController(new AnimatorController("""{"layers": [{"name": "Base", "default": "S", "states": [{"name": "S", "clip": "d_show"}]}]}""", n => n == "d_show" ? show : null));
        var target = new GameObject("target");
        lua.SetGlobal("animator", animator);
        lua.SetGlobal("target", target);
        lua.DoString("animator:SampleAnim(target, 'show', 0.25)", "t");
        Assert.Equal(1f, target.Transform.LocalPosition.y, 4);
    }
}
