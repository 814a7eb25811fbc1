using System.Text;
using KilnEngine;

namespace Vantor
{
    /// Waits for the bundle file list "file_json.txt" of one version and installs it in the bundle
    /// manager. A list that cannot be read whole fails the wait and leaves the current list in place.
    public sealed class WaitLoadBundleFileInfo : CustomWait
    {
        public const string FileName = "file_json.txt";

        readonly WaitUpdateAssetBundle? inner;
        readonly AssetBundleManager bundleManager;
        readonly IAssetBundleCache? cache;
        readonly string hash;
        bool ended;

        public WaitLoadBundleFileInfo(WaitUpdateAssetBundle? inner, AssetBundleManager bundleManager, IAssetBundleCache? cache, string hash)
        {
            this.inner = inner;
            this.bundleManager = bundleManager;
            this.cache = cache;
            this.hash = hash ?? "";
        }

        /// Null while nothing failed.
        public string? Error { get; private set; }

        public override bool KeepWaiting
        {
            get
            {
                if (ended || inner == null) return false;
                if (inner.KeepWaiting) return true;
                ended = true;
                if (inner.Error != null)
                {
                    Error = inner.Error;
                    return false;
                }
                string text;
                var request = inner.Request;
                bool fromCache = request == null;
                if (request != null)
                {
                    var data = request.Data;
                    if (data == null || data.Length == 0)
                    {
                        Error = "Load from ABProvider cache error!File info data is empty!";
                        return false;
                    }
                    text = Encoding.UTF8.GetString(data);
                }
                else
                {
                    text = cache?.LoadFileJson(hash) ?? "";
                    if (text.Length == 0)
                    {
                        Error = "Load from cache error!File info data is empty!";
                        ForgetCachedCopy();
                        return false;
                    }
                }
                // Half a list would make the records it lost look like bundles that are not recorded: refuse it whole.
                var info = new BundleFileInfo(text);
                if (info.ParseError != null)
                {
                    Error = "Load file info error!File info data is not valid JSON!";
                    if (fromCache) ForgetCachedCopy();
                    return false;
                }
                bundleManager.SetFileInfo(info);
                return false;
            }
        }

        // A cached list that cannot be read would fail every later start the same way: delete it,
        // so the next one fetches it again. (A packaged copy is left alone.)
        void ForgetCachedCopy()
        {
            if (cache == null || hash.Length == 0) return;
            cache.DeleteVersion(FileName, hash);
        }
    }
}
