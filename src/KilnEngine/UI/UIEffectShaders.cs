namespace KilnEngine;

/// <summary>
/// The UI's effect shaders, found by name like "UI/Standard" and drawn the same way (vertices in
/// the root canvas's space, the rectangular clip, the stencil state of the material):
/// "UI/Blur" averages nine taps "_Distance" apart in texture space; "UI/Grayscale" draws the
/// luminance, and with "GRAYSCALE_LERP" goes back toward the colours as far as "_GrayLerp" says
/// (0 grey, 1 colour); "UI/Flash Mask" sweeps a highlight across the graphic through the alpha of
/// "_MaskTex", "_Speed" sweeps a second, on the level clock "kiln_TimeSinceLevelLoad".
/// </summary>
public static class UIEffectShaders
{
    public const string BlurName = "UI/Blur";
    public const string GrayscaleName = "UI/Grayscale";
    public const string FlashMaskName = "UI/Flash Mask";

    const string Header = """
@queue 3000
@property _Image texture white
@property _Color color 1 1 1 1
@property _ClipRect vector -32767 -32767 32767 32767
@property _ClipSoftness vector 0 0 0 0
@property _ColorMask float 15
@property _SrcBlend float 5
@property _DstBlend float 6
@property _StencilComp float 8
@property _Stencil float 0
@property _StencilOp float 0
@property _StencilWriteMask float 255
@property _StencilReadMask float 255
""";

    const string Pass = """
@pass
@blend alpha
@zwrite off
@cull off
""";

    const string Vertex = """
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec4 tint;
out vec2 local;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor;
    local = vertexPosition.xy;
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
in vec2 local;
uniform sampler2D _Image;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform vec4 _ClipSoftness;
out vec4 finalColor;
float clipAlpha()
{
    vec2 inside = step(_ClipRect.xy, local) * step(local, _ClipRect.zw);
    vec2 d = min(local - _ClipRect.xy, _ClipRect.zw - local);
    vec2 f = vec2(_ClipSoftness.x > 0.0 ? clamp(d.x / _ClipSoftness.x, 0.0, 1.0) : inside.x,
                  _ClipSoftness.y > 0.0 ? clamp(d.y / _ClipSoftness.y, 0.0, 1.0) : inside.y);
    return f.x * f.y;
}
""";

    public const string Blur = "Shader \"UI/Blur\"\n" + Header + "\n@property _Distance float 0\n" + Pass + "\n" + Vertex + "\n" + """
uniform float _Distance;
void main()
{
    vec4 sum = vec4(0.0);
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            sum += texture(_Image, uv + vec2(x, y) * _Distance);
    vec4 c = sum / 9.0 * tint * _Color;
    c.a *= clipAlpha();
    finalColor = c;
}
""";

    public const string Grayscale = "Shader \"UI/Grayscale\"\n" + Header + "\n@property _GrayLerp float 0\n" + Pass + "\n@keywords GRAYSCALE_LERP\n" + Vertex + "\n" + """
uniform float _GrayLerp;
void main()
{
    vec4 c = texture(_Image, uv) * tint * _Color;
    vec3 g = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
#ifdef GRAYSCALE_LERP
    c.rgb = mix(g, c.rgb, _GrayLerp);
#else
    c.rgb = g;
#endif
    c.a *= clipAlpha();
    finalColor = c;
}
""";

    public const string FlashMask = "Shader \"UI/Flash Mask\"\n" + Header + "\n@property _MaskTex texture white\n@property _Speed float 0\n" + Pass + "\n" + Vertex + "\n" + """
uniform sampler2D _MaskTex;
uniform float _Speed;
uniform float kiln_TimeSinceLevelLoad;
void main()
{
    vec4 c = texture(_Image, uv) * tint * _Color;
    // A slanted band that crosses from left to right (and a little beyond, so it leaves wholly).
    float at = fract(kiln_TimeSinceLevelLoad * _Speed) * 1.6 - 0.3;
    float band = 1.0 - smoothstep(0.0, 0.12, abs(uv.x + (uv.y - 0.5) * 0.3 - at));
    c.rgb += band * texture(_MaskTex, uv).a * c.a;
    c.a *= clipAlpha();
    finalColor = c;
}
""";
}
