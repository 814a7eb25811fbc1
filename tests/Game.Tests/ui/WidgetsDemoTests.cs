/*
 * Packs the demo content into a temporary folder, serves it from there, loads the widgets level
 * and checks what it does once frames are stepped. xUnit builds a new instance for each test, so
 * the constructor repeats the whole load and Dispose takes back the static state it set: the log
 * handler, the two backends, the asset manager and the loaded bundles. The tests then read three
 * sources: world draws kept by the recorder, log messages kept in a list, and the live scene
 * objects. Time passes only as the tests step frames, mostly of 0.02 s.
 */
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.ui;

/// <summary>
/// The widgets demo level, packed from content/ and loaded through the asset manager, headless with
/// recorded draws: its script hears the effect's time events, the sparks in the list are clipped to
/// it, the digits count, the name plate follows the hero, the model shows in its raw image and the locked button is greyed.
/// </summary>
public sealed class WidgetsDemoTests : GameTest
{
    const string Cdn = "http://widgets.test";

    static string LevelFile => Path.Combine(DemoContent.Folder, "bundles", "levels", "widgets", "widgets.scene.json");

    /// <summary>
    /// Process id and GUID keep runs at the same time out of each other's packed output.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-widgets-demo-{Environment.ProcessId}-{Guid.NewGuid():N}");
    readonly RecordingRenderBackend recorder = new();
    readonly List<string> lines = new();

