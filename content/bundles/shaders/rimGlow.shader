Shader "Demo/RimGlow"
// The demo's skill material: a cold glow at the silhouette's rim, added over what is drawn
// beneath (the after-image's own materials, or nothing where it takes their place).
@queue 3000
@property _RimColor color 0.35 0.8 1 1
@property _RimPower float 2.5
@property _Fade float 1
@pass
@blend additive
@zwrite off
@keywords KILN_SKINNED
@vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
uniform mat4 kiln_WorldToObject;
out vec3 worldNormal;
out vec3 worldPos;
#ifdef KILN_SKINNED
// The after-image is a copy of a skinned body: bent on the GPU (the renderer sets the keyword and the bone matrices).
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 kiln_BoneMatrices[128];
#endif
void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
#ifdef KILN_SKINNED
    ivec4 ids = clamp(ivec4(vertexBoneIds + 0.5), 0, 127);
    mat4 skin = kiln_BoneMatrices[ids.x] * vertexBoneWeights.x + kiln_BoneMatrices[ids.y] * vertexBoneWeights.y
        + kiln_BoneMatrices[ids.z] * vertexBoneWeights.z + kiln_BoneMatrices[ids.w] * vertexBoneWeights.w;
    position = vec4((skin * position).xyz, 1.0);
    normal = mat3(skin) * normal;
#endif
    worldPos = (kiln_ObjectToWorld * position).xyz;
    worldNormal = normalize(transpose(mat3(kiln_WorldToObject)) * normal);
    gl_Position = kiln_MatrixMVP * position;
}
@fragment
#version 330
in vec3 worldNormal;
in vec3 worldPos;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _Fade;
uniform vec4 kiln_CameraPos;
out vec4 finalColor;
void main()
{
    vec3 v = normalize(kiln_CameraPos.xyz - worldPos);
    float rim = pow(1.0 - max(dot(normalize(worldNormal), v), 0.0), _RimPower);
    finalColor = vec4(_RimColor.rgb * (0.05 + 1.1 * rim) * _Fade, 1.0);
}
