using KilnEngine;

namespace Vantor
{
    /// Waits for a download-only bundle request (or is finished or failed from the start).
    public sealed class WaitUpdateAssetBundle : CustomWait
    {
        readonly BundleRequest? request;
        readonly string? failure;

        public WaitUpdateAssetBundle(BundleRequest request) => this.request = request;

        /// Finished at once (the file is already on the device) when <paramref name="failure"/> is null, else failed with it.
        public WaitUpdateAssetBundle(string? failure) => this.failure = failure;

        public BundleRequest? Request => request;

        public string? Error => request != null ? request.Error : string.IsNullOrEmpty(failure) ? null : failure;

        public override bool KeepWaiting => Error == null && request != null && request.IsQueued;

        public float Progress => request?.Progress ?? 0f;
        public int DownloadSpeed => request != null ? (int)request.DownloadSpeed : 0;
        public int BytesDownloaded => request?.BytesDownloaded ?? 0;
        public int ContentLength => request?.ContentLength ?? 0;
    }

    /// Waits for the bundle of a loading request.
    public sealed class WaitBundleRequest : CustomWait
    {
        public const string DisposedError = "AssetManager Disposed";

        readonly BundleRequest request;

        public WaitBundleRequest(BundleRequest request) => this.request = request;

        public BundleRequest Request => request;

        public string? Error => request.DownloadOnly ? DisposedError : request.Error;

        public override bool KeepWaiting => Error == null && request.Bundle == null;

        public AssetBundle? Bundle => request.Bundle;
    }

    /// Releases every bundle once the bundle loads still running have ended.
    public sealed class WaitDisposeAssets : CustomWait
    {
        readonly AssetBundleManager bundleManager;
        bool done;

        public WaitDisposeAssets(AssetBundleManager bundleManager) => this.bundleManager = bundleManager;

        public override bool KeepWaiting
        {
            get
            {
                if (done) return false;
                if (!bundleManager.AllLoadsFinished()) return true;
                done = true;
                bundleManager.ReleaseAll(true);
                return false;
            }
        }
    }
}
