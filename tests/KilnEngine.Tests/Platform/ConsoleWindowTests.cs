using KilnEngine.Testing;

namespace KilnEngine.Tests.Platform;

/// <summary>The window's console: hidden by default, shown and hidden by its key, on a dark backdrop, its lines cut at the window's edge.</summary>
[Collection("window")]
public sealed class ConsoleWindowTests : EngineTest
{
    static readonly Color Clear = new(0.3f, 0.6f, 0.3f, 1);

    // The decoder gives rows from the bottom up.
    static Rgba32 At(byte[] rgba, int w, int h, int x, int yFromTop)
    {
        int i = ((h - 1 - yFromTop) * w + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
    }

    static bool Near(Rgba32 p, Color c) =>
        Math.Abs(p.r - c.r * 255) <= 3 && Math.Abs(p.g - c.g * 255) <= 3 && Math.Abs(p.b - c.b * 255) <= 3;

    [Fact]
    public void The_console_shows_only_after_its_key_on_a_dark_backdrop_with_long_lines_cut_at_the_edge()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-console-").FullName;
        var display = new RaylibDisplay { ClearColor = Clear };
        Assert.False(display.ShowConsole);
        WindowOpen.Open(display, 320, 200, "console");
        string Frame(string name, bool tapKey = false)
        {
            if (tapKey)
            {
                Input.FeedKey(RaylibDisplay.ConsoleKey, true);
                Input.FeedKey(RaylibDisplay.ConsoleKey, false);
            }
            string shot = Path.Combine(dir, name + ".png");
            display.BeginFrame();
            Engine.Step(1f / 60f);
            display.EndFrame(shot);
            return shot;
        }
        string hidden, shown, hiddenAgain;
        try
        {
            EngineLog.Info("a short line");
            EngineLog.Info("a line far longer than the window is wide, which the console cuts where the window ends " + new string('x', 80));
            EngineLog.Warning("a warning");
            hidden = Frame("hidden");
            shown = Frame("shown", tapKey: true);
            Frame("release");
            hiddenAgain = Frame("hidden-again", tapKey: true);
        }
        finally { display.Dispose(); }

        foreach (var shot in new[] { hidden, hiddenAgain })
        {
            var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
            for (int y = 0; y < h; y += 4)
                for (int x = 0; x < w; x += 4)
                    Assert.True(Near(At(px, w, h, x, y), Clear), $"{Path.GetFileName(shot)}: something is drawn at {x},{y}");
        }
        ImageCompare.AssertMatches(shown, "console-shown.png");
        var s = PngDecoder.DecodeRgba(File.ReadAllBytes(shown), out int sw, out int sh);
        // The upper half is the game's; the backdrop spans the lower part, dark under the lines.
        Assert.True(Near(At(s, sw, sh, 160, 20), Clear));
        var under = At(s, sw, sh, 2, sh - 4);
        Assert.True(under.r < 40 && under.g < 40 && under.b < 40, $"backdrop {under.r},{under.g},{under.b}");
        // The long line reaches the right edge and stops short of it: the last columns are backdrop.
        // The long line is the second from the bottom: its glyphs between these rows.
        int lineTop = sh - 8 - 16 - 20, lineBottom = lineTop + 16;
        bool textNearEdge = false;
        for (int y = lineTop; y < lineBottom; y++)
            for (int x = sw - 40; x < sw - 8; x++) textNearEdge |= At(s, sw, sh, x, y).r > 120;
        Assert.True(textNearEdge, "the long line does not reach the edge");
        for (int y = lineTop; y < lineBottom; y++)
            for (int x = sw - 3; x < sw; x++)
                Assert.True(At(s, sw, sh, x, y).r < 40, $"the long line runs over the edge at {x},{y}");
        Directory.Delete(dir, true);
    }
}
