namespace KilnEngine;

/// <summary>
/// The colliders that ray queries search, in one bounds tree. Every collider attached to an
/// object is in it; whether it takes part (enabled, object active, layer) is decided at the leaf,
/// so switching costs nothing. Before each query the tree catches up with colliders that moved
/// or changed shape since the last one (a transform version and the shape settings are compared).
/// One per context; <see cref="Physics"/> queries the current context's.
/// </summary>
internal sealed class PhysicsWorld
{
    readonly List<Collider> colliders = new();
    readonly BoundsTree tree = new();

    internal int Count => colliders.Count;

    internal void Add(Collider c)
    {
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.proxy = -1;
    }

    internal void Remove(Collider c)
    {
        int i = c.listIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        // Swap-remove keeps removal O(1); the moved collider learns its new slot.
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
        if (c.proxy >= 0) tree.Remove(c.proxy);
        c.proxy = -1;
    }

    /// <summary>Brings the tree up to date with every collider's current bounds.</summary>
    internal void Sync()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int version = c.Transform.version;
            bool shape = c.ShapeChanged();
            if (c.proxy >= 0 && !shape && version == c.seenTransformVersion) continue;
            c.seenTransformVersion = version;
            var box = c.ComputeBounds();
            if (c.proxy < 0) c.proxy = tree.Insert(c, box);
            else tree.Update(c.proxy, box);
        }
    }

    internal void Raycast<TVisitor>(Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        Sync();
        tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref visitor);
    }
}