    public WidgetsDemoTests()
    {
        new HeadlessDisplay().Open(1280, 720, "widgets");
        var packed = ContentPacker.Pack(DemoContent.Folder, Path.Combine(dir, "out"));
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(UIEffectTool).Assembly);
        StartFirstScene();
        Game.Tests.assets.ServedContent.Start(Path.Combine(dir, "out"), packed.ManifestHash, Cdn, done => StepUntil(done));
        RenderWorld.Backend = recorder;
        UIRenderer.Backend = new HeadlessUIDrawBackend();
        // Subscribed before the level loads, so messages its script logs while starting are kept
        // too.
        EngineLog.MessageLogged += Heard;
        var level = AssetManager.LoadLevel(new AssetID("levels/widgets", "widgets"), SceneLoadMode.Single, false);
        // An end to the waiting does not mean success, so the error is checked separately.
        StepUntil(() => !level.KeepWaiting);
        Assert.Null(level.Error);
    }

    void Heard(LogEntry e)
    {
        // Readers take the same lock, because a List may not be enumerated while another thread
        // adds to it.
        lock (lines) lines.Add(e.Message);
    }

    public override void Dispose()
    {
        // The event outlives this instance: a handler left on it would go on collecting the
        // messages of later tests.
        EngineLog.MessageLogged -= Heard;
        RenderWorld.Backend = null;
        UIRenderer.Backend = null;
        AssetManager.ResetForTests();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        base.Dispose();
    }

    [Fact]
    public void Each_canvas_of_the_level_draws_in_the_calls_the_batching_simulator_predicts()
    {
        // Takes the place of the constructor's UI backend for this test; its DrawCount is the
        // measured side of the comparison.
        var merging = new HeadlessUIDrawBackend { KeepCopies = false };
        UIRenderer.Backend = merging;
        Frames(3, 0.02f);
        var roots = GameObject.FindAll<Canvas>().Where(c => c.IsRootCanvas).ToArray();
        Assert.NotEmpty(roots);
        foreach (var canvas in roots)
        {
            // One canvas drawn at a time: the others hidden, so the backend counts only its calls.
            foreach (var other in roots) other.GameObject.SetActive(other == canvas);
            Frames(1, 0.02f);
            // Each canvas that sorts on its own (the root and those below that override sorting) is a
            // simulation of its own, with the nested canvases that do not.
            var sims = GameObject.FindAll<Canvas>().Where(c => c.RootCanvas == canvas && (c.IsRootCanvas || c.OverrideSorting))
                .Select(c => new CanvasBatchingData(c, null)).ToArray();
            // The simulations measure their graphics over some frames, so they get up to five to
            // become ready; the assert below names the canvas that did not.
            for (int i = 0; i < 5 && !sims.All(d => d.IsReady()); i++) Frames(1, 0.02f);
            Assert.True(sims.All(d => d.IsReady()), canvas.GameObject.Name);
            // Leaves the measuring helpers time to go before the draws are counted.
            Frames(2, 0.02f);
            // Without this, a canvas that drew nothing would pass as 0 equals 0.
            Assert.True(merging.DrawCount > 0);
            // A simulation leaves out nested canvases that override sorting, so the sum counts no
            // call twice: a root of 3 calls with a sorted canvas of 1 must give 4.
            Assert.Equal(sims.Sum(d => d.DCCount), merging.DrawCount);
        }
    }

    [Fact]
    public void Every_field_the_level_sets_is_a_stored_field_of_its_component()
    {
        Assert.Empty(DemoContent.UnknownFields(LevelFile));
    }

    [Fact]
    public void The_rows_play_the_effect_whose_events_reach_the_script_and_whose_sparks_are_cut_to_the_list()
    {
        // 100 frames of 0.02 s make 2 s, well past the end event at 1.00 s.
        Frames(100, 0.02f);
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("widgets: effect hit at 0.30 s"));
            Assert.Contains(lines, l => l.StartsWith("widgets: effect end at 1.00 s"));
        }
        var viewport = GameObject.Find("WidgetsUI/EffectList/Viewport")!.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        viewport.FillWorldCorners(corners);
        var camera = Camera.Main!;
        var lo = camera.WorldToViewportPoint(corners[0]);
        var hi = camera.WorldToViewportPoint(corners[2]);
        var sparks = recorder.Draws.Where(d => d.Shader.ShaderName.StartsWith("Kiln/Particles", StringComparison.Ordinal)).ToArray();
        // An empty array would let the loop below pass without checking anything.
        Assert.NotEmpty(sparks);
        foreach (var d in sparks)
        {
            Assert.Contains(RendererUIClip.Keyword, d.Keywords);
            var clip = d.Vector(RendererUIClip.Property);
            // Viewport coordinates run from 0 to 1 and the clip from -1 to 1, so 0.25 becomes
            // -0.5. The clip holds the low corner in x and y and the high corner in z and w.
            Assert.Equal(2 * lo.x - 1, clip.x, 3);
            Assert.Equal(2 * lo.y - 1, clip.y, 3);
            Assert.Equal(2 * hi.x - 1, clip.z, 3);
            Assert.Equal(2 * hi.y - 1, clip.w, 3);
        }
        // Every ended effect went back to the pool: no more than the ones still within their second stay out.
        var tool = GameObject.FindFirst<UIEffectTool>()!;
        Assert.InRange(tool.Entry(1001)!.playing!.Count, 1, 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_digits_count_the_plate_follows_the_hero_the_model_shows_in_its_image_and_the_locked_button_is_grey()
    {
        Frames(40, 0.02f);
        var digits = GameObject.FindFirst<SpriteText>()!;
        Assert.Equal(4, digits.text.Length);
        Assert.NotEqual("1000", digits.text);
        // The first character of each sprite name is dropped, so a name like "x7" counts as 7;
        // inactive images are left out because they show no digit.
        Assert.Equal(digits.text, string.Concat(digits.UsedImages.Where(i => i.GameObject.ActiveSelf).Select(i => i.Sprite!.Name[1..])));

        var plate = GameObject.Find("WidgetsUI/HeroPlate")!;
        Assert.True(plate.GetComponent<UIFollowTarget>()!.Enabled);
        var hero = GameObject.Find("Hero")!.Transform;
        // The expected point is 2.05 up in the hero's own space; both points are compared on
        // screen, since the plate and the hero lie at different depths.
        var expected = Camera.Main!.WorldToScreenPoint(hero.TransformPoint(new Vector3(0, 2.05f, 0)));
        var shown = Camera.Main!.WorldToScreenPoint(plate.Transform.Position);
        Assert.Equal(expected.x, shown.x, 1);
        Assert.Equal(expected.y, shown.y, 1);

        var view = GameObject.FindFirst<UI3DDisplay>()!;
        var image = view.GetComponent<RawImage>()!;
        Assert.True(image.Enabled);
        Assert.Same(view.RenderTexture, image.Texture);
        var body = view.DisplayObject!.Transform.Find("Body")!;
        Assert.Equal(20, body.GameObject.Layer);
        Assert.Contains(recorder.Draws, d => d.Camera == view.DisplayCamera && d.Target == view.RenderTexture);
        // Together with the check above: layer 20 is drawn into the texture by the display camera
        // and never by the main one.
        Assert.DoesNotContain(recorder.Draws, d => d.Camera == Camera.Main && d.Renderer.GameObject.Layer == 20);

        var locked = GameObject.Find("WidgetsUI/Buttons/LockedButton")!;
        Assert.False(locked.GetComponent<Button>()!.Interactable);
        Assert.False(locked.GetComponent<LuaUIEventClick>()!.Enabled);
        // A graphic with no UIGray at all fails here as well, on the null dereference.
        Assert.All(locked.GetComponentsInChildren<Graphic>(), g => Assert.True(g.GetComponent<UIGray>()!.IsActiveAndEnabled));
        Assert.Empty(Errors);
    }
}
