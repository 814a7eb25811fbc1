/*
 * Turns a bundle name and version hash into a file path, trying the writable cache folder before
 * the packaged streaming assets, and hands out the write jobs that fill that folder. Paths built
 * from a bundle name go through TryCachePath before the disk is touched. The Find methods answer
 * with an empty text for "not found" and report through inCache which side the file came from; the
 * Load methods need that flag to choose the byte offset. Two dictionaries remember one found file
 * per bundle name, and code that replaces or deletes a version drops its entry first.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// Downloaded bundles and text files kept on the device, so that a version fetched once loads
    /// from disk; packaged copies (streaming assets) are found too. Finished downloads reach the
    /// disk through write jobs (BundleCacheWriter) on the writer thread. Lookups run on the main
    /// thread.
    public sealed class AssetBundleCache : IAssetBundleCache
    {
        public const string VersionFileName = "version.txt";
        public const string FileInfoFileName = "file_info.txt";
        public const string FileJsonFileName = "file_json.txt";
        const string CacheFolderName = "AssetCache";
        const string PackagedFolder = "AssetBundle/";
        /// <summary>
        /// "ui/main" becomes "ui/main.ab" in the cache, while a packaged unversioned bundle keeps
        /// its bare name (see PackagedName).
        /// </summary>
        const string UnversionedFormat = "{0}.ab";
        const string ManifestPrefix = "AssetBundle";

        string? cacheRoot;
        // Keyed by bundle name; the version found is kept with the path so that a lookup of
        // another version of the same bundle is never answered with this file.
        readonly Dictionary<string, (string hash, string path)> cacheFiles = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        /// <summary>
        /// Kept apart from cacheFiles because a hit here must leave inCache false, so that the file
        /// is opened at the packaged offset.
        /// </summary>
        readonly Dictionary<string, (string hash, string path)> packagedFiles = new Dictionary<string, (string, string)>(StringComparer.Ordinal);

        public AssetBundleCache() => BundleCacheWriter.StartThread();

        /// <summary>
        /// Worked out on first use and then fixed for this instance, unlike DefaultRoot, which
        /// follows the data folder. Forward slashes matter: TryCachePath compares full paths with
        /// this text plus "/".
        /// </summary>
        public string CacheRoot => cacheRoot ??= Path.GetFullPath(DefaultRoot).Replace('\\', '/');

        /// The cache folder of the persistent data folder as it is now.
        public static string DefaultRoot => Path.Combine(Application.PersistentDataFolder, CacheFolderName);

        // ---- paths ----

        /// The file of a bundle below the cache folder: unversioned for an empty hash. Names come
        /// from downloaded lists, so a name that is rooted, holds "..", or lands anywhere but
        /// inside the cache folder is refused (logged, false) and never touched.
        internal bool TryCachePath(string bundleName, string hash, out string path)
        {
            path = "";
            // Built before the checks because the refusal messages print it.
            string file = string.IsNullOrEmpty(hash) ? string.Format(UnversionedFormat, bundleName) : string.Format(AssetBundleManager.CacheFileFormat, bundleName, hash);
            if (!IsSafeName(bundleName) || !IsSafeName(hash ?? ""))
            {
                AssetManager.logger.LogError("Vantor Cache refused the name {0}: it lies outside the cache folder", file);
                return false;
            }
            string root = CacheRoot;
            // GetFullPath resolves the path first, so the prefix test below sees where the file
            // would really land. The "/" added to the root there keeps out sibling folders:
            // ".../AssetCache2/x.ab" does not start with ".../AssetCache/".
            string full = Path.GetFullPath(Path.Combine(root, file)).Replace('\\', '/');
            if (!full.StartsWith(root + "/", StringComparison.Ordinal))
            {
                AssetManager.logger.LogError("Vantor Cache refused the name {0}: it lies outside the cache folder", file);
                return false;
            }
            path = full;
            return true;
        }

        /// <summary>
        /// Used for names and hashes alike; the empty hash of an unversioned file passes.
        /// Backslashes are refused, so splitting on "/" sees every folder step. Only a whole step
        /// of ".." is refused: "a/../b" fails, "a..b" passes.
        /// </summary>
        static bool IsSafeName(string name)
        {
            if (name.IndexOf('\0') >= 0 || name.IndexOf('\\') >= 0 || name.IndexOf(':') >= 0) return false;
            if (name.StartsWith("/", StringComparison.Ordinal) || Path.IsPathRooted(name)) return false;
            foreach (var part in name.Split('/'))
                if (part == "..") return false;
            return true;
        }

        static string PackagedName(string bundleName, string hash) =>
            PackagedFolder + (string.IsNullOrEmpty(hash) ? bundleName : string.Format(AssetBundleManager.CacheFileFormat, bundleName, hash));

        /// Whether a file name in a bundle's folder is one of that bundle's versions
        /// ("<leaf>-<hash>.ab"); a hash never holds "-", so "main-extra-h1.ab" is not main's.
        internal static bool IsVersionOf(string fileName, string leaf)
        {
            // With leaf "main", "main-h1.ab" has 10 characters, so the hash starts at 5 and is 10
            // - 4 - 1 - 3 = 2 long: "h1". "main-.ab" leaves an empty hash and is turned down
            // below.
            if (!fileName.StartsWith(leaf + "-", StringComparison.Ordinal) || !fileName.EndsWith(".ab", StringComparison.Ordinal)) return false;
            string hash = fileName.Substring(leaf.Length + 1, fileName.Length - leaf.Length - 1 - 3);
            return hash.Length > 0 && hash.IndexOf('-') < 0;
        }

        /// Whether a file is one of the manifest copies the writer keeps only one of ("AssetBundle_<hash>.ab").
        internal static bool IsManifestCopy(string fileName)
        {
            if (!fileName.StartsWith(ManifestPrefix + "_", StringComparison.Ordinal) || !fileName.EndsWith(".ab", StringComparison.Ordinal)) return false;
            // A dash marks a version of some bundle: "AssetBundle_x-h1.ab" is version h1 of
            // "AssetBundle_x", not a manifest copy.
            return fileName.IndexOf('-') < 0;
        }

        /// <summary>
        /// "ui/main" gives "main"; a name without a slash comes back whole. Version checks need it
        /// because they compare bare file names.
        /// </summary>
        static string Leaf(string bundleName)
        {
            int slash = bundleName.LastIndexOf('/');
            return slash < 0 ? bundleName : bundleName.Substring(slash + 1);
        }

        // ---- lookups ----

        public string FindBundleFile(string bundleName, string hash, out bool inCache)
        {
            // A null hash means unversioned, and must become "" before it is compared with the
            // remembered hashes.
            hash ??= "";
            inCache = false;
            // A remembered path is returned without asking the disk again, which is why deletes
            // and new write jobs must remove the entry beforehand.
            if (cacheFiles.TryGetValue(bundleName, out var hit) && hit.hash == hash)
            {
                inCache = true;
                return hit.path;
            }
            if (packagedFiles.TryGetValue(bundleName, out hit) && hit.hash == hash) return hit.path;
            // A refused name ends the search here, so the packaged files are not asked for it
            // either.
            if (!TryCachePath(bundleName, hash, out var path)) return "";
            if (File.Exists(path))
            {
                // One entry per bundle: finding another version replaces the one remembered
                // before.
                cacheFiles[bundleName] = (hash, path);
                inCache = true;
                return path;
            }
            string packaged = PackagedName(bundleName, hash);
            if (StreamingAssets.Existed(packaged))
            {
                string physical = StreamingAssets.GetPhysicPath(packaged);
                // An empty physical path counts as not found. Misses are not remembered, so a file
                // that arrives later is seen by the next lookup.
                if (physical.Length > 0)
                {
                    packagedFiles[bundleName] = (hash, physical);
                    return physical;
                }
            }
            return "";
        }

        /// <summary>
        /// Asks the disk on each call and remembers nothing, so a file written or deleted between
        /// two calls is noticed.
        /// </summary>
        public string FindUnversioned(string bundleName, out bool inCache)
        {
            inCache = false;
            if (!TryCachePath(bundleName, "", out var path)) return "";
            if (File.Exists(path))
            {
                inCache = true;
                return path;
            }
            string packaged = PackagedFolder + bundleName;
            return StreamingAssets.Existed(packaged) ? StreamingAssets.GetPhysicPath(packaged) : "";
        }

        public string FindAnyVersion(string bundleName, string hash, out bool inCache)
        {
            // The exact version wins wherever it is, even packaged; other versions are looked at
            // only when it is missing.
            string found = FindBundleFile(bundleName, hash, out inCache);
            if (found.Length > 0) return found;
            // Only the folder of this path is used: "ui/main" leads to the "ui" folder below the
            // cache root, where its versions lie side by side.
            if (TryCachePath(bundleName, "", out var unversioned))
            {
                string folder = Path.GetDirectoryName(unversioned)!;
                string leaf = Leaf(bundleName);
                // Only the bundle's own versions: "main-*" would also take the files of "main-extra".
                if (Directory.Exists(folder))
                {
                    var names = new List<string>();
                    foreach (var f in Directory.EnumerateFiles(folder, leaf + "-*.ab"))
                        if (IsVersionOf(Path.GetFileName(f), leaf)) names.Add(f);
                    // A stable pick: the same files give the same answer on every device.
                    names.Sort(StringComparer.Ordinal);
                    // The first in ordinal order is taken, which says nothing about age:
                    // "main-a9.ab" comes before "main-b1.ab". It is not remembered, as its hash is
                    // not the one asked for.
                    if (names.Count > 0)
                    {
                        inCache = true;
                        return names[0].Replace('\\', '/');
                    }
                }
            }
            string prefix = PackagedFolder + bundleName + "-";
            string leafName = Leaf(bundleName);
            foreach (var key in StreamingAssets.FindFilesStartWith(prefix))
            {
                // The prefix "AssetBundle/ui/main-" also matches keys in deeper folders such as
                // "AssetBundle/ui/main-x/y-h1.ab"; a slash after the prefix rules those out. The
                // first key that passes is taken, in the order the listing gives them.
                if (key.IndexOf('/', prefix.Length) >= 0 || !IsVersionOf(key.Substring(key.LastIndexOf('/') + 1), leafName)) continue;
                inCache = false;
                return StreamingAssets.GetPhysicPath(key);
            }
            inCache = false;
            return "";
        }

        // ---- loads ----

        static ulong OffsetOf(bool inCache) => inCache ? 0UL : (ulong)Math.Max(0, StreamingAssets.FileByteOffset);

        /// <summary>
        /// Null means that no file was found and no open was started.
        /// </summary>
        public BundleOpenOperation? LoadFromFileAsync(string bundleName)
        {
            string path = FindUnversioned(bundleName, out bool inCache);
            // Cached files are read from byte 0, packaged ones from
            // StreamingAssets.FileByteOffset. OffsetOf raises a negative offset to 0 before the
            // cast, as -1 would otherwise become a huge unsigned number.
            return path.Length == 0 ? null : AssetBundle.LoadFromFileAsync(path, 0, OffsetOf(inCache));
        }

        /// <summary>
        /// With anyVersion the opened bundle may have a different hash from the one asked for;
        /// without it, another version counts as missing and gives null.
        /// </summary>
        public BundleOpenOperation? LoadFromFileAsync(string bundleName, string hash, bool anyVersion)
        {
            bool inCache;
            string path = anyVersion ? FindAnyVersion(bundleName, hash, out inCache) : FindBundleFile(bundleName, hash, out inCache);
            return path.Length == 0 ? null : AssetBundle.LoadFromFileAsync(path, 0, OffsetOf(inCache));
        }

        /// <summary>
        /// Picks the file by the same rules as the asynchronous load, so both open the same version
        /// for the same arguments and files.
        /// </summary>
        public AssetBundle? LoadFromFile(string bundleName, string hash, bool anyVersion)
        {
            bool inCache;
            string path = anyVersion ? FindAnyVersion(bundleName, hash, out inCache) : FindBundleFile(bundleName, hash, out inCache);
            return path.Length == 0 ? null : AssetBundle.LoadFromFile(path, 0, OffsetOf(inCache));
        }

        // ---- writing and deleting ----

        public BundleCacheWriter CreateWriteJob(string bundleName)
        {
            if (!TryCachePath(bundleName, "", out var path)) return BundleCacheWriter.Refused(bundleName);
            // This overload takes neither a hash nor a size, so the job gets an empty hash and 0.
            return new BundleCacheWriter(bundleName, path, "", 0);
        }

        public BundleCacheWriter CreateWriteJob(string bundleName, int size, string hash)
        {
            // Dropped before the job exists, so the next lookup checks the disk instead of
            // trusting a path from before the write. The packaged entry can stay, since writing
            // does not change packaged files.
            cacheFiles.Remove(bundleName);
            if (!TryCachePath(bundleName, hash, out var path)) return BundleCacheWriter.Refused(bundleName);
            return new BundleCacheWriter(bundleName, path, hash ?? "", size);
        }

        public void DeleteUnversioned(string bundleName)
        {
            if (TryCachePath(bundleName, "", out var path)) DeleteFile(path);
        }

        public void DeleteVersion(string bundleName, string hash)
        {
            // Removed whichever version it holds; at worst the next lookup of another version has
            // to ask the disk again.
            cacheFiles.Remove(bundleName);
            if (TryCachePath(bundleName, hash, out var path)) DeleteFile(path);
        }

        /// <summary>
        /// A missing file is no error. A file that is locked or denied is logged and left in place,
        /// and the caller is not told.
        /// </summary>
        static void DeleteFile(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AssetManager.logger.LogError("Vantor Cache can not delete {0}: {1}", path, e.Message);
            }
        }

        public void Clear()
        {
            // The remembered paths would point at deleted files.
            ForgetLookups();
            try
            {
                // The whole folder goes, with the saved version text and file list in it, so
                // LoadVersion and LoadFileJson fall back to the packaged copies afterwards.
                if (Directory.Exists(CacheRoot)) Directory.Delete(CacheRoot, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AssetManager.logger.LogError("Vantor Cache can not clear {0}: {1}", CacheRoot, e.Message);
            }
        }

        // ---- texts ----

        string VersionPath => CacheRoot + "/" + VersionFileName;

        /// The version saved by SaveVersion, else the packaged one, else the empty text.
        public string LoadVersion()
        {
            string text = ReadText(VersionPath);
            // An empty saved text counts as none, so saving "" or null makes the packaged version
            // show again.
            if (text.Length > 0) return text;
            return StreamingAssets.ReadAllText(PackagedFolder + VersionFileName);
        }

        public void SaveVersion(string version)
        {
            try
            {
                BundleCacheWriter.WriteWhole(VersionPath, Encoding.UTF8.GetBytes(version ?? ""));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AssetManager.logger.LogError("Vantor Cache can not save the version: {0}", e.Message);
            }
        }

        /// <summary>
        /// The cached list is named like a bundle, through TryCachePath with its hash. The packaged
        /// fallback has no hash in its name, so it is returned whatever hash was asked for.
        /// </summary>
        public string LoadFileJson(string hash)
        {
            if (TryCachePath(FileJsonFileName, hash, out var path))
            {
                string text = ReadText(path);
                if (text.Length > 0) return text;
            }
            return StreamingAssets.ReadAllText(PackagedFolder + FileJsonFileName);
        }

        /// <summary>
        /// Missing, unreadable and empty files all give "", which the callers take as the sign to
        /// use the packaged text; a read error is not logged.
        /// </summary>
        static string ReadText(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }

        /// <summary>
        /// Forgets paths only and leaves the files alone; each bundle is then searched for afresh,
        /// cache folder first.
        /// </summary>
        public void ForgetLookups()
        {
            cacheFiles.Clear();
            packagedFiles.Clear();
        }
    }
}
