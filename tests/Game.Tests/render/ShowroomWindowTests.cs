/*
 * Packs the demo content into a temporary folder, loads its bundles, draws the showroom scene in a
 * window and checks the saved picture. The order matters: packing, registering the content types,
 * loading the bundles, opening the window, loading the scene. The picture is checked in steps,
 * first the error of the deliberately broken shader, then marker and error colours by position,
 * and last the whole image against the reference. Nested finally blocks close the window first,
 * then unload the bundles and delete the folder.
 */
using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.render;

/// The demo's 3D showroom, packed from content/ and drawn in a real window (Xvfb), against a reference image.
public class ShowroomWindowTests : GameTest
{
    const int Width = 320, Height = 180;

    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out, so call it
    /// without one. Three steps up from its folder, past render, Game.Tests and tests, is the root.
    /// </summary>
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    /// <summary>
    /// The rows are stored bottom first while callers count from the top: y 0 is row 179, so pixel
    /// (0, 0) starts at byte 179 * 320 * 4 = 229120.
    /// </summary>
    static Rgba32 At(byte[] rgba, int x, int yFromTop)
    {
        int i = ((Height - 1 - yFromTop) * Width + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void The_showroom_draws_as_its_reference()
    {
        // The process id and a Guid keep runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-showroom-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string shot = Path.Combine(dir, "showroom.png");
        try
        {
            ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"));
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            ContentTypes.RegisterAssembly(typeof(Game.GameStart).Assembly);
            Lumora.Quality.ResetForTests();
            foreach (var name in new[] { "shaders", "showroom", "levels/showroom" })
                Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(dir, "out", name)));
            var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
            WindowOpen.Open(display, Width, Height, "showroom");
            try
            {
                Scenes.Load("showroom");
                // Three frames are stepped and only the last, i == 2, is saved.
                for (int i = 0; i < 3; i++)
                {
                    display.BeginFrame();
                    Engine.Step(1f / 60f);
                    display.EndFrame(i == 2 ? shot : null);
                }
            }
            finally { display.Dispose(); }
            // The broken shader is named once, with its pass and keywords and the driver's words.
            var shaderErrors = Errors.Where(e => e.StartsWith("Material", StringComparison.Ordinal)).ToArray();
            // The condition is written out so that a failure lists the errors found instead of
            // only their number.
            Assert.True(shaderErrors.Length == 1, string.Join("\n", shaderErrors));
            var broken = shaderErrors[0];
            Assert.StartsWith("Material \"broken\", shader \"Demo/Broken\", pass 0, keywords \"\": the GLSL did not compile or link; fragment stage: ", broken);
            Assert.EndsWith("; drawn with \"Kiln/Error\".", broken);
            var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
            Assert.Equal((Width, Height), (w, h));
            var red = new List<(int x, int y)>();
            int magenta = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = At(px, x, y);
                    if (c.r > 200 && c.g < 80 && c.b < 80) red.Add((x, y));
                    // Magenta is counted only in the lower left part, x below 100 and y above 90
                    // from the top, where the block with the broken shader stands.
                    if (c.r > 240 && c.g < 20 && c.b > 240 && x < 100 && y > 90) magenta++;
                }
            // The marker only the probe camera sees shows in the upper left of the screen (x 135-185, y 14-46 from the top): the picture is upright and not mirrored.
            Assert.NotEmpty(red);
            // The position is what catches a flipped picture: upside down or mirrored, the marker
            // would still be red but outside these bounds.
            Assert.All(red, p => Assert.True(p.x is > 135 and < 160 && p.y is > 10 and < 30, $"marker pixel at {p}"));
            Assert.True(magenta > 200, $"{magenta} magenta pixels of the broken block");
            ImageCompare.AssertMatches(shot, "showroom.png", channelTolerance: 40, maxBadFraction: 0.02);
        }
        finally
        {
            // Runs after a failure too; the folder may not exist if packing failed early, hence
            // the check before deleting.
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
