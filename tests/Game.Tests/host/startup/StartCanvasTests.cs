/*
 * Exercises the start canvas: which background it picks from an agent's file list, how it
 * downloads and shows the image, and how its single instance survives scene loads. The base class
 * resets the canvas and package settings, which are static, and routes web requests to a memory
 * backend, so tests decide what an address answers and when. MakeCanvas builds the object tree,
 * and stepping frames then advances the downloads and retry waits. The assertions read the raw
 * image, the recorded requests and the logged errors.
 */
using KilnEngine;

namespace Game.Tests.host.startup;

/// <summary>A start canvas with its raw image, built as the first scene would hold it; downloads from memory.</summary>
public abstract class StartCanvasTest : GameTest
{
    public const string Agent = "http://agent.test/res";

    protected readonly MemoryWebBackend Web = new();

    protected StartCanvasTest()
    {
        StartCanvas.ResetForTests();
        WebGLPkgInfo.ResetForTests();
        WebRequest.Backend = Web;
        StartFirstScene();
    }

    /// <summary>
    /// The window test builds its canvas through this method too, so changes to the hierarchy or
    /// colour affect it as well.
    /// </summary>
    internal static StartCanvas MakeCanvas(string name = "StartCanvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        var image = new GameObject("bg");
        image.Transform.SetParent(go.Transform, false);
        var rt = image.AddComponent<RectTransform>();
        // With both anchors on the same point the rectangle does not stretch with its parent, so
        // SizeOffset is the image's actual size; the texture size test relies on this.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeOffset = new Vector2(Screen.Width, Screen.Height);
        var raw = image.AddComponent<RawImage>();
        // Alpha 0 hides the image until a texture is set. The uneven tint lets a test see that
        // showing and hiding change alpha only.
        raw.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        var canvas = go.AddComponent<StartCanvas>();
        canvas.bgImage = raw;
        return canvas;
    }

    protected static byte[] Png(int w, int h, Rgba32 colour) => PngEncoder.Encode(Enumerable.Repeat(colour, w * h).ToArray(), w, h);

    public override void Dispose()
    {
        StartCanvas.ResetForTests();
        WebGLPkgInfo.ResetForTests();
        base.Dispose();
    }
}

public sealed class StartCanvasTests : StartCanvasTest
{
    /// <summary>
    /// update_bg with an extension wins wherever it is listed; otherwise the first numbered name in
    /// list order is taken, so update_bg12.webp beats the later update_bg1.png. A missing extension
    /// ("update_bg.", "update_bg") or a letter in place of digits ("update_bgx.png") rules a name
    /// out, and null means no request at all.
    /// </summary>
    [Theory]
    [InlineData("update_bg2.png,update_bg.png", "update_bg.png")]
    [InlineData("update_bg3.jpg", "update_bg3.jpg")]
    [InlineData("bg.png,update_bg.,update_bgx.png,update_bg12.webp,update_bg1.png", "update_bg12.webp")]
    [InlineData("readme.txt,update_bg", null)]
    public void The_agent_background_is_the_plain_one_first_then_the_first_numbered(string files, string? chosen)
    {
        Assert.Equal(chosen, StartCanvas.ChooseBackground(files.Split(',')));
        var canvas = MakeCanvas();
        canvas.SetAgentRes(new WebGLPkgInfo.AgentResData { url = Agent, file_list = files.Split(',') });
        Frames(2);
        // Nothing is served at the chosen address, so the download may be retried; Distinct folds
        // such repeats.
        Assert.Equal(chosen == null ? Array.Empty<string>() : new[] { $"{Agent}/{chosen}" }, Web.Requests.Distinct());
    }

    [Fact]
    public void An_agent_without_address_or_file_list_changes_nothing()
    {
        var canvas = MakeCanvas();
        canvas.SetAgentRes(new WebGLPkgInfo.AgentResData { url = "", file_list = new[] { "update_bg.png" } });
        canvas.SetAgentRes(new WebGLPkgInfo.AgentResData { url = Agent, file_list = null });
        Frames(2);
        Assert.Empty(Web.Requests);
    }

