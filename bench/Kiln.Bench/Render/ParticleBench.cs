/*
 * Times a steady particle system of about 10,000 against a hand-written equivalent, so the
 * difference shows what the engine adds. Run sets up the system and its renderer, simulates until
 * the population is full, then hands two loops of 200 frames to the measuring helper. Bare keeps
 * its particles in parallel arrays, and its Frame updates them and rebuilds four vertices for
 * each. Both sides use the same time step and camera axes.
 */
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of a system holding 10,000 live particles: the update (move, age, drop, emit) and
/// the camera-facing quads written into its vertex buffer, against the same update and quads in
/// a bare loop over arrays.
/// </summary>
public static class ParticleBench
{
    const int Live = 10_000;
    const float Dt = 1f / 60;

    public static void Run()
    {
        BenchWorld.Start();
        var go = new GameObject("particles");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.MaxParticles = Live;
        ps.StartLifetime = 2;
        // Population is rate times lifetime: 5,000 a second living 2 seconds gives 10,000.
        ps.RateOverTime = Live / 2f;
        ps.StartSpeed = new RandomRange(1, 3);
        ps.Gravity = 0.2f;
        ps.Looping = true;
        ps.NewSeedEachPlay = false;
        var ren = go.AddComponent<ParticleRenderer>();
        // Three seconds outlast the 2-second lifetime, so births and deaths are balanced before
        // timing starts.
        ps.Simulate(3, false, true);
        var right = Vector3.Right;
        var up = Vector3.Up;

        var bare = new Bare(Live);
        void Engine1() { ps.Simulate(Dt, false, false); ren.Write(right, up); }
        const int frames = 200;
        Measure.BestOfRounds(5, frames,
            ("particles-10k", () => { for (int f = 0; f < frames; f++) Engine1(); }),
            ("particles-bare", () => { for (int f = 0; f < frames; f++) bare.Frame(Dt, right, up); }));
        if (ps.ParticleCount < Live * 9 / 10) Console.Error.WriteLine($"particles-10k held only {ps.ParticleCount} particles");
        Engine.Reset();
    }

    /// <summary>The same work with nothing around it: fixed lifetimes, one respawn per death.</summary>
    sealed class Bare
    {
        readonly float[] px, py, pz, vx, vy, vz, age, life, size;
        readonly Rgba32[] color;
        readonly Vector3[] verts;
        readonly Vector2[] uvs;
        readonly Rgba32[] cols;
        uint rng = 12345;

        public Bare(int n)
        {
            px = new float[n]; py = new float[n]; pz = new float[n];
            vx = new float[n]; vy = new float[n]; vz = new float[n];
            age = new float[n]; life = new float[n]; size = new float[n];
            color = new Rgba32[n];
            verts = new Vector3[n * 4]; uvs = new Vector2[n * 4]; cols = new Rgba32[n * 4];
            // Staggered ages, such as 1 second for slot 5,000, spread the deaths to about 83 a
            // frame instead of all 10,000 at once.
            for (int i = 0; i < n; i++) { Spawn(i); age[i] = 2f * i / n; }
        }

        /// <summary>
        /// Xorshift needs a nonzero state, since zero would repeat forever. Dropping 8 bits leaves
        /// 24, which scale to a value from 0 up to but excluding 1.
        /// </summary>
        float Next() { uint x = rng; x ^= x << 13; x ^= x >> 17; x ^= x << 5; rng = x; return (x >> 8) * (1f / 16777216f); }

        void Spawn(int i)
        {
            px[i] = py[i] = pz[i] = 0;
            vx[i] = Next() - 0.5f; vy[i] = Next() - 0.5f; vz[i] = 1 + 2 * Next();
            age[i] = 0; life[i] = 2; size[i] = 1; color[i] = new Rgba32(255, 255, 255, 255);
        }

        public void Frame(float dt, Vector3 r, Vector3 u)
        {
            float g = -9.81f * 0.2f, h2 = 0.5f * dt * dt;
            int n = px.Length;
            for (int i = 0; i < n; i++)
            {
                float a = age[i] + dt;
                // The dead slot is refilled in place, so the count stays at n; the newcomer first
                // moves on the next frame.
                if (a >= life[i]) { Spawn(i); continue; }
                age[i] = a;
                // Position uses the velocity from before this step plus half g dt squared, so vy
                // must be updated afterwards.
                px[i] += vx[i] * dt; py[i] += vy[i] * dt + g * h2; pz[i] += vz[i] * dt;
                vy[i] += g * dt;
            }
            for (int i = 0; i < n; i++)
            {
                var p = new Vector3(px[i], py[i], pz[i]);
                float s = size[i] * 0.5f;
                var ax = r * s; var ay = u * s;
                int b = i * 4;
                verts[b] = p - ax - ay; verts[b + 1] = p + ax - ay; verts[b + 2] = p - ax + ay; verts[b + 3] = p + ax + ay;
                uvs[b] = new Vector2(0, 0); uvs[b + 1] = new Vector2(1, 0); uvs[b + 2] = new Vector2(0, 1); uvs[b + 3] = new Vector2(1, 1);
                var c = color[i];
                cols[b] = cols[b + 1] = cols[b + 2] = cols[b + 3] = c;
            }
        }
    }
}
