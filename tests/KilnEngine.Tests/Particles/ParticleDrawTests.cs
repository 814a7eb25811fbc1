/*
 * Checks what reaches the render backend when particle systems are drawn: draw order, property
 * overrides and the absence of empty draws. The constructor installs a recording backend, Puff
 * builds small motionless systems, and one Engine.Step produces the draws that are then inspected.
 * A last test covers how scene loads affect the time counters.
 */
using KilnEngine;
using KilnEngine.Tests.Rendering;
using Xunit;

namespace KilnEngine.Tests.Particles;

public class ParticleDrawTests : EngineTest
{
    readonly RecordingRenderBackend rec = new();

    public ParticleDrawTests() => RenderWorld.Backend = rec;

    /// <summary>
    /// Builds the object inactive so the system starts only once its settings and material are in
    /// place. A single burst of 3 with no rate, no speed and a ten second life keeps exactly three
    /// particles in one spot.
    /// </summary>
    static ParticleSystem Puff(string name, Vector3 at, string shader)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 3) };
        ps.StartSpeed = 0;
        ps.StartLifetime = 10;
        go.AddComponent<ParticleRenderer>().SharedMaterial = new Material(ShaderLibrary.Find(shader)) { Name = name };
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Particle_renderers_draw_after_opaque_geometry_far_to_near_with_their_overrides()
    {
        // From z = -5 the distances are 5 to near, 9 to far and 11 to the box.
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        Puff("near", new Vector3(0, 0, 0), "Kiln/Particles Additive");
        var far = Puff("far", new Vector3(0, 0, 4), "Kiln/Particles Alpha Blended");
        Shapes.Object("box", Shapes.Cube(), new Material(ShaderLibrary.StandardLit) { Name = "box" }).Transform.Position = new Vector3(0, 0, 6);
        var block = new MaterialPropertyBlock();
        block.SetColor("_TintColor", new Color(0, 1, 0, 1));
        far.GetComponent<ParticleRenderer>()!.SetOverrides(block);
        Engine.Step(0.02f);
        Assert.Equal(new[] { "box", "far", "near" }, rec.Draws.Select(d => d.ObjectName));
        var drawn = rec.Draws[1];
        Assert.Equal(3, ((ParticleRenderer)drawn.Renderer).QuadCount);
        Assert.Equal(ValueSource.RendererOverride, drawn.Source("_TintColor"));
        Assert.Equal(3000, drawn.Queue);
    }

    [Fact]
    public void A_system_without_live_particles_draws_nothing()
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        var ps = Puff("empty", Vector3.Zero, "Kiln/Particles Additive");
        ps.Clear();
        ps.Stop();
        Engine.Step(0.02f);
        Assert.Empty(rec.Draws);
    }

    [Fact]
    public void Time_since_level_load_restarts_when_a_level_loads_on_its_own()
    {
        Engine.Step(0.25f);
        Scenes.Load(new SceneData { Name = "one" });
        Engine.Step(0.25f);
        Assert.Equal(0.25f, Time.SinceLevelLoad, 4);
        Assert.Equal(0.5f, Time.Elapsed, 4);
        // An additive load must leave the counter running: 0.25 + 0.25 = 0.5, whereas the load
        // before it restarted the count but not Time.Elapsed.
        Scenes.Load(new SceneData { Name = "two" }, SceneLoadMode.Additive);
        Engine.Step(0.25f);
        Assert.Equal(0.5f, Time.SinceLevelLoad, 4);
    }
}
