/*
 * Holds a pair of floats with the usual arithmetic, and converts implicitly to and from Vector3.
 * Operators return new values and leave their operands alone. Two kinds of equality coexist: the
 * == operator accepts a small distance, while Equals and the hash code use the exact components,
 * so hashed collections tell apart values that == calls equal.
 */
namespace KilnEngine;

/// <summary>A two-component float vector.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Right => new(1, 0);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;
    /// <summary>
    /// A length of 1E-05 or less gives Zero, which avoids dividing by almost nothing; callers can
    /// get a result without unit length.
    /// </summary>
    public readonly Vector2 Normalized { get { float m = Magnitude; return m > 1E-05f ? this / m : Zero; } }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Maths.Clamp01(t); return a + (b - a) * t; }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares squared distance, so the tolerance is about 1E-05 in length. It is not transitive:
    /// small steps can add up to a difference.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    /// <summary>
    /// Drops z silently; the conversion back fills z with 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vector2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? o) => o is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
