/*
 * Carries the texts of one payment session in plain properties, with no check or conversion on the
 * way in or out.
 */
namespace Vantor
{
    /// A payment session record; it has no JSON form.
    public sealed class ChargeData
    {
        public string SessionId { get; set; } = "";
        public string SessionType { get; set; } = "";
        public string OpenId { get; set; } = "";
        public string OpenKey { get; set; } = "";
        public string MaiToken { get; set; } = "";
        public string Pf { get; set; } = "";
        public string PfKey { get; set; } = "";
        public string Url { get; set; } = "";
        public string TimeStamp { get; set; } = "";
        public string OrderId { get; set; } = "";
        public string Error { get; set; } = "";
        public string ProductId { get; set; } = "";
        /// <summary>
        /// Null until set, unlike the texts, which start as "", so check it before use.
        /// </summary>
        public string[]? DynamicParams { get; set; }
    }
}
