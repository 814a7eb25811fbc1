using KilnEngine.Testing;
using KilnEngine.AI;

namespace KilnEngine.Tests.Nav;

/// <summary>Agents on a floor baked by the shim in the test itself (10 x 10, centred on the origin).</summary>
public class AgentTests : EngineTest
{
    readonly NavMeshData floor;

    public AgentTests()
    {
        var verts = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) };
        var tris = new[] { 0, 2, 1, 0, 3, 2 };
        var settings = new NavNative.BakeSettings
        {
            CellSize = 0.1f, CellHeight = 0.05f, AgentHeight = 2, AgentRadius = 0.3f, AgentClimb = 0.4f, AgentSlope = 45,
            MaxEdgeLength = 12, MaxSimplificationError = 1.3f, MinRegionArea = 8, MergeRegionArea = 20, DetailSampleDistance = 6, DetailSampleMaxError = 1,
        };
        Assert.Equal(NavNative.Ok, NavNative.Bake(verts, tris, new[] { true, true }, settings, out var data));
        floor = NavMeshData.Open(data, "floor", out var error) ?? throw new InvalidOperationException(error);
        Navigation.Add(floor);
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
        Assert.True(agent.Warp(new Vector3(-3, 1, -3)));
        Assert.Equal(0f, go.Transform.Position.y, 0.15f);
        Assert.True(agent.GoTo(new Vector3(3, 0, 3)));
        Assert.Equal(MathF.Sqrt(72), agent.RemainingDistance, 0.2f);
        int frames = 0;
        float lastSpeed = 0;
        while (agent.HasPath && frames++ < 1000)
        {
            Engine.Step(0.02f);
            Assert.True(agent.Velocity.Magnitude <= agent.Speed + 1E-3f);
            // Speeds up no faster than the acceleration allows.
            Assert.True(agent.Velocity.Magnitude - lastSpeed <= agent.Acceleration * 0.02f + 1E-3f);
            lastSpeed = agent.Velocity.Magnitude;
        }
        Assert.False(agent.HasPath);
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
        agent.Stop();
        var at = go.Transform.Position;
        Frames(5, 0.1f);
        Assert.Equal(at, go.Transform.Position);
        Assert.True(agent.HasPath);
        agent.Halted = false;
        Frames(50, 0.1f);
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(40, 0, 40)));
        Assert.False(agent.GoTo(new Vector3(40, 0, 40)) && agent.Path.Status == NavPathStatus.Complete);
    }
}
