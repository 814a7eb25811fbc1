/*
 * Checks UI clipping in three ways: as recorded draw data, as pixels of a real window, and through
 * the lifetime of material copies. The first two tests walk the same shader list and hand the clip
 * rectangle to renderers through a property block, while the keyword is switched on per material.
 * The recording test swaps the static render backend and puts null back in a finally block. The
 * window test disposes its display before it reads the saved picture.
 */
using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

/// <summary>Our particle, unlit and lit shaders cut to the UI clip rectangle; the renderer's own material copies go with it.</summary>
[Collection("window")]
public sealed class RendererUIClipTests : EngineTest
{
    /// <summary>
    /// The position in this list matters: an even index turns the keyword on in the recording test,
    /// and the index also places the band in the window test.
    /// </summary>
    static readonly string[] Clipping = { ShaderLibrary.UnlitName, ShaderLibrary.StandardLitName, "Kiln/Particles Additive", "Kiln/Particles Alpha Blended" };

    [Fact]
    public void Each_clipping_shader_knows_the_keyword_and_the_rectangle_and_draws_its_variant_when_it_is_on()
    {
        var rec = new RecordingRenderBackend();
        RenderWorld.Backend = rec;
        try
        {
            Shapes.Camera("cam", new Vector3(0, 0, -4));
            var block = new MaterialPropertyBlock();
            // Minimum x and y, then maximum x and y, on a screen that runs from -1 to 1: x from -1
            // to 0 is the left half, y from -1 to 1 the full height.
            block.SetVector(RendererUIClip.Property, new Vector4(-1, -1, 0, 1));
            for (int i = 0; i < Clipping.Length; i++)
            {
                var shader = ShaderLibrary.Find(Clipping[i])!;
                Assert.Contains(RendererUIClip.Keyword, shader.Passes[0].Keywords);
                Assert.Contains(shader.Passes[0].Uniforms, u => u.Name == RendererUIClip.Property);
                var m = new Material(shader) { Name = Clipping[i] };
                // Indices 0 and 2 get the keyword, 1 and 3 do not, so one frame covers both
                // variants.
                if (i % 2 == 0) m.EnableKeyword(RendererUIClip.Keyword);
                var go = Shapes.Object(Clipping[i], Shapes.Quad(), m);
                go.GetComponent<MeshRenderer>()!.SetOverrides(block);
            }
            Engine.Step(0.02f);
            foreach (var name in Clipping)
            {
                var d = rec.Draws.First(x => x.ObjectName == name);
                Assert.Equal(Array.IndexOf(Clipping, name) % 2 == 0, d.Keywords.Contains(RendererUIClip.Keyword));
                // The rectangle is expected on draws without the keyword too, as the block carries
                // it independently of the material.
                Assert.Equal(new Vector4(-1, -1, 0, 1), d.Vector(RendererUIClip.Property));
            }
        }
        finally { RenderWorld.Backend = null; }
    }

    /// <summary>
    /// Turns a row counted from the top into one counted from the bottom, four bytes per pixel.
    /// With w 160 and h 120, x 40 and y 21 give row 98 and byte (98 * 160 + 40) * 4 = 62880.
    /// </summary>
    static Rgba32 At(byte[] rgba, int w, int h, int x, int yFromTop)
    {
        int i = ((h - 1 - yFromTop) * w + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [WindowFact]
    public void In_the_window_each_shader_discards_what_lies_outside_the_rectangle()
    {
        const int W = 160, H = 120;
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-clip-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, W, H, "ui clip");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(0, 0, -4));
            cam.ClearMode = CameraClearMode.Color;
            cam.BackgroundColor = new Color(0, 0, 0.5f, 1);
            RenderSettings.AmbientLight = Color.White;
            // Four bands across the whole view, one per shader, each cut to the left half of the screen.
            var block = new MaterialPropertyBlock();
            block.SetVector(RendererUIClip.Property, new Vector4(-1, -1, 0, 1));
            for (int i = 0; i < Clipping.Length; i++)
            {
                var m = new Material(ShaderLibrary.Find(Clipping[i])) { Name = Clipping[i] };
                m.EnableKeyword(RendererUIClip.Keyword);
                var go = Shapes.Object(Clipping[i], Shapes.Quad(), m);
                go.Transform.Position = new Vector3(0, 1.5f - i, 0);
                // A width of 8 overfills the view, which is about 6.2 units wide at this distance,
                // so the vertical cut comes from the clip alone. The height of 0.9 leaves a gap
                // between bands one unit apart.
                go.Transform.LocalScale = new Vector3(8, 0.9f, 1);
                go.GetComponent<MeshRenderer>()!.SetOverrides(block);
            }
            for (int f = 0; f < 2; f++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                // Only the second frame is written to the file.
                display.EndFrame(f == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        // Deleted before the pixel checks, so a failed assertion does not leave the picture
        // behind.
        File.Delete(shot);
        for (int i = 0; i < Clipping.Length; i++)
        {
            // Band centres: the quads stand 4 units in front of a 60-degree view.
            int y = (int)(h / 2 - (1.5f - i) / (2 * 4 * MathF.Tan(30 * Maths.Deg2Rad)) * h);
            var kept = At(px, w, h, w / 4, y);
            var cut = At(px, w, h, 3 * w / 4, y);
            Assert.True(kept.r > 200 && kept.g > 200, $"{Clipping[i]}: the left half is drawn ({kept.r},{kept.g},{kept.b})");
            // The cut side must show the background, whose blue of 0.5 is stored as about 127.
            Assert.True(cut.r < 10 && cut.g < 10 && cut.b is > 120 and < 135, $"{Clipping[i]}: the right half is cut ({cut.r},{cut.g},{cut.b})");
        }
    }

    [Fact]
    public void A_renderers_own_material_copies_are_destroyed_with_it_and_the_shared_ones_stay()
    {
        var shared = new Material(ShaderLibrary.Unlit) { Name = "shared" };
        var go = Shapes.Object("thing", Shapes.Quad(), shared, shared);
        var r = go.GetComponent<MeshRenderer>()!;
        // The array is held here because the renderer's slots are replaced next, and these copies
        // must still be traceable afterwards.
        var first = r.Materials;
        // Replaced, then asked again: those copies are its own as well.
        r.SharedMaterials = new Material?[] { shared };
        var second = r.Material!;
        Engine.Step(0.02f);
        Assert.All(first.Append(second), m => Assert.False(m!.IsDestroyed));
        // Destruction is checked only after the next step; the shared material must outlive the
        // renderer because the caller made it.
        EngineObject.Destroy(r);
        Engine.Step(0.02f);
        Assert.All(first.Append(second), m => Assert.True(m!.IsDestroyed));
        Assert.False(shared.IsDestroyed);
    }
}
