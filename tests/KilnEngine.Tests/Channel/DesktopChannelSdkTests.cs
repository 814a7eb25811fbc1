/*
 * Drives the desktop channel simulator through init, login, payment, account switching, logout and
 * exit, and checks both the answers and the settings that steer them. Requests return before they
 * are answered; answers reach the recorder on another thread, so a test issues requests, calls
 * Idle and only then looks at what was recorded. Each test has its own settings object, shared
 * with its simulator, and injects failures by changing it between requests. The last test covers
 * loading those settings from a JSON file.
 */
using KilnEngine;

namespace KilnEngine.Tests.Channel;

/// Records what the channel SDK calls back, with the calling thread.
sealed class SdkRecorder : IChannelSdkListener
{
    /// <summary>
    /// Appended to on the simulator's thread, hence the lock in Add and Names. Tests index it
    /// without the lock, which holds only after Idle has returned and no answer is pending.
    /// </summary>
    public readonly List<(string Event, string Args, int Thread)> Events = new();

    void Add(string e, params string[] args)
    {
        // Arguments are flattened with a bar between them, so a failed payment reads
        // "before-login|not logged in". A value that itself contained a bar could not be split
        // back correctly.
        lock (Events) Events.Add((e, string.Join("|", args), Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Returns an array copied under the lock, so the caller can enumerate it while further answers
    /// arrive.
    /// </summary>
    public string[] Names { get { lock (Events) return Events.Select(e => e.Event).ToArray(); } }

    public void OnInitSuccess() => Add("InitSuccess");
    public void OnInitFailed(string message) => Add("InitFailed", message);
    public void OnLoginSuccess(string userId, string userName, string token) => Add("LoginSuccess", userId, userName, token);
    public void OnLoginFailed(string message) => Add("LoginFailed", message);
    public void OnSwitchAccount() => Add("SwitchAccount");
    public void OnLogout() => Add("Logout");
    public void OnExit() => Add("Exit");
    public void OnPaySuccess(string orderNo, string receipt) => Add("PaySuccess", orderNo, receipt);
    public void OnPayCancel(string orderNo) => Add("PayCancel", orderNo);
    public void OnPayFailed(string orderNo, string message) => Add("PayFailed", orderNo, message);
    public void OnPrivacyAgree() => Add("PrivacyAgree");
    public void OnPrivacyRefuse() => Add("PrivacyRefuse");
    public void OnSuccess(string text) => Add("Success", text);
    public void OnFailed(string text) => Add("Failed", text);
    public void OnCallbackSuccess(string text) => Add("CallbackSuccess", text);
    public void OnCallbackFailed(string text) => Add("CallbackFailed", text);
}

public sealed class DesktopChannelSdkTests : EngineTest
{
    readonly DesktopChannelSdkSettings settings = new();
    readonly DesktopChannelSdk sdk;
    readonly SdkRecorder listener = new();

    public DesktopChannelSdkTests()
    {
        sdk = new DesktopChannelSdk(settings) { Listener = listener };
    }

    /// <summary>
    /// The simulator is stopped before the base class cleans up. The test that disposes it itself
    /// makes this a second call, so Dispose has to tolerate being repeated.
    /// </summary>
    public override void Dispose()
    {
        sdk.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits for outstanding answers and fails the test if they do not come in time, instead of
    /// letting a later assertion fail on a half-filled list.
    /// </summary>
    void Idle() => Assert.True(sdk.WaitIdle(), "the simulator did not answer");

    static ChannelOrder Order(string no) => new() { CpOrderNo = no, GoodsId = "g1", Count = 1, Amount = 6 };

    [Fact]
    public void Answers_come_later_from_another_thread_in_request_order()
    {
        int caller = Environment.CurrentManagedThreadId;
        sdk.Init();
        sdk.Login();
        sdk.EnterGame(new ChannelRole { RoleId = "r1" });
        sdk.Pay(Order("o1"), new ChannelRole());
        Idle();

        // EnterGame has no callback of its own; its answer arrives as the general Success.
        Assert.Equal(new[] { "InitSuccess", "LoginSuccess", "Success", "PaySuccess" }, listener.Names);
        Assert.All(listener.Events, e => Assert.NotEqual(caller, e.Thread));
        var login = listener.Events[1].Args.Split('|');
        Assert.Equal("10001", login[0]);
        Assert.Equal("desktop", login[1]);
        Assert.Matches("^[0-9a-f]{32}$", login[2]);
        Assert.Equal(new[] { "Init", "Login", "EnterGame", "Pay" }, sdk.Calls.Select(c => c.Name));
        Assert.Equal("o1", sdk.Calls[3].Order!.CpOrderNo);
    }

    [Fact]
    public void Injected_failures_init_login_and_login_before_init()
    {
        // Login before Init is answered with a failure rather than ignored or thrown.
        sdk.Login();
        Idle();
        Assert.Equal(("LoginFailed", "not initialised"), (listener.Events[0].Event, listener.Events[0].Args));

        settings.InitFailure = "no network";
        sdk.Init();
        settings.LoginFailures = 2;
        Idle();
        Assert.Equal(("InitFailed", "no network"), (listener.Events[1].Event, listener.Events[1].Args));

        // Cleared only after Idle, so the failing Init has already been answered and cannot pick
        // up the new value.
        settings.InitFailure = null;
        sdk.Init();
        for (int i = 0; i < 3; i++) sdk.Login();
        Idle();
        // Skips the two failures checked above. With LoginFailures at 2, the first two logins use
        // up the count and the third succeeds; the earlier uninitialised login came before the
        // count was set.
        Assert.Equal(new[] { "InitSuccess", "LoginFailed", "LoginFailed", "LoginSuccess" }, listener.Names.Skip(2));
    }

    [Fact]
    public void Failing_every_login_with_a_negative_count()
    {
        // A positive count runs out, while a negative one keeps failing: all five logins here are
        // refused.
        settings.LoginFailures = -1;
        sdk.Init();
        for (int i = 0; i < 5; i++) sdk.Login();
        Idle();
        Assert.Equal(5, listener.Names.Count(n => n == "LoginFailed"));
    }

    [Theory]
    [InlineData(SimulatedPayResult.Success, "PaySuccess")]
    [InlineData(SimulatedPayResult.Cancel, "PayCancel")]
    [InlineData(SimulatedPayResult.Fail, "PayFailed")]
    public void Payment_ends_as_the_settings_say(SimulatedPayResult result, string expected)
    {
        settings.PayResult = result;
        // Paying without a login fails whatever PayResult says, so even the Success case begins
        // with PayFailed.
        sdk.Pay(Order("before-login"), new ChannelRole());
        sdk.Init();
        sdk.Login();
        sdk.Pay(Order("o2"), new ChannelRole());
        Idle();
        Assert.Equal(("PayFailed", "before-login|not logged in"), (listener.Events[0].Event, listener.Events[0].Args));
        var last = listener.Events[^1];
        Assert.Equal(expected, last.Event);
        // Only the start is compared because a cancel carries the order number alone, while
        // success and failure append a receipt or message.
        Assert.StartsWith("o2", last.Args);
    }

    [Fact]
    public void Switching_account_alternates_the_accounts_and_logout_needs_a_login()
    {
        // Neither call gives an answer while nobody is logged in, so the expected list begins with
        // InitSuccess. The second Logout at the end is silent for the same reason.
        sdk.Logout();
        sdk.SwitchAccount();
        sdk.Init();
        sdk.Login();
        sdk.SwitchAccount();
        sdk.Login();
        sdk.SwitchAccount();
        sdk.Login();
        sdk.Logout();
        sdk.Logout();
        Idle();
        Assert.Equal(new[] { "InitSuccess", "LoginSuccess", "SwitchAccount", "LoginSuccess", "SwitchAccount", "LoginSuccess", "Logout" }, listener.Names);
        var users = listener.Events.Where(e => e.Event == "LoginSuccess").Select(e => e.Args.Split('|')[0]);
        // Each switch moves to the other of two accounts, so the third login is back at the first
        // one.
        Assert.Equal(new[] { "10001", "10002", "10001" }, users);
    }

    /// <summary>
    /// In the third row ExitConfirmed is false but there is no dialog to cancel, so Exit is still
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void Exit_flow_confirms_unless_the_dialog_is_cancelled(bool hasDialog, bool confirmed, bool exits)
    {
        settings.HasExitDialog = hasDialog;
        settings.ExitConfirmed = confirmed;
        Assert.Equal(hasDialog, sdk.HasExitDialog());
        sdk.Exit();
        Idle();
        Assert.Equal(exits, listener.Names.Contains("Exit"));
        // Exit only reports the user's decision; the application is asked to quit by ExitGame,
        // even when the dialog was cancelled.
        Assert.False(Application.QuitRequested);
        sdk.ExitGame();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Without_a_listener_answers_are_dropped_and_after_dispose_nothing_is_answered()
    {
        sdk.Listener = null;
        sdk.Init();
        // Waiting before the listener is attached makes sure InitSuccess is dropped rather than
        // delivered late. The login that follows still succeeds, so initialisation took effect
        // unheard.
        Idle();
        sdk.Listener = listener;
        sdk.Login();
        Idle();
        Assert.Equal(new[] { "LoginSuccess" }, listener.Names);

        sdk.Dispose();
        sdk.Logout();
        // A zero timeout returns true only if nothing is pending, so the Logout after Dispose was
        // not queued.
        Assert.True(sdk.WaitIdle(TimeSpan.Zero));
        Assert.Equal(new[] { "LoginSuccess" }, listener.Names);
    }

    [Fact]
    public void Settings_come_from_the_file_with_defaults_for_a_missing_or_unreadable_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kiln-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "channel-sdk.json");
            // The file has not been written yet, so this load must fall back to the defaults
            // without throwing.
            var missing = DesktopChannelSdkSettings.Load(path);
            Assert.Equal(("10001", SimulatedPayResult.Success, true), (missing.UserId, missing.PayResult, missing.HasExitDialog));

            // Also exercises a comment, a trailing comma, camel-case keys and an enum given as
            // lower-case text.
            File.WriteAllText(path, """
                // which account logs in, and what fails
                { "userId": "777", "channelType": 20, "loginFailures": 1, "payResult": "cancel",
                  "initFailure": "maintenance", "hasExitDialog": false, }
                """);
            var read = DesktopChannelSdkSettings.Load(path);
            Assert.Equal(("777", 20, 1, SimulatedPayResult.Cancel, "maintenance", false),
                (read.UserId, read.ChannelType, read.LoginFailures, read.PayResult, read.InitFailure, read.HasExitDialog));
            // userName is absent from the file, so it keeps its default beside the values that
            // were read.
            Assert.Equal("desktop", read.UserName);
            Assert.Equal(20, new DesktopChannelSdk(read).ChannelType);

            File.WriteAllText(path, "{ not json");
            var bad = DesktopChannelSdkSettings.Load(path);
            Assert.Equal("10001", bad.UserId);
            Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("unreadable settings"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
