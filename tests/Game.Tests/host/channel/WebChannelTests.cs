/*
 * Checks the channel facade in both directions. Outgoing calls go to a native agent once
 * CreateInternalAgent has made one, and otherwise to host page functions, which throw
 * NotImplementedException here. Incoming results arrive through the listener object's methods,
 * called by name from another thread, and reach the registered callbacks only when Frames runs the
 * tasks posted to ToMainThread. Callbacks and the listener are static state, and the listener
 * object must exist before Page can find it.
 */
using System.Reflection;
using KilnEngine;
using Vantor;

namespace Game.Tests.host.channel;

public sealed class WebChannelTests : ChannelTest
{
    sealed class NativeAgent : IChannelAgentImpl
    {
        /// <summary>
        /// Static because the facade creates the agent from its type, so the test holds no instance
        /// to read from. The list outlives a test and must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public void Init() => Calls.Add("Init");
        public void Login() => Calls.Add("Login");
        public string GetAgentId() { Calls.Add("GetAgentId"); return "native"; }
        public void Logout() => Calls.Add("Logout");
        public void Mai(MaiRequest request) => Calls.Add("Mai " + request.OrderId);
        public void PostMessage(MessageRequest request) => Calls.Add("PostMessage " + request.Message);
        public void BehaviourTrigger(BehaviourType behaviour) => Calls.Add("BehaviourTrigger " + behaviour);
        public void BehaviourTriggerParam(BehaviourType behaviour, string[] arg) => Calls.Add("BehaviourTriggerParam " + string.Join(",", arg));
        public PlatInfo GetPlatInfo() { Calls.Add("GetPlatInfo"); return new PlatInfo { FacebookShow = 1 }; }
    }

    public static TheoryData<string, Action> HostRoutes => new()
    {
        { "Init", ChannelAgent.Init },
        { "Login", ChannelAgent.Login },
        { "Logout", ChannelAgent.Logout },
        { "GetAgentId", () => ChannelAgent.GetAgentId() },
        { "Mai", () => ChannelAgent.Mai(new MaiRequest()) },
        { "PostMessage", () => ChannelAgent.PostMessage(new MessageRequest()) },
        { "BehaviourTrigger", () => ChannelAgent.BehaviourTrigger(BehaviourType.RoleLogin) },
        { "GetPlatInfo", () => ChannelAgent.GetPlatInfo() },
        { "FacebookActive", () => ChannelAgent.FacebookActive("share") },
        { "SecCheck", () => ChannelAgent.SecCheck("text") },
        { "ShowDialog", () => WebGLChannelAgent.ShowDialog("t", "c", "ok", "", null, null, false) },
    };

    [Theory]
    [MemberData(nameof(HostRoutes))]
    public void Without_a_native_agent_every_host_route_fails_as_not_implemented(string name, Action route)
    {
        // Both records are held by reference before the call, so the Same checks below show that a
        // failing route does not replace them.
        var user = ChannelAgent.UserData;
        var plat = ChannelAgent.PlatData;
        var e = Assert.Throws<NotImplementedException>(route);
        Assert.Contains("Host", e.Message);
        Assert.Same(user, ChannelAgent.UserData);
        Assert.Same(plat, ChannelAgent.PlatData);

        // These three calls return quietly without an agent; an exception from one of them would
        // fail the test.
        ChannelAgent.BehaviourTriggerParam(BehaviourType.LevelUp, new[] { "1" });
        ChannelAgent.ConnectPlatGM();
        ChannelAgent.IOSMaiVerifyResult(MaiVerifyResult.Success);
    }

