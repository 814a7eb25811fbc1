/*
 * Drives navigation agents over small meshes and checks where they end up, how fast they move and
 * when they give up. The constructor bakes one square floor and registers it for each test, and
 * the test with two islands replaces it with a mesh of its own. A test places its agent with Warp,
 * sends it off with GoTo, and then steps the engine until HasPath turns false or a limit on frames
 * or time is reached. PushBack and Watch are helper behaviours that hook into the update phases
 * around the agent's move.
 */
using KilnEngine.Testing;
using KilnEngine.AI;

namespace KilnEngine.Tests.Nav;

/// <summary>Agents on a floor baked by the shim in the test itself (10 x 10, centred on the origin).</summary>
public class AgentTests : EngineTest
{
    readonly NavMeshData floor;

    public AgentTests()
    {
        floor = Bake((-5, 5));
        Navigation.Add(floor);
    }

    /// <summary>A mesh of floor strips (x from, x to), each 10 deep, centred on z = 0.</summary>
    static NavMeshData Bake(params (float from, float to)[] strips)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (from, to) in strips)
        {
            // Index of the strip's first corner in the shared vertex list. The second strip has b
            // = 4 and so gets the triangles 4, 6, 5 and 4, 7, 6. This corner order makes the
            // right-handed normals point up along +y.
            int b = verts.Count;
            verts.AddRange([new Vector3(from, 0, -5), new Vector3(to, 0, -5), new Vector3(to, 0, 5), new Vector3(from, 0, 5)]);
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var settings = new NavNative.BakeSettings
        {
            CellSize = 0.1f, CellHeight = 0.05f, AgentHeight = 2, AgentRadius = 0.3f, AgentClimb = 0.4f, AgentSlope = 45,
            MaxEdgeLength = 12, MaxSimplificationError = 1.3f, MinRegionArea = 8, MergeRegionArea = 20, DetailSampleDistance = 6, DetailSampleMaxError = 1,
        };
        // Takes one flag per triangle, which is two per strip. A failed bake or open stops the
        // test here and not later in an agent's walk.
        Assert.Equal(NavNative.Ok, NavNative.Bake(verts.ToArray(), tris.ToArray(), Enumerable.Repeat(true, tris.Count / 3).ToArray(), settings, out var data));
        return NavMeshData.Open(data, "floor", out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>Puts its object back where it stood at its start after every move, as a wall or a crowd would.</summary>
    public class PushBack : Behaviour
    {
        /// <summary>
        /// Taken in OnStart, so the object must already stand at its place when the first frame
        /// runs.
        /// </summary>
        Vector3 at;
        protected override void OnStart() => at = Transform.Position;
        protected override void OnLateUpdate() => Transform.Position = at;
    }

    /// <summary>Writes where its object is in update and late update.</summary>
    public class Watch : Behaviour
    {
        // The journal of the test running in this flow: tests run in parallel.
        static readonly FlowJournal journal = new();
        public static List<string> Journal => journal.Entries;
        protected override void OnUpdate() => Journal.Add($"update {Transform.Position.x:F2}");
        protected override void OnLateUpdate() => Journal.Add($"late {Transform.Position.x:F2}");
    }

    [Fact]
    public void Agents_move_after_updates_and_before_late_updates_after_the_pre_update_notice()
    {
        Watch.Journal.Clear();
        var go = new GameObject("walker");
        var agent = go.AddComponent<NavAgent>();
        go.AddComponent<Watch>();
        agent.Speed = 1;
        // High enough to reach full speed within the first frame, so 0.25 s at speed 1 moves the
        // agent by 0.25, the value late update must see.
        agent.Acceleration = 1000;
        Assert.True(agent.Warp(new Vector3(0, 0, 0)));
        Navigation.PreUpdate = () => Watch.Journal.Add($"pre {go.Transform.Position.x:F2}");
        Frames(1); // starts the watcher
        Watch.Journal.Clear();
        Assert.True(agent.GoTo(new Vector3(3, 0, 0)));
        Frames(1, 0.25f);
        Assert.Equal(new[] { "update 0.00", "pre 0.00", "late 0.25" }, Watch.Journal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void An_agent_stops_at_the_stopping_distance_and_drops_its_path(float stoppingDistance)
    {
        var go = new GameObject("walker");
        var agent = go.AddComponent<NavAgent>();
        agent.StoppingDistance = stoppingDistance;
        agent.Speed = 2;
        agent.Acceleration = 4;
        // Starts one unit above the floor. Warp must put the agent down on the mesh, whose height
        // may be off by the bake's cell size.
        Assert.True(agent.Warp(new Vector3(-3, 1, -3)));
        Assert.Equal(0f, go.Transform.Position.y, 0.15f);
        Assert.True(agent.GoTo(new Vector3(3, 0, 3)));
        // The way is a straight diagonal of 6 by 6, so its length is the root of 72, about 8.49.
        Assert.Equal(MathF.Sqrt(72), agent.RemainingDistance, 0.2f);
        int frames = 0;
        float lastSpeed = 0;
        // The limit of 1000 frames, 20 s in all, ends the loop if the agent never arrives, and the
        // check on HasPath after it then fails.
        while (agent.HasPath && frames++ < 1000)
        {
            Engine.Step(0.02f);
            // With acceleration 4 and steps of 0.02 s, speed may grow by at most 0.08 a frame,
            // plus a small tolerance for rounding.
            Assert.True(agent.Velocity.Magnitude <= agent.Speed + 1E-3f);
            // Speeds up no faster than the acceleration allows.
            Assert.True(agent.Velocity.Magnitude - lastSpeed <= agent.Acceleration * 0.02f + 1E-3f);
            lastSpeed = agent.Velocity.Magnitude;
        }
        Assert.False(agent.HasPath);
        // The goal takes the agent's own height, so only the distance on the ground is measured.
        Assert.Equal(stoppingDistance, Vector3.Distance(go.Transform.Position, new Vector3(3, go.Transform.Position.y, 3)), 0.05f);
        // Turned to face where it went.
        Assert.True(Vector3.Dot(go.Transform.Forward, new Vector3(1, 0, 1).Normalized) > 0.99f);
    }

    [Fact]
    public void Stop_halts_an_agent_that_keeps_its_path_and_warp_off_the_mesh_fails()
    {
        var go = new GameObject("walker");
        var agent = go.AddComponent<NavAgent>();
        Assert.True(agent.Warp(Vector3.Zero));
        Assert.True(agent.GoTo(new Vector3(4, 0, 0)));
        Frames(2, 0.1f);
        // Stop holds the position but keeps the path, so clearing Halted is enough to walk on to
        // the same goal without another GoTo.
        agent.Stop();
        var at = go.Transform.Position;
        Frames(5, 0.1f);
        Assert.Equal(at, go.Transform.Position);
        Assert.True(agent.HasPath);
        agent.Halted = false;
        Frames(50, 0.1f);
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(40, 0, 40)));
        // GoTo may accept a goal off the mesh as long as the path is not reported as complete.
        Assert.False(agent.GoTo(new Vector3(40, 0, 40)) && agent.Path.Status == NavPathStatus.Complete);
    }

    [Fact]
    public void An_agent_held_on_the_spot_arrives_where_it_is_after_half_a_second()
    {
        var go = new GameObject("walker");
        var agent = go.AddComponent<NavAgent>();
        Assert.True(agent.Warp(new Vector3(-3, 0, 0)));
        // Added after Warp, and followed by one frame that runs its OnStart, so the place it holds
        // is x = -3.
        go.AddComponent<PushBack>();
        Frames(1, 0.1f);
        Assert.True(agent.GoTo(new Vector3(3, 0, 0)));
        // Getting closer restarts the count: a walk that goes on is never given up.
        float t = 0;
        while (agent.HasPath && t < 5) { Engine.Step(0.05f); t += 0.05f; }
        Assert.False(agent.HasPath, "the agent walks on the spot");
        // Half a second is ten steps of 0.05 s, and the range allows up to three more. The limit
        // of 5 s in the loop serves only to end a failing run.
        Assert.InRange(t, 0.5f, 0.65f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(-3f, go.Transform.Position.x, 0.01f);
    }

    [Fact]
    public void An_agent_sent_to_a_floor_it_cannot_reach_stops_at_the_nearest_reachable_point()
    {
        // The whole floor has to go first, since it would bridge the gap between the islands.
        Navigation.Remove(floor);
        floor.Dispose();
        var islands = Bake((-5, -1), (1, 5));
        Navigation.Add(islands);
        try
        {
            var go = new GameObject("walker");
            var agent = go.AddComponent<NavAgent>();
            Assert.True(agent.Warp(new Vector3(-4, 0, 2)));
            Assert.True(agent.GoTo(new Vector3(3, 0, 0)));
            // GoTo succeeds although the goal lies on the other island, and the status alone tells
            // that the path ends short of it.
            Assert.Equal(NavPathStatus.Partial, agent.Path.Status);
            int frames = 0;
            while (agent.HasPath && frames++ < 200) Engine.Step(0.05f);
            Assert.False(agent.HasPath);
            // The edge of its own floor (less the agent's radius) nearest to the end.
            var p = go.Transform.Position;
            // The left island ends at x = -1 and the bake takes off the agent's radius of 0.3,
            // giving -1.3. The point there nearest to the goal at (3, 0, 0) has z = 0.
            Assert.Equal(-1.3f, p.x, 0.15f);
            Assert.Equal(0f, p.z, 0.3f);
        }
        finally
        {
            // The mesh is taken out of navigation before it is disposed, also when an assertion
            // fails.
            Navigation.Remove(islands);
            islands.Dispose();
        }
    }
}
