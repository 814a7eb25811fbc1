/*
 * Draws the diagnostics bench in a real window, saves frames as PNG files and judges them by their
 * pixels. Each test resets the static GUI state, opens the window, sets up the diagnostics object,
 * steps frames and disposes the display before it loads the shots through Picture. One test
 * compares the four tabs with each other and one of them with a reference image. The other
 * compares two shots that differ in the console setting, to show that the bench covers the console
 * lines.
 */
using KilnEngine;
using Vantor;
using Raylib_cs;
using KilnEngine.Testing;

namespace Game.Tests.Foundation.Diagnostics;

/// <summary>
/// The bench in a real window (the test script runs under Xvfb): one screenshot per tab. Every
/// tab must draw the bench; the frame-rate tab must show its statistics line in the warning
/// colour and, scaled down, match its reference within a tolerance.
/// </summary>
public class BenchWindowTests : GameTest
{
    const int Width = 960, Height = 576; // the landscape reference space at 0.75, inside Xvfb's 1280 x 720 screen
    /// <summary>
    /// Each cell of the scaled-down comparison covers 6 by 6 pixels: 960 / 160 and 576 / 96.
    /// </summary>
    const int CellsX = 160, CellsY = 96;

    [WindowFact]
    public void EachTabIsDrawnAndTheFrameRateTabMatchesItsReference()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kiln-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        KilnEngine.Gui.Reset();
        DiagnosticsSkin.Reset();
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, "bench");
        var shots = new string[4];
        try
        {
            Assert.IsType<RaylibGuiBackend>(KilnEngine.Gui.Backend);
            StartFirstScene();
            var go = new GameObject("Diagnostics");
            // The object stays inactive until hotspotTips is off, so the component never becomes
            // active with the tips on.
            go.SetActive(false);
            var system = go.AddComponent<DiagnosticsSystem>();
            system.generic.hotspotTips = false;
            go.SetActive(true);

            // One whole frame: the engine step must run between BeginFrame and EndFrame to be
            // drawn into it. A path saves that frame as a picture, and null saves none.
            void Step(string? shot)
            {
                display.BeginFrame();
                Engine.Step(1f / 32f); // exact in binary: every frame-rate sample is 32
                display.EndFrame(shot);
            }

            // 70 frames of 1/32 s are about 2.2 s of engine time, which gives the frame-rate tab
            // samples to show before the bench opens.
            for (int i = 0; i < 70; i++) Step(null);
            EngineLog.Warning("a warning for the log tab");
            system.OpenBench();
            for (int tab = 0; tab < 4; tab++)
            {
                system.Bench.SelectedIndex = tab;
                // The first frame after the switch goes unsaved, and the shot is taken from the
                // second, when the new tab has already been through a full frame.
                Step(null);
                shots[tab] = Path.Combine(dir, $"bench-{tab}.png");
                Step(shots[tab]);
            }
        }
        finally
        {
            display.Dispose();
        }

        var pictures = shots.Select(Picture.Load).ToArray();
        var clear = (Rgba32)display.ClearColor;
        foreach (var p in pictures)
        {
            Assert.Equal((Width, Height), (p.Width, p.Height));
            // The limit is 331776 of the 552960 pixels, counting those that differ from the clear
            // colour by more than 2 in some channel.
            Assert.True(p.Count(c => !Near(c, clear, 2)) > Width * Height * 6 / 10, "the bench covers most of the window");
            Assert.True(p.DistinctColours() > 8, "the window shows more than flat colour");
        }
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.True(pictures[a].MeanDifference(pictures[b]) > 0.2, $"tabs {a} and {b} look different");

        // The statistics line of the frame-rate tab is drawn in the warning colour (32 frames a second).
        var warning = new Rgba32(0xFF, 0xAD, 0x1C, 0xFF);
        Assert.True(pictures[1].Count(c => Near(c, warning, 40)) > 30, "the frame-rate label was drawn");
        // The first tab must nearly lack this colour; otherwise the count above could come from
        // parts that the tabs share instead of the statistics line.
        Assert.True(pictures[0].Count(c => Near(c, warning, 40)) < 5);

        ImageCompare.AssertMatchesScaledDown(shots[1], "bench-fps.png", CellsX, CellsY, maxMeanDifference: 3.0, maxCellDifference: 64);
    }

    [Fact]
    public void TheBenchIsDrawnAboveTheConsoleLines()
    {
        // A plain Fact is not skipped for want of a display, so this check makes it fail with an
        // instruction instead.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it through ./test.sh, which gives it Xvfb");
        string dir = Path.Combine(Path.GetTempPath(), "kiln-bench-console-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        KilnEngine.Gui.Reset();
        DiagnosticsSkin.Reset();
        var display = new RaylibDisplay { ShowConsole = true };
        WindowOpen.Open(display, Width, Height, "bench-console");
        string withConsole = Path.Combine(dir, "with.png"), without = Path.Combine(dir, "without.png");
        try
        {
            StartFirstScene();
            var go = new GameObject("Diagnostics");
            go.SetActive(false);
            var system = go.AddComponent<DiagnosticsSystem>();
            system.generic.hotspotTips = false;
            go.SetActive(true);
            void Step(string? shot)
            {
                display.BeginFrame();
                Engine.Step(1f / 32f);
                display.EndFrame(shot);
            }
            for (int i = 0; i < 70; i++) Step(null);
            // Enough long lines to fill the console from the bottom to the top of the window.
            for (int i = 0; i < 40; i++) EngineLog.Info($"console line {i}: " + new string('#', 80));
            system.OpenBench();
            system.Bench.SelectedIndex = 1;
            Step(null);
            // The flag is the only setting changed between the two shots, which are consecutive
            // frames on the same tab, so larger differences come from the console.
            display.ShowConsole = false;
            Step(without);
            display.ShowConsole = true;
            Step(withConsole);
        }
        finally
        {
            display.Dispose();
        }

        Picture a = Picture.Load(without), b = Picture.Load(withConsole);
        // The bench window: at (50, 50) in the 1280 x 768 reference space, 1180 x 668, here at 0.75.
        int x0 = 40, y0 = 40, x1 = (int)((50 + 1180) * 0.75) - 3, y1 = (int)((50 + 668) * 0.75) - 3;
        // The box ends before (919, 535): 1230 x 0.75 gives 922 and 718 x 0.75 gives 538, each
        // less 3 to keep the window's edge out. Its start at 40 lies likewise just inside 37.5.
        int differing = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Near(a.At(x, y), b.At(x, y), 8)) differing++;
        Assert.True(differing < 50, $"{differing} pixels of the bench change when the console is shown");
        // The console is on: below the bench its last line shows.
        int below = 0;
        // Starts 6 rows below the box, past the bench's edge, and runs to the bottom of the
        // window, rows 541 to 575.
        for (int y = y1 + 6; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!Near(a.At(x, y), b.At(x, y), 8)) below++;
        // Without this check the test would also pass if the console were not drawn at all.
        Assert.True(below > 20, "the console's last line is drawn below the bench");
    }

    /// <summary>
    /// Every colour channel must be within the tolerance by itself; alpha is not compared.
    /// </summary>
    static bool Near(Rgba32 a, Rgba32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}

