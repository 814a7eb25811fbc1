namespace KilnEngine;

/// <summary>Where a ray met a collider.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>A shape that rays can hit; only colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports overlaps to the trigger handlers of both objects (see <see cref="TriggerContacts"/>).</summary>
    public bool IsTrigger;

    internal override void OnAttached() => TriggerContacts.Register(this);

    internal override void DestroyCore()
    {
        base.DestroyCore();
        TriggerContacts.Unregister(this);
    }

    /// <summary>The first hit of the ray within <paramref name="maxDistance"/>, in world units.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RayHit hit);
}

/// <summary>A box in the object's local space (so it turns and scales with the object).</summary>
[ContentType("KilnEngine.BoxCollider")]
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = toLocal.MultiplyPoint3x4(ray.Origin) - Center;
        Vector3 d = toLocal.MultiplyVector(ray.Direction);
        Vector3 half = Size * 0.5f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1E-12f)
            {
                if (o[i] < -half[i] || o[i] > half[i]) return false;
                continue;
            }
            float t1 = (-half[i] - o[i]) / d[i], t2 = (half[i] - o[i]) / d[i];
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The local parameter t is in world units too: d is the world unit direction taken to local space.
        if (tMin > maxDistance) return false;
        Vector3 localNormal = Vector3.Zero;
        if (axis >= 0) localNormal[axis] = sign;
        hit = new RayHit
        {
            Point = ray.GetPoint(tMin),
            Normal = axis >= 0 ? Transform.TransformDirection(localNormal) : -ray.Direction,
            Distance = tMin,
            Collider = this,
        };
        return true;
    }
}

/// <summary>A sphere around a local centre; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        Vector3 c = Transform.TransformPoint(Center);
        Vector3 s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        Vector3 oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction), cc = Vector3.Dot(oc, oc) - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        Vector3 p = ray.GetPoint(t);
        hit = new RayHit { Point = p, Normal = (p - c).Normalized, Distance = t, Collider = this };
        return true;
    }
}

/// <summary>Ray casts against the colliders of active objects.</summary>
public static class Physics
{
    /// <summary>Receives the contact pairs a physics world reported in a simulation step.</summary>
    public delegate void ContactEventHandler(PhysicsWorldId world, IReadOnlyList<ContactPair> pairs);

    /// <summary>Every layer except layer 2, which rays skip by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the direction within the distance, on the mask's layers; a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (direction.SqrMagnitude < 1E-20f || maxDistance < 0 || float.IsNaN(maxDistance)) return false;
        var ray = new Ray(origin, direction);
        bool any = false;
        foreach (var go in World.Objects)
        {
            if (!go.ActiveInHierarchy || (layerMask & (1 << (go.Layer & 31))) == 0) continue;
            foreach (var c in go.Components)
            {
                if (c is not Collider col || !col.Enabled || col.IsDestroyed) continue;
                if (col.Raycast(ray, maxDistance, out var h) && (!any || h.Distance < hitInfo.Distance))
                {
                    hitInfo = h;
                    any = true;
                }
            }
        }
        return any;
    }
}
