/*
 * Renders particle systems, a trail and a row of footprints into a small window and compares the
 * last frame with a stored picture. Each test places a camera, builds its objects with textures
 * from the content folder, and hands over to Shoot, which steps the engine at 30 frames a second
 * and returns the path of the saved image. Repeatable pictures rest on fixed seeds, fixed
 * simulation times and fixed frame counts, so changing any of these calls for a new reference.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.render;

/// Seeded effects simulated to a fixed time, and a row of half-faded footprints, drawn in a real
/// window (Xvfb) against reference images.
public class EffectsWindowTests : GameTest
{
    const int Width = 320, Height = 180;

    /// <summary>
    /// The compiler fills in the path of this source, so the folder is found whatever the working
    /// directory; three steps up lead from render through Game.Tests and tests to the root. The
    /// source tree must still be where it was built.
    /// </summary>
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    static Texture2D Png(string relative)
    {
        var rgba = PngDecoder.DecodeRgba(File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "bundles", relative)), out int w, out int h);
        var t = new Texture2D(w, h);
        // The decoder gives four bytes per pixel, which are viewed as Rgba32 values and copied
        // into an array; Apply then has to follow for the texture to take up the pixels.
        t.SetPixels32(MemoryMarshal.Cast<byte, Rgba32>(rgba).ToArray());
        t.Apply();
        return t;
    }

    static Material Mat(string shader, Texture2D? tex, Color? tint = null)
    {
        var m = new Material(ShaderLibrary.Find(shader));
        if (tex != null) m.SetTexture("_Image", tex);
        // The footprint shader names its colour differently from the particle shaders. A null
        // texture or tint leaves the shader's own default in place.
        if (tint is { } c) m.SetColor(shader == "Kiln/Footprint" ? "_Color" : "_TintColor", c);
        return m;
    }

    static void Camera(Vector3 at, Vector3 euler, Color? background = null)
    {
        var cam = new GameObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = at;
        cam.Transform.Rotation = Quaternion.Euler(euler);
        var c = cam.AddComponent<Camera>();
        c.BackgroundColor = background ?? new Color(0.1f, 0.1f, 0.14f, 1);
    }

    static ParticleSystem System(string name, Vector3 at, Material mat, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        // The object stays inactive until seed, settings and material are all set, so nothing can
        // start playing half configured. The constant seed, kept from play to play, makes the
        // random ranges give the same particles on each run.
        go.SetActive(false);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.NewSeedEachPlay = false;
        ps.RandomSeed = 1234;
        setup(ps);
        go.AddComponent<ParticleRenderer>().SharedMaterial = mat;
        go.SetActive(true);
        return ps;
    }

    static string Shoot(string name, int frames, Action? between = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-effects-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, name);
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, Width, Height, name);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                // The callback moves objects before the step, so the frame drawn next already
                // shows the new position.
                between?.Invoke();
                display.BeginFrame();
                Engine.Step(1f / 30f);
                // A path is passed for the last frame alone; the earlier ones just advance time.
                display.EndFrame(i == frames - 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        return shot;
    }

    [WindowFact]
    public void Seeded_effects_at_a_fixed_time_draw_as_their_reference()
    {
        Camera(new Vector3(0, 1.2f, -5), new Vector3(8, 0, 0));
        var spark = Png("effect/1001.prefab/spark.png");
        var sparks = System("sparks", new Vector3(-1.8f, 0.2f, 0), Mat("Kiln/Particles Additive", spark, new Color(1, 0.6f, 0.2f, 1)), p =>
        {
            // No steady emission: all 40 sparks come from the one burst at time 0, which the count
            // at the end relies on.
            p.Looping = false; p.Duration = 1; p.RateOverTime = 0;
            p.Bursts = new[] { new ParticleBurst(0, 40) };
            p.StartLifetime = new RandomRange(1, 1.5f); p.StartSpeed = new RandomRange(1.5f, 3);
            p.StartSize = new RandomRange(0.15f, 0.3f); p.Gravity = 0.3f;
            p.Shape = new EmitterShape { kind = EmitterShapeKind.Hemisphere, radius = 0.1f };
            p.Transform.Rotation = Quaternion.Euler(-90, 0, 0);
        });
        var smoke = System("smoke", new Vector3(0, 0, 0), Mat("Kiln/Particles Alpha Blended", spark, new Color(0.3f, 0.8f, 0.4f, 1)), p =>
        {
            p.RateOverTime = 12; p.StartLifetime = 2; p.StartSpeed = 0.6f; p.StartSize = new RandomRange(0.4f, 0.7f);
            p.Shape = new EmitterShape { kind = EmitterShapeKind.Cone, angle = 15, radius = 0.2f };
            p.SizeOverLife = KeyframeCurve.Linear(0, 0.5f, 1, 1.5f);
            p.ColorOverLife = new Gradient(new[] { new GradientColorKey(0, Color.White) }, new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) });
            p.Transform.Rotation = Quaternion.Euler(-90, 0, 0);
        });
        var ring = System("ring", new Vector3(1.8f, 0.8f, 0), Mat("Kiln/Particles Alpha Blended", Png("effect/1002.prefab/rings.png")), p =>
        {
            // One particle with no speed and a radius of 0 stays at the emitter, so the picture
            // shows a single flip-book tile in a known place.
            p.RateOverTime = 0; p.Bursts = new[] { new ParticleBurst(0, 1) };
            p.StartLifetime = 1; p.StartSpeed = 0; p.StartSize = 1.4f;
            p.Shape = new EmitterShape { kind = EmitterShapeKind.Sphere, radius = 0 };
            p.FlipBook = new FlipBook { enabled = true, tilesX = 4, tilesY = 2 };
        });
        sparks.Simulate(0.4f, false, true);
        smoke.Simulate(1.5f, false, true);
        // Of a 1 s life 0.7 has passed, and 0.7 * 8 tiles = 5.6, which falls in tile 5 counted
        // from 0.
        ring.Simulate(0.7f, false, true); // frame 5 of 8

        var trailGo = new GameObject("trail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.SharedMaterial = Mat("Kiln/Particles Additive", null, new Color(0.3f, 0.7f, 1, 1));
        // Far longer than the 0.8 s that 24 frames take, so the trail's start is still there in
        // the last one.
        trail.Lifetime = 10;
        trail.Width = 0.15f;
        trail.MinVertexDistance = 0.02f;
        trail.ColorGradient = Gradient.Linear(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        int f = 0;
        var shot = Shoot("effects.png", 24, () =>
        {
            // Dividing by 23 makes the 24 frames run from 0 to exactly 1, so x goes from -2.5 to
            // 2.5 while y swings through one sine wave. Each frame moves about 0.22, well over the
            // minimum vertex distance.
            float t = f++ / 23f;
            trailGo.Transform.Position = new Vector3(-2.5f + 5 * t, -0.9f + 0.3f * MathF.Sin(t * 6.28f), 0);
        });
        // Sparks live at least 1 s, so none has died at 0.4 s. Had the 0.8 s of drawn frames aged
        // them as well, to 1.2 s, some could be gone.
        Assert.Equal(40, sparks.ParticleCount);
        ImageCompare.AssertMatches(shot, "effects.png", channelTolerance: 40, maxBadFraction: 0.02);
    }

    [WindowFact]
    public void A_row_of_footprints_fades_by_level_time_as_its_reference()
    {
        Camera(new Vector3(0, 3, -2.2f), new Vector3(55, 0, 0), new Color(0.78f, 0.68f, 0.52f, 1));
        var go = new GameObject("prints");
        // Footprints wakes up once its mesh filter, renderer and material are all in place.
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        var prints = go.AddComponent<Vantor.Footprints>();
        go.AddComponent<MeshRenderer>().SharedMaterial = Mat("Kiln/Footprint", Png("walker/prints.png"), new Color(1, 1, 1, 1));
        go.SetActive(true);
        // Eight prints, each fading out over 4 s; the later ones end later, so at level time 4
        // the row runs from gone (left) through half faded to full (right).
        for (int i = 0; i < 8; i++)
            prints.AddFootprint(new Vector3(-2.1f + i * 0.6f, 0, (i % 2) * 0.25f), Vector3.Forward, Vector3.Right, new Vector2(0.45f, 0.9f),
                i, i % 2 == 1, 4 + i * 0.5f, 4);
        // 120 frames of 1/30 s bring the level time to 4. Print i ends at 4 + 0.5 * i, so print 0
        // is just over, print 4 has 2 of its 4 s left and print 7 has 3.5.
        var shot = Shoot("footprints.png", 120);
        // The fade depends on this clock, so a wrong start time shows up here and not as a
        // puzzling image difference.
        Assert.InRange(Time.SinceLevelLoad, 3.9f, 4.1f);
        ImageCompare.AssertMatches(shot, "footprints.png", channelTolerance: 40, maxBadFraction: 0.02);
    }
}
