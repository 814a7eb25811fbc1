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
            if (ignoreHashCheck) return LoadFromCacheAsync(bundleName, hash);
            if (cache != null)
            {
                string path = cache.FindBundleFile(bundleName, hash, out bool inCache);
                // A file of the cache folder is checked as a download is before it is used: anything
                // with access to the folder could have changed it. A packaged copy ships with the program.
                if (path.Length > 0 && inCache) return CheckedCacheLoad(bundleName, hash, path);
                if (path.Length > 0) return LoadFromCacheAsync(bundleName, hash);
            }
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

        WaitBundleRequest CheckedCacheLoad(string bundleName, string hash, string path)
        {
            var request = new BundleRequest(cache!, bundleName, hash, path, AssetManager.GetBundleSize(bundleName), queue);
            active.Add(request);
            return new WaitBundleRequest(request);
        }

        /// A blocking load from the device; a cached file that is not the version asked for is
        /// deleted and nothing is loaded (the next asynchronous load downloads it).
        public KilnEngine.AssetBundle? LoadBundleSync(string bundleName, string hash)
        {
            hash ??= "";
            if (cache == null) return null;
            if (!ignoreHashCheck)
            {
                string path = cache.FindBundleFile(bundleName, hash, out bool inCache);
                if (path.Length > 0 && inCache)
                {
                    var bytes = ReadCachedVersion(cache, bundleName, hash, path, AssetManager.GetBundleSize(bundleName));
                    return bytes == null ? null : KilnEngine.AssetBundle.LoadFromMemory(bytes);
                }
            }
            return cache.LoadFromFile(bundleName, hash, ignoreHashCheck);
        }

        /// The bytes of a cached version when they are that version (its md5 and, when the file list
        /// knows it, its size), else null with the file deleted and the reason logged.
        internal static byte[]? ReadCachedVersion(IAssetBundleCache cache, string bundleName, string hash, string path, int size)
        {
            string? why = CheckCachedVersion(path, hash, size, out var bytes);
            if (why == null) return bytes;
            DeleteDamaged(cache, bundleName, hash, path, why);
            return null;
        }

        internal static void DeleteDamaged(IAssetBundleCache cache, string bundleName, string hash, string path, string why)
        {
            AssetManager.logger.LogError("Vantor Cache deleted {0}: {1}", path, why);
            cache.DeleteVersion(bundleName, hash);
        }

        /// Why the file is not the version (null when it is); reads it whole. Safe on any thread.
        internal static string? CheckCachedVersion(string path, string hash, int size, out byte[]? bytes)
        {
            bytes = null;
            try { bytes = System.IO.File.ReadAllBytes(path); }
            catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
            {
                return "it cannot be read: " + e.Message;
            }
            if (size > 0 && bytes.Length != size) return string.Format("it has {0} bytes, its file list record says {1}", bytes.Length, size);
            string md5 = System.Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            if (!string.Equals(md5, hash, System.StringComparison.OrdinalIgnoreCase)) return string.Format("its content is not md5 {0}", hash);
            return null;
        }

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
