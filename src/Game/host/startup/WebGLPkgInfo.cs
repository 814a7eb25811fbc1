using System;
using System.Collections;
using System.Text;
using System.Text.Json;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The package settings of the start-up query: where the content lives, which manifest and file
    /// list to fetch, how many downloads to run, and further values for the scripts. Kept for the run.
    public sealed class WebGLPkgInfo : SingletonT<WebGLPkgInfo>
    {
        /// The answer's JSON object; every field is optional.
        public sealed class Data
        {
            public string manifestMd5 = "";
            public string fileInfoMd5 = "";
            public string fileJsonMd5 = "";
            public string assetVersion = "";
            public string agentId = "";
            public string assetUrl = "";
            public string audioUrl = "";
            public int downloadWorkerCount;
            public string webSocketPrefix = "";
            public string debugLuaUrl = "";
            public string[]? debugLuas;
            public string data = "";
            public string[]? noSupportPlats;
            public int isKV;
            public AgentResData? agentRes;
            public string report_url3 = "";
            public string zone_branch = "";
            public string merger_spid = "";
            public string version = "";
        }

        public sealed class AgentResData
        {
            public string url = "";
            public string[]? file_list;
        }

        /// What the query sends about the package; script-visible and writable.
        public sealed class PackageInfoData
        {
            public string agent_id = "dev";
            public string version = "";
            public string pkg = "1.0.0";
            public long time;
        }

        /// The platform endpoint (scheme, host and port); the desktop program sets it.
        public static string EndpointUrl = "https://localhost:858";
        public const string QueryPath = "/Platform/initQuery?spid=";
        /// Seconds an attempt may take in all.
        public const int QueryTimeout = 30;
        /// The pause before the first retry; each further one doubles it.
        public const float FirstRetryPause = 0.5f;
        const int MaxRetries = 5;
        const int WrapFillerLength = 6;

        static readonly JsonSerializerOptions options = new JsonSerializerOptions { IncludeFields = true };
        static readonly Encoding strictUtf8 = new UTF8Encoding(false, true);
        static PackageInfoData? pkgInfoData;
        static int reTryTimes;

        /// Set by the start canvas while it exists: it receives the agent's resources.
        public static Action<AgentResData>? startCanvasAgentRes;

        public Data? data;
        public string jsonStr = "";

        public Data? Info => data;
        public string JsonStr => jsonStr;
        public string AssetVersion => data?.assetVersion ?? "";

        public static PackageInfoData PkgInfoData => pkgInfoData ??= new PackageInfoData
        {
            agent_id = RunTimeDetails.ChannelAgentId,
            version = Application.Version.Replace(".", ""),
        };

        internal static int ReTryTimes => reTryTimes;

        // ---- device values ----

        public static string DeviceUnique => DeviceInfo.DeviceUniqueIdentifier;
        public static string DeviceModel => DeviceInfo.DeviceModel;
        public static string OperatingSystem => DeviceInfo.OperatingSystem;
        public static float StatusBarHeight => 0f;
        public static float SafeTop => 0f;
        public static float PixelRatio => 0f;

        /// The debug scripts the settings list (base URL and names), or null before there are settings.
        public static LuaBundleLoader.DebugScripts? DebugScripts()
        {
            var d = IsExisted ? Singleton.data : null;
            return d == null ? null : new LuaBundleLoader.DebugScripts(d.debugLuaUrl, d.debugLuas);
        }

        /// Stores the text once it has been read into a new answer; a text that is not a JSON object throws and changes nothing.
        public void SetJsonStr(string json)
        {
            var parsed = Parse(json);
            jsonStr = json;
            data = parsed;
        }

        static Data Parse(string json) =>
            JsonSerializer.Deserialize<Data>(json, options) ?? throw new JsonException("the answer is not a JSON object");

        /// The query routine, run on the framework scheduler from the start-up.
        public static IEnumerator PullData()
        {
            // The id is written by scripts too: it goes into the query as one escaped value.
            string url = EndpointUrl.TrimEnd('/') + QueryPath + Uri.EscapeDataString(PkgInfoData.agent_id ?? "");
            while (true)
            {
                EngineLog.Info("QueryUrl===" + url);
                var request = WebRequest.Get(url);
                request.Timeout = QueryTimeout;
                yield return request.SendWebRequest();

                string? error = null;
                if (request.Result != WebRequestResult.Success) error = request.Error ?? request.Result.ToString();
                else if (request.ResponseCode is < 200 or > 299) error = "HTTP " + request.ResponseCode;
                else
                {
                    // Strict, as the wrapped payload is: bytes that are not UTF-8 are a broken answer.
                    string? text = null;
                    try { text = strictUtf8.GetString(request.DownloadHandler.Data ?? Array.Empty<byte>()); }
                    catch (DecoderFallbackException e) { error = "the answer is not UTF-8: " + e.Message; }
                    if (text != null)
                    {
                        EngineLog.Info("QueryStr===" + text);
                        error = Singleton.TakeAnswer(text);
                    }
                }
                request.Dispose();
                if (error == null)
                {
                    reTryTimes = 0;
                    HandAgentRes(Singleton.jsonStr);
                    yield break;
                }

                EngineLog.Error(string.Format("initReq fail URL={0},\n Retry Times {1}\n,ERROR={2}", url, reTryTimes, error));
                if (reTryTimes >= MaxRetries)
                {
                    DialogManager.showMessage("获取配置失败", "获取配置网络地址连接失败，请检查网络后重试", "退出游戏", Util.StopGame);
                    yield break;
                }
                reTryTimes++;
                // A pause that grows: an endpoint that is down or busy is not asked again at once.
                yield return Wait.RealSeconds(RetryPause(reTryTimes));
            }
        }

        public static float RetryPause(int retry) => FirstRetryPause * (1 << Math.Clamp(retry - 1, 0, 10));

        /// Reads the answer and its wrapped payload; stores them only when both can be read, so a
        /// broken answer counts as a failed attempt and leaves the settings as they were.
        /// Returns why it could not be read, or null.
        internal string? TakeAnswer(string text)
        {
            try
            {
                var first = Parse(text);
                if (string.IsNullOrEmpty(first.data))
                {
                    jsonStr = text;
                    data = first;
                    return null;
                }
                // The leading characters carry nothing; the rest is the whole answer in Base64.
                if (first.data.Length < WrapFillerLength) return "the wrapped data is too short";
                string inner = strictUtf8.GetString(Convert.FromBase64String(first.data.Substring(WrapFillerLength)));
                var unwrapped = Parse(inner);
                jsonStr = inner;
                data = unwrapped;
                return null;
            }
            catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or NotSupportedException or ArgumentException)
            {
                return e.Message;
            }
        }

        static void HandAgentRes(string text)
        {
            var receiver = startCanvasAgentRes;
            if (receiver == null) return;
            var res = AgentResOf(text);
            if (res != null && !string.IsNullOrEmpty(res.url)) receiver(res);
        }

        /// The agent's resources cut out of the answer's text: from "agentRes": to its first "}".
        /// Missing, at the start of the text, or unreadable: none.
        public static AgentResData? AgentResOf(string text)
        {
            const string key = "\"agentRes\":";
            int at = text.IndexOf(key, StringComparison.Ordinal);
            if (at < 1) return null;
            string rest = text.Substring(at + key.Length);
            int end = rest.IndexOf('}');
            if (end < 0) return null;
            try { return JsonSerializer.Deserialize<AgentResData>(rest.Substring(0, end + 1), options); }
            catch (JsonException e)
            {
                EngineLog.Error("agentRes parse failed: " + e.Message);
                return null;
            }
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            Release();
            pkgInfoData = null;
            reTryTimes = 0;
            startCanvasAgentRes = null;
            EndpointUrl = "https://localhost:858";
        }
    }
}
