namespace KilnEngine.AI;

/// <summary>
/// Navigation-mesh queries over every loaded mesh: sample a position, the closest boundary, a ray
/// along the surface, paths. A query that starts from a point uses the mesh nearest to that
/// point. Main thread only; queries allocate nothing.
/// </summary>
public static unsafe class Navigation
{
    /// <summary>Notice raised before the navigation mesh updates its agents.</summary>
    public delegate void NavigationPreUpdate();

    /// <summary>Every area.</summary>
    public const int EveryArea = -1;

    /// <summary>How far from a start or end point the mesh is looked for (half size of the box).</summary>
    public static readonly Vector3 QueryExtents = new(5f, 5f, 5f);

    /// <summary>How far the closest-edge query searches.</summary>
    public const float EdgeSearchRadius = 1000f;

    /// <summary>Called once a frame before agents move.</summary>
    public static NavigationPreUpdate? PreUpdate { get => S.PreUpdate; set => S.PreUpdate = value; }

    // The meshes and agents are the current context's.
    static NavLevels S => EngineContext.Current.Nav;
    static List<NavMeshData> meshes => S.Meshes;
    static List<NavAgent> agents => S.Agents;

    public static int MeshCount => meshes.Count;

    /// <summary>Adds a mesh to the queries (once).</summary>
    public static void Add(NavMeshData mesh)
    {
        if (mesh.IsOpen && !meshes.Contains(mesh)) meshes.Add(mesh);
    }

    public static void Remove(NavMeshData mesh) => meshes.Remove(mesh);

    /// <summary>The mesh point nearest to source within maxDistance, on the mask's areas.</summary>
    public static bool SampleNear(Vector3 source, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        bool any = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            Vector3 p;
            if (NavNative.kn_sample(meshes[i].Handle, &source, maxDistance, areaMask, &p) == 0) continue;
            float d = Vector3.Distance(source, p);
            if (any && d >= hit.Distance) continue;
            hit = new NavHit { Position = p, Distance = d, Found = true };
            any = true;
        }
        return any;
    }

    /// <summary>The boundary point nearest to source (point, distance, the normal pointing away from the boundary).</summary>
    public static bool ClosestEdge(Vector3 source, int areaMask, out NavHit hit)
    {
        hit = default;
        var mesh = Nearest(source, areaMask);
        if (mesh == 0) return false;
        Vector3 ext = QueryExtents, p, n;
        float d;
        if (NavNative.kn_closest_edge(mesh, &source, &ext, EdgeSearchRadius, areaMask, &p, &d, &n) == 0) return false;
        hit = new NavHit { Position = p, Normal = n, Distance = d, Found = true };
        return true;
    }

    /// <summary>A ray along the mesh from source toward target: true when a boundary blocks it, with the point where it stops.</summary>
    public static bool CastRay(Vector3 source, Vector3 target, int areaMask, out NavHit hit)
    {
        hit = default;
        var mesh = Nearest(source, areaMask);
        if (mesh == 0) return false;
        Vector3 ext = QueryExtents, p, n;
        float d;
        int blocked;
        if (NavNative.kn_raycast(mesh, &source, &target, &ext, areaMask, &blocked, &p, &n, &d) == 0) return false;
        hit = new NavHit { Position = p, Normal = n, Distance = d, Found = blocked != 0 };
        return blocked != 0;
    }

    /// <summary>A path from source to target into the given path; false when none starts.</summary>
    public static bool FindPath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int n = FindPath(source, target, areaMask, path.Buffer, out bool partial);
        path.Set(n, partial);
        return n > 0;
    }

    /// <summary>A path's corners into the caller's buffer; returns how many (0 when no path starts).</summary>
    public static int FindPath(Vector3 source, Vector3 target, int areaMask, Vector3[] corners, out bool partial)
    {
        ArgumentNullException.ThrowIfNull(corners);
        partial = false;
        var mesh = Nearest(source, areaMask);
        if (mesh == 0 || corners.Length == 0) return 0;
        Vector3 ext = QueryExtents;
        int part;
        int n;
        fixed (Vector3* c = corners) n = NavNative.kn_path(mesh, &source, &target, &ext, areaMask, c, corners.Length, &part);
        partial = part != 0;
        return n;
    }

    /// <summary>Moves from start toward target along the surface; the reached point, or false when start is off the mesh.</summary>
    internal static bool Move(Vector3 start, Vector3 target, int areaMask, out Vector3 reached)
    {
        reached = start;
        var mesh = Nearest(start, areaMask);
        if (mesh == 0) return false;
        Vector3 ext = QueryExtents, r;
        if (NavNative.kn_move(mesh, &start, &target, &ext, areaMask, &r) == 0) return false;
        reached = r;
        return true;
    }

    static nint Nearest(Vector3 source, int areaMask)
    {
        if (meshes.Count == 1) return meshes[0].Handle;
        nint best = 0;
        float bestD = float.PositiveInfinity;
        float range = QueryExtents.x;
        for (int i = 0; i < meshes.Count; i++)
        {
            Vector3 p;
            if (NavNative.kn_sample(meshes[i].Handle, &source, range, areaMask, &p) == 0) continue;
            float d = (p - source).SqrMagnitude;
            if (d < bestD) { bestD = d; best = meshes[i].Handle; }
        }
        return best;
    }

    // ---- agents ----

    internal static void AddAgent(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal static void RemoveAgent(NavAgent a) => agents.Remove(a);

}
