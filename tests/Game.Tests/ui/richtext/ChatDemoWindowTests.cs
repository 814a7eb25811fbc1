using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using KilnLua;
using Vantor;

namespace Game.Tests.ui.richtext;

/// <summary>
/// The chat demo, packed from content/ and loaded through the real asset manager and Lua host, in
/// a real window (Xvfb): its picture (Latin and CJK lines, images from three slots, a name link
/// wrapped and underlined, a greyed button, the list's soft lower edge) against the reference, and
/// an xdotool click on the link's second line that the level's script hears with the link's attributes.
/// </summary>
public class ChatDemoWindowTests : GameTest
{
    const int Width = 480, Height = 320;
    const string Cdn = "http://chat-demo.test";

    // This file lies in tests/Game.Tests/ui/richtext/.
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    public override void Dispose()
    {
        AssetManager.ResetForTests();
        base.Dispose();
    }

    static void Frame(RaylibDisplay display, string? screenshot = null)
    {
        display.PollInput();
        display.BeginFrame();
        Engine.Step(1f / 60f);
        display.EndFrame(screenshot);
    }

    [WindowFact]
    public void The_chat_panel_matches_its_reference_and_a_click_on_the_links_second_line_reaches_the_script()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-chatdemo-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try { Run(root); }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    void Run(string root)
    {
        string shot = Path.Combine(root, "chatdemo.png"), title = "kiln-chatdemo-" + Environment.ProcessId;
        var result = ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(root, "out"));
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(GameStart).Assembly);
        PrefabPool.Instance.ResetForTests();
        ScriptablePool.Instance.ResetForTests();
        UIMaterialModifier.ResetForTests();
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, Width, Height, title);
        string[] events;
        try
        {
            StartFirstScene();
            Game.Tests.assets.ServedContent.Start(Path.Combine(root, "out"), result.ManifestHash, Cdn, done => Until(display, done));
            var level = AssetManager.LoadLevel("levels/chatdemo", "chatdemo", SceneLoadMode.Single, false);
            Until(display, () => !level.KeepWaiting);
            Assert.True(string.IsNullOrEmpty(level.Error), level.Error);
            Until(display, () => LuaManager.Singleton?.LuaState?.DoString<bool>("return ChatDemo ~= nil and ChatDemo.ready") == true);
            // The same number of frames from the lines' writing on: the emote shows the same frame.
            for (int i = 0; i < 29; i++) Frame(display);
            Frame(display, shot);

            var name = GameObject.Find("NameLine")!.GetComponent<RichText>()!;
            var link = Assert.Single(name.LinkTags);
            Assert.Equal(2, link.Boxes.Count);
            // What the picture shows, told by the components: three slots in one line, one shared
            // variant per feature set (rich text with the soft edge; grey for the button and its label).
            var icons = GameObject.Find("Icons")!.GetComponent<RichText>()!;
            Assert.Equal(3, icons.RTSDic.Count);
            var rowMaterial = icons.MaterialForRendering;
            Assert.True(rowMaterial.IsKeywordEnabled("UI_RICH_TEXT") && rowMaterial.IsKeywordEnabled("UI_SOFT_CLIP"));
            var button = GameObject.Find("SendButton")!.GetComponent<Image>()!.MaterialForRendering;
            Assert.True(button.IsKeywordEnabled("UI_GRAY") && !button.IsKeywordEnabled("UI_RICH_TEXT"));

            // xdotool clicks the middle of the link's box on its second line.
            var box = link.Boxes[1];
            var centre = name.Transform.LocalToWorldMatrix.TransformAffine(new Vector3(box.x + box.width / 2, box.y + box.height / 2, 0));
            var driver = new WindowDriver();
            driver.Run(() =>
            {
                string window = WindowDriver.Find(title);
                driver.Press(window, (int)MathF.Round(centre.x), Height - (int)MathF.Round(centre.y));
                WindowDriver.MoveTo(window, Width - 5, Height - 5);
                driver.WaitFrames(3);
            }, () => Frame(display), TimeSpan.FromSeconds(90));
            using var log = LuaManager.Singleton!.LuaState!.DoString<LuaTable>("return ChatDemo.events")!;
            events = Enumerable.Range(1, log.Length).Select(i => log.RawGet<string>(i) ?? "").ToArray();
        }
        finally
        {
            display.Dispose();
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        }
        Assert.Equal(new[] { "ready", "clicked link 1001 (Ann)" }, events);
        Assert.Empty(Errors);
        ImageCompare.AssertMatches(shot, "chatdemo.png");
    }

    void Until(RaylibDisplay display, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the chat demo did not get ready in time");
            Frame(display);
        }
    }
}
