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
@vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
uniform mat4 kiln_WorldToObject;
out vec3 worldNormal;
out vec3 worldPos;
void main()
{
    worldPos = (kiln_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize(transpose(mat3(kiln_WorldToObject)) * vertexNormal);
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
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
