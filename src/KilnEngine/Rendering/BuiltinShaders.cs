namespace KilnEngine;

/// <summary>The shaders every run has: "Kiln/StandardLit", "Kiln/Unlit" and "Kiln/Error".</summary>
internal static class BuiltinShaders
{
    public static Dictionary<string, Shader> Make()
    {
        var d = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var (name, src) in new[] { (ShaderLibrary.StandardLitName, StandardLit), (ShaderLibrary.UnlitName, Unlit), (ShaderLibrary.ErrorName, Error) })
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

    public const string Unlit = """
Shader "Kiln/Unlit"
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Cutoff float 0.5
@pass
@keywords LMA_ALPHA_CUTOUT
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
out vec2 uv;
out vec4 tint;
void main() { uv = vertexTexCoord; tint = vertexColor; gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color * tint;
#ifdef LMA_ALPHA_CUTOUT
    if (c.a < _Cutoff) discard;
#endif
    finalColor = c;
}
""";

    public const string StandardLit = "";
}
