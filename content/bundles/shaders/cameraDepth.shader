Shader "Lumora/CameraDepth"
// The global shadow map's replacement shader: the light camera's depth (0 near .. 1 far, linear
// for its orthographic projection) packed as 16 bits into red (high) and green (low), for an RG16
// or ARGB32 target. Clear the light camera to white, the far end.
@pass
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
void main() { gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
out vec4 finalColor;
void main()
{
    float d = gl_FragCoord.z * (65535.0 / 65536.0);
    float hi = floor(d * 256.0) / 256.0;
    finalColor = vec4(hi, (d - hi) * 256.0, 0.0, 1.0);
}
