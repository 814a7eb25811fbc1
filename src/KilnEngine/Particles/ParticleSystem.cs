namespace KilnEngine;

/// <summary>
/// Emits and moves particles: start values per particle, gravity, emission over time and in
/// bursts from a shape, colour and size over each particle's life, flip-book frames. Live
/// particles are kept in arrays of the component (one per value) and moved in closed form under
/// constant gravity, so the result does not depend on how time is cut into frames.
/// </summary>
[ContentType("KilnEngine.ParticleSystem")]
public sealed class ParticleSystem : Behaviour
{
    // Stored settings, all read from templates.
    [Stored] float duration = 5;
    [Stored] bool looping = true;
    [Stored] float startDelay;
    [Stored] bool playOnAwake = true;
    [Stored] int maxParticles = 1000;
    [Stored] RandomRange startLifetime = 5;
    [Stored] RandomRange startSpeed = 5;
    [Stored] RandomRange startSize = 1;
    /// <summary>Degrees about the view axis.</summary>
    [Stored] RandomRange startRotation = 0;
    [Stored] RandomColor startColor = Color.White;
    /// <summary>Multiple of the engine's gravity (9.81 down).</summary>
    [Stored] float gravity;
    [Stored] SimulationSpace simulationSpace = SimulationSpace.Local;
    [Stored] float simulationSpeed = 1;
    [Stored] float rateOverTime = 10;
    [Stored] ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    [Stored] EmitterShape shape = new();
    [Stored] Gradient? colorOverLife;
    [Stored] KeyframeCurve? sizeOverLife;
    [Stored] FlipBook flipBook = new();
    [Stored] int randomSeed;
    [Stored] bool newSeedEachPlay = true;

    public const float GravityAcceleration = 9.81f;

    // Live particles, one entry per value, the first `count` in use.
    internal Vector3[] positions = Array.Empty<Vector3>();
    internal Vector3[] velocities = Array.Empty<Vector3>();
    internal float[] ages = Array.Empty<float>();
    internal float[] lifetimes = Array.Empty<float>();
    internal float[] sizes = Array.Empty<float>();
    internal float[] rotations = Array.Empty<float>();
    internal Color[] colors = Array.Empty<Color>();
    // The start colour packed once, for systems without a colour over life.
    internal Rgba32[] packedColors = Array.Empty<Rgba32>();
    internal int count;

    float time;          // system time since play, delay included
    float emitCarry;     // fraction of a particle owed by the rate
    bool playing, paused, emitting;
    uint rng = 1;

