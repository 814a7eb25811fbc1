/*
 * Holds four floats, chiefly as the homogeneous vector that Matrix4x4 multiplies, where w decides
 * how far translation applies. Both == and Equals compare components exactly here, without the
 * tolerance that Vector2 and Vector3 give ==.
 */
namespace KilnEngine;

/// <summary>A four-component float vector.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Vector4 Zero => default;
    public static Vector4 One => new(1, 1, 1, 1);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    /// <summary>
    /// Sets w to 0, so a matrix product treats the result as a direction and ignores translation; a
    /// point needs w = 1 set explicitly.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0);
    /// <summary>
    /// Drops w without dividing by it, so any perspective divide must come first.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    public readonly bool Equals(Vector4 o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? o) => o is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
