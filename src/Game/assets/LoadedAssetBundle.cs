using System.Collections.Generic;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// One entry of the bundle table: a bundle that is loading or loaded, its dependencies and
    /// its reference count. At count 0 a timer unloads it releaseDelay seconds later unless it is
    /// retained first.
    public sealed class LoadedAssetBundle
    {
        public static float releaseDelay = 30f;
        public static bool releaseDependencies;

        [ProcessStateReset]
        internal static void ResetForTests() { releaseDelay = 30f; releaseDependencies = false; }

        public readonly string bundleName;
        readonly AssetBundleManager? manager;
        WaitBundleRequest? loadWait;
        Timer? releaseTimer;
        // Made once: a bundle released after every use would make one at each release.
        System.Action? releaseTask;
        // Releases asked for while the bundle was still loading; applied once it has loaded.
        int deferredReleases;

        public LoadedAssetBundle(AssetBundleManager manager, string bundleName, AssetBundle bundle)
        {
            this.manager = manager;
            this.bundleName = bundleName;
            Bundle = bundle;
        }

        public LoadedAssetBundle(AssetBundleManager manager, string bundleName, WaitBundleRequest loadWait)
        {
            this.manager = manager;
            this.bundleName = bundleName;
            this.loadWait = loadWait;
        }

        /// The failed form, used only as a load status answer.
        public LoadedAssetBundle(string format, params object[] args)
        {
            bundleName = "";
            Error = string.Format(format, args);
        }

        public AssetBundle? Bundle { get; private set; }
        public LoadedAssetBundle[]? Dependencies { get; internal set; }
        public int refCount { get; private set; }
        public string? Error { get; private set; }
        public bool IsLoading => loadWait != null;
        /// The download (or read) of the bundle's own file so far, 0 to 1.
        public float LoadProgress => Bundle != null ? 1f : loadWait?.Request.Progress ?? 0f;
        /// Seconds until the release timer unloads the bundle, or -1 without a timer.
        public float ReleaseTimeLeft => releaseTimer?.RemainingTime ?? -1f;

        /// Drops the entry's table slot and unloads the bundle when its load ends (set when the entry left the table while loading).
        internal bool Abandoned { get; set; }

        public void Retain()
        {
            refCount++;
            releaseTimer?.Dispose();
            releaseTimer = null;
        }

        /// Gives back one reference; an entry still loading counts it and applies it once loaded.
        internal void Release()
        {
            if (Error != null) return;
            if (IsLoading)
            {
                deferredReleases++;
                return;
            }
            refCount--;
            if (manager == null || manager.IsResident(bundleName)) return;
            if (refCount == 0)
            {
                releaseTimer?.Dispose();
                releaseTimer = Timer.Delay(releaseDelay, releaseTask ??= OnReleaseTimer);
            }
        }

        void OnReleaseTimer()
        {
            // The handle is spent once the task runs.
            releaseTimer = null;
            Bundle?.Unload(false);
            manager!.Remove(this);
            if (releaseDependencies && Dependencies != null)
                foreach (var d in Dependencies) manager.ReleaseEntry(d);
        }

        internal void StopTimer()
        {
            releaseTimer?.Dispose();
            releaseTimer = null;
        }

        /// One step of loading; true when the load has ended (well or not).
        internal bool LoadingStep()
        {
            if (loadWait == null) return true;
            if (loadWait.KeepWaiting) return false;
            var wait = loadWait;
            loadWait = null;
            if (wait.Error != null)
            {
                Error = wait.Error;
                if (Abandoned) return true;
                if (Dependencies != null)
                    foreach (var d in Dependencies) manager!.ReleaseEntry(d);
                manager!.Remove(this);
                return true;
            }
            Bundle = wait.Bundle;
            if (Abandoned)
            {
                // Nobody holds this entry any more; a newer entry of the same name may share the bundle.
                if (!manager!.HasEntry(bundleName)) Bundle?.Unload(false);
                return true;
            }
            for (; deferredReleases > 0; deferredReleases--) Release();
            return true;
        }

        internal void Describe(StringBuilder sb)
        {
            sb.Append(bundleName).Append("\trefCount=").Append(refCount).Append("\tRLSLT=").Append(ReleaseTimeLeft).Append('\n');
            if (Dependencies != null)
                foreach (var d in Dependencies)
                    sb.Append('\t').Append(d.bundleName).Append("\trefCount=").Append(d.refCount).Append("\tRLSLT=").Append(d.ReleaseTimeLeft).Append('\n');
            sb.Append('\n');
        }
    }
}
