Shader "Lumora/PostEffectGaussianBlur"
// Gaussian blur: 0 reduces, 1 blurs vertically, 2 horizontally (the spread's sign does not matter).
@property _BlurSpreadValue float 1
@pass DownSample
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
uniform vec4 _ImageTexelSize;
void main()
{
    vec2 t = _ImageTexelSize.xy;
    finalColor = (texture(_Image, uv + t * vec2(-1.0, -1.0)) + texture(_Image, uv + t * vec2(1.0, -1.0))
                + texture(_Image, uv + t * vec2(-1.0, 1.0)) + texture(_Image, uv + t * vec2(1.0, 1.0))) * 0.25;
}
@pass BlurVertical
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
uniform vec4 _ImageTexelSize;
uniform float _BlurSpreadValue;
void main()
{
    vec2 stepUv = vec2(0.0, 1.0) * _ImageTexelSize.xy * _BlurSpreadValue;
    const float w[5] = float[5](0.227027, 0.1945946, 0.1216216, 0.054054, 0.0162162);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 5; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2] + w[3] + w[4]));
}
@pass BlurHorizontal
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
uniform vec4 _ImageTexelSize;
uniform float _BlurSpreadValue;
void main()
{
    vec2 stepUv = vec2(1.0, 0.0) * _ImageTexelSize.xy * _BlurSpreadValue;
    const float w[5] = float[5](0.227027, 0.1945946, 0.1216216, 0.054054, 0.0162162);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 5; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2] + w[3] + w[4]));
}
