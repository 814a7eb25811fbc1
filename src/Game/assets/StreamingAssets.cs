using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using KilnEngine;

namespace Vantor
{
    /// Files packaged with the program ("streaming assets"), found through the index
    /// "StreamAssetsFile.txt" that lists every packaged file, where it really lies and how many
    /// leading bytes every file carries before its content. On the desktop the packaged files are
    /// the program's streaming-assets folder.
    public static class StreamingAssets
    {
        public const string IndexFileName = "StreamAssetsFile.txt";

        /// The index: logical path to physical path, and the leading bytes to skip.
        public sealed class Data
        {
            public bool usePathMap;
            public int byteOffset;
            public List<string> _pathMapKeys = new List<string>();
            public List<string> _pathMapValues = new List<string>();

            /// Every packaged file, in the index's order (also when usePathMap is false).
            [JsonIgnore]
            public readonly OrderedDictionary<string, string> pathMap = new OrderedDictionary<string, string>(StringComparer.Ordinal);

            /// Pairs the read lists up to the shorter one into the map, then empties them.
            public void AfterRead()
            {
                int n = Math.Min(_pathMapKeys.Count, _pathMapValues.Count);
                for (int i = 0; i < n; i++) pathMap[_pathMapKeys[i]] = _pathMapValues[i];
                _pathMapKeys.Clear();
                _pathMapValues.Clear();
            }

            /// Fills the lists from the map for writing.
            public void BeforeWrite()
            {
                _pathMapKeys.Clear();
                _pathMapValues.Clear();
                foreach (var (k, v) in pathMap)
                {
                    _pathMapKeys.Add(k);
                    _pathMapValues.Add(v);
                }
            }
        }

        static readonly JsonSerializerOptions options = new JsonSerializerOptions { IncludeFields = true };
        static readonly object sync = new object();
        static Data? index;

        static Data Index
        {
            get
            {
                lock (sync) return index ??= ReadIndex();
            }
        }

        static Data ReadIndex()
        {
            var (bytes, count) = ReadFile(IndexFileName, 0);
            string text = bytes == null ? "" : Encoding.ASCII.GetString(bytes, 0, count);
            if (text.Length == 0) return new Data();
            try
            {
                var data = JsonSerializer.Deserialize<Data>(text, options) ?? new Data();
                data._pathMapKeys ??= new List<string>();
                data._pathMapValues ??= new List<string>();
                data.AfterRead();
                return data;
            }
            catch (JsonException e)
            {
                EngineLog.Error("Can not read " + IndexFileName + ": " + e.Message);
                return new Data();
            }
        }

        static string Folder => Application.StreamingAssetsFolder;

        /// Reads a packaged file after skipping leading bytes; null when it cannot be read. The
        /// count is what was read.
        static (byte[]? bytes, int count) ReadFile(string path, int skip)
        {
            try
            {
                using var f = File.OpenRead(Path.Combine(Folder, path));
                long size = f.Length;
                if (skip > 0)
                {
                    long skipped = Math.Min(skip, size);
                    f.Position = skipped;
                    size -= skipped;
                }
                var bytes = new byte[size];
                int count = f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                return (bytes, count);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return (null, 0);
            }
        }

        static string Slashed(string filePath) => (filePath ?? "").Replace('\\', '/');

        public static int FileByteOffset => Index.byteOffset;

        public static bool Existed(string filePath) => Index.pathMap.ContainsKey(Slashed(filePath));

        public static string ReadAllText(string filePath)
        {
            var (bytes, count) = Read(filePath);
            return bytes == null ? "" : Encoding.ASCII.GetString(bytes, 0, count);
        }

        public static byte[]? ReadAllBytes(string filePath) => Read(filePath).bytes;

        static (byte[]? bytes, int count) Read(string filePath)
        {
            var data = Index;
            string path = Slashed(filePath);
            if (!data.pathMap.TryGetValue(path, out var physical)) return (null, 0);
            if (data.usePathMap)
            {
                if (string.IsNullOrEmpty(physical)) return (null, 0);
                path = physical;
            }
            return ReadFile(path, data.byteOffset);
        }

        public static string GetPhysicPath(string filePath)
        {
            var data = Index;
            string path = Slashed(filePath);
            if (!data.pathMap.TryGetValue(path, out var physical)) return "";
            if (data.usePathMap) return string.IsNullOrEmpty(physical) ? "" : Path.Combine(Folder, physical).Replace('\\', '/');
            return Path.Combine(Folder, path).Replace('\\', '/');
        }

        public static string FindFileStartWith(string filePrefix)
        {
            string prefix = Slashed(filePrefix);
            foreach (var key in Index.pathMap.Keys)
                if (key.StartsWith(prefix, StringComparison.Ordinal)) return key;
            return "";
        }

        /// Every key that starts with the prefix, in map order.
        internal static IEnumerable<string> FindFilesStartWith(string filePrefix)
        {
            string prefix = Slashed(filePrefix);
            foreach (var key in Index.pathMap.Keys)
                if (key.StartsWith(prefix, StringComparison.Ordinal)) yield return key;
        }

        /// Forgets the index, so that the next use reads it again.
        [ProcessStateReset]
        internal static void ResetForTests()
        {
            lock (sync) index = null;
        }
    }
}
