/*
 * Draws a two-pixel texture through the GUI in a real Raylib window, saves a screenshot and checks
 * its pixels for orientation and scale. Opening the window installs the Raylib GUI backend;
 * disposing the display and resetting the GUI must bring the headless one back.
 */
using KilnEngine;
using Raylib_cs;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Gui;

/// <summary>The GUI in a real window (the test script runs under Xvfb).</summary>
[Collection("window")]
public class RaylibGuiBackendTests : EngineTest
{
    [WindowFact]
    public unsafe void TexturesKeepRowZeroAtTheBottomAndTheMatrixScalesDrawing()
    {
        KilnEngine.Gui.Reset();
        // Point filtering keeps the two pixels from blending, so each half of the drawn rectangle
        // has one pure colour.
        var texture = new Texture2D(1, 2) { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, new KilnEngine.Color(1, 0, 0, 1)); // bottom row: red
        texture.SetPixel(0, 1, new KilnEngine.Color(0, 0, 1, 1)); // top row: blue
        texture.Apply();
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-gui-{Environment.ProcessId}.png");

        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new KilnEngine.Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 320, 200, "gui");
        try
        {
            Assert.IsType<RaylibGuiBackend>(KilnEngine.Gui.Backend);
            Assert.NotEqual("Null Device", DeviceInfo.GraphicsDeviceName);
            var owner = new GameObject("gui").AddComponent<GuiProbe>();
            owner.Draw = () =>
            {
                KilnEngine.Gui.Matrix = Matrix4x4.Scale(new Vector3(2, 2, 1));
                KilnEngine.Gui.DrawTexture(new Rect(10, 10, 20, 40), texture); // screen 20..60 x 20..100
            };
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 1 ? shot : null);
            }
        }
        finally
        {
            display.Dispose();
            KilnEngine.Gui.Reset();
        }
        Assert.IsType<HeadlessGuiBackend>(KilnEngine.Gui.Backend);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The scaled rectangle changes colour at y 60, so y 30 samples the upper half and y 90
            // the lower. Without the matrix it would end at x 30 and miss both points; x 80 lies
            // beyond the scaled edge at 60.
            var top = Raylib.GetImageColor(image, 40, 30);
            var bottom = Raylib.GetImageColor(image, 40, 90);
            var outside = Raylib.GetImageColor(image, 80, 50);
            Assert.Equal((0, 0, 255), (top.R, top.G, top.B));
            Assert.Equal((255, 0, 0), (bottom.R, bottom.G, bottom.B));
            Assert.Equal((0, 0, 0), (outside.R, outside.G, outside.B));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
