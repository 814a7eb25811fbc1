using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The static facade of the asset layer: set-up, bundle, object and level loads, releases,
    /// and one per-frame tick on the framework scheduler's frame event that drives downloads,
    /// bundle loads, pending requests and callback waits, in that order. Main thread only.
    public static class AssetManager
    {
        public delegate void UpdateDelegate(float progress, int downloadSpeed, int bytesDownloaded, int contentLength);

        internal static readonly Logger logger = LogSystem.GetLogger("AssetManager");

        static IAssetBundleCache? cache;
        static BundleDownloadQueue? queue;
        static AssetBundleProvider? provider;
        static AssetBundleManager? bundleManager;
        static readonly List<WaitLoadAsset> pending = new List<WaitLoadAsset>();
        static readonly CustomYieldActionHandler handler = new CustomYieldActionHandler();
        static readonly Action tick = Tick;
        static bool urlAppendHash;
        static bool initialised;
        // Settings that may be set before Init; Init hands them to the parts it makes.
        static int downloadWorkerCount = 4;
        static bool ignoreHashCheck;

        // ---- settings ----

        /// Base URL of bundle downloads; one trailing "/" is dropped.
        public static string? DownloadingURL
        {
            get => BundleRequest.DownloadingUrl;
            set => BundleRequest.DownloadingUrl = value != null && value.EndsWith("/", StringComparison.Ordinal) ? value.Substring(0, value.Length - 1) : value;
        }

        // The spelling "Defualt" is the script-facing name and is kept on purpose.
        public static string? DefualtUrlVariant
        {
            set => BundleRequest.DefaultUrlVariant = value;
        }

        public static bool UrlAppendHash
        {
            get => urlAppendHash;
            set => urlAppendHash = value;
        }

        public static int FailRetryCount
        {
            get => BundleRequest.FailRetryCount;
            set => BundleRequest.FailRetryCount = value;
        }

        /// Seconds of unscaled time a download may go without receiving a byte before it counts as
        /// failed (and is retried by the rule); 0 or less waits for ever.
        public static float DownloadStallTimeout
        {
            get => BundleRequest.StallTimeout;
            set => BundleRequest.StallTimeout = value;
        }

        /// Bytes per second a download must average over each DownloadRateWindow seconds of
        /// unscaled time, or it counts as failed (and is retried by the rule); 0 or less sets no floor.
        public static long DownloadMinRate
        {
            get => BundleRequest.MinRate;
            set => BundleRequest.MinRate = value;
        }

        public static float DownloadRateWindow
        {
            get => BundleRequest.RateWindow;
            set => BundleRequest.RateWindow = value;
        }

        public static int DownloadWorkerCount
        {
            get => queue?.WorkerCount ?? downloadWorkerCount;
            set
            {
                downloadWorkerCount = value;
                if (queue != null) queue.WorkerCount = value;
            }
        }

        public static bool IgnoreHashCheck
        {
            get => provider?.ignoreHashCheck ?? ignoreHashCheck;
            set
            {
                ignoreHashCheck = value;
                if (provider != null) provider.ignoreHashCheck = value;
            }
        }

        // ---- the settings as scripts write them ----
        // Scripts come in the bundles these settings guard, so a script may not loosen them.

        /// DownloadingURL for scripts: an address the content's own rule refuses (https, or http on
        /// loopback only) is an error naming it, and the old address stays.
        public static string? ScriptDownloadingURL
        {
            get => DownloadingURL;
            set
            {
                string? refused = Game.TrustedAddress.WhyRefused(value);
                if (refused != null)
                    throw new ArgumentException(string.Format("DownloadingURL {0} is refused: {1}; it stays {2}", value ?? "nil", refused, DownloadingURL ?? "nil"));
                DownloadingURL = value;
            }
        }

        /// IgnoreHashCheck for scripts: reads the value in effect; while bundles come from a server,
        /// true is refused with a warning and the check stays on.
        public static bool ScriptIgnoreHashCheck
        {
            get => IgnoreHashCheck;
            set
            {
                if (value && !string.IsNullOrEmpty(DownloadingURL))
                {
                    EngineLog.Warning("IgnoreHashCheck: a script may not switch off the hash check of bundles that come from " + DownloadingURL + "; it stays on");
                    return;
                }
                IgnoreHashCheck = value;
            }
        }

        public static float UnusedBundleAutoReleaseTime
        {
            get => LoadedAssetBundle.releaseDelay;
            set => LoadedAssetBundle.releaseDelay = value;
        }

        public static bool ReleaseDependenciesBundle
        {
            get => LoadedAssetBundle.releaseDependencies;
            set => LoadedAssetBundle.releaseDependencies = value;
        }

        public static string[] ActiveVariants
        {
            get => bundleManager?.ActiveVariants ?? Array.Empty<string>();
            set { if (bundleManager != null) bundleManager.ActiveVariants = value ?? Array.Empty<string>(); }
        }

        public static AssetBundleManifest? Manifest => bundleManager?.Manifest;
        public static bool HasManifest => Manifest != null;
        public static bool HasCache => cache != null;
        public static int ABCount => bundleManager?.LoadedCount ?? 0;

        /// Only after Init.
        public static event Action<string> DownloadStartEvent
        {
            add => queue!.AddStartListener(value);
            remove => queue!.RemoveStartListener(value);
        }

        /// Only after Init.
        public static event Action<string> DownloadFinishEvent
        {
            add => queue!.AddFinishListener(value);
            remove => queue!.RemoveFinishListener(value);
        }

        internal static AssetBundleManager? BundleManager => bundleManager;
        internal static AssetBundleProvider? Provider => provider;
        internal static int PendingCount => pending.Count;

        // ---- set-up ----

        /// The desktop program's switch for the disk cache (its --disk-cache): Init then makes the
        /// cache even when start-up asks for none.
        public static bool ForceDiskCache { get; set; }

        /// Only the first call counts. With useCache (or ForceDiskCache) the disk cache is made,
        /// which starts its writer thread.
        public static void Init(bool useCache)
        {
            if (initialised) return;
            cache = useCache || ForceDiskCache ? new AssetBundleCache() : null;
            queue = new BundleDownloadQueue { WorkerCount = downloadWorkerCount };
            provider = new AssetBundleProvider(cache, queue) { ignoreHashCheck = ignoreHashCheck };
            bundleManager = new AssetBundleManager(provider);
            pending.Clear();
            handler.Clear();
            Scheduler.FrameEvent += tick;
            initialised = true;
        }

        /// Drops waiting callbacks uncalled, turns running downloads download-only, forgets the
        /// manifest and every queued level, and releases all bundles once their loads have ended.
        public static WaitDisposeAssets Dispose()
        {
            handler.Clear();
            provider!.CancelAll();
            bundleManager!.Manifest = null;
            WaitLoadLevel.ClearAll();
            pending.Clear();
            return new WaitDisposeAssets(bundleManager);
        }

        static void Tick()
        {
            queue!.Pump();
            provider!.Update();
            bundleManager!.UpdatePending();
            for (int i = 0; i < pending.Count; i++)
                if (!pending[i].Update()) pending.RemoveAt(i--);
            handler.Update();
        }

        // ---- loads ----

        public static WaitLoadBundle LoadBundle(string bundleName)
        {
            var entry = bundleManager!.LoadAsync(bundleName, true);
            if (entry == null) return new WaitLoadBundle("LoadBundle::Load asset bundle {0} failed.", bundleName);
            return new WaitLoadBundle(bundleManager, bundleName);
        }

        public static void LoadBundle(string bundleName, Action<string?, AssetBundle?> complete)
        {
            var wait = LoadBundle(bundleName);
            if (!string.IsNullOrEmpty(wait.Error)) { complete(wait.Error, null); return; }
            handler.Record(new CustomYieldAction(wait, null, () => complete(wait.Error, wait.AssetBundle)));
        }

        public static WaitLoadObject LoadObject(AssetID assetId, Type assetType) => LoadObject(assetId.BundleName, assetId.AssetName, assetType);

        public static WaitLoadObject LoadObject(string assetBundleName, string assetName, Type assetType)
        {
            var entry = bundleManager!.LoadAsync(assetBundleName, true);
            if (entry == null) return new BundleObjectLoad("Load asset bundle {0}:{1} failed.", assetBundleName, assetName);
            var request = new BundleObjectLoad(bundleManager, assetBundleName, assetName, assetType);
            pending.Add(request);
            return request;
        }

        public static void LoadObject(AssetID assetId, Type assetType, Action<EngineObject?, string?> complete) =>
            LoadObject(assetId.BundleName, assetId.AssetName, assetType, complete);

        public static void LoadObject(string assetBundleName, string assetName, Type assetType, Action<EngineObject?, string?> complete)
        {
            var entry = bundleManager!.LoadAsync(assetBundleName, true);
            if (entry == null)
            {
                complete(null, new BundleObjectLoad("Load asset bundle {0}:{1} failed.", assetBundleName, assetName).Error);
                return;
            }
            // The callback form hands its request to nobody, so a finished one serves the next load.
            var load = CallbackObjectLoad.Rent();
            load.Wait.Restart(bundleManager, assetBundleName, assetName, assetType);
            load.Completion = complete;
            pending.Add(load.Wait);
            handler.Record(load.Record);
        }

        /// A request of the callback form with its record for the callback waits, made once and
        /// used again once its completion has returned (a completion that throws leaves the record
        /// in place, to be completed again on the next tick, as any record).
        sealed class CallbackObjectLoad
        {
            [StaysAcrossResets("finished requests only, set up anew by each load")]
            static readonly Stack<CallbackObjectLoad> free = new Stack<CallbackObjectLoad>();
            const int MaxFree = 32;

            public readonly BundleObjectLoad Wait = new BundleObjectLoad();
            public readonly CustomYieldAction Record;
            public Action<EngineObject?, string?>? Completion;

            CallbackObjectLoad() => Record = new CustomYieldAction(Wait, null, Complete);

            public static CallbackObjectLoad Rent() => free.TryPop(out var load) ? load : new CallbackObjectLoad();

            void Complete()
            {
                Completion?.Invoke(Wait.GetObject(), Wait.Error);
                Completion = null;
                if (Wait.Reusable && free.Count < MaxFree) free.Push(this);
            }
        }

        public static WaitLoadLevel LoadLevel(AssetID assetId, SceneLoadMode loadMode, bool syncLoad) =>
            LoadLevel(assetId.BundleName, assetId.AssetName, loadMode, syncLoad);

        public static WaitLoadLevel LoadLevel(string assetBundleName, string sceneName, SceneLoadMode loadMode, bool syncLoad)
        {
            var entry = bundleManager!.LoadAsync(assetBundleName, true);
            if (entry == null) return new BundleLevelLoad("Load Level {0}:{1} failed.", assetBundleName, sceneName);
            var request = new BundleLevelLoad(bundleManager, assetBundleName, sceneName, loadMode, syncLoad);
            pending.Add(request);
            WaitLoadLevel.Enlist(request);
            return request;
        }

        public static void LoadLevel(AssetID assetId, SceneLoadMode loadMode, bool syncLoad, Action<string?> complete) =>
            LoadLevel(assetId.BundleName, assetId.AssetName, loadMode, syncLoad, complete);

        public static void LoadLevel(string assetBundleName, string sceneName, SceneLoadMode loadMode, bool syncLoad, Action<string?> complete) =>
            LoadLevelWatched(assetBundleName, sceneName, loadMode, syncLoad, complete);

        /// The callback form, handing out the request so that its progress can be shown.
        internal static WaitLoadLevel LoadLevelWatched(string assetBundleName, string sceneName, SceneLoadMode loadMode, bool syncLoad, Action<string?> complete)
        {
            var wait = LoadLevel(assetBundleName, sceneName, loadMode, syncLoad);
            handler.Record(new CustomYieldAction(wait, null, () => complete(wait.Error)));
            return wait;
        }

        public static BundleManifestLoad? LoadLocalManifest(string manifestAssetBundleName)
        {
            if (!bundleManager!.LoadLocalBundle(manifestAssetBundleName)) return ManifestFailed(manifestAssetBundleName);
            return AddManifestLoad(manifestAssetBundleName);
        }

        /// The remote manifest "AssetBundle_<md5>": its content must have the md5 of its name,
        /// cached or downloaded, before it is used or cached; a name without one is refused.
        public static BundleManifestLoad? LoadRemoteManifest(string manifestAssetBundleName)
        {
            string? md5 = ManifestMd5Of(manifestAssetBundleName);
            if (md5 == null)
            {
                logger.LogError("The remote manifest {0} names no md5 to check it by", manifestAssetBundleName);
                return ManifestFailed(manifestAssetBundleName);
            }
            if (!bundleManager!.LoadUnversionedBundle(manifestAssetBundleName, md5)) return ManifestFailed(manifestAssetBundleName);
            return AddManifestLoad(manifestAssetBundleName);
        }

        /// The md5 that a remote manifest's name ends with (32 hexadecimal digits after "_"), or null.
        internal static string? ManifestMd5Of(string name)
        {
            int at = name.LastIndexOf('_');
            if (at < 0) return null;
            string md5 = name.Substring(at + 1);
            if (md5.Length != 32) return null;
            foreach (char c in md5)
                if (!System.Uri.IsHexDigit(c)) return null;
            return md5;
        }

        static BundleManifestLoad AddManifestLoad(string name)
        {
            var request = new BundleManifestLoad(bundleManager!, name);
            pending.Add(request);
            return request;
        }

        static BundleManifestLoad? ManifestFailed(string name)
        {
            logger.LogError("Can not load local manifest: {0}", name);
            return null;
        }

        /// Runs on the framework scheduler; complete gets the request's error, or the failure text
        /// when no request could be made (never the empty text for a manifest that did not load).
        public static void LoadRemoteManifest(string manifestAssetBundleName, Action<string?> complete) =>
            Scheduler.RunCoroutine(LoadRemoteManifestRoutine(manifestAssetBundleName, complete));

        static IEnumerator LoadRemoteManifestRoutine(string name, Action<string?> complete)
        {
            var request = LoadRemoteManifest(name);
            if (request == null)
            {
                complete(string.Format("Can not load local manifest: {0}", name));
                yield break;
            }
            yield return request;
            complete(request.Error ?? "");
        }

        /// The bundle file list of that version, downloaded, checked against the hash and installed.
        public static WaitLoadBundleFileInfo LoadBundleFileInfo(string? hash)
        {
            var inner = provider!.UpdateBundle(WaitLoadBundleFileInfo.FileName, hash ?? "", false);
            return new WaitLoadBundleFileInfo(inner, bundleManager!, cache, hash ?? "");
        }

        /// Asks without a hash, which the provider refuses ("Bundle hash is invalid"); kept for the scripts.
        public static void LoadBundleFileInfo(Action<string?> complete)
        {
            var wait = LoadBundleFileInfo((string?)null);
            handler.Record(new CustomYieldAction(wait, null, () => complete(wait.Error)));
        }

        /// The content version from the manifest and the file list (see ContentVersion).
        public static string CalculateVersion() => ContentVersion.Calculate(Manifest, bundleManager?.FileInfo);

        public static AssetBundle? LoadBundleSync(string assetBundleName) => bundleManager!.LoadSync(assetBundleName)?.Bundle;

        public static EngineObject? LoadObjectSync(AssetID assetId, Type assetType) => LoadObjectSync(assetId.BundleName, assetId.AssetName, assetType);

        public static EngineObject? LoadObjectSync(string assetBundleName, string assetName, Type assetType)
        {
            var entry = bundleManager!.LoadSync(assetBundleName);
            if (entry?.Bundle == null)
            {
                // A bundle still loading was retained by the look-up: give that back.
                if (entry != null) bundleManager.Release(assetBundleName);
                return null;
            }
            var obj = entry.Bundle.LoadAsset(assetName, assetType);
            bundleManager.Release(assetBundleName);
            return obj;
        }

        public static bool UnloadAsseBundle(string assetBundle) => bundleManager!.Release(assetBundle);

        public static bool UnloadAsseBundleImmediate(string assetBundle) => bundleManager!.UnloadImmediate(assetBundle);

        public static void ReleaseAllBundles() => bundleManager!.ReleaseAll(true);

        public static void ReleaseAllBundlesWithoutFI() => bundleManager!.ReleaseAll(false);

        public static void AddResidentBundlePrefix(string prefix) => bundleManager!.AddResidentPrefix(prefix);

        public static AssetBundleInfo GetBundleInfo(string assetBundleName) => bundleManager!.GetBundleInfo(assetBundleName);

        public static string GetBundleMd5(string name) => bundleManager?.GetHash(name) ?? "";

        public static int GetBundleSize(string assetBundleName) => bundleManager?.FileInfo?.GetSize(assetBundleName) ?? 0;

        public static string GetABItemDetails() => bundleManager?.GetItemDetails() ?? "";

        // ---- downloads without loading ----

        public static WaitUpdateAssetBundle UpdateBundle(string bundleName) => provider!.UpdateBundle(bundleName, GetBundleMd5(bundleName), true);

        public static WaitUpdateAssetBundle UpdateBundle(string bundleName, string hash) => provider!.UpdateBundle(bundleName, hash, true);

        public static void UpdateBundle(string bundleName, UpdateDelegate? update, Action<string?> complete) =>
            RecordUpdate(UpdateBundle(bundleName), update, complete);

        public static void UpdateBundle(string bundleName, string hash, UpdateDelegate? update, Action<string?> complete) =>
            RecordUpdate(UpdateBundle(bundleName, hash), update, complete);

        static void RecordUpdate(WaitUpdateAssetBundle wait, UpdateDelegate? update, Action<string?> complete)
        {
            Action? onPoll = update == null ? null : () => update(wait.Progress, wait.DownloadSpeed, wait.BytesDownloaded, wait.ContentLength);
            handler.Record(new CustomYieldAction(wait, onPoll, () => complete(wait.Error)));
        }

        // ---- the disk cache's operations (each says so when there is no disk cache) ----

        static bool CacheDisabled(string operation)
        {
            if (cache != null) return false;
            logger.LogError("Vantor Cache Disabled![{0}]", operation);
            return true;
        }

        public static string CachePath => CacheDisabled("CachePath") ? "" : cache!.CacheRoot;

        public static void ClearCache()
        {
            if (!CacheDisabled("ClearCache")) cache!.Clear();
        }

        public static string LoadVersion() => CacheDisabled("LoadVersion") ? "" : cache!.LoadVersion();

        public static void SaveVersion(string version)
        {
            if (!CacheDisabled("SaveVersion")) cache!.SaveVersion(version);
        }

        /// The cached or packaged file list (without version), installed as the current one.
        public static void LoadLocalBundleFileInfo()
        {
            if (!CacheDisabled("LoadLocalBundleFileInfo")) bundleManager!.SetFileInfoJson(cache!.LoadFileJson(""));
        }

        /// Whether the recorded version of the bundle is on the device (a packaged copy counts).
        public static bool IsVersionCached(string bundleName) => IsVersionCached(bundleName, GetBundleMd5(bundleName));

        public static bool IsVersionCached(string bundleName, string hash) =>
            cache != null && !string.IsNullOrEmpty(hash) && cache.FindBundleFile(bundleName, hash, out _).Length > 0;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            if (initialised) Scheduler.FrameEvent -= tick;
            cache = null;
            queue = null;
            provider = null;
            bundleManager = null;
            pending.Clear();
            handler.Clear();
            urlAppendHash = false;
            initialised = false;
            ForceDiskCache = false;
            downloadWorkerCount = 4;
            ignoreHashCheck = false;
            BundleRequest.DownloadingUrl = null;
            BundleRequest.DefaultUrlVariant = null;
            BundleRequest.FailRetryCount = 0;
            BundleRequest.StallTimeout = BundleRequest.DefaultStallTimeout;
            BundleRequest.MinRate = BundleRequest.DefaultMinRate;
            BundleRequest.RateWindow = BundleRequest.DefaultRateWindow;
            LoadedAssetBundle.releaseDelay = 30f;
            LoadedAssetBundle.releaseDependencies = false;
            WaitLoadLevel.ClearAll();
        }
    }
}
