/*
 * Checks the bridge between the game's scripts and the channel SDK, played here by the desktop
 * simulator. Calls on the bridge go to the SDK, which answers on its own thread; the answers are
 * queued and reach the script callbacks on the main thread in a later frame. Tests therefore make
 * a call, let Settle wait for the simulator and run a frame, and then read two records: script for
 * what the callbacks got and Sdk.Calls for what the SDK was asked. The constructor wires both
 * sides for each test.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.host.channel;

public sealed class SdkChannelBridgeTests : ChannelTest
{
    /// <summary>
    /// What the script callbacks received, in order, with the frame and whether it was the main
    /// thread. Tests clear it to look at a later step alone.
    /// </summary>
    readonly List<(string What, string Arg, int Frame, bool Main)> script = new();
    readonly SdkChannelEventListener bridge;

    public SdkChannelBridgeTests()
    {
        // As the start-up makes the bridge and the content places the SDK's listener.
        bridge = new GameObject("SdkChannelEventListener").AddComponent<SdkChannelEventListener>();
        // The SDK's answers come in through this second object, so without it the bridge's calls
        // would get no reply.
        new GameObject("ChannelEvents").AddComponent<EventHandle>();
        bridge.SetInitCallBack(() => Script("init", ""));
        bridge.SetLoginCallBack(j => Script("login", j));
        bridge.SetLogoutCallBack(() => Script("logout", ""));
    }

    void Script(string what, string arg) => script.Add((what, arg, Time.FrameCount, OnMainThread));

    /// One frame at a time, letting the simulator answer what each frame asked before the next one.
    void FramesSettled(int n)
    {
        // Waiting after each frame keeps timed retries predictable: an answer asked for in one
        // frame is ready to be handed over in the next.
        for (int i = 0; i < n; i++)
        {
            Frames(1);
            Assert.True(Sdk.WaitIdle());
        }
    }

    int SdkCalls(string name) => Sdk.Calls.Count(c => c.Name == name);

    static JSCallBackLoginData LoginOf((string What, string Arg, int Frame, bool Main) call)
    {
        Assert.Equal("login", call.What);
        return JSCallBackLoginData.CreateFromJson(call.Arg);
    }

    /// <summary>
    /// Numbers are given as text because the order record reads them as text; the bridge converts
    /// count and amount itself when it pays.
    /// </summary>
    const string OrderJson = """
        {"uid":"u1","username":"name1","userRoleId":"r7","userRoleName":"勇者","serverId":"s3","userServer":"srv",
         "userLevel":"12","cpOrderNo":"cp-1","amount":"6.5","subject":"60 gems","desc":"a bag of gems",
         "callbackUrl":"https://pay.example/cb","extrasParams":"x","goodsId":"g60","count":"2","quantifier":"bag",
         "createTime":"1700000000","userRoleBalance":"100","vipLevel":"3"}
        """;

    /// <summary>
    /// The raw literal starts with two dollar signs, so single braces are plain JSON and the double
    /// ones insert createTime.
    /// </summary>
    static string RoleJson(string createTime) => $$"""
        {"uid":"u1","username":"name1","userRoleId":"r7","userRoleName":"勇者","userRoleLevel":"12","gameRoleGender":"f",
         "role_gender":"1","userRoleBalance":"100","vipLevel":"3","partyName":"guild","roleCreateTime":"{{createTime}}",
         "gameRolePower":"9000","serverId":"s3","serverName":"Server 3","partyId":"p1","partyRoleId":"pr1",
         "partyRoleName":"leader","professionId":"5","profession":"mage","friendlist":"a,b"}
        """;

    [Fact]
    public void Init_login_switch_and_logout_reach_the_scripts_on_the_main_thread_on_a_later_frame()
    {
        // The agent id is made from the channel type, "m" followed by 20.
        Settings.ChannelType = 20;
        Assert.Equal("m20", bridge.GetAgentId());

        bridge.Init();
        Assert.True(Sdk.WaitIdle());
        // WaitIdle alone is used here instead of Settle, so the test can look between the SDK's
        // answer and the frame that hands it over.
        Assert.Empty(script); // answered on the SDK's thread, not yet handed over
        int asked = Time.FrameCount;
        Frames(1);
        Assert.Equal(("init", "", asked + 1, true), script.Single());
        Assert.Contains("SdkChannelEventListener  OnInitCallBack ======== success", Errors);

        bridge.Login();
        Settle();
        var login = LoginOf(script[^1]);
        Assert.True(script[^1].Main);
        Assert.Equal(("10001", "desktop", "20"), (login.UID, login.username, login.ChannelType));
        Assert.Matches("^[0-9a-f]{32}$", login.Token);

        // The bridge reports a switch to the scripts as a logout and then logs in again by itself.
        // That login is asked for while the first answer is handed over, so its result needs a
        // second Settle.
        Sdk.SwitchAccount(); // the player switches in the channel's own screen
        Settle();
        Assert.Equal("logout", script[^1].What);
        Assert.Contains("切换账号成功的回调", Errors);
        Settle(); // the bridge logged in again
        Assert.Equal("10002", LoginOf(script[^1]).UID);

        // A logout takes the same path as a switch, but the simulator keeps the account, so the
        // user id is still 10002.
        Sdk.Logout();
        Settle();
        Assert.Equal("logout", script[^1].What);
        Assert.Contains("注销成功的回调", Errors);
        Settle();
        Assert.Equal("10002", LoginOf(script[^1]).UID);

        Assert.Equal(new[] { "init", "login", "logout", "login", "logout", "login" }, script.Select(s => s.What));
        Assert.All(script, s => Assert.True(s.Main));
        // One login was asked for by the test, and the bridge added one after the switch and one
        // after the logout.
        Assert.Equal(3, SdkCalls("Login"));
    }

    [Fact]
    public void A_failed_initialisation_runs_the_scripts_callback_alike_with_nothing_passed_on()
    {
        // Any text set here makes the simulator's initialisation fail with that text as the
        // message.
        Settings.InitFailure = "maintenance";
        bridge.Init();
        Settle();
        // The script's callback runs alike: the failure is not passed on.
        Assert.Equal(("init", ""), (script.Single().What, script.Single().Arg));
        Assert.Contains("SdkChannelEventListener  OnInitCallBack ======== failmaintenance", Errors);
    }

    [Fact]
    public void Payment_hands_the_order_and_role_to_the_channel_sdk_and_its_result_goes_nowhere()
    {
        bridge.Init();
        bridge.Login();
        Settle();
        // Clearing the record of init and login lets the final check show that the payment result
        // adds nothing for the scripts.
        script.Clear();

        bridge.Mai(OrderJson);
        // The SDK call can be read straight away because it is recorded as it is made; only the
        // answers need a Settle.
        Assert.Contains(OrderJson, Errors);
        var pay = Sdk.Calls.Last();
        Assert.Equal("Pay", pay.Name);
        var o = pay.Order!;
        // Count and amount arrive as numbers converted from the texts "2" and "6.5".
        Assert.Equal(("g60", "60 gems", "a bag of gems", "bag", 2, 6.5, 6.5), (o.GoodsId, o.GoodsName, o.GoodsDesc, o.Quantifier, o.Count, o.Amount, o.Price));
        Assert.Equal(("https://pay.example/cb", "https://pay.example/cb", "cp-1"), (o.ExtrasParams, o.CallbackUrl, o.CpOrderNo));
        var r = pay.Role!;
        // An order has no party name, so that field is sent empty, and the order's createTime is
        // passed as the role's creation time.
        Assert.Equal(("100", "r7", "12", "勇者", "", "s3", "s3", "3", "1700000000"),
            (r.RoleBalance, r.RoleId, r.RoleLevel, r.RoleName, r.PartyName, r.ServerId, r.ServerName, r.VipLevel, r.RoleCreateTime));
        // Joining the eight texts checks at once that none has content, since a null joins as
        // empty text.
        Assert.Equal("", r.Gender + r.Power + r.PartyId + r.ProfessionId + r.Profession + r.PartyRoleId + r.PartyRoleName + r.FriendList);

        Settle();
        Assert.Empty(script);
    }

    [Theory]
    [InlineData("1", "EnterGame")]
    [InlineData("2", "CreateRole")]
    [InlineData("3", "UpdateRole")]
    [InlineData("4", null)]
    public void Role_reports_go_by_type_and_other_types_are_read_and_logged_only(string type, string? expected)
    {
        // The type picks the SDK call: 1 for entering the game, 2 for a new role, 3 for an update.
        // Type 4 still has its JSON read and the creation time logged, but reports nothing.
        bridge.OnUpRoleInfo(type, RoleJson("1699999999"), "unused");
        Assert.Contains("===1699999999", Errors);
        var reports = Sdk.Calls.Where(c => c.Role != null).ToArray();
        if (expected == null)
        {
            Assert.Empty(reports);
            return;
        }
        var call = Assert.Single(reports);
        Assert.Equal(expected, call.Name);
        var r = call.Role!;
        Assert.Equal(("100", "r7", "12", "勇者", "guild", "s3", "Server 3", "3", "1699999999"),
            (r.RoleBalance, r.RoleId, r.RoleLevel, r.RoleName, r.PartyName, r.ServerId, r.ServerName, r.VipLevel, r.RoleCreateTime));
        // The gender comes from gameRoleGender, "f", and not from role_gender, which is "1" in the
        // test data.
        Assert.Equal(("f", "9000", "p1", "5", "mage", "pr1", "leader", "a,b"),
            (r.Gender, r.Power, r.PartyId, r.ProfessionId, r.Profession, r.PartyRoleId, r.PartyRoleName, r.FriendList));
        // The SDK's confirmation comes back through the listener and ends up in the log, so it
        // needs a Settle first.
        Settle();
        Assert.Contains("SDK OnSuccess: " + expected + " reported for role r7", Errors);
    }

    /// <summary>
    /// The cases are broken JSON, a count that is a word or empty, an amount that is a word or NaN,
    /// and a count given as a JSON number instead of text. NaN needs a check of its own, because
    /// double parsing accepts it.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"count\":\"two\",\"amount\":\"6\"}")]
    [InlineData("{\"count\":\"\",\"amount\":\"6\"}")]
    [InlineData("{\"count\":\"1\",\"amount\":\"six\"}")]
    [InlineData("{\"count\":\"1\",\"amount\":\"NaN\"}")]
    [InlineData("{\"count\":1,\"amount\":\"6\"}")]
    public void A_malformed_order_fails_the_call_and_nothing_is_paid(string json)
    {
        // The failures differ in type, so any exception will do. The empty call list shows that
        // the order is read in full before the SDK is asked to pay.
        Assert.ThrowsAny<Exception>(() => bridge.Mai(json));
        Assert.Empty(Sdk.Calls);
    }

    /// <summary>
    /// The second case is valid JSON but has a number where the role record expects text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"userRoleId\":5}")]
    public void A_malformed_role_report_fails_the_call_and_nothing_is_reported(string json)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => bridge.OnUpRoleInfo("1", json, ""));
        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void Without_a_channel_sdk_everything_completes_inside_the_game()
    {
        // An empty id from the page leaves the agent at "d05". With that agent the bridge answers
        // the scripts itself and leaves the SDK alone, although a simulator is present.
        bridge.GetAgentIdFromWebCallBack("");
        Assert.Contains("设置agentId", Errors);
        Assert.Equal("d05", bridge.GetAgentId());

        bridge.Init();
        bridge.Login();
        // There is no Settle before this check, because the callbacks have already run inside Init
        // and Login.
        Assert.Equal(("init", ""), (script[0].What, script[0].Arg));
        Assert.Equal("{\"UID\":\"\",\"Token\":\"\",\"ChannelType\":\"0\",\"username\":\"\"}", script[1].Arg);
        // The broken texts raise no error here, which shows that the order and the role report are
        // not parsed with this agent.
        bridge.Mai("{ not even read");
        bridge.OnUpRoleInfo("1", "{ not even read", "");
        // The escape key must not start the SDK's exit flow here either; the empty call list at
        // the end covers it.
        Input.FeedKey(Key.Escape, true);
        Frames(1);
        bridge.OnLogout("");
        Assert.Equal("logout", script[^1].What);
        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void With_agent_m07_a_logout_quits_and_without_a_logout_callback_it_does_nothing()
    {
        // With this agent a logout ends the game instead of telling the scripts and logging in
        // again.
        bridge.GetAgentIdFromWebCallBack("m07");
        bridge.Init();
        bridge.Login();
        Settle();
        script.Clear();

        // Without a callback the logout is dropped before the agent is looked at, so no quit is
        // requested.
        bridge.SetLogoutCallBack(null);
        Sdk.Logout();
        Settle();
        Assert.False(Application.QuitRequested);

        bridge.SetLogoutCallBack(() => Script("logout", ""));
        bridge.Login();
        Settle();
        script.Clear();
        Sdk.Logout();
        Settle();
        Assert.True(Application.QuitRequested);
        Assert.Empty(script);
        // Both logins were asked for by the test; the logouts added none, unlike with other
        // agents.
        Assert.Equal(2, SdkCalls("Login"));
    }

    [Fact]
    public void A_failed_login_is_retried_after_a_pause_until_it_succeeds()
    {
        // The simulator fails the first two logins, so one call and two retries are needed to get
        // through.
        Settings.LoginFailures = 2;
        bridge.Init();
        bridge.Login();
        Settle();
        Assert.Equal(1, SdkCalls("Login"));
        FramesSettled(15); // 1.5 s: still waiting
        Assert.Equal(1, SdkCalls("Login"));
        // At 0.1 s a frame this adds 6 s, enough for both pauses. The count stays at 3 because a
        // successful login ends the retries.
        FramesSettled(60);
        Assert.Equal(3, SdkCalls("Login"));
        Assert.Equal("10001", LoginOf(script[^1]).UID);
        Assert.Contains(Errors, e => e.StartsWith("SdkChannelEventListener login failed, retry 2/3"));
    }

    [Fact]
    public void Login_retries_stop_at_the_limit_and_a_new_login_starts_afresh()
    {
        // A negative number makes the simulator fail every login, so the limit is what ends the
        // retries.
        Settings.LoginFailures = -1;
        bridge.Init();
        bridge.Login();
        Settle();
        FramesSettled(200);
        // The first call is not counted as a retry: with a limit of 3 there are 4 calls. The 200
        // frames are 20 s, long enough to show that no fifth call follows.
        Assert.Equal(1 + SdkChannelEventListener.LoginRetryLimit, SdkCalls("Login"));
        Assert.Contains(Errors, e => e.StartsWith("SdkChannelEventListener login failed, no retry left after 3"));
        Assert.DoesNotContain(script, s => s.What == "login");

        bridge.Login();
        Settle();
        FramesSettled(200);
        // A login asked for by the scripts resets the retry count, so the second round makes
        // another 4 calls, 8 in total.
        Assert.Equal(2 * (1 + SdkChannelEventListener.LoginRetryLimit), SdkCalls("Login"));
    }

    /// <summary>
    /// The cases are a dialog that is confirmed, a dialog that is declined, and a channel with no
    /// dialog of its own, where the game asks the SDK to exit all the same.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void The_escape_key_asks_for_one_exit_flow_and_a_confirmed_exit_ends_the_game(bool hasDialog, bool confirmed, bool quits)
    {
        Settings.HasExitDialog = hasDialog;
        Settings.ExitConfirmed = confirmed;
        // The key is held for one frame and released for the next, so a flow started per frame
        // rather than per press would show up as extra calls.
        Input.FeedKey(Key.Escape, true);
        Frames(1);
        Input.FeedKey(Key.Escape, false);
        Frames(1);
        Settle();
        // The SDK answers from its own thread, so the game's ExitGame may already have come in.
        Assert.Equal(new[] { "HasExitDialog", "Exit" }, Sdk.Calls.Select(c => c.Name).Where(n => n != "ExitGame"));
        // A quit request and the SDK's ExitGame call go together: both happen after a confirmed
        // exit and neither after a declined one.
        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(quits ? 1 : 0, SdkCalls("ExitGame"));
    }

    /// <summary>
    /// The scheme decides, whatever its letter case. An address without a scheme is refused, and a
    /// space in the path does not prevent opening.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/news?id=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("HTTPS://EXAMPLE.COM/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@example.com", false)]
    [InlineData("example.com/page", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opens)
    {
        var opened = new List<string>();
        // The handler collects the addresses, so the test opens no real browser.
        Application.UrlHandler = opened.Add;
        bridge.OnQuickOpenURL(url);
        Assert.Equal(opens ? 1 : 0, opened.Count);
        // StartsWith compares case here, so the HTTPS case also shows that the address is handed
        // on with its scheme in lower case.
        if (opens) Assert.StartsWith("http", opened[0]);
        else Assert.Contains("SdkChannelEventListener OnQuickOpenURL refused, not an http or https URL: " + url, Errors);
    }

    /// Sits between the channel SDK and the game's listener and keeps the secrets the SDK issues.
    sealed class SecretTap : IChannelSdkListener
    {
        readonly IChannelSdkListener inner;
        public readonly List<string> Secrets = new();
        public SecretTap(IChannelSdkListener inner) => this.inner = inner;
        /// <summary>
        /// The secret is stored before it is passed on, so it is known by the time the game can log
        /// anything about it. The lock is there because the SDK calls in from its own thread.
        /// </summary>
        public void OnLoginSuccess(string userId, string userName, string token) { lock (Secrets) Secrets.Add(token); inner.OnLoginSuccess(userId, userName, token); }
        public void OnPaySuccess(string orderNo, string receipt) { lock (Secrets) Secrets.Add(receipt); inner.OnPaySuccess(orderNo, receipt); }
        public void OnInitSuccess() => inner.OnInitSuccess();
        public void OnInitFailed(string message) => inner.OnInitFailed(message);
        public void OnLoginFailed(string message) => inner.OnLoginFailed(message);
        public void OnSwitchAccount() => inner.OnSwitchAccount();
        public void OnLogout() => inner.OnLogout();
        public void OnExit() => inner.OnExit();
        public void OnPayCancel(string orderNo) => inner.OnPayCancel(orderNo);
        public void OnPayFailed(string orderNo, string message) => inner.OnPayFailed(orderNo, message);
        public void OnPrivacyAgree() => inner.OnPrivacyAgree();
        public void OnPrivacyRefuse() => inner.OnPrivacyRefuse();
        public void OnSuccess(string text) => inner.OnSuccess(text);
        public void OnFailed(string text) => inner.OnFailed(text);
        public void OnCallbackSuccess(string text) => inner.OnCallbackSuccess(text);
        public void OnCallbackFailed(string text) => inner.OnCallbackFailed(text);
    }

    [Fact]
    public void No_log_line_of_a_login_and_payment_run_holds_the_token_or_the_receipt()
    {
        // The tap has to be in place before Login, or the token would reach the bridge without
        // being recorded. It wraps the listener already installed, so the game behaves as before.
        var tap = new SecretTap(Sdk.Listener!);
        Sdk.Listener = tap;
        bridge.Init();
        bridge.Login();
        Settle();
        bridge.Mai(OrderJson);
        bridge.OnUpRoleInfo("1", RoleJson("1"), "");
        Settle();

        // The web path of the same run: the page's login and payment results.
        ChannelAgent.SetLoginCallBack(_ => { });
        ChannelAgent.SetMaiCallBack(_ => { });
        var page = WebGLChannelAgent.Listener;
        // These texts are what a web page would send; a frame follows because the results are
        // handed over to the main thread.
        page.onLogin("{\"accountId\":\"a\",\"token\":\"web-token-0001\",\"customKeyArray\":[\"Token2\"],\"customValueArray\":[\"web-token-0002\"]}");
        page.onMai("{\"sessionId\":\"web-session-01\",\"receipt\":\"web-receipt-01\",\"orderID\":\"cp-1\"}");
        Frames(1);

        // One token from the login and one receipt from the payment. Without this count the search
        // below could pass with nothing to look for.
        Assert.Equal(2, tap.Secrets.Count);
        // The script must still get the real token: masking applies to the log text, not to the
        // data passed on.
        Assert.Contains(script, s => s.What == "login" && s.Arg.Contains(tap.Secrets[0]));
        var secrets = tap.Secrets.Concat(new[] { "web-token-0001", "web-token-0002", "web-session-01", "web-receipt-01" }).ToArray();
        // These two checks make sure that the web results were logged at all, with the order id
        // still readable, so the absence of secrets below means something.
        Assert.Contains(AllLines, l => l.StartsWith("WebGLChannelagent,onLogin==="));
        Assert.Contains(AllLines, l => l.StartsWith("WebGLChannelagent,onMai===") && l.Contains("cp-1"));
        foreach (var line in AllLines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public void The_start_up_component_makes_one_persistent_bridge_object()
    {
        // The constructor has already made a bridge. It must go first, so that the one found later
        // is known to come from GameStart.
        EngineObject.DestroyNow(bridge.GameObject);
        Assert.False(SdkChannelEventListener.IsExisted);
        new GameObject("start").AddComponent<GameStart>();
        Frames(1);
        var made = SdkChannelEventListener.Singleton;
        Assert.True(made.IsAlive());
        Assert.Equal("SdkChannelEventListener", made.GameObject.Name);
        // The object lives in the persistent scene, so changing scenes does not destroy the bridge
        // or its callbacks.
        Assert.Equal(Scenes.Persistent, made.GameObject.Scene);

        // A second start-up component must find the existing bridge and leave it, without making
        // another that would log the double initialisation.
        new GameObject("start again").AddComponent<GameStart>();
        Frames(1);
        Assert.Single(GameObject.FindAll<SdkChannelEventListener>());
        Assert.DoesNotContain(Errors, e => e.StartsWith("MonoSingleton has init twice"));
    }
}
