namespace KilnEngine;

/// <summary>Up to four bones moving a vertex, with their weights (which sum to 1 when the vertex is skinned).</summary>
public struct BoneWeight4
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    public BoneWeight4(int bone0, float weight0, int bone1 = 0, float weight1 = 0, int bone2 = 0, float weight2 = 0, int bone3 = 0, float weight3 = 0)
    {
        Bone0 = bone0; Bone1 = bone1; Bone2 = bone2; Bone3 = bone3;
        Weight0 = weight0; Weight1 = weight1; Weight2 = weight2; Weight3 = weight3;
    }
}

public sealed partial class Mesh
{
    BoneWeight4[] boneWeights = Array.Empty<BoneWeight4>();

    /// <summary>The bones (indices into a skinned renderer's bone list) and weights of each vertex, or empty for an unskinned mesh.</summary>
    public BoneWeight4[] BoneWeights
    {
        get => boneWeights;
        set
        {
            value ??= Array.Empty<BoneWeight4>();
            if (value.Length != 0 && value.Length != VertexCount)
                throw new ArgumentException($"{value.Length} bone weights for {VertexCount} vertices");
            boneWeights = value;
            Version++;
        }
    }
}
