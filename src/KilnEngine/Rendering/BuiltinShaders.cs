namespace KilnEngine;

/// <summary>The shaders every run has: "Kiln/StandardLit", "Kiln/Unlit", "Kiln/Error", the particles' and "UI/Standard".</summary>
internal static class BuiltinShaders
{
    public static Dictionary<string, Shader> Make()
    {
        var d = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var (name, src) in new[] { (ShaderLibrary.StandardLitName, StandardLit), (ShaderLibrary.UnlitName, Unlit), (ShaderLibrary.ErrorName, Error), (FullScreen.CopyShaderName, Copy), (ShaderLibrary.DepthShaderName, Depth) })
            d[name] = new Shader(name, src);
        foreach (var (name, src) in ParticleShaders.Sources) d[name] = new Shader(name, src);
        // The UI's shader is found by name too, as the one the default UI material draws with.
        d[UIStandardShader.Name] = UIStandardShader.Shader;
        foreach (var (name, src) in new[] { (UIEffectShaders.BlurName, UIEffectShaders.Blur), (UIEffectShaders.GrayscaleName, UIEffectShaders.Grayscale), (UIEffectShaders.FlashMaskName, UIEffectShaders.FlashMask) })
            d[name] = new Shader(name, src);
        return d;
    }

    public const string Error = """
Shader "Kiln/Error"
@pass
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
void main() { gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
""";

    public const string Copy = """
Shader "Kiln/Copy"
@property _Image texture white
@pass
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
uniform sampler2D _Image;
out vec4 finalColor;
void main() { finalColor = texture(_Image, uv); }
""";

    // Linear depth in 0..1 of the far plane, 16 bits over red (high) and green (low).
    public const string Depth = $$"""
Shader "Kiln/CameraDepthTexture"
@pass
@keywords {{ShaderPass.SkinnedKeyword}}
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
uniform mat4 kiln_MatrixV;
out float viewDepth;
{{ShaderSkinning.VertexIn}}
void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
{{ShaderSkinning.BendPosition}}
    viewDepth = -(kiln_MatrixV * kiln_ObjectToWorld * position).z;
    gl_Position = kiln_MatrixMVP * position;
}
@fragment
#version 330
in float viewDepth;
uniform vec4 kiln_ProjectionParams;
out vec4 finalColor;
void main()
{
    float d = clamp(viewDepth / kiln_ProjectionParams.z, 0.0, 1.0) * (65535.0 / 65536.0);
    float hi = floor(d * 256.0) / 256.0;
    finalColor = vec4(hi, (d - hi) * 256.0, 0.0, 1.0);
}
""";

    public const string Unlit = $$"""
Shader "Kiln/Unlit"
@property _Color color 1 1 1 1
@property _Image texture white
@property _AlphaCutoff float 0.5
@pass
@keywords LMA_ALPHA_CUTOUT {{ShaderPass.SkinnedKeyword}} {{RendererUIClip.Keyword}}
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec4 tint;
{{ShaderSkinning.VertexIn}}
{{RendererUIClip.VertexOut}}
void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
{{ShaderSkinning.BendPosition}}
    uv = vertexTexCoord; tint = vertexColor; gl_Position = kiln_MatrixMVP * position;
{{RendererUIClip.VertexPass}}
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D _Image;
uniform vec4 _Color;
uniform float _AlphaCutoff;
out vec4 finalColor;
{{RendererUIClip.FragmentIn}}
void main()
{
{{RendererUIClip.FragmentTest}}
    vec4 c = texture(_Image, uv) * _Color * tint;
#ifdef LMA_ALPHA_CUTOUT
    if (c.a < _AlphaCutoff) discard;
#endif
    finalColor = c;
}
""";

    public const string StandardLit = $$"""
Shader "Kiln/StandardLit"
@property _Color color 1 1 1 1
@property _Image texture white
@property _AlphaCutoff float 0.5
@property _BumpMap texture bump
@property _BumpScale float 1
@property _EmissionColor color 0 0 0 1
@property _EmissionMap texture white
@property _SpecColor color 1 1 1 1
@property _Shininess float 32
@property _SpecularIntensity float 0.5
@property _ReflectionCubemap cube
@property _ReflectionColor color 1 1 1 1
@property _ReflectionStrength float 0.5
@property _FresnelPower float 4
@pass Forward
@keywords LMA_ALPHA_CUTOUT LMA_EMISSION_ON LMA_NORMAL_MAP_ON LMA_NORMAL_MAP_USE_SCALE LMA_SPECULAR_ON LMA_SPECULAR_USE_COLOR LMA_TOP_LIGHT_ON LMA_CUSTOM_REFL_CUBMAP LMA_GLOBAL_REFL_CUBMAP0 LMA_GLOBAL_REFL_CUBMAP1 LMA_REFL_USE_FRESNEL LMA_REFL_USE_COLOR LMA_BUMPMASKTEX_HALFUV LMA_MASK_ALPHA_SPECULAR LMA_RECEIVE_SHADOW LMA_SHADOW_ON LMA_SHADOW_MIX_ON LMA_ADDITION_LIGHT0 LMA_ADDITION_LIGHT1 LMA_ADDITION_LIGHT2 LMA_ADDITION_LIGHT3 {{ShaderPass.SkinnedKeyword}} {{RendererUIClip.Keyword}}
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_ObjectToWorld;
uniform mat4 kiln_WorldToObject;
out vec3 worldPos;
out vec3 worldNormal;
out vec4 worldTangent;
out vec2 uv;
out vec4 tint;
{{ShaderSkinning.VertexIn}}
{{RendererUIClip.VertexOut}}
void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    vec3 tangent = vertexTangent.xyz;
#ifdef KILN_SKINNED
    mat4 skin = kiln_Skin();
    position = vec4((skin * position).xyz, 1.0);
    normal = mat3(skin) * normal;
    tangent = mat3(skin) * tangent;
#endif
    worldPos = (kiln_ObjectToWorld * position).xyz;
    worldNormal = normalize(transpose(mat3(kiln_WorldToObject)) * normal);
    worldTangent = vec4(normalize(mat3(kiln_ObjectToWorld) * tangent), vertexTangent.w);
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = kiln_MatrixMVP * position;
{{RendererUIClip.VertexPass}}
}
@fragment
#version 330
in vec3 worldPos;
in vec3 worldNormal;
in vec4 worldTangent;
in vec2 uv;
in vec4 tint;
uniform sampler2D _Image;
uniform vec4 _Color;
uniform float _AlphaCutoff;
uniform sampler2D _BumpMap;
uniform float _BumpScale;
uniform vec4 _EmissionColor;
uniform sampler2D _EmissionMap;
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform float _SpecularIntensity;
uniform samplerCube _ReflectionCubemap;
uniform samplerCube LMA_GReflectionCubemap0;
uniform samplerCube LMA_GReflectionCubemap1;
uniform vec4 _ReflectionColor;
uniform float _ReflectionStrength;
uniform float _FresnelPower;
uniform vec4 _WorldSpaceLightPos0;
uniform vec4 _LightColor0;
uniform vec4 glstate_lightmodel_ambient;
uniform vec4 kiln_CameraPos;
uniform vec4 kiln_FogColor;
uniform vec4 kiln_FogParams;
uniform vec4 LMA_GAdditionLightColor0;
uniform vec4 LMA_GAdditionLightColor1;
uniform vec4 LMA_GAdditionLightColor2;
uniform vec4 LMA_GAdditionLightColor3;
uniform vec4 LMA_GAdditionLightDir0;
uniform vec4 LMA_GAdditionLightDir1;
uniform vec4 LMA_GAdditionLightDir2;
uniform vec4 LMA_GAdditionLightDir3;
uniform sampler2D LMA_GShadowMap;
uniform mat4 LMA_GShadowViewProjectionMatrix;
uniform float LMA_GShadowStrength;
uniform float LMA_GShadowSoftClip;
uniform sampler2D LMA_ShadowMap;
uniform mat4 LMA_ShadowViewProjectionMatrix;
uniform float LMA_ShadowStrength;
uniform float LMA_ShadowSoftClip;
uniform mat4 LMA_SceneTopLightWorld2ProjectorMatrix;
uniform float LMA_SceneTopLightIntensity;
uniform float LMA_SceneTopLightPower;
out vec4 finalColor;
{{RendererUIClip.FragmentIn}}

// Depth maps hold linear depth in 0..1 of the light camera's range, 16 bits over red and green.
// The map's matrix is already in the target convention (row 0 at the bottom, like uv), so its
// clip xy maps to uv with no flip.
float shadowFrom(sampler2D map, mat4 vp, float strength, float softClip)
{
    vec4 clip = vp * vec4(worldPos, 1.0);
    vec3 ndc = clip.xyz / clip.w;
    vec2 suv = ndc.xy * 0.5 + 0.5;
    if (any(lessThan(suv, vec2(0.0))) || any(greaterThan(suv, vec2(1.0)))) return 1.0;
    // Orthographic light: ndc.z is linear in the light's depth range.
    float receiver = clamp(ndc.z * 0.5 + 0.5, 0.0, 1.0) - 0.004;
    // Percentage-closer filtering: the comparisons of a 3 x 3 box of bilinear footprints, that is
    // the 4 x 4 texels around the point weighted (1 - f, 1, 1, f) on each axis, so an edge fades
    // over about three texels instead of stepping from texel to texel.
    ivec2 size = textureSize(map, 0);
    vec2 texel = suv * vec2(size) - 0.5;
    vec2 base = floor(texel);
    vec2 f = texel - base;
    float k = 0.0;
    for (int y = 0; y < 4; y++)
    {
        float wy = y == 0 ? 1.0 - f.y : (y == 3 ? f.y : 1.0);
        for (int x = 0; x < 4; x++)
        {
            float wx = x == 0 ? 1.0 - f.x : (x == 3 ? f.x : 1.0);
            vec4 stored = texelFetch(map, clamp(ivec2(base) + ivec2(x - 1, y - 1), ivec2(0), size - 1), 0);
            float occluder = stored.r + stored.g / 256.0;
            // softClip: the depth span (in 0..1 of the map's range) over which a shadow fades in.
            k += wx * wy * clamp((receiver - occluder) / max(softClip, 0.0001), 0.0, 1.0);
        }
    }
    return 1.0 - clamp(strength, 0.0, 1.0) * k / 9.0;
}

vec3 lightFrom(vec3 n, vec3 dir, vec3 color, vec3 v, float specMask, vec3 specColor)
{
    vec3 l = normalize(dir);
    vec3 c = color * max(dot(n, l), 0.0);
#ifdef LMA_SPECULAR_ON
    vec3 h = normalize(l + v);
    c += specColor * color * pow(max(dot(n, h), 0.0), _Shininess) * _SpecularIntensity * specMask;
#endif
    return c;
}

void main()
{
{{RendererUIClip.FragmentTest}}
    vec4 albedo = texture(_Image, uv) * _Color * tint;
#ifdef LMA_ALPHA_CUTOUT
    if (albedo.a < _AlphaCutoff) discard;
#endif
    vec3 n = normalize(worldNormal);
#ifdef LMA_NORMAL_MAP_ON
#ifdef LMA_BUMPMASKTEX_HALFUV
    vec3 tn = texture(_BumpMap, uv * 0.5).xyz * 2.0 - 1.0;
#else
    vec3 tn = texture(_BumpMap, uv).xyz * 2.0 - 1.0;
#endif
#ifdef LMA_NORMAL_MAP_USE_SCALE
    tn.xy *= _BumpScale;
#endif
    vec3 t = normalize(worldTangent.xyz - n * dot(n, worldTangent.xyz));
    vec3 b = cross(n, t) * worldTangent.w;
    n = normalize(t * tn.x + b * tn.y + n * tn.z);
#endif
    vec3 v = normalize(kiln_CameraPos.xyz - worldPos);
    float specMask = 1.0;
#ifdef LMA_MASK_ALPHA_SPECULAR
    specMask = albedo.a;
#endif
    vec3 specColor = vec3(1.0);
#ifdef LMA_SPECULAR_USE_COLOR
    specColor = _SpecColor.rgb;
#endif
    vec3 light = glstate_lightmodel_ambient.rgb;
    light += lightFrom(n, _WorldSpaceLightPos0.xyz, _LightColor0.rgb, v, specMask, specColor);
#ifdef LMA_ADDITION_LIGHT0
    light += lightFrom(n, LMA_GAdditionLightDir0.xyz, LMA_GAdditionLightColor0.rgb, v, specMask, specColor);
#endif
#ifdef LMA_ADDITION_LIGHT1
    light += lightFrom(n, LMA_GAdditionLightDir1.xyz, LMA_GAdditionLightColor1.rgb, v, specMask, specColor);
#endif
#ifdef LMA_ADDITION_LIGHT2
    light += lightFrom(n, LMA_GAdditionLightDir2.xyz, LMA_GAdditionLightColor2.rgb, v, specMask, specColor);
#endif
#ifdef LMA_ADDITION_LIGHT3
    light += lightFrom(n, LMA_GAdditionLightDir3.xyz, LMA_GAdditionLightColor3.rgb, v, specMask, specColor);
#endif
#ifdef LMA_TOP_LIGHT_ON
    vec4 tl = LMA_SceneTopLightWorld2ProjectorMatrix * vec4(worldPos, 1.0);
    float reach = max(1.0 - length(tl.xy), 0.0);
    light += vec3(pow(reach, max(LMA_SceneTopLightPower, 0.0001)) * LMA_SceneTopLightIntensity * max(n.y, 0.0));
#endif
    float shade = 1.0;
#if defined(LMA_SHADOW_ON) && defined(LMA_RECEIVE_SHADOW)
    shade = shadowFrom(LMA_GShadowMap, LMA_GShadowViewProjectionMatrix, LMA_GShadowStrength, LMA_GShadowSoftClip);
#endif
#ifdef LMA_SHADOW_MIX_ON
    shade = min(shade, shadowFrom(LMA_ShadowMap, LMA_ShadowViewProjectionMatrix, LMA_ShadowStrength, LMA_ShadowSoftClip));
#endif
    vec3 color = albedo.rgb * (glstate_lightmodel_ambient.rgb + (light - glstate_lightmodel_ambient.rgb) * shade);
    vec3 r = reflect(-v, n);
    vec3 env = vec3(0.0);
    bool reflects = false;
#if defined(LMA_CUSTOM_REFL_CUBMAP)
    env = texture(_ReflectionCubemap, r).rgb; reflects = true;
#elif defined(LMA_GLOBAL_REFL_CUBMAP1)
    env = texture(LMA_GReflectionCubemap1, r).rgb; reflects = true;
#elif defined(LMA_GLOBAL_REFL_CUBMAP0)
    env = texture(LMA_GReflectionCubemap0, r).rgb; reflects = true;
#endif
    if (reflects)
    {
        float k = _ReflectionStrength;
#ifdef LMA_REFL_USE_FRESNEL
        k *= pow(1.0 - max(dot(n, v), 0.0), _FresnelPower);
#endif
#ifdef LMA_REFL_USE_COLOR
        env *= _ReflectionColor.rgb;
#endif
        color += env * k;
    }
#ifdef LMA_EMISSION_ON
    color += texture(_EmissionMap, uv).rgb * _EmissionColor.rgb;
#endif
    float mode = kiln_FogParams.x;
    if (mode > 0.5)
    {
        float d = length(kiln_CameraPos.xyz - worldPos);
        float f = mode < 1.5 ? (kiln_FogParams.w - d) / max(kiln_FogParams.w - kiln_FogParams.z, 0.0001)
                : mode < 2.5 ? exp(-kiln_FogParams.y * d) : exp(-(kiln_FogParams.y * d) * (kiln_FogParams.y * d));
        color = mix(kiln_FogColor.rgb, color, clamp(f, 0.0, 1.0));
    }
    finalColor = vec4(color, albedo.a);
}
""";
}
