/*
 * Runs small scene behaviours (billboards, an orbiting camera, a spinner and a ball camera) by
 * building objects in code, stepping the engine with Frames and comparing the resulting
 * transforms. FaceToCamera holds camera state in statics, so the constructor clears it before a
 * test body runs. The orbit tests share a path: OrbitScene builds the named objects and sets a
 * mouse baseline, then Drag moves the pointer one step per frame from that same baseline.
 */
using KilnEngine;

namespace Game.Tests.world;

public sealed class SmallCameraBehaviourTests : GameTest
{
    public SmallCameraBehaviourTests() => FaceToCamera.ForgetCameras();

    /// <summary>
    /// Compares the length of the difference, so eps bounds the total error rather than each
    /// component. A NaN in either vector fails, since the comparison is then false.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got, float eps = 1e-3f) =>
        Assert.True((want - got).Magnitude < eps, $"want {want}, got {got}");

    static Camera MakeCamera(string name, Vector3 at, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_billboard_faces_its_camera_and_a_new_camera_reaches_one_within_about_a_second()
    {
        var board = new GameObject("board").AddComponent<FaceToCamera>();
        Frames(3);
        var before = board.Transform.Rotation;
        Assert.True(Quaternion.Angle(Quaternion.Identity, before) < 0.01f); // no camera: nothing to face
        // The 30 degree yaw separates two possible meanings of facing: the board must turn
        // opposite to the camera's forward, not toward the camera's position.
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), new Vector3(0, 30, 0));
        int frames = 0;
        // A dot product of 0.9999 means within about 0.8 degrees. The cap of 30 frames ends the
        // loop if the board never turns, and the range check below then fails.
        while (Vector3.Dot(board.Transform.Forward, -cam.Transform.Forward) < 0.9999f && frames < 30) { Frames(1); frames++; }
        Assert.InRange(frames, 1, 11);
        AssertNear(-cam.Transform.Forward, board.Transform.Forward);
    }

    [Fact]
    public void Billboards_of_two_cameras_on_every_axis_follow_each_turn_of_their_own_camera()
    {
        var near = MakeCamera("near", new Vector3(0, 0, -10), new Vector3(0, 30, 0));
        var far = MakeCamera("far", new Vector3(0, 5, -30), new Vector3(20, -40, 0));
        near.CullingMask = 1 << 0;
        far.CullingMask = 1 << 3;
        // Interleaved, so boards of one camera and axis come between those of the other.
        var boards = new List<(FaceToCamera board, Camera cam)>();
        // Camera follows i % 2 and axis follows i / 2 % 3, so each camera and axis pair gets two
        // boards. For example, i = 7 gives the far camera and axis value 0, the same pair as i =
        // 1.
        for (int i = 0; i < 12; i++)
        {
            var cam = i % 2 == 0 ? near : far;
            // Layers 0 and 3 match the two culling masks, so each board is rendered by exactly one
            // camera.
            var board = new GameObject("board" + i) { Layer = i % 2 == 0 ? 0 : 3 }.AddComponent<FaceToCamera>();
            board.FaceAxis = (FaceToCamera.Axis)(i / 2 % 3);
            boards.Add((board, cam));
        }
        for (int frame = 0; frame < 4; frame++)
        {
            // The near camera turns on each frame after the first, while the far one turns only on
            // frames 1 and 3 (yaw -47 and -61). Boards must therefore be right both after a turn
            // and while their camera rests.
            near.Transform.EulerAngles = new Vector3(frame * 5, 30 + frame * 10, 0);
            if (frame % 2 == 1) far.Transform.EulerAngles = new Vector3(20, -40 - frame * 7, 0);
            Frames(1);
            foreach (var (board, cam) in boards)
            {
                var t = board.Transform;
                var axis = board.FaceAxis switch { FaceToCamera.Axis.X => t.Right, FaceToCamera.Axis.Y => t.Up, _ => t.Forward };
                // Checked after a single frame, so a board that lags one frame behind its camera
                // fails.
                AssertNear(-cam.Transform.Forward, axis);
            }
        }
    }

    [Fact]
    public void A_billboard_at_the_root_or_under_a_turned_parent_takes_the_bits_the_rotation_setter_gives()
    {
        var cam = MakeCamera("cam", new Vector3(0, 5, -20), new Vector3(15, 10, 0));
        var parent = new GameObject("parent").Transform;
        parent.EulerAngles = new Vector3(0, 70, 20);
        var boards = new[] { new GameObject("root board"), new GameObject("child board") };
        boards[1].Transform.SetParent(parent, false);
        foreach (var b in boards) b.AddComponent<FaceToCamera>();
        for (int frame = 0; frame < 3; frame++)
        {
            // Steps of 0.05 degrees: a turn this small must still reach the boards, because the
            // comparison below has no tolerance.
            cam.Transform.EulerAngles = new Vector3(15, 10 + frame * 0.05f, 0);
            Frames(1);
            foreach (var b in boards)
            {
                // A fresh object under the same parent gets its world rotation through the setter,
                // which supplies the expected local rotation. It is destroyed after the comparison
                // so none pile up over the frames.
                var plain = new GameObject("plain").Transform;
                plain.SetParent(b.Transform.Parent, false);
                plain.Rotation = Quaternion.LookRotation(-(cam.Transform.Rotation * Vector3.Forward));
                Assert.Equal(plain.LocalRotation, b.Transform.LocalRotation);
                EngineObject.DestroyNow(plain.GameObject);
            }
        }
    }

    [Fact]
    public void Face_to_face_points_the_chosen_axis_at_the_camera()
    {
        // An unturned camera looks along forward, so copying its direction could not give up. Only
        // the line from the board to the camera, (0, 10, 0), does.
        var cam = MakeCamera("cam", new Vector3(0, 10, 0), Vector3.Zero);
        var board = new GameObject("board").AddComponent<FaceToCamera>();
        board.Transform.Position = new Vector3(0, 0, 0);
        board.FaceToFace = true;
        board.FaceAxis = FaceToCamera.Axis.Y;
        Frames(1);
        AssertNear(Vector3.Up, board.Transform.Up);
    }

    [Fact]
    public void A_billboard_that_no_camera_renders_keeps_facing_its_last_camera()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), new Vector3(0, 45, 0));
        var board = new GameObject("board").AddComponent<FaceToCamera>();
        Frames(2);
        AssertNear(-cam.Transform.Forward, board.Transform.Forward);
        cam.CullingMask = 0; // no longer renders the board's layer
        cam.Transform.EulerAngles = new Vector3(0, -45, 0);
        // Longer than the 11 frames the first test allows for finding a camera, so a periodic
        // search has had time to run and must not drop the old one.
        Frames(15);
        AssertNear(-cam.Transform.Forward, board.Transform.Forward);

        var lonely = new GameObject("lonely") { Layer = 5 }.AddComponent<FaceToCamera>();
        Frames(15);
        Assert.True(Quaternion.Angle(Quaternion.Identity, lonely.Transform.Rotation) < 0.01f);
    }

    (GameObject centre, Transform cam) OrbitScene(bool locked)
    {
        // The orbit component finds these two objects by name; it logs an error for each one
        // missing.
        var centre = new GameObject("CenterPos");
        var vcam = new GameObject("CM vcam1");
        // Looking at the origin from here gives yaw 180, pitch about 26.6 and distance about 11.2,
        // which starts the locked orbit inside both of its ranges.
        vcam.Transform.Position = new Vector3(0, 5, 10);
        vcam.Transform.LookAt(Vector3.Zero);
        var orbit = new GameObject("holder").AddComponent<CameraRotateAround>();
        orbit.IsLock = locked;
        // The second flag is the right button. This frame starts the component with the pointer at
        // (500, 500), so the first drag step counts as exactly one step.
        Input.FeedMouse(new Vector2(500, 500), false, true, false);
        Frames(1);
        return (centre, vcam.Transform);
    }

    static void Drag(Vector2 step, int frames)
    {
        var at = new Vector2(500, 500);
        for (int i = 0; i < frames; i++)
        {
            at += step;
            Input.FeedMouse(at, false, true, false);
            Frames(1);
        }
    }

    [Theory]
    [InlineData(0f, -30f, 40f, null)] // the camera dragged up over the centre: the pitch stops at 40
    [InlineData(0f, 30f, 10f, null)] // down toward the ground: at 10
    [InlineData(30f, 0f, null, 270f)] // sideways one way: the yaw stops at 270
    [InlineData(-30f, 0f, null, 90f)] // the other way: at 90
    public void Locked_orbit_keeps_pitch_and_yaw_in_their_ranges(float dx, float dy, float? pitch, float? yaw)
    {
        var (centre, cam) = OrbitScene(locked: true);
        float distance = cam.Position.Magnitude;
        // 40 steps of 30 pixels make 1200 in all, enough to run into the limit. A null in the data
        // leaves that angle unchecked.
        Drag(new Vector2(dx, dy), 40);
        var e = cam.LocalEulerAngles;
        if (pitch is { } p) Assert.Equal(p, e.x, 1);
        if (yaw is { } y) Assert.Equal(y, e.y, 1);
        Assert.Equal(distance, cam.Position.Magnitude, 2); // an orbit about the centre
        AssertNear((centre.Transform.Position - cam.Position).Normalized, cam.Forward, 1e-2f);
    }

    [Fact]
    public void Free_orbit_turns_about_world_up_by_twice_the_horizontal_axis_and_only_while_the_right_button_is_held()
    {
        var (_, cam) = OrbitScene(locked: false);
        float y0 = cam.LocalEulerAngles.y;
        Drag(new Vector2(10, 0), 1);
        // Ten pixels turn the camera by 20 degrees, from yaw 180 to 200. Repeat keeps the expected
        // value within one turn.
        Assert.Equal(Maths.Repeat(y0 + 20f, 360f), cam.LocalEulerAngles.y, 1);
        // The pointer jumps 90 pixels with the button up, which would show as a large turn if it
        // were counted.
        Input.FeedMouse(new Vector2(600, 500), false, false, false); // released
        Frames(1);
        Assert.Equal(Maths.Repeat(y0 + 20f, 360f), cam.LocalEulerAngles.y, 1);
    }

    [Fact]
    public void Orbit_logs_the_missing_scene_objects()
    {
        new GameObject("holder").AddComponent<CameraRotateAround>();
        Frames(1);
        // The messages ask to rename the scene's camera to CM vcam1 and the centre point under
        // DataHolder to CenterPos. Both must appear, so the first missing object must not stop the
        // check for the second.
        Assert.Contains("请将场景中的相机改名为CM vcam1", Errors);
        Assert.Contains("请将场景中的DataHolder下的中心点改名为CenterPos", Errors);
    }

    [Theory]
    [InlineData(false, 120f)]
    [InlineData(true, 240f)]
    public void Spin_turns_a_third_of_a_turn_a_second_with_during_3(bool invert, float wantYaw)
    {
        var spin = new GameObject("spin").AddComponent<RoundRotation>();
        spin.Invert = invert;
        // A frame of zero length runs the start without adding any angle. The ten frames after it
        // make one second: 360 / 3 = 120 degrees, or -120, read as 240, when inverted.
        Frames(1, 0f); // starts
        Frames(10, 0.1f);
        Assert.Equal(wantYaw, spin.Transform.LocalEulerAngles.y, 1);
    }

    [Fact]
    public void Spin_with_during_0_stands_still()
    {
        var spin = new GameObject("spin").AddComponent<RoundRotation>();
        spin.During = 0f;
        spin.Transform.LocalRotation = Quaternion.Euler(0, 30, 0);
        Frames(5);
        var q = spin.Transform.LocalRotation;
        // Dividing by a zero During could put NaN into the rotation, so this is checked before the
        // yaw, which must keep its 30 degrees.
        Assert.False(float.IsNaN(q.x) || float.IsNaN(q.w));
        Assert.Equal(30f, spin.Transform.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void The_ball_camera_settles_at_20_0_0_with_the_ball_at_zero()
    {
        var ball = new GameObject("ball").Transform;
        var cam = new GameObject("cam").AddComponent<SkiingGameCamera>();
        cam.BallPosTrans = ball;
        cam.Transform.Rotation = Quaternion.Euler(-30, 70, 10);
        Frames(50);
        var e = cam.Transform.EulerAngles;
        Assert.Equal(20f, e.x, 1);
        // DeltaAngle gives the signed shortest difference, so an angle read as 359.95 counts as
        // -0.05 instead of failing.
        Assert.True(Maths.DeltaAngle(0, e.y) is > -0.1f and < 0.1f, e.ToString());
        Assert.True(Maths.DeltaAngle(0, e.z) is > -0.1f and < 0.1f, e.ToString());
    }
}
