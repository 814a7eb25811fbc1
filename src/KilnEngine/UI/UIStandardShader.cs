namespace KilnEngine;

/// <summary>
/// The UI's one shader, "UI/Standard": texture times vertex colour times tint, with grey-out, soft
/// rectangle clipping, up to three inline atlases for rich text, blending of a model render
/// texture, and the stencil state masks set. Vertices come in the root canvas's space, where the
/// clip rectangle is given.
///
/// Rich text ("UI_RICH_TEXT"): a vertex's tangent picks what it shows. x = 1 is the font (the
/// glyph's coverage times the vertex colour); y, z or w is an inline atlas, "_AtlasTex1" to
/// "_AtlasTex3", shown in its own colours: such vertices have no colour of their own, and the
/// drawing scales the pick by the graphic's tint alpha, so the image fades with its canvas groups.
/// Grey-out ("UI_GRAY"): the luminance, tinted by "_GrayMaskColor" as far as its alpha says
/// (a clear mask colour leaves plain grey). Soft clipping ("UI_SOFT_CLIP"): alpha ramps in over
/// "_SoftSize" (left, top, right, bottom) inside the rectangular clip. Model show
/// ("UI_MODEL_SHOW"): colour multiplied by alpha, for the premultiplied blend that "_SrcBlend" = 1 asks.
/// Blending takes "_SrcBlend" and "_DstBlend" (<see cref="BlendFactor"/> numbers).
/// </summary>
public static class UIStandardShader
{
    public const string Name = "UI/Standard";

    /// <summary>The current context's copy of the shader.</summary>
    public static Shader Shader => EngineContext.Current.UI.StandardShader ??= new Shader(Name, Source);

    public const string Source = """
Shader "UI/Standard"
@queue 3000
@property _Image texture white
@property _Color color 1 1 1 1
@property _GrayMaskColor color 1 1 1 1
@property _SoftSize vector 0 0 0 0
@property _ClipRect vector -32767 -32767 32767 32767
@property _ClipSoftness vector 0 0 0 0
@property _ColorMask float 15
@property _AtlasTex1 texture white
@property _AtlasTex2 texture white
@property _AtlasTex3 texture white
@property _SrcBlend float 5
@property _DstBlend float 6
@property _StencilComp float 8
@property _Stencil float 0
@property _StencilOp float 0
@property _StencilWriteMask float 255
@property _StencilReadMask float 255
@pass
@blend alpha
@zwrite off
@cull off
@keywords UI_GRAY UI_SOFT_CLIP UI_RICH_TEXT UI_MODEL_SHOW
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec4 vertexTangent;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec4 pick;
out vec4 tint;
out vec2 local;
void main()
{
    uv = vertexTexCoord;
    pick = vertexTangent;
    tint = vertexColor;
    local = vertexPosition.xy;
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 pick;
in vec4 tint;
in vec2 local;
uniform sampler2D _Image;
uniform sampler2D _AtlasTex1;
uniform sampler2D _AtlasTex2;
uniform sampler2D _AtlasTex3;
uniform vec4 _Color;
uniform vec4 _GrayMaskColor;
uniform vec4 _SoftSize;
uniform vec4 _ClipRect;
uniform vec4 _ClipSoftness;
out vec4 finalColor;
void main()
{
    vec4 c;
#ifdef UI_RICH_TEXT
    if (pick.x > 0.5) c = texture(_Image, uv) * tint;
    else
    {
        // One of y, z, w is the fade of an inline image; the others are 0.
        float fade = max(pick.y, max(pick.z, pick.w));
        if (pick.y > 0.0) c = texture(_AtlasTex1, uv);
        else if (pick.z > 0.0) c = texture(_AtlasTex2, uv);
        else c = texture(_AtlasTex3, uv);
        c.a *= fade;
    }
    c *= _Color;
#else
    c = texture(_Image, uv) * tint * _Color;
#endif
#ifdef UI_GRAY
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = mix(vec3(g), vec3(g) * _GrayMaskColor.rgb, _GrayMaskColor.a);
#endif
    // Hard clip to the rectangle; with soft edges (left, top, right, bottom widths) alpha ramps in.
    vec2 inside = step(_ClipRect.xy, local) * step(local, _ClipRect.zw);
#ifdef UI_SOFT_CLIP
    float l = _SoftSize.x > 0.0 ? clamp((local.x - _ClipRect.x) / _SoftSize.x, 0.0, 1.0) : inside.x;
    float r = _SoftSize.z > 0.0 ? clamp((_ClipRect.z - local.x) / _SoftSize.z, 0.0, 1.0) : inside.x;
    float b = _SoftSize.w > 0.0 ? clamp((local.y - _ClipRect.y) / _SoftSize.w, 0.0, 1.0) : inside.y;
    float t = _SoftSize.y > 0.0 ? clamp((_ClipRect.w - local.y) / _SoftSize.y, 0.0, 1.0) : inside.y;
    c.a *= l * r * b * t;
#else
    // The clip's own soft edges: x for left and right, y for bottom and top.
    vec2 d = min(local - _ClipRect.xy, _ClipRect.zw - local);
    vec2 f = vec2(_ClipSoftness.x > 0.0 ? clamp(d.x / _ClipSoftness.x, 0.0, 1.0) : inside.x,
                  _ClipSoftness.y > 0.0 ? clamp(d.y / _ClipSoftness.y, 0.0, 1.0) : inside.y);
    c.a *= f.x * f.y;
#endif
#ifdef UI_MODEL_SHOW
    c.rgb *= c.a;
#endif
    finalColor = c;
}
""";
}
