Shader "Demo/Broken"
// Kept broken on purpose: the showroom shows what a shader that fails to build looks like.
@pass
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
void main() { gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0) * undefinedValue; }
