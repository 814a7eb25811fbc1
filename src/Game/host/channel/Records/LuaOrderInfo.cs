/*
 * Carries an order between the scripts and C# as flat text fields, converted by one key table.
 * CreateFromJson, ToJson and ToString all go through that table, so a new field needs an entry
 * there as well, or it is neither read nor written. Nothing here parses the numeric texts; code
 * that uses them has to do so and handle bad input.
 */
using Vantor;

/// An order as the scripts send it to the channel SDK bridge; `amount` holds a decimal and `count` an integer, both as text.
public sealed class LuaOrderInfo
{
    public string uid = "";
    public string username = "";
    public string userRoleId = "";
    public string userRoleName = "";
    public string serverId = "";
    public string userServer = "";
    public string userLevel = "";
    public string cpOrderNo = "";
    /// <summary>
    /// Must arrive as a JSON string: "6.00" is kept exactly as sent, while a bare 6.00 makes
    /// CreateFromJson throw a JsonException.
    /// </summary>
    public string amount = "";
    public string subject = "";
    public string desc = "";
    public string callbackUrl = "";
    public string extrasParams = "";
    public string goodsId = "";
    /// <summary>
    /// Text as well, so "1" is accepted and a bare 1 is rejected.
    /// </summary>
    public string count = "";
    public string quantifier = "";
    public string createTime = "";
    public string userRoleBalance = "";
    public string vipLevel = "";

    /// <summary>
    /// The keys match case-sensitively, and their order here is the order of the written JSON.
    /// </summary>
    internal static readonly RecordJson<LuaOrderInfo> Json = new RecordJson<LuaOrderInfo>()
        .Text("uid", r => r.uid, (r, v) => r.uid = v)
        .Text("username", r => r.username, (r, v) => r.username = v)
        .Text("userRoleId", r => r.userRoleId, (r, v) => r.userRoleId = v)
        .Text("userRoleName", r => r.userRoleName, (r, v) => r.userRoleName = v)
        .Text("serverId", r => r.serverId, (r, v) => r.serverId = v)
        .Text("userServer", r => r.userServer, (r, v) => r.userServer = v)
        .Text("userLevel", r => r.userLevel, (r, v) => r.userLevel = v)
        .Text("cpOrderNo", r => r.cpOrderNo, (r, v) => r.cpOrderNo = v)
        .Text("amount", r => r.amount, (r, v) => r.amount = v)
        .Text("subject", r => r.subject, (r, v) => r.subject = v)
        .Text("desc", r => r.desc, (r, v) => r.desc = v)
        .Text("callbackUrl", r => r.callbackUrl, (r, v) => r.callbackUrl = v)
        .Text("extrasParams", r => r.extrasParams, (r, v) => r.extrasParams = v)
        .Text("goodsId", r => r.goodsId, (r, v) => r.goodsId = v)
        .Text("count", r => r.count, (r, v) => r.count = v)
        .Text("quantifier", r => r.quantifier, (r, v) => r.quantifier = v)
        .Text("createTime", r => r.createTime, (r, v) => r.createTime = v)
        .Text("userRoleBalance", r => r.userRoleBalance, (r, v) => r.userRoleBalance = v)
        .Text("vipLevel", r => r.vipLevel, (r, v) => r.vipLevel = v);

    /// <summary>
    /// Keys that are missing or null leave their field at "", so the result has no null texts.
    /// </summary>
    public static LuaOrderInfo CreateFromJson(string json) => Json.Read(json, new LuaOrderInfo());

    public string ToJson() => Json.Write(this, pretty: false);

    public override string ToString() => Json.Write(this, pretty: true);
}