    public float Duration { get => duration; set => duration = MathF.Max(value, 0.05f); }
    public bool Looping { get => looping; set => looping = value; }
    public float StartDelay { get => startDelay; set => startDelay = MathF.Max(0, value); }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }
    public RandomRange StartLifetime { get => startLifetime; set => startLifetime = value; }
    public RandomRange StartSpeed { get => startSpeed; set => startSpeed = value; }
    public RandomRange StartSize { get => startSize; set => startSize = value; }
    public RandomRange StartRotation { get => startRotation; set => startRotation = value; }
    public RandomColor StartColor { get => startColor; set => startColor = value; }
    public float Gravity { get => gravity; set => gravity = value; }
    public SimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    /// <summary>Factor on frame time for this system's own updates; 0 freezes it.</summary>
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = MathF.Max(0, value); }
    public float RateOverTime { get => rateOverTime; set => rateOverTime = MathF.Max(0, value); }
    public ParticleBurst[] Bursts { get => bursts; set => bursts = value ?? Array.Empty<ParticleBurst>(); }
    public EmitterShape Shape { get => shape; set => shape = value ?? new EmitterShape(); }
    public Gradient? ColorOverLife { get => colorOverLife; set => colorOverLife = value; }
    public KeyframeCurve? SizeOverLife { get => sizeOverLife; set => sizeOverLife = value; }
    public FlipBook FlipBook { get => flipBook; set => flipBook = value ?? new FlipBook(); }
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }
    /// <summary>When set, every fresh play draws a new seed; otherwise <see cref="RandomSeed"/> is used each time.</summary>
    public bool NewSeedEachPlay { get => newSeedEachPlay; set => newSeedEachPlay = value; }

    /// <summary>From play until stop; a system that does not loop also ends once its duration has passed and its last particle died. False while paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    /// <summary>Whether new particles are still made.</summary>
    public bool IsEmitting => emitting && !paused;
    public int ParticleCount => count;
    /// <summary>System time since the play, start delay included.</summary>
    public float PlayTime => time;

    /// <summary>Plays this system (and those on descendants when asked); a paused system goes on where it was.</summary>
    public void Play(bool withChildren = true) { if (!withChildren) PlaySelf(); else foreach (var s in Systems()) s.PlaySelf(); }
    /// <summary>Stops emission; live particles live their lives out.</summary>
    public void Stop(bool withChildren = true) { if (!withChildren) StopSelf(); else foreach (var s in Systems()) s.StopSelf(); }
    public void Pause(bool withChildren = true) { if (!withChildren) PauseSelf(); else foreach (var s in Systems()) s.PauseSelf(); }
    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true) { if (!withChildren) count = 0; else foreach (var s in Systems()) s.count = 0; }

    void PauseSelf() { if (playing || count > 0) paused = true; }

    /// <summary>
    /// Runs the system forward by <paramref name="t"/> seconds of its own time (from the start when
    /// restarting) and leaves it paused there; <see cref="Play"/> goes on from that point.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!withChildren) SimulateSelf(t, restart);
        else foreach (var s in Systems()) s.SimulateSelf(t, restart);
    }

    IEnumerable<ParticleSystem> Systems()
    {
        if (IsDestroyed) { yield return this; yield break; }
        foreach (var s in GetComponentsInChildren<ParticleSystem>()) yield return s;
        // This one even when its object is inactive, so a stored template can be prepared.
        if (!GameObject.ActiveInHierarchy) yield return this;
    }

    void PlaySelf()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing) return;
        Restart();
    }

    void Restart()
    {
        EnsureCapacity();
        time = 0;
        emitCarry = 0;
        int seed = newSeedEachPlay ? System.Random.Shared.Next() : randomSeed;
        rng = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (rng == 0) rng = 1;
        playing = emitting = true;
        paused = false;
    }

    void StopSelf()
    {
        playing = emitting = false;
        paused = false;
    }

    void SimulateSelf(float t, bool restart)
    {
        if (restart) { count = 0; Restart(); }
        else if (!playing) { EnsureCapacity(); playing = emitting = true; }
        paused = false;
        // Steps of at most a tenth of a second keep a full system's drop order close to frame play.
        while (t > 0)
        {
            float dt = MathF.Min(t, 0.1f);
            Advance(dt);
            t -= dt;
        }
        paused = true;
    }

    void EnsureCapacity()
    {
        int n = Math.Max(0, maxParticles);
        if (positions.Length == n) return;
        Array.Resize(ref positions, n);
        Array.Resize(ref velocities, n);
        Array.Resize(ref ages, n);
        Array.Resize(ref lifetimes, n);
        Array.Resize(ref sizes, n);
        Array.Resize(ref rotations, n);
        Array.Resize(ref colors, n);
        Array.Resize(ref packedColors, n);
        if (count > n) count = n;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        playing = emitting = paused = false;
        count = 0;
    }

    protected internal override void OnLateUpdate()
    {
        if (paused || (!playing && count == 0)) return;
        Advance(Context.Clock.Delta * simulationSpeed);
    }

    /// <summary>One step of <paramref name="dt"/> seconds of system time: move, age and drop, then emit.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -GravityAcceleration * gravity, 0);
        if (simulationSpace == SimulationSpace.Local && gravity != 0) g = Transform.InverseTransformDirection(g);
        float halfDt2 = 0.5f * dt * dt;
        var pos = positions; var vel = velocities; var age = ages; var life = lifetimes;
        for (int i = 0; i < count;)
        {
            float a = age[i] + dt;
            if (a >= life[i]) { RemoveAt(i); continue; }
            age[i] = a;
            var v = vel[i];
            pos[i] = new Vector3(pos[i].x + v.x * dt + g.x * halfDt2, pos[i].y + v.y * dt + g.y * halfDt2, pos[i].z + v.z * dt + g.z * halfDt2);
            vel[i] = new Vector3(v.x + g.x * dt, v.y + g.y * dt, v.z + g.z * dt);
            i++;
        }
        float t0 = time, t1 = time + dt;
        time = t1;
        if (emitting) Emit(t0, t1, g);
        if (!looping && emitting && t1 - startDelay >= duration) emitting = false;
        if (!looping && playing && !emitting && count == 0 && t1 - startDelay >= duration) playing = false;
    }

    void RemoveAt(int i)
    {
        int last = --count;
        positions[i] = positions[last]; velocities[i] = velocities[last]; ages[i] = ages[last];
        lifetimes[i] = lifetimes[last]; sizes[i] = sizes[last]; rotations[i] = rotations[last]; colors[i] = colors[last]; packedColors[i] = packedColors[last];
    }

    void Emit(float t0, float t1, Vector3 g)
    {
        float e0 = MathF.Max(t0 - startDelay, 0), e1 = t1 - startDelay;
        if (e1 <= 0) return;
        float dur = MathF.Max(duration, 0.05f);
        if (!looping) { e1 = MathF.Min(e1, dur); if (e0 >= e1) return; }
        while (e0 < e1)
        {
            float cycle = MathF.Floor(e0 / dur);
            float start = cycle * dur;
            float segEnd = MathF.Min(e1, start + dur);
            float a = e0 - start, b = segEnd - start;
            // The particle made at cycle time x has lived (t1 - delay - start - x) by the end of the step.
            float endAge = t1 - startDelay - start;
            if (rateOverTime > 0)
            {
                emitCarry += rateOverTime * (b - a);
                // A little slack, so a rate that comes out whole in decimal seconds is not a particle short.
                while (emitCarry >= 1 - 1e-4f)
                {
                    emitCarry -= 1;
                    float x = b - emitCarry / rateOverTime;
                    Spawn(endAge - x, g);
                }
            }
            foreach (var burst in bursts)
            {
                int reps = Math.Max(1, burst.repeats);
                for (int r = 0; r < reps; r++)
                {
                    float bt = burst.time + r * MathF.Max(burst.interval, 0);
                    if (bt >= a && bt < b && bt < dur)
                        for (int k = 0; k < burst.count; k++) Spawn(endAge - bt, g);
                }
            }
            e0 = segEnd;
        }
    }

    float Next()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    void Spawn(float age, Vector3 g)
    {
        // Every particle draws the same number of random values, so its values do not depend on which ones were dropped.
        float uLife = Next(), uSpeed = Next(), uSize = Next(), uRot = Next(), uCol = Next(), s1 = Next(), s2 = Next(), s3 = Next();
        float life = startLifetime.Pick(uLife);
        if (age < 0) age = 0;
        if (count >= positions.Length || age >= life) return;
        ShapePoint(s1, s2, s3, out var p, out var dir);
        var v = dir * startSpeed.Pick(uSpeed);
        if (simulationSpace == SimulationSpace.World)
        {
            p = Transform.TransformPoint(p);
            v = Transform.TransformDirection(v);
        }
        int i = count++;
        positions[i] = p + v * age + g * (0.5f * age * age);
        velocities[i] = v + g * age;
        ages[i] = age;
        lifetimes[i] = life;
        sizes[i] = startSize.Pick(uSize);
        rotations[i] = startRotation.Pick(uRot) * (MathF.PI / 180f);
        colors[i] = startColor.Pick(uCol);
        packedColors[i] = colors[i];
    }

    void ShapePoint(float u1, float u2, float u3, out Vector3 p, out Vector3 dir)
    {
        float r = MathF.Max(shape.radius, 0);
        float theta = u2 * 2 * MathF.PI;
        switch (shape.kind)
        {
            case EmitterShapeKind.Sphere:
            case EmitterShapeKind.Hemisphere:
            {
                float z = 1 - 2 * u1;
                float rr = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                if (shape.kind == EmitterShapeKind.Hemisphere) z = MathF.Abs(z);
                dir = new Vector3(rr * MathF.Cos(theta), rr * MathF.Sin(theta), z);
                p = dir * (r * MathF.Cbrt(u3));
                break;
            }
            case EmitterShapeKind.Box:
                p = new Vector3((u1 - 0.5f) * shape.boxSize.x, (u2 - 0.5f) * shape.boxSize.y, (u3 - 0.5f) * shape.boxSize.z);
                dir = new Vector3(0, 0, 1);
                break;
            case EmitterShapeKind.Circle:
                dir = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0);
                p = dir * (r * MathF.Sqrt(u1));
                break;
            default:
            {
                float k = MathF.Sqrt(u1);
                float ang = Maths.Clamp(shape.angle, 0, 90) * (MathF.PI / 180f) * k;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                p = new Vector3(c * r * k, s * r * k, 0);
                dir = new Vector3(MathF.Sin(ang) * c, MathF.Sin(ang) * s, MathF.Cos(ang));
                break;
            }
        }
    }

    /// <summary>Colour of live particle i, with the colour over life applied.</summary>
    internal Rgba32 PackedColorAt(int i) => colorOverLife == null ? packedColors[i] : (Rgba32)ColorAt(i);

    internal Color ColorAt(int i)
    {
        var c = colors[i];
        return colorOverLife == null ? c : c * colorOverLife.Evaluate(ages[i] / lifetimes[i]);
    }

    /// <summary>Size of live particle i, with the size over life applied.</summary>
    internal float SizeAt(int i) => sizeOverLife == null ? sizes[i] : sizes[i] * sizeOverLife.Evaluate(ages[i] / lifetimes[i]);

    /// <summary>The flip-book tile of live particle i (0 when there is no flip-book).</summary>
    internal int FrameAt(int i)
    {
        var fb = flipBook;
        if (!fb.enabled) return 0;
        int tiles = Math.Max(1, fb.tilesX) * Math.Max(1, fb.tilesY);
        float f = ages[i] / lifetimes[i];
        float frame = fb.frameOverLife == null ? f : fb.frameOverLife.Evaluate(f);
        frame = frame * MathF.Max(fb.cycles, 0) % 1f;
        if (frame < 0) frame += 1;
        return Math.Min(tiles - 1, (int)(frame * tiles));
    }

    /// <summary>A copy of the live particles' positions, for tests and tools.</summary>
    public Vector3[] GetPositions() => positions.AsSpan(0, count).ToArray();
}
