/*
 * Checks UI plates that stay over world targets, and the rules for when they are hidden. The
 * constructor provides a tagged main camera, an overlay canvas with the UI manager and a Lua host;
 * Plate adds a target and the plate that follows it. Tests move, turn or hide the target, run
 * frames and compare the plate with the camera's own projection. Two kinds of hiding must be kept
 * apart: a target out of view switches off the plate component, while a hidden or missing target
 * deactivates the plate's whole object. The last test covers a separate widget of the same name in
 * the framework.
 */
using KilnEngine;

namespace Game.Tests.ui.order;

/// <summary>
/// Name plates on an overlay canvas (600 x 600) following targets seen by the main camera (at the
/// origin, looking along +z), placed by the UI manager; the judges run on the framework scheduler.
/// </summary>
public sealed class FollowTargetTests : GameTest
{
    readonly Camera camera;
    readonly GameObject canvas;
    readonly LuaManager host;

    public FollowTargetTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(600, 600, "follow");
        // The plates are never handed a camera, so the tag is what lets this one be found as the
        // main camera.
        var camObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera = camObject.AddComponent<Camera>();
        canvas = new GameObject("UI");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIManager>();
        host = new GameObject("LuaManager").AddComponent<LuaManager>();
    }

    (UIFollowTarget plate, Transform target) Plate(Vector3 at, Vector3 offset = default)
    {
        var target = new GameObject("Hero").Transform;
        target.Position = at;
        var go = new GameObject("Plate");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(80, 20);
        var plate = go.AddComponent<UIFollowTarget>();
        plate.Target = target;
        plate.Offset = offset;
        return (plate, target);
    }

    /// <summary>
    /// Gives the expected plate position. On an overlay canvas world units are screen pixels, so
    /// the screen point can be used directly, with its depth dropped.
    /// </summary>
    Vector3 OnCanvas(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector3(s.x, s.y, 0);
    }

    /// <summary>
    /// Only x and y are compared, to two decimals; depth means nothing for a plate on an overlay.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
    }

    /// <summary>
    /// The view is widened by 0.3 on each side and its limits are exclusive: 1.29 is still inside,
    /// while 1.3 and -0.31 are out. The cases with negative depth lie within those limits, so only
    /// the depth test can reject them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(1.29f, 0.5f, 10f, true)]
    [InlineData(1.3f, 0.5f, 10f, false)]
    [InlineData(0.5f, -0.31f, 10f, false)]
    [InlineData(-0.29f, 1.29f, 10f, true)]
    [InlineData(0.5f, 0.5f, -10f, false)] // behind the camera: its mirrored projection lies in the middle
    [InlineData(0.9f, 0.2f, -3f, false)]
    public void A_target_counts_as_on_screen_inside_the_widened_view_and_in_front_of_the_camera(float vx, float vy, float depth, bool shown)
    {
        // The point that projects to (vx, vy): in front, or mirrored through the camera when behind it.
        var front = camera.ViewportToWorldPoint(new Vector3(vx, vy, MathF.Abs(depth)));
        // Negating the point mirrors it through the camera, which stands at the origin. Both x/z
        // and y/z stay the same, for example 1/10 and -1/-10, so the point behind projects to the
        // same place as the one in front.
        var at = depth > 0 ? front : -front;
        var v = camera.WorldToViewportPoint(at);
        bool inBounds = v.x > -0.3f && v.x < 1.3f && v.y > -0.3f && v.y < 1.3f;
        // The case is what it says: behind the camera, the projection still lies within the bounds.
        Assert.Equal(shown, v.z > 0 && inBounds);
        if (depth < 0) Assert.True(inBounds, $"projected to {v}");
        var (plate, _) = Plate(at);
        Frames(3);
        Assert.Equal(shown, plate.Enabled);
        // Being out of view is shown by the component's Enabled alone; the object stays active in
        // every case.
        Assert.True(plate.GameObject.ActiveSelf);
        if (shown) AssertNear(OnCanvas(at), plate.Transform.Position);
    }

    [Fact]
    public void An_offset_is_a_point_of_the_targets_own_space_and_turns_with_it()
    {
        var (plate, target) = Plate(new Vector3(0, 0, 10), new Vector3(0, 2, 0));
        Frames(2);
        AssertNear(OnCanvas(new Vector3(0, 2, 10)), plate.Transform.Position);
        // A quarter turn about z carries the offset (0, 2, 0) to (-2, 0, 0), so the followed point
        // becomes (-2, 0, 10).
        target.Rotation = Quaternion.Euler(0, 0, 90);
        Frames(1);
        AssertNear(OnCanvas(new Vector3(-2, 0, 10)), plate.Transform.Position);
        // No offset follows the pivot.
        plate.Offset = Vector3.Zero;
        target.Position = new Vector3(1, -1, 10);
        Frames(1);
        AssertNear(OnCanvas(new Vector3(1, -1, 10)), plate.Transform.Position);
    }

    [Fact]
    public void The_plate_hides_the_frame_after_its_target_does_and_shows_the_frame_after_it_comes_back()
    {
        var (plate, target) = Plate(new Vector3(0, 0, 10));
        Frames(2);
        target.GameObject.SetActive(false);
        // Nothing happens at the moment the target is hidden; the plate reacts when the next frame
        // runs.
        Assert.True(plate.GameObject.ActiveSelf);
        Frames(1);
        Assert.False(plate.GameObject.ActiveSelf);
        target.GameObject.SetActive(true);
        Frames(1);
        Assert.True(plate.GameObject.ActiveSelf);
        // A target set to null is treated like a hidden one, and setting it again brings the plate
        // back.
        plate.Target = null;
        Frames(1);
        Assert.False(plate.GameObject.ActiveSelf);
        plate.Target = target;
        Frames(1);
        Assert.True(plate.GameObject.ActiveSelf);
        // Two more frames run after the plate is gone, so that a judge still scheduled for it
        // would show up as a logged error.
        EngineObject.Destroy(plate.GameObject);
        Frames(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void While_the_Lua_host_is_off_the_plate_stays_but_going_off_screen_still_switches_and_places_it_once()
    {
        var (plate, target) = Plate(new Vector3(0, 0, 10));
        Frames(2);
        var placed = plate.Transform.Position;
        // With the host off, a target that moves within the view no longer carries the plate
        // along.
        host.Enabled = false;
        target.Position = new Vector3(1, 1, 10);
        Frames(2);
        Assert.Equal(placed, plate.Transform.Position);
        // The on-screen judgement still works without the host: a target behind the camera
        // switches the plate off.
        target.Position = new Vector3(0, 0, -10);
        Frames(2);
        Assert.False(plate.Enabled);
        AssertNear(OnCanvas(target.Position), plate.Transform.Position);
        host.Enabled = true;
        target.Position = new Vector3(1, 1, 10);
        Frames(2);
        Assert.True(plate.Enabled);
        AssertNear(OnCanvas(target.Position), plate.Transform.Position);
    }

    [Fact]
    public void The_framework_widget_follows_with_its_own_camera_and_canvas_and_without_a_canvas_stays()
    {
        var target = new GameObject("Hero").Transform;
        target.Position = new Vector3(1, 2, 10);
        var go = new GameObject("Marker");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>();
        var marker = go.AddComponent<Vantor.UIFollowTarget>();
        marker.Target = target;
        // Without a canvas the widget has nothing to place itself on. The position after this
        // frame is the baseline that the assigned canvas must change.
        Frames(1);
        var kept = go.Transform.Position;
        marker.Canvas = canvas.GetComponent<Canvas>();
        Frames(1);
        Assert.NotEqual(kept, go.Transform.Position);
        AssertNear(OnCanvas(target.Position), go.Transform.Position);
        // A null camera gives the zero vector and a logged assertion that mentions the camera, not
        // an exception.
        Assert.Equal(Vector3.Zero, Vantor.UIFollowTarget.CalculateScreenPosition(target.Position, null, marker.Canvas, go.GetComponent<RectTransform>()));
        Assert.Contains(Errors, e => e.StartsWith("Assertion failed") && e.Contains("camera"));
    }
}
