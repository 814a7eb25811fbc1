using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// The table of bundles that are loaded or loading: reference counts, dependencies loaded with
    /// each bundle, timed release, resident prefixes, and the load status every request polls.
    /// Main thread only.
    public sealed class AssetBundleManager
    {
        internal static readonly Logger logger = LogSystem.GetLogger("AssetBundleManager");
        public const string CacheFileFormat = "{0}-{1}.ab";

        readonly AssetBundleProvider provider;
        AssetBundleManifest? manifest;
        readonly Dictionary<string, string[]> dependencyCache = new Dictionary<string, string[]>();
        readonly Dictionary<string, string> variantCache = new Dictionary<string, string>();
        readonly Dictionary<string, LoadedAssetBundle> loaded = new Dictionary<string, LoadedAssetBundle>();
        readonly List<LoadedAssetBundle> pending = new List<LoadedAssetBundle>();
        // Entries that left the table while their bundle was still loading; their bundles are
        // unloaded when they arrive, so nothing stays open that no entry holds.
        readonly List<LoadedAssetBundle> abandoned = new List<LoadedAssetBundle>();
        readonly HashSet<string> residentPrefixes = new HashSet<string>();

        public AssetBundleManager(AssetBundleProvider provider) => this.provider = provider;

        public AssetBundleProvider Provider => provider;

        public AssetBundleManifest? Manifest
        {
            get => manifest;
            set
            {
                manifest = value;
                dependencyCache.Clear();
                variantCache.Clear();
            }
        }

        public string[] ActiveVariants { get; set; } = Array.Empty<string>();

        public BundleFileInfo? FileInfo { get; set; }

        public int LoadedCount => loaded.Count;

        bool ManifestAsserted()
        {
            if (manifest != null) return true;
            // A load before the manifest is a caller's error: report it instead of failing on a null manifest.
            EngineLog.Error("Assertion failed: the bundle manifest is not loaded");
            return false;
        }

        // ---- loading ----

        // How both loads begin: a bundle already loaded is taken again (entry set); otherwise the
        // manifest must know it (false when it does not).
        bool BeginLoad(string bundleName, out LoadedAssetBundle? entry, out string hash)
        {
            hash = "";
            if (loaded.TryGetValue(bundleName, out entry))
            {
                entry.Retain();
                return true;
            }
            if (!ManifestAsserted()) return false;
            hash = GetHash(bundleName);
            if (!provider.ignoreHashCheck && hash.Length == 0)
            {
                logger.LogError("The bundle {0} is not record in the manifest.", bundleName);
                return false;
            }
            return true;
        }

        public LoadedAssetBundle? LoadAsync(string bundleName, bool withDependencies)
        {
            if (!BeginLoad(bundleName, out var entry, out string hash)) return null;
            if (entry != null) return entry;
            var wait = provider.LoadBundleAsync(bundleName, hash);
            if (wait == null || !string.IsNullOrEmpty(wait.Error))
            {
                logger.LogError("Load bundle {0} with hash {1} is failed.", bundleName, hash);
                return null;
            }
            entry = new LoadedAssetBundle(this, bundleName, wait);
            loaded[bundleName] = entry;
            if (withDependencies)
            {
                var deps = new List<LoadedAssetBundle>();
                foreach (var dep in GetDependencies(bundleName))
                {
                    var d = LoadAsync(dep, false);
                    if (d == null)
                    {
                        logger.LogError("Mssing dependency bundle {0}.", dep);
                        // Give back what this load took, and let the bundle's own download end unheld.
                        foreach (var taken in deps) ReleaseEntry(taken);
                        loaded.Remove(bundleName);
                        Abandon(entry);
                        return null;
                    }
                    deps.Add(d);
                }
                entry.Dependencies = deps.ToArray();
            }
            entry.Retain();
            pending.Add(entry);
            return entry;
        }

        /// A blocking load from the device; a dependency that cannot be loaded fails the whole load.
        public LoadedAssetBundle? LoadSync(string bundleName)
        {
            if (!BeginLoad(bundleName, out var entry, out string hash)) return null;
            if (entry != null) return entry;
            var bundle = provider.LoadBundleSync(bundleName, hash);
            if (bundle == null) return null;
            entry = new LoadedAssetBundle(this, bundleName, bundle);
            loaded[bundleName] = entry;
            var deps = new List<LoadedAssetBundle>();
            foreach (var dep in GetDependencies(bundleName))
            {
                var d = LoadSync(dep);
                if (d == null)
                {
                    logger.LogError("Mssing dependency bundle {0}.", dep);
                    foreach (var taken in deps) ReleaseEntry(taken);
                    loaded.Remove(bundleName);
                    bundle.Unload(false);
                    return null;
                }
                deps.Add(d);
            }
            entry.Dependencies = deps.ToArray();
            entry.Retain();
            return entry;
        }

        /// The local (packaged or cached) manifest bundle, without download; its entry starts at count 0.
        public bool LoadLocalBundle(string bundleName) => AddManifestEntry(bundleName, provider.LoadFromCacheAsync(bundleName));

        /// A bundle fetched without a version (the remote manifest), whose content must have the md5
        /// its name carries; its entry starts at count 0.
        public bool LoadUnversionedBundle(string bundleName, string bodyMd5) => AddManifestEntry(bundleName, provider.LoadUnversionedChecked(bundleName, bodyMd5));

        bool AddManifestEntry(string bundleName, WaitBundleRequest? wait)
        {
            if (wait == null) return false;
            if (loaded.TryGetValue(bundleName, out var old)) RemoveEntry(old);
            var entry = new LoadedAssetBundle(this, bundleName, wait);
            loaded[bundleName] = entry;
            pending.Add(entry);
            return true;
        }

        // ---- status and release ----

        public LoadedAssetBundle? GetLoadStatus(string bundleName)
        {
            if (!loaded.TryGetValue(bundleName, out var entry)) return new LoadedAssetBundle("ABItem Not Exit");
            if (entry.Error != null) return entry;
            if (entry.Bundle == null) return null;
            if (entry.Dependencies != null)
                foreach (var d in entry.Dependencies)
                {
                    if (d.Error != null) return new LoadedAssetBundle("{0}|DEP:{1}", d.Error, d.bundleName);
                    if (d.Bundle == null) return null;
                }
            return entry;
        }

        /// Gives back one reference; whether the table has the bundle. A bundle still loading is
        /// released once its load has finished.
        public bool Release(string bundleName)
        {
            if (!loaded.TryGetValue(bundleName, out var entry)) return false;
            entry.Release();
            return true;
        }

        internal void ReleaseEntry(LoadedAssetBundle entry)
        {
            // An entry that has left the table holds nothing any more.
            if (loaded.TryGetValue(entry.bundleName, out var current) && current == entry) entry.Release();
        }

        /// Unloads at once, whatever the count; whether the table had the bundle.
        public bool UnloadImmediate(string bundleName)
        {
            if (!loaded.TryGetValue(bundleName, out var entry)) return false;
            RemoveEntry(entry);
            return true;
        }

        void RemoveEntry(LoadedAssetBundle entry)
        {
            entry.StopTimer();
            entry.Bundle?.Unload(false);
            loaded.Remove(entry.bundleName);
            if (entry.IsLoading)
            {
                pending.Remove(entry);
                Abandon(entry);
            }
        }

        void Abandon(LoadedAssetBundle entry)
        {
            entry.Abandoned = true;
            abandoned.Add(entry);
        }

        internal void Remove(LoadedAssetBundle entry)
        {
            if (loaded.TryGetValue(entry.bundleName, out var current) && current == entry) loaded.Remove(entry.bundleName);
        }

        internal bool HasEntry(string bundleName) => loaded.ContainsKey(bundleName);

        public void ReleaseAll(bool dropFileInfo)
        {
            provider.ForgetCacheLookups();
            if (dropFileInfo) FileInfo = null;
            foreach (var entry in loaded.Values.ToArray())
            {
                entry.StopTimer();
                entry.Bundle?.Unload(false);
                if (entry.IsLoading) Abandon(entry);
            }
            pending.Clear();
            loaded.Clear();
        }

        /// Once per tick: the loading step of each pending entry, in order.
        public void UpdatePending()
        {
            // Steps may release other entries but never add pending ones; walk by index.
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].LoadingStep()) pending.RemoveAt(i--);
            for (int i = 0; i < abandoned.Count; i++)
                if (abandoned[i].LoadingStep()) abandoned.RemoveAt(i--);
        }

        public bool AllLoadsFinished()
        {
            while (pending.Count > 0)
            {
                if (!pending[0].LoadingStep()) return false;
                pending.RemoveAt(0);
            }
            return true;
        }

        // ---- queries ----

        public bool IsResident(string bundleName)
        {
            foreach (var p in residentPrefixes)
                if (bundleName.StartsWith(p, StringComparison.Ordinal)) return true;
            return false;
        }

        public void AddResidentPrefix(string prefix)
        {
            if (!string.IsNullOrEmpty(prefix)) residentPrefixes.Add(prefix);
        }

        public string GetHash(string bundleName) => FileInfo?.GetMd5(bundleName) ?? "";

        /// The full dependency closure from the manifest, dependencies first.
        public string[] GetDependencies(string bundleName)
        {
            if (!dependencyCache.TryGetValue(bundleName, out var deps))
            {
                deps = manifest?.GetAllDependencies(bundleName) ?? Array.Empty<string>();
                dependencyCache[bundleName] = deps;
            }
            return deps;
        }

        /// Empty text, or the file list's text whose records replace the current list.
        public void SetFileInfoJson(string text)
        {
            if (string.IsNullOrEmpty(text)) return;
            SetFileInfo(new BundleFileInfo(text));
        }

        /// A file list already read; the cache's lookups are forgotten as for a new text.
        public void SetFileInfo(BundleFileInfo info)
        {
            provider.ForgetCacheLookups();
            FileInfo = info;
        }

        public LoadedAssetBundle? GetEntry(string bundleName) => loaded.TryGetValue(bundleName, out var e) ? e : null;

        public string GetItemDetails()
        {
            var sb = new StringBuilder();
            foreach (var e in loaded.Values) e.Describe(sb);
            return sb.ToString();
        }

        public AssetBundleInfo GetBundleInfo(string bundleName)
        {
            var info = new AssetBundleInfo();
            if (!ManifestAsserted()) return info;
            var cached = new List<string>();
            var uncached = new List<string>();
            var downloading = new List<string>();
            var seen = new HashSet<string>();
            void Walk(string name)
            {
                if (!seen.Add(name)) return;
                string hash = GetHash(name);
                if (provider.IsCached(name, hash)) cached.Add(name);
                else if (provider.IsDownloading(name, hash)) downloading.Add(name);
                else uncached.Add(name);
                foreach (var d in manifest!.GetDirectDependencies(name)) Walk(d);
            }
            Walk(bundleName);
            info.CachedBundles = cached.Count > 0 ? cached.ToArray() : null;
            info.UnCachedBundles = uncached.Count > 0 ? uncached.ToArray() : null;
            info.DownloadingBundles = downloading.Count > 0 ? downloading.ToArray() : null;
            return info;
        }

        /// Picks among a bundle's variants by ActiveVariants (kept for content with variants; nothing calls it).
        public string RemapVariantName(string bundleName)
        {
            if (manifest == null) return bundleName;
            if (variantCache.TryGetValue(bundleName, out var cachedName)) return cachedName;
            string baseName = bundleName.Split('.')[0];
            int best = int.MaxValue, bestIndex = -1;
            var candidates = manifest.GetAllAssetBundlesWithVariant();
            for (int i = 0; i < candidates.Length; i++)
            {
                var parts = candidates[i].Split('.');
                if (parts[0] != baseName) continue;
                int found = Array.IndexOf(ActiveVariants, parts.Length > 1 ? parts[1] : "");
                if (found == -1) found = int.MaxValue - 1;
                if (found < best) { best = found; bestIndex = i; }
            }
            string result = bundleName;
            if (bestIndex != -1)
            {
                if (best == int.MaxValue - 1) logger.LogWarning("Ambitious asset bundle variant chosen because there was no matching active variant: " + candidates[bestIndex]);
                result = candidates[bestIndex];
            }
            variantCache[bundleName] = result;
            return result;
        }
    }
}
