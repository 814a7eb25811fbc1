/*
 * Holds the outcome of a purchase together with the request it answers. The key table nests the
 * request as an inner JSON object, using the table of MaiRequest, so a change to that record's
 * keys changes this JSON too. Reading and ToJson keep the full values, while ToString works on a
 * masked copy.
 */
namespace Vantor
{
    /// A purchase result.
    public sealed class MaiData
    {
        public string sessionId = "";
        public string timeStamp = "";
        public string error = "";
        /// <summary>
        /// The constructors make sure it is set; if it is set to null later, ToJson writes a
        /// default request in its place.
        /// </summary>
        public MaiRequest request;
        public string userData = "";
        public string receipt = "";
        public string orderID = "";
        /// <summary>
        /// Text here, whereas the request's moneyAmount is an integer, so the two cannot be
        /// compared without parsing.
        /// </summary>
        public string moneyAmount = "";
        public string price = "";
        public string currencyCode = "";
        public string productId = "";
        public string maiType = "";

        /// <summary>
        /// Reading {"request":{"count":2}} makes a new MaiRequest with count 2 and defaults
        /// elsewhere; it replaces the old request and does not merge into it.
        /// </summary>
        internal static readonly RecordJson<MaiData> Json = new RecordJson<MaiData>()
            .Text("sessionId", r => r.sessionId, (r, v) => r.sessionId = v)
            .Text("timeStamp", r => r.timeStamp, (r, v) => r.timeStamp = v)
            .Text("error", r => r.error, (r, v) => r.error = v)
            .Record("request", r => r.request, (r, v) => r.request = v, MaiRequest.Json, () => new MaiRequest())
            .Text("userData", r => r.userData, (r, v) => r.userData = v)
            .Text("receipt", r => r.receipt, (r, v) => r.receipt = v)
            .Text("orderID", r => r.orderID, (r, v) => r.orderID = v)
            .Text("moneyAmount", r => r.moneyAmount, (r, v) => r.moneyAmount = v)
            .Text("price", r => r.price, (r, v) => r.price = v)
            .Text("currencyCode", r => r.currencyCode, (r, v) => r.currencyCode = v)
            .Text("productId", r => r.productId, (r, v) => r.productId = v)
            .Text("maiType", r => r.maiType, (r, v) => r.maiType = v);

        public MaiData() : this(new MaiRequest()) { }

        public MaiData(MaiRequest request) => this.request = request ?? new MaiRequest();

        public static MaiData CreateFromJson(string json) => Json.Read(json, new MaiData());

        public string ToJson() => Json.Write(this, pretty: false);

        /// The pretty JSON, for logs and the scripts' text form: the receipt and the session id show their length only.
        public override string ToString()
        {
            // The copy shares the request object with this record, which does no harm because only
            // the copy's own text fields are replaced.
            var shown = (MaiData)MemberwiseClone();
            shown.sessionId = ChannelLogMask.Hidden(sessionId);
            shown.receipt = ChannelLogMask.Hidden(receipt);
            return Json.Write(shown, pretty: true);
        }
    }
}
