Shader "Lumora/PostEffectDepthOfField"
// Depth of field: 0 writes the blur amount per pixel from the camera's depth picture (no source),
// 1 reduces, 3/4 blur vertically then horizontally, 2 mixes the sharp and blurred pictures by it.
@property _focusDis01 float 0.01
@property _blendDis01 float 0.01
@property _blurSpread float 1
@property _CoCTex texture black
@property _BlurTex texture black
@pass CircleOfConfusion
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
uniform sampler2D kiln_CameraDepthTexture;
uniform float _focusDis01;
uniform float _blendDis01;
float depth01(vec2 at) { vec4 p = texture(kiln_CameraDepthTexture, at); return p.r + p.g / 256.0; }
void main()
{
    // 0 in focus, 1 fully blurred, ramping over the blend distance on both sides of the focus.
    float coc = clamp(abs(depth01(uv) - _focusDis01) / max(_blendDis01, 0.0001), 0.0, 1.0);
    finalColor = vec4(coc, coc, coc, 1.0);
}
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
@pass Combine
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
uniform sampler2D _BlurTex;
uniform sampler2D _CoCTex;
void main() { finalColor = mix(texture(_Image, uv), texture(_BlurTex, uv), texture(_CoCTex, uv).r); }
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
uniform float _blurSpread;
void main()
{
    vec2 stepUv = vec2(0.0, 1.0) * _ImageTexelSize.xy * _blurSpread;
    const float w[3] = float[3](0.227027, 0.1945946, 0.1216216);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 3; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2]));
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
uniform float _blurSpread;
void main()
{
    vec2 stepUv = vec2(1.0, 0.0) * _ImageTexelSize.xy * _blurSpread;
    const float w[3] = float[3](0.227027, 0.1945946, 0.1216216);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 3; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2]));
}
