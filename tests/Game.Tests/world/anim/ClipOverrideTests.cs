/*
 * Tests clip replacement through AnimatorClipOverride, animator state kept across deactivation by
 * RehydrateAnimator, and the operations SampleAnim and HasParamter. The shared clips each hold x
 * at a constant value of their own, so the object's position tells which one poses it, while Plays
 * tells by name what a controller clip currently resolves to. Actor builds an animator on the
 * two-layer controller text; the override tests then add the component, hand it Pairs, and toggle
 * or clear it. That text defines no transitions, so its states change only through Play.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.world.anim;

/// Clip overrides of an animator, its state kept across a disable, and the game's animator operations.
public class ClipOverrideTests : GameTest
{
    const float Step = 0.25f;

    /// <summary>
    /// The curve has the same value at both ends, so x equals the given number at whatever time the
    /// clip is sampled.
    /// </summary>
    static AnimationClip Clip(string name, float x)
    {
        var c = new AnimationClip { Name = name, Length = 1, WrapMode = ClipWrap.Loop };
        c.SetCurve("", "position.x", KeyframeCurve.Linear(0, x, 1, x));
        return c;
    }

    /// <summary>
    /// 1 and 2 mark the clips the controller names, 10 and 20 their replacements.
    /// </summary>
    readonly AnimationClip attack = Clip("attack", 1), idle = Clip("idle", 2), attack2 = Clip("attack2", 10), idle2 = Clip("idle2", 20);

    const string TwoStates = """
        {"parameters": [{"name": "speed", "type": "Float"}, {"name": "combo", "type": "Int"}, {"name": "armed", "type": "Bool"},
                        {"name": "hit", "type": "Trigger"}, {"name": "dodge", "type": "Trigger"}],
         "layers": [{"name": "Base", "default": "Idle", "states": [{"name": "Idle", "clip": "idle"}, {"name": "Attack", "clip": "attack"}]},
                    {"name": "Upper", "default": "Rest", "states": [{"name": "Rest", "clip": "idle"}, {"name": "Wave", "clip": "attack"}]}]}
        """;

    Animator Actor(string name = "Actor", bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        var a = go.AddComponent<Animator>();
        // Clip names resolve to this instance's fields, so Pairs keyed by the same objects match
        // the controller's clips.
        a.Controller = new AnimatorController(TwoStates, n => n switch { "attack" => attack, "idle" => idle, _ => null }) { Name = "actor" };
        return a;
    }

    AnimationClipPairs Pairs(params (AnimationClip from, AnimationClip to)[] pairs)
    {
        var p = new AnimationClipPairs();
        foreach (var (f, t) in pairs) p.pairs[f] = t;
        return p;
    }

    /// <summary>
    /// Takes the controller's own clip name and returns the name of the clip in force, or "none"
    /// when the lookup gives null.
    /// </summary>
    static string Plays(Animator a, string name) => a.GetAnimationClip(name)?.Name ?? "none";

    /// <summary>
    /// Adding the component puts an override controller in place at once. Disabling brings the
    /// found clips back but keeps the pairs, since enabling applies them again without a new call;
    /// passing null drops them while the component stays enabled.
    /// </summary>
    [Fact]
    public void Pairs_replace_clips_while_enabled_and_the_clips_found_at_creation_come_back()
    {
        var a = Actor();
        var o = a.GameObject.AddComponent<AnimatorClipOverride>();
        Assert.IsType<AnimatorOverrideController>(a.Controller);
        var pairs = Pairs((attack, attack2));
        o.SetOverrideData(pairs);
        Assert.Same(pairs, o.GetOverrideData());
        Assert.Equal(("attack2", "idle"), (Plays(a, "attack"), Plays(a, "idle")));
        a.Play("Attack");
        Frames(1, Step);
        Assert.Equal(10f, a.Transform.LocalPosition.x); // the replacement is what plays
        o.Enabled = false;
        Assert.Equal("attack", Plays(a, "attack"));
        o.Enabled = true;
        Assert.Equal("attack2", Plays(a, "attack"));
        o.SetOverrideData(null);
        Assert.Equal("attack", Plays(a, "attack"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The component uses an override controller of its own that starts with the idle to idle2 pair
    /// it found. Each SetOverrideData call starts from those found pairs and not from the previous
    /// call: the second one replaces only idle, so attack falls back to itself.
    /// </summary>
    [Fact]
    public void Over_an_override_controller_the_pairs_it_had_are_the_ones_restored()
    {
        var a = Actor();
        var before = new AnimatorOverrideController(a.Controller);
        before["idle"] = idle2;
        a.Controller = before;
        var o = a.GameObject.AddComponent<AnimatorClipOverride>();
        Assert.NotSame(before, a.Controller);
        Assert.Equal("idle2", Plays(a, "idle"));
        o.SetOverrideData(Pairs((attack, attack2)));
        Assert.Equal(("attack2", "idle2"), (Plays(a, "attack"), Plays(a, "idle")));
        o.SetOverrideData(Pairs((idle, attack2)));
        Assert.Equal(("attack", "attack2"), (Plays(a, "attack"), Plays(a, "idle")));
        o.SetOverrideData(null);
        Assert.Equal(("attack", "idle2"), (Plays(a, "attack"), Plays(a, "idle")));
    }

    /// <summary>
    /// The whole error list is compared, so setting, disabling, enabling and destroying must
    /// together add no second message, and none may throw.
    /// </summary>
    [Fact]
    public void Without_an_animator_it_reports_the_object_once_and_then_does_nothing()
    {
        var go = new GameObject("Lonely");
        var o = go.AddComponent<AnimatorClipOverride>();
        o.SetOverrideData(Pairs((attack, attack2)));
        o.Enabled = false;
        o.Enabled = true;
        EngineObject.DestroyNow(o);
        Assert.Equal(["AnimatorClipOverride on 'Lonely': the object has no animator; no clip is overridden."], Errors);
    }

    /// <summary>
    /// Both component orders must give the same result, so keeping the state cannot depend on which
    /// of the two reacts first to the object going inactive or active.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the animator first on its object
    [InlineData(false)] // the keeper first: its state outlives the animator's start-over
    public void A_reactivated_animator_resumes_each_layer_at_its_saved_time_with_its_parameters(bool animatorFirst)
    {
        var go = new GameObject("Actor");
        go.SetActive(false);
        Animator a;
        if (animatorFirst) { a = go.AddComponent<Animator>(); go.AddComponent<RehydrateAnimator>(); }
        else { go.AddComponent<RehydrateAnimator>(); a = go.AddComponent<Animator>(); }
        a.Controller = new AnimatorController(TwoStates, n => n switch { "attack" => attack, "idle" => idle, _ => null });
        go.SetActive(true);
        Frames(1, Step);
        a.Play("Attack", 0);
        a.Play("Wave", 1);
        a.SetFloat("speed", 2.5f);
        a.SetInteger("combo", 3);
        a.SetBool("armed", true);
        a.SetTrigger("hit");
        Frames(3, Step); // Attack posed at 0, then 0.5 s in; Wave the same
        go.SetActive(false);
        Assert.Equal(0f, go.Transform.LocalPosition.x); // back to the pose the animator found
        go.SetActive(true);
        // The first frame after reactivation poses at the saved time without adding its own 0.25
        // s, so the times below are 0.5 and not 0.75.
        Frames(1, Step);
        Assert.Equal(1f, go.Transform.LocalPosition.x); // posed by attack again
        Assert.True(a.GetCurrentStateInfo(0).IsName("Attack"));
        Assert.True(a.GetCurrentStateInfo(1).IsName("Wave"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(1).NormalizedTime, 3);
        // No transition uses up "hit", so it comes back set; "dodge" was not set and must stay
        // false.
        Assert.Equal((2.5f, 3, true, true, false), (a.GetFloat("speed"), a.GetInteger("combo"), a.GetBool("armed"), a.GetBool("hit"), a.GetBool("dodge")));
    }

    /// <summary>
    /// SampleAnim puts "d_" before the given name, so "show" finds d_show, and it poses the object
    /// passed in, not the animator's own. On a plain controller it logs one error and poses
    /// nothing.
    /// </summary>
    [Fact]
    public void Sample_anim_poses_the_d_clip_of_an_override_controller_and_needs_one()
    {
        var a = Actor();
        var target = new GameObject("pose target");
        var show = new AnimationClip { Name = "d_show", Length = 1 };
        show.SetCurve("", "position.y", KeyframeCurve.Linear(0, 0, 1, 4));
        a.SampleAnim(target, "show", 0.5f);
        Assert.Equal(["错误：没有AnimatorOverrideController"], Errors);
        Assert.Equal(0f, target.Transform.LocalPosition.y);

        var withShow = new AnimatorController("""{"layers": [{"name": "Base", "default": "S", "states": [{"name": "S", "clip": "d_show"}]}]}""", n => n == "d_show" ? show : null);
        a.Controller = new AnimatorOverrideController(withShow);
        a.SampleAnim(target, "show", 0.5f);
        // y runs from 0 to 4 over 1 s, so at 0.5 it is 2.
        Assert.Equal(2f, target.Transform.LocalPosition.y, 4);
        // An unknown clip name passes in silence: the only error is still the earlier one, and the
        // pose is kept.
        a.SampleAnim(target, "missing", 0.5f);
        Assert.Single(Errors);
        Assert.Equal(2f, target.Transform.LocalPosition.y, 4);
    }

    /// <summary>
    /// Names are case-sensitive: "Speed" must miss both by name and by hash.
    /// </summary>
    [Theory]
    [InlineData("speed", true)]
    [InlineData("hit", true)]
    [InlineData("Speed", false)]
    [InlineData("", false)]
    public void Has_paramter_asks_by_name_and_by_hash(string name, bool has)
    {
        var a = Actor();
        Assert.Equal(has, a.HasParamter(name));
        Assert.Equal(has, a.HasParamter(Animator.NameToHash(name)));
    }
}
