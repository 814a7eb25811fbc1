/*
 * Checks the reading of a Lua colour table into a sorted list, with bad entries logged as errors.
 * Script writes the source to a temporary folder and points the static ScriptPath at it,
 * ColorFormat then reads it, and Dispose restores the path for later tests.
 */
using KilnEngine;

namespace Game.Tests.Foundation;

public sealed class ColorTableTests : GameTest
{
    readonly string dir = Directory.CreateTempSubdirectory("kiln-colors-").FullName;
    /// <summary>
    /// Taken before any test changes the static path, so Dispose can put it back.
    /// </summary>
    readonly string oldPath = RVColorFormatInfo.ScriptPath;

    public override void Dispose()
    {
        RVColorFormatInfo.ScriptPath = oldPath;
        Directory.Delete(dir, true);
        base.Dispose();
    }

    string Script(string source)
    {
        string path = Path.Combine(dir, "color_enum.lua");
        File.WriteAllText(path, source);
        return RVColorFormatInfo.ScriptPath = path;
    }

    [Fact]
    public void Reads_and_sorts_the_colour_table()
    {
        string path = Script("""
            COLORS = {
              text12 = { r = 1, g = 0.5, b = 0, a = 0.25 },
              text2 = { r = 0, g = 0, b = 1 },
              back1 = { r = 0, g = 1, b = 0, a = 1 },
              broken = 5,
              [7] = { r = 0, g = 0, b = 0 },
            }
            """);
        Assert.True(RVColorFormatInfo.ColorFormat(out var infos));
        // Names sort by type and then by number, so text2 precedes text12, which plain text order
        // would reverse.
        Assert.Equal(new[] { "back1", "text2", "text12" }, infos.Select(i => i.name));
        Assert.Equal(("text", 12, new Color(1, 0.5f, 0, 0.25f)), (infos[2].type, infos[2].index, infos[2].color));
        // text2 gives no alpha, so it counts as opaque.
        Assert.Equal(1f, infos[1].color.a);
        // The messages are sorted before comparing because Lua does not fix the order in which a
        // table is walked.
        Assert.Equal(new[]
        {
            path + "  COLORS  Typeof(7's value) is not Color!",
            path + "  COLORS  Typeof(broken's value) is not Color!",
        }, At(LogLevel.Error).Order());
    }

    [Fact]
    public void A_script_without_the_table_gives_false()
    {
        string path = Script("OTHER = {}");
        Assert.False(RVColorFormatInfo.ColorFormat(out var infos));
        Assert.Empty(infos);
        Assert.Equal(new[] { path + "  COLORS表不存在！" }, At(LogLevel.Error));

        // A missing file gives false too, not an exception.
        RVColorFormatInfo.ScriptPath = Path.Combine(dir, "missing.lua");
        Assert.False(RVColorFormatInfo.ColorFormat(out _));
    }
}
