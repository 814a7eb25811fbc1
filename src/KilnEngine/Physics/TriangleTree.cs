/*
 * Answers nearest-hit and nearest-point queries over a mesh's triangles without testing them all.
 * For returns the cached tree or builds one: the constructor copies the corners into slots, and
 * Build recursively reorders those slots so that each leaf covers a contiguous run. Raycast and
 * NearestPoint then walk the nodes from index 0 with an explicit per-thread stack, skipping boxes
 * that cannot beat the best result so far. Callers turn a returned slot into geometry with Corners
 * and into a mesh triangle number with TriangleOf.
 */
using System.Runtime.CompilerServices;

namespace KilnEngine;

/// <summary>
/// A bounding-volume hierarchy over one mesh's triangles, in the mesh's own space. It is built
/// once per mesh content and shared by every collider of that mesh: <see cref="For"/> rebuilds it
/// when the mesh's vertex or index arrays were replaced.
/// </summary>
internal sealed class TriangleTree
{
    const int LeafSize = 4;

    struct Node
    {
        public Vector3 Min, Max;
        public int Left;  // inner: first child (the second is Left + 1); leaf: first triangle slot
        public int Count; // 0 for inner nodes
    }

    /// <summary>
    /// Keys are held weakly, so a cached tree does not keep its mesh alive.
    /// </summary>
    static readonly ConditionalWeakTable<Mesh, TriangleTree> trees = new();

    /// <summary>
    /// Kept so Matches can compare array references. Values written into the same arrays go
    /// unnoticed; a new array is what triggers a rebuild.
    /// </summary>
    readonly Vector3[] sourceVertices;
    readonly int[][] sourceIndices;
    Node[] nodes = Array.Empty<Node>();
    int nodeCount;
    // Triangle corners in leaf order, and each slot's triangle index in the mesh.
    readonly Vector3[] a, b, c;
    readonly int[] triangle;

    public int TriangleCount => triangle.Length;
    /// <summary>
    /// The root's box covers the whole mesh. An empty mesh gives zero for both ends, so check
    /// TriangleCount before treating it as a real box.
    /// </summary>
    public Vector3 Min => nodeCount > 0 ? nodes[0].Min : Vector3.Zero;
    public Vector3 Max => nodeCount > 0 ? nodes[0].Max : Vector3.Zero;

    /// <summary>The tree of the mesh's current content.</summary>
    public static TriangleTree For(Mesh mesh)
    {
        if (trees.TryGetValue(mesh, out var tree) && tree.Matches(mesh)) return tree;
        tree = new TriangleTree(mesh);
        trees.AddOrUpdate(mesh, tree);
        return tree;
    }

    bool Matches(Mesh mesh)
    {
        if (!ReferenceEquals(mesh.Vertices, sourceVertices) || mesh.SubMeshCount != sourceIndices.Length) return false;
        for (int i = 0; i < sourceIndices.Length; i++)
            if (!ReferenceEquals(mesh.GetTriangles(i), sourceIndices[i])) return false;
        return true;
    }

    TriangleTree(Mesh mesh)
    {
        sourceVertices = mesh.Vertices;
        sourceIndices = new int[mesh.SubMeshCount][];
        int total = 0;
        for (int i = 0; i < sourceIndices.Length; i++) { sourceIndices[i] = mesh.GetTriangles(i); total += sourceIndices[i].Length / 3; }
        a = new Vector3[total]; b = new Vector3[total]; c = new Vector3[total];
        triangle = new int[total];
        var centre = new Vector3[total];
        int n = 0;
        foreach (var ids in sourceIndices)
            for (int i = 0; i + 2 < ids.Length; i += 3, n++)
            {
                a[n] = sourceVertices[ids[i]]; b[n] = sourceVertices[ids[i + 1]]; c[n] = sourceVertices[ids[i + 2]];
                // Numbering runs on across submeshes: if submesh 0 has 10 triangles, the first
                // triangle of submesh 1 is number 10. One or two leftover indices at a submesh's
                // end are dropped, matching the Length / 3 count above.
                triangle[n] = n;
                centre[n] = (a[n] + b[n] + c[n]) / 3f;
            }
        // nodeCount stays 0 here, which is what Min, Max and both queries test for an empty tree.
        if (total == 0) return;
        // Only a first guess at the size; Build grows the array when splits turn out uneven.
        nodes = new Node[Math.Max(1, 2 * (total / LeafSize + 1))];
        nodeCount = 1;
        Build(0, 0, total, centre);
    }

