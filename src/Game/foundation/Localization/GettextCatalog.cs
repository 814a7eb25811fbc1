/*
 * Loads a binary gettext catalog into memory and answers text lookups from it. The constructor
 * does the parsing: it checks the fixed fields at the start, finds the header entry to learn the
 * charset and the plural rule, then decodes the entries into one dictionary. The lookups go
 * through Find, and the plural ones also through Plural, which asks PluralRule for the form index.
 * Nothing changes after construction, and a file that cannot be read throws there, so no
 * half-filled catalog is handed out.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Vantor
{
    /// A gettext message catalog read from the binary .mo format (either byte order), with
    /// plural forms from its header and message contexts. Texts the catalog lacks come back as
    /// given: the singular for a count of 1, else the plural.
    public sealed class GettextCatalog
    {
        const uint Magic = 0x950412de;
        const char ContextSeparator = '\u0004';

        /// <summary>
        /// Keyed by source text, with the context and separator in front where the entry has them.
        /// The value holds the translated forms in index order and has at least one element,
        /// because Split never returns an empty array.
        /// </summary>
        readonly Dictionary<string, string[]> messages = new Dictionary<string, string[]>(StringComparer.Ordinal);
        readonly PluralRule plural = PluralRule.Default;

        /// Reads a whole catalog from the stream (which stays open).
        public GettextCatalog(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            byte[] data = buffer.ToArray();

            // Five 4-byte fields open the file: magic, revision, entry count, and the offsets of
            // the two string tables. The last one ends at byte 20.
            if (data.Length < 20) throw new InvalidDataException("Not a gettext catalog: the file is too short.");
            bool bigEndian;
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (magic == Magic) bigEndian = false;
            else if (BinaryPrimitives.ReverseEndianness(magic) == Magic) bigEndian = true;
            else throw new InvalidDataException("Not a gettext catalog: bad magic number.");

            uint U32(long at)
            {
                // The position is a long, so a huge offset from the file cannot wrap round and
                // pass this check.
                if (at < 0 || at + 4 > data.Length) throw new InvalidDataException("Broken gettext catalog: a table runs past the end.");
                var span = data.AsSpan((int)at, 4);
                return bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(span) : BinaryPrimitives.ReadUInt32LittleEndian(span);
            }

            uint revision = U32(4);
            // The upper 16 bits are the major revision, where 0 and 1 are accepted; the lower 16
            // bits are not checked.
            if (revision >> 16 > 1) throw new InvalidDataException($"Unsupported gettext catalog revision {revision >> 16}.");
            uint count = U32(8), originals = U32(12), translations = U32(16);

            ReadOnlySpan<byte> Bytes(uint table, uint index)
            {
                // A table entry takes 8 bytes, length first and then offset. For a table at 28,
                // entry 3 has its length at 52 and its offset at 56. The 8L keeps the product from
                // wrapping in 32 bits.
                long entry = table + 8L * index;
                uint length = U32(entry), offset = U32(entry + 4);
                if ((long)offset + length > data.Length) throw new InvalidDataException("Broken gettext catalog: a string runs past the end.");
                return data.AsSpan((int)offset, (int)length);
            }

            // The header (the translation of the empty text) names the charset and the plural rule.
            Encoding encoding = new UTF8Encoding(false);
            // This pass must come first, since the strings of the second pass are decoded with the
            // encoding found here.
            for (uint i = 0; i < count; i++)
            {
                if (Bytes(originals, i).Length != 0) continue;
                // Latin-1 maps any byte to a character, so the ASCII charset name can be read
                // before the real encoding is known. The header is then decoded again properly.
                string header = Encoding.Latin1.GetString(Bytes(translations, i));
                encoding = EncodingOf(header) ?? encoding;
                header = encoding.GetString(Bytes(translations, i));
                plural = PluralRule.FromHeader(header) ?? plural;
                break;
            }

            for (uint i = 0; i < count; i++)
            {
                string original = encoding.GetString(Bytes(originals, i));
                int nul = original.IndexOf('\0');
                string key = nul < 0 ? original : original.Substring(0, nul); // the plural source text is not part of the key
                // An original "file\0files" with the translation "Datei\0Dateien" is stored as
                // "file" with the forms "Datei" and "Dateien".
                string[] forms = encoding.GetString(Bytes(translations, i)).Split('\0');
                // Of entries with the same key the first stays. The header is stored too, under
                // the empty key, where Header finds it.
                messages.TryAdd(key, forms);
            }
        }

        /// The catalog's header entry (the translation of the empty text), or "".
        public string Header => messages.TryGetValue("", out var h) ? h[0] : "";

        public int PluralCount => plural.Count;

        /// <summary>
        /// An empty translation counts as untranslated and gives the source text.
        /// </summary>
        public string GetString(string text) => Find(text) is { } f && f[0].Length > 0 ? f[0] : text;

        /// <summary>
        /// The translation itself is the format string, so its placeholders must fit args, or
        /// string.Format throws.
        /// </summary>
        public string GetString(string text, params object[] args) => string.Format(GetString(text), args);

        public string GetPluralString(string text, string pluralText, long n) => Plural(Find(text), text, pluralText, n);

        public string GetPluralString(string text, string pluralText, long n, params object[] args) =>
            string.Format(GetPluralString(text, pluralText, n), args);

        public string GetParticularString(string context, string text) =>
            Find(context + ContextSeparator + text) is { } f && f[0].Length > 0 ? f[0] : text;

        public string GetParticularString(string context, string text, params object[] args) =>
            string.Format(GetParticularString(context, text), args);

        public string GetParticularPluralString(string context, string text, string pluralText, long n) =>
            Plural(Find(context + ContextSeparator + text), text, pluralText, n);

        public string GetParticularPluralString(string context, string text, string pluralText, long n, params object[] args) =>
            string.Format(GetParticularPluralString(context, text, pluralText, n), args);

        string[]? Find(string key)
        {
            // The empty key belongs to the header, so it is reported as not found; otherwise
            // translating an empty text would show the header.
            ArgumentNullException.ThrowIfNull(key);
            return key.Length > 0 && messages.TryGetValue(key, out var f) ? f : null;
        }

        string Plural(string[]? forms, string text, string pluralText, long n)
        {
            if (forms != null)
            {
                // An index outside the entry's forms falls back to the source texts: if the rule
                // gives 2 for n = 5 and the entry has two forms, pluralText is returned.
                long index = plural.Evaluate(n);
                if (index >= 0 && index < forms.Length && forms[index].Length > 0) return forms[index];
            }
            return n == 1 ? text : pluralText;
        }

        static Encoding? EncodingOf(string header)
        {
            int at = header.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
            if (at < 0) return null;
            int start = at + "charset=".Length, end = start;
            while (end < header.Length && !char.IsWhiteSpace(header[end]) && header[end] != ';') end++;
            string name = header.Substring(start, end - start);
            // CHARSET is the placeholder of an unfilled gettext template. Null makes the
            // constructor keep UTF-8.
            if (name.Length == 0 || name.Equals("CHARSET", StringComparison.Ordinal)) return null;
            try { return Encoding.GetEncoding(name); }
            catch (ArgumentException) { throw new InvalidDataException($"Gettext catalog in an unsupported charset '{name}'."); }
        }
    }
}
