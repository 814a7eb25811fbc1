/*
 * Forwards channel requests to host page entries and brings the page's answers back to the
 * callbacks held by ChannelAgent. Each public request first makes sure the listener object exists,
 * then calls its Host entry; GetAgentId, GetPlatInfo and GetHostNumber take their answer from the
 * return value, while other answers arrive through the listener's methods. The listener posts to
 * ToMainThread, whose frame step runs the callback. Dialogs are different: their two actions are
 * kept in static fields, and the answer takes one of them out.
 */
using System;
using System.Threading;
using KilnEngine;

namespace Vantor
{
    /// The channel agent of the web build: requests go to entries of the host page, answers come back
    /// through the listener object "ChannelAgentEventListener". The page exists only in the web build,
    /// so here every host entry fails with a not-implemented error.
    public static class WebGLChannelAgent
    {
        /// <summary>
        /// The page finds the object by this text, so it must stay in step with the page's own
        /// scripts.
        /// </summary>
        const string ListenerName = "ChannelAgentEventListener";

        // The actions of the dialog last shown; swapped out atomically because the page may answer from any thread.
        internal static Action? dialogConfirmAction;
        /// <summary>
        /// Cleared separately from the confirm action: after a confirm, this one stays stored until
        /// a cancel takes it or the next ShowDialog replaces it.
        /// </summary>
        internal static Action? dialogCancelAction;

        static ChannelAgentEventListener? listener;

        /// The listener object the page calls; made on first use (main thread) and again if it was destroyed.
        internal static ChannelAgentEventListener Listener
        {
            get
            {
                EnsureListener();
                return listener!;
            }
        }

        static void EnsureListener()
        {
            // Tests more than null: a listener whose object was destroyed also counts as gone and
            // is replaced.
            if (listener.IsAlive()) return;
            var go = new GameObject(ListenerName);
            listener = go.AddComponent<ChannelAgentEventListener>();
            EngineObject.KeepAcrossScenes(go);
        }

        public static void Init()
        {
            // The listener has to exist before the request goes out, because the page may answer
            // before the host call returns. The same order holds in the other requests.
            EnsureListener();
            // The entry's returned text is dropped; the outcome reaches the scripts through
            // onInit.
            HostInit();
        }

        public static void Login()
        {
            EnsureListener();
            HostLogin();
        }

        public static void Logout()
        {
            EnsureListener();
            HostLogout();
        }

        public static string GetAgentId()
        {
            EnsureListener();
            return HostGetAgentId();
        }

        public static void Mai(MaiRequest request)
        {
            // Checked before EnsureListener, so a null request fails without creating the listener
            // object.
            if (request == null) throw new ArgumentNullException(nameof(request));
            EnsureListener();
            HostMai(request.ToJson());
        }

        public static void PostMessage(MessageRequest request)
        {
            if (request == null) throw new ArgumentNullException(nameof(request));
            EnsureListener();
            HostPostMessage(request.ToJson());
        }

        public static void BehaviourTrigger(BehaviourType behaviour)
        {
            EnsureListener();
            // The page receives the value's text form, so if this is an enum, renaming a member
            // changes what the page sees.
            HostBehaviourTrigger(behaviour.ToString());
        }

        public static void FacebookActive(string type)
        {
            EnsureListener();
            HostFacebookActive(type);
        }

        public static PlatInfo GetPlatInfo()
        {
            EnsureListener();
            // Parsed on every call, nothing is cached.
            return PlatInfo.CreateFromJson(HostGetPlatInfo());
        }

        public static void SecCheck(string text)
        {
            EnsureListener();
            HostSecCheck(text);
        }

