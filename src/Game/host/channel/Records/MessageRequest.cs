/*
 * Adds one message text to the role record and replaces its JSON members, so the message is read
 * and written too.
 */
namespace Vantor
{
    /// A role report: the role record's fields, then the message.
    public sealed class MessageRequest : UserInfo
    {
        public string message = "";

        /// <summary>
        /// Extend copies the keys UserInfo has registered, so they are written first and "message"
        /// last.
        /// </summary>
        internal static readonly new RecordJson<MessageRequest> Json = UserInfo.Json.Extend<MessageRequest>()
            .Text("message", r => r.message, (r, v) => r.message = v);

        public string Message { get => message; set => message = value; }

        public static new MessageRequest CreateFromJson(string json) => Json.Read(json, new MessageRequest());

        public override string ToJson() => Json.Write(this, pretty: false);

        public override string ToString() => Json.Write(this, pretty: true);
    }
}
