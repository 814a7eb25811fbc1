/*
 * Runs LocalizationText and TextI18N through real scene loading and text drawing. Each test
 * prepares a table or a catalog, builds a canvas from JSON with LoadCanvas, and reads back through
 * Shown what was drawn after one frame. The translations have to be in place before the scene
 * loads, since the components take their text once. The table, the catalog and the UI backend are
 * static, so Dispose clears them before the base class cleans up.
 */
using System.Diagnostics;
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation;

/// The two text components on a canvas loaded from a scene, drawn by the headless UI renderer.
public sealed class LocalizedTextTests : GameTest
{
    readonly HeadlessUIDrawBackend drawn = new();
    readonly string dir = Directory.CreateTempSubdirectory("kiln-i18n-").FullName;

    public LocalizedTextTests()
    {
        // The scene JSON names components by type, so the assemblies that hold them are registered
        // before a scene is parsed.
        ContentTypes.RegisterAssembly(typeof(KilnEngine.Text).Assembly);
        ContentTypes.RegisterAssembly(typeof(LocalizationText).Assembly);
        new HeadlessDisplay().Open(800, 600, "test");
        UIRenderer.Backend = drawn;
        I18N.catalog = null;
    }

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        I18N.catalog = null;
        Localization.data.Clear();
        Directory.Delete(dir, true);
        base.Dispose();
    }

    /// A canvas with one labelled object per entry: its component entry ("type" and "fields") and the text written in the scene.
    static KilnEngine.Scene LoadCanvas(params (string name, string component, string text)[] labels)
    {
        // The canvas takes id 1 and the labels count up from 2, each with parent 1. The component
        // under test stands before the Text in the list, so it must cope with a Text that is
        // listed after it.
        var objects = new List<string> { """{ "id": 1, "name": "Canvas", "components": [ { "type": "KilnEngine.RectTransform" }, { "type": "KilnEngine.Canvas" } ] }""" };
        int id = 2;
        foreach (var (name, component, text) in labels)
            objects.Add($$"""
                { "id": {{id++}}, "name": "{{name}}", "parent": 1, "components": [
                  { "type": "KilnEngine.RectTransform" }, {{component}},
                  { "type": "KilnEngine.Text", "fields": { "text": "{{text}}" } } ] }
                """);
        return Scenes.Load(SceneData.Parse($$"""{ "name": "texts", "objects": [ {{string.Join(",", objects)}} ] }"""));
    }

    /// <summary>
    /// The canvas is the scene's single root, so labels are looked up by name beneath root 0.
    /// </summary>
    static KilnEngine.Text TextOf(KilnEngine.Scene scene, string name) =>
        scene.GetRootGameObjects()[0].Transform.Find(name)!.GetComponent<KilnEngine.Text>()!;

    // The strings of the texts that drew glyphs in the last frame, in drawing order.
    IEnumerable<string> Shown()
    {
        // A frame has to run first, because the glyph meshes inspected below come from drawing.
        // ToList then fixes the result, so later frames cannot change it.
        Frames(1);
        return GameObject.FindAll<KilnEngine.Text>()
            .Where(t => t.IsActiveAndEnabled && t.Value.Length > 0 && t.MeshVertices.Length > 0)
            .OrderBy(t => t.Depth).Select(t => t.Value).ToList();
    }

    [Fact]
    public void A_localization_text_shows_the_table_text_for_its_key_once()
    {
        // The hint value holds a comma of its own, which survives because a line splits at the
        // first one.
        Localization.SetupData(new TextAsset("title,开始游戏\nhint,点击, 继续"));
        var scene = LoadCanvas(
            ("title", """{ "type": "Game.LocalizationText", "fields": { "key": "title" } }""", "written"),
            ("hint", """{ "type": "Game.LocalizationText", "fields": { "key": "hint" } }""", ""),
            ("missing", """{ "type": "Game.LocalizationText", "fields": { "key": "nope" } }""", "written"));

        Assert.Equal(new[] { "开始游戏", "点击, 继续" }, Shown());
        // An unknown key overwrites the written text with an empty string, so Shown leaves this
        // label out.
        Assert.Equal("", TextOf(scene, "missing").Value);

        // A later load does not reach texts already shown.
        Localization.SetupData(new TextAsset("title,Start"));
        Assert.Equal(new[] { "开始游戏", "点击, 继续" }, Shown());
    }

    [Fact]
    public void A_text_i18n_translates_the_written_text_within_its_context()
    {
        // The entry with the empty msgid is the catalog header, whose charset tells how to decode
        // the Chinese strings. "Open" exists solely under the context "menu", so the label with
        // the context "shop" keeps its written text.
        const string po = """
            msgid ""
            msgstr "Content-Type: text/plain; charset=UTF-8\n"

            msgctxt "menu"
            msgid "Open"
            msgstr "打开"

            msgid "Close"
            msgstr "关闭"
            """;
        I18N.AddMO(Compile(po));
        var scene = LoadCanvas(
            ("open", """{ "type": "Vantor.TextI18N", "fields": { "context": "menu" } }""", "Open"),
            // Only the context's own entries count: the plain "Close" is not used.
            ("close", """{ "type": "Vantor.TextI18N", "fields": { "context": "menu" } }""", "Close"),
            ("other", """{ "type": "Vantor.TextI18N", "fields": { "context": "shop" } }""", "Open"));

        Assert.Equal(new[] { "打开", "Close", "Open" }, Shown());
        var i18n = TextOf(scene, "open").GetComponent<TextI18N>()!;
        Assert.Equal("menu", i18n.Context);
    }

    [Fact]
    public void Without_a_catalog_the_written_text_stays()
    {
        // The braces show that the written text is not run through string formatting, where "{0}"
        // without an argument would throw.
        LoadCanvas(("open", """{ "type": "Vantor.TextI18N", "fields": { "context": "menu" } }""", "Open {0}"));
        Assert.Equal(new[] { "Open {0}" }, Shown());
    }

    [Theory]
    [InlineData("Game.LocalizationText")]
    [InlineData("Vantor.TextI18N")]
    public void An_object_without_a_text_logs_the_missing_component(string component)
    {
        // The object carries the component but no Text. The load itself must not throw; the
        // problem is reported through the error log.
        Scenes.Load(SceneData.Parse($$"""{ "name": "bare", "objects": [ { "id": 1, "name": "bare", "components": [ { "type": "{{component}}" } ] } ] }"""));
        Assert.Contains(Errors, e => e.Contains("needs a Text component", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns PO text into a binary MO file in the test's temporary folder by running msgfmt, which
    /// must be on the PATH. A non-zero exit fails the test with the tool's own error output.
    /// </summary>
    string Compile(string po)
    {
        string src = Path.Combine(dir, "texts.po"), mo = Path.Combine(dir, "texts.mo");
        File.WriteAllText(src, po);
        var psi = new ProcessStartInfo("msgfmt", $"-o \"{mo}\" \"{src}\"") { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the redirected pipe would block, and
        // WaitForExit would then never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return mo;
    }
}
