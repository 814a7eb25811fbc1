using System;
using System.Globalization;
using KilnEngine;

namespace Game
{
    /// The scripts' way to the channel SDK: initialise, log in, pay, report roles and exit. Results
    /// come back through EventHandle and go to the callbacks the scripts installed here.
    public sealed class SdkChannelEventListener : MonoSingleton<SdkChannelEventListener>
    {
        /// The agent without a channel SDK: everything completes inside the game.
        internal const string NoSdkAgentId = "d05";
        /// The agent whose logout quits the application.
        internal const string LogoutQuitsAgentId = "m07";

        // A failed login is retried after a pause, a few times; the next Login call starts afresh.
        internal const int LoginRetryLimit = 3;
        internal const float LoginRetryDelay = 2f;

        Action<string>? jsLoginCallBack;
        Action? jsLogoutCallBack;
        Action? jsInitCallBack;
        string agentId = RunTimeDetails.ChannelAgentId;

        int loginRetries;
        float loginRetryAt = -1f;

        static IChannelSdk Sdk => ChannelSdk.Current;

        bool UsesSdk => GetAgentId() != NoSdkAgentId;

        public string GetAgentId() => string.IsNullOrEmpty(agentId) ? NoSdkAgentId : agentId;

        public void SetLoginCallBack(Action<string>? _jsLoginCallBack) => jsLoginCallBack = _jsLoginCallBack;

        public void SetLogoutCallBack(Action? callBack) => jsLogoutCallBack = callBack;

        /// The callback runs alike on success and failure; a script learns the outcome from its login callback.
        public void SetInitCallBack(Action? callBack) => jsInitCallBack = callBack;

        public void Init()
        {
            if (!UsesSdk)
            {
                jsInitCallBack?.Invoke();
                return;
            }
            Sdk.Init();
        }

        public void Login()
        {
            if (!UsesSdk)
            {
                var empty = new JSCallBackLoginData { UID = "", Token = "", ChannelType = "0", username = "" };
                jsLoginCallBack?.Invoke(empty.ToJson());
                return;
            }
            loginRetries = 0;
            loginRetryAt = -1f;
            Sdk.Login();
        }

        public void Mai(string requestJson)
        {
            if (!UsesSdk) return;
            EngineLog.Error(requestJson);
            var info = LuaOrderInfo.CreateFromJson(requestJson);
            double amount = ParseAmount(info.amount);
            var order = new ChannelOrder
            {
                GoodsId = info.goodsId,
                GoodsName = info.subject,
                GoodsDesc = info.desc,
                Quantifier = info.quantifier,
                Count = int.Parse(info.count, NumberStyles.Integer, CultureInfo.InvariantCulture),
                Amount = amount,
                Price = amount,
                ExtrasParams = info.callbackUrl,
                CallbackUrl = info.callbackUrl,
                CpOrderNo = info.cpOrderNo,
            };
            var role = new ChannelRole
            {
                RoleBalance = info.userRoleBalance,
                RoleId = info.userRoleId,
                RoleLevel = info.userLevel,
                RoleName = info.userRoleName,
                PartyName = "",
                ServerId = info.serverId,
                ServerName = info.serverId,
                VipLevel = info.vipLevel,
                RoleCreateTime = info.createTime,
            };
            Sdk.Pay(order, role);
        }

        static double ParseAmount(string text)
        {
            double value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(value)) throw new FormatException("amount is not a finite number: " + text);
            return value;
        }

        public void OnUpRoleInfo(string type, string jsonStr, string sign)
        {
            if (!UsesSdk) return;
            var data = RoleData.CreateFromJson(jsonStr);
            var role = new ChannelRole
            {
                RoleBalance = data.userRoleBalance,
                RoleId = data.userRoleId,
                RoleLevel = data.userRoleLevel,
                RoleName = data.userRoleName,
                PartyName = data.partyName,
                ServerId = data.serverId,
                ServerName = data.serverName,
                VipLevel = data.vipLevel,
                RoleCreateTime = data.roleCreateTime,
                Gender = data.gameRoleGender,
                Power = data.gameRolePower,
                PartyId = data.partyId,
                ProfessionId = data.professionId,
                Profession = data.profession,
                PartyRoleId = data.partyRoleId,
                PartyRoleName = data.partyRoleName,
                FriendList = data.friendlist,
            };
            EngineLog.Error("===" + data.roleCreateTime);
            switch (type)
            {
                case "1": Sdk.EnterGame(role); break;
                case "2": Sdk.CreateRole(role); break;
                case "3": Sdk.UpdateRole(role); break;
            }
        }

        /// Only web addresses: any other scheme (files, programs, custom handlers) is refused.
        public void OnQuickOpenURL(string url)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                Application.OpenURL(uri.AbsoluteUri);
                return;
            }
            EngineLog.Error("SdkChannelEventListener OnQuickOpenURL refused, not an http or https URL: " + url);
        }

        public void OnLoginCallBack(string callbackContent)
        {
            loginRetries = 0;
            loginRetryAt = -1f;
            jsLoginCallBack?.Invoke(callbackContent);
        }

        /// The content ("success" or "fail") is not passed on.
        public void OnInitCallBack(string content) => jsInitCallBack?.Invoke();

        public void OnLogout(string arg)
        {
            if (jsLogoutCallBack == null) return;
            if (GetAgentId() == LogoutQuitsAgentId)
            {
                Application.Quit();
                return;
            }
            jsLogoutCallBack();
            if (UsesSdk) Login();
        }

        public void GetAgentIdFromWebCallBack(string _agentId)
        {
            EngineLog.Error("设置agentId" + _agentId);
            agentId = _agentId;
        }

        /// The channel SDK reported a failed login: try again after a pause, up to the limit.
        internal void OnSdkLoginFailed(string message)
        {
            if (loginRetries >= LoginRetryLimit)
            {
                loginRetryAt = -1f;
                EngineLog.Error($"SdkChannelEventListener login failed, no retry left after {LoginRetryLimit}: {message}");
                return;
            }
            loginRetries++;
            loginRetryAt = Time.UnscaledElapsed + LoginRetryDelay;
            EngineLog.Error($"SdkChannelEventListener login failed, retry {loginRetries}/{LoginRetryLimit} in {LoginRetryDelay}s: {message}");
        }

        protected override void OnUpdate()
        {
            if (loginRetryAt >= 0f && Time.UnscaledElapsed >= loginRetryAt)
            {
                loginRetryAt = -1f;
                Sdk.Login();
            }
            if (UsesSdk && Input.GetKeyDown(Key.Escape))
            {
                // One exit flow per key press: the channel shows its own exit dialog when it has one
                // (HasExitDialog) and otherwise confirms at once; asking twice would stack two flows.
                Sdk.HasExitDialog();
                Sdk.Exit();
            }
        }
    }
}
