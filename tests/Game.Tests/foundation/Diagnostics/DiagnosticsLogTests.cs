/*
 * Checks how the diagnostics log stores, trims, filters and draws messages. Some tests drive a
 * bare DiagnosticsLog, where Add stores an entry and Refilter rebuilds the filtered list that
 * Shown returns. The others run a DiagnosticsSystem in a stepped engine, write through EngineLog
 * or straight into its log, and read the drawn texts back from the headless backend after a frame.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation.Diagnostics;

public class DiagnosticsLogTests : DiagnosticsTestBase
{
    static DiagnosticsLog Filled(int count)
    {
        var log = new DiagnosticsLog();
        for (int i = 0; i < count; i++) log.Add("m" + i, "", LogType.Log);
        return log;
    }

    [Fact]
    public void TheListStaysBetweenTheLimitAndTwoMore()
    {
        // Trimming goes in batches: 2002 entries are still kept, and the 2003rd drops the oldest
        // three, m0 to m2, which leaves 2000 with m3 in front.
        var log = Filled(2002);
        Assert.Equal(2002, log.Entries.Count);
        log.Add("m2002", "", LogType.Log);
        Assert.Equal(2000, log.Entries.Count);
        Assert.Equal("m3", log.Entries[0].Condition);
        Assert.Equal("m2002", log.Entries[^1].Condition);
        for (int i = 0; i < 5000; i++) log.Add("x", "", LogType.Log);
        Assert.InRange(log.Entries.Count, 2000, 2002);
    }

    [Fact]
    public void TheScrollViewListsOnlyTheLast200()
    {
        var system = MakeSystem();
        Frame();
        for (int i = 0; i < 500; i++) system.log.Add("m" + i, "", LogType.Log);
        system.OpenBench();
        // Index 3 is the Log tab. It has to be selected before the frame whose texts are read.
        system.Bench.SelectedIndex = 3;
        Frame();

        // With 500 entries the view starts at 500 - 200 = 300, so m300 is the first row drawn,
        // while the total line still counts all 500.
        Assert.Equal(300, system.log.FirstVisible);
        var rows = Backend.Texts.Where(t => t.Text!.Contains(" | m")).Select(t => t.Text!).ToList();
        Assert.NotEmpty(rows);
        Assert.EndsWith(" | m300", rows[0]);
        Assert.DoesNotContain(rows, r => r.EndsWith(" | m299"));
        Assert.Single(Texts("Total 500 logs"));
    }

    [Fact]
    public void TheFilterIgnoresCaseAndTheSwitchesHideKinds()
    {
        var log = new DiagnosticsLog();
        log.Add("Alpha warning", "", LogType.Warning);
        log.Add("alpha error", "", LogType.Error);
        log.Add("beta", "", LogType.Log);
        log.Add("ALPHA info", "", LogType.Assert);
        log.Add("alpha boom", "", LogType.Exception);

        log.filter = "aLpHa";
        log.Refilter();
        Assert.True(log.Filtering);
        Assert.Equal(new[] { "Alpha warning", "alpha error", "ALPHA info", "alpha boom" }, log.Shown.Select(e => e.Condition));
        Assert.Equal("Find 4 matching logs", log.CountText);

        log.filter = "";
        log.showWarning = false;
        log.Refilter();
        Assert.Equal(new[] { "alpha error", "beta", "ALPHA info", "alpha boom" }, log.Shown.Select(e => e.Condition));

        // The warning switch is still off, so the error and info switches together must hide the
        // Error, Exception, Assert and Log entries. The test does not settle which of the two
        // hides Assert.
        log.showError = false;
        log.showInfo = false;
        log.Refilter();
        Assert.Empty(log.Shown);

        // With no filter text and all three switches on, Shown hands back the Entries list itself
        // and no copy, and the count text changes from "Find" to "Total".
        log.showError = log.showWarning = log.showInfo = true;
        log.Refilter();
        Assert.False(log.Filtering);
        Assert.Same(log.Entries, log.Shown);
        Assert.Equal("Total 5 logs", log.CountText);
    }

    [Fact]
    public void NewEntriesReachAFilteredListOnlyAtTheNextRefilter()
    {
        // While a filter is active, Shown is the result of the last Refilter. Add extends Entries
        // only, so a caller has to refilter to see new matches.
        var log = new DiagnosticsLog { filter = "x" };
        log.Refilter();
        log.Add("x1", "", LogType.Log);
        Assert.Empty(log.Shown);
        log.Refilter();
        Assert.Single(log.Shown);
    }

    [Fact]
    public void ClearEmptiesBothLists()
    {
        var log = Filled(10);
        // Among m0 to m9 only one entry contains "m1"; with an eleventh entry, m10 would match
        // too.
        log.filter = "m1";
        log.Refilter();
        Assert.Single(log.Shown);
        log.Clear();
        Assert.Empty(log.Entries);
        Assert.Empty(log.Shown);
        // Clear leaves the filter text in place, so the count still reads as a search result.
        Assert.Equal("Find 0 matching logs", log.CountText);
    }

    [Fact]
    public void EngineMessagesBecomeEntriesAndErrorsRaiseTheFlag()
    {
        var system = MakeSystem();
        Frame();
        EngineLog.Info("hello");
        EngineLog.Warning("careful");
        Assert.False(system.log.HasNewError);
        EngineLog.Exception(new InvalidOperationException("bad"));
        Assert.True(system.log.HasNewError);

        var kinds = system.log.Entries.Select(e => (e.Type, e.Condition)).ToList();
        Assert.Contains((LogType.Log, "hello"), kinds);
        Assert.Contains((LogType.Warning, "careful"), kinds);
        Assert.Contains(kinds, k => k.Type == LogType.Exception && k.Condition.Contains("bad"));

        // Another thread's message waits for the main thread.
        int before = system.log.Entries.Count;
        var t = new Thread(() => EngineLog.Error("from a worker"));
        t.Start();
        // Join makes sure the worker has finished logging, so the unchanged count shows that the
        // message is held back and not merely late.
        t.Join();
        Assert.Equal(before, system.log.Entries.Count);
        Frame();
        Assert.Equal("from a worker", system.log.Entries[^1].Condition);
        Assert.Equal(LogType.Error, system.log.Entries[^1].Type);
    }

    [Fact]
    public void TypingInTheFilterFieldFiltersTheShownEntries()
    {
        var system = MakeSystem();
        Frame();
        system.log.Add("Needle in a haystack", "", LogType.Log);
        system.log.Add("hay", "", LogType.Log);
        system.OpenBench();
        system.Bench.SelectedIndex = 3;
        Frame();

        // The field is found by its background texture, so the frame before must have drawn it.
        // The click gives it the focus that typing needs.
        var field = Drawn(KilnEngine.Gui.Skin.TextField.Normal.Background!).First();
        Click(ScreenCentre(field));
        Backend.Type("NEEDLE");
        Frame();
        Frame();

        Assert.Equal("NEEDLE", system.log.filter);
        Assert.Equal(new[] { "Needle in a haystack" }, system.log.Shown.Select(e => e.Condition));
        Assert.Single(Texts("Find 1 matching logs"));
    }
}
