/*
 * Holds the data of one purchase verification, which code outside the class can read but not set.
 * Its private fields are filled through the key table, whose lambdas have access because they are
 * declared inside the class, so CreateFromJson is the way to get a filled record.
 */
namespace Vantor
{
    /// <summary>
    /// The record's result is plain text and is not converted to this enum here.
    /// </summary>
    public enum MaiVerifyResult
    {
        Success = 0,
        Failed = 1,
        Completed = 2,
    }

    /// A purchase verification.
    public sealed class MaiResultVerifyData
    {
        string productId = "";
        /// <summary>
        /// Stays Standard (0) when the key is missing.
        /// </summary>
        MaiType maiType;
        string transactionKey = "";
        string error = "";
        string result = "";
        string receipt = "";
        string orderId = "";

        /// <summary>
        /// The JSON key is "receipt", although the property that shows it is spelled Recetpt;
        /// renaming one does not affect the other.
        /// </summary>
        internal static readonly RecordJson<MaiResultVerifyData> Json = new RecordJson<MaiResultVerifyData>()
            .Text("productId", r => r.productId, (r, v) => r.productId = v)
            .Enum("maiType", r => r.maiType, (r, v) => r.maiType = v)
            .Text("transactionKey", r => r.transactionKey, (r, v) => r.transactionKey = v)
            .Text("error", r => r.error, (r, v) => r.error = v)
            .Text("result", r => r.result, (r, v) => r.result = v)
            .Text("receipt", r => r.receipt, (r, v) => r.receipt = v)
            .Text("orderId", r => r.orderId, (r, v) => r.orderId = v);

        public string ProductId => productId;
        public MaiType MaiType => maiType;
        public string TransactionKey => transactionKey;
        public string Error => error;
        public string Result => result;
        // "Recetpt" is the script-facing spelling, kept on purpose.
        public string Recetpt => receipt;
        public string OrderId => orderId;

        public static MaiResultVerifyData CreateFromJson(string json) => Json.Read(json, new MaiResultVerifyData());

        public string ToJson() => Json.Write(this, pretty: false);

        /// The pretty JSON, for logs and the scripts' text form: the receipt shows its length only.
        public override string ToString()
        {
            // Masks a copy, so ToJson and the Recetpt property still give the full receipt
            // afterwards.
            var shown = (MaiResultVerifyData)MemberwiseClone();
            shown.receipt = ChannelLogMask.Hidden(receipt);
            return Json.Write(shown, pretty: true);
        }
    }
}
