using System.IO;
using KilnEngine;

namespace Vantor
{
    /// The process-wide front over one gettext catalog; without a catalog every lookup gives its source text.
    public static class I18N
    {
        /// The current catalog; each load replaces it.
        public static GettextCatalog? catalog;

        [ProcessStateReset]
        internal static void ResetForTests() => catalog = null;

        /// Loads the catalog file at the path. It is opened read-only (a read-only file or medium
        /// must do) and released once read; a missing file throws before the current catalog changes.
        public static void AddMO(string path)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            AddMO(file);
        }

        public static void AddMO(Stream stream) => catalog = new GettextCatalog(stream);

        /// An empty (or missing) array is ignored and the current catalog stays.
        public static void AddMO(byte[]? bytes)
        {
            if (bytes == null || bytes.Length < 1) return;
            using var ms = new MemoryStream(bytes, writable: false);
            AddMO(ms);
        }

        public static string GetString(string text) => catalog == null ? text : catalog.GetString(text);

        public static string GetString(string text, params object[] args) =>
            catalog == null ? string.Format(text, args) : catalog.GetString(text, args);

        /// Without a catalog the singular text comes back whatever the count.
        public static string GetPluralString(string text, string pluralText, long n) =>
            catalog == null ? text : catalog.GetPluralString(text, pluralText, n);

        public static string GetPluralString(string text, string pluralText, long n, params object[] args) =>
            catalog == null ? string.Format(text, args) : catalog.GetPluralString(text, pluralText, n, args);

        public static string GetParticularString(string context, string text) =>
            catalog == null ? text : catalog.GetParticularString(context, text);

        public static string GetParticularString(string context, string text, params object[] args) =>
            catalog == null ? string.Format(text, args) : catalog.GetParticularString(context, text, args);

        public static string GetParticularPluralString(string context, string text, string pluralText, long n) =>
            catalog == null ? text : catalog.GetParticularPluralString(context, text, pluralText, n);

        public static string GetParticularPluralString(string context, string text, string pluralText, long n, params object[] args) =>
            catalog == null ? string.Format(text, args) : catalog.GetParticularPluralString(context, text, pluralText, n, args);
    }
}
