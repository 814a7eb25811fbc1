/*
 * Treats a capsule as a world-space segment thickened by a radius. WorldSegment folds position,
 * rotation and scale into that form, and the ray test, nearest point and bounds all start from it,
 * so they agree on the shape. Raycast checks for a start inside, then the cylindrical side, then
 * the two end spheres through SphereCollider.RaySphere, keeping the smallest distance.
 * ShapeChanged tells PhysicsWorld.Sync when edited settings call for new bounds.
 */
namespace KilnEngine;

/// <summary>
/// A capsule along a local axis (0 x, 1 y, 2 z): a cylinder of the radius with half-spheres at its
/// ends, the whole <see cref="Height"/> long (never shorter than a sphere). The radius grows with
/// the larger scale of the two other axes, the height with the scale of its own axis.
/// </summary>
[ContentType("KilnEngine.CapsuleCollider")]
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Axis = 1;

    Vector3 seenCenter;
    /// <summary>
    /// NaN equals no ordinary number and -1 is no valid axis, so the first ShapeChanged call
    /// reports a change even for default settings.
    /// </summary>
    float seenRadius = float.NaN, seenHeight = float.NaN;
    int seenAxis = -1;

    /// <summary>The world segment between the two half-sphere centres and the world radius.</summary>
    public (Vector3 a, Vector3 b, float radius) WorldSegment()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        int axis = Math.Clamp(Axis, 0, 2);
        float along = MathF.Abs(s[axis]);
        float across = axis switch
        {
            0 => MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)),
            1 => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)),
            _ => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)),
        };
        float r = MathF.Abs(Radius) * across;
        // Height includes both caps, so r comes off each half. Unscaled defaults give 2 * 0.5 -
        // 0.5 = 0.5; with scale (3, 1, 1) r is 1.5, the difference is negative, and the clamp to 0
        // leaves a sphere.
        float halfLine = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - r);
        Vector3 dir = Vector3.Zero;
        dir[axis] = 1f;
        Vector3 c = t.TransformPoint(Center);
        Vector3 w = (t.Rotation * dir).Normalized * halfLine;
        return (c - w, c + w, r);
    }

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        Vector3 o = ray.Origin, d = ray.Direction;
        // Starting inside must be settled first, because the side test below looks only for an
        // entry at t >= 0.
        if (SegmentDistanceSq(o, a, b, out _) <= r * r)
        {
            hit = new RayHit { Point = o, Normal = -d, Distance = 0, Collider = this, TriangleIndex = -1 };
            return maxDistance >= 0;
        }
        float best = float.PositiveInfinity;
        Vector3 normal = default;
        // The side: the ray against the infinite cylinder, kept where it lies between the ends.
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 > 1E-12f)
        {
            Vector3 ao = o - a;
            float abd = Vector3.Dot(ab, d), abo = Vector3.Dot(ab, ao);
            // Coefficients of qa*t*t + 2*qb*t + qc = 0, the distance to the axis line set equal to
            // r and multiplied by len2 to avoid a division. They rely on d having unit length.
            float qa = len2 - abd * abd, qb = len2 * Vector3.Dot(ao, d) - abo * abd, qc = len2 * Vector3.Dot(ao, ao) - abo * abo - r * r * len2;
            // qa falls to zero when the ray runs parallel to the axis; only the end spheres can be
            // entered then.
            if (qa > 1E-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = abo + t * abd;
                    // y is the hit's projection on ab, scaled so that 0 is a and len2 is b.
                    // Outside that range the infinite cylinder is hit beyond the segment, where
                    // the end spheres decide.
                    if (t >= 0 && y > 0 && y < len2)
                    {
                        best = t;
                        Vector3 p = o + d * t;
                        normal = (p - (a + ab * (y / len2))).Normalized;
                    }
                }
            }
        }
        for (int end = 0; end < 2; end++)
        {
            Vector3 c = end == 0 ? a : b;
            if (SphereCollider.RaySphere(o, d, c, r, out float t) && t < best)
            {
                best = t;
                normal = (o + d * t - c).Normalized;
            }
        }
        if (best > maxDistance) return false;
        hit = new RayHit { Point = o + d * best, Normal = normal, Distance = best, Collider = this, TriangleIndex = -1 };
        return true;
    }

    static float SegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment shrunk to a point has no direction to project on, so a stands for all of it.
        float t = len2 < 1E-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        closest = a + ab * t;
        return (p - closest).SqrMagnitude;
    }

    public override Vector3 NearestPoint(Vector3 position)
    {
        var (a, b, r) = WorldSegment();
        float d2 = SegmentDistanceSq(position, a, b, out var c);
        if (d2 <= r * r) return position;
        // Here d2 exceeds r * r, so the square root is above zero and the step from the axis ends
        // on the surface.
        return c + (position - c) * (r / MathF.Sqrt(d2));
    }

    internal override Bounds ComputeBounds()
    {
        var (a, b, r) = WorldSegment();
        // Starting from a point on the segment keeps the box tight, since it already lies within
        // the two corners added next.
        var box = new Bounds((a + b) * 0.5f, Vector3.Zero);
        box.Encapsulate(Vector3.Min(a, b) - Vector3.One * r);
        box.Encapsulate(Vector3.Max(a, b) + Vector3.One * r);
        return box;
    }

    internal override bool ShapeChanged()
    {
        // Equals, unlike ==, treats NaN as equal to NaN, so a NaN setting does not report a change
        // on every sync.
        if (seenCenter.Equals(Center) && seenRadius.Equals(Radius) && seenHeight.Equals(Height) && seenAxis == Axis) return false;
        seenCenter = Center;
        seenRadius = Radius;
        seenHeight = Height;
        seenAxis = Axis;
        return true;
    }
}
