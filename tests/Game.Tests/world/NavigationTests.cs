using KilnEngine;
using KilnEngine.AI;

namespace Game.Tests.World;

public class NavigationTests : GameTest
{
    public NavigationTests() => NavTestLevel.Load();

    // The mesh lies within a cell height or two above the ground it was baked from.
    [Theory]
    [InlineData(-3, 1.5f, -4, 2, true, 0f)]     // above the ground, within reach: straight down to it
    [InlineData(-3, 5f, -4, 2, false, 0f)]      // five above it: out of reach
    [InlineData(-8, 1f, -8, 2, true, 0.3f)]     // over the step: its top
    [InlineData(8.5f, 2f, -8.5f, 2, true, 1f)]  // over the platform at the ramp's top
    public void Sampling_finds_the_mesh_below_within_the_range_only(float x, float y, float z, float range, bool found, float ground)
    {
        Assert.Equal(found, Navigation.SampleNear(new Vector3(x, y, z), range, Navigation.EveryArea, out var hit));
        if (!found) return;
        Assert.Equal(x, hit.Position.x, 0.05f);
        Assert.Equal(z, hit.Position.z, 0.05f);
        Assert.Equal(ground, hit.Position.y, 0.15f);
        Assert.Equal(y - hit.Position.y, hit.Distance, 0.01f);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(3f, true)]
    public void In_the_hole_the_mesh_is_the_radius_past_its_rim(float range, bool found)
    {
        // The hole spans x and z 4..6; from its middle the mesh begins 1 + 0.3 away.
        Assert.Equal(found, Navigation.SampleNear(new Vector3(5, 0, 5), range, Navigation.EveryArea, out var hit));
        if (found) Assert.Equal(1.3f, hit.Distance, 0.15f);
    }

    [Fact]
    public void The_wall_has_the_closest_edge_and_blocks_a_mesh_ray()
    {
        // The wall's west face is at x -0.25; the mesh keeps the agent's radius (0.3) away from it.
        Assert.True(Navigation.ClosestEdge(new Vector3(-1, 0, -2), Navigation.EveryArea, out var edge));
        Assert.Equal(-0.55f, edge.Position.x, 0.12f);
        Assert.Equal(-2f, edge.Position.z, 0.12f);
        Assert.Equal(0.45f, edge.Distance, 0.12f);
        Assert.True(edge.Normal.x < -0.9f, $"normal {edge.Normal}");

        Assert.True(Navigation.CastRay(new Vector3(-3, 0, -2), new Vector3(3, 0, -2), Navigation.EveryArea, out var blocked));
        Assert.True(blocked.Found);
        Assert.Equal(-0.55f, blocked.Position.x, 0.12f);

        Assert.False(Navigation.CastRay(new Vector3(-4, 0, -4), new Vector3(-2, 0, -4), Navigation.EveryArea, out var free));
        Assert.Equal(-2f, free.Position.x, 0.01f);
    }

    [Fact]
    public void A_path_across_goes_round_the_wall_into_the_callers_buffer()
    {
        var corners = new Vector3[16];
        int n = Navigation.FindPath(new Vector3(-5, 0, -2), new Vector3(5, 0, -2), Navigation.EveryArea, corners, out bool partial);
        Assert.False(partial);
        Assert.InRange(n, 3, 16);
        Assert.Equal(new Vector3(5, 0, -2).x, corners[n - 1].x, 0.05f);
        // Some corner passes an end of the wall (z -6 or 2, plus the radius).
        Assert.Contains(corners.Take(n), c => MathF.Abs(c.x) < 0.8f && (c.z > 2.2f || c.z < -6.2f));
    }

    [Fact]
    public void An_agent_sent_across_arrives_round_the_wall_with_a_path_until_then()
    {
        var role = GameObject.FindWithTag("MainRole")!;
        var agent = role.GetComponent<NavAgent>()!;
        Assert.True(agent.Warp(new Vector3(-5, 0, -2)));
        Assert.True(agent.GoTo(new Vector3(5, 0, -2)));
        bool passedAnEnd = false;
        int frames = 0;
        while (agent.HasPath && frames < 400)
        {
            Engine.Step(0.02f);
            frames++;
            var p = role.Transform.Position;
            // Never through the wall: its slab (|x| < 0.25, -6 < z < 2) stays empty.
            Assert.False(MathF.Abs(p.x) < 0.25f && p.z > -6 && p.z < 2, $"inside the wall at {p}, frame {frames}");
            if (MathF.Abs(p.x) < 0.3f) passedAnEnd = true;
            if (agent.HasPath) Assert.True(agent.RemainingDistance > 0);
        }
        Assert.False(agent.HasPath);
        Assert.InRange(frames, 100, 300); // about 14 m at 4 m/s is 175 frames of 0.02 s
        Assert.True(passedAnEnd);
        Assert.True((role.Transform.Position - new Vector3(5, 0, -2)).Magnitude < 0.1f, $"ended at {role.Transform.Position}");
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Unloading_the_level_takes_its_mesh_away()
    {
        Scenes.Unload(Scenes.GetSceneByName("navtest")!);
        Assert.Equal(0, Navigation.MeshCount);
        Assert.False(Navigation.SampleNear(new Vector3(-3, 0, -4), 2, Navigation.EveryArea, out _));
    }
}
