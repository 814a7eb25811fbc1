/*
 * Reduces a sphere collider to a world centre and radius through World, then answers rays, nearest
 * points and bounds from those two values. RaySphere holds the intersection maths and also serves
 * CapsuleCollider for its rounded ends. ShapeChanged lets PhysicsWorld.Sync notice edits to Center
 * or Radius.
 */
namespace KilnEngine;

/// <summary>A sphere around a local centre; its radius grows with the largest scale axis.</summary>
[ContentType("KilnEngine.SphereCollider")]
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    Vector3 seenCenter;
    float seenRadius = float.NaN;

    internal (Vector3 centre, float radius) World()
    {
        var t = Transform;
        return (t.TransformPoint(Center), MathF.Abs(Radius) * MaxAbs(t.LossyScale));
    }

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var (c, r) = World();
        if (!RaySphere(ray.Origin, ray.Direction, c, r, out float t) || t > maxDistance) return false;
        Vector3 p = ray.GetPoint(t);
        // At t == 0 the start may be the centre itself, which gives no outward direction, so the
        // normal faces back along the ray.
        hit = new RayHit { Point = p, Normal = t == 0 ? -ray.Direction : (p - c).Normalized, Distance = t, Collider = this, TriangleIndex = -1 };
        return true;
    }

    /// <summary>The entry distance of a unit-direction ray into a sphere; 0 when it starts inside.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r, out float t)
    {
        t = 0;
        Vector3 oc = origin - c;
        float b = Vector3.Dot(oc, dir), cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0) return true;
        // The start is outside here, so a positive b means the ray is heading away from the
        // sphere.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry: from (-3, 0, 0) along +x at a unit sphere around the
        // origin, b = -3, cc = 8 and disc = 1, so t = 2.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    public override Vector3 NearestPoint(Vector3 position)
    {
        var (c, r) = World();
        Vector3 d = position - c;
        float m = d.Magnitude;
        // Returning early for m <= r also covers m = 0, which could not be divided by.
        return m <= r ? position : c + d * (r / m);
    }

    internal override Bounds ComputeBounds()
    {
        var (c, r) = World();
        return new Bounds(c, Vector3.One * (2f * r));
    }

    internal override bool ShapeChanged()
    {
        if (seenCenter.Equals(Center) && seenRadius.Equals(Radius)) return false;
        seenCenter = Center;
        seenRadius = Radius;
        return true;
    }
}
