using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kiln.Serve;

/// <summary>The package settings answer of the platform endpoint, made from the packer's output.</summary>
public static class PackageSettings
{
    /// <summary>Six characters that the client drops before decoding the wrapped answer.</summary>
    const string WrapFiller = "kiln01";

    /// <summary>The inner answer: every key the client knows, in its order.</summary>
    public static JsonObject Build(string contentDir, string assetUrl, string webSocketPrefix, string agentId)
    {
        return new JsonObject
        {
            ["manifestMd5"] = Md5OfFile(Path.Combine(contentDir, "AssetBundle")),
            ["fileInfoMd5"] = "",
            ["fileJsonMd5"] = Md5OfFile(Path.Combine(contentDir, "file_json.txt")),
            ["assetVersion"] = "1",
            ["agentId"] = agentId,
            ["assetUrl"] = assetUrl,
            ["audioUrl"] = assetUrl + "/audio",
            ["downloadWorkerCount"] = 4,
            ["webSocketPrefix"] = webSocketPrefix,
            ["debugLuaUrl"] = "",
            ["debugLuas"] = new JsonArray(),
            ["data"] = "",
            ["noSupportPlats"] = new JsonArray(),
            ["isKV"] = 0,
            ["agentRes"] = new JsonObject { ["url"] = "", ["file_list"] = new JsonArray() },
            ["report_url3"] = "",
            ["zone_branch"] = "main",
            ["merger_spid"] = agentId,
            ["version"] = "1.0.0",
        };
    }

    /// <summary>The answer as sent: the same keys, with the whole inner answer wrapped in "data".</summary>
    public static string Wrapped(JsonObject inner)
    {
        var outer = (JsonObject)inner.DeepClone();
        outer["data"] = WrapFiller + Convert.ToBase64String(Encoding.UTF8.GetBytes(inner.ToJsonString()));
        return outer.ToJsonString();
    }

    public static string Md5OfFile(string path) =>
        File.Exists(path) ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) : "";
}
