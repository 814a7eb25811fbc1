using KilnEngine;

namespace Vantor
{
    /// One bundle or raw file from the content server (an HTTP GET through the download queue), or
    /// a bundle file already on the device (a file load). Polled once per tick by the provider.
    public sealed class BundleRequest
    {
        public static string? DefaultUrlVariant;
        public static string? DownloadingUrl;
        public static int FailRetryCount;

        /// Null once the download has left the queue, and for file loads.
        internal BundleDownloadQueue? queue;
        readonly IAssetBundleCache? cache;
        AssetBundleCreateRequest? fileLoad;
        WebRequest? webRequest;
        // With a disk cache: writes the body of the running download to the cache.
        BundleCacheWriter? writeJob;
        long lastBytes;
        float speedWindow = 0.05f;
        float timeSum;
        long byteSum;
        readonly bool isAssetBundle = true;
        int retryCount;

        /// A download (queued by the provider).
        public BundleRequest(IAssetBundleCache? cache, string bundleName, string hash, bool isAssetBundle = true)
        {
            this.cache = cache;
            BundleName = bundleName;
            Hash = hash ?? "";
            this.isAssetBundle = isAssetBundle;
        }

        /// A load of a file already on the device.
        public BundleRequest(IAssetBundleCache? cache, string bundleName, string hash, AssetBundleCreateRequest fileLoad)
        {
            this.cache = cache;
            BundleName = bundleName;
            Hash = hash ?? "";
            this.fileLoad = fileLoad;
        }

        public string BundleName { get; }
        public string Hash { get; }
        public string Url { get; private set; } = "";
        /// Set to 0 at every poll.
        public int ContentLength { get; private set; }
        public float Progress { get; private set; }
        /// Bytes per second of unscaled time.
        public long DownloadSpeed { get; private set; }
        public int BytesDownloaded => (int)lastBytes;
        /// The raw body of a request that is not an asset bundle.
        public byte[]? Data { get; private set; }
        public AssetBundle? Bundle { get; private set; }
        public string? Error { get; private set; }
        /// Downloads without taking the bundle; the manager's Dispose marks running downloads so.
        public bool DownloadOnly { get; set; }
        public bool IsAssetBundle => isAssetBundle;
        public bool IsQueued => queue != null;
        public int RetryCount => retryCount;

        internal void Send()
        {
            string v = Hash.Length > 0 ? Hash : DefaultUrlVariant ?? "";
            string path = BundleName;
            if (Hash.Length > 0 && AssetManager.UrlAppendHash)
            {
                path = string.Format("{0}_{1}", BundleName, Hash);
                v = "";
            }
            if (string.IsNullOrEmpty(DownloadingUrl)) Url = "";
            else Url = v.Length == 0 ? string.Format("{0}/{1}", DownloadingUrl, path) : string.Format("{0}/{1}?v={2}", DownloadingUrl, path, v);
            // With a disk cache the body goes to a write job and the bundle is opened from the
            // written file; without one a bundle download opens straight from memory.
            webRequest = cache == null && isAssetBundle ? WebRequest.GetAssetBundle(Url) : WebRequest.Get(Url);
            if (cache != null)
            {
                writeJob = Hash.Length == 0 ? cache.CreateWriteJob(BundleName) : cache.CreateWriteJob(BundleName, AssetManager.GetBundleSize(BundleName), Hash);
                writeJob.Attach(webRequest);
            }
            webRequest.SendWebRequest();
        }

        /// The write job of the running download, if any.
        internal BundleCacheWriter? WriteJob => writeJob;

        void DropWriteJob()
        {
            writeJob?.DeleteTempFile();
            writeJob = null;
        }

        void LoadWrittenFile()
        {
            fileLoad = Hash.Length == 0 ? cache!.LoadFromFileAsync(BundleName) : cache!.LoadFromFileAsync(BundleName, Hash, false);
            if (fileLoad != null) return;
            Error = Hash.Length == 0 ? string.Format("The asset at: {0} is not in the cache.", Url) : string.Format("The asset at: {0} with hash {1} is not in the cache.", Url, Hash);
        }

