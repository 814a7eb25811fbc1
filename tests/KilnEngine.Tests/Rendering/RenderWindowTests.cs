/*
 * Draws small scenes through the GL backend in a real window and checks the pixels that come out,
 * either from a saved screenshot or by reading a target texture back. Each test opens a window,
 * builds its scene, brackets the drawing with BeginFrame and EndFrame, and disposes the display in
 * a finally block so that a failure does not leave the window open. The pixel checks come after
 * that, on data already copied out of the window.
 */
using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

/// <summary>The GL backend in a real window (Xvfb): lit meshes, a missing shader in magenta, a target texture shown upright, the UI on top.</summary>
[Collection("window")]
public sealed class RenderWindowTests : EngineTest
{
    /// <summary>
    /// The decoded rows run from the bottom up, so a row counted from the top has to be turned
    /// round. In a 160 by 120 picture, x 3 and 3 from the top is row 116, which starts the pixel at
    /// byte (116 * 160 + 3) * 4 = 74252.
    /// </summary>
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
        // Clears to black while the camera clears to dark blue, so the background check can tell
        // the camera's clear from the window's.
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
            // Two frames are drawn and only the second is saved.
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
        // A blue of 0.5 comes to about 127 of 255; the range leaves room for rounding but not for
        // a missing clear or a brightness conversion.
        Assert.True(bg.r < 5 && bg.g < 5 && bg.b is > 120 and < 135, $"background {bg.r},{bg.g},{bg.b}");
        // The middle column is 80: x 50 falls on the cube, placed left of it, and x 110 below
        // falls on the quad, placed right of it.
        var cubePx = At(px, w, h, 50, 60);
        Assert.True(cubePx.r > 150 && cubePx.g < 40 && cubePx.b < 40, $"cube pixel {cubePx.r},{cubePx.g},{cubePx.b}");
        var magenta = At(px, w, h, 110, 60);
        Assert.Equal((255, 0, 255), (magenta.r, magenta.g, magenta.b));
        // The material is drawn in both frames, yet the missing shader may be reported just once.
        Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("No/Such/Shader"));
        File.Delete(shot);
    }

    [Fact]
    public void A_camera_draws_into_its_target_texture_and_pixel_reads_read_it_back_upright()
    {
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 64, 64, "target");
        Rgba32 topLeft, bottomRight, middle;
        try
        {
            var cam = Shapes.Camera("probe", new Vector3(0, 0, -3));
            cam.Orthographic = true;
            // A half height of 1 puts two world units across 32 pixels, 16 pixels to the unit, so
            // the quad centred on (-0.5, 0.5) has its centre at pixel (8, 24) counted from the
            // bottom left.
            cam.OrthographicSize = 1;
            cam.ClearMode = CameraClearMode.Color;
            cam.BackgroundColor = new Color(0, 0, 1, 1);
            var target = new RenderTexture(32, 32);
            cam.TargetTexture = target;
            // Disabled, the camera takes no part in ordinary frames; the explicit Render call
            // below must draw it all the same.
            cam.Enabled = false;
            // A red quad over the upper left quarter only: a flipped read would find it at the bottom.
            var red = new Material(ShaderLibrary.Unlit);
            red.SetColor("_Color", new Color(1, 0, 0, 1));
            var quad = Shapes.Object("marker", Shapes.Quad(), red);
            quad.Transform.Position = new Vector3(-0.5f, 0.5f, 0);
            display.BeginFrame();
            cam.Render();
            display.EndFrame(null);
            // ReadPixels reads from the active target, so it is set just for the read and cleared
            // again. The read has to happen before the display is disposed.
            RenderTexture.Active = target;
            var read = new Texture2D(32, 32);
            read.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
            RenderTexture.Active = null;
            topLeft = read.GetPixel(8, 24);
            bottomRight = read.GetPixel(24, 8);
            // Samples the upper right quarter, which must be background: red here would mean the
            // quad spread over the whole upper half.
            middle = read.GetPixel(24, 24);
        }
        finally { display.Dispose(); }
        Assert.Equal((255, 0, 0), (topLeft.r, topLeft.g, topLeft.b));
        Assert.Equal((0, 0, 255), (bottomRight.r, bottomRight.g, bottomRight.b));
        Assert.Equal((0, 0, 255), (middle.r, middle.g, middle.b));
    }
    // Rewritten after its first frame: moved with its colours changed (the same sizes), or grown by
    // a second quad (new sizes). Either way the window shows the mesh as it is now.
    [WindowTheory]
    [InlineData(false, "mesh-rewritten.png")]
    [InlineData(true, "mesh-regrown.png")]
    public void A_mesh_rewritten_after_it_was_drawn_draws_as_it_is_now(bool grow, string reference)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-mesh-{Environment.ProcessId}-{reference}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 160, 120, "mesh");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(0, 0, -4));
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var mesh = Shapes.Quad();
            // Red appears in none of the rewritten colours, so any red in the screenshot comes
            // from stale vertex data.
            mesh.PackedColors = Enumerable.Repeat(new Rgba32(255, 0, 0, 255), 4).ToArray();
            Shapes.Object("quad", mesh, new Material(ShaderLibrary.Unlit));
            // One complete frame of the window; the picture is saved only when a path is given.
            void Frame(string? path = null)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(path);
            }
            // The mesh has to be drawn before it is rewritten, or the test would only cover a
            // first upload.
            Frame();
            Frame();
            var moved = mesh.Vertices.Select(v => v + new Vector3(-0.8f, 0.3f, 0)).ToList();
            var colors = new List<Rgba32> { new(0, 255, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(0, 0, 255, 255) };
            var triangles = new List<int> { 0, 1, 2, 0, 2, 3 };
            if (grow)
            {
                // The mesh still holds its old four vertices here, so this appends a half-size
                // copy moved right and down. Its vertices follow the first four, which is why its
                // triangles start at index 4; the mesh grows from 4 to 8 vertices and from 6 to 12
                // indices.
                moved.AddRange(mesh.Vertices.Select(v => v * 0.5f + new Vector3(0.9f, -0.4f, 0)));
                colors.AddRange(Enumerable.Repeat(new Rgba32(255, 255, 0, 255), 4));
                triangles.AddRange(new[] { 4, 5, 6, 4, 6, 7 });
            }
            // No frame runs between these three assignments, so vertices, colours and triangles of
            // different lengths are never drawn together.
            mesh.Vertices = moved.ToArray();
            mesh.PackedColors = colors.ToArray();
            mesh.Triangles = triangles.ToArray();
            Frame();
            Frame(shot);
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, reference);
    }
}
