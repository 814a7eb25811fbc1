namespace KilnEngine;

/// <summary>Our shaders for particles and trails: "Kiln/Particles Additive" and "Kiln/Particles Alpha Blended".</summary>
internal static class ParticleShaders
{
    public const string AdditiveName = "Kiln/Particles Additive";
    public const string AlphaBlendedName = "Kiln/Particles Alpha Blended";
    public const string FootprintName = "Kiln/Footprint";
    /// <summary>The global float that holds the seconds since the level was loaded, set every frame.</summary>
    public const string LevelTimeName = "kiln_TimeSinceLevelLoad";
    internal static readonly int LevelTimeId = ShaderProperties.IdOf(LevelTimeName);

    public static IEnumerable<(string name, string source)> Sources => new[]
    {
        (AdditiveName, Make(AdditiveName, "additive")),
        (AlphaBlendedName, Make(AlphaBlendedName, "alpha")),
        (FootprintName, Footprint),
    };

    // Vertex colour carries each particle's colour; _TintColor tints the whole system.
    static string Make(string name, string blend) => $$"""
Shader "{{name}}"
@queue 3000
@property _TintColor color 1 1 1 1
@property _Image texture white
@pass
@blend {{blend}}
@zwrite off
@cull off
@keywords {{RendererUIClip.Keyword}}
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec4 tint;
{{RendererUIClip.VertexOut}}
void main()
{
    uv = vertexTexCoord; tint = vertexColor; gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
{{RendererUIClip.VertexPass}}
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D _Image;
uniform vec4 _TintColor;
out vec4 finalColor;
{{RendererUIClip.FragmentIn}}
void main()
{
{{RendererUIClip.FragmentTest}}
    finalColor = texture(_Image, uv) * _TintColor * tint;
}
""";

    // Each print carries in its second texture coordinate the level time by which it has faded
    // (x) and how long the fade takes (y): it is opaque until x - y, then fades to nothing at x.
    const string Footprint = """
Shader "Kiln/Footprint"
@queue 2900
@property _Color color 1 1 1 1
@property _Image texture white
@pass
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec2 fade;
void main() { uv = vertexTexCoord; fade = vertexTexCoord2; gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
in vec2 uv;
in vec2 fade;
uniform sampler2D _Image;
uniform vec4 _Color;
uniform float kiln_TimeSinceLevelLoad;
out vec4 finalColor;
void main()
{
    float left = fade.x - kiln_TimeSinceLevelLoad;
    float a = fade.y > 0.0 ? clamp(left / fade.y, 0.0, 1.0) : step(0.0, left);
    vec4 c = texture(_Image, uv) * _Color;
    finalColor = vec4(c.rgb, c.a * a);
}
""";
}
