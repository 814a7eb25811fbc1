/*
 * Represents rotations and converts them to and from axis and angle, Euler degrees, and look
 * directions. A product a * b applies b first, then a, which is how Euler chains its three
 * AngleAxis turns. Rotating a vector, comparing with == and blending all presume unit length, and
 * the product does not renormalise, so long chains of products may need Normalize. LookRotation
 * builds three perpendicular axes and hands them to FromBasis. Slerp and Lerp both take the
 * shorter way round, since q and -q are the same rotation.
 */
namespace KilnEngine;

/// <summary>A rotation as a unit quaternion.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// The default value is all zeros, which is not a rotation; start from this instead.
    /// </summary>
    public static Quaternion Identity => new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Applies the rotation matrix expanded from q, which saves two quaternion products. The
    /// expansion holds for unit q only; another length distorts the result.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant, unlike Equals: nearly equal unit quaternions match. q and -q have a dot of -1 and
    /// so compare unequal, though they turn vectors alike.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        // Dividing the conjugate by the squared length makes this the true inverse for non-unit q
        // too; a zero q gives Identity.
        return n <= 0f ? Identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // Maths.Epsilon is the smallest positive float, so only a length of zero takes the
        // Identity branch.
        return m < Maths.Epsilon ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion Normalized => Normalize(this);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.Normalized;
        // A quaternion holds half the angle: 90 degrees about Up gives sine and cosine of 45, so
        // (0, 0.7071, 0, 0.7071).
        float half = angle * Maths.Deg2Rad * 0.5f, s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation about z, then x, then y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of Euler(): y*x*z order.
            float sinX = 2f * (w * x - y * z);
            // Rounding can push sinX just past 1, where Asin would return NaN, so the pitch is
            // pinned to 90 degrees with the sign of sinX.
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(ex * Maths.Rad2Deg), Wrap(ey * Maths.Rad2Deg), Wrap(ez * Maths.Rad2Deg));
        }
    }

    /// <summary>
    /// One added turn is enough, as the angles passed in lie within -180 to 180; -90 becomes 270.
    /// </summary>
    static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;

    public static Quaternion LookRotation(Vector3 Forward) => LookRotation(Forward, Vector3.Up);

    public static Quaternion LookRotation(Vector3 Forward, Vector3 Up)
    {
        Forward = Forward.Normalized;
        // Normalized returns exactly zero for a very short vector, which this catches: there is no
        // direction to look in.
        if (Forward.SqrMagnitude < Maths.Epsilon) return Identity;
        Vector3 Right = Vector3.Cross(Up, Forward).Normalized;
        // Up parallel to Forward leaves no cross product, so the z axis stands in for Up. Looking
        // straight up then gives a Right of (-1, 0, 0).
        if (Right.SqrMagnitude < Maths.Epsilon) Right = Vector3.Cross(Vector3.Forward, Forward).Normalized;
        Vector3 u = Vector3.Cross(Forward, Right);
        return FromBasis(Right, u, Forward);
    }

    /// <summary>
    /// Takes the columns of a rotation matrix, which must be perpendicular and of unit length. Each
    /// branch first finds a component that is safely away from zero, with s as four times it,
    /// because the others are divided by s. A half turn about y has trace -1 and takes the u.y
    /// branch: s = 4, giving (0, 1, 0, 0).
    /// </summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float trace = r.x + u.y + f.z;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((u.z - f.y) / s, (f.x - r.z) / s, (r.y - u.x) / s, 0.25f * s);
        }
        else if (r.x > u.y && r.x > f.z)
        {
            float s = MathF.Sqrt(1f + r.x - u.y - f.z) * 2f;
            q = new Quaternion(0.25f * s, (u.x + r.y) / s, (f.x + r.z) / s, (u.z - f.y) / s);
        }
        else if (u.y > f.z)
        {
            float s = MathF.Sqrt(1f + u.y - r.x - f.z) * 2f;
            q = new Quaternion((u.x + r.y) / s, 0.25f * s, (f.y + u.z) / s, (f.x - r.z) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + f.z - r.x - u.y) * 2f;
            q = new Quaternion((f.x + r.z) / s, (f.y + u.z) / s, 0.25f * s, (r.y - u.x) / s);
        }
        return Normalize(q);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Maths.Clamp01(t);
        float cos = Dot(a, b);
        // Negating b keeps its rotation but brings it into the same half of the sphere as a, so
        // the blend takes the shorter arc.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        // Close together, sin nears zero and the divisions below would lose precision; a
        // normalised straight blend is almost the same there.
        if (cos > 0.9995f)
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        float angle = MathF.Acos(cos), sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin, wb = MathF.Sin(t * angle) / sin;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// The normalised linear blend from a toward b (t clamped to 0..1), along the shorter way: cheaper
    /// than <see cref="Slerp"/>, and close to it for small steps such as per-frame smoothing.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Maths.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        var q = new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
        float len = MathF.Sqrt(Dot(q, q));
        // Unit inputs cannot blend to less than about 0.707 after the sign flip, so this fallback
        // serves inputs near zero.
        return len < 1E-12f ? Identity : new Quaternion(q.x / len, q.y / len, q.z / len, q.w / len);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the limit of 1 keeps Acos from
        // returning NaN.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Angles under about 0.16 degrees are reported as exactly 0.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Maths.Rad2Deg;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float angle = Vector3.Angle(from, to);
        // Parallel or opposite vectors have no cross product, yet a half turn still needs an axis.
        // Any perpendicular serves; for a unit from, the x test avoids crossing it with a nearly
        // parallel axis.
        if (axis.SqrMagnitude < 1E-12f)
            axis = MathF.Abs(from.x) < 0.9f ? Vector3.Cross(from, Vector3.Right) : Vector3.Cross(from, Vector3.Up);
        return angle < 1E-6f ? Identity : AngleAxis(angle, axis);
    }

    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? o) => o is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
