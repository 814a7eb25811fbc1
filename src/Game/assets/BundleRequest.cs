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

        public const float DefaultStallTimeout = 30f;
        /// Seconds of unscaled time without a received byte after which a download counts as failed; 0 or less never.
        public static float StallTimeout = DefaultStallTimeout;
        public const long DefaultMinRate = 1024;
        public const float DefaultRateWindow = 30f;
        /// Bytes per second that a transfer must average over each RateWindow seconds of unscaled
        /// time, or it counts as failed; 0 or less sets no floor.
        public static long MinRate = DefaultMinRate;
        public static float RateWindow = DefaultRateWindow;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            DefaultUrlVariant = DownloadingUrl = null;
            FailRetryCount = 0;
            StallTimeout = DefaultStallTimeout;
            MinRate = DefaultMinRate;
            RateWindow = DefaultRateWindow;
        }
        /// Pauses between the endless retries (FailRetryCount -1): the first, doubled each time up to the last.
        public const float FirstRetryPause = 0.5f;
        public const float LongestRetryPause = 30f;

        /// Null once the download has left the queue, and for file loads.
        internal BundleDownloadQueue? queue;
        readonly IAssetBundleCache? cache;
        BundleOpenOperation? fileLoad;
        WebRequest? webRequest;
        // With a disk cache: writes the body of the running download to the cache.
        BundleCacheWriter? writeJob;
        long lastBytes;
        float speedWindow = 0.05f;
        float timeSum;
        long byteSum;
        readonly bool isAssetBundle = true;
        readonly string bodyMd5 = "";
        int retryCount;
        // Size from the file list at the time of sending (0 when unknown).
        int expectedSize;
        float stalledFor;
        // The running rate window: its unscaled seconds so far and the bytes received in them.
        float rateWindowTime;
        long rateWindowBytes;
        // When the stall and the window began in real time. A transfer is judged in real seconds
        // too: frames with a fixed delta run faster than real time, and thirty seconds of them may
        // pass in a tenth of a second with nothing received yet.
        float stalledSince, rateWindowSince;
        // While above 0 the request waits this long (unscaled) before it is sent again.
        float resendIn;
        // A cached version being checked, its file, and where the request goes when the check fails.
        System.Threading.Tasks.Task<(string? why, byte[]? bytes)>? checking;
        readonly string checkedPath = "";
        readonly BundleDownloadQueue? retryQueue;

        /// A download (queued by the provider). <paramref name="bodyMd5"/>: the md5 that the body of
        /// an unversioned download must have (a file named by its md5); empty checks nothing.
        public BundleRequest(IAssetBundleCache? cache, string bundleName, string hash, bool isAssetBundle = true, string bodyMd5 = "")
        {
            this.cache = cache;
            BundleName = bundleName;
            Hash = hash ?? "";
            this.isAssetBundle = isAssetBundle;
            this.bodyMd5 = bodyMd5 ?? "";
        }

        /// A load of a cached version that is checked first (on a worker); one that is not the
        /// version is deleted and the request becomes a download through <paramref name="downloads"/>.
        internal BundleRequest(IAssetBundleCache cache, string bundleName, string hash, string path, int size, BundleDownloadQueue downloads)
        {
            this.cache = cache;
            BundleName = bundleName;
            Hash = hash ?? "";
            checkedPath = path;
            retryQueue = downloads;
            checking = System.Threading.Tasks.Task.Run(() =>
            {
                string? why = AssetBundleProvider.CheckCachedVersion(path, Hash, size, out var bytes);
                return (why, bytes);
            });
        }

        /// A load of a file already on the device.
        public BundleRequest(IAssetBundleCache? cache, string bundleName, string hash, BundleOpenOperation fileLoad)
        {
            this.cache = cache;
            BundleName = bundleName;
            Hash = hash ?? "";
            this.fileLoad = fileLoad;
        }

        public string BundleName { get; }
        public string Hash { get; }
        /// The md5 the body is checked against: the version's hash, else the one given for an unversioned download.
        public string CheckedMd5 => Hash.Length > 0 ? Hash : bodyMd5;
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
            expectedSize = Hash.Length > 0 ? AssetManager.GetBundleSize(BundleName) : 0;
            stalledFor = 0;
            rateWindowTime = 0;
            rateWindowBytes = 0;
            stalledSince = rateWindowSince = Time.RealElapsed;
            webRequest = cache == null && isAssetBundle ? WebRequest.GetAssetBundle(Url) : WebRequest.Get(Url);
            webRequest.ComputeMd5 = CheckedMd5.Length > 0;
            if (cache != null)
            {
                writeJob = Hash.Length == 0 ? cache.CreateWriteJob(BundleName) : cache.CreateWriteJob(BundleName, AssetManager.GetBundleSize(BundleName), Hash);
                if (Hash.Length == 0 && bodyMd5.Length > 0) writeJob.RequireMd5(bodyMd5);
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

        /// Why a finished body cannot be the version asked for, or null when it can. A versioned
        /// request's body must have its md5 and (when the file list knows it) its size; an
        /// unversioned one given an md5 must have that md5.
        string? CheckBody(WebRequest request)
        {
            string want = CheckedMd5;
            if (want.Length == 0) return null;
            var body = request.DownloadHandler.Data;
            int length = body?.Length ?? 0;
            if (expectedSize > 0 && length != expectedSize)
                return string.Format("The asset at: {0} has {1} bytes, its file list record says {2}.", Url, length, expectedSize);
            // Taken while the body arrived; computed here only where the transfer could not.
            string md5 = request.BodyMd5 ?? System.Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body ?? System.Array.Empty<byte>()));
            if (!string.Equals(md5, want, System.StringComparison.OrdinalIgnoreCase))
                return string.Format("The asset at: {0} has md5 {1}, not its hash {2}.", Url, md5, want);
            return null;
        }

        internal void DisposeWebRequest()
        {
            webRequest?.Dispose();
        }

        /// One poll; true while the request keeps waiting.
        internal bool Poll()
        {
            if (checking != null)
            {
                if (!checking.IsCompleted) return true;
                var (why, bytes) = checking.Result;
                checking = null;
                if (why == null)
                {
                    Bundle = AssetBundle.LoadFromMemory(bytes!);
                    if (Bundle != null) return false;
                    cache!.DeleteVersion(BundleName, Hash);
                    Error = string.Format("The asset at: {0} with hash {1} in cache is not an asset bundle.", BundleName, Hash);
                    EngineLog.Error(string.Format("AssetBundleProvider ERROR:{0},bundleName={1}", Error, BundleName));
                    return false;
                }
                AssetBundleProvider.DeleteDamaged(cache!, BundleName, Hash, checkedPath, why);
                retryQueue!.Enqueue(this);
                return true;
            }
            if (resendIn > 0)
            {
                // Waiting out a retry pause; the request keeps its worker meanwhile.
                resendIn -= Time.UnscaledDelta;
                if (resendIn > 0) return true;
                resendIn = 0;
                Send();
            }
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

                // A transfer that stops sending would otherwise hold its worker for ever.
                if (delta != 0 || webRequest.IsDone)
                {
                    stalledFor = 0;
                    stalledSince = Time.RealElapsed;
                }
                else stalledFor += Time.UnscaledDelta;
                string? failure = null;
                if (webRequest.IsNetworkError) failure = webRequest.Error;
                else if (!webRequest.IsDone && StallTimeout > 0 && stalledFor >= StallTimeout && Time.RealElapsed - stalledSince >= StallTimeout)
                    failure = string.Format("Request timeout: nothing received for {0} s", StallTimeout);
                else if (!webRequest.IsDone && BelowRateFloor(delta))
                    failure = string.Format("Request timeout: less than {0} bytes/s over {1} s", MinRate, RateWindow);
                else if (webRequest.IsDone && webRequest.ResponseCode is > 0 and <= 399)
                    failure = CheckBody(webRequest);

                if (failure != null)
                {
                    DropWriteJob();
                    AssetManager.logger.LogError("AssetBundleProvider Request ERROR_1,URL=" + Url + ",ERROR=" + failure + ",respCode=" + webRequest.ResponseCode);
                    if (FailRetryCount != 0)
                    {
                        retryCount++;
                        if (retryCount <= FailRetryCount || FailRetryCount == -1)
                        {
                            AssetManager.logger.LogError("FailRetryCount,URL=" + Url + ",Count=" + retryCount);
                            webRequest.Dispose();
                            webRequest = null;
                            lastBytes = 0;
                            // Endless retries pause, longer each time, so a server that is down is not hammered.
                            if (FailRetryCount == -1) resendIn = RetryPause(retryCount);
                            else Send();
                            return true;
                        }
                        AssetManager.logger.LogError("FailRetryCount Fail,URL=" + Url);
                    }
                    Error = failure;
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
                            Bundle = (webRequest.DownloadHandler as BundleDownloadHandler)?.AssetBundle;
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

        // A transfer that sends a byte now and then never stalls, yet would hold its worker for
        // hours: each window of RateWindow seconds must bring MinRate bytes per second.
        bool BelowRateFloor(long delta)
        {
            if (MinRate <= 0 || RateWindow <= 0) return false;
            rateWindowTime += Time.UnscaledDelta;
            rateWindowBytes += delta;
            float real = Time.RealElapsed - rateWindowSince;
            if (rateWindowTime < RateWindow || real < RateWindow) return false;
            bool below = rateWindowBytes < MinRate * (double)System.Math.Max(rateWindowTime, real);
            rateWindowTime = 0;
            rateWindowBytes = 0;
            rateWindowSince = Time.RealElapsed;
            return below;
        }

        /// The pause before the n-th endless retry.
        public static float RetryPause(int retry)
        {
            float pause = FirstRetryPause;
            for (int i = 1; i < retry && pause < LongestRetryPause; i++) pause *= 2;
            return System.Math.Min(pause, LongestRetryPause);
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
