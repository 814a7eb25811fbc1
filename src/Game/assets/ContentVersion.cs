using KilnEngine;

namespace Vantor
{
    /// The short content version the start-up logs: a fold of every bundle's md5 over the manifest's order.
    public static class ContentVersion
    {
        const int Seed = 397;

        /// Without a manifest nothing is folded ("018D"); without a file list every md5 is the empty text.
        public static string Calculate(AssetBundleManifest? manifest, BundleFileInfo? fileInfo)
        {
            int h = Seed;
            if (manifest != null)
            {
                foreach (var name in manifest.GetAllAssetBundles()) h = Fold(h, fileInfo?.GetMd5(name) ?? "");
                foreach (var name in manifest.GetAllAssetBundlesWithVariant()) h = Fold(h, fileInfo?.GetMd5(name) ?? "");
            }
            // "X4" prints a negative value as its eight-digit two's complement.
            return h.ToString("X4");
        }

        static int Fold(int h, string md5) => unchecked(LegacyStringHash(md5) ^ (h * Seed));

        /// The runtime's old non-randomised string hash, kept so that versions match those of older
        /// clients: two lanes over the 16-bit units taken in pairs, stopping at a unit 0.
        public static int LegacyStringHash(string text)
        {
            unchecked
            {
                int h1 = 5381, h2 = 5381;
                for (int i = 0; i < text.Length; i += 2)
                {
                    char c = text[i];
                    if (c == 0) break;
                    h1 = ((h1 << 5) + h1) ^ c;
                    if (i + 1 >= text.Length) break;
                    char d = text[i + 1];
                    if (d == 0) break;
                    h2 = ((h2 << 5) + h2) ^ d;
                }
                return h1 + h2 * 1566083941;
            }
        }
    }
}
