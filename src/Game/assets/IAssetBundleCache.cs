using KilnEngine;

namespace Vantor
{
    /// What the provider, the bundle manager and the facade ask of the device's bundle cache
    /// (present only when the asset manager is set up with its cache on).
    public interface IAssetBundleCache
    {
        /// The folder the cache keeps its files in.
        string CacheRoot { get; }

        /// The versioned file of a bundle, or a packaged copy; the empty text when there is none.
        string FindBundleFile(string bundleName, string hash, out bool inCache);

        /// An asynchronous load of the unversioned file; null when there is none.
        BundleOpenOperation? LoadFromFileAsync(string bundleName);

        /// An asynchronous load of that version (any version when <paramref name="anyVersion"/>); null when there is none.
        BundleOpenOperation? LoadFromFileAsync(string bundleName, string hash, bool anyVersion);

        /// A blocking load of that version (any version when <paramref name="anyVersion"/>); null when there is none.
        AssetBundle? LoadFromFile(string bundleName, string hash, bool anyVersion);

        /// A job that writes a finished download to the unversioned file.
        BundleCacheWriter CreateWriteJob(string bundleName);

        /// A job that writes a finished download of that version; <paramref name="size"/> 0 leaves the size unchecked.
        BundleCacheWriter CreateWriteJob(string bundleName, int size, string hash);

        void DeleteUnversioned(string bundleName);
        void DeleteVersion(string bundleName, string hash);

        /// Deletes the cache folder with everything in it.
        void Clear();

        string LoadVersion();
        void SaveVersion(string version);

        /// The bundle file list's text: cached (of that version, or unversioned without hash) or packaged; the empty text when there is none.
        string LoadFileJson(string hash);

        /// Forgets the remembered lookups.
        void ForgetLookups();
    }
}
