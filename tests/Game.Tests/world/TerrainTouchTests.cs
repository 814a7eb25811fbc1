/*
 * Checks ground heights, pointer casts, layer masks and touch state on the packed test level. For
 * a pointer test, PointAt turns a world point into a mouse position and steps the engine, then
 * SceneTouchHelper casts a ray from the pointer. A hit is snapped to the navigation mesh; a miss
 * marches along the ray to the height of the MainRole object and answers with the nearest mesh
 * edge. Masks, the last target and the resample precision are static, so both classes are reset
 * before and after each test.
 */
using KilnEngine;
using KilnEngine.AI;

namespace Game.Tests.World;

public class TerrainTouchTests : GameTest
{
    readonly TerrainCollider terrain;
    readonly Camera camera;

    public TerrainTouchTests()
    {
        TerrainCollider.ResetForTests();
        SceneTouchHelper.ResetForTests();
        new HeadlessDisplay().Open(800, 600, "test");
        NavTestLevel.Load();
        terrain = GameObject.FindFirst<TerrainCollider>()!;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        // The default view is straight down from 20 above the ground; tests that need a slanted
        // ray call Look again.
        Look(new Vector3(0, 20, -2), new Vector3(0, 0, -2));
    }

    public override void Dispose()
    {
        TerrainCollider.ResetForTests();
        SceneTouchHelper.ResetForTests();
        base.Dispose();
    }

    void Look(Vector3 from, Vector3 at)
    {
        camera.Transform.Position = from;
        var dir = at - from;
        // The up hint must not be parallel to the view. Within about 8 degrees of vertical,
        // Forward replaces Up: the constructor's view has a y of -1 and takes Forward, while a 45
        // degree view has -0.71 and keeps Up.
        camera.Transform.Rotation = Quaternion.LookRotation(dir, MathF.Abs(dir.Normalized.y) > 0.99f ? Vector3.Forward : Vector3.Up);
    }

    /// <summary>One frame with the mouse over the screen point of a world point.</summary>
    void PointAt(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        Input.FeedMouse(new Vector2(s.x, s.y), false, false, false);
        // The step makes the fed mouse position current; a query made before it would still use
        // the previous pointer.
        Engine.Step(0.02f);
    }

    [Fact]
    public void The_terrain_object_is_on_the_collider_layer_and_the_mask_is_that_layer()
    {
        Assert.Equal(LayerMask.NameToLayer("ColliderScene"), terrain.GameObject.Layer);
        // Pins the layer number as well as the name: other tests here pass 10 directly.
        Assert.Equal(1 << 10, TerrainCollider.RaycastMask);
        Assert.Equal(new Vector3(10, 3, 10), terrain.EdgeMaxPos);
    }

