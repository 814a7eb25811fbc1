/*
 * Holds a login result and converts it to and from JSON through the static key table. Extra values
 * travel as two parallel arrays, and CreateFromJson also pairs them into a dictionary keyed by
 * LoginKey. That dictionary is a by-product of reading: ToJson writes the arrays and not the
 * dictionary, so a change to one does not show in the other. ReadNativeMap builds the same kind of
 * dictionary from a platform map without making a record.
 */
using System;
using System.Collections.Generic;

namespace Vantor
{
    /// <summary>
    /// The member names are data: both readers match them as text, so renaming one changes which
    /// keys are accepted.
    /// </summary>
    public enum LoginKey
    {
        Token2 = 0,
        AccountType = 1,
        FcmFlag = 2,
        NotNeedPhp = 3,
        CurrencyType = 4,
        LoginSpId = 5,
        /// <summary>
        /// Equals the number of keys before it; ReadNativeMap stops at LoginSpId and so does not
        /// look it up.
        /// </summary>
        count = 6,
    }

    /// A login result.
    public sealed class LoginData
    {
        public string accountId = "";
        public string token = "";
        public string userName = "";
        public string error = "";
        public string timeStamp = "";
        /// <summary>
        /// Null until read or set. A null array is written as [], so after a round trip it comes
        /// back empty, not null.
        /// </summary>
        public string[]? customKeyArray;
        public string[]? customValueArray;

        /// <summary>
        /// These three are outside the key table: CreateFromJson leaves them "" even when the
        /// custom arrays carry the same names, whose values are found in CustomArray.
        /// </summary>
        public string NotNeedPhp = "";
        public string AccountType = "";
        public string FcmFlag = "";

        readonly Dictionary<LoginKey, string> customArray = new Dictionary<LoginKey, string>();
        string[]? dynamicParams;

        internal static readonly RecordJson<LoginData> Json = new RecordJson<LoginData>()
            .Text("accountId", r => r.accountId, (r, v) => r.accountId = v)
            .Text("token", r => r.token, (r, v) => r.token = v)
            .Text("userName", r => r.userName, (r, v) => r.userName = v)
            .Text("error", r => r.error, (r, v) => r.error = v)
            .Text("timeStamp", r => r.timeStamp, (r, v) => r.timeStamp = v)
            .TextArray("customKeyArray", r => r.customKeyArray, (r, v) => r.customKeyArray = v)
            .TextArray("customValueArray", r => r.customValueArray, (r, v) => r.customValueArray = v);

        public Dictionary<LoginKey, string> CustomArray => customArray;
        public string AccountId { get => accountId; set => accountId = value; }
        public string Token { get => token; set => token = value; }
        public string UserName { get => userName; set => userName = value; }
        public string Error { get => error; set => error = value; }
        public string TimeStamp { get => timeStamp; set => timeStamp = value; }
        public string[]? DynamicParams { get => dynamicParams; set => dynamicParams = value; }

        /// Reads the JSON; then pairs the custom keys with the custom values, as far as both arrays go.
        public static LoginData CreateFromJson(string json)
        {
            // Missing arrays stay null here, and then the custom table is left empty.
            var data = Json.Read(json, new LoginData());
            if (data.customKeyArray != null && data.customValueArray != null)
            {
                // Stops at the shorter array: keys ["Token2", "FcmFlag"] with values ["a"] give
                // the one pair Token2 = "a", and "FcmFlag" is not even checked.
                for (int i = 0; i < data.customKeyArray.Length && i < data.customValueArray.Length; i++)
                {
                    string name = data.customKeyArray[i];
                    // Names only: a number would otherwise be taken as a key value.
                    if (!Enum.IsDefined(typeof(LoginKey), name))
                        throw new ArgumentException("LoginData: unknown login key '" + name + "'");
                    // Add throws an ArgumentException when a key name occurs twice, so a duplicate
                    // fails the whole read.
                    data.customArray.Add(Enum.Parse<LoginKey>(name), data.customValueArray[i]);
                }
            }
            return data;
        }

        /// Builds the custom table out of a platform key-value map, keys Token2 to LoginSpId in order.
        public static Dictionary<LoginKey, string> ReadNativeMap(IReadOnlyDictionary<string, string> map)
        {
            if (map == null) throw new ArgumentNullException(nameof(map));
            var table = new Dictionary<LoginKey, string>();
            // Walks the numeric values 0 to 5, which works because they have no gaps. Names absent
            // from the map are skipped and foreign names in it are ignored, whereas CreateFromJson
            // throws on an unknown name.
            for (var key = LoginKey.Token2; key <= LoginKey.LoginSpId; key++)
                if (map.TryGetValue(key.ToString(), out var value)) table.Add(key, value);
            return table;
        }

        public string ToJson() => Json.Write(this, pretty: false);

        /// The pretty JSON, for logs and the scripts' text form: the tokens (the login's own and the
        /// custom value under "Token2") show their length only.
        public override string ToString()
        {
            // A shallow copy, so masking the token on it leaves this record's own token as it was.
            var shown = (LoginData)MemberwiseClone();
            shown.token = ChannelLogMask.Hidden(token);
            if (customValueArray != null && customKeyArray != null)
            {
                // The shallow copy still shares the array with this record; without its own clone,
                // the loop would overwrite the real token.
                shown.customValueArray = (string[])customValueArray.Clone();
                for (int i = 0; i < customKeyArray.Length && i < customValueArray.Length; i++)
                    if (customKeyArray[i] == nameof(LoginKey.Token2)) shown.customValueArray[i] = ChannelLogMask.Hidden(customValueArray[i]);
            }
            return Json.Write(shown, pretty: true);
        }
    }
}
