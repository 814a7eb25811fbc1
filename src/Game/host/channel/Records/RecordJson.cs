/*
 * Converts records to and from JSON without reflection over their members. A record builds one
 * static table by chaining Text, Int, Bool, Enum, TextArray and Record, which all end in Add and
 * store a pair of write and read delegates per key. Write runs the write delegates in list order,
 * and Read parses the text and hands the values to the read delegates found by name. Nested
 * records use their own table through WriteObject and ReadObject. The table has to be complete
 * before it is used or extended.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantor
{
    /// The JSON form of one channel record, from one ordered table of its keys: keys are written in
    /// table order, unset texts as "", missing keys keep the record's defaults, unknown keys are ignored.
    internal sealed class RecordJson<T> where T : class
    {
        /// <summary>
        /// The delegates capture the key and the accessors, so the loops need not know the value's
        /// type.
        /// </summary>
        readonly record struct Field(string Key, Action<Utf8JsonWriter, T> Write, Action<JsonElement, T> Read);

        readonly List<Field> fields = new List<Field>();
        /// <summary>
        /// Holds the same entries as the list: the list gives the writing order, this one the
        /// lookup by exact, case-sensitive name.
        /// </summary>
        readonly Dictionary<string, Field> byKey = new Dictionary<string, Field>(StringComparer.Ordinal);

        // Readable text (names are often not Latin) while staying valid JSON.
        static readonly JavaScriptEncoder encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

        RecordJson<T> Add(string key, Action<Utf8JsonWriter, T> write, Action<JsonElement, T> read)
        {
            var f = new Field(key, write, read);
            fields.Add(f);
            // Throws an ArgumentException when a key is registered twice. It returns the table
            // itself below, which makes chaining possible.
            byKey.Add(key, f);
            return this;
        }

        public RecordJson<T> Text(string key, Func<T, string?> get, Action<T, string> set) =>
            Add(key, (w, r) => w.WriteString(key, get(r) ?? ""), (e, r) => set(r, ReadText(key, e)));

        public RecordJson<T> Int(string key, Func<T, int> get, Action<T, int> set) =>
            Add(key, (w, r) => w.WriteNumber(key, get(r)), (e, r) => set(r, ReadInt(key, e)));

        public RecordJson<T> Bool(string key, Func<T, bool> get, Action<T, bool> set) =>
            Add(key, (w, r) => w.WriteBoolean(key, get(r)), (e, r) =>
            {
                // Checked first because GetBoolean would throw an InvalidOperationException on
                // another kind, without naming the key.
                if (e.ValueKind != JsonValueKind.True && e.ValueKind != JsonValueKind.False) throw Wrong(key, "a boolean");
                set(r, e.GetBoolean());
            });

        /// <summary>
        /// Written as a number and read back without checking that the enum defines it.
        /// Convert.ToInt32 throws an OverflowException for a value beyond 32 bits.
        /// </summary>
        public RecordJson<T> Enum<TEnum>(string key, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum =>
            Add(key, (w, r) => w.WriteNumber(key, Convert.ToInt32(get(r))), (e, r) => set(r, (TEnum)System.Enum.ToObject(typeof(TEnum), ReadInt(key, e))));

        public RecordJson<T> TextArray(string key, Func<T, string[]?> get, Action<T, string[]> set) =>
            Add(key, (w, r) =>
            {
                w.WriteStartArray(key);
                // A null array is written as [] and a null item as "", so the JSON holds no nulls
                // here.
                foreach (var s in get(r) ?? Array.Empty<string>()) w.WriteStringValue(s ?? "");
                w.WriteEndArray();
            }, (e, r) =>
            {
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(key, "an array of texts");
                var items = new string[e.GetArrayLength()];
                int i = 0;
                // ReadText rejects null, so a null item is turned into "" first: ["a", null] gives
                // "a" and "", and ["a", 1] throws.
                foreach (var item in e.EnumerateArray()) items[i++] = item.ValueKind == JsonValueKind.Null ? "" : ReadText(key, item);
                set(r, items);
            });

        public RecordJson<T> Record<TInner>(string key, Func<T, TInner?> get, Action<T, TInner> set, RecordJson<TInner> inner, Func<TInner> make)
            where TInner : class =>
            Add(key, (w, r) =>
            {
                w.WritePropertyName(key);
                // A null inner record is written as a fresh default one, so the key holds an
                // object in that case too.
                inner.WriteObject(w, get(r) ?? make());
            }, (e, r) =>
            {
                if (e.ValueKind != JsonValueKind.Object) throw Wrong(key, "an object");
                // Starts from a new record, so inner keys missing from the JSON get their defaults
                // and not the values of the previous inner record.
                var value = make();
                inner.ReadObject(e, value);
                set(r, value);
            });

        /// A table for a derived record: these keys first, then the ones the caller adds.
        public RecordJson<TDerived> Extend<TDerived>() where TDerived : class, T
        {
            var derived = new RecordJson<TDerived>();
            // Copies the entries present at this moment; a key added to the base table later does
            // not reach the derived one.
            foreach (var f in fields)
            {
                var write = f.Write;
                var read = f.Read;
                // A TDerived is also a T, so the base delegates accept it. Their errors still name
                // the base record, because they were built in its table.
                derived.Add(f.Key, (w, r) => write(w, r), (e, r) => read(e, r));
            }
            return derived;
        }

        public string Write(T record, bool pretty)
        {
            using var stream = new MemoryStream();
            // The inner block disposes the writer, which flushes it; reading the stream before
            // that could miss buffered text.
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, Encoder = encoder }))
                WriteObject(w, record);
            // GetBuffer returns the whole internal array, often longer than the content, so the
            // length cuts off the unused tail.
            return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        }

        void WriteObject(Utf8JsonWriter w, T record)
        {
            w.WriteStartObject();
            foreach (var f in fields) f.Write(w, record);
            w.WriteEndObject();
        }

        /// Fills `into` from the text; malformed JSON, a non-object or a value of the wrong kind throws.
        public T Read(string json, T into)
        {
            if (json == null) throw new ArgumentNullException(nameof(json));
            // The document is disposed on return; the delegates have by then taken out plain
            // strings and numbers, so the record does not depend on it.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException(typeof(T).Name + ": the JSON is not an object");
            // Values are set one after another, so when a later one throws, `into` keeps those
            // already read.
            ReadObject(doc.RootElement, into);
            return into;
        }

        void ReadObject(JsonElement obj, T into)
        {
            // A key that occurs twice is applied twice, so its last non-null value wins.
            foreach (var p in obj.EnumerateObject())
            {
                // A null value counts as a missing key: the default stays.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (byKey.TryGetValue(p.Name, out var f)) f.Read(p.Value, into);
            }
        }

        static string ReadText(string key, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.String) throw Wrong(key, "a text");
            return e.GetString() ?? "";
        }

        static int ReadInt(string key, JsonElement e)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number; for a
            // number that is fractional or too large it returns false.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Wrong(key, "a 32-bit integer");
            return v;
        }

        /// <summary>
        /// Names the record and the key, for example "MaiRequest: 'count' must be a 32-bit
        /// integer", and leaves out the value.
        /// </summary>
        static JsonException Wrong(string key, string kind) => new JsonException($"{typeof(T).Name}: '{key}' must be {kind}");
    }
}
