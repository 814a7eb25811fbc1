/*
 * Checks the per-bone matrices that carry a mesh vertex from the bind pose to the current pose.
 * Chain builds the body and its bones and records the bind poses while nothing is turned. The
 * tests then turn a bone or leave the chain alone, run one frame and read BoneMatrices.
 */
using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Animation;

public class SkinnedMeshTests : EngineTest
{
    /// An actor at (5, 0, 0) with a chain of bones "b0/b1/..." one unit apart and a body skinned to them.
    internal static (SkinnedMeshRenderer skin, Transform[] bones) Chain(int count)
    {
        var actor = new GameObject("Actor");
        actor.Transform.LocalPosition = new Vector3(5, 0, 0);
        var bones = new Transform[count];
        Transform parent = actor.Transform;
        for (int i = 0; i < count; i++)
        {
            var b = new GameObject("b" + i).Transform;
            b.SetParent(parent, false);
            b.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, 1, 0);
            bones[i] = parent = b;
        }
        var body = new GameObject("Body");
        body.Transform.SetParent(actor.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 2, 0) } };
        // The one vertex follows bone 1 fully, so a chain needs at least two bones for this index
        // to exist. The array must be as long as Vertices.
        mesh.BoneWeights = new[] { new BoneWeight4(1, 1f) };
        skin.SharedMesh = mesh;
        // Bones and BindPoses run in the same order, one pose per bone. The poses are taken from
        // the current transforms, so no bone may be turned before this.
        skin.Bones = bones;
        // mesh space is the body's space; a bind pose takes it into its bone's space
        skin.BindPoses = bones.Select(b => b.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix).ToArray();
        skin.RootBone = bones[0];
        return (skin, bones);
    }

    [Fact]
    public void Bone_matrices_are_identity_in_the_bind_pose_for_many_bones()
    {
        var (skin, _) = Chain(70);
        Frames(1);
        Assert.Equal(70, skin.BoneMatrices.Length);
        foreach (var m in skin.BoneMatrices.ToArray())
            Assert.Equal(new Vector3(1, 2, 3), m.TransformAffine(new Vector3(1, 2, 3)), new VectorClose());
    }

    [Fact]
    public void A_turned_bone_moves_its_vertices()
    {
        var (skin, bones) = Chain(2);
        bones[1].LocalRotation = Quaternion.Euler(new Vector3(0, 0, 90));
        Frames(1);
        // The vertex (0, 2, 0) lies (0, 1, 0) from the joint at (0, 1, 0). A quarter turn about z
        // makes that (-1, 0, 0), and adding the joint gives (-1, 1, 0).
        var v = skin.BoneMatrices[1].TransformAffine(skin.SharedMesh!.Vertices[0]);
        Assert.Equal(new Vector3(-1, 1, 0), v, new VectorClose());
        Assert.Equal(2, skin.SharedMesh.BoneWeights[0].Bone0 + 1);
        Assert.Throws<ArgumentException>(() => skin.SharedMesh.BoneWeights = new BoneWeight4[3]);
    }

    sealed class VectorClose : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Magnitude < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
