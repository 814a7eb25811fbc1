Shader "Lumora/CameraDepthSimple"
// The local shadow map's replacement shader: red 1 wherever something stands over the quad (R8
// target). Clear the quad's camera to black.
@pass
@cull off
@keywords KILN_SKINNED
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
#ifdef KILN_SKINNED
// Bent on the GPU for a skinned mesh (the renderer sets the keyword and the bone matrices).
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 kiln_BoneMatrices[128];
#endif
void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
#ifdef KILN_SKINNED
    ivec4 ids = clamp(ivec4(vertexBoneIds + 0.5), 0, 127);
    mat4 skin = kiln_BoneMatrices[ids.x] * vertexBoneWeights.x + kiln_BoneMatrices[ids.y] * vertexBoneWeights.y
        + kiln_BoneMatrices[ids.z] * vertexBoneWeights.z + kiln_BoneMatrices[ids.w] * vertexBoneWeights.w;
    position = vec4((skin * position).xyz, 1.0);
#endif
    gl_Position = kiln_MatrixMVP * position;
}
@fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 1.0, 1.0, 1.0); }
