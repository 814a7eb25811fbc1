namespace KilnEngine;

/// <summary>One key of a keyframe curve: a time, a value and the slopes arriving at and leaving it.</summary>
[Serializable]
public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, {inTangent}, {outTangent})";
}

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first or last key's value.</summary>
    Clamp = 0,
    /// <summary>Repeats the keyed span.</summary>
    Loop = 1,
    /// <summary>Plays the keyed span forwards and backwards in turn.</summary>
    PingPong = 2,
}

/// <summary>
/// A value over time from keys with tangents, cubic Hermite between keys. A tangent that is
/// infinite steps: the value holds until the next key. Keys are kept sorted by time.
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    public CurveKey[] keys = Array.Empty<CurveKey>();
    public CurveWrap preWrap;
    public CurveWrap postWrap;

    public KeyframeCurve() { }

    public KeyframeCurve(params CurveKey[] keys) { Keys = keys; }

    /// <summary>The keys in time order; setting them sorts a copy.</summary>
    public CurveKey[] Keys
    {
        get => keys;
        set
        {
            keys = value == null ? Array.Empty<CurveKey>() : (CurveKey[])value.Clone();
            Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int Length => keys.Length;

    /// <summary>
    /// Moves one key to another time, keeping its value and tangents, and keeps the keys in time
    /// order; returns the key's index after the move (-1, nothing moved, for an index outside the keys).
    /// </summary>
    public int MoveKey(int index, float time)
    {
        if ((uint)index >= (uint)keys.Length) return -1;
        var k = keys[index];
        k.time = time;
        // Shift the neighbours it passes by one place, so the order holds without a sort.
        int i = index;
        while (i > 0 && keys[i - 1].time > time) { keys[i] = keys[i - 1]; i--; }
        while (i < keys.Length - 1 && keys[i + 1].time < time) { keys[i] = keys[i + 1]; i++; }
        keys[i] = k;
        return i;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    /// <summary>One value at every time.</summary>
    public static KeyframeCurve Constant(float value) => new(new CurveKey(0, value));

    /// <summary>The curve's value at a time; an empty curve is 0.</summary>
    public float Evaluate(float t)
    {
        int span = -1;
        return Evaluate(t, ref span);
    }

    /// <summary>
    /// As <see cref="Evaluate(float)"/>, starting the key search at <paramref name="span"/> (the
    /// span found last time, kept by the caller): players move forward through time, so the
    /// span is mostly the same one or the next.
    /// </summary>
    public float Evaluate(float t, ref int span)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float start = k[0].time, end = k[n - 1].time;
        if (t < start) t = Wrap(t, start, end, preWrap);
        else if (t > end) t = Wrap(t, start, end, postWrap);
        if (t <= start) return k[0].value;
        if (t >= end) return k[n - 1].value;

        int h = span;
        if ((uint)h < (uint)(n - 1))
        {
            if (k[h].time <= t && t < k[h + 1].time) return Hermite(k[h], k[h + 1], t);
            if (h + 2 < n && k[h + 1].time <= t && t < k[h + 2].time) { span = h + 1; return Hermite(k[h + 1], k[h + 2], t); }
        }
        // Binary search for the span [i, i+1] holding t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        span = lo;
        return Hermite(k[lo], k[hi], t);
    }

    static float Wrap(float t, float start, float end, CurveWrap mode)
    {
        float span = end - start;
        if (span <= 0 || mode == CurveWrap.Clamp) return Math.Clamp(t, start, end);
        float u = t - start;
        if (mode == CurveWrap.Loop) return start + Maths.Repeat(u, span);
        return start + PingPong(u, span);
    }

    /// <summary>t folded into [0, length], forwards then backwards.</summary>
    internal static float PingPong(float t, float length)
    {
        float r = Maths.Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    static float Hermite(in CurveKey a, in CurveKey b, float t)
    {
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
