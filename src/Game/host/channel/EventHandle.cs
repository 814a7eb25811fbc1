/*
 * Registers itself as the channel SDK's listener in OnWake and lets go in OnDestroy. In between,
 * the init, login, account and text callbacks go through OnMain, which posts a step and finds the
 * bridge only when that step runs. A successful login is turned into JSON before posting, and an
 * exit request goes back to the SDK instead of to the bridge.
 */
using Game;
using KilnEngine;
using Vantor;

/// The listener the channel SDK calls back. The SDK may call from its own threads, so each event is
/// handed to the main thread and applied there to the SdkChannelEventListener singleton.
[ContentType]
public sealed class EventHandle : Behaviour, IChannelSdkListener
{
    /// <summary>
    /// Null before OnWake and after OnDestroy, so a callback that comes late falls back to
    /// ChannelSdk.Current.
    /// </summary>
    IChannelSdk? sdk;

    protected override void OnWake()
    {
        sdk = ChannelSdk.Current;
        sdk.Listener = this;
    }

    protected override void OnStart() => KeepAcrossScenes(GameObject);

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so a listener registered later
        // stays in place.
        if (sdk != null && ReferenceEquals(sdk.Listener, this)) sdk.Listener = null;
        sdk = null;
    }

    static void OnMain(System.Action<SdkChannelEventListener> step)
    {
        ToMainThread.PostTask(() =>
        {
            // Looked up when the task runs, not when it is posted: if the bridge is not alive by
            // then, the step is dropped.
            var bridge = SdkChannelEventListener.Singleton;
            if (bridge.IsAlive()) step(bridge);
        });
    }

    public void OnInitSuccess() => OnMain(b =>
    {
        EngineLog.Error("SdkChannelEventListener  OnInitCallBack ======== success");
        b.OnInitCallBack("success");
    });

    /// <summary>
    /// The reason reaches the log only; the bridge gets the bare word "fail".
    /// </summary>
    public void OnInitFailed(string message) => OnMain(b =>
    {
        EngineLog.Error("SdkChannelEventListener  OnInitCallBack ======== fail" + message);
        b.OnInitCallBack("fail");
    });

    public void OnLoginSuccess(string userId, string userName, string token)
    {
        // The channel type is read here, beside the login it belongs to.
        string channelType = (sdk ?? ChannelSdk.Current).ChannelType.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var data = new JSCallBackLoginData { UID = userId, Token = token, ChannelType = channelType, username = userName };
        // Serialized on the calling thread, so the posted step carries finished text and reads
        // nothing from sdk.
        string json = data.ToJson();
        OnMain(b => b.OnLoginCallBack(json));
    }

    public void OnLoginFailed(string message) => OnMain(b => b.OnSdkLoginFailed(message));

    public void OnSwitchAccount() => OnMain(b =>
    {
        EngineLog.Error("切换账号成功的回调");
        b.OnLogout("");
    });

    public void OnLogout() => OnMain(b =>
    {
        EngineLog.Error("注销成功的回调");
        b.OnLogout("");
    });

    /// <summary>
    /// Bypasses OnMain because it needs no bridge, so the exit runs even when the bridge is not
    /// alive.
    /// </summary>
    public void OnExit() => ToMainThread.PostTask(() => (sdk ?? ChannelSdk.Current).ExitGame());

    public void OnSuccess(string text) => OnMain(_ => EngineLog.Error("SDK OnSuccess: " + text));
    public void OnFailed(string text) => OnMain(_ => EngineLog.Error("SDK OnFailed: " + text));
    public void OnCallbackSuccess(string text) => OnMain(_ => EngineLog.Error("SDK OnCallbackSuccess: " + text));
    public void OnCallbackFailed(string text) => OnMain(_ => EngineLog.Error("SDK OnCallbackFailed: " + text));

    public void OnPaySuccess(string orderNo, string receipt) { }
    public void OnPayCancel(string orderNo) { }
    public void OnPayFailed(string orderNo, string message) { }
    public void OnPrivacyAgree() { }
    public void OnPrivacyRefuse() { }
}
