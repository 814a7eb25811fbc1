using System.Diagnostics;
using System.Text.Json.Nodes;
using Kiln.Serve;
using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.host.startup;

/// <summary>
/// The start canvas in a real window (the test script runs under Xvfb) while the start-up is held
/// up: the package query answers, the content server does not, and the background the agent's
/// resources chose is on screen.
/// </summary>
public sealed class StartCanvasWindowTests : StartupTest
{
    const int Width = 320, Height = 180;
    const string Agent = "http://agent.test/res";
    static readonly Rgba32 Chosen = new(230, 120, 20, 255), Other = new(20, 60, 230, 255);

    static readonly Rgba32 Band = new(250, 250, 250, 255);
    const int BandRows = 20;

    /// One colour, with a light band along the top edge that shows the image is drawn upright.
    static byte[] Png(Rgba32 c) =>
        PngEncoder.Encode(Enumerable.Range(0, Width * Height).Select(i => i / Width >= Height - BandRows ? Band : c).ToArray(), Width, Height);

    [WindowFact]
    public void A_held_up_start_shows_the_background_the_agent_resources_chose()
    {
        var settings = PackageSettings.Build(StartupContent.OutDir, StartupContent.Cdn, "wss://127.0.0.1:1", "m20");
        settings["agentRes"] = new JsonObject { ["url"] = Agent, ["file_list"] = new JsonArray("update_bg2.png", "update_bg.png") };
        Web.ServeText(QueryUrl, PackageSettings.Wrapped(settings));
        Web.Serve($"{Agent}/update_bg.png", Png(Chosen));
        Web.Serve($"{Agent}/update_bg2.png", Png(Other));
        StartupContent.ServeHashed(Web, StartupContent.OutDir);
        // The content server holds every request: the start-up stays on its first scene.
        Web.Hold = true;

        string shot = Path.Combine(Path.GetTempPath(), $"kiln-start-canvas-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, "kiln-start-canvas-" + Environment.ProcessId);
        try
        {
            var canvas = StartCanvasTest.MakeCanvas();
            canvas.bgImage!.Color = new Color(1, 1, 1, 0); // hidden and untinted, as the first scene holds it
            PlaceGameStart();
            var clock = Stopwatch.StartNew();
            while (canvas.bgImage!.Texture == null && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                Web.Release(StartupContent.Platform);
                Web.Release(Agent);
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 30f);
                display.EndFrame(null);
            }
            Assert.NotNull(canvas.bgImage.Texture);
            Assert.Contains($"{Agent}/update_bg.png", Web.Requests);
            Assert.DoesNotContain($"{Agent}/update_bg2.png", Web.Requests);
            Assert.True(Web.HeldCount > 0, "the start-up was not held up by the content server");

            display.PollInput();
            display.BeginFrame();
            Engine.Step(1f / 30f);
            display.EndFrame(shot);
        }
        finally
        {
            display.Dispose();
        }

        var rgba = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        File.Delete(shot);
        Assert.Equal((Width, Height), (w, h));
        // Both the texture and the decoded screenshot count rows from the bottom.
        var points = new[] { (w / 2, h / 2, Chosen), (5, 5, Chosen), (w - 5, h - BandRows - 5, Chosen), (w / 4, h - 5, Band), (w - 5, h - 5, Band) };
        foreach (var (x, y, want) in points)
        {
            int i = (y * w + x) * 4;
            var got = new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
            Assert.True(Math.Abs(got.r - want.r) <= 3 && Math.Abs(got.g - want.g) <= 3 && Math.Abs(got.b - want.b) <= 3, $"pixel ({x}, {y}) is ({got.r}, {got.g}, {got.b})");
        }
    }
}
