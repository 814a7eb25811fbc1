/*
 * Routes each channel operation by testing agentImpl at the moment of the call, so the choice
 * between native and web-host agent is never cached. CreateInternalAgent has to run before Init,
 * or Init reaches the web-host agent instead. The callbacks are only stored in this class and none
 * of its methods invokes them. Pause state travels the other way: OnPlatformMessage records it and
 * IsPaused reports it to whoever polls. All state is static and lasts until ResetForTests.
 */
using KilnEngine;
namespace Vantor
{
    /// The facade through which the scripts talk to the distribution channel. Each operation goes to
    /// the native agent when one is installed, else to the web-host agent; results come back through
    /// the callbacks the scripts installed, on the main thread.
    public static class ChannelAgent
    {
        public delegate void LoginCallBack(LoginData loginData);
        public delegate void LogoutCallBack(string reason);
        public delegate void UserInfoRefreshAction(UserInfo userInfo);
        public delegate void DoExitAction();
        public delegate void MaiCallBack(MaiData chargedata);
        public delegate void InitCallBack(string result);
        public delegate void OnMessageCallBack(string message);
        public delegate void SecCheckCallback(string result_json);
        public delegate void MaiResultVerifyCallBack(MaiResultVerifyData verifyData);

        /// <summary>
        /// Null selects the web-host agent. A change takes effect from the next call on, with no
        /// hand-over between agents.
        /// </summary>
        internal static IChannelAgentImpl? agentImpl;
        static bool isPaused;
        /// <summary>
        /// Stays non-null, because OnPlatformMessage stores an empty string in place of null.
        /// </summary>
        static string platCacheMessage = "";

        /// <summary>
        /// This and the callback properties below hold null until set; assigning replaces the
        /// former delegate instead of adding to it.
        /// </summary>
        public static LoginCallBack? loginCallback { get; set; }
        public static LogoutCallBack? logoutCallback { get; set; }
        public static UserInfoRefreshAction? userInfoRefreshAction { get; set; }
        public static DoExitAction? doExitAction { get; set; }
        public static MaiCallBack? maiCallback { get; set; }
        public static InitCallBack? initCallback { get; set; }
        public static OnMessageCallBack? onMessageCallBack { get; set; }
        public static SecCheckCallback? secCheckCallback { get; set; }

        /// <summary>
        /// Starts as a fresh object, so it can be read before any login has filled it.
        /// </summary>
        public static UserInfo UserData { get; set; } = new UserInfo();
        public static PlatInfo PlatData { get; set; } = new PlatInfo();

        public static void Init()
        {
            if (agentImpl != null) agentImpl.Init();
            else WebGLChannelAgent.Init();
        }

        public static void Login()
        {
            if (agentImpl != null) agentImpl.Login();
            else WebGLChannelAgent.Login();
        }

        public static string GetAgentId() => agentImpl != null ? agentImpl.GetAgentId() : WebGLChannelAgent.GetAgentId();

        public static void Logout()
        {
            if (agentImpl != null) agentImpl.Logout();
            else WebGLChannelAgent.Logout();
        }

        public static void Mai(MaiRequest request)
        {
            if (agentImpl != null) agentImpl.Mai(request);
            else WebGLChannelAgent.Mai(request);
        }

        public static void PostMessage(MessageRequest request)
        {
            if (agentImpl != null) agentImpl.PostMessage(request);
            else WebGLChannelAgent.PostMessage(request);
        }

        public static void BehaviourTrigger(BehaviourType behaviour)
        {
            if (agentImpl != null) agentImpl.BehaviourTrigger(behaviour);
            else WebGLChannelAgent.BehaviourTrigger(behaviour);
        }

        /// <summary>
        /// Does nothing when no native agent is installed; unlike BehaviourTrigger, it has no
        /// web-host branch.
        /// </summary>
        public static void BehaviourTriggerParam(BehaviourType behaviour, string[] arg)
        {
            agentImpl?.BehaviourTriggerParam(behaviour, arg);
        }

        /// <summary>
        /// Asks the current agent on each call and neither reads nor updates PlatData.
        /// </summary>
        public static PlatInfo GetPlatInfo() => agentImpl != null ? agentImpl.GetPlatInfo() : WebGLChannelAgent.GetPlatInfo();

        /// <summary>
        /// Goes to the web-host agent even when a native one is installed, as does SecCheck.
        /// </summary>
        public static void FacebookActive(string type) => WebGLChannelAgent.FacebookActive(type);

        public static void SecCheck(string sec) => WebGLChannelAgent.SecCheck(sec);

        public static void ConnectPlatGM() { }

        public static void IOSMaiVerifyResult(MaiVerifyResult verifyResult) { }

        public static void SetLoginCallBack(LoginCallBack? callBack) => loginCallback = callBack;
        public static void SetLogoutCallBack(LogoutCallBack? callBack) => logoutCallback = callBack;
        public static void SetUserInfoRefreshAction(UserInfoRefreshAction? action) => userInfoRefreshAction = action;
        public static void SetDoExitAction(DoExitAction? action) => doExitAction = action;
        public static void SetMaiCallBack(MaiCallBack? callBack) => maiCallback = callBack;
        public static void SetInitCallBack(InitCallBack? callBack) => initCallback = callBack;
        public static void SetOnMessageCallBack(OnMessageCallBack? callBack) => onMessageCallBack = callBack;
        public static void SetSecCheckCallback(SecCheckCallback? callBack) => secCheckCallback = callBack;

        /// <summary>
        /// Only constructs and installs the agent: the caller still has to call Init, and an agent
        /// installed earlier is dropped without being told.
        /// </summary>
        public static void CreateInternalAgent<T>() where T : IChannelAgentImpl, new() => agentImpl = new T();

        public static bool IsPaused() => isPaused;

        public static string PlatCacheMessage() => platCacheMessage;

        /// A message from the platform host: remembered, and "onPause" / "onResume" switch the pause state.
        public static void OnPlatformMessage(string message)
        {
            platCacheMessage = message ?? "";
            // The match is exact and case-sensitive, and other messages leave the pause state
            // alone. After "onPause" and then "abc", IsPaused is still true while PlatCacheMessage
            // gives "abc".
            if (message == "onPause") isPaused = true;
            else if (message == "onResume") isPaused = false;
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            // From here calls go to the web-host agent until CreateInternalAgent runs again.
            agentImpl = null;
            isPaused = false;
            platCacheMessage = "";
            loginCallback = null;
            logoutCallback = null;
            userInfoRefreshAction = null;
            doExitAction = null;
            maiCallback = null;
            initCallback = null;
            onMessageCallBack = null;
            secCheckCallback = null;
            // New objects instead of cleared ones: code still holding the old instance keeps its
            // old values.
            UserData = new UserInfo();
            PlatData = new PlatInfo();
        }
    }
}
