/*
 * Checks keyframe curves alone, then clips that pose a hierarchy from such curves, then a player
 * that advances a clip and fires its events. Clip tests build a small rig, call SampleOn at a
 * chosen time and read the posed transform, lens or material back. Player tests start play and
 * then run Frames: the first frame poses time 0 and later ones advance, so at normal speed frame n
 * of 0.25 s stands at (n - 1) * 0.25 s.
 */
using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Animation;

public class CurveAndClipTests : EngineTest
{
    [Theory]
    // a straight line 0..2 over 0..1
    [InlineData("line", 0.25f, 0.5f)]
    [InlineData("line", 0.5f, 1f)]
    // flat tangents ease in and out: the middle is half way, a quarter is below a quarter of the way
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    // a step holds the left key until the next one
    [InlineData("step", 0.99f, 0f)]
    [InlineData("step", 1f, 1f)]
    // outside the keys: clamp holds the end values
    [InlineData("line", -1f, 0f)]
    [InlineData("line", 3f, 2f)]
    // loop repeats the span: 1.25 is 0.25
    [InlineData("loop", 1.25f, 0.5f)]
    [InlineData("loop", -0.75f, 0.5f)]
    // ping-pong goes back: 1.25 is 0.75
    [InlineData("pingpong", 1.25f, 1.5f)]
    [InlineData("pingpong", 2.25f, 0.5f)]
    public void Curve_values(string kind, float t, float expected)
    {
        // Line, loop and pingpong share the 0 to 2 ramp and differ only in wrap. Two-argument keys
        // have flat tangents, so ease follows 3t^2 - 2t^3: at 0.25 that is 0.1875 - 0.03125 =
        // 0.15625. The infinite tangent on the left key makes the step.
        var c = kind switch
        {
            "ease" => new KeyframeCurve(new CurveKey(0, 0), new CurveKey(1, 1)),
            "step" => new KeyframeCurve(new CurveKey(0, 0, 0, float.PositiveInfinity), new CurveKey(1, 1)),
            _ => KeyframeCurve.Linear(0, 0, 1, 2),
        };
        // Both sides are set because the cases leave the keys at both ends: -0.75 + 1 and 1.25 - 1
        // both land on 0.25.
        if (kind == "loop") c.preWrap = c.postWrap = CurveWrap.Loop;
        if (kind == "pingpong") c.preWrap = c.postWrap = CurveWrap.PingPong;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Curve_keys_are_sorted_and_stored_as_content()
    {
        var c = new KeyframeCurve(new CurveKey(1, 5), new CurveKey(0, 3));
        Assert.Equal(0, c.Keys[0].time);
        var json = ContentSerializer.Capture(new CurveHolder { curve = c }, new CaptureContext());
        var back = new CurveHolder();
        ContentSerializer.Populate(back, json, new ResolveContext());
        Assert.Equal(4f, back.curve!.Evaluate(0.5f), 4);
    }

    [Theory]
    // the last key moved later keeps its value and slopes; the order stays
    [InlineData(1, 200f, 1, "(0, 0, 1, 1) (200, 1, 1, 1)")]
    // a key moved past its neighbour changes places with it
    [InlineData(0, 3f, 1, "(1, 1, 1, 1) (3, 0, 1, 1)")]
    [InlineData(1, -2f, 0, "(-2, 1, 1, 1) (0, 0, 1, 1)")]
    // no such key: nothing moves
    [InlineData(2, 5f, -1, "(0, 0, 1, 1) (1, 1, 1, 1)")]
    public void Moving_a_key_keeps_its_value_and_tangents_and_the_time_order(int index, float time, int expectedIndex, string expectedKeys)
    {
        var c = KeyframeCurve.Linear(0, 0, 1, 1);
        // MoveKey returns the key's index after the move, or -1 for an index with no key. Key 0
        // moved to 3 passes the key at 1 and becomes index 1.
        Assert.Equal(expectedIndex, c.MoveKey(index, time));
        Assert.Equal(expectedKeys, string.Join(" ", c.Keys.Select(k => k.ToString())));
    }

    sealed class CurveHolder { public KeyframeCurve? curve; }

    /// <summary>
    /// The object names are the path segments ClipText uses, relative to the root, so renaming one
    /// leaves its curve without a target. The material starts white, so a lower green shows that a
    /// clip wrote it.
    /// </summary>
    internal static (GameObject root, Transform hand, Camera cam, MeshRenderer body) Rig()
    {
        var root = new GameObject("Actor");
        var arm = new GameObject("Arm"); arm.Transform.SetParent(root.Transform, false);
        var hand = new GameObject("Hand"); hand.Transform.SetParent(arm.Transform, false);
        var camGo = new GameObject("Lens"); camGo.Transform.SetParent(root.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        var bodyGo = new GameObject("Body"); bodyGo.Transform.SetParent(root.Transform, false);
        var body = bodyGo.AddComponent<MeshRenderer>();
        var mat = new Material("Test/Colour");
        mat.SetColor("_Color", Color.White);
        body.SharedMaterial = mat;
        return (root, hand.Transform, cam, body);
    }

    /// <summary>
    /// Keys hold time, value and two tangents. The tangents equal the slope between the keys, 2 / 2
    /// = 1, 20 / 2 = 10 and -1 / 2 = -0.5, so the curves are straight and time 1 gives 1, 50 and
    /// 0.5.
    /// </summary>
    const string ClipText = """
    {"length": 2, "wrap": "Loop", "curves": [
      {"path": "Arm/Hand", "property": "position.y", "keys": [[0, 0, 1, 1], [2, 2, 1, 1]]},
      {"path": "Lens", "property": "fieldOfView", "keys": [[0, 40, 10, 10], [2, 60, 10, 10]]},
      {"path": "Body", "property": "material._Color.g", "keys": [[0, 1, -0.5, -0.5], [2, 0, -0.5, -0.5]]}
    ]}
    """;

    [Theory]
    [InlineData(0f, 0f, 40f, 1f)]
    [InlineData(1f, 1f, 50f, 0.5f)]
    [InlineData(3f, 1f, 50f, 0.5f)] // looped
    public void A_clip_poses_children_lenses_and_own_materials(float time, float handY, float fov, float green)
    {
        var (root, hand, cam, body) = Rig();
        var shared = body.SharedMaterial!;
        var clip = new AnimationClip(ClipText) { Name = "wave" };
        clip.SampleOn(root, time);
        Assert.Equal(handY, hand.LocalPosition.y, 4);
        Assert.Equal(fov, cam.FieldOfView, 3);
        Assert.Equal(green, body.Material!.GetColor("_Color").g, 4);
        Assert.Equal(1f, shared.GetColor("_Color").g); // the shared material is left alone
    }

    /// <summary>
    /// The times fall on keys, between keys and past the last key at 1, where looping and clamped
    /// curves part: at 1.6 scale x reads its value at 0.6, while position x holds its end value 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(2.3f)]
    [InlineData(4f)]
    public void Curves_keyed_alike_or_not_sample_as_each_curve_does(float time)
    {
        // x and y share their key times, z has its own, scale x shares x's times but loops after
        // them, scale y is one key, scale z steps: a clip samples each as the curve alone gives it.
        var x = new KeyframeCurve(new CurveKey(0, 0, 1, 1), new CurveKey(0.5f, 2, 0, 0), new CurveKey(1, 1, -1, -1));
        var y = new KeyframeCurve(new CurveKey(0, 5, 0, 0), new CurveKey(0.5f, 3, 2, 2), new CurveKey(1, 4, 0, 0));
        var z = new KeyframeCurve(new CurveKey(0, 1, 0, 0), new CurveKey(0.3f, -1, 0, 0), new CurveKey(1, 2, 3, 3));
        var sx = new KeyframeCurve(new CurveKey(0, 1, 0, 0), new CurveKey(0.5f, 2, 0, 0), new CurveKey(1, 3, 0, 0)) { postWrap = CurveWrap.Loop };
        var sy = KeyframeCurve.Constant(7);
        var sz = new KeyframeCurve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(0.5f, 2, 0, float.PositiveInfinity), new CurveKey(1, 3, 0, 0));
        // A length of 4 keeps the sampled times within the clip, so wrapping past 1 is left to the
        // curves themselves.
        var clip = new AnimationClip { Name = "mixed", Length = 4, WrapMode = ClipWrap.Once };
        foreach (var (property, curve) in new[] { ("position.x", x), ("position.y", y), ("position.z", z), ("scale.x", sx), ("scale.y", sy), ("scale.z", sz) })
            clip.SetCurve("Arm/Hand", property, curve);
        var (root, hand, _, _) = Rig();
        clip.SampleOn(root, time);
        Assert.Equal(new[] { x.Evaluate(time), y.Evaluate(time), z.Evaluate(time) }, new[] { hand.LocalPosition.x, hand.LocalPosition.y, hand.LocalPosition.z }, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(new[] { sx.Evaluate(time), sy.Evaluate(time), sz.Evaluate(time) }, new[] { hand.LocalScale.x, hand.LocalScale.y, hand.LocalScale.z }, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void A_field_of_view_curve_moves_a_virtual_cameras_lens()
    {
        var root = new GameObject("Root");
        var lensGo = new GameObject("Lens"); lensGo.Transform.SetParent(root.Transform, false);
        var vcam = lensGo.AddComponent<global::KilnCamera.VirtualCamera>();
        // The Lens object has no Camera here, so fieldOfView must find the virtual camera. This
        // root has no Arm/Hand or Body, and sampling must get past their curves without throwing.
        new AnimationClip(ClipText) { Name = "wave" }.SampleOn(root, 1f);
        Assert.Equal(50f, vcam.Lens.FieldOfView, 3);
    }

    [Fact]
    public void A_clip_that_cannot_be_read_logs_and_plays_empty()
    {
        // The name is assigned after the constructor returns, yet the error must contain it, so
        // the report has to come later than construction. Curves is therefore read before the log
        // is checked.
        var clip = new AnimationClip("""{"curves": [{"property": "colour"}]}""") { Name = "bad" };
        Assert.Empty(clip.Curves);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'bad'") && e.Message.Contains("colour"));
    }

    /// <summary>
    /// Events reach these methods by name. OnStep records the frame number beside the argument, so
    /// one string shows both order and timing.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnStep(string arg) => Heard.Add($"{arg}@{Time.FrameCount}");
        public void Boom() => throw new InvalidOperationException("receiver failed");
    }

    /// <summary>
    /// Two of the events sit exactly on the ends, where one pass meets the next and an event could
    /// be lost or doubled.
    /// </summary>
    static AnimationClip EventClip(ClipWrap wrap)
    {
        var clip = new AnimationClip { Name = "steps", Length = 1, WrapMode = wrap };
        clip.AddEvent(new ClipEvent(0, "OnStep", "start"));
        clip.AddEvent(new ClipEvent(0.5f, "OnStep", "mid"));
        clip.AddEvent(new ClipEvent(1, "OnStep", "end"));
        return clip;
    }

    [Theory]
    // frames of 0.25 s; the first frame poses time 0
    [InlineData(ClipWrap.Once, 8, "start@1 mid@3 end@5")]
    [InlineData(ClipWrap.HoldEnd, 8, "start@1 mid@3 end@5")]
    [InlineData(ClipWrap.Loop, 7, "start@1 mid@3 end@5 start@5 mid@7")]
    [InlineData(ClipWrap.PingPong, 9, "start@1 mid@3 end@5 end@5 mid@7 start@9 start@9")]
    public void Events_fire_once_a_pass_with_their_argument(ClipWrap wrap, int frames, string expected)
    {
        var go = new GameObject("Actor");
        var r = go.AddComponent<Receiver>();
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(EventClip(wrap), "steps");
        player.Play("steps");
        // Time 0.5 is reached on frame 3 and time 1 on frame 5. There Loop fires end and the next
        // pass's start together, while PingPong fires end twice, closing the forward pass and
        // opening the backward one. Its start doubles likewise at 2 s, on frame 9.
        Frames(frames, 0.25f);
        Assert.Equal(expected, string.Join(" ", r.Heard));
    }

    [Fact]
    public void A_long_frame_over_a_wrap_fires_every_event_passed()
    {
        var go = new GameObject("Actor");
        var r = go.AddComponent<Receiver>();
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(EventClip(ClipWrap.Loop), "steps");
        player.Play("steps");
        // Raises the limit on a frame's time so that the 1 s frame below counts in full.
        Time.MaximumDelta = 2;
        Frames(1, 0.1f);
        Frames(1, 1.0f); // 0 -> 1.0: mid, end, and the next pass's start
        Assert.Equal("start@1 mid@2 end@2 start@2", string.Join(" ", r.Heard));
    }

    [Fact]
    public void A_missing_receiver_logs_one_error_naming_clip_event_and_object()
    {
        var go = new GameObject("Actor");
        go.AddComponent<Receiver>();
        go.AddComponent<Probe>();
        var clip = new AnimationClip { Name = "shout", Length = 1 };
        clip.AddEvent(new ClipEvent(0.5f, "Nobody"));
        clip.AddEvent(new ClipEvent(0.6f, "Boom"));
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(clip, "shout");
        player.Play("shout");
        // The frames stand at 0, 0.25, 0.5, 0.75 and 1 s: Nobody falls due on the third, Boom on
        // the fourth, and the fifth reaches the end and stops play.
        Frames(5, 0.25f);
        var errors = Logged.Where(e => e.Level == LogLevel.Error).ToList();
        var missing = Assert.Single(errors);
        Assert.Contains("'Nobody'", missing.Message);
        Assert.Contains("'shout'", missing.Message);
        Assert.Contains("'Actor'", missing.Message);
        // a throwing receiver is logged and play goes on
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("receiver failed"));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void The_clip_player_plays_stops_and_reports_its_states()
    {
        var (root, hand, _, _) = Rig();
        var clip = new AnimationClip(ClipText) { Name = "wave" };
        // Overrides the Loop given in the text; a looping clip would never stop by itself as the
        // later checks expect.
        clip.WrapMode = ClipWrap.Once;
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = clip;
        Assert.False(player.IsPlaying);
        Assert.True(player.Play());
        Assert.True(player.IsPlaying);
        var st = player["wave"]!;
        st.Speed = 2;
        Frames(2, 0.25f); // first frame at 0, then 0.5 s at double speed
        // The second frame advances 0.25 * 2 = 0.5 s and the hand rises 1 per second; normalized
        // time is 0.5 / 2 = 0.25.
        Assert.Equal(0.5f, hand.LocalPosition.y, 4);
        Assert.Equal(0.25f, st.NormalizedTime, 4);
        Assert.Equal(2f, st.Length);
        Frames(3, 0.25f); // past the end: once stops with the last pose
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, hand.LocalPosition.y, 4);
        // An unknown name returns false and must not add a state, so wave stays the only one.
        Assert.False(player.Play("nothing"));
        Assert.Single(player.States);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_when_enabled()
    {
        var (root, hand, _, _) = Rig();
        // The player is added while the object is inactive, so it is enabled only once its clip is
        // in place. Enabled without a clip, it would have nothing to start.
        root.SetActive(false);
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = new AnimationClip(ClipText) { Name = "wave" };
        root.SetActive(true);
        Assert.True(player.IsPlaying);
        Frames(3, 0.25f);
        Assert.Equal(0.5f, hand.LocalPosition.y, 4);
        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
