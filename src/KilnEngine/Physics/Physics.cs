namespace KilnEngine;

/// <summary>Ray casts against the enabled colliders of active objects, searched through a bounds tree.</summary>
public static class Physics
{
    /// <summary>Receives the contact pairs a physics world reported in a simulation step.</summary>
    public delegate void ContactEventHandler(PhysicsWorldId world, IReadOnlyList<ContactPair> pairs);

    /// <summary>Every layer except layer 2, which rays skip by default.</summary>
    public const int DefaultHitMask = ~(1 << 2);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the direction within the distance, on the mask's layers; a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask)
    {
        hitInfo = default;
        if (!Usable(direction, maxDistance)) return false;
        return Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);
    }

    public static bool Raycast(Ray ray, out RayHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask)
    {
        hitInfo = default;
        if (!Usable(ray.Direction, maxDistance)) return false;
        var nearest = new Nearest { Mask = layerMask, Ray = ray };
        EngineContext.Current.Physics.Raycast(ray, maxDistance, ref nearest);
        hitInfo = nearest.Hit;
        return nearest.Any;
    }

    /// <summary>Every collider the ray meets within the distance (each once, at its first hit), nearest first.</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask) =>
        Usable(direction, maxDistance) ? RaycastAll(new Ray(origin, direction), maxDistance, layerMask) : Array.Empty<RayHit>();

    public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask)
    {
        if (!Usable(ray.Direction, maxDistance)) return Array.Empty<RayHit>();
        var world = EngineContext.Current.Physics;
        var all = new Collect { Mask = layerMask, Ray = ray, Buffer = new RayHit[Math.Max(4, Math.Min(world.Count, 64))], Grow = true };
        world.Raycast(ray, maxDistance, ref all);
        var result = new RayHit[all.Count];
        Array.Copy(all.Buffer, result, all.Count);
        return result;
    }

    /// <summary>
    /// The ray-cast-all into the caller's buffer: the nearest hits that fit, nearest first; returns
    /// how many were written. Allocates nothing.
    /// </summary>
    public static int RaycastAll(Ray ray, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Usable(ray.Direction, maxDistance) || results.Length == 0) return 0;
        var all = new Collect { Mask = layerMask, Ray = ray, Buffer = results };
        EngineContext.Current.Physics.Raycast(ray, maxDistance, ref all);
        return all.Count;
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultHitMask) =>
        Usable(direction, maxDistance) ? RaycastAll(new Ray(origin, direction), results, maxDistance, layerMask) : 0;

    static bool Usable(Vector3 direction, float maxDistance) =>
        direction.SqrMagnitude >= 1E-20f && maxDistance >= 0 && !float.IsNaN(maxDistance) && !float.IsNaN(direction.x + direction.y + direction.z);

    struct Nearest : IRayVisitor
    {
        public int Mask;
        public Ray Ray;
        public RayHit Hit;
        public bool Any;

        public float Visit(Collider c, float limit)
        {
            if (!c.TakesPart(Mask) || !c.Raycast(Ray, limit, out var h)) return limit;
            if (Any && h.Distance >= Hit.Distance) return limit;
            Hit = h;
            Any = true;
            return h.Distance;
        }
    }

    struct Collect : IRayVisitor
    {
        public int Mask;
        public Ray Ray;
        public RayHit[] Buffer;
        public int Count;
        public bool Grow;

        public float Visit(Collider c, float limit)
        {
            if (!c.TakesPart(Mask) || !c.Raycast(Ray, limit, out var h)) return limit;
            if (Count == Buffer.Length)
            {
                if (Grow) Array.Resize(ref Buffer, Buffer.Length * 2);
                else if (h.Distance >= Buffer[Count - 1].Distance) return limit;
                else Count--; // the farthest makes room
            }
            // Insertion keeps the buffer sorted by distance.
            int i = Count++;
            while (i > 0 && Buffer[i - 1].Distance > h.Distance) { Buffer[i] = Buffer[i - 1]; i--; }
            Buffer[i] = h;
            // A full fixed buffer only needs hits nearer than its farthest.
            return !Grow && Count == Buffer.Length ? Buffer[Count - 1].Distance : limit;
        }
    }
}