    /// <summary>
    /// Fills one node for the slots from start to start + count - 1, then splits them between two
    /// children. Count must be at least 1, since the boxes are seeded from the first slot.
    /// </summary>
    void Build(int node, int start, int count, Vector3[] centre)
    {
        Vector3 min = a[start], max = a[start], cmin = centre[start], cmax = centre[start];
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, Vector3.Min(a[i], Vector3.Min(b[i], c[i])));
            max = Vector3.Max(max, Vector3.Max(a[i], Vector3.Max(b[i], c[i])));
            cmin = Vector3.Min(cmin, centre[i]);
            cmax = Vector3.Max(cmax, centre[i]);
        }
        nodes[node].Min = min;
        nodes[node].Max = max;
        if (count <= LeafSize) { nodes[node].Left = start; nodes[node].Count = count; return; }
        // Split at the middle of the centres' box on its longest axis; an even split when that fails.
        Vector3 ext = cmax - cmin;
        int axis = ext.x >= ext.y && ext.x >= ext.z ? 0 : ext.y >= ext.z ? 1 : 2;
        float mid = (cmin[axis] + cmax[axis]) * 0.5f;
        int lo = start, hi = start + count - 1;
        // Slots before lo have centres below mid and slots after hi do not. The element swapped
        // into lo is still untested, so lo stays put in that branch.
        while (lo <= hi)
        {
            if (centre[lo][axis] < mid) lo++;
            else { Swap(lo, hi, centre); hi--; }
        }
        int leftCount = lo - start;
        // When all centres coincide none is below mid and the left side comes out empty. Halving
        // the count instead, 10 into 5 and 5, leaves both sides smaller, so the recursion ends.
        if (leftCount == 0 || leftCount == count)
        {
            leftCount = count / 2;
            NthElement(start, start + count - 1, start + leftCount, axis, centre);
        }
        // Resizing replaces the array, so this method indexes nodes afresh each time; a ref taken
        // before this line would write to the old copy.
        if (nodeCount + 2 > nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int left = nodeCount;
        // Both children are reserved together before recursing, because queries find the second
        // one at Left + 1.
        nodeCount += 2;
        nodes[node].Left = left;
        nodes[node].Count = 0;
        Build(left, start, leftCount, centre);
        Build(left + 1, start + leftCount, count - leftCount, centre);
    }

    /// <summary>
    /// Quickselect: reorders the range so that no centre before slot k lies above those from k on
    /// along the axis. It continues only in the part that holds k, so neither side ends up fully
    /// sorted.
    /// </summary>
    void NthElement(int lo, int hi, int k, int axis, Vector3[] centre)
    {
        while (lo < hi)
        {
            float pivot = centre[(lo + hi) >> 1][axis];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (centre[i][axis] < pivot) i++;
                while (centre[j][axis] > pivot) j--;
                if (i <= j) { Swap(i, j, centre); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>
    /// A slot is one position across all these arrays, so they must move together or corners,
    /// centres and triangle numbers would stop matching.
    /// </summary>
    void Swap(int i, int j, Vector3[] centre)
    {
        (a[i], a[j]) = (a[j], a[i]);
        (b[i], b[j]) = (b[j], b[i]);
        (c[i], c[j]) = (c[j], c[i]);
        (triangle[i], triangle[j]) = (triangle[j], triangle[i]);
        (centre[i], centre[j]) = (centre[j], centre[i]);
    }

    /// <summary>
    /// Holds the node indices still to visit. One tree serves many colliders, so the scratch space
    /// belongs to the thread, not the tree; each query restarts at sp = 0 and ignores old contents.
    /// </summary>
    [ThreadStatic] static int[]? stack;

    /// <summary>
    /// The nearest triangle the ray (in mesh space, any direction length: t is in its units) meets
    /// within maxT; both faces count. Allocates nothing once its stack has grown.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out int bestSlot)
    {
        // Starting at maxT makes the distance limit and the best hit one bound, and a hit exactly
        // at maxT still counts. On a miss bestT stays maxT and bestSlot -1.
        bestT = maxT;
        bestSlot = -1;
        if (nodeCount == 0) return false;
        // A zero component becomes infinity; an origin strictly between those two faces then gets
        // the range -infinity to +infinity, which leaves the other axes to decide.
        var inv = new Vector3(1f / dir.x, 1f / dir.y, 1f / dir.z);
        var st = stack ??= new int[64];
        int sp = 0;
        st[sp++] = 0;
        while (sp > 0)
        {
            ref Node n = ref nodes[st[--sp]];
            // Tested again on popping because bestT may have shrunk since the node was pushed.
            if (!SlabHit(n.Min, n.Max, origin, inv, bestT, out _)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Left; i < n.Left + n.Count; i++)
                    if (Maths.RayTriangle(origin, dir, a[i], b[i], c[i], out float t) && t <= bestT) { bestT = t; bestSlot = i; }
                continue;
            }
            // Nearer child last, so it is taken first.
            SlabHit(nodes[n.Left].Min, nodes[n.Left].Max, origin, inv, bestT, out float tl);
            // A missed child reports infinity. It is pushed all the same and dropped by the test
            // at the top of the loop.
            SlabHit(nodes[n.Left + 1].Min, nodes[n.Left + 1].Max, origin, inv, bestT, out float tr);
            if (sp + 2 > st.Length) { Array.Resize(ref st, st.Length * 2); stack = st; }
            if (tl <= tr) { st[sp++] = n.Left + 1; st[sp++] = n.Left; }
            else { st[sp++] = n.Left; st[sp++] = n.Left + 1; }
        }
        return bestSlot >= 0;
    }

    public int TriangleOf(int slot) => triangle[slot];

    public void Corners(int slot, out Vector3 p0, out Vector3 p1, out Vector3 p2) { p0 = a[slot]; p1 = b[slot]; p2 = c[slot]; }

    /// <summary>The mesh-space point of any triangle nearest to p (searching near boxes first).</summary>
    public Vector3 NearestPoint(Vector3 p)
    {
        float best = float.PositiveInfinity;
        Vector3 bestPoint = p;
        if (nodeCount == 0) return p;
        var st = stack ??= new int[64];
        int sp = 0;
        st[sp++] = 0;
        while (sp > 0)
        {
            ref Node n = ref nodes[st[--sp]];
            // Clamping p to the box gives the box's nearest point, a lower bound for the triangles
            // inside. With best = 4 (squared), a box 3 units away gives 9 and is skipped.
            Vector3 q = Vector3.Min(Vector3.Max(p, n.Min), n.Max);
            if ((q - p).SqrMagnitude > best) continue;
            if (n.Count > 0)
            {
                for (int i = n.Left; i < n.Left + n.Count; i++)
                {
                    var x = ClosestOnTriangle(p, a[i], b[i], c[i]);
                    float d = (x - p).SqrMagnitude;
                    if (d < best) { best = d; bestPoint = x; }
                }
                continue;
            }
            if (sp + 2 > st.Length) { Array.Resize(ref st, st.Length * 2); stack = st; }
            // Left + 1 is popped first whatever the distances; the order affects how much gets
            // skipped, not the distance found.
            st[sp++] = n.Left;
            st[sp++] = n.Left + 1;
        }
        return bestPoint;
    }

    /// <summary>
    /// Intersects the ray's ranges between the three pairs of faces: the latest entry must not come
    /// after the earliest exit. For a box from -1 to 1 and a ray from (-3, 0, 0) along +x, tEnter
    /// is 2; from inside the box it is 0.
    /// </summary>
    internal static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        float t1 = (min.x - o.x) * inv.x, t2 = (max.x - o.x) * inv.x;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.y - o.y) * inv.y; t2 = (max.y - o.y) * inv.y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.z - o.z) * inv.z; t2 = (max.z - o.z) * inv.z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN (a zero direction component on a box face) falls through as a hit, which is safe.
        tEnter = MathF.Max(tmin, 0f);
        // Comparisons with NaN are false, so the negated form is what turns NaN into a hit;
        // rewriting it as >= and <= would reject such boxes.
        bool hit = !(tmax < MathF.Max(tmin, 0f)) && !(tmin > maxT);
        if (!hit) tEnter = float.PositiveInfinity;
        return hit;
    }

    /// <summary>
    /// Finds which part of the triangle p projects to, trying corners and edges before the face. d1
    /// to d6 are p's offsets from each corner projected on ab and ac; va, vb and vc are unscaled
    /// weights of the corners.
    /// </summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is the fraction along it. With
        // a = (0, 0, 0), b = (4, 0, 0), c = (0, 4, 0) and p = (1, -2, 0), d1 = 4 and d3 = -12 give
        // 4 / 16 and the point (1, 0, 0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face is left, so the weights are scaled to sum to 1. In the same triangle p =
        // (1, 1, 5) gives va = 128, vb = 64 and vc = 64, hence (1, 1, 0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