    [Fact]
    public void A_texture_is_shown_at_its_own_size_and_none_hides_the_image_by_alpha()
    {
        var canvas = MakeCanvas();
        var raw = canvas.bgImage!;
        // Starts disabled so that the assertion below proves SetBgImg enables the component
        // itself.
        raw.Enabled = false;
        var tex = new Texture2D(64, 32);
        canvas.SetBgImg(tex);
        Assert.Same(tex, raw.Texture);
        Assert.True(raw.Enabled);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), raw.Color);
        Assert.Equal(new Vector2(64, 32), raw.RectTransform!.SizeOffset);

        // Null clears the texture and sets alpha back to 0, while the tint stays as it was.
        canvas.SetBgImg(null);
        Assert.Null(raw.Texture);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), raw.Color);
    }

    [Fact]
    public void A_downloaded_image_is_loaded_into_a_texture_of_its_size()
    {
        Web.Serve($"{Agent}/update_bg.png", Png(40, 20, new Rgba32(255, 0, 0, 255)));
        var canvas = MakeCanvas();
        canvas.setWebBgImg($"{Agent}/update_bg.png");
        Frames(3);
        var tex = Assert.IsType<Texture2D>(canvas.bgImage!.Texture);
        Assert.Equal((40, 20), (tex.Width, tex.Height));
        Assert.Equal(new Rgba32(255, 0, 0, 255), (Rgba32)tex.GetPixel(3, 3));
        Assert.Equal(1f, canvas.bgImage.Color.a);
    }

    [Fact]
    public void A_failing_download_retries_every_tenth_of_a_second_until_a_later_change()
    {
        string url = $"{Agent}/update_bg.png";
        Web.FailConnection(url);
        var canvas = MakeCanvas();
        canvas.setWebBgImg(url);
        Frames(10, 0.05f); // half a second: an attempt about every 0.1 s
        int attempts = Web.Requests.Length;
        // 0.5 s at one attempt per 0.1 s is about five; the range leaves room for waits that end
        // on frame borders.
        Assert.InRange(attempts, 3, 6);
        Assert.All(Errors, e => Assert.Equal($"setWebBgImg web request ERROR,url={url},error=Cannot connect to destination host", e));

        var tex = new Texture2D(8, 8);
        canvas.SetBgImg(tex);
        // A further second would bring about ten more attempts if setting a texture did not end
        // the retry loop.
        Frames(20, 0.05f);
        Assert.InRange(Web.Requests.Length, attempts, attempts + 1); // at most the one already on its way
        Assert.Same(tex, canvas.bgImage!.Texture);
    }

    [Fact]
    public void A_download_that_never_succeeds_gives_up_after_the_limit()
    {
        string url = $"{Agent}/update_bg.png";
        // The transfer succeeds but the body cannot be decoded, and that counts as a failed
        // attempt just like a lost connection.
        Web.ServeText(url, "not an image");
        var canvas = MakeCanvas();
        canvas.setWebBgImg(url);
        // Four frames of 0.05 s give 0.2 s per attempt, twice the retry gap, so the limit is
        // reached with time left in which a further request would show.
        Frames(StartCanvas.MaxWebBgAttempts * 4, 0.05f);
        Assert.Equal(StartCanvas.MaxWebBgAttempts, Web.Requests.Length);
        Assert.Equal(StartCanvas.MaxWebBgAttempts, Errors.Count());
        Assert.Null(canvas.bgImage!.Texture);
    }

    [Fact]
    public void A_newer_download_supersedes_an_older_one()
    {
        Web.Hold = true;
        Web.Serve($"{Agent}/old.png", Png(4, 4, new Rgba32(0, 0, 255, 255)));
        Web.Serve($"{Agent}/new.png", Png(6, 6, new Rgba32(0, 255, 0, 255)));
        var canvas = MakeCanvas();
        canvas.setWebBgImg($"{Agent}/old.png");
        canvas.setWebBgImg($"{Agent}/new.png");
        // The newer image arrives first and the older one after it. A canvas that simply showed
        // the latest arrival would end up 4 pixels wide instead of 6.
        Web.Release($"{Agent}/new.png");
        Frames(3);
        Web.Release();
        Frames(3);
        Assert.Equal(6, canvas.bgImage!.Texture!.Width);
    }

    [Fact]
    public void One_canvas_lives_across_scene_loads_and_a_second_removes_itself()
    {
        var first = MakeCanvas();
        Assert.Same(first, StartCanvas.Singleton);
        var second = MakeCanvas("Another");
        // The duplicate is gone once a frame has run, so the check has to come after the step.
        Frames(1);
        Assert.False(second.IsAlive());
        Assert.Same(first, StartCanvas.Singleton);

        Scenes.Load(new SceneData { Name = "next" });
        Frames(1);
        Assert.True(first.IsAlive());
        // The static hook for agent resources is set while the canvas lives and must be cleared
        // with it; otherwise it would keep pointing at a destroyed canvas.
        Assert.NotNull(WebGLPkgInfo.startCanvasAgentRes);

        EngineObject.Destroy(first.GameObject);
        Frames(1);
        Assert.Null(StartCanvas.Singleton);
        Assert.Null(WebGLPkgInfo.startCanvasAgentRes);
    }
}
