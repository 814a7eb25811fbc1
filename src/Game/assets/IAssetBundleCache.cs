using KilnEngine;

namespace Vantor
{
    /// What the provider and the bundle manager ask of the device's bundle cache. This build runs
    /// without one (the asset manager is set up with its cache off); the cache itself comes later.
    public interface IAssetBundleCache
    {
        /// The versioned file of a bundle, or a packaged copy; the empty text when there is none.
        string FindBundleFile(string bundleName, string hash, out bool inCache);

        /// An asynchronous load of the unversioned file; null when there is none.
        AssetBundleCreateRequest? LoadFromFileAsync(string bundleName);

        /// An asynchronous load of that version (any version when <paramref name="anyVersion"/>); null when there is none.
        AssetBundleCreateRequest? LoadFromFileAsync(string bundleName, string hash, bool anyVersion);

        /// A blocking load of that version (any version when <paramref name="anyVersion"/>); null when there is none.
        AssetBundle? LoadFromFile(string bundleName, string hash, bool anyVersion);

        void DeleteUnversioned(string bundleName);
        void DeleteVersion(string bundleName, string hash);

        /// Forgets the remembered lookups.
        void ForgetLookups();
    }
}