    [Theory]
    [InlineData(-3, -4, 0f)]      // open ground
    [InlineData(-8, -8, 0.3f)]    // the step
    [InlineData(10.1f, -8.5f, 1f)] // past the platform's east edge: only the ray at x - 0.2 meets it
    [InlineData(30, 30, 0f)]      // nothing under any of the five rays
    public void Ground_height_comes_from_the_rays_snapped_to_the_mesh(float x, float z, float height)
    {
        Assert.Equal(height, terrain.GetHeight(x, z), 0.15f);
        // Also holds at (30, 30): finding no ground answers 0 without logging a failed sample.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_zero_resample_precision_makes_the_five_rays_one()
    {
        TerrainCollider.ResamplePrecision = 0;
        // With the offset at 0, all five rays fall at x 10.1, beyond the platform's edge at 10.
        // With the offset of 0.2, one falls at 9.9 and gives height 1.
        Assert.Equal(0f, terrain.GetHeight(10.1f, -8.5f));
    }

    [Fact]
    public void A_failed_sample_is_logged_at_the_component_and_the_physics_height_is_kept()
    {
        // A box of height 2 centred at y 1 has its top at y 2. It is on the raycast layer but away
        // from the mesh, so the ray hits while the mesh sample fails.
        var far = new GameObject("far") { Layer = 10 };
        far.Transform.Position = new Vector3(50, 1, 50);
        far.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Assert.Equal(2f, terrain.GetHeight(50, 50), 4);
        // Exactly one error is expected although five rays are cast, and it carries the physics
        // hit point.
        var e = Assert.Single(Logged, x => x.Level == LogLevel.Error);
        Assert.Equal("NavMesh SampleFailed!position=" + new Vector3(50, 2, 50), e.Message);
        Assert.Same(terrain, e.Context);
        Assert.Equal(new Vector3(-7, 0.3f, -7).y, TerrainCollider.SamplePos(new Vector3(-7, 1, -7)).y, 0.15f);
        // A failed sample returns its input unchanged.
        Assert.Equal(new Vector3(50, 2, 50), TerrainCollider.SamplePos(new Vector3(50, 2, 50)));
    }

    [Fact]
    public void A_pointer_hit_on_the_ground_is_snapped_to_the_mesh()
    {
        // Right beside the wall: the mesh keeps the agent's radius away from it, so the point moves out.
        PointAt(new Vector3(-0.4f, 0, -2));
        // This overload takes its mask as an argument, so no layer has to be added first.
        Assert.True(SceneTouchHelper.Raycast(TerrainCollider.RaycastMask, out var pos, out var obj));
        Assert.Equal("GroundSouth", obj!.Name);
        // The point moves out by 0.15 from x -0.4. The tolerance of 0.12 is smaller than that, so
        // an unsnapped hit would fail.
        Assert.Equal(-0.55f, pos.x, 0.12f);
        Assert.Equal(-2f, pos.z, 0.12f);
        Assert.Equal(0f, pos.y, 0.15f);
    }

    [Fact]
    public void A_pointer_miss_marches_to_the_roles_height_and_answers_false_with_the_edge_point()
    {
        // The view slopes down at 45 degrees, so each unit along the ray lowers y by about 0.707.
        // At distance 14, y is 10 - 9.9 = 0.1 and z is -12 + 9.9 = -2.1.
        Look(new Vector3(-5, 10, -12), new Vector3(-5, 0, -2));
        PointAt(new Vector3(-5, 0, -2));
        // No layers yet: the ray hits nothing. The march finds y 0.1 at distance 14.
        Assert.False(SceneTouchHelper.Raycast(out var pos, out var obj));
        Assert.Null(obj);
        var t = SceneTouchHelper.TargetPos;
        // The target takes the role's height of 0, not the 0.1 of the march point.
        Assert.Equal(0f, t.y);
        Assert.Equal(-5f, t.x, 0.01f);
        Assert.Equal(-12 + 14 * MathF.Sqrt(0.5f), t.z, 0.02f);
        Assert.True(Navigation.ClosestEdge(t, Navigation.EveryArea, out var edge));
        Assert.Equal(edge.Position, pos);
        Assert.NotEqual(Vector3.Zero, pos);

        // Raised out of reach of the ray: no march point qualifies, the last target stays at the new height.
        var role = GameObject.FindWithTag("MainRole")!;
        // The ray starts at y 10 and goes down, so it never comes near 50. The target keeps its
        // old x and z and takes only the new height, and the returned position is zero.
        role.Transform.Position = new Vector3(-5, 50, -2);
        Assert.False(SceneTouchHelper.Raycast(out pos, out _));
        Assert.Equal(new Vector3(t.x, 50, t.z), SceneTouchHelper.TargetPos);
        Assert.Equal(Vector3.Zero, pos);
    }

    [Fact]
    public void A_miss_without_a_role_or_camera_answers_zero()
    {
        EngineObject.DestroyNow(GameObject.FindWithTag("MainRole"));
        PointAt(new Vector3(-5, 0, -2));
        Assert.False(SceneTouchHelper.Raycast(out var pos, out var obj));
        Assert.Equal(Vector3.Zero, pos);
        Assert.Null(obj);
        // PointAt needs the camera, so it has to run before this. Layer 10 is added next so that
        // an empty mask cannot be the reason for the miss.
        EngineObject.DestroyNow(camera.GameObject);
        SceneTouchHelper.AddLayer(10);
        Assert.False(SceneTouchHelper.Raycast(out pos, out _));
    }

    [Fact]
    public void Ray_cast_pos_keeps_the_world_target_for_a_later_miss()
    {
        SceneTouchHelper.AddLayer(10);
        var target = new Vector3(-3, 0, -4);
        Assert.True(SceneTouchHelper.RaycastPos(target, out var pos, out var obj));
        Assert.Equal("GroundSouth", obj!.Name);
        Assert.True((pos - target).Magnitude < 0.01f, $"hit {pos}");
        // The world point itself is stored as the target, which the second half of the test relies
        // on.
        Assert.Equal(target, SceneTouchHelper.TargetPos);
        // A miss with no qualifying march point starts from that world point.
        SceneTouchHelper.ClearLayer();
        // At y 50 the role is above the downward ray, so the march changes nothing: x and z come
        // from the stored point and only y from the role.
        GameObject.FindWithTag("MainRole")!.Transform.Position = new Vector3(-5, 50, -2);
        PointAt(new Vector3(-3, 0, -4));
        Assert.False(SceneTouchHelper.Raycast(out _, out _));
        Assert.Equal(new Vector3(-3, 50, -4), SceneTouchHelper.TargetPos);
    }

    [Fact]
    public void Layers_are_added_and_removed_by_number_and_clearing_clears_the_mask()
    {
        // The mask holds one bit per layer: layer 10 gives 1024, adding layer 0 gives 1025, and
        // removing layer 0 returns it to 1024.
        SceneTouchHelper.AddLayer(10);
        Assert.Equal(1 << 10, SceneTouchHelper.CastLayerMask);
        SceneTouchHelper.AddLayer(31, 0); // 31 has no name: it adds nothing
        Assert.Equal(1 << 10 | 1, SceneTouchHelper.CastLayerMask);
        SceneTouchHelper.RemoveLayer(0);
        Assert.Equal(1 << 10, SceneTouchHelper.CastLayerMask);
        PointAt(new Vector3(-3, 0, -4));
        // Without a mask argument the cast uses CastLayerMask, so the hit depends on layer 10
        // still being set.
        Assert.True(SceneTouchHelper.Raycast(out _, out var obj));
        Assert.Equal("GroundSouth", obj!.Name);
        // Cleared: nothing is hit until a layer comes back.
        SceneTouchHelper.ClearLayer();
        Assert.Equal(0, SceneTouchHelper.CastLayerMask);
        Assert.False(SceneTouchHelper.Raycast(out _, out obj));
        Assert.Null(obj);
        SceneTouchHelper.AddLayer(0);
        Assert.Equal(1, SceneTouchHelper.CastLayerMask);
        // A call with no layers leaves the mask as it was.
        SceneTouchHelper.AddLayer();
        Assert.Equal(1, SceneTouchHelper.CastLayerMask);
    }

    [Fact]
    public void The_pointer_over_a_panel_is_on_the_UI_with_or_without_a_touch()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicHitTester>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = new GameObject("panel");
        panel.Transform.SetParent(canvasObject.Transform, false);
        // Around the middle of the 800 by 600 screen, a panel of 200 by 200 spans x 300 to 500 and
        // y 200 to 400. So (400, 300) and (410, 310) are on it and (50, 50) is not.
        panel.AddComponent<RectTransform>().SizeOffset = new Vector2(200, 200);
        panel.AddComponent<Image>();

        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        Engine.Step(0.02f);
        Assert.True(SceneTouchHelper.IsTouchOnUI());
        Input.FeedMouse(new Vector2(50, 50), false, false, false);
        Engine.Step(0.02f);
        Assert.False(SceneTouchHelper.IsTouchOnUI());
        // A finger decides while there is one.
        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        // The mouse is over the panel and the finger is not, so a false answer shows that the
        // finger takes precedence.
        Input.FeedTouches(new[] { new Touch { fingerId = 3, position = new Vector2(50, 50), phase = TouchPhase.Began } });
        Engine.Step(0.02f);
        Assert.False(SceneTouchHelper.IsTouchOnUI());
        // The same finger id goes on as Moved, so the answer must follow the finger's current
        // position, not where it began.
        Input.FeedTouches(new[] { new Touch { fingerId = 3, position = new Vector2(410, 310), phase = TouchPhase.Moved } });
        Engine.Step(0.02f);
        Assert.True(SceneTouchHelper.IsTouchOnUI());
    }

    [Fact]
    public void Pointer_presses_come_from_the_primary_button()
    {
        // The first flag is the primary button. The release is seen as a change from the step
        // before, so the pressed step has to come first.
        Input.FeedMouse(new Vector2(5, 5), true, false, false);
        Engine.Step(0.02f);
        Assert.True(SceneTouchHelper.IsTouching());
        Assert.False(SceneTouchHelper.IsTouchUp());
        Input.FeedMouse(new Vector2(5, 5), false, false, false);
        Engine.Step(0.02f);
        Assert.False(SceneTouchHelper.IsTouching());
        Assert.True(SceneTouchHelper.IsTouchUp());
    }
}
