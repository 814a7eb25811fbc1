/*
 * Plays a small two-layer controller on an actor with one child and checks states, transitions,
 * blending, events, parameters and the resulting pose. Actor builds the objects from
 * ControllerText and Clips, a test then sets parameters or calls Play or CrossFade, and Frames
 * steps the engine by fixed times so that poses can be worked out by hand. Most clips hold a
 * constant value, which lets a position tell the state and its blend weight. Recorder and
 * PhaseProbe write to one shared journal, so the order of calls across them can be compared as a
 * single list.
 */
using KilnEngine.Testing;
using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Attached to states by the controller text, which fills the public fields by name. A renamed
    /// field must be renamed in ControllerText too, and in the text replacement of the throwing
    /// test.
    /// </summary>
    public sealed class Recorder : StateBehaviour
    {
        // The journal of the test running in this flow: tests run in parallel.
        static readonly FlowJournal journal = new();
        public static List<string> Journal => journal.Entries;
        public string label = "";
        public bool throwOnEnter;
        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer)
        {
            // Written before the throw, so a failing behaviour still leaves its entry.
            Journal.Add($"{label}:enter");
            if (throwOnEnter) throw new InvalidOperationException("behaviour failed");
        }
        public override void StateUpdated(Animator animator, AnimatorStateInfo info, int layer) => Journal.Add($"{label}:update");
        public override void StateExited(Animator animator, AnimatorStateInfo info, int layer) => Journal.Add($"{label}:exit");
    }

    public AnimatorTests()
    {
        // Ties the type name used in ControllerText to this class, so it must run before a
        // controller creates its behaviours.
        ContentTypes.Register<Recorder>("Test.Recorder");
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// The curve runs in a straight line from the first value at time 0 to the second at the clip's
    /// end, so equal values make a constant. An empty path means the animator's own object, and
    /// "Arm" its child.
    /// </summary>
    static AnimationClip Clip(string name, float length, ClipWrap wrap, string path, string property, float from, float to)
    {
        var c = new AnimationClip { Name = name, Length = length, WrapMode = wrap };
        c.SetCurve(path, property, KeyframeCurve.Linear(0, from, length, to));
        return c;
    }

    /// <summary>
    /// Idle, run and sprint hold x at 0, 10 and 20, so a blend shows directly: x = 5 is half idle,
    /// half run. Attack moves z and wave moves the arm, which keeps their effects apart from x.
    /// ControllerText does not use sprint, which is there for the override test.
    /// </summary>
    internal readonly Dictionary<string, AnimationClip> Clips = new()
    {
        ["idle"] = Clip("idle", 1, ClipWrap.Loop, "", "position.x", 0, 0),
        ["run"] = Clip("run", 2, ClipWrap.Loop, "", "position.x", 10, 10),
        ["sprint"] = Clip("sprint", 2, ClipWrap.Loop, "", "position.x", 20, 20),
        ["attack"] = Clip("attack", 1, ClipWrap.Once, "", "position.z", 0, 1),
        ["wave"] = Clip("wave", 1, ClipWrap.Loop, "Arm", "position.y", 0, 4),
    };

    /// <summary>
    /// Idle fades to Run in 0.5 s, while the other transitions give no duration. The "*" transition
    /// leads to Attack from other states, and Attack leaves by itself at its exit time. The Upper
    /// layer is masked to Arm and so cannot touch the root.
    /// </summary>
    internal const string ControllerText = """
    {"parameters": [
       {"name": "run", "type": "Bool"}, {"name": "attack", "type": "Trigger"},
       {"name": "level", "type": "Int", "default": 3}, {"name": "pace", "type": "Float", "default": 1.5}],
     "layers": [
      {"name": "Base", "default": "Idle",
       "states": [
         {"name": "Idle", "clip": "idle", "behaviours": [{"type": "Test.Recorder", "fields": {"label": "idle"}}]},
         {"name": "Run", "clip": "run", "behaviours": [{"type": "Test.Recorder", "fields": {"label": "run"}}]},
         {"name": "Attack", "clip": "attack"}],
       "transitions": [
         {"from": "Idle", "to": "Run", "conditions": [{"parameter": "run", "mode": "If"}], "duration": 0.5},
         {"from": "Run", "to": "Idle", "conditions": [{"parameter": "run", "mode": "IfNot"}]},
         {"from": "*", "to": "Attack", "conditions": [{"parameter": "attack", "mode": "If"}]},
         {"from": "Attack", "to": "Idle", "exitTime": 1}]},
      {"name": "Upper", "weight": 1, "mask": ["Arm"], "states": [{"name": "Wave", "clip": "wave"}]}
     ]}
    """;

    (GameObject go, Animator anim, Transform arm) Actor(AnimatorController? controller = null)
    {
        var go = new GameObject("Actor");
        var arm = new GameObject("Arm");
        // The clip path "Arm" is looked up below the animator's object, so the child is named and
        // attached before the controller is set.
        arm.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = controller ?? new AnimatorController(ControllerText, n => Clips.GetValueOrDefault(n)) { Name = "actor" };
        return (go, anim, arm.Transform);
    }

    [Fact]
    public void Normalised_time_grows_past_one_while_looping()
    {
        var (_, anim, _) = Actor();
        Frames(10, 0.25f);
        var info = anim.GetCurrentStateInfo(0);
        // Ten frames of 0.25 s make 2.5 s on a clip of 1 s. The whole part counts finished loops
        // and the fraction is the place in the current one.
        Assert.Equal(2.5f, info.NormalizedTime, 4);
        Assert.True(info.IsLooping);
        Assert.Equal(1f, info.Length);
        Assert.Equal(Animator.NameToHash("Idle"), info.NameHash);
        // The path hash is taken over the layer and state names joined by a dot, the name hash
        // over the state name alone.
        Assert.Equal(Animator.NameToHash("Base.Idle"), info.PathHash);
        Assert.True(info.IsName("Idle"));
    }

    /// <summary>
    /// The expected values are above int.MaxValue, so the unchecked cast turns them into the
    /// negative ints the method returns. Any change to the hash function fails here.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    public void The_name_hash_is_fixed(string name, int hash) => Assert.Equal(hash, Animator.NameToHash(name));

    [Fact]
    public void A_trigger_is_consumed_once()
    {
        var (go, anim, _) = Actor();
        Frames(1, 0.25f);
        anim.SetTrigger("attack");
        Frames(1, 0.25f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Attack"));
        // GetBool also reads triggers, and false here means that the transition has used this one
        // up.
        Assert.False(anim.GetBool("attack"));
        Frames(5, 0.25f); // attack ends at its exit time and goes back to idle, once
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        // One second more in Idle. A trigger still set would send the actor back to Attack in this
        // time.
        Frames(4, 0.25f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, go.Transform.LocalPosition.x);
    }

    [Fact]
    public void A_cross_fade_blends_midway()
    {
        var (go, anim, _) = Actor();
        Frames(1, 0.25f);
        anim.SetBool("run", true); // so that run does not go straight back
        anim.CrossFade("Run", 0.5f); // half a length of idle: 0.5 s
        Frames(1, 0.25f);            // the fade starts
        Frames(1, 0.25f);            // a quarter of a second into it
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextStateInfo(0).IsName("Run"));
        // Half of the 0.5 s fade has passed, so the weights are equal: 0.5 * 0 + 0.5 * 10 = 5.
        Assert.Equal(5f, go.Transform.LocalPosition.x, 3);
        Frames(1, 0.25f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Animated_poses_move_the_world_places_below_them()
    {
        var (go, anim, arm) = Actor();
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(arm, false);
        hand.LocalPosition = new Vector3(0, 0, 1);
        // Reads the world position before anything is animated, so that a cached value left stale
        // by the animation would show in the checks below.
        Assert.Equal(new Vector3(0, 0, 1), hand.Position);
        anim.SetBool("run", true);
        Frames(4, 0.25f);
        // Adding local positions gives the world position only because nothing here is rotated or
        // scaled.
        var expected = go.Transform.LocalPosition + arm.LocalPosition + hand.LocalPosition;
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);
        Assert.Equal(expected, hand.Position);
        Assert.Equal(expected, hand.LocalToWorldMatrix.TransformAffine(Vector3.Zero));
    }

    [Fact]
    public void Behaviours_run_enter_update_exit_through_a_transition()
    {
        var (_, anim, _) = Actor();
        Frames(1, 0.25f);
        Recorder.Journal.Clear();
        anim.SetBool("run", true);
        Frames(1, 0.25f); // the fade starts: run enters; both update
        Frames(1, 0.25f);
        Frames(1, 0.25f); // the fade ends: idle exits after the updates
        Frames(1, 0.25f);
        // By frame: run enters and both update, both update again, run alone updates and idle
        // exits, run updates. The state being left updates before the new one, and its exit comes
        // last in the frame that ends the fade.
        Assert.Equal(new[] { "run:enter", "idle:update", "run:update", "idle:update", "run:update", "run:update", "idle:exit", "run:update" }, Recorder.Journal);
    }

    [Fact]
    public void Behaviours_run_after_updates_and_before_late_updates()
    {
        var (go, _, _) = Actor();
        // The actor is off while the probe is added, so that the animator and the probe come on
        // together.
        go.SetActive(false);
        go.AddComponent<PhaseProbe>();
        go.SetActive(true);
        Frames(2, 0.25f);
        // The first frame gives four entries, because the default state is entered just before its
        // first update. The second gives three, as a state is entered once and not on each frame.
        Assert.Equal(new[] { "update", "idle:enter", "idle:update", "late", "update", "idle:update", "late" }, Recorder.Journal);
    }

    public sealed class PhaseProbe : Behaviour
    {
        public static List<string> Journal => Recorder.Journal;
        protected override void OnUpdate() => Journal.Add("update");
        protected override void OnLateUpdate() => Journal.Add("late");
    }

    [Fact]
    public void Clip_events_of_animator_states_fire_once_a_loop()
    {
        var (go, anim, _) = Actor();
        var heard = go.AddComponent<CurveAndClipTests.Receiver>();
        // The event goes onto a clip the animator already plays, and must be noticed although the
        // controller was built before.
        Clips["idle"].AddEvent(new ClipEvent(0.5f, "OnStep", "half"));
        Frames(9, 0.25f); // idle loops at 1 s: 0.5, 1.5
        // The numbers agree with the frames that reach 0.5 s and 1.5 s, the second and the sixth.
        // Nine frames end at 2.25 s, short of the third loop's event.
        Assert.Equal(new[] { "half@2", "half@6" }, heard.Heard);
    }

    [Fact]
    public void Behaviours_are_one_instance_per_animator_with_their_stored_fields()
    {
        var (_, a1, _) = Actor();
        // Both actors share one controller object, so any state kept on the controller's own
        // behaviours would leak from one to the other.
        var (_, a2, _) = Actor(a1.Controller);
        var r1 = a1.GetBehaviour<Recorder>()!;
        Assert.Equal("idle", r1.label);
        Assert.NotSame(r1, a2.GetBehaviour<Recorder>());
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_evaluation_goes_on()
    {
        // Adds the flag to the Run state's recorder only, so Idle works normally and the exception
        // comes in the middle of a transition.
        var text = ControllerText.Replace("\"label\": \"run\"", "\"label\": \"run\", \"throwOnEnter\": true");
        var (go, anim, _) = Actor(new AnimatorController(text, n => Clips.GetValueOrDefault(n)));
        anim.SetBool("run", true);
        Frames(4, 0.25f);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("behaviour failed"));
        // Run's pose is fully reached, which shows that the fade went on after the exception.
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time()
    {
        var (go, anim, _) = Actor();
        Frames(1, 0.25f);
        anim.Play("Attack", 0, 0.5f);
        Frames(1, 0.25f);
        var info = anim.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Attack"));
        // The frame after Play shows the requested time itself and does not add its 0.25 s, so z
        // is 0.5, halfway along the attack clip.
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, go.Transform.LocalPosition.z, 4);
        // An unknown state gives a warning and not an exception.
        anim.Play("Nowhere");
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("'Nowhere'"));
    }

    [Fact]
    public void Override_pairs_swap_a_clip_in_place()
    {
        var baseController = new AnimatorController(ControllerText, n => Clips.GetValueOrDefault(n));
        var over = new AnimatorOverrideController(baseController);
        var (go, anim, _) = Actor(over);
        // Without the parameter, the transition from Run to Idle would fire at once and take the
        // actor out of the state under test.
        anim.SetBool("run", true);
        anim.Play("Run", 0, 0.3f);
        Frames(2, 0.25f);
        float before = anim.GetCurrentStateInfo(0).NormalizedTime;
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(pairs);
        Assert.Equal(new[] { "idle", "run", "attack", "wave" }, pairs.Select(p => p.Key.Name));
        // The list holds one pair for each clip of the base controller, in order, and a null value
        // means that the clip is not replaced.
        Assert.All(pairs, p => Assert.Null(p.Value));
        // KeyValuePair cannot be changed in place, so the whole entry is replaced. Index 1 is run
        // in the order checked above.
        pairs[1] = new(pairs[1].Key, Clips["sprint"]);
        over.SwapClips(pairs);
        Assert.Same(Clips["sprint"], over[Clips["run"]]);
        Assert.Same(Clips["sprint"], over["run"]);
        // A clip without a replacement comes back as itself, and a name the controller does not
        // know gives null.
        Assert.Same(Clips["idle"], over["idle"]);
        Assert.Null(over["nothing"]);
        Assert.Contains(Clips["sprint"], over.AnimationClips);

        Frames(1, 0.25f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Run"));
        // The swap must not restart the state. One frame adds 0.25 s on a clip of 2 s, which is
        // 0.125, while x already shows sprint's 20.
        Assert.Equal(before + 0.125f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(20f, go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Writing_default_values_restores_the_pose_found_at_binding()
    {
        var go = new GameObject("Actor");
        // Set before the animator gets its controller, because the pose found at that moment is
        // the one to be restored later.
        go.Transform.LocalPosition = new Vector3(7, 0, 0);
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController(ControllerText, n => Clips.GetValueOrDefault(n));
        anim.SetBool("run", true);
        Frames(4, 0.25f);
        Assert.Equal(10f, go.Transform.LocalPosition.x, 3);
        anim.WriteDefaultValues();
        // Holds right after the call, with no frame in between.
        Assert.Equal(7f, go.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void What_no_clip_of_the_new_state_animates_goes_back_to_the_pose_found_at_binding()
    {
        var go = new GameObject("Actor");
        go.Transform.LocalPosition = new Vector3(0, 0, -2);
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController(ControllerText, n => Clips.GetValueOrDefault(n));
        Frames(1, 0.25f);
        anim.SetTrigger("attack"); // attack moves z from 0 to 1; idle keys x only
        Frames(3, 0.25f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Attack"));
        // The first of the three frames enters Attack at time 0 and the next two add 0.25 s each,
        // so z is 0.5.
        Assert.Equal(0.5f, go.Transform.LocalPosition.z, 3);
        // A fade back to idle blends toward the pose found, not toward where attack left z.
        anim.CrossFade("Idle", 0.5f);
        Frames(1, 0.25f); // the fade starts
        Frames(1, 0.25f); // halfway: attack's 0.75 against the -2 found
        Assert.True(anim.IsInTransition(0));
        // Equal weights give 0.5 * 0.75 + 0.5 * -2 = -0.625. Blending toward the z that attack
        // left behind would give a positive value.
        Assert.Equal(-0.625f, go.Transform.LocalPosition.z, 3);
        Frames(2, 0.25f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(new Vector3(0, 0, -2), go.Transform.LocalPosition);
        // A state that keys nothing leaves nothing where another put it either.
        anim.SetTrigger("attack");
        Frames(2, 0.25f);
        Assert.NotEqual(-2f, go.Transform.LocalPosition.z);
        // Play switches without a fade, so one frame is enough to bring z back to exactly -2.
        anim.Play("Idle");
        Frames(1, 0.25f);
        Assert.Equal(-2f, go.Transform.LocalPosition.z);
    }

    [Fact]
    public void A_disabled_animator_keeps_its_pose_and_starts_over_when_its_object_comes_back()
    {
        var (go, anim, _) = Actor();
        anim.SetBool("run", true);
        anim.SetInteger("level", 9);
        Frames(4, 0.25f);
        anim.Enabled = false;
        // Sets the value exactly, so the check after three disabled frames needs no tolerance and
        // fails on any write by the animator.
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        Frames(3, 0.25f);
        Assert.Equal(10f, go.Transform.LocalPosition.x);
        anim.Enabled = true; // the component only: it goes on where it was
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Run"));

        go.SetActive(false);
        go.SetActive(true); // the object: defaults again
        // Switching the object off and on resets state, parameters and pose at once, before
        // another frame runs. The level falls from 9 to the default 3 given in ControllerText.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(anim.GetBool("run"));
        Assert.Equal(3, anim.GetInteger("level"));
        Assert.Equal(0f, go.Transform.LocalPosition.x);
    }

    [Fact]
    public void A_masked_layer_drives_only_its_part_and_follows_its_weight()
    {
        var (go, anim, arm) = Actor();
        Frames(2, 0.25f); // wave at 0.5 s: arm y = 2
        Assert.Equal(2f, arm.LocalPosition.y, 3);
        anim.SetLayerWeight(1, 0.5f);
        Frames(2, 0.25f); // wave at 1.0 s wraps to 0... at 0.5 weight of the pose found (0)
        Assert.Equal(0f, arm.LocalPosition.y, 3);
        Frames(1, 0.25f); // 0.25 s: y = 1, half weight
        // The arm follows y = 4 * t, so 0.25 s gives 1. At weight 0.5 that is blended with the 0
        // found at binding, which gives 0.5.
        Assert.Equal(0.5f, arm.LocalPosition.y, 3);
        Assert.Equal(0f, go.Transform.LocalPosition.y); // the root is outside the mask
        Assert.Equal("Upper", anim.GetLayerName(1));
        Assert.Equal(1, anim.GetLayerIndex("Upper"));
    }

    [Fact]
    public void Parameters_by_name_and_hash_with_warnings_for_unknown_names()
    {
        var (_, anim, _) = Actor();
        Assert.Equal(new[] { AnimatorParameterType.Bool, AnimatorParameterType.Trigger, AnimatorParameterType.Int, AnimatorParameterType.Float },
            anim.Parameters.Select(p => p.Type));
        // Names and their hashes reach the same parameter, so a value set one way can be read the
        // other way.
        Assert.Equal(1.5f, anim.GetFloat(Animator.NameToHash("pace")));
        anim.SetFloat("pace", 2);
        Assert.Equal(2f, anim.GetFloat("pace"));
        anim.SetBool(Animator.NameToHash("run"), true);
        Assert.True(anim.GetBool("run"));
        anim.SetTrigger("attack");
        anim.ResetTrigger("attack");
        Assert.False(anim.GetBool("attack"));
        anim.SetBool("jump", true);
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("'jump'"));
        // Removes the warning about 'jump', so that the empty log at the end speaks only for the
        // call made with warnings turned off.
        Logged.Clear();
        anim.LogWarnings = false;
        anim.GetFloat("nothing");
        Assert.Empty(Logged);
    }

    [Fact]
    public void The_controller_lists_its_clips_once_each()
    {
        var c = new AnimatorController(ControllerText, n => Clips.GetValueOrDefault(n));
        // The order follows the states through the layers. Sprint is missing because the list
        // covers the clips that states use, not all that the lookup could supply.
        Assert.Equal(new[] { "idle", "run", "attack", "wave" }, c.AnimationClips.Select(x => x.Name));
    }

    /// <summary>
    /// Each text has one mistake, and the second value is the part of the message that names it.
    /// The cases are a transition to a state that does not exist, a condition on an undeclared
    /// parameter, a parameter type that is not known, and a clip that cannot be found.
    /// </summary>
    [Theory]
    [InlineData("""{"layers":[{"states":[{"name":"A","clip":"x"}],"transitions":[{"from":"A","to":"B","exitTime":1}]}]}""", "unknown state 'B'")]
    [InlineData("""{"layers":[{"states":[{"name":"A"}],"transitions":[{"from":"A","to":"A","conditions":[{"parameter":"p","mode":"If"}]}]}]}""", "unknown parameter 'p'")]
    [InlineData("""{"parameters":[{"name":"p","type":"Colour"}]}""", "parameter 'p' type")]
    [InlineData("""{"layers":[{"states":[{"name":"A","clip":"gone"}]}]}""", "missing clip 'gone'")]
    public void Controller_checks_say_what_is_wrong(string text, string what)
    {
        // The callback stands for the clip lookup and knows only "x", so "gone" is reported
        // missing while the first text gets past its clip and fails on state 'B'.
        var e = Assert.Throws<SceneDataException>(() => AnimatorController.Validate(text, n => n == "x"));
        Assert.Contains(what, e.Message);
    }
}
