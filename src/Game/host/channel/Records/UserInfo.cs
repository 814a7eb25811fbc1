/*
 * Holds a player's role, zone, balances and account addresses, and converts them to and from JSON.
 * The public fields are the storage; the properties are a second way to the same values, and the
 * static Json table ties the fields to their JSON keys. CreateFromJson, ToJson and ToString share
 * that table, so one entry serves both directions. There is no locking or change notice: whoever
 * holds the record sees writes at once.
 */
namespace Vantor
{
    /// The player's role record.
    public class UserInfo
    {
        public int roleId;
        public string roleName = "";
        public int roleLevel;
        public string profession = "";
        public int zoneId;
        public string zoneName = "";
        /// <summary>
        /// A 32-bit value, as are the other numbers here: the largest amount it can hold is
        /// 2,147,483,647.
        /// </summary>
        public int currency;
        public int diamond;
        public int vip;
        public string partyName = "";
        public string sign = "";
        public string accountId = "";
        public string loginUrl = "";
        public string chargeUrl = "";
        public string ip = "";
        public string roleCreateTime = "";
        public int roleCapability;

        /// <summary>
        /// Each entry names the key, a getter and a setter, with Int or Text matching the field's
        /// type. The lambdas touch the fields directly, so code placed in a property setter would
        /// not run while JSON is read.
        /// </summary>
        internal static readonly RecordJson<UserInfo> Json = new RecordJson<UserInfo>()
            .Int("roleId", r => r.roleId, (r, v) => r.roleId = v)
            .Text("roleName", r => r.roleName, (r, v) => r.roleName = v)
            .Int("roleLevel", r => r.roleLevel, (r, v) => r.roleLevel = v)
            .Text("profession", r => r.profession, (r, v) => r.profession = v)
            .Int("zoneId", r => r.zoneId, (r, v) => r.zoneId = v)
            .Text("zoneName", r => r.zoneName, (r, v) => r.zoneName = v)
            .Int("currency", r => r.currency, (r, v) => r.currency = v)
            .Int("diamond", r => r.diamond, (r, v) => r.diamond = v)
            .Int("vip", r => r.vip, (r, v) => r.vip = v)
            .Text("partyName", r => r.partyName, (r, v) => r.partyName = v)
            .Text("sign", r => r.sign, (r, v) => r.sign = v)
            .Text("accountId", r => r.accountId, (r, v) => r.accountId = v)
            .Text("loginUrl", r => r.loginUrl, (r, v) => r.loginUrl = v)
            .Text("chargeUrl", r => r.chargeUrl, (r, v) => r.chargeUrl = v)
            .Text("ip", r => r.ip, (r, v) => r.ip = v)
            .Text("roleCreateTime", r => r.roleCreateTime, (r, v) => r.roleCreateTime = v)
            .Int("roleCapability", r => r.roleCapability, (r, v) => r.roleCapability = v);

        /// <summary>
        /// These properties forward to the fields without checks or conversion, so writing RoleId
        /// and writing roleId have the same effect.
        /// </summary>
        public int RoleId { get => roleId; set => roleId = value; }
        public string RoleName { get => roleName; set => roleName = value; }
        public int RoleLevel { get => roleLevel; set => roleLevel = value; }
        public string Profession { get => profession; set => profession = value; }
        public int ZoneId { get => zoneId; set => zoneId = value; }
        public string ZoneName { get => zoneName; set => zoneName = value; }
        public int Currency { get => currency; set => currency = value; }
        public int Diamond { get => diamond; set => diamond = value; }
        public int Vip { get => vip; set => vip = value; }
        public string PartyName { get => partyName; set => partyName = value; }
        public string Sign { get => sign; set => sign = value; }
        public string AccountId { get => accountId; set => accountId = value; }
        public string LoginUrl { get => loginUrl; set => loginUrl = value; }
        public string ChargeUrl { get => chargeUrl; set => chargeUrl = value; }
        public string IP { get => ip; set => ip = value; }
        public string RoleCreateTime { get => roleCreateTime; set => roleCreateTime = value; }
        public int RoleCapability { get => roleCapability; set => roleCapability = value; }

        /// <summary>
        /// Builds a plain UserInfo even when called through a derived type's name, since the method
        /// is static and creates the instance itself.
        /// </summary>
        public static UserInfo CreateFromJson(string json) => Json.Read(json, new UserInfo());

        /// <summary>
        /// Virtual so that a derived record can write its own JSON. The table knows only UserInfo's
        /// fields, so fields added by a subclass are left out unless it overrides this.
        /// </summary>
        public virtual string ToJson() => Json.Write(this, pretty: false);

        /// <summary>
        /// Uses the table directly and not ToJson, so overriding ToJson alone does not change this
        /// text.
        /// </summary>
        public override string ToString() => Json.Write(this, pretty: true);
    }
}
