/*
 * Carries one role report as plain text values and turns it into and out of JSON through a single
 * shared field table. SdkChannelEventListener.OnUpRoleInfo parses the scripts' JSON with
 * CreateFromJson and copies the values into a ChannelRole for the SDK; uid, username and
 * role_gender are not copied there. Levels, balances and times stay text throughout, so no number
 * parsing happens on this path.
 */
using Vantor;

/// A role report as the scripts send it to the channel SDK bridge.
public sealed class RoleData
{
    public string uid = "";
    public string username = "";
    public string userRoleId = "";
    public string userRoleName = "";
    public string userRoleLevel = "";
    public string gameRoleGender = "";
    /// <summary>
    /// A separate key from gameRoleGender: OnUpRoleInfo fills ChannelRole.Gender from
    /// gameRoleGender and does not read this one.
    /// </summary>
    public string role_gender = "";
    public string userRoleBalance = "";
    public string vipLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string gameRolePower = "";
    public string serverId = "";
    public string serverName = "";
    public string partyId = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string professionId = "";
    public string profession = "";
    public string friendlist = "";

    /// <summary>
    /// Reading and writing both go through this table, so a new field takes part in the JSON only
    /// once it has an entry here. The quoted key is the contract with the scripts; renaming the C#
    /// field alone leaves the JSON unchanged.
    /// </summary>
    internal static readonly RecordJson<RoleData> Json = new RecordJson<RoleData>()
        .Text("uid", r => r.uid, (r, v) => r.uid = v)
        .Text("username", r => r.username, (r, v) => r.username = v)
        .Text("userRoleId", r => r.userRoleId, (r, v) => r.userRoleId = v)
        .Text("userRoleName", r => r.userRoleName, (r, v) => r.userRoleName = v)
        .Text("userRoleLevel", r => r.userRoleLevel, (r, v) => r.userRoleLevel = v)
        .Text("gameRoleGender", r => r.gameRoleGender, (r, v) => r.gameRoleGender = v)
        .Text("role_gender", r => r.role_gender, (r, v) => r.role_gender = v)
        .Text("userRoleBalance", r => r.userRoleBalance, (r, v) => r.userRoleBalance = v)
        .Text("vipLevel", r => r.vipLevel, (r, v) => r.vipLevel = v)
        .Text("partyName", r => r.partyName, (r, v) => r.partyName = v)
        .Text("roleCreateTime", r => r.roleCreateTime, (r, v) => r.roleCreateTime = v)
        .Text("gameRolePower", r => r.gameRolePower, (r, v) => r.gameRolePower = v)
        .Text("serverId", r => r.serverId, (r, v) => r.serverId = v)
        .Text("serverName", r => r.serverName, (r, v) => r.serverName = v)
        .Text("partyId", r => r.partyId, (r, v) => r.partyId = v)
        .Text("partyRoleId", r => r.partyRoleId, (r, v) => r.partyRoleId = v)
        .Text("partyRoleName", r => r.partyRoleName, (r, v) => r.partyRoleName = v)
        .Text("professionId", r => r.professionId, (r, v) => r.professionId = v)
        .Text("profession", r => r.profession, (r, v) => r.profession = v)
        .Text("friendlist", r => r.friendlist, (r, v) => r.friendlist = v);

    /// <summary>
    /// Hands Read a fresh record, so the field initialisers supply the starting values and no state
    /// carries over between reports.
    /// </summary>
    public static RoleData CreateFromJson(string json) => Json.Read(json, new RoleData());

    public string ToJson() => Json.Write(this, pretty: false);

    public override string ToString() => Json.Write(this, pretty: true);
}
