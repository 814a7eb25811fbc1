/*
 * Draws four quads in a window, each with a shader generated from one colour expression, and saves
 * the second frame as a picture. It asserts nothing itself: the results are the picture and the
 * logged messages, printed once the display is disposed.
 */
using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

public sealed class ScratchTests : EngineTest
{
    /// <summary>
    /// Builds a shader whose fragment colour is the rgb of the expression with alpha forced to 1.
    /// The raw string opens with two dollar signs, so only double braces interpolate and the single
    /// braces of the shader code stay literal.
    /// </summary>
    static Shader Make(string expr) => new("Scratch/" + expr, $$"""
@pass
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
out vec4 finalColor;
void main() { finalColor = vec4(({{expr}}).rgb, 1.0); }
""");

    [Fact]
    public void Scratch()
    {
        string shot = "/tmp/scratch.png";
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 160, 120, "render");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(0, 0, -4));
            int i = 0;
            foreach (var e in new[] { "_Color", "texture(_MainTex, uv)", "tint", "vec4(uv, 0, 1)" })
            {
                var m = new Material(Make(e));
                m.SetColor("_Color", new Color(1, 0, 0, 1));
                var q = Shapes.Object("q", Shapes.Quad(), m);
                // Unit quads at x -1.5, -0.5, 0.5 and 1.5 stand edge to edge, in the order of the
                // expressions.
                q.Transform.Position = new Vector3(-1.5f + i++, 0, 0);
            }
            for (int f = 0; f < 2; f++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(f == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        foreach (var e in Logged) Console.WriteLine(e.Message);
    }
}
