/*
 * Checks the component that copies a target's position, and on request its rotation and scale, to
 * its own object. The constructor resets the engine and makes a target and a follower. Follow then
 * adds the component with its fields set before it wakes, and Frame advances the engine so that
 * the copy takes place. Tests move the target between those steps and read the follower's
 * transform.
 */
using KilnEngine;

namespace Game.Tests.Foundation;

public sealed class TransformByTargetTests
{
    readonly GameObject targetObj, follower;
    readonly Transform target;

    public TransformByTargetTests()
    {
        Engine.Reset();
        targetObj = new GameObject("target");
        target = targetObj.Transform;
        follower = new GameObject("follower");
    }

    /// <summary>
    /// The order matters: activating the object wakes the component, and the target lookup happens
    /// then, so setUp has to run before it. The target is assigned first so that setUp can replace
    /// it with null.
    /// </summary>
    TransformByTarget Follow(Action<TransformByTarget>? setUp = null)
    {
        // Set the fields before waking, as a scene or spawning code does: add to an inactive object.
        follower.SetActive(false);
        var c = follower.AddComponent<TransformByTarget>();
        c.target = target;
        setUp?.Invoke(c);
        follower.SetActive(true);
        return c;
    }

    static void Frame() => Engine.Step(0.016f);

    [Fact]
    public void Follows_the_world_position_only_by_default()
    {
        // The follower gets a rotation of its own, so the test can tell an untouched rotation from
        // one copied from the target.
        follower.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        Follow();
        target.Position = new Vector3(1, 2, 3);
        target.Rotation = Quaternion.Euler(10, 20, 30);
        target.LocalScale = new Vector3(2, 2, 2);
        Frame();
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);
        Assert.True(follower.Transform.Rotation == Quaternion.Euler(0, 30, 0));
        Assert.Equal(Vector3.One, follower.Transform.LocalScale);
    }

    [Fact]
    public void Axes_and_offsets()
    {
        follower.Transform.Position = new Vector3(9, 9, 9);
        // X is not followed and stays 9, without its offset of 1. Y and Z become 5 + 2 = 7 and 5 +
        // 3 = 8.
        var c = Follow(c => { c.syncPositionX = false; c.PositionOffset = new Vector3(1, 2, 3); });
        target.Position = new Vector3(5, 5, 5);
        Frame();
        Assert.Equal(new Vector3(9, 7, 8), follower.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), c.posOffset);
    }

    [Fact]
    public void A_local_offset_turns_with_the_target()
    {
        // Without localOffset the offset would be added along the world axes and give (1, 0, 2).
        Follow(c => { c.localOffset = true; c.posOffset = new Vector3(0, 0, 2); });
        target.Position = new Vector3(1, 0, 0);
        target.Rotation = Quaternion.AngleAxis(90, Vector3.Up);
        Frame();
        // Turning +z by 90 degrees about up gives +x.
        Assert.True(follower.Transform.Position == new Vector3(3, 0, 0), follower.Transform.Position.ToString());
    }

    [Fact]
    public void The_dead_band_holds_small_moves()
    {
        var c = Follow();
        // The setter stores the square, 0.25, for comparison with squared distances. A move of 0.4
        // gives 0.16 and is held back; a move of 0.5 gives 0.25, which is enough to follow.
        c.SyncPositionPrecision = 0.5f;
        Assert.Equal(0.25f, c.sqrSyncPositionPrecision);
        Frame();
        target.Position = new Vector3(0.4f, 0, 0);
        Frame();
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        target.Position = new Vector3(0.5f, 0, 0);
        Frame();
        Assert.Equal(new Vector3(0.5f, 0, 0), follower.Transform.Position);
    }

    [Fact]
    public void Rotation_with_an_Euler_offset_and_local_scale()
    {
        // The parent's scale of 3 separates local from world scale: the follower must get the
        // local (2, 1, 1), not (6, 3, 3).
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        target.SetParent(parent.Transform, false);
        target.LocalScale = new Vector3(2, 1, 1);
        Follow(c => { c.syncRotation = true; c.syncScale = true; c.rotOffset = new Vector3(0, 0, 30); });
        target.Rotation = Quaternion.Euler(0, 90, 0);
        Frame();
        // The 30 degrees of rotOffset about z are added to the target's 90 degrees about y.
        Assert.True(follower.Transform.Rotation == Quaternion.Euler(0, 90, 30));
        Assert.Equal(new Vector3(2, 1, 1), follower.Transform.LocalScale);
    }

    /// <summary>
    /// Moves its object by one unit along x in each update, giving the follower something that
    /// changes during the frame.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Transform? moved;
        protected override void OnUpdate() => moved!.Position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void Runs_after_the_frame_updates()
    {
        // The follower exists before the mover, so copying in plain creation order would lag one
        // unit behind and give 1 after two frames instead of 2.
        Follow();
        new GameObject("mover").AddComponent<Mover>().moved = target;
        Frame();
        Frame();
        Assert.Equal(new Vector3(2, 0, 0), target.Position);
        Assert.Equal(target.Position, follower.Transform.Position);
    }

    [Fact]
    public void Finds_the_main_camera_on_waking()
    {
        // The camera must exist before Follow, because the component looks it up once it wakes and
        // finds it by its tag.
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, 0);
        var c = Follow(c => { c.target = null; c.findType = TransformByTarget.FindType.MainCamera; });
        Assert.Same(cam.Transform, c.target);
        Assert.Same(follower.Transform, c.cacheTransform);
        Frame();
        Assert.Equal(new Vector3(0, 10, 0), follower.Transform.Position);
        // An explicit target replaces the one found by tag, so the follower goes to the target at
        // the origin.
        c.SetTarget(target);
        Frame();
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
    }

    [Fact]
    public void A_missing_tag_or_a_destroyed_target_stops_following()
    {
        // No object has the camera tag here, so the target stays null, and the frame must pass
        // without an exception even with rotation and scale switched on.
        var c = Follow(c => { c.target = null; c.findType = TransformByTarget.FindType.MainCamera; c.syncRotation = true; c.syncScale = true; });
        Assert.Null(c.target);
        Frame();

        c.SetTarget(target);
        target.Position = new Vector3(4, 0, 0);
        Frame();
        // After the target is destroyed the follower keeps its last position, (4, 0, 0), over
        // further frames.
        EngineObject.Destroy(targetObj);
        Frame();
        Frame();
        Assert.Equal(new Vector3(4, 0, 0), follower.Transform.Position);
    }
}
