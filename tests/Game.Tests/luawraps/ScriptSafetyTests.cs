using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>
/// Scripts come from a server: what they set must not loosen what guards the content, and the text
/// forms they print must not carry a login token.
/// </summary>
public sealed class ScriptSafetyTests : GameTest
{
    const string Token = "c0ffee00c0ffee00c0ffee00c0ffee00";
    readonly LuaState lua;

    public ScriptSafetyTests()
    {
        Vantor.AssetManager.ResetForTests();
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    public override void Dispose()
    {
        Vantor.AssetManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_login_records_text_forms_show_the_tokens_length_only_and_its_JSON_and_the_login_callback_keep_it()
    {
        var listener = new GameObject("SdkChannelEventListener").AddComponent<SdkChannelEventListener>();
        var channel = new GameObject("ChannelEvents").AddComponent<EventHandle>();
        lua.DoString($$"""
            local d = Game.JSCallBackLoginData.New()
            d.UID, d.Token, d.ChannelType = "10001", "{{Token}}", "20"
            text, method = tostring(d), d:ToString()
            Game.SdkChannelEventListener.Singleton():SetLoginCallBack(function(json) received = json end)
            """, "t");
        foreach (var form in new[] { "text", "method" })
        {
            string shown = lua.GetGlobal<string>(form)!;
            Assert.DoesNotContain(Token, shown);
            Assert.Contains("\"Token\": \"<32 characters>\"", shown);
            Assert.Contains("\"UID\": \"10001\"", shown);
        }
        Assert.Contains(Token, new JSCallBackLoginData { Token = Token }.ToJson());

        channel.OnLoginSuccess("10001", "desktop", Token); // as the channel SDK calls, from any thread
        Frames(1);
        var login = JSCallBackLoginData.CreateFromJson(lua.GetGlobal<string>("received")!);
        Assert.Equal(("10001", Token), (login.UID, login.Token));
        EngineObject.DestroyNow(listener.GameObject);
    }

    [Theory]
    [InlineData("file:///etc/", "the scheme file is neither https nor http")]
    [InlineData("http://example.com/", "http is taken on a loopback address only")]
    [InlineData("ftp://x/", "the scheme ftp is neither https nor http")]
    [InlineData("https://cdn.example.com/v2/", null)]
    [InlineData("http://127.0.0.1:8080/", null)]
    [InlineData("http://localhost/", null)]
    public void A_download_address_from_a_script_must_be_https_or_loopback_http(string url, string? refusal)
    {
        Vantor.AssetManager.DownloadingURL = "https://cdn.example.com";
        string set = $"Vantor.AssetManager.DownloadingURL = '{url}'";
        if (refusal == null)
        {
            lua.DoString(set, "t");
            Assert.Equal(url.TrimEnd('/'), Vantor.AssetManager.DownloadingURL);
            return;
        }
        var e = Assert.Throws<LuaException>(() => lua.DoString(set, "t"));
        Assert.Contains($"DownloadingURL {url} is refused: {refusal}; it stays https://cdn.example.com", e.Message);
        Assert.Equal("https://cdn.example.com", lua.DoString<string>("return Vantor.AssetManager.DownloadingURL", "t"));
    }
}
