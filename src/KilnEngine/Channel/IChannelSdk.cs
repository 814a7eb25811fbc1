namespace KilnEngine;

/// <summary>
/// The distribution channel's SDK: initialise, log in and out, switch account, pay, report roles
/// and exit. Requests return at once; results reach the listener later, possibly on another thread.
/// </summary>
public interface IChannelSdk
{
    /// <summary>Receives the results; null drops them.</summary>
    IChannelSdkListener? Listener { get; set; }

    /// <summary>The channel's type number, reported with each login.</summary>
    int ChannelType { get; }

    void Init();
    void Login();
    void Logout();
    void SwitchAccount();
    void Pay(ChannelOrder order, ChannelRole role);
    void EnterGame(ChannelRole role);
    void CreateRole(ChannelRole role);
    void UpdateRole(ChannelRole role);

    /// <summary>Starts the channel's exit flow; a confirmed exit arrives as <see cref="IChannelSdkListener.OnExit"/>.</summary>
    void Exit();

    /// <summary>Whether the channel shows an exit dialog of its own during <see cref="Exit"/>.</summary>
    bool HasExitDialog();

    /// <summary>Ends the game through the channel (after a confirmed exit).</summary>
    void ExitGame();
}

/// <summary>What the channel SDK calls back; implementations must expect any thread.</summary>
public interface IChannelSdkListener
{
    void OnInitSuccess();
    void OnInitFailed(string message);
    void OnLoginSuccess(string userId, string userName, string token);
    void OnLoginFailed(string message);
    void OnSwitchAccount();
    void OnLogout();
    void OnExit();
    void OnPaySuccess(string orderNo, string receipt);
    void OnPayCancel(string orderNo);
    void OnPayFailed(string orderNo, string message);
    void OnPrivacyAgree();
    void OnPrivacyRefuse();
    void OnSuccess(string text);
    void OnFailed(string text);
    void OnCallbackSuccess(string text);
    void OnCallbackFailed(string text);
}

/// <summary>An order as the channel SDK takes it for payment.</summary>
public sealed class ChannelOrder
{
    public string GoodsId { get; set; } = "";
    public string GoodsName { get; set; } = "";
    public string GoodsDesc { get; set; } = "";
    public string Quantifier { get; set; } = "";
    public int Count { get; set; }
    public double Amount { get; set; }
    public double Price { get; set; }
    public string ExtrasParams { get; set; } = "";
    public string CallbackUrl { get; set; } = "";
    public string CpOrderNo { get; set; } = "";
}

/// <summary>A player's role as the channel SDK takes it for payments and role reports.</summary>
public sealed class ChannelRole
{
    public string RoleBalance { get; set; } = "";
    public string RoleId { get; set; } = "";
    public string RoleLevel { get; set; } = "";
    public string RoleName { get; set; } = "";
    public string PartyName { get; set; } = "";
    public string ServerId { get; set; } = "";
    public string ServerName { get; set; } = "";
    public string VipLevel { get; set; } = "";
    public string RoleCreateTime { get; set; } = "";
    public string Gender { get; set; } = "";
    public string Power { get; set; } = "";
    public string PartyId { get; set; } = "";
    public string ProfessionId { get; set; } = "";
    public string Profession { get; set; } = "";
    public string PartyRoleId { get; set; } = "";
    public string PartyRoleName { get; set; } = "";
    public string FriendList { get; set; } = "";
}

/// <summary>The installed channel SDK; on the desktop, the simulator driven by its settings file.</summary>
public static class ChannelSdk
{
    static readonly object sync = new();
    static IChannelSdk? current;

    public static IChannelSdk Current
    {
        get
        {
            lock (sync) return current ??= new DesktopChannelSdk(DesktopChannelSdkSettings.Load(DesktopChannelSdkSettings.DefaultPath));
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (sync) current = value;
        }
    }
}
