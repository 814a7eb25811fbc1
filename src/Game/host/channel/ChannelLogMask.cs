using System;
using System.Collections.Generic;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vantor
{
    /// Masks login tokens, purchase receipts and session ids in channel JSON before it is logged.
    internal static class ChannelLogMask
    {
        const string Masked = "***";

        /// How a record's text form (ToString, and so the scripts' tostring) shows a secret: its length only.
        public static string Hidden(string? secret) => "<" + (secret?.Length ?? 0) + " characters>";
        static readonly string[] secretKeys = { "token", "receipt", "sessionId" };

        // For text that is not valid JSON: a secret key followed by a string or a bare value.
        static readonly Regex secretValue = new Regex(
            "(\"(?:token|receipt|sessionId)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|[^\\s,}\\]]+)",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

        static readonly JsonSerializerOptions writeOptions = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        public static string Mask(string? json)
        {
            if (string.IsNullOrEmpty(json)) return json ?? "";
            JsonNode? root;
            try { root = JsonNode.Parse(json); }
            catch (JsonException) { return secretValue.Replace(json, m => m.Groups[1].Value + "\"" + Masked + "\""); }
            if (root == null) return json;
            MaskNode(root);
            return root.ToJsonString(writeOptions);
        }

        static void MaskNode(JsonNode node)
        {
            if (node is JsonArray array)
            {
                foreach (var item in array) if (item != null) MaskNode(item);
                return;
            }
            if (node is not JsonObject obj) return;
            var hits = new List<string>();
            foreach (var p in obj)
                if (p.Value != null && Array.Exists(secretKeys, k => string.Equals(k, p.Key, StringComparison.OrdinalIgnoreCase)))
                    hits.Add(p.Key);
            foreach (var key in hits) obj[key] = Masked;
            // The login's custom pairs carry a second token under the key name "Token2".
            if (obj["customKeyArray"] is JsonArray keys && obj["customValueArray"] is JsonArray values)
                for (int i = 0; i < keys.Count && i < values.Count; i++)
                    if (keys[i] is JsonValue k && k.TryGetValue(out string? name) && name == nameof(LoginKey.Token2))
                        values[i] = Masked;
            foreach (var p in obj)
                if (p.Value != null) MaskNode(p.Value);
        }
    }
}
