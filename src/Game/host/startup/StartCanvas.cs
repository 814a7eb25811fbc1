using System.Collections;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// The background canvas of the start-up: one raw image that shows a texture given to it or one
    /// downloaded from an address. One instance lives for the run and survives scene loads; it
    /// receives the agent's resources from the package query.
    [ContentType]
    public sealed class StartCanvas : Behaviour
    {
        /// Attempts of one background download before it gives up.
        public const int MaxWebBgAttempts = 20;
        const float WebBgRetryPause = 0.1f;

        static readonly Regex plainBg = new Regex(@"^update_bg\..+$", RegexOptions.CultureInvariant);
        static readonly Regex numberedBg = new Regex(@"^update_bg[0-9]+\..+$", RegexOptions.CultureInvariant);

        static StartCanvas? s_Singleton;

        public RawImage? bgImage;

        // Counts background changes: a download that is no longer the latest change stops.
        int setImgIndex;
        System.Action<WebGLPkgInfo.AgentResData>? agentResReceiver;

        public static StartCanvas? Singleton => s_Singleton.IsAlive() ? s_Singleton : null;

        protected override void OnWake()
        {
            if (s_Singleton.IsAlive() && !ReferenceEquals(s_Singleton, this))
            {
                Destroy(GameObject);
                return;
            }
            GameObject.SetActive(true);
            KeepAcrossScenes(GameObject);
            s_Singleton = this;
            agentResReceiver = SetAgentRes;
            WebGLPkgInfo.startCanvasAgentRes = agentResReceiver;
        }

        protected override void OnDestroy()
        {
            if (!ReferenceEquals(s_Singleton, this)) return;
            s_Singleton = null;
            if (WebGLPkgInfo.startCanvasAgentRes == agentResReceiver) WebGLPkgInfo.startCanvasAgentRes = null;
        }

        /// Shows the texture (none hides the image); a running download is cancelled.
        public void SetBgImg(Texture? texture)
        {
            setImgIndex++;
            Show(texture);
        }

        /// Downloads an image and shows it; superseded by any later background change.
        public void setWebBgImg(string url) => StartRoutine(WebBgRoutine(url));

        /// Chooses the background file of the agent's resources ("update_bg.*", else the first
        /// "update_bg<n>.*") and shows it from the agent's address.
        public void SetAgentRes(WebGLPkgInfo.AgentResData agentRes)
        {
            if (agentRes == null || string.IsNullOrEmpty(agentRes.url) || agentRes.file_list == null) return;
            string? file = ChooseBackground(agentRes.file_list);
            if (file == null) return;
            setWebBgImg(string.Format("{0}/{1}", agentRes.url, file));
        }

        public static string? ChooseBackground(string?[] fileList)
        {
            foreach (var f in fileList)
                if (f != null && plainBg.IsMatch(f)) return f;
            foreach (var f in fileList)
                if (f != null && numberedBg.IsMatch(f)) return f;
            return null;
        }

        void Show(Texture? texture)
        {
            if (bgImage == null) return;
            bgImage.Texture = texture;
            var c = bgImage.Color;
            if (texture != null)
            {
                bgImage.SetNativeSize();
                bgImage.Enabled = true;
                bgImage.Color = new Color(c.r, c.g, c.b, 1f);
            }
            else bgImage.Color = new Color(c.r, c.g, c.b, 0f);
        }

        IEnumerator WebBgRoutine(string url)
        {
            int mine = ++setImgIndex;
            for (int attempt = 1; ; attempt++)
            {
                var request = WebRequest.Get(url);
                yield return request.SendWebRequest();
                if (setImgIndex != mine)
                {
                    request.Dispose();
                    yield break;
                }
                string? error = request.Result switch
                {
                    WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError => request.Error ?? request.Result.ToString(),
                    _ => null,
                };
                Texture2D? texture = null;
                if (error == null)
                {
                    texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
                    // A body that is no image would show nothing sensible: counted as a failed attempt.
                    if (!texture.LoadImage(request.DownloadHandler.Data ?? System.Array.Empty<byte>()))
                    {
                        DestroyNow(texture);
                        texture = null;
                        error = "the image cannot be read";
                    }
                }
                request.Dispose();
                if (texture != null)
                {
                    Show(texture);
                    yield break;
                }
                EngineLog.Error(string.Format("setWebBgImg web request ERROR,url={0},error={1}", url, error));
                // An address that never answers is not asked for ever.
                if (attempt >= MaxWebBgAttempts) yield break;
                yield return Wait.Seconds(WebBgRetryPause);
                if (setImgIndex != mine) yield break;
            }
        }

        [ProcessStateReset]
        internal static void ResetForTests() => s_Singleton = null;
    }
}
