Shader "Lumora/PostEffectRadialBlur"
// Radial blur towards a focus point, one pass.
@property _IterationNum float 6
@property _Intensity float 0.13
@property _FocusX float 0.5
@property _FocusY float 0.5
@pass Radial
@blend off
@zwrite off
@ztest always
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _Image;
uniform int _IterationNum;
uniform float _Intensity;
uniform float _FocusX;
uniform float _FocusY;
void main()
{
    // Average samples from here towards the focus: the further from it, the longer the smear.
    vec2 toFocus = vec2(_FocusX, _FocusY) - uv;
    int n = max(_IterationNum, 1);
    vec4 c = vec4(0.0);
    for (int i = 0; i < n; i++) c += texture(_Image, uv + toFocus * _Intensity * float(i) / float(n));
    finalColor = c / float(n);
}
