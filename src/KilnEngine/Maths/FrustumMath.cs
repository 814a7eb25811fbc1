namespace KilnEngine;

/// <summary>View-frustum planes and related tests.</summary>
public static class FrustumMath
{
    /// <summary>Fills <paramref name="planes"/> (6 or more) with the frustum planes of a world-to-clip matrix, normals inward: left, right, bottom, top, near, far. Allocates nothing.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        var m = worldToClip;
        // Each plane is the last row plus or minus one of the others (clip space -w <= x, y, z <= w).
        planes[0] = Make(m.m30 + m.m00, m.m31 + m.m01, m.m32 + m.m02, m.m33 + m.m03);
        planes[1] = Make(m.m30 - m.m00, m.m31 - m.m01, m.m32 - m.m02, m.m33 - m.m03);
        planes[2] = Make(m.m30 + m.m10, m.m31 + m.m11, m.m32 + m.m12, m.m33 + m.m13);
        planes[3] = Make(m.m30 - m.m10, m.m31 - m.m11, m.m32 - m.m12, m.m33 - m.m13);
        planes[4] = Make(m.m30 + m.m20, m.m31 + m.m21, m.m32 + m.m22, m.m33 + m.m23);
        planes[5] = Make(m.m30 - m.m20, m.m31 - m.m21, m.m32 - m.m22, m.m33 - m.m23);
    }

    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToClip)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToClip, planes);
        return planes;
    }

    public static Plane[] CalculateFrustumPlanes(Camera camera) =>
        CalculateFrustumPlanes(camera.ProjectionMatrix * camera.ViewMatrix);

    /// <summary>Whether a box lies at least partly on the inner side of all six planes (a box that straddles a corner outside may pass).</summary>
    public static bool Overlaps(Plane[] planes, in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = MathF.Abs(p.Normal.x) * b.Extents.x + MathF.Abs(p.Normal.y) * b.Extents.y + MathF.Abs(p.Normal.z) * b.Extents.z;
            if (p.GetDistanceToPoint(b.Center) + r < 0) return false;
        }
        return true;
    }

    static Plane Make(float a, float b, float c, float d)
    {
        float len = MathF.Sqrt(a * a + b * b + c * c);
        if (len < 1E-20f) return new Plane { Normal = Vector3.Zero, Distance = d };
        return new Plane { Normal = new Vector3(a / len, b / len, c / len), Distance = d / len };
    }
}
