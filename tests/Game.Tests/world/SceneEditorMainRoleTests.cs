/*
 * Runs the scene editor's preview role on the navigation test level, headless. The constructor
 * opens the display and loads the level; each test then creates the cameras or start point it
 * needs and calls `Role` last, which adds the component to the level's own `MainRole` object.
 * Clicks are fed through `Input`, and `Frames` advances the engine so that the role and its
 * `NavAgent` can react. The results are read from the agent, the role's transform and the
 * animators.
 */
using Game.Tests.World;
using KilnCamera;
using KilnEngine;
using KilnEngine.AI;

namespace Game.Tests.world;

/// The scene editor's preview role on the packed navigation test level.
public sealed class SceneEditorMainRoleTests : GameTest
{
    public SceneEditorMainRoleTests()
    {
        TerrainCollider.ResetForTests();
        new HeadlessDisplay().Open(800, 600, "test");
        NavTestLevel.Load();
    }

    /// <summary>
    /// Terrain state is reset on the way out as well as on the way in, so it leaks neither into
    /// this test nor into the next one.
    /// </summary>
    public override void Dispose()
    {
        TerrainCollider.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Adds the component to the object already in the level, so whatever the role should find on
    /// its first frame has to exist before this call.
    /// </summary>
    static GameObject Role()
    {
        var role = GameObject.FindWithTag("MainRole")!;
        role.AddComponent<SceneEditorMainRole>();
        return role;
    }

    [Fact]
    public void It_takes_the_virtual_camera_and_starts_on_the_start_point_at_the_ground_height()
    {
        var vcam = new GameObject("CM vcam1").AddComponent<VirtualCamera>();
        var start = new GameObject("start") { Tag = "EditorSceneStartPoint" };
        start.Transform.Position = new Vector3(-8, 5, -8); // above the 0.3 step
        var role = Role();
        // One frame is enough for the role to take the camera and to move from height 5 down to
        // the step's top at about 0.3.
        Frames(1, 0.02f);
        Assert.Same(role.Transform, vcam.Follow);
        Assert.Same(role.Transform, vcam.LookAt);
        var p = role.Transform.Position;
        Assert.Equal(-8f, p.x, 1);
        Assert.Equal(-8f, p.z, 1);
        Assert.Equal(0.3f, p.y, 0.15f);
    }

    [Fact]
    public void Without_a_start_point_it_stays_and_a_click_on_the_ground_sets_the_destination()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The camera hangs over (-3, 4) and looks straight down. The point (400, 300) is the
        // middle of the 800 x 600 display, so a click there meets the ground at x -3, z 4.
        cam.Transform.Position = new Vector3(-3, 20, 4);
        cam.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        var role = Role();
        var at = role.Transform.Position;
        // The first frame runs with the button up, to show that the role stays put when there is
        // no start point; only the second one presses.
        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        Frames(1, 0.02f);
        Assert.Equal(at, role.Transform.Position);
        Input.FeedMouse(new Vector2(400, 300), true, false, false);
        Frames(1, 0.02f);
        var agent = role.GetComponent<NavAgent>()!;
        Assert.Equal(-3f, agent.Destination.x, 1);
        Assert.Equal(4f, agent.Destination.z, 1);
        Assert.True(agent.HasPath);
    }

    /// <summary>
    /// The smallest controller that serves: an Int parameter `state` and one state. The test reads
    /// the parameter only, so no clips are needed.
    /// </summary>
    const string WalkController = """
        {"parameters": [{"name": "state", "type": "Int"}],
         "layers": [{"name": "Base", "default": "Idle", "states": [{"name": "Idle"}]}]}
        """;

    [Fact]
    public void The_animators_below_the_role_walk_while_the_agent_has_a_path()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-3, 20, 4);
        cam.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        var role = Role();
        var body = new GameObject("body");
        body.Transform.SetParent(role.Transform, false);
        // One animator sits on the role and one on a child, to show that the role drives both.
        var own = role.AddComponent<Animator>();
        var child = body.AddComponent<Animator>();
        own.Controller = new AnimatorController(WalkController, _ => null);
        child.Controller = new AnimatorController(WalkController, _ => null);
        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        Frames(1, 0.02f);
        Assert.Equal(0, own.GetInteger("state"));
        Input.FeedMouse(new Vector2(400, 300), true, false, false);
        Frames(2, 0.02f); // the click sets the destination; the next frame sees the path
        Assert.Equal(1, own.GetInteger("state"));
        Assert.Equal(1, child.GetInteger("state"));
        Input.FeedMouse(new Vector2(400, 300), false, false, false);
        // The limit of 400 frames, 20 seconds of game time, keeps the loop from hanging if the
        // agent never arrives. The extra frame after it lets the role notice that the path is gone
        // and set the parameter back to 0.
        for (int i = 0; i < 400 && role.GetComponent<NavAgent>()!.HasPath; i++) Frames(1, 0.05f);
        Frames(1, 0.02f);
        Assert.Equal(0, child.GetInteger("state"));
    }

    [Fact]
    public void While_previewing_an_action_clicks_do_nothing()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-3, 20, 4);
        cam.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        var role = Role();
        // Set before the press is fed; the same camera and click give the agent a path in the
        // tests above, so its absence comes from this flag.
        role.GetComponent<SceneEditorMainRole>()!.ActionPreview = true;
        Input.FeedMouse(new Vector2(400, 300), true, false, false);
        Frames(2, 0.02f);
        Assert.False(role.GetComponent<NavAgent>()!.HasPath);
    }
}
