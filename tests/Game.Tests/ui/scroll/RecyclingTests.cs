/*
 * Checks which script functions the recycling layouts call, in which order, and which rows are
 * live or pooled afterwards. The base class ScrollListKit supplies the scroll view, the Lua host,
 * the item source and a log of script calls; Calls() returns that log and empties it, so a test
 * calls it once to drop the start-up entries. A typical test starts a list, scrolls it or changes
 * its count, and compares the log, LiveIndices and Errors. SetItemCount and ScrollTo take effect
 * before they return, so those checks need no further frame. The last class calls the layouts from
 * Lua instead.
 */
using KilnEngine;

namespace Game.Tests.ui.scroll;

/// <summary>
/// The item pool of the recycling layouts and its script calls, on a vertical list of 30-high rows
/// in a 300-high viewport (rows 0 to 10 visible at the top: the row starting at the viewport's end touches it).
/// </summary>
public sealed class RecyclingTests : ScrollListKit
{
    /// <summary>
    /// The one frame makes and fills rows 0 to 10, so the default of 20 spares leaves some for rows
    /// shown later. The calls of this start are still in the log on return.
    /// </summary>
    ScrollVerticalLayoutGroup StartList(int count, int spares = 20)
    {
        Spares(spares);
        var list = Layout<ScrollVerticalLayoutGroup>(count, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        return list;
    }

    /// <summary>
    /// Each case holds its description, the action and the calls the action alone must cause. The
    /// property is static, so an action gets the running test as its first argument to reach the
    /// kit.
    /// </summary>
    public static TheoryData<string, Action<ScrollListKit, ScrollVerticalLayoutGroup>, string[]> Cases => new()
    {
        {
            "the same count with a refill sets every live item's data once, in index order, and takes or pools nothing",
            (k, l) => l.SetItemCount(50, true),
            Enumerable.Range(0, 11).Select(i => $"set {i} Row{i + 1}").ToArray()
        },
        {
            "the same count without a refill calls nothing",
            (k, l) => l.SetItemCount(50, false),
            Array.Empty<string>()
        },
        {
            "growing without a refill fills only the newly shown items, from the pool last in first out",
            (k, l) => { l.SetItemCount(5, false); k.Calls(); l.SetItemCount(8, false); },
            new[] { "set 5 Row11", "set 6 Row10", "set 7 Row9" }
        },
        {
            "scrolling one row out and one in reuses the pooled object: no create, data for the new index",
            (k, l) => k.ScrollTo(45),
            new[] { "set 11 Row1" }
        },
        {
            "an index shown with an empty pool is made and then filled (row 0 touches the view's start and stays)",
            (k, l) => k.ScrollTo(30),
            new[] { "create", "set 11 Row12" }
        },
        {
            "destroying the layout releases once, with only the table",
            (k, l) => { EngineObject.DestroyNow(l); },
            new[] { "release 0" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Script_calls(string behaviour, Action<ScrollListKit, ScrollVerticalLayoutGroup> act, string[] expected)
    {
        var list = StartList(50);
        // Shows that the 11 objects are made before the first one is filled. Reading the log here
        // also empties it, leaving only the action's calls for the comparison below.
        Assert.Equal(Enumerable.Range(0, 11).SelectMany(i => new[] { "create" }).Concat(Enumerable.Range(0, 11).Select(i => $"set {i} Row{i + 1}")), Calls());
        act(this, list);
        // The description is the failure message, which names the broken case.
        Assert.True(expected.SequenceEqual(Calls()), behaviour);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Shrinking_pools_the_removed_live_items_in_index_order_before_recomputing_and_destroys_none()
    {
        var list = StartList(50);
        Calls();
        // Taken before shrinking, while the objects can still be found by their place; entry i is
        // the object of row i.
        var live = Enumerable.Range(0, 11).Select(i => ItemOf(list, i)).ToArray();
        // Rows 8, 9 and 10 go to the pool. The remaining rows keep their data, so no script is
        // called.
        list.SetItemCount(8, false);
        Assert.Equal(Enumerable.Range(0, 8), list.LiveIndices);
        Assert.Equal(3, list.PooledCount);
        Assert.All(live, r => Assert.False(r.IsDestroyed));
        Assert.All(live[8..], r => Assert.False(r.GameObject.ActiveSelf));
        Assert.Empty(Calls());
        // The pool is last in, first out: pooled 8, 9, 10 in that order, so 10's object comes back first.
        list.SetItemCount(9, false);
        Assert.Equal(new[] { "set 8 Row11" }, Calls());
    }

    [Fact]
    public void A_destroyed_layout_leaves_the_item_source_with_no_registrations()
    {
        var list = StartList(50);
        // One registration for each of the live rows 0 to 10.
        Assert.Equal(11, Source.objMap.Count);
        EngineObject.DestroyNow(list);
        Assert.Empty(Source.objMap);
    }

    [Fact]
    public void While_the_Lua_host_is_down_no_item_is_made_sizes_count_as_zero_and_the_frame_goes_on()
    {
        Spares(5);
        // The host goes before the layout is made, so the very first pass already finds no
        // scripts.
        EngineObject.DestroyNow(Host);
        var list = Layout<ScrollVerticalLayoutGroup>(50, l => l.m_ChildControlHeight = true);
        Engine.Step(0.02f);
        Assert.Empty(list.LiveIndices);
        // The scripts are not asked: every item is as tall as the source's own sizes.
        Assert.Equal(50 * 30f, list.CacuSize(50, 1));
        Assert.NotEmpty(Errors);
        // A pass gives up at its first missing item, so the errors all name index 0. Their number
        // depends on how many passes ran and is left open.
        Assert.All(Errors, e => Assert.Contains("the create function 'create' gave no new item for index 0", e));
        Engine.Step(0.02f);
    }

    [Theory]
    [InlineData("missing", "return nil")]
    [InlineData("nothing back", "function classes_List_create() end")]
    public void A_create_function_that_is_missing_or_gives_nothing_stops_the_pass_with_a_logged_error_and_other_listeners_go_on(string what, string _)
    {
        Spares(3);
        // Names a function the script table lacks; the other case keeps the name and replaces the
        // function by one that returns nil.
        if (what == "missing") Source.createItemFunc = "makeRow";
        else Lua.DoString("getmetatable(listTable).__index.create = function() return nil end");
        int heard = 0;
        View.OnValueChanged.AddListener(_ => heard++);
        var list = Layout<ScrollVerticalLayoutGroup>(50, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        string function = what == "missing" ? "'makeRow'" : "'create'";
        Assert.NotEmpty(Errors);
        Assert.All(Errors, e => Assert.Contains($"the create function {function} gave no new item for index 0", e));
        Assert.Empty(list.LiveIndices);
        // Start-up may log several errors, so the scroll is measured against the counts reached so
        // far.
        int before = Errors.Count(), heardBefore = heard;
        ScrollTo(45);
        Assert.Equal(heardBefore + 1, heard);
        Assert.Equal(before + 1, Errors.Count());
        // At 45 the first row in view is row 1, from 30 to 60, so the new pass fails there and not
        // at index 0.
        Assert.Contains("index 1", Errors.Last());
    }

    [Fact]
    public void A_create_function_that_gives_an_item_already_registered_is_refused_the_same_way()
    {
        Spares(1);
        // The function hands out the same object each time: row 0 takes it, and row 1 is refused
        // because it is already registered.
        Lua.DoString("local first = spares[1] getmetatable(listTable).__index.create = function() return first end");
        var list = Layout<ScrollVerticalLayoutGroup>(50, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        Assert.Equal(new[] { 0 }, list.LiveIndices);
        Assert.Single(Source.objMap);
        Assert.All(Errors, e => Assert.Contains("gave no new item for index 1", e));
    }

    [Fact]
    public void A_script_error_in_the_data_function_is_logged_and_stops_only_that_pass()
    {
        var list = StartList(50);
        Calls();
        Lua.DoString("getmetatable(listTable).__index.setData = function() error('bad row') end");
        // Row 0 leaves and row 11 needs data, which runs the failing function.
        ScrollTo(45);
        Assert.Contains(Errors, e => e.Contains("bad row"));
        // Row 11 counts as live although its data call failed, so an item is entered before it is
        // filled.
        Assert.Equal(Enumerable.Range(1, 11), list.LiveIndices);
        Engine.Step(0.02f);
    }

    /// <summary>
    /// Finds a row's object by where it stands. Only active direct children count, which leaves out
    /// pooled objects, the list itself and anything inside a row.
    /// </summary>
    static RectTransform ItemOf(ScrollLayoutGroup list, int index) =>
        list.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.ActiveSelf && r.Transform.Parent == list.Transform && Placed(list, r, index));

    /// <summary>
    /// A row's offset is its centre, measured downwards as a negative y: row 2 stands at -(30 * 2 +
    /// 15) = -75.
    /// </summary>
    static bool Placed(ScrollLayoutGroup list, RectTransform r, int index) => MathF.Abs(r.AnchorOffset.y + 30 * index + 15) < 0.01f;
}

/// <summary>The scripts' entries of the recycling layouts.</summary>
public sealed class ScrollBindingTests : ScrollListKit
{
    [Fact]
    public void Scripts_set_the_count_ask_sizes_and_read_and_write_the_grid_cells()
    {
        Spares(12);
        var list = Layout<ScrollVerticalLayoutGroup>(0, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        Lua.SetGlobal("list", list);
        // Axis 1 is the height: 20 rows of 30 make 600.
        Lua.DoString("list:SetItemCount(20, true) height = list:CacuSize(20, 1)");
        Assert.Equal(20, list.itemCount);
        Assert.Equal(600.0, Lua.GetGlobal<double>("height"));
        Assert.Equal(11, list.LiveIndices.Count);
        // A wrong argument type must come back to the C# caller as a LuaException, not end up in
        // the engine's log.
        var error = Assert.Throws<KilnLua.LuaException>(() => Lua.DoString("list:SetItemCount('many', true)", "t")).Message;
        Assert.Contains("number expected", error);

        EngineObject.DestroyNow(list);
        var grid = Layout<ScrollGridLayoutGroup>(0);
        Lua.SetGlobal("grid", grid);
        // Reads a cell size, writes it back as the spacing and asks for the width in one chunk, so
        // the size has to use the spacing just written.
        Lua.DoString("local c = grid.cellSize w = c.x grid.spacing = grid.cellSize n = grid:CacuSize(9, 0)");
        Assert.Equal(100.0, Lua.GetGlobal<double>("w"));
        Assert.Equal(new Vector2(100, 100), grid.spacing);
        // Nine cells lie three across: three cells of 100 and the two gaps of 100 between them
        // make 500.
        Assert.Equal(3 * 200 - 100.0, Lua.GetGlobal<double>("n"));
    }
}
