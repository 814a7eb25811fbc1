/*
 * Checks how the friend ranking component drives the mini-game host held in the static
 * MiniGameHost.Current. MakeRank builds a scaled canvas with a ranking image, and FakeHost records
 * its calls as text so a test can compare the sequence. One test leaves the host unset; the other
 * sets it before building the component and releases the SDK callback by hand.
 */
using KilnEngine;

namespace Game.Tests.host.startup;

public sealed class WXOpenContextTests : GameTest
{
    sealed class FakeHost : IMiniGameHost
    {
        public readonly List<string> Calls = new();
        Action<int>? ready;
        /// <summary>
        /// Stores the callback instead of running it, so the test decides when the SDK is ready;
        /// Ready throws if this has not run.
        /// </summary>
        public void InitSDK(Action<int> ready) { Calls.Add("init"); this.ready = ready; }
        public void Ready() => ready!(0);
        public void ShowOpenData(Texture? texture, int x, int y, int width, int height) => Calls.Add($"show {texture?.Name} {x} {y} {width} {height}");
        public void HideOpenData() => Calls.Add("hide");
        public void PostMessageToOpenDataContext(string json) => Calls.Add("post " + json);
    }

    public WXOpenContextTests() => StartFirstScene();

    public override void Dispose()
    {
        // Current is static, so a host left here would still be set for the test that expects
        // none.
        MiniGameHost.Current = null;
        base.Dispose();
    }

    static WXOpenContext MakeRank()
    {
        var main = new GameObject("MainCanvas") { Tag = "MainCanvas" };
        main.AddComponent<Canvas>().ScaleFactor = 1.5f;
        var go = new GameObject("rank");
        go.Transform.SetParent(main.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeOffset = new Vector2(200, 100);
        go.AddComponent<RawImage>().Texture = new Texture2D(4, 4) { Name = "rankTex" };
        var ctx = go.AddComponent<WXOpenContext>();
        Canvas.RefreshAll();
        return ctx;
    }

    [Fact]
    public void Without_a_mini_game_host_every_call_fails_with_a_logged_error_and_does_nothing()
    {
        var ctx = MakeRank();
        ctx.ShowFriendRank();
        ctx.CloseOpenContext();
        WXOpenContext.LuaPostMessage("x", 1, "y");
        Assert.Equal(Enumerable.Repeat(WXOpenContext.NoHostError, 3), Errors);
    }

    [Fact]
    public void With_a_host_the_ranking_is_placed_over_the_image_and_told_to_show()
    {
        var host = new FakeHost();
        MiniGameHost.Current = host;
        var ctx = MakeRank();
        ctx.ShowFriendRank();
        Assert.Equal(new[] { "init" }, host.Calls); // the view waits for the SDK
        host.Ready();
        var p = ctx.Transform.Position;
        // The size is scaled: 200 by 100 times the canvas factor 1.5 gives 300 by 150. The y value
        // is measured from the top, hence the subtraction from Screen.Height.
        Assert.Equal(new[]
        {
            "init",
            $"show rankTex {(int)p.x} {(int)(Screen.Height - p.y)} 300 150",
            """post {"type":"showFriendsRank","score":0,"extra":""}""",
        }, host.Calls);
        ctx.CloseOpenContext();
        WXOpenContext.LuaPostMessage("rank", 42, "week");
        Assert.Equal(new[] { "hide", """post {"type":"rank","score":42,"extra":"week"}""" }, host.Calls.Skip(3));
        Assert.Empty(Errors);
    }
}
