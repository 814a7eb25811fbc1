/*
 * Runs short Lua scripts against the host's records and its asset manager, then inspects the
 * results from C#. xUnit builds a new instance for a test case, so the constructor resets the
 * static asset manager, starts the first scene and takes the Lua state of a new LuaManager. The
 * record tests print a record holding known secrets and compare that text with its JSON. The
 * address test assigns DownloadingURL from Lua and checks either the stored value or the refusal.
 * Scripts hand results back as Lua globals, so names assigned without `local` are what GetGlobal
 * reads.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>
/// Scripts come from a server: what they set must not loosen what guards the content, and the text
/// forms they print must not carry a login token, a payment receipt or a session id.
/// </summary>
public sealed class ScriptSafetyTests : GameTest
{
    /// <summary>
    /// Its length is part of the test: the masked text is expected to say 32 characters, so a token
    /// of another length needs new expected strings here and in Login().
    /// </summary>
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
        // The address test changes static state that outlives this instance, so it is reset here
        // as well as in the constructor.
        Vantor.AssetManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_login_records_text_forms_show_the_tokens_length_only_and_its_JSON_and_the_login_callback_keep_it()
    {
        var listener = new GameObject("SdkChannelEventListener").AddComponent<SdkChannelEventListener>();
        var channel = new GameObject("ChannelEvents").AddComponent<EventHandle>();
        // With two dollar signs only doubled braces interpolate, so Lua's own single braces could
        // stand in the script as they are.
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
        // The login callback is given a frame to run before `received` is read.
        Frames(1);
        var login = JSCallBackLoginData.CreateFromJson(lua.GetGlobal<string>("received")!);
        Assert.Equal(("10001", Token), (login.UID, login.Token));
        EngineObject.DestroyNow(listener.GameObject);
    }

    const string Token2 = "5ec0d70ken5ec0d70ken";
    const string Receipt = "MIIT-receipt-base64-0123456789";
    const string Session = "sess-42-abcdef";

    // A channel record holding secrets, the secrets, and what its text form shows in their place.
    public static TheoryData<string> SecretRecords => new() { "login", "purchase", "purchase verification" };

    /// <summary>
    /// The theory passes names and the record is built here, inside the test. A new name in
    /// SecretRecords needs its own arm, because the default arm answers with the verification
    /// record.
    /// </summary>
    static (object Record, Func<string> Json, string[] Secrets, string[] Shown) SecretRecord(string name) => name switch
    {
        "login" => Login(),
        "purchase" => Purchase(),
        _ => Verification(),
    };

    static (object, Func<string>, string[], string[]) Login()
    {
        // The two custom arrays line up by position: FcmFlag goes with "1", which must stay
        // readable, and Token2 with the second secret, which must show as 20 characters.
        var r = Vantor.LoginData.CreateFromJson($$"""
            {"accountId":"10001","token":"{{Token}}","customKeyArray":["FcmFlag","Token2"],"customValueArray":["1","{{Token2}}"]}
            """);
        // ToJson is passed as a method, not called, so the JSON is made after the text forms and
        // also shows that printing left the record's secrets in place.
        return (r, r.ToJson, new[] { Token, Token2 },
            new[] { "\"token\": \"<32 characters>\"", "\"accountId\": \"10001\"", "\"1\",", "\"<20 characters>\"" });
    }

    static (object, Func<string>, string[], string[]) Purchase()
    {
        var r = new Vantor.MaiData { sessionId = Session, receipt = Receipt, orderID = "o-7" };
        return (r, r.ToJson, new[] { Session, Receipt },
            new[] { "\"receipt\": \"<30 characters>\"", "\"sessionId\": \"<14 characters>\"", "\"orderID\": \"o-7\"" });
    }

    static (object, Func<string>, string[], string[]) Verification()
    {
        var r = Vantor.MaiResultVerifyData.CreateFromJson($$"""{"receipt":"{{Receipt}}","orderId":"o-7"}""");
        return (r, r.ToJson, new[] { Receipt }, new[] { "\"receipt\": \"<30 characters>\"", "\"orderId\": \"o-7\"" });
    }

    [Theory]
    [MemberData(nameof(SecretRecords))]
    public void A_channel_records_text_forms_show_its_secrets_length_only_and_its_JSON_keeps_them(string name)
    {
        var (record, json, secrets, shown) = SecretRecord(name);
        lua.SetGlobal("record", record);
        lua.DoString("text, method = tostring(record), record:ToString()", "t");
        foreach (string text in new[] { record.ToString()!, lua.GetGlobal<string>("text")!, lua.GetGlobal<string>("method")! })
        {
            foreach (string secret in secrets) Assert.DoesNotContain(secret, text);
            foreach (string part in shown) Assert.Contains(part, text);
        }
        foreach (string secret in secrets) Assert.Contains(secret, json());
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
        // Gives the refused cases a known earlier value, which the message must quote and the
        // variable must still hold.
        Vantor.AssetManager.DownloadingURL = "https://cdn.example.com";
        string set = $"Vantor.AssetManager.DownloadingURL = '{url}'";
        if (refusal == null)
        {
            lua.DoString(set, "t");
            // An accepted address loses its trailing slash: one ending in v2/ reads back ending in
            // v2.
            Assert.Equal(url.TrimEnd('/'), Vantor.AssetManager.DownloadingURL);
            return;
        }
        var e = Assert.Throws<LuaException>(() => lua.DoString(set, "t"));
        Assert.Contains($"DownloadingURL {url} is refused: {refusal}; it stays https://cdn.example.com", e.Message);
        Assert.Equal("https://cdn.example.com", lua.DoString<string>("return Vantor.AssetManager.DownloadingURL", "t"));
    }
}
