Shader "Demo/Glow"
// The demo's own shader: an unlit tint that brightens towards the rim, with optional bands.
@property _Tint color 1 1 1 1
@pass
@keywords DEMO_BANDS
@vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
uniform mat4 kiln_WorldToObject;
out vec3 worldNormal;
out vec3 worldPos;
out vec3 localPos;
void main()
{
    worldPos = (kiln_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize(transpose(mat3(kiln_WorldToObject)) * vertexNormal);
    localPos = vertexPosition;
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec3 worldNormal;
in vec3 worldPos;
in vec3 localPos;
uniform vec4 _Tint;
uniform vec4 kiln_CameraPos;
out vec4 finalColor;
void main()
{
    vec3 v = normalize(kiln_CameraPos.xyz - worldPos);
    float rim = 1.0 - max(dot(normalize(worldNormal), v), 0.0);
    vec3 c = _Tint.rgb * (0.35 + 0.65 * rim);
#ifdef DEMO_BANDS
    c *= 0.75 + 0.25 * step(0.5, fract(localPos.y * 4.0));
#endif
    finalColor = vec4(c, 1.0);
}
