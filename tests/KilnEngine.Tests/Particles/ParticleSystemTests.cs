/*
 * Tests particle systems and trails by stepping frames of 0.1 s and comparing counts, positions
 * and written meshes with values worked out by hand. Make supplies a stopped, seeded system with
 * simple numbers, and Busy adds random ranges and bursts for the tests that compare two runs. The
 * template tests build the same components from JSON and check both the values read and the error
 * text. The trail tests move an object frame by frame and examine the mesh that Write leaves
 * behind.
 */
using System.Text.Json.Nodes;
using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The template tests name components by type string, so the engine's assembly is registered
    /// before any scene is built.
    /// </summary>
    public ParticleSystemTests() => ContentTypes.RegisterAssembly(typeof(ParticleSystem).Assembly);

    /// <summary>
    /// Stop and Clear undo whatever adding the component to an active object may have started. The
    /// baseline is 10 particles a second living 1 s, with a fixed seed; setup runs last, so it can
    /// override any of it.
    /// </summary>
    static ParticleSystem Make(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(false);
        ps.Clear(false);
        ps.PlayOnAwake = false;
        ps.RateOverTime = 10;
        ps.StartLifetime = 1;
        ps.StartSpeed = 1;
        ps.NewSeedEachPlay = false;
        ps.RandomSeed = 42;
        setup?.Invoke(ps);
        return ps;
    }

    // Steps: play, stop, pause, clear, fN (N frames of 0.1 s), simT (simulate t from the start), speedS.
    [Theory]
    [InlineData("play", true, 0)]
    [InlineData("play f5", true, 5)]
    [InlineData("play f5 stop", false, 5)]
    [InlineData("play f5 stop f3", false, 5)]
    [InlineData("play f5 stop f10", false, 0)]
    [InlineData("play f5 pause", false, 5)]
    [InlineData("play f5 pause f5", false, 5)]
    [InlineData("play f5 pause play f5", true, 10)]
    [InlineData("play f5 clear", true, 0)]
    [InlineData("play f5 clear f2", true, 2)]
    [InlineData("sim0.5", false, 5)]
    [InlineData("sim0.5 play", true, 5)]
    [InlineData("sim0.5 play f2", true, 7)]
    [InlineData("speed0 play f5", true, 0)]
    [InlineData("speed2 play f4", true, 8)]
    [InlineData("stop", false, 0)]
    public void Control_steps_give_the_playing_state_and_live_count(string steps, bool playing, int live)
    {
        // At 10 a second one particle is born per 0.1 s frame, so "play f5" gives 5 and "speed2
        // play f4" covers 0.8 s and gives 8. After a stop the five outlive three more frames but
        // not ten, since each lives 1 s.
        var ps = Make();
        foreach (var step in steps.Split(' '))
        {
            // Whole words are matched before the prefixes, and anything left is read as a frame
            // count, so a mistyped step fails in int.Parse. Simulate leaves the system not
            // playing, and a later play goes on from the simulated state.
            if (step == "play") ps.Play();
            else if (step == "stop") ps.Stop();
            else if (step == "pause") ps.Pause();
            else if (step == "clear") ps.Clear();
            else if (step.StartsWith("sim")) ps.Simulate(float.Parse(step[3..]), false, true);
            else if (step.StartsWith("speed")) ps.SimulationSpeed = float.Parse(step[5..]);
            else Frames(int.Parse(step[1..]));
        }
        Assert.Equal(playing, ps.IsPlaying);
        Assert.Equal(live, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_plays_until_its_duration_passed_and_its_last_particle_died()
    {
        // Emission ends at 1 s, but a particle born near the end lives until about 1.5 s. So the
        // system still plays after 10 and 14 frames and has finished after 16.
        var ps = Make(setup: p => { p.Looping = false; p.Duration = 1; p.StartLifetime = 0.5f; });
        ps.Play();
        Frames(10);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Frames(4);
        Assert.True(ps.IsPlaying);
        Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// Speed, lifetime and size are drawn from ranges, so two of these agree only if they use the
    /// same seed and draw their random numbers in the same order.
    /// </summary>
    static ParticleSystem Busy(string name) => Make(name, p =>
    {
        p.RateOverTime = 40;
        p.StartSpeed = new RandomRange(1, 3);
        p.StartLifetime = new RandomRange(0.2f, 0.6f);
        p.StartSize = new RandomRange(0.5f, 1);
        p.Gravity = 0.5f;
        p.Bursts = new[] { new ParticleBurst(0, 5), new ParticleBurst(0.15f, 4) };
        p.Shape = new EmitterShape { kind = EmitterShapeKind.Cone, angle = 30, radius = 0.5f };
    });

    [Fact]
    public void Simulating_then_playing_matches_playing_from_the_start_and_leaves_children_alone()
    {
        var a = Busy("a");
        var child = Make("child");
        child.Transform.SetParent(a.Transform, false);
        var b = Busy("b");
        b.Transform.Position = new Vector3(0, 0, 0);

        // The arguments are the time, whether children take part, and whether to restart. One call
        // of 0.3 s has to end where three frames of 0.1 s do.
        a.Simulate(0.3f, false, true);
        b.Play(false);
        Frames(3);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsPlaying);
        Assert.Equal(0f, child.PlayTime);
        AssertSame(a, b);

        // Play must resume at 0.3 s rather than restart, or this system would lag behind the
        // other, which has been playing all along.
        a.Play(false);
        Frames(2);
        AssertSame(a, b);
    }

    static void AssertSame(ParticleSystem a, ParticleSystem b)
    {
        // Keeps the comparison from passing on empty or nearly empty systems: the opening burst
        // alone gives only 5.
        Assert.True(a.ParticleCount > 5);
        Assert.Equal(b.ParticleCount, a.ParticleCount);
        var pa = a.GetPositions();
        var pb = b.GetPositions();
        // Compares by index, so both systems must also hold their particles in the same order; the
        // tolerance allows for float rounding.
        for (int i = 0; i < pa.Length; i++)
            Assert.True((pa[i] - pb[i]).Magnitude < 1e-3f, $"particle {i}: {pa[i]} vs {pb[i]}");
    }

    [Fact]
    public void Simulate_with_children_runs_the_systems_below()
    {
        var a = Make("a");
        var child = Make("child");
        child.Transform.SetParent(a.Transform, false);
        a.Simulate(0.5f, true, true);
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
        // Without an argument, Play and Stop reach the child systems too.
        a.Play();
        Assert.True(child.IsPlaying);
        a.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void A_rate_emits_its_count_over_a_second_and_bursts_exactly()
    {
        var rate = Make("rate", p => { p.RateOverTime = 20; p.StartLifetime = 5; });
        var bursts = Make("bursts", p =>
        {
            p.RateOverTime = 0;
            p.StartLifetime = 5;
            // Within the first second this gives 7 at the start plus 3 at 0.5 s and 3 at 0.7 s, 13
            // in all. Particles live 5 s, so none is lost before the counts are taken.
            p.Bursts = new[] { new ParticleBurst(0, 7), new ParticleBurst(0.5f, 3, repeats: 2, interval: 0.2f) };
        });
        rate.Play();
        bursts.Play();
        Frames(1);
        Assert.Equal(7, bursts.ParticleCount);
        Frames(9);
        // 20 a second should give 20 after ten frames; one fewer is accepted, as summed float
        // steps may fall just short of the last emission.
        Assert.InRange(rate.ParticleCount, 19, 20);
        Assert.Equal(13, bursts.ParticleCount);
        Frames(10);
        Assert.InRange(rate.ParticleCount, 39, 40);
    }

    [Fact]
    public void Lifetimes_expire_and_a_full_system_emits_no_more()
    {
        // The burst asks for 10 but the cap is 6. All six are alive at 0.2 s and gone at 0.3 s,
        // past their 0.25 s life.
        var ps = Make(setup: p => { p.RateOverTime = 0; p.StartLifetime = 0.25f; p.MaxParticles = 6; p.Bursts = new[] { new ParticleBurst(0, 10) }; });
        ps.Play();
        Frames(2);
        Assert.Equal(6, ps.ParticleCount);
        Frames(1);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void A_moving_emitter_leaves_world_particles_behind_and_carries_local_ones(SimulationSpace space, float expectedX)
    {
        var ps = Make(setup: p =>
        {
            p.SimulationSpace = space;
            p.RateOverTime = 0;
            p.StartSpeed = 0;
            p.StartLifetime = 10;
            // A box of no size together with zero speed puts each particle exactly at the emitter,
            // so any offset found later comes from the emitter's movement.
            p.Shape = new EmitterShape { kind = EmitterShapeKind.Box, boxSize = Vector3.Zero };
            p.Bursts = new[] { new ParticleBurst(0, 3) };
        });
        ps.Play();
        Frames(1);
        // The burst has already happened at x = 0; the emitter then moves five units, which only
        // local particles should follow.
        for (int i = 0; i < 5; i++) { ps.Transform.Position += new Vector3(1, 0, 0); Frames(1); }
        foreach (var p in ps.GetPositions())
        {
            // Positions come back in the system's simulation space, so local ones are converted
            // before the comparison.
            var world = space == SimulationSpace.Local ? ps.Transform.TransformPoint(p) : p;
            Assert.Equal(expectedX, world.x, 3);
        }
    }

    [Fact]
    public void A_fixed_seed_repeats_and_a_new_seed_per_play_differs()
    {
        var a = Busy("a");
        a.Simulate(0.3f, false, true);
        var first = a.GetPositions();
        a.Simulate(0.3f, false, true);
        // Compared without a tolerance, because a restart with the same seed repeats the very same
        // steps.
        Assert.Equal(first, a.GetPositions());
        a.NewSeedEachPlay = true;
        a.Simulate(0.3f, false, true);
        Assert.NotEqual(first, a.GetPositions());
    }

    [Fact]
    public void The_renderer_writes_one_facing_quad_per_particle_with_its_frame_colour_and_size()
    {
        var ps = Make(setup: p =>
        {
            p.RateOverTime = 0;
            p.StartSpeed = 0;
            p.StartLifetime = 1;
            p.StartSize = 2;
            p.Shape = new EmitterShape { kind = EmitterShapeKind.Box, boxSize = Vector3.Zero };
            p.Bursts = new[] { new ParticleBurst(0, 2) };
            p.ColorOverLife = Gradient.Linear(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0));
            p.SizeOverLife = KeyframeCurve.Linear(0, 1, 1, 0);
            p.FlipBook = new FlipBook { enabled = true, tilesX = 4, tilesY = 2 };
        });
        var r = ps.GameObject.AddComponent<ParticleRenderer>();
        ps.Simulate(0.5f, false, true);
        // The quad axes are passed in directly, so the corner positions do not depend on a camera.
        r.Write(Vector3.Right, Vector3.Up);
        Assert.Equal(2, r.QuadCount);
        var m = r.WrittenMesh;
        // Half its life: size 2 × 0.5 = 1, so corners ±0.5; colour half way; frame 4 of 8 (second row, first tile).
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), m.Vertices[0]);
        // Vertex 0 is the lower left corner and vertex 3 the upper right. With 4 by 2 tiles each
        // is 0.25 wide and 0.5 high, and the second row is the lower half, so the tile runs from
        // (0, 0) to (0.25, 0.5).
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Vertices[3]);
        Assert.Equal(new Vector2(0, 0), m.Uv[0]);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.Uv[3]);
        // Red is 1 at both ends and stays at 255. Green and alpha run from 1 to 0, so half way
        // they are about 127.5, and the range allows for rounding either way.
        var c = m.PackedColors[0];
        Assert.Equal(255, c.r);
        Assert.InRange(c.g, 126, 129);
        Assert.InRange(c.a, 126, 129);
        ps.Clear();
        r.Write(Vector3.Right, Vector3.Up);
        Assert.Equal(0, r.QuadCount);
        // Vertices still in the mesh must collapse to zero, so that quads of dead particles cover
        // no area.
        Assert.All(m.Vertices, v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void Particle_shaders_are_found_by_name()
    {
        Assert.NotNull(ShaderLibrary.Find("Kiln/Particles Additive"));
        Assert.NotNull(ShaderLibrary.Find("Kiln/Particles Alpha Blended"));
        Assert.NotNull(ShaderLibrary.Find("Kiln/Footprint"));
    }

    /// <summary>
    /// The values are raw JSON of the wrong kind: text for a number, an array where a range is
    /// written as an object with min and max, and a number for a gradient.
    /// </summary>
    [Theory]
    [InlineData("KilnEngine.ParticleSystem", "maxParticles", "\"lots\"")]
    [InlineData("KilnEngine.ParticleSystem", "startSize", "[1, 2]")]
    [InlineData("KilnEngine.TrailRenderer", "colorGradient", "5")]
    public void A_broken_particle_or_trail_field_fails_the_template_naming_it(string type, string field, string value)
    {
        // With three dollar signs only triple braces mark an insertion, so the JSON's own braces
        // stay literal. The value goes in unquoted and brings its own quotes when it is text.
        var json = $$$"""
        {"name": "1001", "objects": [
          {"id": 1, "name": "1001"},
          {"id": 2, "name": "sparks", "parent": 1, "components": [{"type": "{{{type}}}", "fields": {"{{{field}}}": {{{value}}}}}]}]}
        """;
        var data = SceneData.Parse(json, "1001");
        // Parsing the document succeeds; the bad field is noticed only when the component is
        // built, and the where text becomes part of the message.
        var e = Assert.Throws<SceneDataException>(() => SceneBuilder.Build(data.Objects, default, where: "template '1001': "));
        Assert.Contains("template '1001'", e.Message);
        Assert.Contains("object 'sparks'", e.Message);
        Assert.Contains($"field '{field}'", e.Message);
    }

    [Fact]
    public void Stored_settings_read_from_a_template()
    {
        var json = """
        {"name": "t", "objects": [{"id": 1, "name": "t", "components": [{"type": "KilnEngine.ParticleSystem", "fields": {
          "duration": 2, "looping": false, "rateOverTime": 0, "maxParticles": 50, "startLifetime": {"min": 1, "max": 2},
          "startColor": {"min": [1, 0, 0, 1], "max": [1, 1, 0, 1]}, "simulationSpace": "World",
          "bursts": [{"time": 0, "count": 12, "repeats": 1}], "shape": {"kind": "Sphere", "radius": 2},
          "colorOverLife": {"colorKeys": [{"time": 0, "color": [1, 1, 1, 1]}], "alphaKeys": [{"time": 0, "alpha": 1}, {"time": 1, "alpha": 0}]},
          "sizeOverLife": {"keys": [{"time": 0, "value": 1}, {"time": 1, "value": 0}]},
          "flipBook": {"enabled": true, "tilesX": 2, "tilesY": 2, "cycles": 2}, "randomSeed": 7, "newSeedEachPlay": false}}]}]}
        """;
        var root = SceneBuilder.Build(SceneData.Parse(json, "t").Objects, default)[0];
        var ps = root.GetComponent<ParticleSystem>()!;
        Assert.Equal(2, ps.Duration);
        Assert.False(ps.Looping);
        Assert.Equal(50, ps.MaxParticles);
        Assert.Equal(2, ps.StartLifetime.max);
        Assert.Equal(SimulationSpace.World, ps.SimulationSpace);
        Assert.Equal(EmitterShapeKind.Sphere, ps.Shape.kind);
        Assert.Equal(0.5f, ps.ColorOverLife!.Evaluate(0.5f).a, 3);
        Assert.Equal(0.5f, ps.SizeOverLife!.Evaluate(0.5f), 3);
        Assert.Equal(2, ps.FlipBook.tilesX);
        Assert.Equal(7, ps.RandomSeed);
        ps.Simulate(0.1f, false, true);
        // The rate is 0 and the shortest life is 1 s, so after 0.1 s the count is exactly the
        // burst of 12.
        Assert.Equal(12, ps.ParticleCount);
        // The root sits at the origin, so a particle can be no farther out than the sphere's
        // radius of 2 plus 0.1 s of travel; the bound allows a speed of up to 5, giving 2.5 and a
        // small tolerance.
        foreach (var p in ps.GetPositions()) Assert.True(p.Magnitude <= 2 + 0.1f * 5 + 1e-3f);
    }
}

