Shader "Lumora/CameraDepthSimple"
// The local shadow map's replacement shader: red 1 wherever something stands over the quad (R8
// target). Clear the quad's camera to black.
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
void main() { finalColor = vec4(1.0, 1.0, 1.0, 1.0); }
