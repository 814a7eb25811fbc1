Shader "Lumora/PostEffectBloom"
// Bloom: 0 adds the blurred bright parts (_Bloom) over the picture; 1-3 reduce and keep what is
// over the threshold in luminance (one, four, nine taps); 4/5 and 6/7 blur vertically then horizontally.
@property _Parameter vector 0.25 0.75 1 0
@property _Bloom texture black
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
uniform sampler2D _Bloom;
uniform vec4 _Parameter;
void main() { finalColor = vec4(texture(_Image, uv).rgb + texture(_Bloom, uv).rgb * _Parameter.y, 1.0); }
@pass DownSampleLow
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
uniform vec4 _Parameter;
void main()
{
    vec3 c = texture(_Image, uv).rgb;
    // Only what is brighter than the threshold glows: by luminance, so a bright sky channel or a
    // saturated colour does not pass alone, faded in between the threshold and white.
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(c * clamp((l - _Parameter.x) / max(1.0 - _Parameter.x, 0.0001), 0.0, 1.0), 1.0);
}
@pass DownSampleMiddle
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
uniform vec4 _Parameter;
void main()
{
    vec2 t = _ImageTexelSize.xy;
    vec3 c = (texture(_Image, uv + t * vec2(-1.0, -1.0)).rgb + texture(_Image, uv + t * vec2(1.0, -1.0)).rgb
            + texture(_Image, uv + t * vec2(-1.0, 1.0)).rgb + texture(_Image, uv + t * vec2(1.0, 1.0)).rgb) * 0.25;
    // Only what is brighter than the threshold glows: by luminance, so a bright sky channel or a
    // saturated colour does not pass alone, faded in between the threshold and white.
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(c * clamp((l - _Parameter.x) / max(1.0 - _Parameter.x, 0.0001), 0.0, 1.0), 1.0);
}
@pass DownSampleHigh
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
uniform vec4 _Parameter;
void main()
{
    vec2 t = _ImageTexelSize.xy;
    vec3 c = vec3(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            c += texture(_Image, uv + t * vec2(x, y) * 1.5).rgb * ((x == 0 ? 2.0 : 1.0) * (y == 0 ? 2.0 : 1.0));
    c /= 16.0;
    // Only what is brighter than the threshold glows: by luminance, so a bright sky channel or a
    // saturated colour does not pass alone, faded in between the threshold and white.
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(c * clamp((l - _Parameter.x) / max(1.0 - _Parameter.x, 0.0001), 0.0, 1.0), 1.0);
}
@pass BlurLowVertical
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
uniform vec4 _Parameter;
void main()
{
    vec2 stepUv = vec2(0.0, 1.0) * _ImageTexelSize.xy * _Parameter.z;
    const float w[3] = float[3](0.227027, 0.1945946, 0.1216216);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 3; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2]));
}
@pass BlurLowHorizontal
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
uniform vec4 _Parameter;
void main()
{
    vec2 stepUv = vec2(1.0, 0.0) * _ImageTexelSize.xy * _Parameter.z;
    const float w[3] = float[3](0.227027, 0.1945946, 0.1216216);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 3; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2]));
}
@pass BlurHighVertical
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
uniform vec4 _Parameter;
void main()
{
    vec2 stepUv = vec2(0.0, 1.0) * _ImageTexelSize.xy * _Parameter.z;
    const float w[5] = float[5](0.227027, 0.1945946, 0.1216216, 0.054054, 0.0162162);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 5; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2] + w[3] + w[4]));
}
@pass BlurHighHorizontal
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
uniform vec4 _Parameter;
void main()
{
    vec2 stepUv = vec2(1.0, 0.0) * _ImageTexelSize.xy * _Parameter.z;
    const float w[5] = float[5](0.227027, 0.1945946, 0.1216216, 0.054054, 0.0162162);
    vec4 c = texture(_Image, uv) * w[0];
    for (int i = 1; i < 5; i++)
        c += (texture(_Image, uv + stepUv * float(i)) + texture(_Image, uv - stepUv * float(i))) * w[i];
    finalColor = c / (w[0] + 2.0 * (w[1] + w[2] + w[3] + w[4]));
}
