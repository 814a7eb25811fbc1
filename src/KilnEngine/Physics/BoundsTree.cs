namespace KilnEngine;

/// <summary>
/// A dynamic bounding-volume hierarchy of collider boxes. Leaves hold a slightly enlarged box, so
/// small moves only need a check; a collider that leaves its box is taken out and put back in
/// where it adds the least surface.
/// </summary>
internal sealed class BoundsTree
{
    const float Margin = 0.1f;
    const int Null = -1;

    struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right; // Left == Null for leaves
        public Collider? Item;
    }

    Node[] nodes = new Node[16];
    int root = Null, free = Null, count;
    int[] stack = new int[64];

    public BoundsTree()
    {
        for (int i = 0; i < nodes.Length; i++) { nodes[i].Parent = i + 1 < nodes.Length ? i + 1 : Null; }
        free = 0;
    }

    public int Count => count;

    int Allocate()
    {
        if (free == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            for (int i = old; i < nodes.Length; i++) nodes[i].Parent = i + 1 < nodes.Length ? i + 1 : Null;
            free = old;
        }
        int n = free;
        free = nodes[n].Parent;
        nodes[n] = new Node { Parent = Null, Left = Null, Right = Null };
        return n;
    }

    void Release(int n)
    {
        nodes[n] = new Node { Parent = free, Left = Null, Right = Null };
        free = n;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.x * e.y + e.y * e.z + e.z * e.x;
    }

    public int Insert(Collider item, Bounds box)
    {
        int leaf = Allocate();
        nodes[leaf].Min = box.Min - Vector3.One * Margin;
        nodes[leaf].Max = box.Max + Vector3.One * Margin;
        nodes[leaf].Item = item;
        InsertLeaf(leaf);
        count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        count--;
    }

    /// <summary>Moves a leaf when its box no longer holds the collider's; false when it still fits.</summary>
    public bool Update(int leaf, Bounds box)
    {
        Vector3 min = box.Min, max = box.Max;
        ref Node n = ref nodes[leaf];
        if (n.Min.x <= min.x && n.Min.y <= min.y && n.Min.z <= min.z && n.Max.x >= max.x && n.Max.y >= max.y && n.Max.z >= max.z
            && Area(n.Min, n.Max) <= Area(min, max) * 4f + 1f)
            return false;
        RemoveLeaf(leaf);
        nodes[leaf].Min = min - Vector3.One * Margin;
        nodes[leaf].Max = max + Vector3.One * Margin;
        InsertLeaf(leaf);
        return true;
    }

    void InsertLeaf(int leaf)
    {
        if (root == Null) { root = leaf; nodes[leaf].Parent = Null; return; }
        Vector3 lmin = nodes[leaf].Min, lmax = nodes[leaf].Max;
        // Walk down to the sibling whose union with the leaf costs least.
        int at = root;
        while (nodes[at].Left != Null)
        {
            int l = nodes[at].Left, r = nodes[at].Right;
            float area = Area(nodes[at].Min, nodes[at].Max);
            float combined = Area(Vector3.Min(nodes[at].Min, lmin), Vector3.Max(nodes[at].Max, lmax));
            float cost = 2f * combined, inherit = 2f * (combined - area);
            float costL = Area(Vector3.Min(nodes[l].Min, lmin), Vector3.Max(nodes[l].Max, lmax)) + inherit;
            if (nodes[l].Left != Null) costL -= Area(nodes[l].Min, nodes[l].Max);
            float costR = Area(Vector3.Min(nodes[r].Min, lmin), Vector3.Max(nodes[r].Max, lmax)) + inherit;
            if (nodes[r].Left != Null) costR -= Area(nodes[r].Min, nodes[r].Max);
            if (cost < costL && cost < costR) break;
            at = costL < costR ? l : r;
        }
        int sibling = at, oldParent = nodes[sibling].Parent;
        int parent = Allocate();
        nodes[parent].Parent = oldParent;
        nodes[parent].Min = Vector3.Min(nodes[sibling].Min, lmin);
        nodes[parent].Max = Vector3.Max(nodes[sibling].Max, lmax);
        nodes[parent].Left = sibling;
        nodes[parent].Right = leaf;
        nodes[sibling].Parent = parent;
        nodes[leaf].Parent = parent;
        if (oldParent == Null) root = parent;
        else if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = parent;
        else nodes[oldParent].Right = parent;
        Refit(nodes[leaf].Parent);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = Null; return; }
        int parent = nodes[leaf].Parent, grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand == Null) { root = sibling; nodes[sibling].Parent = Null; }
        else
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling;
            else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Refit(grand);
        }
        Release(parent);
        nodes[leaf].Parent = Null;
    }

    void Refit(int n)
    {
        while (n != Null)
        {
            int l = nodes[n].Left, r = nodes[n].Right;
            nodes[n].Min = Vector3.Min(nodes[l].Min, nodes[r].Min);
            nodes[n].Max = Vector3.Max(nodes[l].Max, nodes[r].Max);
            n = nodes[n].Parent;
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each leaf whose box the ray (unit direction) meets
    /// within the current limit; the visitor returns the new limit (the nearest hit so far, or
    /// the same limit to keep every hit). Allocates nothing once the walk stack has grown.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(1f / dir.x, 1f / dir.y, 1f / dir.z);
        float limit = maxDistance;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int i = stack[--sp];
            if (!TriangleTree.SlabHit(nodes[i].Min, nodes[i].Max, origin, inv, limit, out _)) continue;
            if (nodes[i].Left == Null)
            {
                limit = visit.Visit(nodes[i].Item!, limit);
                continue;
            }
            if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[sp++] = nodes[i].Right;
            stack[sp++] = nodes[i].Left;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new Node { Parent = i + 1 < nodes.Length ? i + 1 : Null, Left = Null, Right = Null };
        free = 0;
        root = Null;
        count = 0;
    }
}

/// <summary>What a walk of the bounds tree does at each leaf the ray reaches.</summary>
internal interface IRayVisitor
{
    float Visit(Collider collider, float limit);
}
