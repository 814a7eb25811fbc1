/*
 * Checks transforms, rotations, rays and matrices against values worked out by hand or by a plain
 * reference calculation. The first tests accept small rounding differences. The later ones hold
 * the matrix product and the world matrices that transforms keep to the exact result, bit by bit
 * where that matters. For the kept matrices the pattern is the same each time: read once so that
 * something is kept, change a pose or a parent, then compare with a product built afresh from the
 * local poses.
 */
using KilnEngine;

namespace KilnEngine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the points lie less than 0.0001 apart. A NaN in either one fails, since a
    /// comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_spaces_agree_through_a_rotated_scaled_parent()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the
        // parent's (10, 0, 0), giving (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position);            // forward of a 90° yaw is +x, scaled by 2
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(new Vector3(1, 0, 0), child.Forward);

        // With the world pose kept, the scale that came from the parent has to move into the
        // child's own local scale.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation.
        var back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Planes_and_rays_intersect()
    {
        var ground = new Plane(Vector3.Up, Vector3.Zero);
        // Falls by 10 while moving 10 along x, so it meets the ground at (10, 0, 0). Checking
        // through GetPoint keeps the test independent of whether the distance is measured along a
        // normalised direction.
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(1, -1, 0));
        Assert.True(ground.Raycast(ray, out float enter));
        Near(new Vector3(10, 0, 0), ray.GetPoint(enter));
        // Starts above the plane and points away from it, so there is no hit.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.Up), out _));
    }

    [Fact]
    public void Matrices_invert_and_transform_points()
    {
        // No scale factor is zero, so the matrix has an inverse.
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        Near(p, m.Inverse.TransformAffine(m.TransformAffine(p)));
    }

    // The product as first written, element by element from 0 over k = 0..3.
    static Matrix4x4 WrittenOutProduct(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                // Starting from +0 matters for the bits: four products of -0 add up to +0 here,
                // whereas a sum begun with the first product would stay -0.
                float sum = 0f;
                // Float addition depends on its order, so the terms must be added with k rising
                // from 0 to 3.
                for (int k = 0; k < 4; k++) sum += a[row, k] * b[k, col];
                r[row, col] = sum;
            }
        return r;
    }

    // Random matrices, some entries swapped for values whose sums round or sign differently: -0
    // (0 + -0 is 0), infinities, NaN, subnormals, values of far apart size.
    public static TheoryData<int> ProductSeeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(ProductSeeds))]
    public void The_matrix_product_gives_the_bits_of_the_written_out_sums(int seed)
    {
        // A fixed seed makes the same matrices on each run, so a failing case can be repeated by
        // its seed.
        var random = new Random(seed);
        // The large value overflows to infinity when multiplied by 2, and infinities of opposite
        // sign in one sum give NaN.
        float[] odd = { -0f, 0f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-40f, -1e-40f, 3e38f, -1e-30f, 1f };
        Matrix4x4 Make()
        {
            var m = new Matrix4x4();
            // About one entry in four comes from the odd values; the rest lie between -100 and
            // 100.
            for (int i = 0; i < 16; i++)
                m[i] = random.Next(4) == 0 ? odd[random.Next(odd.Length)] : (float)(random.NextDouble() * 200 - 100);
            return m;
        }
        for (int n = 0; n < 200; n++)
        {
            var a = Make();
            var b = Make();
            var expected = WrittenOutProduct(a, b);
            var product = a * b;
            // The operator and the by-reference form are both held to the reference result.
            Matrix4x4.Multiply(a, b, out var byReference);
            for (int i = 0; i < 16; i++)
            {
                // NaN payloads are the processor's choice; a NaN must stay a NaN.
                if (float.IsNaN(expected[i])) { Assert.True(float.IsNaN(product[i]) && float.IsNaN(byReference[i])); continue; }
                // Compared as bits because ordinary float equality takes 0 and -0 as the same.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(product[i]));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(byReference[i]));
            }
        }
    }

    // A chain root > middle > leaf, its world matrices and rotation read once (so they are kept), then
    // one change: the leaf's must be the products of the poses as they are now.
    [Theory]
    [InlineData("root moves")]
    [InlineData("root scales")]
    [InlineData("middle turns")]
    [InlineData("middle placed in the world")]
    [InlineData("middle moves to another parent")]
    [InlineData("leaf moves to another parent, keeping its world place")]
    [InlineData("middle leaves its parent")]
    [InlineData("root moves, then middle turns")]
    [InlineData("middle turns, is read, then root moves")]
    [InlineData("the leaf gains siblings, goes first, loses them, then root moves")]
    public void A_kept_world_matrix_follows_every_change_above_it(string change)
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle").Transform;
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Quaternion.Euler(0, 30, 0);
        middle.LocalPosition = new Vector3(0, 5, 0);
        middle.LocalScale = new Vector3(2, 2, 2);
        leaf.LocalPosition = new Vector3(4, 0, -1);
        leaf.LocalRotation = Quaternion.Euler(10, 0, 20);
        other.LocalPosition = new Vector3(-7, 0, 2);
        other.LocalRotation = Quaternion.Euler(0, 0, 45);
        // These reads give the transforms something to keep. Without them the reads after the
        // change would compute everything for the first time, and a stale value could not show.
        _ = leaf.LocalToWorldMatrix;
        _ = leaf.WorldToLocalMatrix;
        _ = leaf.Rotation;
        _ = other.LocalToWorldMatrix;

        switch (change)
        {
            case "root moves": root.LocalPosition = new Vector3(-3, 0, 8); break;
            case "root scales": root.LocalScale = new Vector3(1, 3, 0.5f); break;
            case "middle turns": middle.LocalRotation = Quaternion.Euler(0, 0, 90); break;
            // Sets a world position under a turned and moved root. The expected matrix is built
            // from the local position that results, so the two must agree.
            case "middle placed in the world": middle.Position = new Vector3(9, 9, 9); break;
            case "middle moves to another parent": middle.SetParent(other, false); break;
            case "leaf moves to another parent, keeping its world place": leaf.SetParent(other, true); break;
            case "middle leaves its parent": middle.SetParent(null, false); break;
            // A move keeps what the rotation below gave; a turn after it must not find it kept.
            case "root moves, then middle turns":
                root.LocalPosition = new Vector3(-3, 0, 8);
                _ = leaf.Rotation;
                middle.LocalRotation = Quaternion.Euler(0, 0, 90);
                break;
            case "middle turns, is read, then root moves":
                middle.LocalRotation = Quaternion.Euler(0, 0, 90);
                _ = leaf.Rotation;
                _ = leaf.WorldToLocalMatrix;
                root.LocalPosition = new Vector3(-3, 0, 8);
                break;
            case "the leaf gains siblings, goes first, loses them, then root moves":
                var siblings = new[] { new GameObject("s1").Transform, new GameObject("s2").Transform };
                foreach (var s in siblings) s.SetParent(middle, false);
                // The leaf's place among its siblings goes from last to first, and then the
                // siblings leave by a destroy and by a move. After that reshuffling a root move
                // must still reach the leaf.
                leaf.SetSiblingIndex(0);
                EngineObject.DestroyNow(siblings[0].GameObject);
                siblings[1].SetParent(other, false);
                root.LocalPosition = new Vector3(-3, 0, 8);
                break;
        }

        var chain = new List<Transform>();
        // Walks up from the leaf and inserts at the front, so the topmost transform comes first.
        // The length depends on the change: three normally, two once the leaf hangs under other or
        // middle has no parent.
        for (var t = leaf; t != null; t = t.Parent) chain.Insert(0, t);
        var expected = Matrix4x4.TRS(chain[0].LocalPosition, chain[0].LocalRotation, chain[0].LocalScale);
        var rotation = chain[0].LocalRotation;
        foreach (var t in chain.Skip(1))
        {
            // The parent stands on the left, so each step adds the next local pose below it.
            expected = expected * Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
            rotation = rotation * t.LocalRotation;
        }
        Assert.Equal(expected, leaf.LocalToWorldMatrix);
        Assert.Equal(expected.Inverse, leaf.WorldToLocalMatrix);
        Assert.Equal(rotation, leaf.Rotation);
        // Bit for bit, not only as close as quaternion equality asks.
        var kept = leaf.Rotation;
        Assert.Equal((rotation.x, rotation.y, rotation.z, rotation.w), (kept.x, kept.y, kept.z, kept.w));
    }

    // A move keeps the first three columns of the world matrices below: they must stay the bits the
    // whole product gives, also when a position above turns infinite or NaN (its times zero is NaN
    // there) and when it turns finite again.
    [Theory]
    [InlineData("finite moves")]
    [InlineData("to infinity and back")]
    [InlineData("to NaN and back")]
    [InlineData("leaf moves, root moves")]
    public void A_moved_chain_keeps_the_bits_of_the_whole_product(string moves)
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle").Transform;
        var leaf = new GameObject("leaf").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        root.LocalRotation = Quaternion.Euler(15, 30, 5);
        middle.LocalPosition = new Vector3(0.1f, 5, 0.3f);
        middle.LocalRotation = Quaternion.Euler(0, 0, 33);
        middle.LocalScale = new Vector3(2, 0.7f, 1.3f);
        leaf.LocalPosition = new Vector3(4, 0.2f, -1);
        leaf.LocalRotation = Quaternion.Euler(10, 0, 20);
        // The finite steps end with a very large and a very small coordinate together. The last
        // arm serves the case in which the leaf moves as well, so a misspelt case name would run
        // those steps too.
        var steps = moves switch
        {
            "finite moves" => new[] { new Vector3(1, 2, 3), new Vector3(-3.7f, 0.01f, 8), new Vector3(1e7f, -2e-7f, 0) },
            "to infinity and back" => new[] { new Vector3(1, 2, 3), new Vector3(float.PositiveInfinity, 0, 0), new Vector3(-4, 5, 6) },
            "to NaN and back" => new[] { new Vector3(1, 2, 3), new Vector3(0, float.NaN, 0), new Vector3(-4, 5, 6) },
            _ => new[] { new Vector3(1, 2, 3), new Vector3(-2, 9, 0.5f) },
        };
        // The first step fills the kept matrices; each later one starts from what the step before
        // left behind, so a NaN or infinity must not linger once the position is finite again.
        foreach (var at in steps)
        {
            // Adds up over the steps: x goes from 4 to 4.3 and then 4.6. The leaf changes before
            // the root, so both changes are pending at the read.
            if (moves == "leaf moves, root moves") leaf.LocalPosition += new Vector3(0.3f, -1, 0);
            root.LocalPosition = at;
            // Evaluated from the left, root times middle and then times leaf. Another grouping
            // could round differently and break the bit comparison.
            var expected = Matrix4x4.TRS(root.LocalPosition, root.LocalRotation, root.LocalScale)
                * Matrix4x4.TRS(middle.LocalPosition, middle.LocalRotation, middle.LocalScale)
                * Matrix4x4.TRS(leaf.LocalPosition, leaf.LocalRotation, leaf.LocalScale);
            var world = leaf.LocalToWorldMatrix;
            for (int i = 0; i < 16; i++)
            {
                // A NaN can have many bit patterns, so only being NaN is asked for.
                if (float.IsNaN(expected[i])) { Assert.True(float.IsNaN(world[i]), $"{moves}, {at}: element {i} is {world[i]}, NaN expected"); continue; }
                Assert.True(BitConverter.SingleToInt32Bits(expected[i]) == BitConverter.SingleToInt32Bits(world[i]),
                    $"{moves}, {at}: element {i} is {world[i]}, {expected[i]} expected");
            }
        }
    }
}
