Shader "Lumora/ShadowCasterQuad"
// The shadow quad: dark where its own camera's map saw something over it, clear elsewhere. The
// map's matrix is in the target convention, so clip xy * 0.5 + 0.5 is the map's uv.
@queue 3000
@property LMA_ShadowStrength float 0.5
@property LMA_ShadowSoftClip float 0.01
@property LMA_ShadowMap texture black
@pass
@blend alpha
@zwrite off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
out vec3 worldPos;
void main()
{
    worldPos = (kiln_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec3 worldPos;
uniform sampler2D LMA_ShadowMap;
uniform mat4 LMA_ShadowViewProjectionMatrix;
uniform float LMA_ShadowStrength;
uniform float LMA_ShadowSoftClip;
out vec4 finalColor;
void main()
{
    vec4 clip = LMA_ShadowViewProjectionMatrix * vec4(worldPos, 1.0);
    vec2 suv = clip.xy / clip.w * 0.5 + 0.5;
    // softClip widens the sampled square (in map uv), softening the edge.
    float r = max(LMA_ShadowSoftClip, 0.0);
    float occ = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            occ += texture(LMA_ShadowMap, clamp(suv + vec2(x, y) * r, 0.0, 1.0)).r;
    occ /= 9.0;
    if (any(lessThan(suv, vec2(0.0))) || any(greaterThan(suv, vec2(1.0)))) occ = 0.0;
    finalColor = vec4(0.0, 0.0, 0.0, occ * clamp(LMA_ShadowStrength, 0.0, 1.0));
}
