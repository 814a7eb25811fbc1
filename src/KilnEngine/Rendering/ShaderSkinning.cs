namespace KilnEngine;

/// <summary>
/// The pieces of a vertex stage that bends a skinned mesh on the GPU. The renderer turns the
/// "KILN_SKINNED" keyword on for a skinned mesh in every pass that declares it and hands that
/// frame's bone matrices; a pass without it gets a copy bent on the CPU and uploaded every frame.
/// So every pass that places vertices should declare it: our lit, unlit and depth shaders carry
/// these pieces, and a content shader writes the same lines (tools/Kiln.Pack/README.md).
/// </summary>
internal static class ShaderSkinning
{
    // Bones and weights of each vertex at the places meshes keep them; a bone matrix takes the
    // bind pose to this frame's pose in object space. 128 is SkinnedMeshRenderer.MaxBones (a
    // constant text cannot take a number).
    internal const string VertexIn = """
#ifdef KILN_SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 kiln_BoneMatrices[128];
mat4 kiln_Skin()
{
    ivec4 ids = clamp(ivec4(vertexBoneIds + 0.5), 0, 127);
    return kiln_BoneMatrices[ids.x] * vertexBoneWeights.x + kiln_BoneMatrices[ids.y] * vertexBoneWeights.y
        + kiln_BoneMatrices[ids.z] * vertexBoneWeights.z + kiln_BoneMatrices[ids.w] * vertexBoneWeights.w;
}
#endif
""";

    // Bends "position" (a vec4 with w 1) where the variant skins; for a stage that needs no normal.
    internal const string BendPosition = """
#ifdef KILN_SKINNED
    position = vec4((kiln_Skin() * position).xyz, 1.0);
#endif
""";
}
