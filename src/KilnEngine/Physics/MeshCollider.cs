namespace KilnEngine;

/// <summary>
/// A collider made of a run-time mesh's triangles (both faces), in the object's local space. The
/// triangle search tree is shared by every collider of the same mesh and rebuilt when the mesh's
/// vertex or index arrays are replaced.
/// </summary>
[ContentType("KilnEngine.MeshCollider")]
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    Mesh? seenMesh;
    TriangleTree? seenTree;

    TriangleTree? Tree => Mesh == null || Mesh.IsDestroyed ? null : TriangleTree.For(Mesh);

    public override bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var tree = Tree;
        if (tree == null) return false;
        var t = Transform;
        var toLocal = t.WorldToLocalMatrix;
        // The unit world direction taken to local space keeps t in world units.
        Vector3 o = toLocal.TransformAffine(ray.Origin), d = toLocal.MultiplyVector(ray.Direction);
        if (!tree.Raycast(o, d, maxDistance, out float dist, out int slot)) return false;
        tree.Corners(slot, out var p0, out var p1, out var p2);
        var toWorld = t.LocalToWorldMatrix;
        Vector3 n = Vector3.Cross(toWorld.MultiplyVector(p1 - p0), toWorld.MultiplyVector(p2 - p0)).Normalized;
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n; // the face the ray came from
        hit = new RayHit { Point = ray.GetPoint(dist), Normal = n, Distance = dist, Collider = this, TriangleIndex = tree.TriangleOf(slot) };
        return true;
    }

    public override Vector3 NearestPoint(Vector3 position)
    {
        var tree = Tree;
        if (tree == null) return position;
        var t = Transform;
        return t.TransformPoint(tree.NearestPoint(t.InverseTransformPoint(position)));
    }

    internal override Bounds ComputeBounds()
    {
        var tree = Tree;
        if (tree == null || tree.TriangleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
        return TransformBounds(Transform.LocalToWorldMatrix, tree.Min, tree.Max);
    }

    internal override bool ShapeChanged()
    {
        var tree = Tree;
        if (ReferenceEquals(seenMesh, Mesh) && ReferenceEquals(seenTree, tree)) return false;
        seenMesh = Mesh;
        seenTree = tree;
        return true;
    }
}
