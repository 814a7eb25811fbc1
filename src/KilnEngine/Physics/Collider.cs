namespace KilnEngine;

/// <summary>Where a ray met a collider; <see cref="TriangleIndex"/> is the mesh triangle hit, -1 on other shapes.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public int TriangleIndex;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>A shape that rays can hit; only enabled colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports overlaps to the trigger handlers of both objects (see <see cref="TriggerContacts"/>).</summary>
    public bool IsTrigger;

    // The physics world's bookkeeping: the leaf in its bounds tree and what the leaf was made from.
    internal int proxy = -1;
    internal int listIndex = -1;
    internal int seenTransformVersion = -1;

    internal override void OnAttached()
    {
        Context.Triggers.Register(this);
        Context.Physics.Add(this);
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        Context.Triggers.Unregister(this);
        Context.Physics.Remove(this);
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 NearestPoint(Vector3 position);

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 NearestPointOnBounds(Vector3 position)
    {
        var b = ComputeBounds();
        return Vector3.Min(Vector3.Max(position, b.Min), b.Max);
    }

    /// <summary>The first hit of the ray within <paramref name="maxDistance"/>, in world units; a ray starting inside hits at distance 0.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RayHit hit);

    internal abstract Bounds ComputeBounds();

    /// <summary>True when the shape's own settings differ from those the bounds were last made from (and records the new ones).</summary>
    internal abstract bool ShapeChanged();

    internal bool TakesPart(int layerMask)
    {
        if (IsDestroyed || !Enabled) return false;
        var go = GameObject;
        return go.ActiveInHierarchy && !go.IsTemplate && (layerMask & (1 << (go.Layer & 31))) != 0;
    }

    internal static Bounds TransformBounds(in Matrix4x4 m, Vector3 min, Vector3 max)
    {
        // The box of a transformed box: per axis, the centre moves and the extents add up by |m|.
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        Vector3 wc = m.TransformAffine(c);
        var we = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(wc, we * 2f);
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
}
