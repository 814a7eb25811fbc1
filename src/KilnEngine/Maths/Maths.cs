/*
 * Supplies scalar helpers for interpolation, clamping and angles, plus one ray test, with no
 * state. Angles are in degrees; Deg2Rad and Rad2Deg convert at the trigonometric calls. Lerp,
 * InverseLerp and SmoothStep go through Clamp01, so out-of-range input stops at an end, while
 * LerpUnclamped extrapolates.
 */
namespace KilnEngine;

/// <summary>Single-precision maths helpers.</summary>
public static class Maths
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float Min, float Max) => v < Min ? Min : v > Max ? Max : v;
    public static int Clamp(int v, int Min, int Max) => v < Min ? Min : v > Max ? Max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance grows with the larger magnitude; the Epsilon term keeps it above zero when
    /// both are 0.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// The signed shortest turn, above -180 and up to 180: from 350 to 10, Repeat(-340) gives 20;
    /// from 10 to 350, 340 becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Ray and triangle, both faces (Möller and Trumbore); t in units of dir.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        t = 0;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle's plane, or the
        // triangle has no area.
        if (MathF.Abs(det) < 1E-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // A hit behind the origin returns false with t negative, so t has meaning only after true.
        return t >= 0;
    }
}