/// <summary>
/// Trail vertices are stored relative to the object, so the tests convert them with TransformPoint
/// before judging where they lie.
/// </summary>
public class TrailRendererTests : EngineTest
{
    [Fact]
    public void After_a_teleport_and_Clear_the_trail_draws_nothing_from_the_old_place()
    {
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 10;
        trail.MinVertexDistance = 0.1f;
        // Steps of 0.2 are twice the minimum vertex distance, so the movement is long enough to
        // add points along the way.
        for (int i = 0; i <= 10; i++) { go.Transform.Position = new Vector3(i * 0.2f, 0, 0); Frames(1); }
        Assert.True(trail.PointCount > 5);

        go.Transform.Position = new Vector3(100, 0, 0);
        // Clear comes after the move, so the trail begins again at x = 100 rather than at the old
        // place.
        trail.Clear();
        Frames(1);
        go.Transform.Position = new Vector3(100.5f, 0, 0);
        Frames(1);
        go.Transform.Position = new Vector3(100.8f, 0, 0);
        trail.Write(new Vector3(0, 10, 0));
        // The segments run from 100 to 100.5 and from 100.5 to 100.8. No frame follows the last
        // move, so Write itself has to join the trail to the object's current position.
        Assert.Equal(2, trail.SegmentCount);
        foreach (var v in trail.WrittenMesh.Vertices)
            Assert.True(go.Transform.TransformPoint(v).x > 99, $"vertex at {go.Transform.TransformPoint(v)}");
    }

    [Fact]
    public void Without_Clear_a_teleport_draws_a_segment_across_and_old_points_expire()
    {
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        // Leaves points near x = 0, 1 and 2, so the jump to 100 stretches one segment across the
        // gap and some vertices stay below 10.
        for (int i = 0; i < 3; i++) { go.Transform.Position = new Vector3(i, 0, 0); Frames(1); }
        go.Transform.Position = new Vector3(100, 0, 0);
        Frames(1);
        trail.Write(new Vector3(0, 10, 0));
        Assert.Contains(trail.WrittenMesh.Vertices, v => go.Transform.TransformPoint(v).x < 10);
        // Six frames are 0.6 s, longer than the 0.5 s lifetime, and the object stands still
        // meanwhile, so a single point is left.
        Frames(6);
        Assert.Equal(1, trail.PointCount);
    }
}
