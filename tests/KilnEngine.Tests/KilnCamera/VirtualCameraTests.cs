/*
 * Checks that a CameraFollower on the main camera takes the pose and lens of the live virtual
 * camera, the enabled one with the highest priority, and that virtual cameras place themselves by
 * following, looking and orbiting. The helpers build the main camera and its rivals, Frames runs
 * the engine, and the assertions read the transforms afterwards. The second class checks the parts
 * beneath: pointer axes, turning about a point, quaternion blending and the clocks.
 */
using KilnCamera;
using Xunit;

namespace KilnEngine.Tests.KilnCamera;

public class VirtualCameraTests : EngineTest
{
    /// <summary>
    /// With the default blend time of 0, a change of live camera shows in full after one frame.
    /// </summary>
    static Camera MainCamera(float blend = 0f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraFollower>().BlendTime = blend;
        return cam;
    }

    static VirtualCamera Vcam(string name, int priority, Vector3 at, float fov)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Transform.Position = at;
        v.Lens = new CameraLens(fov, 0.5f, 200f, 3f);
        return v;
    }

    /// Moves its own object in the late pass, after the virtual cameras' owners ran their updates.
    sealed class LateMover : Behaviour
    {
        public Vector3 To;
        protected override void OnLateUpdate() => Transform.Position = To;
    }

    static void AssertNear(Vector3 want, Vector3 got, float eps = 1e-3f) =>
        Assert.True((want - got).Magnitude < eps, $"want {want}, got {got}");

    [Fact]
    public void Main_camera_takes_the_higher_priority_pose_and_lens_in_the_same_frame_even_after_a_late_move()
    {
        var cam = MainCamera();
        Vcam("low", 5, new Vector3(1, 2, 3), 40);
        var high = Vcam("high", 20, new Vector3(9, 9, 9), 30);
        high.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        // The late pass moves the camera from (9, 9, 9) to (-4, 5, 6), so the follower matches
        // only if it reads the pose after OnLateUpdate has run.
        high.GameObject.AddComponent<LateMover>().To = new Vector3(-4, 5, 6);
        Frames(1);
        AssertNear(new Vector3(-4, 5, 6), cam.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), cam.Transform.Rotation) < 0.01f);
        Assert.Equal(30f, cam.FieldOfView);
        Assert.Equal(0.5f, cam.NearClipPlane);
        Assert.Equal(200f, cam.FarClipPlane);
        Assert.Same(high, cam.GetComponent<CameraFollower>()!.Active);
    }

    [Fact]
    public void Disabling_the_live_camera_hands_over_and_a_tie_goes_to_the_latest_enabled()
    {
        var cam = MainCamera();
        var a = Vcam("a", 10, new Vector3(1, 0, 0), 40);
        var b = Vcam("b", 10, new Vector3(2, 0, 0), 50);
        Frames(1);
        AssertNear(new Vector3(2, 0, 0), cam.Transform.Position);
        b.Enabled = false;
        Frames(1);
        AssertNear(new Vector3(1, 0, 0), cam.Transform.Position);
        Assert.Equal(40f, cam.FieldOfView);
        b.Enabled = true;
        Frames(1);
        Assert.Equal(50f, cam.FieldOfView);
        // Priority is compared before the order of enabling: 11 beats 10 although b was enabled
        // later.
        a.Priority = 11;
        Frames(1);
        Assert.Equal(40f, cam.FieldOfView);
    }

    [Fact]
    public void A_change_blends_over_the_follower_time_then_lands()
    {
        var cam = MainCamera(blend: 1f);
        Vcam("a", 10, new Vector3(0, 0, 0), 40);
        Frames(1);
        AssertNear(Vector3.Zero, cam.Transform.Position); // the first camera is a cut
        Vcam("b", 20, new Vector3(10, 0, 0), 60);
        Frames(5); // half way
        var mid = cam.Transform.Position.x;
        // Positions run from 0 to 10 and the field of view from 40 to 60. The wide ranges show
        // that the blend is under way without fixing its curve.
        Assert.InRange(mid, 1f, 9f);
        Assert.InRange(cam.FieldOfView, 41f, 59f);
        Assert.True(cam.GetComponent<CameraFollower>()!.IsBlending);
        Frames(6);
        AssertNear(new Vector3(10, 0, 0), cam.Transform.Position);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.False(cam.GetComponent<CameraFollower>()!.IsBlending);
    }

    [Fact]
    public void Follow_keeps_the_offset_and_look_at_turns_toward_the_target_with_damping()
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(5, 0, 5);
        var v = Vcam("v", 10, Vector3.Zero, 60);
        v.Follow = target;
        v.LookAt = target;
        v.FollowOffset = new Vector3(0, 3, -4);
        Frames(1);
        // The offset is added to the target: (5, 0, 5) + (0, 3, -4) = (5, 3, 1). Looking back from
        // there gives the direction (0, -3, 4).
        AssertNear(new Vector3(5, 3, 1), v.Transform.Position);
        AssertNear(new Vector3(0, -3, 4).Normalized, v.Transform.Forward);

        // With damping, x covers only part of the way from 5 to 15 in one frame; thirty more bring
        // the camera within 0.01.
        v.FollowDamping = 1f;
        target.Position = new Vector3(15, 0, 5);
        Frames(1);
        float x = v.Transform.Position.x;
        Assert.InRange(x, 5.01f, 14.9f); // on its way
        Frames(30);
        AssertNear(new Vector3(15, 3, 1), v.Transform.Position, 0.01f);
    }

    [Fact]
    public void Free_look_orbits_on_its_rings_driven_by_the_mouse_axes_or_by_code()
    {
        var target = new GameObject("target").Transform;
        var fl = new GameObject("free").AddComponent<OrbitCamera>();
        fl.Follow = target;
        // An Orbit is a height and a radius, so the middle ring puts the camera 2 up and 3 away.
        fl.Top = new Orbit(4, 1);
        fl.Middle = new Orbit(2, 3);
        fl.Bottom = new Orbit(0, 2);
        // Gives the pointer a starting place, because a first position counts as no movement.
        Input.FeedMouse(new Vector2(100, 100), false, false, false);
        Frames(1);
        AssertNear(new Vector3(0, 2, -3), fl.Transform.Position); // middle ring, behind the target
        AssertNear(new Vector3(0, -2, 3).Normalized, fl.Transform.Forward);

        Input.FeedMouse(new Vector2(190, 100), false, false, false); // 90 pixels right: a quarter turn
        Frames(1);
        // A yaw of 90 degrees carries the offset (0, 2, -3) round to (-3, 2, 0); the height stays.
        AssertNear(new Vector3(-3, 2, 0), fl.Transform.Position);

        fl.YAxis.Value = 1f; // code drives the rings: the top one
        fl.XAxis.Value = 0f;
        Frames(1);
        AssertNear(new Vector3(0, 4, -1), fl.Transform.Position);
        // The rings lie at 0, 0.5 and 1. At 0.25 the height is 1, between 0 and 2, and the radius
        // 2.5, between 2 and 3.
        fl.YAxis.Value = 0.25f; // half way between bottom and middle
        Frames(1);
        AssertNear(new Vector3(0, 1, -2.5f), fl.Transform.Position);
        // The limit is written back to the axis, so Value itself reads 1 after the frame.
        fl.YAxis.Value = 7f; // clamped to the top
        Frames(1);
        Assert.Equal(1f, fl.YAxis.Value);
    }

    [Fact]
    public void Find_first_sees_virtual_cameras_of_both_kinds_on_active_objects_only()
    {
        Assert.Null(VirtualCameraBase.FindFirst());
        var off = new GameObject("off");
        off.AddComponent<VirtualCamera>();
        off.SetActive(false);
        Assert.Null(VirtualCameraBase.FindFirst());
        var fl = new GameObject("free").AddComponent<OrbitCamera>();
        Assert.Same(fl, VirtualCameraBase.FindFirst());
    }
}

