/*
 * Describes a purchase to be made, with integer amounts and a type that selects the kind of
 * purchase. The public fields hold the data; the properties are a second way to the same fields,
 * and the key table reads and writes the fields directly. JSON goes in through CreateFromJson and
 * out through ToJson, or indented through ToString.
 */
namespace Vantor
{
    /// <summary>
    /// Stored in JSON by number (AppStore is written as 1), so changing a value changes the meaning
    /// of existing data.
    /// </summary>
    public enum MaiType
    {
        Standard = 0,
        AppStore = 1,
    }

    /// A purchase request.
    public sealed class MaiRequest
    {
        public string orderId = "";
        public string productId = "";
        /// <summary>
        /// The three integers must be JSON numbers that fit 32 bits: 5 is read, while "5", 2.5 or
        /// 3000000000 throws a JsonException. A missing key leaves 0.
        /// </summary>
        public int count;
        public int moneyAmount;
        public int currencyAmount;
        public string productName = "";
        public string productDescription = "";
        public string currencyName = "";
        /// <summary>
        /// A number outside the enum is not rejected on reading: 7 becomes (MaiType)7, so code that
        /// branches on it needs a default case.
        /// </summary>
        public MaiType type;

        internal static readonly RecordJson<MaiRequest> Json = new RecordJson<MaiRequest>()
            .Text("orderId", r => r.orderId, (r, v) => r.orderId = v)
            .Text("productId", r => r.productId, (r, v) => r.productId = v)
            .Int("count", r => r.count, (r, v) => r.count = v)
            .Int("moneyAmount", r => r.moneyAmount, (r, v) => r.moneyAmount = v)
            .Int("currencyAmount", r => r.currencyAmount, (r, v) => r.currencyAmount = v)
            .Text("productName", r => r.productName, (r, v) => r.productName = v)
            .Text("productDescription", r => r.productDescription, (r, v) => r.productDescription = v)
            .Text("currencyName", r => r.currencyName, (r, v) => r.currencyName = v)
            .Enum("type", r => r.type, (r, v) => r.type = v);

        public string OrderId { get => orderId; set => orderId = value; }
        public string ProductId { get => productId; set => productId = value; }
        public int Count { get => count; set => count = value; }
        public int MoneyAmount { get => moneyAmount; set => moneyAmount = value; }
        public int CurrencyAmount { get => currencyAmount; set => currencyAmount = value; }
        public string ProductName { get => productName; set => productName = value; }
        public string ProductDescription { get => productDescription; set => productDescription = value; }
        public string CurrencyName { get => currencyName; set => currencyName = value; }
        public MaiType Type { get => type; set => type = value; }

        public static MaiRequest CreateFromJson(string json) => Json.Read(json, new MaiRequest());

        public string ToJson() => Json.Write(this, pretty: false);

        public override string ToString() => Json.Write(this, pretty: true);
    }
}
