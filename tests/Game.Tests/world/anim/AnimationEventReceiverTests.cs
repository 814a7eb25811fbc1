/*
 * Checks how a clip event key becomes pooled effects and positional sounds, and how a state
 * behaviour holds a sound while its state lasts. The constructor builds an inactive actor with
 * Idle, Run and Attack states; Handler fills the receiver's tables and only then activates it.
 * Tests let the swing clip raise its event or call OnEvent directly, then step frames and finish
 * pending loads by hand, so a load can arrive at a chosen moment. Results are read from pool
 * counts, mixer voices and the children of the actor and its hand.
 */
using KilnEngine;
using Vantor;
using Game.Tests.battle;
using static Game.Tests.World.Audio.AudioTestKit;

namespace Game.Tests.world.anim;

/// Clip events by key into pooled effects and positional sounds, and a sound for as long as a state lasts.
public class AnimationEventReceiverTests : BattleEffectTest
{
    /// <summary>
    /// Longer than the 0.1 s at which the swing clip has its event, so one step of playing time
    /// passes it.
    /// </summary>
    const float Step = 0.15f;
    readonly GameObject actor;
    readonly Transform hand;
    readonly Animator animator;

    public AnimationEventReceiverTests()
    {
        ContentTypes.RegisterAssembly(typeof(AnimatorAudioBehaviour).Assembly);
        new GameObject("audio").AddComponent<AudioManager>();
        actor = new GameObject("Actor");
        // Kept inactive so that the components added here and in Handler are set up before they
        // first become active.
        actor.SetActive(false);
        hand = new GameObject("Hand").Transform;
        hand.SetParent(actor.Transform, false);
        animator = actor.AddComponent<Animator>();
        var swing = new AnimationClip { Name = "swing", Length = 1, WrapMode = ClipWrap.Loop };
        swing.AddEvent(new ClipEvent(0.1f, "OnEvent", "swing"));
        animator.Controller = new AnimatorController("""
            {"layers": [{"name": "Base", "default": "Idle", "states": [
              {"name": "Idle", "behaviours": [{"type": "Vantor.AnimatorStateBehaviour", "fields": {"enterActions": [{"eventName": "enter", "eventParam": "idle"}]}}]},
              {"name": "Run", "behaviours": [{"type": "Vantor.AnimatorStateBehaviour", "fields": {"enterActions": [{"eventName": "enter", "eventParam": "run"}]}}]},
              {"name": "Attack", "clip": "swing", "behaviours": [
                {"type": "Vantor.AnimatorStateBehaviour", "fields": {"enterActions": [{"eventName": "enter", "eventParam": "attack"}]}},
                {"type": "Game.AnimatorAudioBehaviour", "fields": {"audioPath": "sfx/roar.asset"}}]}]}]}
            """, n => n == "swing" ? swing : null);
    }

    /// <summary>
    /// Effect 1001 goes under the hand; 1002 names no parent and ends up directly under the actor.
    /// The entries of key "other" must stay untouched by a swing event. stateEnd applies to the two
    /// swing effects only.
    /// </summary>
    AnimationEventHandler Handler(bool stateEnd = true)
    {
        var h = actor.AddComponent<AnimationEventHandler>();
        h.effects.data =
        [
            new() { key = "swing", effectId = 1001, parent = hand, stateEnd = stateEnd },
            new() { key = "swing", effectId = 1002, stateEnd = stateEnd },
            new() { key = "other", effectId = 1003 },
        ];
        h.audios.data = [new() { key = "swing", path = "sfx/a.asset" }, new() { key = "swing", path = "sfx/b.asset" }, new() { key = "other", path = "sfx/c.asset" }];
        actor.SetActive(true);
        return h;
    }

    static AssetID Sound(string path) => ResManager.PathToAssetID(path);

