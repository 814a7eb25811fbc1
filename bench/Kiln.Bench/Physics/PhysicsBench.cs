/*
 * Times ray casts and navigation paths, each through the engine and through a plainer baseline
 * that does the same work. Run resets the engine before, between and after the two groups. The ray
 * group builds its mesh and rays in memory, while the navigation group packs and loads a level,
 * then opens the same mesh bytes again through the native shim. Both navigation routes must agree
 * on each pair's corners before they are timed. Each group adds its results to totals checked at
 * the end, so the timed work has a visible use and an empty result throws.
 */
using System.Runtime.InteropServices;
using KilnEngine;
using KilnEngine.AI;
using KilnEngine.Testing;

namespace Kiln.Bench;

/// <summary>
/// Ray casts against a 100,000-triangle mesh collider through the engine (bounds trees) and by
/// testing every triangle; paths across the navigation test level through the engine's query and
/// looped in C on the shim.
/// </summary>
public static unsafe class PhysicsBench
{
    /// <summary>
    /// Must stay a power of two, because the casts wrap with next++ &amp; (Rays - 1): index 1023 is
    /// followed by 0.
    /// </summary>
    const int Rays = 1024;

    public static void Run()
    {
        Engine.Reset();
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.TerrainCollider).Assembly);
        RayCases();
        Engine.Reset();
        NavCases();
        Engine.Reset();
    }

    static void RayCases()
    {
        // 250 x 200 quads of rolling ground: 100,000 triangles.
        const int nx = 250, nz = 200;
        // A grid has one more vertex than quads along each axis, here 251 x 201 = 50,451, stored
        // row by row along x.
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                verts[z * (nx + 1) + x] = new Vector3(x * 0.5f, MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) * 2f, z * 0.5f);
        var tris = new int[nx * nz * 6];
        int t = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                // The quad's corner of least x and z. The first quad gives triangles (0, 251, 1)
                // and (1, 251, 252), which share a diagonal and wind the same way.
                int i = z * (nx + 1) + x;
                tris[t++] = i; tris[t++] = i + nx + 1; tris[t++] = i + 1;
                tris[t++] = i + 1; tris[t++] = i + nx + 1; tris[t++] = i + nx + 2;
            }
        var mesh = new Mesh { Vertices = verts, Triangles = tris };
        var ground = new GameObject("ground");
        ground.AddComponent<MeshCollider>().Mesh = mesh;

        // The fixed seed gives the same rays on each run, so figures can be compared.
        var rng = new Random(28);
        var rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Origins lie above the ground's 125 x 100 area, whose height stays within 2 of zero.
            // A ray drops at most 22 units and drifts at most 11 along each axis meanwhile, so the
            // 100 limit cuts off no hit, though rays near the edge may miss.
            var from = new Vector3((float)rng.NextDouble() * 125, 20, (float)rng.NextDouble() * 100);
            var dir = new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f);
            rays[i] = new Ray(from, dir);
        }
        // The baseline's triangles, already in world space (the object does not move).
        var a = new Vector3[tris.Length / 3];
        var b = new Vector3[a.Length];
        var c = new Vector3[a.Length];
        for (int i = 0; i < a.Length; i++) { a[i] = verts[tris[3 * i]]; b[i] = verts[tris[3 * i + 1]]; c[i] = verts[tris[3 * i + 2]]; }

        // Shared by both cases: next carries on through the rays, and hits and sum feed the check
        // after timing.
        int next = 0, hits = 0;
        float sum = 0;
        Physics.Raycast(rays[0], out _, 100f); // builds the triangle tree
        // One brute operation tests 100,000 triangles, so 200 of them already make 20 million
        // tests a round.
        const int fastOps = 100_000, bruteOps = 200;
        Measure.BestOfRounds(3, fastOps, ("raycast-100k-tris", () =>
        {
            for (int i = 0; i < fastOps; i++)
            {
                if (Physics.Raycast(rays[next++ & (Rays - 1)], out var h, 100f)) { hits++; sum += h.Distance; }
            }
        }));
        Measure.BestOfRounds(3, bruteOps, ("raycast-brute", () =>
        {
            for (int i = 0; i < bruteOps; i++)
            {
                var r = rays[next++ & (Rays - 1)];
                // Starts at the engine call's own limit and shrinks with each closer hit, so the
                // last value kept is the nearest distance.
                float best = 100f;
                bool any = false;
                for (int k = 0; k < a.Length; k++)
                    if (Maths.RayTriangle(r.Origin, r.Direction, a[k], b[k], c[k], out float d) && d < best) { best = d; any = true; }
                if (any) { hits++; sum += best; }
            }
        }));
        if (hits == 0 || float.IsNaN(sum)) throw new InvalidOperationException("no ray hit the ground");
    }

    static void NavCases()
    {
        string bundleFile = NavTestLevelSource.Pack("kiln-bench-navtest");
        var bundle = AssetBundle.LoadFromFile(bundleFile) ?? throw new InvalidOperationException("the test level does not open");
        Scenes.Load("navtest");
        // The shim handle below holds a single mesh, so the engine must hold just one for the
        // paths to be comparable.
        if (Navigation.MeshCount != 1) throw new InvalidOperationException("the test level brought no navigation mesh");
        var bytes = bundle.LoadAsset<TextAsset>("navtest.navmesh")!.Bytes;
        nint native = Open(bytes);

        // Paths between points spread over the level's walkable ground, a different pair each query.
        var rng = new Random(38);
        var points = new List<Vector3>();
        // Probes a 16 x 16 square around the origin and keeps the position the shim writes to on.
        // The loop may end with fewer than 64 points, so later code wraps by the array's length.
        for (int tries = 0; points.Count < 64 && tries < 10_000; tries++)
        {
            Vector3 probe = new(rng.NextSingle() * 16 - 8, 0, rng.NextSingle() * 16 - 8), on;
            if (NavNative.kn_sample(native, &probe, 1f, Navigation.EveryArea, &on) != 0) points.Add(on);
        }
        if (points.Count < 16) throw new InvalidOperationException("the test level has too little ground to walk");
        var spots = points.ToArray();
        // Separate buffers of equal size, so neither route overwrites the other's corners and both
        // have the same room.
        var corners = new Vector3[32];
        var bareCorners = new Vector3[32];

        // The same query looped in C on the shim (no managed call per path): Detour's own cost.
        nint code = NativeCode.Load("""
            typedef int (*path_fn)(void*, const float*, const float*, const float*, int, float*, int, int*);
            int bench_paths(path_fn path, void* mesh, const float* points, int count, const float* ext, int mask,
                            float* corners, int max, int first, int ops) {
                int total = 0, partial;
                for (int i = first; i < first + ops; i++) {
                    const float* s = points + 3 * ((2 * i) % count);
                    const float* e = points + 3 * ((2 * i + 1) % count);
                    total += path(mesh, s, e, ext, mask, corners, max, &partial);
                }
                return total;
            }
            """);
        // The parameter list must match bench_paths in order and type. Vector3 pointers arrive as
        // float pointers, and points + 3 * k is right only while a Vector3 is three packed floats.
        var loop = (delegate* unmanaged<nint, nint, Vector3*, int, Vector3*, int, Vector3*, int, int, int, int>)NativeLibrary.GetExport(code, "bench_paths");
        nint kn_path = NativeLibrary.GetExport(NativeLibrary.Load(NavNative.Library, typeof(NavNative).Assembly, null), "kn_path");
        int Bare(int first, int ops)
        {
            Vector3 x = Navigation.QueryExtents;
            fixed (Vector3* p = spots) fixed (Vector3* c = bareCorners)
                return loop(kn_path, native, p, spots.Length, &x, Navigation.EveryArea, c, bareCorners.Length, first, ops);
        }
        // Picks pairs by the same formula as the C loop: with 64 spots, query 0 joins spots 0 and
        // 1, query 31 joins 62 and 63, and query 32 wraps to 0 and 1.
        int Ours(int first, int ops)
        {
            int total = 0;
            for (int i = first; i < first + ops; i++)
                total += Navigation.FindPath(spots[2 * i % spots.Length], spots[(2 * i + 1) % spots.Length], Navigation.EveryArea, corners, out _);
            return total;
        }
        // Each pair's corners agree before timing.
        for (int i = 0; i < spots.Length; i++)
        {
            // With ops at 1, the returned total is path i's own corner count and the buffer holds
            // that path alone. Counts are compared first, so the slices below have equal lengths.
            int n = Ours(i, 1), m = Bare(i, 1);
            Outputs.Agree("nav-path/nav-path-native", $"the corner count of path {i}", n, m);
            Outputs.Agree("nav-path/nav-path-native", corners[..n], bareCorners[..m]);
        }

        // Each case has its own counter, so both walk the same sequence of pairs whatever order
        // the rounds take.
        int total = 0, next = 0, nextBare = 0;
        const int ops = 20_000;
        Measure.MedianOfRounds(5, ops,
            ("nav-path", () => { total += Ours(next, ops); next += ops; }),
            ("nav-path-native", () => { total += Bare(nextBare, ops); nextBare += ops; }));
        NavNative.kn_close(native);
        if (total == 0) throw new InvalidOperationException("no path across the test level");
    }

    /// <summary>
    /// Pins the bytes only while kn_open runs and throws unless it reports Ok. The caller owns the
    /// handle and ends it with kn_close.
    /// </summary>
    static nint Open(byte[] bytes)
    {
        nint handle = 0;
        fixed (byte* p = bytes)
            if (NavNative.kn_open(p, bytes.Length, &handle) != NavNative.Ok) throw new InvalidOperationException("the shim does not open the mesh");
        return handle;
    }
}
