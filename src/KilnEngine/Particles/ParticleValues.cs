namespace KilnEngine;

/// <summary>A value drawn evenly between two bounds; equal bounds give a constant.</summary>
[Serializable]
public struct RandomRange
{
    public float min;
    public float max;

    public RandomRange(float value) { min = max = value; }
    public RandomRange(float min, float max) { this.min = min; this.max = max; }

    public readonly float Pick(float u) => min + (max - min) * u;
    public static implicit operator RandomRange(float value) => new(value);
}

/// <summary>A colour drawn between two colours (per channel, one random factor); equal colours give a constant.</summary>
[Serializable]
public struct RandomColor
{
    public Color min;
    public Color max;

    public RandomColor(Color value) { min = max = value; }
    public RandomColor(Color min, Color max) { this.min = min; this.max = max; }

    public readonly Color Pick(float u) => Color.Lerp(min, max, u);
    public static implicit operator RandomColor(Color value) => new(value);
}

/// <summary>A colour key of a gradient: colour at a time from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    public float time;
    public Color color;
    public GradientColorKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>An alpha key of a gradient: alpha at a time from 0 to 1.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float time;
    public float alpha;
    public GradientAlphaKey(float time, float alpha) { this.time = time; this.alpha = alpha; }
}

/// <summary>
/// Colour over a span from 0 to 1, from colour keys and separate alpha keys, each blended
/// linearly and held beyond the first and last key. No keys give white, fully opaque.
/// </summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = (GradientColorKey[])colors.Clone();
        alphaKeys = (GradientAlphaKey[])alphas.Clone();
        Array.Sort(colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphaKeys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>From one colour at the start to another at the end, alpha included.</summary>
    public static Gradient Linear(Color from, Color to) => new(
        new[] { new GradientColorKey(0, from), new GradientColorKey(1, to) },
        new[] { new GradientAlphaKey(0, from.a), new GradientAlphaKey(1, to.a) });

    public Color Evaluate(float t)
    {
        var c = new Color(1, 1, 1, 1);
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            int i = 0;
            while (i < ck.Length && ck[i].time <= t) i++;
            Color x;
            if (i == 0) x = ck[0].color;
            else if (i == ck.Length) x = ck[^1].color;
            else
            {
                var a = ck[i - 1]; var b = ck[i];
                float span = b.time - a.time;
                x = Color.Lerp(a.color, b.color, span > 0 ? (t - a.time) / span : 1);
            }
            c.r = x.r; c.g = x.g; c.b = x.b;
        }
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            int i = 0;
            while (i < ak.Length && ak[i].time <= t) i++;
            if (i == 0) c.a = ak[0].alpha;
            else if (i == ak.Length) c.a = ak[^1].alpha;
            else
            {
                var a = ak[i - 1]; var b = ak[i];
                float span = b.time - a.time;
                c.a = a.alpha + (b.alpha - a.alpha) * (span > 0 ? (t - a.time) / span : 1);
            }
        }
        return c;
    }
}

/// <summary>A burst of emission: count particles at a time into the cycle, repeated at an interval.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How often it fires in one cycle; 0 or 1 fires once.</summary>
    public int repeats;
    public float interval;

    public ParticleBurst(float time, int count, int repeats = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.repeats = repeats; this.interval = interval;
    }
}

/// <summary>Where new particles start and which way they go.</summary>
public enum EmitterShapeKind { Cone, Sphere, Hemisphere, Box, Circle }

/// <summary>Space in which live particles are kept.</summary>
public enum SimulationSpace { Local, World }

/// <summary>The emitter shape's settings. Cone: apex at the object, opening along +z by angle.</summary>
[Serializable]
public sealed class EmitterShape
{
    public EmitterShapeKind kind = EmitterShapeKind.Cone;
    /// <summary>Cone half-angle in degrees, from 0 to 90.</summary>
    public float angle = 25;
    public float radius = 1;
    public Vector3 boxSize = new(1, 1, 1);
}

/// <summary>Flip-book frames from a texture grid: the frame follows the particle's life.</summary>
[Serializable]
public sealed class FlipBook
{
    public bool enabled;
    public int tilesX = 1;
    public int tilesY = 1;
    /// <summary>Frame (0 to 1 over all tiles) over life; none runs linearly through all of them.</summary>
    public KeyframeCurve? frameOverLife;
    /// <summary>How often the frames run through over one life.</summary>
    public float cycles = 1;
}