    [Fact]
    public void A_native_agent_takes_the_routes_it_has_and_the_facade_keeps_its_callbacks_and_switches()
    {
        NativeAgent.Calls.Clear();
        ChannelAgent.CreateInternalAgent<NativeAgent>();
        ChannelAgent.Init();
        ChannelAgent.Login();
        Assert.Equal("native", ChannelAgent.GetAgentId());
        ChannelAgent.Logout();
        ChannelAgent.Mai(new MaiRequest { OrderId = "o1" });
        ChannelAgent.PostMessage(new MessageRequest { Message = "m" });
        ChannelAgent.BehaviourTrigger(BehaviourType.GiftCodeUse);
        ChannelAgent.BehaviourTriggerParam(BehaviourType.LevelUp, new[] { "a", "b" });
        Assert.Equal(1, ChannelAgent.GetPlatInfo().FacebookShow);
        Assert.Equal(new[] { "Init", "Login", "GetAgentId", "Logout", "Mai o1", "PostMessage m", "BehaviourTrigger GiftCodeUse", "BehaviourTriggerParam a,b", "GetPlatInfo" },
            NativeAgent.Calls);
        // The agent has no FacebookActive, so this route still ends at the host function even
        // though an agent is installed.
        Assert.Throws<NotImplementedException>(() => ChannelAgent.FacebookActive("share"));

        ChannelAgent.LogoutCallBack logout = _ => { };
        ChannelAgent.SetLogoutCallBack(logout);
        Assert.Same(logout, ChannelAgent.logoutCallback);
        ChannelAgent.SetLogoutCallBack(null);
        Assert.Null(ChannelAgent.logoutCallback);

        Assert.Equal(("", false), (ChannelAgent.PlatCacheMessage(), ChannelAgent.IsPaused()));
        ChannelAgent.OnPlatformMessage("onPause");
        // Any message replaces the cached one, but lowMemory leaves the paused switch as onPause
        // set it; onResume then clears it.
        ChannelAgent.OnPlatformMessage("lowMemory");
        Assert.Equal(("lowMemory", true), (ChannelAgent.PlatCacheMessage(), ChannelAgent.IsPaused()));
        ChannelAgent.OnPlatformMessage("onResume");
        Assert.False(ChannelAgent.IsPaused());
    }

