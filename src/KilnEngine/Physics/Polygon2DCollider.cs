namespace KilnEngine;

/// <summary>
/// A flat polygon in the object's local x-y plane (any simple outline, concave too), for point
/// tests such as "is this point on that shape".
/// </summary>
[ContentType("KilnEngine.Polygon2DCollider")]
public sealed class Polygon2DCollider : Component
{
    [Stored] Vector2[] points = Array.Empty<Vector2>();

    public bool Enabled { get; set; } = true;

    /// <summary>Shifts the outline in local space.</summary>
    public Vector2 Offset;

    /// <summary>The outline's corners in order (closing edge implied).</summary>
    public Vector2[] Points { get => points; set => points = value ?? Array.Empty<Vector2>(); }

    /// <summary>Whether the world point (x, y; z ignored) lies inside the outline; false when disabled or inactive.</summary>
    public bool Overlaps(Vector2 point)
    {
        if (IsDestroyed || !Enabled || !GameObject.ActiveInHierarchy || points.Length < 3) return false;
        Vector3 local3 = Transform.InverseTransformPoint(new Vector3(point.x, point.y, Transform.Position.z));
        float x = local3.x - Offset.x, y = local3.y - Offset.y;
        // Even-odd crossings of a ray toward +x; each edge counts its lower end only, so a ray
        // through a corner is counted once.
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[i], b = points[j];
            if ((a.y > y) != (b.y > y) && x < a.x + (y - a.y) * (b.x - a.x) / (b.y - a.y)) inside = !inside;
        }
        return inside;
    }
}
