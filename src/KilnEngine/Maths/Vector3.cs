/*
 * Carries positions, directions and scales, and is the vector type that Quaternion and Matrix4x4
 * transform. The static functions and operators return new values; only the indexer's setter, Set
 * and the instance Normalize change a vector in place. Near-zero lengths are handled by returning
 * a fixed value instead of dividing, so callers must expect Zero from a normalisation or
 * projection. As in Vector2, == is tolerant while Equals and the hash code are exact.
 */
namespace KilnEngine;

/// <summary>A three-component float vector.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Left => new(-1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);
    public static Vector3 Back => new(0, 0, -1);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index!") };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException("Invalid Vector3 index!"); } }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 Normalized => Normalize(this);

    /// <summary>
    /// Changes this vector itself, whereas Normalized leaves it and returns a copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    /// <summary>
    /// Lengths up to 1E-05 give Zero, not a unit vector. LookRotation relies on that exact zero to
    /// detect a missing direction.
    /// </summary>
    public static Vector3 Normalize(Vector3 v) { float m = v.Magnitude; return m > 1E-05f ? v / m : Zero; }
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The order matters, as swapping a and b flips the sign. Right crossed with Up gives Forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Maths.Clamp01(t); return a + (b - a) * t; }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    /// <summary>
    /// Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto (2,
    /// 0, 0) scales it by 6 / 4, giving (3, 0, 0). A zero onNormal gives Zero.
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        return sq < Maths.Epsilon ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>
    /// Subtracting the part along the normal leaves the part in the plane; with a zero normal, v
    /// comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        // The result is unsigned, 0 to 180 degrees, and 0 when either vector is close to zero
        // length. The clamp matters because rounding can push the cosine past 1, where Acos
        // returns NaN.
        return d < 1E-15f ? 0f : MathF.Acos(Maths.Clamp(Dot(from, to) / d, -1f, 1f)) * Maths.Rad2Deg;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.Magnitude;
        // Returning target once it is within reach prevents overshoot. The test for m == 0 still
        // matters when maxDelta is negative, since the first test then fails and d / m would be
        // NaN. A negative maxDelta otherwise moves away from target.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    // Approximate equality, as game code compares positions that went through float maths.
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact, to agree with GetHashCode; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public readonly bool Equals(Vector3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? o) => o is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