    /// Calls the listener object by name from another thread, as the host page does.
    static void Page(string method, params object[] args)
    {
        // Find and GetComponent run on the test's thread, and only the call itself moves to the
        // other one. If the object has not been made yet, this line fails with a null reference.
        var listener = GameObject.Find("ChannelAgentEventListener")!.GetComponent<WebGLChannelAgent.ChannelAgentEventListener>()!;
        var m = listener.GetType().GetMethod(method)!;
        // Reflection wraps what the method throws. The inner exception is carried back and
        // rethrown on the test's thread, so Assert.Throws sees the real type; left unhandled on a
        // raw thread it would end the process.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { m.Invoke(listener, args); }
            catch (TargetInvocationException e) { failure = e.InnerException; }
        });
        t.Start();
        // Waiting here means the page call has finished before the test goes on, so successive
        // Page calls post their tasks in the order written.
        t.Join();
        if (failure != null) throw failure;
    }

    [Fact]
    public void Page_results_reach_the_callbacks_on_the_main_thread_in_the_next_frame()
    {
        // Reading the property creates the listener object that Page looks up by name.
        _ = WebGLChannelAgent.Listener;
        var got = new List<(string, object, bool)>();
        ChannelAgent.SetInitCallBack(r => got.Add(("init", r, OnMainThread)));
        ChannelAgent.SetLoginCallBack(d => got.Add(("login", d, OnMainThread)));
        ChannelAgent.SetMaiCallBack(d => got.Add(("mai", d, OnMainThread)));
        ChannelAgent.SetLogoutCallBack(r => got.Add(("logout", r, OnMainThread)));
        ChannelAgent.SetSecCheckCallback(r => got.Add(("sec", r, OnMainThread)));
        ChannelAgent.SetUserInfoRefreshAction(u => { u.RoleName = "filled"; got.Add(("user", u, OnMainThread)); });

        Page("onInit", "ok");
        // The two custom arrays are paired by position: key "AccountType" at index 0 takes value
        // "guest" at index 0, which is read back below through LoginKey.AccountType.
        Page("onLogin", "{\"accountId\":\"a9\",\"token\":\"tok\",\"customKeyArray\":[\"AccountType\"],\"customValueArray\":[\"guest\"]}");
        Page("onMai", "{\"orderID\":\"cp-9\",\"request\":{\"count\":2}}");
        Page("onLogout", "kicked");
        Page("onSecCheck", "{\"pass\":true}");
        Page("freshUserInfo");
        // The page calls have returned, yet no callback has run, because the tasks wait for the
        // next frame.
        Assert.Empty(got);

        Frames(1);
        Assert.Equal(new[] { "init", "login", "mai", "logout", "sec", "user" }, got.Select(g => g.Item1));
        // Item3 was read inside the callback, so it tells which thread the callback ran on, not
        // which thread made the page call.
        Assert.All(got, g => Assert.True(g.Item3));
        Assert.Equal("ok", got[0].Item2);
        var login = (LoginData)got[1].Item2;
        Assert.Equal(("a9", "tok", "guest"), (login.AccountId, login.Token, login.CustomArray[LoginKey.AccountType]));
        var mai = (MaiData)got[2].Item2;
        Assert.Equal(("cp-9", 2), (mai.orderID, mai.request.Count));
        Assert.Equal("kicked", got[3].Item2);
        // The refresh callback gets the facade's own record, so its change to RoleName is made on
        // ChannelAgent.UserData itself.
        Assert.Same(ChannelAgent.UserData, got[5].Item2);
        Assert.Contains("WebGLChannelagent,onLogout===kicked", Errors);
        // The refreshed record then goes to the page, which this platform does not have.
        Assert.Contains(Errors, e => e.Contains("NotImplementedException") && e.Contains("HostRefreshUserInfo"));
    }

    [Fact]
    public void A_callback_removed_before_its_task_runs_is_not_called_and_unset_callbacks_post_nothing()
    {
        _ = WebGLChannelAgent.Listener;
        int calls = 0;
        ChannelAgent.SetLoginCallBack(_ => calls++);
        Page("onLogin", "{}");
        // The task is already queued at this point. The count stays 0 only if the task looks the
        // callback up when it runs instead of keeping the one present when it was posted.
        ChannelAgent.SetLoginCallBack(null);
        Frames(1);
        Assert.Equal(0, calls);

        // Without a callback the record is not even read.
        Page("onLogin", "{ broken");
        Page("onMai", "{ broken");
        Page("onInit", "x");
        Page("onLogout", "x");
        Page("onSecCheck", "x");
        Assert.Equal(0, ToMainThread.PendingCount);
        // The incoming text is logged even when no callback is set, ahead of the decision to skip
        // the record.
        Assert.Contains(Errors, e => e.StartsWith("WebGLChannelagent,onMai==="));
    }

    [Theory]
    [InlineData("onLogin")]
    [InlineData("onMai")]
    public void A_malformed_record_fails_the_page_call_before_anything_is_posted(string method)
    {
        _ = WebGLChannelAgent.Listener;
        // Callbacks must be set here, since without one the record is not parsed and nothing would
        // throw.
        ChannelAgent.SetLoginCallBack(_ => { });
        ChannelAgent.SetMaiCallBack(_ => { });
        // ThrowsAny accepts derived types, which matters because System.Text.Json reports broken
        // text with a subclass of JsonException. The empty queue afterwards shows that parsing
        // happens on the page's thread, before the post.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Page(method, "{\"token\":"));
        Assert.Equal(0, ToMainThread.PendingCount);
    }

    [Fact]
    public void Dialog_answers_run_their_action_once_on_the_main_thread()
    {
        var ran = new List<(string, bool)>();
        // The call fails at the host function, but the two actions have been stored by then, so
        // the page's answers below still find them. Storing them after the host call would leave
        // the answers with nothing to run.
        Assert.Throws<NotImplementedException>(() => WebGLChannelAgent.ShowDialog("退出", "确定?", "是", "否",
            () => ran.Add(("confirm", OnMainThread)), () => ran.Add(("cancel", OnMainThread)), true));

        Page("onDialogConfirm");
        // A second answer before the frame must not run the action again, even though the first
        // one has not run yet.
        Page("onDialogConfirm");
        Assert.Empty(ran);
        Frames(1);
        Assert.Equal(new[] { ("confirm", true) }, ran);

        // Confirming does not discard the cancel action: it still runs once, and the repeat in a
        // later frame does nothing.
        Page("onDialogCancel");
        Frames(1);
        Page("onDialogCancel");
        Frames(1);
        Assert.Equal(new[] { ("confirm", true), ("cancel", true) }, ran);
    }

    [Fact]
    public void The_dialog_request_goes_to_the_page_as_pretty_json()
    {
        var request = new WebGLChannelAgent.DialogRequest { title = "t", showCancel = true };
        // Fields left unset are written as empty strings rather than null or left out, and the
        // text uses two-space indents with plain \n line ends.
        Assert.Equal("{\n  \"title\": \"t\",\n  \"content\": \"\",\n  \"confirmText\": \"\",\n  \"cancelText\": \"\",\n  \"showCancel\": true\n}",
            request.ToString());
    }

    [Fact]
    public void The_listener_object_is_made_on_first_use_survives_scene_loads_and_is_made_again_if_destroyed()
    {
        Assert.Null(GameObject.Find("ChannelAgentEventListener"));
        // The call throws at the host function, but the listener is made before that, so the page
        // would have something to answer to.
        Assert.Throws<NotImplementedException>(ChannelAgent.Init);
        var first = GameObject.Find("ChannelAgentEventListener");
        Assert.NotNull(first);
        Assert.Equal(Scenes.Persistent, first!.Scene);
        Assert.Same(first, WebGLChannelAgent.Listener.GameObject);

        EngineObject.DestroyNow(first);
        // The property must notice that its cached object was destroyed and build a new one;
        // returning the dead reference would fail IsAlive.
        Assert.True(WebGLChannelAgent.Listener.IsAlive());
        Assert.Single(GameObject.FindAll<WebGLChannelAgent.ChannelAgentEventListener>());
    }
}
