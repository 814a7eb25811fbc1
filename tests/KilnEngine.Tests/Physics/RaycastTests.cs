// Not ".Physics": that namespace would hide the engine's Physics class from the other test namespaces.
namespace KilnEngine.Tests.Rays;

/// <summary>
/// Casts rays through small scenes and compares the engine's answers with fixed numbers and with a
/// slow reference. Make builds the colliders; Reference visits them one by one, using MeshReference
/// for meshes, March for spheres and capsules, and the box's own Raycast for boxes. For boxes,
/// agreement with the reference therefore checks the scene search and not the box's ray maths,
/// which only the fixed distances pin down. The remaining tests cover destroyed colliders, replaced
/// mesh vertices and nearest points.
/// </summary>
public class RaycastTests : EngineTest
{
    /// <summary>
    /// The crowd test casts i % 4 to this enum and Cases lists its values, so a new member needs a
    /// branch in Make and a new modulus there.
    /// </summary>
    public enum Shape { Box, Sphere, Capsule, Mesh }

    /// <summary>A closed unit cube (12 triangles) centred on the origin.</summary>
    internal static Mesh Cube()
    {
        var v = new Vector3[8];
        // Bits 0, 1 and 2 of i choose the low or high side of x, y and z: i = 5 (binary 101) gives
        // (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Four indices per face, walked round its rim so that neighbours differ in one bit. The
        // split into triangles below relies on that order, because it cuts from the first corner
        // to the third.
        int[] quads = { 0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3 };
        var t = new List<int>();
        for (int q = 0; q < quads.Length; q += 4)
            t.AddRange(new[] { quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3] });
        return new Mesh { Vertices = v, Triangles = t.ToArray() };
    }

    static Collider Make(Shape shape, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        switch (shape)
        {
            case Shape.Box: return go.AddComponent<BoxCollider>();
            case Shape.Sphere: return go.AddComponent<SphereCollider>();
            case Shape.Capsule: var c = go.AddComponent<CapsuleCollider>(); c.Height = 1f; c.Radius = 0.5f; return c; // a ball-sized capsule: every shape is 1 across
            // Each call builds its own mesh, so editing one collider's vertices leaves the others
            // alone unless a test shares the mesh on purpose.
            default: var m = go.AddComponent<MeshCollider>(); m.Mesh = Cube(); return m;
        }
    }

    // ---- the brute-force reference: every collider, every triangle, distance fields marched for the round shapes ----

    static (Collider? collider, float distance) Reference(Ray ray, float max, int mask)
    {
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var go in GameObject.FindAll<Transform>().Select(t => t.GameObject).Distinct())
            foreach (var c in go.GetComponents<Collider>())
            {
                // The reference applies the filter itself: a collider on layer 8 under the mask
                // ~(1 << 8) gives 0 here and is skipped.
                if (!c.Enabled || !go.ActiveInHierarchy || (mask & (1 << go.Layer)) == 0) continue;
                // Shapes are asked without a distance limit, and max is applied once below. A miss
                // is infinity in each branch.
                float t = c switch
                {
                    MeshCollider m => MeshReference(m, ray),
                    BoxCollider b => b.Raycast(ray, float.PositiveInfinity, out var h) ? h.Distance : float.PositiveInfinity,
                    _ => March(c, ray),
                };
                // A hit exactly at max counts. A miss can't win even with an infinite max, since
                // infinity is not below bestT, and on a tie the first collider found stays.
                if (t <= max && t < bestT) { bestT = t; best = c; }
            }
        return (best, bestT);
    }

    /// <summary>
    /// Works in world space, so rotation and uneven scale are already in the vertices. The result
    /// is a distance only when the ray's direction has length 1.
    /// </summary>
    static float MeshReference(MeshCollider m, Ray ray)
    {
        var mesh = m.Mesh!;
        var w = m.Transform.LocalToWorldMatrix;
        float best = float.PositiveInfinity;
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = w.TransformAffine(mesh.Vertices[tris[i]]), b = w.TransformAffine(mesh.Vertices[tris[i + 1]]), c = w.TransformAffine(mesh.Vertices[tris[i + 2]]);
            // Plane hit, then an inside test by edge sides.
            Vector3 n = Vector3.Cross(b - a, c - a);
            float den = Vector3.Dot(n, ray.Direction);
            // A ray parallel to the plane, or a triangle without area, would divide by almost
            // zero.
            if (MathF.Abs(den) < 1E-12f) continue;
            // Solves for the point where the ray meets the triangle's plane. For a face at z = 4.5
            // and a ray from the origin along +z, n = (0, 0, 1), den = 1 and t = 4.5.
            float t = Vector3.Dot(n, a - ray.Origin) / den;
            // Drops planes behind the origin. The sign of den is not checked, so back faces count
            // too, and a ray starting inside a cube finds the far wall.
            if (t < 0) continue;
            Vector3 p = ray.GetPoint(t);
            // Each value tells on which side of one edge p lies, measured against the triangle's
            // own normal, so winding doesn't matter. Zero must pass: a ray through the middle of a
            // cube face lands on the diagonal shared by its two triangles.
            float s0 = Vector3.Dot(Vector3.Cross(b - a, p - a), n), s1 = Vector3.Dot(Vector3.Cross(c - b, p - b), n), s2 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
            if (s0 >= 0 && s1 >= 0 && s2 >= 0 && t < best) best = t;
        }
        return best;
    }

    /// <summary>
    /// Signed distance from p to the surface, negative inside. March can step by it only because it
    /// never overstates the gap, which holds for spheres under uniform scale, as only the x scale
    /// is read.
    /// </summary>
    static float Field(Collider c, Vector3 p)
    {
        switch (c)
        {
            case SphereCollider s:
                return Vector3.Distance(p, s.Transform.TransformPoint(s.Center)) - s.Radius * MathF.Abs(s.Transform.LossyScale.x);
            case CapsuleCollider k:
            {
                var (a, b, r) = k.WorldSegment();
                Vector3 ab = b - a;
                // Finds the nearest point on the capsule's core segment, clamped to its ends. When
                // the ends coincide, u = 0 avoids dividing zero by zero.
                float u = ab.SqrMagnitude < 1E-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.SqrMagnitude, 0, 1);
                return Vector3.Distance(p, a + ab * u) - r;
            }
            default: throw new InvalidOperationException();
        }
    }

    static float March(Collider c, Ray ray)
    {
        float t = 0;
        // Starting inside or on the surface counts as a hit at distance 0, which the "inside" case
        // expects of solid shapes.
        if (Field(c, ray.Origin) <= 0) return 0;
        // A ray that has passed the shape soon outruns 1000 units; the step limit stops one that
        // creeps along a surface.
        for (int i = 0; i < 20000 && t < 1000; i++)
        {
            float d = Field(c, ray.GetPoint(t));
            if (d < 1E-5f) return t;
            // Nothing lies closer than d, so a step of d can't jump through the surface, given a
            // unit direction. A ball of radius 0.5 at z = 5 gives 4.5 from the origin, then 0, and
            // March returns 4.5.
            t += d;
        }
        return float.PositiveInfinity;
    }

    public static IEnumerable<object[]> Cases()
    {
        // Each name must match a label in the test's switch, except "hit", which runs with the
        // defaults. Four shapes times eight situations make 32 cases.
        string[] cases = { "hit", "miss", "beyond", "masked", "inactive", "disabled", "inside", "moved" };
        foreach (Shape s in Enum.GetValues<Shape>())
            foreach (var c in cases) yield return new object[] { s, c };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_casts_agree_with_the_brute_force_reference(Shape shape, string situation)
    {
        var target = Make(shape, "target", new Vector3(0, 0, 5));
        // Decoys off the ray, and one behind the target that only shows when the target is skipped.
        Make(Shape.Box, "beside", new Vector3(3, 0, 5));
        Make(Shape.Sphere, "above", new Vector3(0, 3, 5));
        // Its near side is at 19.5, past the default max of 12, so only "masked", which raises max
        // to 100, can reach it.
        var behind = Make(Shape.Capsule, "behind", new Vector3(0, 0, 20));
        behind.GameObject.Layer = 9;
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        float max = 12f;
        int mask = Physics.DefaultHitMask;
        string? expected = "target";
        float expectedDistance = 4.5f;
        switch (situation)
        {
            case "miss": ray = new Ray(Vector3.Zero, Vector3.Down); expected = null; break;
            case "beyond": max = 4.4f; expected = null; break;
            case "masked": target.GameObject.Layer = 8; mask = ~(1 << 8); max = 100; expected = "behind"; expectedDistance = 19.5f; break;
            case "inactive": target.GameObject.SetActive(false); expected = null; break;
            case "disabled": target.Enabled = false; expected = null; break;
            // Solid shapes report 0 from within. A mesh is only a surface, so the ray travels from
            // the centre to the far wall, 0.5 ahead.
            case "inside": ray = new Ray(new Vector3(0, 0, 5), Vector3.Forward); expectedDistance = shape == Shape.Mesh ? 0.5f : 0f; break;
            case "moved":
                // Casting before the move makes the search take in the old position, so a stale
                // entry would show up in the second cast.
                Assert.True(Physics.Raycast(ray, out _, max, mask));
                target.Transform.Position = new Vector3(0, 0, 9);
                expectedDistance = 8.5f;
                break;
        }
        bool hit = Physics.Raycast(ray, out var h, max, mask);
        var (refCollider, refDistance) = Reference(ray, max, mask);
        Assert.Equal(refCollider?.Name, hit ? h.Collider.Name : null);
        Assert.Equal(expected, hit ? h.Collider.Name : null);
        if (!hit) return;
        Assert.Equal(refDistance, h.Distance, 3);
        Assert.Equal(expectedDistance, h.Distance, 3);
        Assert.Equal(ray.GetPoint(h.Distance).x, h.Point.x, 4);
        // Folds any valid triangle index to 0, since only its presence matters. In "masked" the
        // capsule is hit, so -1 is expected even when the target is a mesh.
        Assert.Equal(shape == Shape.Mesh && h.Collider == target ? 0 : -1, h.TriangleIndex < 0 ? -1 : 0);
    }

    [Fact]
    public void Random_rays_through_a_crowd_of_moving_switching_colliders_match_the_reference_and_ray_cast_all_finds_each()
    {
        // The fixed seed repeats the same scene and rays. Adding or reordering random calls
        // changes everything drawn after them, including the hit count checked at the end.
        var rng = new Random(28);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var all = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var c = Make((Shape)(i % 4), "c" + i, new Vector3(R(-10, 10), R(-10, 10), R(-10, 10)));
            c.Transform.Rotation = Quaternion.Euler(R(0, 360), R(0, 360), R(0, 360));
            // Round shapes keep a uniform scale (their distance fields are exact then); meshes take any.
            c.Transform.LocalScale = c is MeshCollider ? new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3)) : Vector3.One * R(0.5f, 2.5f);
            if (c is CapsuleCollider k) { k.Height = R(1, 4); k.Axis = i % 3; }
            c.GameObject.Layer = i % 5 == 0 ? 8 : 0;
            all.Add(c);
        }
        var buffer = new RayHit[8];
        int hits = 0;
        for (int q = 0; q < 400; q++)
        {
            if (q % 20 == 0)
            {
                // Move, switch and deactivate some between queries.
                for (int j = 0; j < 10; j++)
                {
                    var c = all[rng.Next(all.Count)];
                    c.Transform.Position += new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
                    // Switches are drawn afresh, so a collider turned off in one round can return
                    // in a later one, and the search must handle both directions.
                    c.Enabled = rng.Next(4) != 0;
                    c.GameObject.SetActive(rng.Next(5) != 0);
                }
            }
            var origin = new Vector3(R(-15, 15), R(-15, 15), R(-15, 15));
            // Half the rays aim at a collider, so most of them meet something.
            var aim = q % 2 == 0 ? all[rng.Next(all.Count)].Transform.Position : new Vector3(R(-10, 10), R(-10, 10), R(-10, 10));
            var ray = new Ray(origin, aim - origin);
            float max = R(5, 40);
            // Every third query leaves out layer 8, which holds every fifth collider; -1 has all
            // bits set.
            int mask = q % 3 == 0 ? ~(1 << 8) : -1;
            bool hit = Physics.Raycast(ray, out var h, max, mask);
            var (refCollider, refDistance) = Reference(ray, max, mask);
            Assert.Equal(refCollider?.Name, hit ? h.Collider.Name : null);
            if (!hit) continue;
            hits++;
            Assert.Equal(refDistance, h.Distance, 2);

            var every = Physics.RaycastAll(ray, max, mask);
            // Rebuilds the full answer with the same filter as Reference: one entry per collider,
            // at its nearest hit, sorted by distance. Misses are infinite and drop out against the
            // finite max.
            var expected = all.Where(c => c.Enabled && c.GameObject.ActiveInHierarchy && (mask & (1 << c.GameObject.Layer)) != 0)
                .Select(c => (c, t: c is MeshCollider m ? MeshReference(m, ray) : c is BoxCollider ? (c.Raycast(ray, float.PositiveInfinity, out var bh) ? bh.Distance : float.PositiveInfinity) : March(c, ray)))
                .Where(x => x.t <= max).OrderBy(x => x.t).Select(x => x.c.Name).ToArray();
            Assert.Equal(expected, every.Select(x => x.Collider.Name).ToArray());
            int n = Physics.RaycastAll(ray, buffer, max, mask);
            // When more colliders are hit than the buffer holds, the nearest eight must be kept,
            // in order. Only the first n slots are read, because the buffer is reused and may hold
            // earlier hits.
            Assert.Equal(expected.Take(buffer.Length).ToArray(), buffer.Take(n).Select(x => x.Collider.Name).ToArray());
        }
        // Keeps the test from passing on misses alone, as those skip the list checks.
        Assert.True(hits > 150, $"only {hits} rays hit anything");
    }

    [Fact]
    public void A_zero_direction_hits_nothing_and_a_destroyed_collider_leaves_the_search()
    {
        var box = Make(Shape.Box, "box", new Vector3(0, 0, 5));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.Zero));
        // Shows the box was being found, so the miss after DestroyNow is due to the destruction.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _));
        EngineObject.DestroyNow(box.GameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _));
    }

    [Fact]
    public void A_mesh_collider_follows_its_mesh_when_the_vertices_are_replaced_and_colliders_share_one_tree()
    {
        var a = (MeshCollider)Make(Shape.Mesh, "a", new Vector3(0, 0, 5));
        var b = new GameObject("b").AddComponent<MeshCollider>();
        b.Mesh = a.Mesh;
        b.Transform.Position = new Vector3(10, 0, 5);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.Forward, out var hb));
        Assert.Equal("b", hb.Collider.Name);
        // Stretch the cube along z: both colliders see the new shape.
        a.Mesh!.Vertices = a.Mesh.Vertices.Select(v => new Vector3(v.x, v.y, v.z * 4)).ToArray();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var ha));
        // Stretching by 4 takes the half depth from 0.5 to 2, so the near face moves from z = 4.5
        // to 5 - 2 = 3.
        Assert.Equal(3f, ha.Distance, 4);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.Forward, out hb));
        Assert.Equal(3f, hb.Distance, 4);
        Near(new Vector3(0, 0, -1), ha.Normal);
        Assert.InRange(ha.TriangleIndex, 0, 11);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 4.5f)]          // in front of the box: its near face
    [InlineData(0.2f, 0.1f, 5, 0.2f, 0.1f, 5)] // inside: the point itself
    [InlineData(3, 3, 2, 0.5f, 0.5f, 4.5f)]    // off a corner: the corner
    public void Closest_points_lie_on_the_box(float x, float y, float z, float ex, float ey, float ez)
    {
        var box = Make(Shape.Box, "box", new Vector3(0, 0, 5));
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0); // a cube turned onto itself: same answers, through the rotation
        Near(new Vector3(ex, ey, ez), box.NearestPoint(new Vector3(x, y, z)));
        Near(new Vector3(0.5f, 0.5f, 5.5f), box.Bounds.Max);
    }

    [Fact]
    public void Closest_points_of_the_round_shapes_and_the_mesh()
    {
        var s = Make(Shape.Sphere, "s", Vector3.Zero);
        Near(new Vector3(0.5f, 0, 0), s.NearestPoint(new Vector3(3, 0, 0)));
        var k = (CapsuleCollider)Make(Shape.Capsule, "k", new Vector3(10, 0, 0));
        k.Height = 3;
        // Height includes the round ends: 3 puts the top at 1.5, while the side stays at the 0.5
        // radius.
        Near(new Vector3(10, 1.5f, 0), k.NearestPoint(new Vector3(10, 9, 0)));
        Near(new Vector3(10.5f, 0.5f, 0), k.NearestPoint(new Vector3(12, 0.5f, 0)));
        var m = Make(Shape.Mesh, "m", new Vector3(20, 0, 0));
        Near(new Vector3(20, 0.5f, 0), m.NearestPoint(new Vector3(20, 4, 0)));
        // Bounds clamp each axis separately: (0, -9, -9) goes to the low corner of the box from
        // 19.5 to 20.5 in x.
        Near(new Vector3(19.5f, -0.5f, -0.5f), m.NearestPointOnBounds(new Vector3(0, -9, -9)));
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).Magnitude < 1E-4f, $"expected {expected}, got {actual}");
}
