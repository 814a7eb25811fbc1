using System.Collections.Generic;

namespace Vantor
{
    /// Makes the bundle requests: shares one request among all who ask for the same bundle and
    /// version, and chooses between the disk cache (when there is one) and a download.
    public sealed class AssetBundleProvider
    {
        readonly IAssetBundleCache? cache;
        readonly BundleDownloadQueue queue;
        readonly List<BundleRequest> active = new List<BundleRequest>();
        internal bool ignoreHashCheck;

        public AssetBundleProvider(IAssetBundleCache? cache, BundleDownloadQueue queue)
        {
            this.cache = cache;
            this.queue = queue;
        }

        public IAssetBundleCache? Cache => cache;
        public BundleDownloadQueue Queue => queue;
        public int ActiveCount => active.Count;

        BundleRequest? FindActive(string bundleName, string hash)
        {
            foreach (var r in active)
                if (r.BundleName == bundleName && r.Hash == hash) return r;
            return null;
        }

        bool CacheHas(string bundleName, string hash) => cache != null && cache.FindBundleFile(bundleName, hash, out _).Length > 0;

        /// A download without loading; the file list passes isAssetBundle false.
        public WaitUpdateAssetBundle UpdateBundle(string bundleName, string hash, bool isAssetBundle)
        {
            if (string.IsNullOrEmpty(hash)) return new WaitUpdateAssetBundle("Bundle hash is invalid");
            if (CacheHas(bundleName, hash)) return new WaitUpdateAssetBundle((string?)null);
            var request = FindActive(bundleName, hash);
            if (request == null)
            {
                request = new BundleRequest(cache, bundleName, hash, isAssetBundle) { DownloadOnly = true };
                active.Add(request);
                queue.Enqueue(request);
            }
            return new WaitUpdateAssetBundle(request);
        }

        public WaitBundleRequest? LoadBundleAsync(string bundleName, string hash)
        {
            hash ??= "";
            if (ignoreHashCheck || CacheHas(bundleName, hash)) return LoadFromCacheAsync(bundleName, hash);
            var request = FindActive(bundleName, hash);
            if (request != null) request.DownloadOnly = false;
            else
            {
                request = new BundleRequest(cache, bundleName, hash);
                queue.Enqueue(request);
                active.Add(request);
            }
            return new WaitBundleRequest(request);
        }

        /// A file named by its md5 (the remote manifest): the cached copy when its content has that
        /// md5, else a download whose body must have it. A cached copy that does not is deleted, so
        /// that one damaged file cannot break every later start.
        public WaitBundleRequest? LoadUnversionedChecked(string bundleName, string bodyMd5)
        {
            if (cache != null)
            {
                string path = cache.FindBundleFile(bundleName, "", out bool inCache);
                if (path.Length > 0 && (!inCache || CachedFileHas(path, bodyMd5))) return LoadFromCacheAsync(bundleName, "");
                if (path.Length > 0)
                {
                    AssetManager.logger.LogError("Vantor Cache deleted {0}: its content is not md5 {1}", path, bodyMd5);
                    cache.DeleteUnversioned(bundleName);
                }
            }
            if (ignoreHashCheck) return LoadFromCacheAsync(bundleName, "");
            var request = FindActive(bundleName, "");
            if (request != null) request.DownloadOnly = false;
            else
            {
                request = new BundleRequest(cache, bundleName, "", bodyMd5: bodyMd5);
                queue.Enqueue(request);
                active.Add(request);
            }
            return new WaitBundleRequest(request);
        }

        static bool CachedFileHas(string path, string md5)
        {
            try
            {
                using var file = System.IO.File.OpenRead(path);
                string actual = System.Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
                return string.Equals(actual, md5, System.StringComparison.OrdinalIgnoreCase);
            }
            catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// The unversioned file on the device, without download.
        public WaitBundleRequest? LoadFromCacheAsync(string bundleName)
        {
            var load = cache?.LoadFromFileAsync(bundleName);
            return load == null ? null : FileLoad(bundleName, "", load);
        }

        public WaitBundleRequest? LoadFromCacheAsync(string bundleName, string hash)
        {
            var load = cache?.LoadFromFileAsync(bundleName, hash, ignoreHashCheck);
            return load == null ? null : FileLoad(bundleName, hash, load);
        }

        WaitBundleRequest FileLoad(string bundleName, string hash, KilnEngine.BundleOpenOperation load)
        {
            var request = new BundleRequest(cache, bundleName, hash, load);
            active.Add(request);
            return new WaitBundleRequest(request);
        }

        public KilnEngine.AssetBundle? LoadBundleSync(string bundleName, string hash) => cache?.LoadFromFile(bundleName, hash ?? "", ignoreHashCheck);

        public bool IsCached(string bundleName, string hash) => CacheHas(bundleName, hash);

        public bool IsDownloading(string bundleName, string hash) => FindActive(bundleName, hash)?.IsQueued == true;

        /// Polls every active request in order; finished ones leave.
        public void Update()
        {
            for (int i = 0; i < active.Count; i++)
            {
                if (active[i].Poll()) continue;
                active.RemoveAt(i--);
            }
        }

        /// Running downloads go on as download-only; their load waits then report "AssetManager Disposed".
        public void CancelAll()
        {
            foreach (var r in active)
                if (r.IsQueued) r.DownloadOnly = true;
        }

        public void ForgetCacheLookups() => cache?.ForgetLookups();
    }
}
