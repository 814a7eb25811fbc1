using System;
using System.Collections.Generic;
using System.Text.Json;
using KilnEngine;

namespace Vantor
{
    /// The bundle file list "file_json.txt": each bundle's md5 (its version) and size.
    public sealed class BundleFileInfo
    {
        public sealed class Data
        {
            public string bundleName = "";
            public int size;
            public string md5 = "";
        }

        static readonly JsonSerializerOptions options = new JsonSerializerOptions { IncludeFields = true };

        readonly Dictionary<string, Data> table = new Dictionary<string, Data>();

        /// From the JSON text {"datas":[{"bundleName", "size", "md5"}, ...]}. A parse failure is
        /// logged; the table keeps the records added before it and ParseError tells what failed.
        public BundleFileInfo(string json)
        {
            try
            {
                var file = JsonSerializer.Deserialize<BundleFileJson>(json, options);
                Add(file?.datas);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
            {
                ParseError = e.ToString();
                EngineLog.Error("BundleFileInfo new by jsonData Error:" + e);
            }
        }

        public BundleFileInfo(Data[] records) => Add(records);

        void Add(Data[]? records)
        {
            if (records == null) return;
            // A repeated name makes the construction fail, as the list must name each bundle once.
            foreach (var d in records) table.Add(d.bundleName, d);
        }

        /// Why the text could not be read; null when it was read whole.
        public string? ParseError { get; }

        public int Count => table.Count;

        public string GetMd5(string bundleName) => table.TryGetValue(bundleName, out var d) ? d.md5 ?? "" : "";

        public int GetSize(string bundleName) => table.TryGetValue(bundleName, out var d) ? d.size : 0;

        public IEnumerable<Data> Records => table.Values;
    }

    public sealed class BundleFileJson
    {
        public BundleFileInfo.Data[]? datas;
    }

    /// The answer of GetBundleInfo: which of a bundle's files are on the device, downloading or neither.
    public sealed class AssetBundleInfo
    {
        public string[]? CachedBundles;
        public string[]? UnCachedBundles;
        public string[]? DownloadingBundles;

        public bool IsCached => (UnCachedBundles == null || UnCachedBundles.Length == 0) && (DownloadingBundles == null || DownloadingBundles.Length == 0);
    }
}