        /// Read only by this; nothing calls it.
        public static int GetHostNumber()
        {
            EnsureListener();
            // The invariant culture keeps parsing independent of the player's locale. Text that is
            // not a whole number throws FormatException, and one beyond the int range throws
            // OverflowException.
            return int.Parse(HostGetNumberText(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public static void ShowDialog(string title, string content, string confirmText, string cancelText,
            Action? confirmAction, Action? cancelAction, bool showCancel)
        {
            EnsureListener();
            // Both actions are stored before the page is asked, so an immediate answer finds them.
            // Only one dialog's actions are kept: a second ShowDialog replaces those of an
            // unanswered first one, which then never run.
            Volatile.Write(ref dialogConfirmAction, confirmAction);
            Volatile.Write(ref dialogCancelAction, cancelAction);
            var request = new DialogRequest
            {
                title = title ?? "",
                content = content ?? "",
                confirmText = confirmText ?? "",
                cancelText = cancelText ?? "",
                showCancel = showCancel,
            };
            // Sends the indented form, where Mai and PostMessage send ToJson; here the two differ
            // in layout, not in fields.
            HostShowDialog(request.ToString());
        }

        // ---- host page entries: the web build binds these to the page; there is no page here ----

        static NotImplementedException NoHostPage(string entry) =>
            new NotImplementedException(entry + ": the web host page is not available on this platform");

        static string HostInit() => throw NoHostPage(nameof(HostInit));
        static void HostLogin() => throw NoHostPage(nameof(HostLogin));
        static void HostLogout() => throw NoHostPage(nameof(HostLogout));
        static string HostGetAgentId() => throw NoHostPage(nameof(HostGetAgentId));
        static void HostMai(string requestJson) => throw NoHostPage(nameof(HostMai));
        static void HostPostMessage(string requestJson) => throw NoHostPage(nameof(HostPostMessage));
        static void HostBehaviourTrigger(string behaviour) => throw NoHostPage(nameof(HostBehaviourTrigger));
        static void HostFacebookActive(string type) => throw NoHostPage(nameof(HostFacebookActive));
        static string HostGetPlatInfo() => throw NoHostPage(nameof(HostGetPlatInfo));
        static void HostSecCheck(string text) => throw NoHostPage(nameof(HostSecCheck));
        static void HostShowDialog(string requestJson) => throw NoHostPage(nameof(HostShowDialog));
        internal static void HostRefreshUserInfo(string userInfoJson) => throw NoHostPage(nameof(HostRefreshUserInfo));
        static string HostGetNumberText() => throw NoHostPage(nameof(HostGetNumberText));

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            // Only the reference is dropped, the object is not destroyed; the next request
            // therefore makes a new listener.
            listener = null;
            dialogConfirmAction = null;
            dialogCancelAction = null;
        }

        /// A dialog for the host page.
        public sealed class DialogRequest
        {
            public string title = "";
            public string content = "";
            public string confirmText = "";
            public string cancelText = "";
            public bool showCancel;

            /// <summary>
            /// A field of the dialog reaches the page only through an entry here, and the keys are
            /// what the page reads.
            /// </summary>
            internal static readonly RecordJson<DialogRequest> Json = new RecordJson<DialogRequest>()
                .Text("title", r => r.title, (r, v) => r.title = v)
                .Text("content", r => r.content, (r, v) => r.content = v)
                .Text("confirmText", r => r.confirmText, (r, v) => r.confirmText = v)
                .Text("cancelText", r => r.cancelText, (r, v) => r.cancelText = v)
                .Bool("showCancel", r => r.showCancel, (r, v) => r.showCancel = v);

            public static DialogRequest CreateFromJson(string json) => Json.Read(json, new DialogRequest());

            public string ToJson() => Json.Write(this, pretty: false);

            public override string ToString() => Json.Write(this, pretty: true);
        }

        /// What the host page calls by method name. The page may call from any thread, so every result
        /// reaches the scripts through the main-thread hand-over; records are read at once, so a
        /// malformed one fails the page's call before anything is posted.
        public sealed class ChannelAgentEventListener : Behaviour
        {
            protected override void OnWake() => KeepAcrossScenes(GameObject);

            /// <summary>
            /// The page looks these methods up by name, so their spelling and lower-case first
            /// letter are part of the contract.
            /// </summary>
            public void onInit(string result)
            {
                // Tested twice: here to avoid posting for nobody, and again in the task because
                // the callback may be cleared before the frame step. The task calls whichever
                // callback is installed when it runs.
                if (ChannelAgent.initCallback == null) return;
                ToMainThread.PostTask(() => ChannelAgent.initCallback?.Invoke(result));
            }

            public void onLogin(string json)
            {
                // Logged before the callback test, so an answer nobody listens for still leaves a
                // trace; the text passes through Mask first.
                EngineLog.Error("WebGLChannelagent,onLogin===" + ChannelLogMask.Mask(json));
                if (ChannelAgent.loginCallback == null) return;
                // Parsed only when a callback is installed, so without one even malformed JSON
                // passes unnoticed.
                var data = LoginData.CreateFromJson(json);
                ToMainThread.PostTask(() => ChannelAgent.loginCallback?.Invoke(data));
            }

            public void onMai(string json)
            {
                EngineLog.Error("WebGLChannelagent,onMai===" + ChannelLogMask.Mask(json));
                if (ChannelAgent.maiCallback == null) return;
                var data = MaiData.CreateFromJson(json);
                ToMainThread.PostTask(() => ChannelAgent.maiCallback?.Invoke(data));
            }

            public void onLogout(string reason)
            {
                EngineLog.Error("WebGLChannelagent,onLogout===" + reason);
                if (ChannelAgent.logoutCallback == null) return;
                ToMainThread.PostTask(() => ChannelAgent.logoutCallback?.Invoke(reason));
            }

            public void freshUserInfo()
            {
                ToMainThread.PostTask(() =>
                {
                    // Read when the task runs, not when the page asked, so changes made in between
                    // are included. The reference is taken before the refresh action: if that
                    // action assigns a new UserData, the page is still sent this one.
                    var user = ChannelAgent.UserData;
                    ChannelAgent.userInfoRefreshAction?.Invoke(user);
                    // Comes after the scripts' action, so an exception there keeps the page from
                    // being told. An exception from this call is caught and logged by RunPending.
                    HostRefreshUserInfo(user.ToJson());
                });
            }

            public void onDialogConfirm()
            {
                // Takes the action and clears the field in one step, so it runs at most once: of
                // two quick confirms, the first gets the action and the second gets null and posts
                // nothing.
                var action = Interlocked.Exchange(ref dialogConfirmAction, null);
                if (action != null) ToMainThread.PostTask(action);
            }

            public void onDialogCancel()
            {
                var action = Interlocked.Exchange(ref dialogCancelAction, null);
                if (action != null) ToMainThread.PostTask(action);
            }

            public void onSecCheck(string result)
            {
                if (ChannelAgent.secCheckCallback == null) return;
                ToMainThread.PostTask(() => ChannelAgent.secCheckCallback?.Invoke(result));
            }
        }
    }
}
