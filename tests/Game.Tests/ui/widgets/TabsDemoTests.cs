/*
 * Packs the atlas and level bundles into a temp folder of the test's own, loads them back and
 * steps the level frame by frame. Both tests open a display first, then call LoadLevel, run frames
 * so the scene settles, and only then read objects by path or child position. The headless test
 * counts draws through a replaced UI backend; the window test sends real input and compares
 * screenshots. Dispose unloads the bundles and then deletes the folder.
 */
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.ui.widgets;

/// <summary>
/// The tab bar demo level (its atlas and level bundles packed and loaded): the tabs mirror their
/// toggles, the batcher draws as the simulator predicts, and in a real window (Xvfb) xdotool clicks
/// a tab and the round button's corner outside its polygon, which passes to the button behind.
/// </summary>
public sealed class TabsDemoTests : GameTest
{
    const int Width = 400, Height = 240;
    static string LevelFile => Path.Combine(DemoContent.Folder, "bundles", "levels", "tabs", "tabs.scene.json");
    /// <summary>
    /// xUnit builds a new instance for each test, and the process id with a fresh GUID keeps test
    /// runs side by side out of each other's folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), $"kiln-tabs-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public TabsDemoTests()
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(UIEffectTool).Assembly);
    }

    /// <summary>
    /// The bundle names serve twice, as the list to pack and as the paths under "out" to load from.
    /// Both bundles have to be loaded before Scenes.Load opens the level.
    /// </summary>
    void LoadLevel()
    {
        StartFirstScene();
        string[] bundles = { "atlas/demopanel", "levels/tabs" };
        DemoContent.PackBundles(root, bundles);
        foreach (var b in bundles) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(root, "out", b)));
        Scenes.Load(LevelFile);
    }

    /// <summary>
    /// Runs after a failed test as well. Bundles are unloaded before their files are deleted, and
    /// the folder may be absent if the test stopped before making it.
    /// </summary>
    public override void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        base.Dispose();
    }

    static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException(path + " is missing");

    // Hidden pages and marks are not found by path.
    static GameObject Page(int i) => Find("TabsUI").Transform.GetChild(2 + i).GameObject;
    /// <summary>
    /// Page and Behind go by child position, so reordering the scene's children breaks them:
    /// Page(1) is child 3 of TabsUI.
    /// </summary>
    static GameObject Behind(int child) => Find("TabsUI/Behind").Transform.GetChild(child).GameObject;

    [Fact]
    public void The_tabs_mirror_their_toggles_and_the_canvas_draws_in_the_calls_the_simulator_predicts()
    {
        Assert.Empty(DemoContent.UnknownFields(LevelFile));
        new HeadlessDisplay().Open(Width, Height, "tabs");
        var backend = new HeadlessUIDrawBackend { KeepCopies = false };
        // The backend is static, so the finally block sets it back to null; otherwise later tests
        // would draw into this one.
        UIRenderer.Backend = backend;
        try
        {
            LoadLevel();
            Frames(2);
            var tabs = Enumerable.Range(0, 3).Select(i => Find("TabsUI/TabBar/Tab" + i)).ToArray();
            // Checks all three tabs each time, so a switch passes only if the old tab also lost
            // its page, sprite, colour and animator flag.
            void Shows(int chosen)
            {
                for (int i = 0; i < 3; i++)
                {
                    Assert.Equal(i == chosen, Page(i).ActiveSelf);
                    Assert.Equal(i == chosen ? "stripes" : "frame", tabs[i].GetComponent<Image>()!.Sprite!.Name);
                    Assert.Equal(i == chosen ? new Color(1, 0.85f, 0.3f, 1) : new Color(0.75f, 0.78f, 0.85f, 1), tabs[i].GetComponentInChildren<Text>()!.Color);
                    Assert.Equal(i == chosen, tabs[i].GetComponent<Animator>()!.GetBool("selected"));
                }
            }
            Shows(0);
            // The transition hears the locked button's first state: grey from the start.
            Assert.Equal("UI/Grayscale", Find("TabsUI/Page0/LockedButton").GetComponent<Image>()!.MaterialForRendering.ShaderName);
            // Only the new toggle is set; that tab 0 goes off must come from the toggles
            // themselves.
            tabs[2].GetComponent<Toggle>()!.IsOn = true;
            Frames(1);
            Shows(2);
            tabs[0].GetComponent<Toggle>()!.IsOn = true;
            Frames(1);
            // Page0 was hidden while tab 2 was chosen, so this checks that the grey material
            // outlives hiding and showing. The open button must render with its own material.
            Assert.Equal("UI/Grayscale", Find("TabsUI/Page0/LockedButton").GetComponent<Image>()!.MaterialForRendering.ShaderName);
            Assert.Same(Find("TabsUI/Page0/OpenButton").GetComponent<Image>()!.Material, Find("TabsUI/Page0/OpenButton").GetComponent<Image>()!.MaterialForRendering);

            var data = new CanvasBatchingData(Find("TabsUI").GetComponent<Canvas>()!, null);
            // Waits at most five frames and stops as soon as the data is ready; the assert below
            // turns a timeout into a failure.
            for (int i = 0; i < 5 && !data.IsReady(); i++) Frames(1);
            Assert.True(data.IsReady());
            Frames(2);
            Assert.Equal(data.DCCount, backend.DrawCount);
            // The neighbouring tabs' frames and the page's share draws: fewer calls than graphics.
            Assert.True(data.DCCount < data.GraphicBatchingDepth.Count, $"{data.DCCount} calls for {data.GraphicBatchingDepth.Count} graphics");
            Assert.Empty(Errors);
        }
        finally { UIRenderer.Backend = null; }
    }

    [WindowFact]
    public void Clicking_a_tab_switches_pages_and_a_click_outside_the_round_button_reaches_the_one_behind()
    {
        // The process id in the title lets WindowDriver.Find tell this window from that of another
        // run.
        string title = "kiln-tabs-" + Environment.ProcessId;
        Directory.CreateDirectory(root);
        string before = Path.Combine(root, "before.png"), after = Path.Combine(root, "after.png");
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, title);
        try
        {
            LoadLevel();
            // Only the third frame is captured, after two that are not.
            for (int i = 0; i < 3; i++) Frame(display, i == 2 ? before : null);
            var driver = new WindowDriver();
            // The first callback sends the input while the second runs the frames that poll it,
            // for 60 seconds at most.
            driver.Run(() =>
            {
                string window = WindowDriver.Find(title);
                // The second tab, then the lower right corner of the round button's square, outside its round.
                driver.Press(window, 200, 25);
                driver.Press(window, 363, 168);
                // Parks the pointer 5 pixels from the window's lower right corner, off the tab and
                // button, before the last picture.
                WindowDriver.MoveTo(window, 395, 235);
                driver.WaitFrames(10);
            }, () => Frame(display, null), TimeSpan.FromSeconds(60));
            Frame(display, after);
            Assert.False(Page(0).ActiveSelf);
            Assert.True(Page(1).ActiveSelf);
            // Comparing the name along with the state makes a shifted child index fail instead of
            // reading the wrong mark.
            Assert.Equal(("BehindMark", true), (Behind(0).Name, Behind(0).ActiveSelf));
            Assert.Equal(("RoundMark", false), (Behind(2).Name, Behind(2).ActiveSelf));
        }
        finally { display.Dispose(); }
        Assert.Empty(Errors);
        // A 400 by 240 picture has 96,000 pixels, so a fraction of 0.005 is 480 of them.
        ImageCompare.AssertMatches(before, "tabs.png", channelTolerance: 48, maxBadFraction: 0.005);
        ImageCompare.AssertMatches(after, "tabs-clicked.png", channelTolerance: 48, maxBadFraction: 0.005);
    }

    /// <summary>
    /// Input is polled before the step so that the step sees it. The fixed 1/60 second makes engine
    /// time depend on the number of frames, not on the machine's speed. A null screenshot captures
    /// nothing.
    /// </summary>
    static void Frame(RaylibDisplay display, string? screenshot)
    {
        display.PollInput();
        display.BeginFrame();
        Engine.Step(1f / 60f);
        display.EndFrame(screenshot);
    }
}
