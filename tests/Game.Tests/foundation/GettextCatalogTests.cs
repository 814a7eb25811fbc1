/*
 * Tests the gettext catalog reader and its plural rules. Compile turns PO text into a binary MO
 * file with msgfmt, I18N.AddMO loads it into the static catalog, and lookups are compared with the
 * translations in Po. The plural rule tests skip the catalog and pass header text straight to
 * PluralRule. As the catalog is shared state, the constructor and Dispose both clear it.
 */
using System.Diagnostics;
using Vantor;

namespace Game.Tests.Foundation;

/// Catalogs made at test time by gettext's own msgfmt, in both byte orders.
// The catalog is process-wide: these run with the other game tests, not beside them.
[Collection("game")]
public sealed class GettextCatalogTests : IDisposable
{
    /// <summary>
    /// "Open" stands here both with and without a context, so a lookup that mixed the two would
    /// return the wrong translation. The plural entries have three forms, chosen by the header's
    /// rule.
    /// </summary>
    const string Po = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

        msgid "Hello"
        msgstr "Привет"

        msgid "{0} file"
        msgid_plural "{0} files"
        msgstr[0] "{0} файл"
        msgstr[1] "{0} файла"
        msgstr[2] "{0} файлов"

        msgctxt "menu"
        msgid "Open"
        msgstr "Открыть"

        msgid "Open"
        msgstr "Открытие"

        msgctxt "shop"
        msgid "{0} coin"
        msgid_plural "{0} coins"
        msgstr[0] "{0} монета"
        msgstr[1] "{0} монеты"
        msgstr[2] "{0} монет"
        """;

    readonly string dir = Directory.CreateTempSubdirectory("kiln-mo-").FullName;

    public GettextCatalogTests() => I18N.catalog = null;

    public void Dispose()
    {
        I18N.catalog = null;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Writes the PO text to the test's folder, runs msgfmt on it and returns the path of the MO
    /// file. Files are named after the byte order, so a second call with the same order overwrites
    /// the first.
    /// </summary>
    string Compile(string po, string endianness)
    {
        string src = Path.Combine(dir, $"{endianness}.po"), mo = Path.Combine(dir, $"{endianness}.mo");
        File.WriteAllText(src, po);
        var psi = new ProcessStartInfo("msgfmt", $"--endianness={endianness} -o \"{mo}\" \"{src}\"") { RedirectStandardError = true };
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("msgfmt is missing: the set-up installs Debian's gettext."); }
        // Read to the end before waiting: if msgfmt filled the error pipe while nobody read it,
        // both processes would wait for each other.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return mo;
    }

    [Theory]
    [InlineData("little")]
    [InlineData("big")]
    public void Reads_texts_plurals_and_contexts(string endianness)
    {
        I18N.AddMO(Compile(Po, endianness));

        Assert.Equal("Привет", I18N.GetString("Hello"));
        Assert.Equal("Not there", I18N.GetString("Not there"));
        Assert.Equal("1 файл", I18N.GetPluralString("{0} file", "{0} files", 1, 1));
        Assert.Equal("3 файла", I18N.GetPluralString("{0} file", "{0} files", 3, 3));
        // 11 ends in 1 but is excluded by n%100!=11, so it takes the third form, while 21 takes
        // the first.
        Assert.Equal("11 файлов", I18N.GetPluralString("{0} file", "{0} files", 11, 11));
        Assert.Equal("21 файл", I18N.GetPluralString("{0} file", "{0} files", 21, 21));
        Assert.Equal("Открыть", I18N.GetParticularString("menu", "Open"));
        Assert.Equal("Открытие", I18N.GetString("Open"));
        // An unknown context returns the source text and does not fall back to the entry without
        // context.
        Assert.Equal("Open", I18N.GetParticularString("other", "Open"));
        Assert.Equal("5 монет", I18N.GetParticularPluralString("shop", "{0} coin", "{0} coins", 5, 5));
        // Untranslated plurals follow the source texts' own rule.
        Assert.Equal("cats", I18N.GetPluralString("cat", "cats", 2));
        Assert.Equal("cat", I18N.GetParticularPluralString("menu", "cat", "cats", 1));
    }

    [Fact]
    public void Loads_replace_and_empty_bytes_are_ignored()
    {
        I18N.AddMO(File.ReadAllBytes(Compile(Po, "little")));
        var first = I18N.catalog;
        I18N.AddMO(Array.Empty<byte>());
        Assert.Same(first, I18N.catalog);

        // A load that fails must leave the previous catalog in place.
        Assert.Throws<FileNotFoundException>(() => I18N.AddMO(Path.Combine(dir, "missing.mo")));
        Assert.Same(first, I18N.catalog);

        I18N.AddMO(Compile("msgid \"Hello\"\nmsgstr \"Hallo\"\n", "big"));
        Assert.Equal("Hallo", I18N.GetString("Hello"));
        // The new catalog replaces the old one rather than merging with it, so the plural entry is
        // gone. With no format arguments given, the placeholder stays as it is.
        Assert.Equal("{0} file", I18N.GetPluralString("{0} file", "{0} files", 1));
    }

    /// <summary>
    /// The first array is too short for a header. The second starts with the little-endian magic
    /// number, so its count bytes 0, 0, 0, 9 read as 150994944 strings in a 20 byte file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0xde, 0x12, 0x04, 0x95, 0, 0, 0, 0, 0, 0, 0, 9, 0, 0, 0, 28, 0, 0, 0, 28 })]
    public void Broken_data_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => I18N.AddMO(bytes));
        Assert.Null(I18N.catalog);
    }

    /// <summary>
    /// In the third rule 12 ends in 2, but 12%100 is neither below 10 nor at least 20, so it gives
    /// 2, while 22 gives 1.
    /// </summary>
    [Theory]
    [InlineData("nplurals=1; plural=0;", new long[] { 0, 1, 5 }, new long[] { 0, 0, 0 })]
    [InlineData("nplurals=2; plural=n>1;", new long[] { 0, 1, 2 }, new long[] { 0, 0, 1 })]
    [InlineData("nplurals=3; plural=n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2;", new long[] { 1, 2, 5, 12, 22, 25 }, new long[] { 0, 1, 2, 2, 1, 2 })]
    [InlineData("nplurals=6; plural=n==0 ? 0 : n==1 ? 1 : n==2 ? 2 : n%100>=3 && n%100<=10 ? 3 : n%100>=11 ? 4 : 5;", new long[] { 0, 1, 2, 3, 11, 100, 102 }, new long[] { 0, 1, 2, 3, 4, 5, 5 })]
    [InlineData("nplurals=2; plural=!(n == 1);", new long[] { 1, 7 }, new long[] { 0, 1 })]
    public void Plural_rules(string forms, long[] counts, long[] expected)
    {
        var rule = PluralRule.FromHeader("Plural-Forms: " + forms + "\n")!;
        Assert.Equal(expected, counts.Select(rule.Evaluate));
    }

    /// <summary>
    /// In order: an operator without an operand, an unclosed bracket, a single equals sign, and a
    /// form count of zero.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2; plural=n !;")]
    [InlineData("nplurals=2; plural=(n;")]
    [InlineData("nplurals=2; plural=n = 1;")]
    [InlineData("nplurals=0; plural=0;")]
    public void Bad_plural_rules_are_refused(string forms) =>
        Assert.Throws<InvalidDataException>(() => PluralRule.FromHeader("Plural-Forms: " + forms));
}