    [Fact]
    public void A_clip_event_key_fetches_every_effect_and_plays_every_sound_of_that_key()
    {
        LoadedEffect(1001);
        LoadedEffect(1002);
        Handler();
        animator.Play("Attack");
        Frames(2, Step); // the state begins, then passes its event at 0.1 s
        // Loads requested so far: one each for a and b, none for c, whose key is "other".
        Assert.Equal((1, 1, 0), (Assets.CountOf(Sound("sfx/a.asset")), Assets.CountOf(Sound("sfx/b.asset")), Assets.CountOf(Sound("sfx/c.asset"))));
        Assets.Finish(Sound("sfx/a.asset"), Item("a", 1));
        Assets.Finish(Sound("sfx/b.asset"), Item("b", 1));
        Frames(1, Step);
        Assert.Equal(2, SoundMixer.VoiceCount);
        var a = hand.GetComponentInChildren<TimeEvent>()!.GameObject;
        var b = actor.Transform.Find("1002")!.GameObject;
        Assert.Equal("1001", a.Name);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        foreach (var fx in new[] { a, b })
        {
            var auto = fx.GetComponent<GameObjectAutoDestroy>()!;
            Assert.True(auto.timeEventEnd && auto.animatorEnter);
            Assert.Same(animator, auto.animator);
        }
        Assert.Equal(0, Assets.CountOf(Effect(1003)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The effect ends at 1 s. One frame and two more in Run make 0.45 s, so only stateEnd can have
    /// returned it by then; six more make 1.35 s, past the end. The last count is 1 in both cases,
    /// so an effect returned by its state is not returned a second time.
    /// </summary>
    [Theory]
    [InlineData(true, "run")]      // ends with its state
    [InlineData(false, "end")]     // ends at its own end point only
    public void A_fetched_effect_goes_back_at_a_new_state_or_at_its_end(bool stateEnd, string goesAt)
    {
        LoadedEffect(1001, EffectTemplate(1001, end: 1f));
        LoadedEffect(1002, EffectTemplate(1002, end: 1f));
        var h = Handler(stateEnd);
        h.OnEvent("swing");
        Frames(1, Step);
        Assert.Equal(0, Cached(1001));
        animator.Play("Run");
        Frames(2, Step); // a new state; still before the end point
        Assert.Equal(goesAt == "run" ? 1 : 0, Cached(1001));
        Frames(6, Step);
        Assert.Equal(1, Cached(1001));
    }

    /// <summary>
    /// A negative startsAt marks the cases where the effect must go back to the pool instead of
    /// starting. In the late case the load finishes after one frame and is taken up in the next: 2
    /// x 0.15 = 0.3 s after the event.
    /// </summary>
    [Theory]
    [InlineData("in the same frame", 0f)]
    [InlineData("0.3 s late", 0.3f)]
    [InlineData("after the receiver was disabled", -1f)]
    [InlineData("under an inactive parent", -1f)]
    public void A_late_effect_starts_as_far_in_as_it_is_late_and_one_without_a_place_goes_back(string arrives, float startsAt)
    {
        var template = EffectTemplate(1001, end: 5f);
        template.AddComponent<ParticleSystem>().Looping = true;
        var spin = new AnimationClip { Name = "spin", Length = 2, WrapMode = ClipWrap.Loop };
        spin.SetCurve("", "position.y", KeyframeCurve.Linear(0, 0, 2, 2));
        template.AddComponent<ClipPlayer>().Clip = spin;
        var h = Handler();
        // With its template given, the effect comes at once; otherwise the load stays open until
        // Assets.Finish below.
        if (arrives == "in the same frame") LoadedEffect(1001, template);
        else Pools.RegisterPool(Effect(1001), false, null);
        h.OnEvent("swing");
        Frames(1, Step);
        if (arrives == "after the receiver was disabled") h.Enabled = false;
        if (arrives == "under an inactive parent") hand.GameObject.SetActive(false);
        if (arrives != "in the same frame") Assets.Finish(Effect(1001), template);
        Frames(1, Step);
        if (startsAt < 0)
        {
            Assert.Equal(0, hand.ChildCount);
            Assert.Equal(1, Cached(1001));
            return;
        }
        var fx = hand.GetChild(0).GameObject;
        // Particles also move on in every late update since they came (one or two here); a clip is
        // posed at its start time in its first frame and moves on from the next.
        float frames = arrives == "in the same frame" ? 2 : 1;
        // In the same frame: particles at 0 + 2 x 0.15 = 0.3, clip at 0.15. Late: particles at 0.3
        // + 0.15 = 0.45, clip at 0.3.
        Assert.Equal(startsAt + frames * Step, fx.GetComponent<ParticleSystem>()!.PlayTime, 3);
        Assert.Equal(startsAt + (frames - 1) * Step, fx.GetComponent<ClipPlayer>()!["spin"]!.Time, 3);
    }

    /// <summary>
    /// The roar lasts 30 s, so a voice gone two frames later was stopped with its state or its
    /// animator and did not run out.
    /// </summary>
    [Theory]
    [InlineData("the state lasts past the load", true, 0)]
    [InlineData("the state is left before the sound loaded", false, 0)]
    [InlineData("the animator goes while the state lasts", true, 0)]
    public void A_state_sound_plays_while_the_state_lasts(string how, bool heard, int afterwards)
    {
        actor.SetActive(true);
        animator.Play("Attack");
        Frames(1, Step);
        Assert.Equal(1, Assets.CountOf(Sound("sfx/roar.asset")));
        // The request is still open here, so the sound arrives for a state that is already over.
        if (how == "the state is left before the sound loaded") { animator.Play("Idle"); Frames(1, Step); }
        Assets.Finish(Sound("sfx/roar.asset"), Item("roar", 1, seconds: 30));
        Frames(1, Step);
        Assert.Equal(heard ? 1 : 0, SoundMixer.VoiceCount);
        if (how == "the state lasts past the load") animator.Play("Idle");
        if (how == "the animator goes while the state lasts") EngineObject.Destroy(animator);
        Frames(2, Step);
        Assert.Equal(afterwards, SoundMixer.VoiceCount);
    }
}
