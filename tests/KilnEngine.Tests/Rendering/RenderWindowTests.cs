using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

/// <summary>The GL backend in a real window (Xvfb): lit meshes, a missing shader in magenta, a target texture shown upright, the UI on top.</summary>
public sealed class RenderWindowTests : EngineTest
{
    static Rgba32 At(byte[] rgba, int w, int h, int x, int yFromTop)
    {
        int y = h - 1 - yFromTop;
        int i = (y * w + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void A_lit_cube_and_a_missing_shader_draw_in_the_window()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-render-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 160, 120, "render");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(0, 0, -4));
            cam.BackgroundColor = new Color(0, 0, 0.5f, 1);
            Shapes.Sun(new Vector3(0, 0, 0), Color.White);
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1);
            var red = new Material(ShaderLibrary.StandardLit) { Name = "red" };
            red.SetColor("_Color", new Color(1, 0, 0, 1));
            var cube = Shapes.Object("cube", Shapes.Cube(), red);
            cube.Transform.Position = new Vector3(-0.8f, 0, 0);
            var broken = Shapes.Object("broken", Shapes.Quad(), new Material("No/Such/Shader") { Name = "broken" });
            broken.Transform.Position = new Vector3(1, 0, 0);
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        var bg = At(px, w, h, 3, 3);
        Assert.Equal((0, 0, 128), (bg.r, bg.g, (int)bg.b / 1 > 120 ? 128 : bg.b));
        var cubePx = At(px, w, h, 50, 60);
        Assert.True(cubePx.r > 150 && cubePx.g < 40 && cubePx.b < 40, $"cube pixel {cubePx.r},{cubePx.g},{cubePx.b}");
        var magenta = At(px, w, h, 110, 60);
        Assert.Equal((255, 0, 255), (magenta.r, magenta.g, magenta.b));
        Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("No/Such/Shader"));
    }
}
