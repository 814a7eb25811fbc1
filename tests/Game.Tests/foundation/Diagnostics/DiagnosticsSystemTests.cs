/*
 * Runs the whole diagnostics overlay in a stepped engine and checks what it draws and how it
 * reacts. A test creates a DiagnosticsSystem, steps one frame so that it starts, changes state
 * through its fields, OpenBench, clicks, keys or EngineLog, then steps again and searches the
 * headless backend's draw commands for texts and textures. Clicks use screen pixels, while drawn
 * rectangles are in reference units with a separate scale. The scene test at the end builds the
 * same overlay from scene data.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation.Diagnostics;

public class DiagnosticsSystemTests : DiagnosticsTestBase
{
    [Theory]
    [InlineData(1920, 1080, 1.5f, 1.40625f)]
    [InlineData(1080, 1920, 1.40625f, 1.5f)]
    [InlineData(1000, 1000, 1000f / 1280f, 1000f / 768f)]
    [InlineData(1280, 768, 1f, 1f)]
    public void TheGuiScaleMapsTheReferenceSpaceOntoTheScreen(int w, int h, float sx, float sy)
    {
        // The reference space is 1280 x 768, turned to 768 x 1280 when the screen is taller than
        // wide. So 1080 x 1920 gives 1080 / 768 = 1.40625 and 1920 / 1280 = 1.5, and a square
        // screen counts as landscape.
        var s = DiagnosticsSystem.GuiScale(w, h);
        Assert.Equal(sx, s.x, 5);
        Assert.Equal(sy, s.y, 5);
        Assert.Equal(1f, s.z);
    }

    [Theory]
    [InlineData(720, 1200, 668, 1180)]
    [InlineData(1920, 1080, 1180, 668)]
    public void TheBenchWindowSitsAtFiftyFiftyInReferenceUnits(int w, int h, float bw, float bh)
    {
        UseScreen(w, h);
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();

        var panel = Assert.Single(Drawn(DiagnosticsSkin.BenchPanel.Normal.Background!));
        // The window leaves 50 units free on each side: 1280 - 100 = 1180 and 768 - 100 = 668,
        // swapped in portrait. The rectangle stays in reference units because the screen scale
        // travels separately in the draw command.
        Assert.Equal(new Rect(50, 50, bw, bh), panel.Rect);
        var scale = DiagnosticsSystem.GuiScale(w, h);
        Assert.Equal(new Vector2(scale.x, scale.y), panel.Scale);
        Assert.Single(Texts("Diagnostics Bench"));
    }

    [Fact]
    public void WakingRegistersTheInstanceAndStartingFillsDockAndTabsInOrder()
    {
        var system = MakeSystem();
        // Instance is set as soon as the object becomes active, before any frame. The dock and the
        // tabs are filled only when the component starts in the next frame.
        Assert.Same(system, DiagnosticsSystem.Instance);
        Frame();
        // The log has a tab but no dock panel. Other tests select tabs by index, so they depend on
        // this tab order.
        Assert.Equal(new IDiagnosticsDockable[] { system.generic, system.fpsProfiler, system.memoryProfiler }, system.Dock.Items);
        Assert.Equal(new[] { "Generic", "FPS", "Memory", "Log" }, system.Bench.Tabs.Select(t => t.TabName));

        EngineObject.Destroy(system.GameObject);
        // Destruction takes effect in the course of the frame, so Instance is read only after it.
        Frame();
        Assert.Null(DiagnosticsSystem.Instance);
    }

    [Fact]
    public void TheCloseButtonClosesAndOnlyTheGestureReopens()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();
        var close = Assert.Single(Drawn(DiagnosticsGUI.CloseIcon));
        Click(ScreenCentre(close));
        Assert.False(system.BenchOpen);
        Frame();
        Assert.Empty(Texts("Diagnostics Bench"));

        // Two taps are not enough; a slow third starts again.
        var corner = new Vector2(5, 5);
        Click(corner); Click(corner);
        Assert.False(system.BenchOpen);
        // The pause of 3 x 0.3 = 0.9 seconds breaks the series. The next click therefore counts as
        // the first of a new one, and two more complete the three taps.
        Frames(3, 0.3f);
        Click(corner);
        Assert.False(system.BenchOpen);
        Click(corner); Click(corner);
        Assert.True(system.BenchOpen);
        Frame();
        Assert.Single(Texts("Diagnostics Bench"));
    }

    [Fact]
    public void TheHotKeyOpensTheBench()
    {
        var system = MakeSystem();
        Frame();
        Input.FeedKey(Key.LeftControl, true);
        Input.FeedKey(Key.LeftShift, true);
        // Fed keys stay down until they are released, so Control and Shift are still held when D
        // completes the combination in the later frame.
        Frame();
        Assert.False(system.BenchOpen);
        Input.FeedKey(Key.D, true);
        Frame();
        Assert.True(system.BenchOpen);
    }

    [Fact]
    public void TapsAwayFromTheCornerDoNotCount()
    {
        var system = MakeSystem();
        Frame();
        // Three quick clicks would complete the gesture in the corner, so only their position can
        // keep the bench closed here.
        for (int i = 0; i < 3; i++) Click(new Vector2(600, 400));
        Assert.False(system.BenchOpen);
    }

    /// <summary>
    /// Looks for the plain white texture tinted with the given colour. Alpha is left out of the
    /// comparison, so a tip matches at any opacity; anything else drawn in white with the same tint
    /// would match as well.
    /// </summary>
    static bool TipIn(IEnumerable<GuiDrawCommand> commands, Color colour) =>
        commands.Any(c => c.Kind == GuiDrawKind.Texture && c.Texture == DiagnosticsGUI.White && c.Colour.r == colour.r && c.Colour.g == colour.g && c.Colour.b == colour.b);

    [Fact]
    public void AnErrorShowsTheErrorTipUntilTheBenchIsOpened()
    {
        var system = MakeSystem();
        Frame();
        var tip = system.hotspot.tipColor;
        var error = system.hotspot.errorColor;
        Assert.True(TipIn(Backend.Commands, tip));

        EngineLog.Error("something broke");
        // Several frames are checked because the error tip has to last, not flash once, and it
        // replaces the normal tip instead of being drawn beside it.
        for (int i = 0; i < 5; i++)
        {
            Frame();
            Assert.True(TipIn(Backend.Commands, error));
            Assert.False(TipIn(Backend.Commands, tip));
        }

        // Opening the bench counts as having seen the error: the flag is cleared and the normal
        // tip colour returns.
        system.OpenBench();
        Frame();
        Assert.False(system.log.HasNewError);
        Assert.True(TipIn(Backend.Commands, tip));
    }

    [Fact]
    public void WithErrorTipsOffTheHotspotTipShowsDespiteAnError()
    {
        var system = MakeSystem(s => s.generic.errorTips = false);
        Frame();
        EngineLog.Error("something broke");
        Frame();
        Assert.True(TipIn(Backend.Commands, system.hotspot.tipColor));
        Assert.False(TipIn(Backend.Commands, system.hotspot.errorColor));

        // With both kinds of tip off, the white texture must not be drawn at all. This holds only
        // while the bench is closed, since the check covers the whole frame.
        system.generic.hotspotTips = false;
        Frame();
        Assert.DoesNotContain(Backend.Commands, c => c.Texture == DiagnosticsGUI.White);
    }

    [Fact]
    public void DockItemsDrawInTheirCornerInOrderAndNeverWithoutAnAnchor()
    {
        var system = MakeSystem();
        Frame();
        Frame();
        Assert.DoesNotContain(Backend.Texts, t => t.Text!.StartsWith("CPU: ") || t.Text!.StartsWith("FPS: ")); // all anchors are None

        system.generic.dockAnchor = DiagnosticsDockAnchor.BottomRight;
        system.fpsProfiler.dockAnchor = DiagnosticsDockAnchor.BottomRight;
        // Switching off the other device lines leaves the CPU line to stand for the generic panel.
        system.generic.dockDeviceGPU = system.generic.dockDeviceMemory = system.generic.dockDeviceScreen = false;
        Frame();

        var cpu = Backend.Texts.Single(t => t.Text!.StartsWith("CPU: "));
        var fps = Backend.Texts.Single(t => t.Text!.StartsWith("FPS: "));
        // Rectangles count y downwards, so the smaller y is the higher panel.
        Assert.True(cpu.Rect.y < fps.Rect.y, "the generic panel was added first");
        Assert.Equal(12, cpu.FontSize);
        // In the bottom-right corner of the reference space, which is the screen's corner.
        Assert.InRange(cpu.Rect.XMax, 1280 - 12, 1280);
        // Takes the lowest edge of the FPS line and the texts below it, which must end within 30
        // units of the bottom at 768.
        Assert.InRange(Backend.Texts.Where(t => t.Rect.y >= fps.Rect.y).Max(t => t.Rect.YMax), 768 - 30, 768);
    }

    [Fact]
    public void TheTabBarAndSwitchesShowTheirSelectedStates()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();

        var tabbar = DiagnosticsSkin.BenchTabbar;
        // Generic is selected when the bench first opens, so its label is bright and the other
        // three tabs use the dimmer normal state.
        Assert.Equal(Gray(0.95f), Texts("Generic").Single().Colour);
        Assert.Equal(Gray(0.6f), Texts("FPS").Single().Colour);
        Assert.Single(Drawn(tabbar.OnNormal.Background!));
        Assert.Equal(3, Drawn(tabbar.Normal.Background!).Count());

        // "HotSpot Tips" is on: its "ON" half shows text 0.45 on gray 0.8.
        var toggle = DiagnosticsSkin.BenchToggle;
        var on = Texts("ON").First();
        Assert.Equal(Gray(0.45f), on.Colour);
        Assert.Equal(Gray(0.8f), toggle.OnNormal.Background!.GetPixel(0, 0));
        Assert.NotEmpty(Drawn(toggle.OnNormal.Background!));
        // The first "OFF" belongs to the same switch as the first "ON", so it shows the unselected
        // half.
        Assert.Equal(Gray(0.6f), Texts("OFF").First().Colour);
    }

    [Fact]
    public void ChoosingOffTurnsASwitchOff()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();
        Assert.True(system.generic.hotspotTips);
        var off = Texts("OFF").First(); // the first switch of the Generic tab: "HotSpot Tips"
        Click(ScreenCentre(off));
        Assert.False(system.generic.hotspotTips);
    }

    [Fact]
    public void ClickingATabSelectsIt()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();
        // Texts compares the whole string, so this finds the tab label and not a line that starts
        // with "FPS: ".
        Click(ScreenCentre(Texts("FPS").Single()));
        Assert.Equal(1, system.Bench.SelectedIndex);
        Frame();
        Assert.Single(Texts("Statistics: "));
    }

    [Fact]
    public void AReplacedCloseButtonStyleIsUsedAtTheNextDraw()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        Frame();
        // The copied style gets a texture of its own, so finding that texture among the draw
        // commands proves that the new style was used. The static skin is reset when the test is
        // disposed.
        var style = new GuiStyle(DiagnosticsSkin.CloseButton) { Normal = { Background = TextureMaker.Gray(0.99f) } };
        DiagnosticsSkin.CloseButton = style;
        Frame();
        Assert.Single(Drawn(style.Normal.Background!));
    }

    [Fact]
    public void TheMemoryTabShowsTheDisabledNoticeInRedBold()
    {
        var system = MakeSystem();
        Frame();
        system.OpenBench();
        // Index 2 is the Memory tab.
        system.Bench.SelectedIndex = 2;
        Frame();
        var notice = Texts("The kiln profiler is disabled, can not show memory information.").Single();
        Assert.Equal((Color)new Rgba32(0xFF, 0x47, 0x47, 0xFF), notice.Colour);
        Assert.True(notice.Bold);
        Assert.Contains(Backend.Texts, t => t.Text == "Collect GC");
    }

    [Fact]
    public void TheFrameRateTabShowsTheStatisticsLine()
    {
        var system = MakeSystem();
        Frames(70, 1f / 32f); // exact in binary: every sample is 32
        system.OpenBench();
        system.Bench.SelectedIndex = 1;
        Frame();
        // A frame of 1/32 second gives 32 FPS and 1000 / 32 = 31.25 ms. The last frame, of 1/30
        // second, falls into an unfinished sampling second and does not change the figure. 32 lies
        // in the warning range, hence the orange.
        var fps = Backend.Texts.Single(t => t.Text!.StartsWith("FPS: 32 [31.25ms]"));
        Assert.Equal((Color)new Rgba32(0xFF, 0xAD, 0x1C, 0xFF), fps.Colour);
        Assert.Contains(Backend.Texts, t => t.Text == "AVG: 32");
        Assert.Contains(Backend.Texts, t => t.Text == "Sample Interval: ");
    }
}

/// <summary>
/// Follows the overlay from scene JSON to the screen: nested settings have to reach the panel
/// objects before the components start, and settings that are not named keep their defaults.
/// </summary>
public class DiagnosticsSceneTests : DiagnosticsTestBase
{
    [Fact]
    public void ASceneCarriesTheBenchAndItsPanelSettings()
    {
        // Registered before the scene is loaded, so that the type name in the JSON can be resolved
        // to the component.
        ContentTypes.RegisterAssembly(typeof(DiagnosticsSystem).Assembly);
        var data = SceneData.Parse("""
            { "name": "bench", "objects": [ { "id": 1, "name": "Diagnostics", "components": [
              { "type": "Vantor.DiagnosticsSystem", "fields": {
                "generic": { "dockAnchor": "TopLeft", "dockDeviceGPU": false, "dockDeviceMemory": false, "dockDeviceScreen": false },
                "fpsProfiler": { "warningFPSValue": 25, "fpsCounter": { "sampleWindowLength": 5 } },
                "hotspot": { "tipColor": [0, 1, 0, 1] } } },
              { "type": "Game.MemoryProfilerHelper", "fields": { "lblRect": [600, 20, 400, 300] } } ] } ] }
            """);
        Scenes.Load(data);
        Frame();
        Frame();

        var system = DiagnosticsSystem.Instance!;
        Assert.Equal(DiagnosticsDockAnchor.TopLeft, system.generic.dockAnchor);
        Assert.Equal(25, system.fpsProfiler.warningFPSValue);
        // The JSON names the field sampleWindowLength; the check reads it through the counter's
        // property.
        Assert.Equal(5, system.fpsProfiler.fpsCounter.SampleWindowLength);
        Assert.Equal(new Color(0, 1, 0, 1), system.hotspot.tipColor);
        // The scene says nothing about the memory profiler, so this is the default from code.
        Assert.Equal(0.6f, system.memoryProfiler.warningMemoryPercent);
        var cpu = Backend.Texts.Single(t => t.Text!.StartsWith("CPU: "));
        Assert.InRange(cpu.Rect.x, 0, 10);
        // The read-out's x of 600 comes from lblRect in the JSON, so a Lua line further left would
        // mean that the rectangle was not applied.
        Assert.Contains(Backend.Texts, t => t.Text!.StartsWith("Lua:[") && t.Rect.x >= 600);
    }
}