public class CameraMathsTests : EngineTest
{
    [Fact]
    public void Mouse_axes_are_the_pointer_movement_of_the_frame()
    {
        Input.FeedMouse(new Vector2(50, 60), false, false, false);
        Frames(1);
        Assert.Equal(0f, Input.Axis("Mouse X")); // the first position is no movement
        Input.FeedMouse(new Vector2(53, 56), false, false, false);
        Frames(1);
        Assert.Equal(3f, Input.Axis("Mouse X"));
        Assert.Equal(-4f, Input.Axis("Mouse Y"));
        Frames(1);
        Assert.Equal(0f, Input.Axis("Mouse X"));
        Assert.Equal(0f, Input.Axis("Horizontal"));
    }

    [Fact]
    public void Turning_about_a_point_moves_and_rotates()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(2, 1, 0);
        // The offset from the pivot is (1, 1, 0). A quarter turn about Up makes it (0, 1, -1), and
        // adding the pivot gives (1, 1, -1).
        t.TurnAbout(new Vector3(1, 0, 0), Vector3.Up, 90);
        Assert.True((t.Position - new Vector3(1, 1, -1)).Magnitude < 1e-4f, t.Position.ToString());
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), t.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Rotation_lerp_is_a_normalised_blend_the_short_way(float t)
    {
        var a = Quaternion.Euler(0, 10, 0);
        var b = Quaternion.Euler(0, 100, 0);
        // Negating all four components keeps the same rotation but makes the dot product with a
        // negative, so Lerp must flip one side to stay on the 90 degree arc.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        var q = Quaternion.Lerp(a, negB, t);
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
        // A t outside 0 to 1 is held to the ends, so 2 must give b. At 0.3 a normalised linear
        // blend turns about 26.2 degrees and a spherical one 27, both inside the range below.
        float clamped = Math.Clamp(t, 0f, 1f);
        float angleFromA = Quaternion.Angle(a, q);
        Assert.InRange(angleFromA, 0f, 90.01f);
        if (clamped == 0f) Assert.True(angleFromA < 0.01f);
        if (clamped == 1f) Assert.True(Quaternion.Angle(b, q) < 0.01f);
        // A normalised linear blend and a spherical one agree at the ends and the middle only.
        if (clamped == 0.3f) Assert.InRange(angleFromA, 20f, 34f);
    }

    [Fact]
    public void Real_time_since_start_up_counts_every_delta_uncapped_and_unscaled()
    {
        Time.Scale = 0f;
        Engine.Step(0.1f);
        Engine.Step(2f); // longer than the frame cap
        // RealElapsed sums 0.1 and 2. UnscaledElapsed takes the second step as MaximumDelta, and
        // Elapsed stays 0 because the scale is 0.
        Assert.Equal(2.1f, Time.RealElapsed, 4);
        Assert.Equal(0.1f + Time.MaximumDelta, Time.UnscaledElapsed, 4);
        Assert.Equal(0f, Time.Elapsed);
    }
}
