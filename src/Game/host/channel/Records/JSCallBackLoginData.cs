using Vantor;

namespace Game
{
    /// The login result that the channel SDK bridge gives the scripts.
    public sealed class JSCallBackLoginData
    {
        public string UID { get; set; } = "";
        public string Token { get; set; } = "";
        public string ChannelType { get; set; } = "";
        public string username = "";

        internal static readonly RecordJson<JSCallBackLoginData> Json = new RecordJson<JSCallBackLoginData>()
            .Text("UID", r => r.UID, (r, v) => r.UID = v)
            .Text("Token", r => r.Token, (r, v) => r.Token = v)
            .Text("ChannelType", r => r.ChannelType, (r, v) => r.ChannelType = v)
            .Text("username", r => r.username, (r, v) => r.username = v);

        public static JSCallBackLoginData CreateFromJson(string json) => Json.Read(json, new JSCallBackLoginData());

        public string ToJson() => Json.Write(this, pretty: false);

        /// The pretty JSON, for logs and the scripts' text form: the token shows its length only.
        public override string ToString() => Json.Write(new JSCallBackLoginData
        {
            UID = UID,
            Token = ChannelLogMask.Hidden(Token),
            ChannelType = ChannelType,
            username = username,
        }, pretty: true);
    }
}
