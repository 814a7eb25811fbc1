using KilnEngine;

namespace Game.Tests.battle;

/// <summary>
/// The camera clip and the camera shake on the battle camera (a virtual camera under a rig):
/// played, shaken frame by frame, overlapping, cut short, and every time the camera back under its
/// rig with its pose and lens.
/// </summary>
public sealed class SkillCameraTests : SkillKindTest
{
    const float Eighth = 0.125f; // exact in binary: shake times add up without rounding
    const string ClipPath = "anim/cam_push.anim";
    readonly string initial;

    public SkillCameraTests() => initial = CameraState();

    /// A half-second clip moving the camera forward and narrowing its view.
    static AnimationClip Push()
    {
        var clip = new AnimationClip { Name = "cam_push", Length = 0.5f, WrapMode = ClipWrap.Once };
        clip.SetCurve("", "position.x", KeyframeCurve.Linear(0, 0, 0.5f, 0));
        clip.SetCurve("", "position.y", KeyframeCurve.Linear(0, 1, 0.5f, 1));
        clip.SetCurve("", "position.z", KeyframeCurve.Linear(0, -2, 0.5f, 1));
        clip.SetCurve("", "fieldOfView", KeyframeCurve.Linear(0, 50, 0.5f, 30));
        return clip;
    }

    SkillFeatureCameraAnim Clip(SkillPosAnchor anchor, float delay = 0, string? loadError = null)
    {
        var f = Feature<SkillFeatureCameraAnim>("begin", delay);
        (f.animName, f.posAnchor, f.posAnchorOffset) = (ClipPath, anchor, new Vector3(0, 2, -3));
        f.hasThrowTriggerPoints = true;
        f.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureCameraAnimTriggered" } };
        f.OnInit();
        var load = Assets.Pending(ResManager.PathToAssetID(ClipPath));
        load.Finish(loadError == null ? Push() : null, loadError);
        return f;
    }

    static SkillFeatureCameraEffect Shake(float duration, float delay = 0)
    {
        var f = Feature<SkillFeatureCameraEffect>("begin", delay);
        (f.shakeCurve, f.shakeDirectionStrength, f.shakeSpeed, f.shakeDuration) = (KeyframeCurve.Linear(0, 1, 1, 2), new Vector3(0, 2, 0), 1, duration);
        return f;
    }

    /// The camera's parents up to the root.
    string Chain()
    {
        var names = new List<string>();
        for (var p = Camera.Transform.Parent; p != null; p = p.Parent) names.Add(p.GameObject.Name);
        return string.Join("/", names);
    }

    [Theory]
    // anchor kind, attached, anchors given -> the chain while the clip plays
    [InlineData(SkillPosAnchor.ZeroPoint, false, true, "Rig")]
    [InlineData(SkillPosAnchor.EachCenter, true, true, "SkillCameraAnim/Left")]
    [InlineData(SkillPosAnchor.EachCenter, false, true, "SkillCameraAnim")]
    [InlineData(SkillPosAnchor.EachCenter, false, false, "SkillCameraAnim")]  // no anchor: a carrier at the origin
    public void A_clip_plays_where_asked_and_the_camera_comes_back_whole(SkillPosAnchor anchor, bool attach, bool anchors, string during)
    {
        Attach = attach;
        if (!anchors) SkillManager.GetAnchorPosDel = (_, _, _) => false;
        var clip = Clip(anchor);
        var chained = Feature<SkillFeatureHitEvent>("SkillFeatureCameraAnimTriggered");
        Player.Play(new SkillAsset { cameraAnims = new[] { clip }, hitEvents = new[] { chained } }, Param());
        var after = Player.Instances[1];
        Frames(4, Eighth); // performed at the end of frame 1; its time starts in frame 2
        Assert.Equal(during, Chain());
        Assert.InRange(Camera.Lens.FieldOfView, 31, 49);
        Assert.Equal(new Vector3(0, 1, -2 + 3 * (0.25f / 0.5f)).ToString(), Camera.Transform.LocalPosition.ToString()); // half-way
        if (anchor != SkillPosAnchor.ZeroPoint)
        {
            var carrier = Camera.Transform.Parent!;
            var at = anchors ? Left.TransformPoint(new Vector3(0, 2, -3)) : Vector3.Zero;
            Assert.Equal(at.ToString(), carrier.Position.ToString());
        }
        Frames(4, Eighth);
        Assert.Equal(initial, CameraState());
        Assert.Equal(0, CarriersInUse());
        Assert.True(after.Triggered);
    }