        internal void DisposeWebRequest()
        {
            webRequest?.Dispose();
        }

        /// One poll; true while the request keeps waiting.
        internal bool Poll()
        {
            if (webRequest != null)
            {
                writeJob?.Poll();
                Error = null;
                ContentLength = 0;
                long bytes = (long)webRequest.DownloadedBytes;
                long delta = bytes - lastBytes;
                lastBytes = bytes;
                Progress = webRequest.DownloadProgress;
                SampleSpeed(delta);

                if (webRequest.IsNetworkError)
                {
                    DropWriteJob();
                    AssetManager.logger.LogError("AssetBundleProvider Request ERROR_1,URL=" + Url + ",ERROR=" + webRequest.Error + ",respCode=" + webRequest.ResponseCode);
                    if (FailRetryCount != 0)
                    {
                        retryCount++;
                        if (retryCount <= FailRetryCount || FailRetryCount == -1)
                        {
                            AssetManager.logger.LogError("FailRetryCount,URL=" + Url + ",Count=" + retryCount);
                            webRequest.Dispose();
                            webRequest = null;
                            Send();
                            return true;
                        }
                        AssetManager.logger.LogError("FailRetryCount Fail,URL=" + Url);
                    }
                    Error = webRequest.Error;
                    FinishDownload();
                }
                else if (webRequest.ResponseCode > 399 || (webRequest.IsDone && webRequest.ResponseCode <= 0))
                {
                    DropWriteJob();
                    AssetManager.logger.LogError("AssetBundleProvider Request ERROR_2,URL=" + Url + ",ERROR=" + webRequest.Error + ",respCode=" + webRequest.ResponseCode);
                    Error = webRequest.ResponseCode.ToString();
                    FinishDownload();
                }
                else if (writeJob?.Error != null)
                {
                    Error = writeJob.Error;
                    DropWriteJob();
                    FinishDownload();
                }
                else if (webRequest.IsDone && (writeJob == null || writeJob.IsDone))
                {
                    writeJob = null;
                    if (!isAssetBundle) Data = webRequest.DownloadHandler.Data;
                    if (!DownloadOnly && isAssetBundle)
                    {
                        if (cache != null) LoadWrittenFile();
                        else
                        {
                            Bundle = (webRequest.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;
                            if (Bundle == null) Error = string.Format("The asset at: {0} is not an asset bundle.", Url);
                        }
                    }
                    FinishDownload();
                }
            }
            else if (fileLoad != null && fileLoad.IsDone && Bundle == null && Error == null)
            {
                Bundle = fileLoad.AssetBundle;
                if (Bundle == null)
                {
                    if (cache == null) Error = string.Format("The asset at: {0} with hash {1} is not an asset bundle.", BundleName, Hash);
                    else if (Hash.Length == 0)
                    {
                        cache.DeleteUnversioned(BundleName);
                        Error = string.Format("The asset at: {0} in cache is not an asset bundle.", BundleName);
                    }
                    else
                    {
                        cache.DeleteVersion(BundleName, Hash);
                        Error = string.Format("The asset at: {0} with hash {1} in cache is not an asset bundle.", BundleName, Hash);
                    }
                }
            }

            if (!string.IsNullOrEmpty(Error)) EngineLog.Error(string.Format("AssetBundleProvider ERROR:{0},bundleName={1}", Error, BundleName));
            if (Error != null || (DownloadOnly && queue == null)) return false;
            return Bundle == null;
        }

        void FinishDownload()
        {
            queue?.Finish(this);
            queue = null;
            webRequest = null;
        }

        void SampleSpeed(long delta)
        {
            float dt = Time.UnscaledDelta;
            speedWindow -= dt;
            timeSum += dt;
            byteSum += delta;
            if (speedWindow > 0) return;
            DownloadSpeed = timeSum > 0 ? (long)(byteSum / timeSum) : 0;
            timeSum = 0;
            byteSum = 0;
            speedWindow = DownloadSpeed != 0 ? 0.5f : 0.05f;
        }
    }
}
