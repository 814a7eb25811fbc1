namespace KilnEngine;

/// <summary>
/// The list of every bundle of a content build: its hash, its direct and its full dependencies
/// (deepest first) and, for variant bundles, the variant. Stored as the asset "AssetBundleManifest".
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>One bundle as the manifest records it.</summary>
    public sealed record BundleRecord(string Name, string Hash, string Variant, string[] Direct, string[] All);

    readonly BundleRecord[] records;
    readonly Dictionary<string, BundleRecord> byName = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<BundleRecord> bundles)
    {
        records = bundles.ToArray();
        foreach (var r in records)
            if (!byName.TryAdd(r.Name, r)) throw new ArgumentException($"the bundle '{r.Name}' is listed twice");
    }

    /// <summary>Every bundle name, in manifest order (variant bundles with their variant suffix).</summary>
    public string[] GetAllAssetBundles() => records.Select(r => r.Name).ToArray();

    /// <summary>The names of the bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => records.Where(r => r.Variant.Length > 0).Select(r => r.Name).ToArray();

    /// <summary>The bundle's content hash, or the empty text for a bundle the manifest does not list.</summary>
    public string GetAssetBundleHash(string bundleName) => byName.TryGetValue(bundleName, out var r) ? r.Hash : "";

    public string[] GetDirectDependencies(string bundleName) => byName.TryGetValue(bundleName, out var r) ? (string[])r.Direct.Clone() : Array.Empty<string>();

    /// <summary>The full dependency closure, each name once, dependencies before the bundles that need them.</summary>
    public string[] GetAllDependencies(string bundleName) => byName.TryGetValue(bundleName, out var r) ? (string[])r.All.Clone() : Array.Empty<string>();

    public IReadOnlyList<BundleRecord> Bundles => records;

    // Payload: u32 count; per bundle name, hash, variant, then direct and full dependencies as
    // u32 counts of u32 indices into the list.
    public byte[] Encode()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < records.Length; i++) index[records[i].Name] = i;
        var w = new SpanWriter();
        w.UInt32((uint)records.Length);
        foreach (var r in records)
        {
            w.String(r.Name);
            w.String(r.Hash);
            w.String(r.Variant);
            foreach (var list in new[] { r.Direct, r.All })
            {
                w.UInt32((uint)list.Length);
                foreach (var d in list)
                    w.UInt32(index.TryGetValue(d, out int at) ? (uint)at : throw new ArgumentException($"'{r.Name}' depends on '{d}', which is not listed"));
            }
        }
        return w.ToArray();
    }

    public static AssetBundleManifest Decode(ReadOnlySpan<byte> payload)
    {
        var r = new SpanReader(payload);
        int n = r.Count(6 + 8, "bundle");
        var names = new string[n];
        var raw = new (string hash, string variant, int[] direct, int[] all)[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = r.String("bundle name");
            string hash = r.String("bundle hash");
            string variant = r.String("variant");
            raw[i] = (hash, variant, Indices(ref r, n), Indices(ref r, n));
        }
        if (r.Remaining != 0) throw new BundleReadException("the manifest has trailing bytes");
        var list = new BundleRecord[n];
        for (int i = 0; i < n; i++)
            list[i] = new BundleRecord(names[i], raw[i].hash, raw[i].variant,
                raw[i].direct.Select(d => names[d]).ToArray(), raw[i].all.Select(d => names[d]).ToArray());
        try { return new AssetBundleManifest(list); }
        catch (ArgumentException e) { throw new BundleReadException(e.Message); }
    }

    static int[] Indices(ref SpanReader r, int n)
    {
        int count = r.Count(4, "dependency");
        var a = new int[count];
        for (int i = 0; i < count; i++)
        {
            uint v = r.UInt32();
            if (v >= (uint)n) throw new BundleReadException($"a dependency index {v} names no bundle");
            a[i] = (int)v;
        }
        return a;
    }
}