    [Fact]
    public void A_clip_that_did_not_load_does_nothing_and_throws_nothing()
    {
        var clip = Clip(SkillPosAnchor.ZeroPoint, loadError: "no bundle");
        Assert.True(clip.Inited);
        Player.Play(new SkillAsset { cameraAnims = new[] { clip }, hitEvents = new[] { Feature<SkillFeatureHitEvent>("SkillFeatureCameraAnimTriggered") } }, Param());
        Frames(3, Eighth);
        Assert.False(Player.Instances[1].Triggered);
        Assert.Null(Camera.GetComponent<ClipPlayer>());
        Assert.Equal(initial, CameraState());
    }

    [Theory]
    // duration, struck -> the camera's height above where it stands, after each frame (restored: 0)
    [InlineData(0.375f, true, "2 2.25 2.5 2.75 0 0")]
    [InlineData(0f, true, "2 0 0")]     // one step at the curve's value at 0, then restored
    [InlineData(0.375f, false, "0 0")]  // nobody struck: no shake
    public void A_shake_follows_its_curve_frame_by_frame_then_lets_the_camera_go(float duration, bool struck, string heights)
    {
        var shake = Shake(duration);
        shake.hasThrowTriggerPoints = true;
        shake.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureCameraEffectTriggered" } };
        Player.Play(new SkillAsset { cameraEffects = new[] { shake }, hitEvents = new[] { Feature<SkillFeatureHitEvent>("SkillFeatureCameraEffectTriggered") } },
                    Param(struck ? new[] { 2 } : new int[0]));
        var after = Player.Instances[1];
        float rest = Camera.Transform.Position.y;
        var seen = new List<string>();
        for (int i = 0; i < heights.Split(' ').Length; i++)
        {
            Frames(1, Eighth);
            seen.Add((Camera.Transform.Position.y - rest).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
            if (i == 0) Assert.Equal(struck ? "SkillCameraShake/Rig" : "Rig", Chain());
        }
        Assert.Equal(heights, string.Join(" ", seen));
        Assert.Equal(initial, CameraState());
        Assert.Equal(0, CarriersInUse());
        Assert.True(after.Triggered);
    }

    [Theory]
    // what overlaps (clip c with its start delay, shake s with delay:duration), a stop after some
    // frames -> the chains after frames 3, 5 and 8 (S the shakes' carrier, A the clip's at the anchor
    // Left); a clip performed in frame 2 is put back in frame 7, a shake of 1 s ends in frame 11
    [InlineData("c0 s0.25:1", -1, "S/A/Left S/A/Left S/Rig")]     // the clip ends first
    [InlineData("s0:1 c0.25", -1, "S/A/Left S/A/Left S/Rig")]
    [InlineData("s0:0.25 c0.25", -1, "S/A/Left A/Left Rig")]      // the shake ends first
    [InlineData("c0 c0.25", -1, "A/Left A/Left Rig")]              // the later clip takes over
    [InlineData("s0:0.25 s0.25:0.25", -1, "S/Rig Rig Rig")]       // two shakes share a carrier
    [InlineData("c0", 2, "A/Left A/Left Rig")]                    // a clip goes on to its end after the stop,
    [InlineData("s0:1", 2, "S/Rig S/Rig S/Rig")]                  // and so does a shake
    [InlineData("s0.5:1", 1, "Rig Rig Rig")]                      // a stop with the shake's start pending: no shake
    public void Overlapping_and_cut_short_camera_features_leave_the_camera_as_it_was(string features, int stopAfter, string chains)
    {
        Attach = true;
        static float F(string x) => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture);
        var asset = new SkillAsset
        {
            cameraAnims = features.Split(' ').Where(f => f[0] == 'c').Select(f => Clip(SkillPosAnchor.EachCenter, F(f[1..]))).ToArray(),
            cameraEffects = features.Split(' ').Where(f => f[0] == 's').Select(f => f[1..].Split(':')).Select(p => Shake(F(p[1]), F(p[0]))).ToArray(),
        };
        Player.Play(asset, Param());
        var seen = new List<string>();
        for (int frame = 1; frame <= 16; frame++)
        {
            Frames(1, Eighth);
            if (frame == stopAfter) Player.Stop();
            if (frame is 3 or 5 or 8) seen.Add(Chain().Replace("SkillCameraShake", "S").Replace("SkillCameraAnim", "A"));
        }
        Assert.Equal(chains, string.Join(" ", seen));
        Assert.Equal(initial, CameraState());
        Assert.Equal(0, CarriersInUse());
    }
}
