using System;

namespace Vantor
{
    /// The key of every asset request and pool: a bundle name and an asset name, compared by value.
    public readonly struct AssetID : IEquatable<AssetID>
    {
        readonly string bundleName;
        readonly string assetName;

        public AssetID(string bundleName, string assetName)
        {
            this.bundleName = bundleName;
            this.assetName = assetName;
        }

        public static readonly AssetID Empty = new AssetID("", "");

        public string BundleName => bundleName;
        public string AssetName => assetName;

        public bool IsEmpty => string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName);

        public bool Equals(AssetID other) => string.Equals(bundleName, other.bundleName) && string.Equals(assetName, other.assetName);

        public override bool Equals(object? obj) => obj is AssetID other && Equals(other);

        // Must agree with Equals: plain ordinal string equality of both names.
        public override int GetHashCode() => HashCode.Combine(bundleName ?? "", assetName ?? "");

        public static bool operator ==(AssetID a, AssetID b) => a.Equals(b);
        public static bool operator !=(AssetID a, AssetID b) => !a.Equals(b);

        public override string ToString() => bundleName + ": " + assetName;
    }

    /// Marks a field that holds an asset of the given type; it has no behaviour of its own.
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class AssetTypeAttribute : Attribute
    {
        public AssetTypeAttribute(Type assetType) => AssetType = assetType;

        public Type AssetType { get; }
    }
}
