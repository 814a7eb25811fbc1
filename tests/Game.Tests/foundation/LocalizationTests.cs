/*
 * Checks how "key,value" text becomes the localization table, and what translation lookups return
 * when no catalog is loaded. The parsing tests fill a dictionary of their own through
 * fileDataToDic, while SetupData fills the shared table that Get reads. The catalog is static too,
 * so it is set to null before and after each test to keep one test's translations out of the next.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation;

public sealed class LocalizationTests : GameTest
{
    public LocalizationTests()
    {
        I18N.catalog = null;
    }

    public override void Dispose()
    {
        I18N.catalog = null;
        base.Dispose();
    }

    [Fact]
    public void Lines_comments_and_malformed_lines()
    {
        // The old entry must be gone afterwards, because a parse empties the map before filling
        // it.
        var map = new Dictionary<string, string> { ["old"] = "gone" };
        // A line splits at its first comma, so "c,d,e" gives the value "d,e". The blank and "//"
        // lines pass without a warning; "z" has no comma and is the one reported.
        Localization.fileDataToDic(map, "a,b\r\nc,d,e\n\n//x,y\nz");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "b", ["c"] = "d,e" }, map);
        Assert.Equal(new[] { "localization data error:z" }, At(LogLevel.Warning));
    }

    [Theory]
    [InlineData("k,", "localization data error:k,")]
    [InlineData(",v", "localization data error:,v")]
    [InlineData("k,1\nk,2", "localization data same key:k")]
    public void Faulty_lines_are_logged_and_skipped(string data, string warning)
    {
        var map = new Dictionary<string, string>();
        Localization.fileDataToDic(map, data);
        Assert.Equal(new[] { warning }, At(LogLevel.Warning));
        // On a duplicate key the first value stays and the later line is dropped.
        if (data.StartsWith("k,1")) Assert.Equal("1", map["k"]);
        else Assert.Empty(map);
    }

    [Fact]
    public void Nothing_is_trimmed_and_a_lone_carriage_return_stays_in_the_line()
    {
        var map = new Dictionary<string, string>();
        Localization.fileDataToDic(map, " k , v \nx,a\rb\r\n");
        Assert.Equal(" v ", map[" k "]);
        Assert.Equal("a\rb", map["x"]);
    }

    [Fact]
    public void A_second_load_replaces_the_table()
    {
        Localization.SetupData(new TextAsset("a,1\nb,2"));
        // Holding the reference shows that a load refills the same dictionary, so code that kept
        // it sees the new entries.
        var table = Localization.data;
        Localization.SetupData(new TextAsset("b,3"));

        Assert.Same(table, Localization.data);
        Assert.Null(Localization.Get("a"));
        Assert.Equal("3", Localization.Get("b"));
        Assert.Throws<ArgumentNullException>(() => Localization.Get(null!));
    }

    [Fact]
    public void Without_a_catalog_lookups_give_the_source_text()
    {
        Assert.Equal("file", I18N.GetPluralString("file", "files", 5));
        // The first 5 is the plural count and the second fills {0}. Without a catalog the singular
        // form is used whatever the count.
        Assert.Equal("5 file", I18N.GetPluralString("{0} file", "{0} files", 5, 5));
        Assert.Equal("text", I18N.GetParticularString("menu", "text"));
        Assert.Equal("a 1", I18N.GetParticularString("menu", "a {0}", 1));
        Assert.Equal("t", I18N.GetParticularPluralString("c", "t", "ts", 2));
        Assert.Equal("x 2", I18N.GetString("x {0}", 2));
        Assert.Throws<FormatException>(() => I18N.GetString("{1}", 1));
    }
}
