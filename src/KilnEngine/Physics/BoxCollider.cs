/*
 * Tests rays and nearest points against a box that is axis-aligned in its object's local space.
 * Raycast and NearestPoint bring the world-space input into that space, subtract Center, solve
 * there and carry the answer back. PhysicsWorld.Sync calls ShapeChanged before ComputeBounds, so
 * an edit to Center or Size refreshes the box's leaf in the bounds tree.
 */
namespace KilnEngine;

/// <summary>A box in the object's local space (so it turns and scales with the object).</summary>
[ContentType("KilnEngine.BoxCollider")]
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    Vector3 seenCenter, seenSize;

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = toLocal.TransformAffine(ray.Origin) - Center;
        Vector3 d = toLocal.MultiplyVector(ray.Direction);
        Vector3 half = Size * 0.5f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces never crosses them, so it misses unless it
            // starts between them; the branch also keeps the division below away from zero.
            if (MathF.Abs(d[i]) < 1E-12f)
            {
                if (o[i] < -half[i] || o[i] > half[i]) return false;
                continue;
            }
            float t1 = (-half[i] - o[i]) / d[i], t2 = (half[i] - o[i]) / d[i];
            // Entering by the low face gives normal -1, by the high face +1: with o.x = -3, d.x =
            // 1 and half.x = 0.5, t1 = 2.5 and t2 = 3.5, so the normal is -x.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The local parameter t is in world units too: d is the world unit direction taken to local space.
        if (tMin > maxDistance) return false;
        Vector3 localNormal = Vector3.Zero;
        // The axis is still -1 when no face was entered at t > 0, as for a start inside; the hit
        // then faces back along the ray.
        if (axis >= 0) localNormal[axis] = sign;
        hit = new RayHit
        {
            Point = ray.GetPoint(tMin),
            Normal = axis >= 0 ? Transform.TransformDirection(localNormal) : -ray.Direction,
            Distance = tMin,
            Collider = this,
            TriangleIndex = -1,
        };
        return true;
    }

    public override Vector3 NearestPoint(Vector3 position)
    {
        var t = Transform;
        Vector3 local = t.InverseTransformPoint(position) - Center;
        Vector3 half = Size * 0.5f;
        // Math.Clamp throws when min exceeds max, so the absolute values let a negative Size
        // through.
        var clamped = new Vector3(Math.Clamp(local.x, -MathF.Abs(half.x), MathF.Abs(half.x)),
            Math.Clamp(local.y, -MathF.Abs(half.y), MathF.Abs(half.y)), Math.Clamp(local.z, -MathF.Abs(half.z), MathF.Abs(half.z)));
        return t.TransformPoint(clamped + Center);
    }

    internal override Bounds ComputeBounds()
    {
        Vector3 half = new(MathF.Abs(Size.x) * 0.5f, MathF.Abs(Size.y) * 0.5f, MathF.Abs(Size.z) * 0.5f);
        return TransformBounds(Transform.LocalToWorldMatrix, Center - half, Center + half);
    }

    internal override bool ShapeChanged()
    {
        if (seenCenter.Equals(Center) && seenSize.Equals(Size)) return false;
        seenCenter = Center;
        seenSize = Size;
        return true;
    }
}