/// <summary>RGBA pixels of a PNG, top row first.</summary>
sealed class Picture
{
    public readonly int Width, Height;
    readonly Rgba32[] pixels;

    Picture(int w, int h, Rgba32[] p) { Width = w; Height = h; pixels = p; }

    /// <summary>
    /// Copies the pixels into a managed array, so the native colour buffer and image can both be
    /// released before returning and a Picture needs no disposal.
    /// </summary>
    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"missing image {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            var colours = Raylib.LoadImageColors(image);
            var p = new Rgba32[image.Width * image.Height];
            for (int i = 0; i < p.Length; i++) p[i] = new Rgba32(colours[i].R, colours[i].G, colours[i].B, colours[i].A);
            Raylib.UnloadImageColors(colours);
            return new Picture(image.Width, image.Height, p);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public int Count(Func<Rgba32, bool> match) => pixels.Count(match);

    /// <summary>
    /// Rows lie one after another, so x must stay below Width: a larger x would read from the next
    /// row.
    /// </summary>
    public Rgba32 At(int x, int y) => pixels[y * Width + x];

    /// <summary>
    /// Packs the three channels into one number, so colours that differ only in alpha count as one.
    /// </summary>
    public int DistinctColours() => pixels.Select(c => (c.r << 16) | (c.g << 8) | c.b).Distinct().Count();

    /// <summary>
    /// Gives the average of Diff over all pixels, from 0 for equal pictures to 255. Both must have
    /// the same size, since pixels are paired by index.
    /// </summary>
    public double MeanDifference(Picture o)
    {
        Assert.Equal((Width, Height), (o.Width, o.Height));
        double sum = 0;
        for (int i = 0; i < pixels.Length; i++) sum += Diff(pixels[i], o.pixels[i]);
        return sum / pixels.Length;
    }

    /// <summary>
    /// The largest channel difference, not the sum: (255, 173, 28) against (250, 180, 28) gives 7.
    /// </summary>
    static int Diff(Rgba32 a, Rgba32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
}
