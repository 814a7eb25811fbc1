/*
 * Checks the vertical list and the grid by stepping the engine and reading which items are live
 * and where their rectangles stand. A test first lays in spare items with Spares, then Layout
 * builds a group with an item count and optional settings, and Engine.Step lets it place its
 * items. Rows are 30 high and the view is 300 high unless a test says otherwise, so positions can
 * be worked out by hand. Source, Content, View and the log of script calls are shared state from
 * the base class, so settings that matter to the first placement are made before the first step.
 */
using KilnEngine;

namespace Game.Tests.ui.scroll;

/// <summary>Where the recycling lists and the grid put items, how they size the content, and what they ask the scripts.</summary>
public sealed class LayoutTests : ScrollListKit
{
    [Fact]
    public void A_list_whose_heights_it_controls_asks_the_size_function_once_per_item_in_each_step_and_each_scroll()
    {
        Spares(20);
        var list = Layout<ScrollVerticalLayoutGroup>(1000);
        Engine.Step(0.02f);
        // Reading the tally also resets it, so this drops the calls made while the list was built
        // and each later count stands for one action.
        SizeCalls();
        list.ComputeVerticalInput();
        Assert.Equal(1000, SizeCalls());
        list.PlaceVertical();
        Assert.Equal(1000, SizeCalls());
        View.OnValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(1000, SizeCalls());
        // Rows 0 to 10 are live: row 10 starts at 300, just touching the end of the view.
        Assert.Equal(11, list.LiveIndices.Count);
    }

    [Fact]
    public void A_list_that_does_not_control_heights_never_asks_and_counts_every_item_at_the_fixed_height()
    {
        Spares(20);
        // The fixed height comes from the source item, so 1000 items count as 1000 * 40 = 40000
        // without any script call.
        Source.sizeDetla = new Vector2(200, 40);
        var list = Layout<ScrollVerticalLayoutGroup>(1000, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        Assert.Equal(0, SizeCalls());
        Assert.Equal(40000f, list.CacuSize(1000, 1));
        // Rows keep their own 30 height; only 8 of 40 fit (0 to 280, the one starting at 280 touches 300).
        Assert.Equal(Enumerable.Range(0, 8), list.LiveIndices);
    }

    [Fact]
    public void Script_sizes_add_to_the_source_sizes_and_a_change_above_the_view_moves_every_live_item()
    {
        Spares(20);
        Lua.DoString("sizes = {}");
        var list = Layout<ScrollVerticalLayoutGroup>(100);
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        // The rectangle is kept, not looked up again, so the later check shows that the same live
        // item moved: from 3 * 30 = 90 below the top to 110.
        var first = Row(list, 3);
        Assert.Equal(-90f, Top(first));
        // The script's 20 is added to the source height of 30, which makes row 0 50 high and
        // pushes the rows below it down by 20.
        Lua.DoString("sizes[0] = 20");
        // Writing to a Lua table does not notify the layout, so it has to be marked dirty before
        // the next step.
        list.SetLayoutDirty();
        Engine.Step(0.02f);
        Assert.Equal(-110f, Top(first));
        Assert.Equal(50f, Height(Row(list, 0)));
    }

    [Theory]
    [InlineData(0f, 10, true)]   // the row starting exactly at the view's end is live
    [InlineData(30f, 0, true)]   // the row ending exactly at the view's start is live
    [InlineData(30.5f, 0, false)]
    [InlineData(0f, 11, false)]
    public void Items_touching_the_view_edges_are_live(float scroll, int index, bool live)
    {
        // For the two cases that are not live: row 0 ends at 30, half a unit before a view that
        // starts at 30.5, and row 11 starts at 330, beyond the view's end at 300.
        Spares(20);
        var list = Layout<ScrollVerticalLayoutGroup>(50, l => l.m_ChildControlHeight = false);
        Engine.Step(0.02f);
        ScrollTo(scroll);
        Assert.Equal(live, list.LiveIndices.Contains(index));
    }

    [Fact]
    public void Force_expand_gives_every_item_an_equal_share_of_the_surplus_height()
    {
        Spares(5);
        var list = Layout<ScrollVerticalLayoutGroup>(5, l => l.m_ChildForceExpandHeight = true);
        // Five rows need 150 of these 300; the surplus of 150 gives each 30 more, so rows are 60
        // high and row 2 starts at 120.
        Content.SizeOffset = new Vector2(0, 300);
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(60f, Height(Row(list, i)), 3));
        Assert.Equal(-120f, Top(Row(list, 2)), 3);
    }

    /// <summary>
    /// Each array is read by item index: the entry at i is the sibling index of item i. For
    /// LowerLeft item 0 is therefore last, at 11, and item 10 comes right after the header.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.LowerLeft, new[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 })]
    [InlineData(TextAlign.UpperLeft, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    [InlineData(TextAlign.MiddleCenter, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void A_sorted_list_orders_its_live_items_among_the_siblings_backwards_only_for_a_main_axis_alignment_of_one(TextAlign align, int[] siblings)
    {
        // Sibling 0 is something else under the content (a template, say); the items follow it.
        Child("Header", ContentObject, Vector2.Zero);
        // Eleven rows touch the view, so eleven spares let every row looked up below be live.
        Spares(11);
        // No height yet: the first visibility pass runs before any layout totals exist, and a
        // content taller than those (empty) totals would shift the rows by the alignment.
        Content.SizeOffset = Vector2.Zero;
        var list = Layout<ScrollVerticalLayoutGroup>(50, l => { l.m_ChildControlHeight = false; l.sortList = true; l.ChildAlignment = align; });
        Engine.Step(0.02f);
        Assert.Equal(siblings, Enumerable.Range(0, 11).Select(i => Row(list, i).Transform.GetSiblingIndex()));
    }

    [Fact]
    public void List_and_grid_sizes_for_scripts()
    {
        var list = Layout<ScrollVerticalLayoutGroup>(0, l => { l.Padding = new Padding(3, 4, 5, 6); l.m_Spacing = 2; });
        // Axis 0 adds the left and right padding, 3 + 4, and axis 1 the top and bottom, 5 + 6.
        // Three items then add three heights of 30 and only the two gaps between them, giving 105.
        Assert.Equal(7f, list.CacuSize(0, 0));
        Assert.Equal(11f, list.CacuSize(0, 1));
        Assert.Equal(11f + 3 * 30 + 2 * 2, list.CacuSize(3, 1));
        EngineObject.DestroyNow(list);

        var grid = Layout<ScrollGridLayoutGroup>(0, g => { g.Padding = new Padding(3, 4, 0, 0); g.m_Spacing = new Vector2(5, 0); });
        // With no columns the width is the padding of 7 less one spacing of 5, which is 2.
        Assert.Equal(7f - 5f, grid.CacuSize(0, 0));
        EngineObject.DestroyNow(grid);

        // With its right anchor at 0 the content no longer stretches with its parent, so the size
        // offset alone sets its width to 350. That holds three columns of 100, and seven items
        // need three rows, hence 300 on both axes.
        Content.AnchorMax = new Vector2(0, 1);
        Content.SizeOffset = new Vector2(350, 100);
        var plain = Layout<ScrollGridLayoutGroup>(7);
        Assert.Equal(300f, plain.CacuSize(7, 1));
        Assert.Equal(300f, plain.CacuSize(7, 0));
    }

    [Fact]
    public void A_grid_placed_from_the_upper_left_fills_rows_of_three_in_a_content_350_wide()
    {
        Spares(12, 100);
        Content.AnchorMax = new Vector2(0, 1);
        Content.SizeOffset = new Vector2(350, 1000);
        var grid = Layout<ScrollGridLayoutGroup>(40);
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        // 300 of view height: rows 0 to 3 (the fourth starts at 300 and touches), three columns each.
        Assert.Equal(Enumerable.Range(0, 12), grid.LiveIndices);
        // Index 4 is row 1, column 1: its top-left corner 100 right of and 100 below the content's; anchored there by its centre.
        Assert.Equal(new Vector2(150, -150), Row(grid, 4).AnchorOffset);
        Assert.Equal(new Vector2(100, 100), Row(grid, 4).Rect.Size);
    }

    [Fact]
    public void A_grid_that_fills_rows_first_changes_its_items_only_as_the_vertical_position_changes()
    {
        Spares(12, 100);
        Content.AnchorMax = new Vector2(0, 1);
        Content.SizeOffset = new Vector2(350, 1000);
        View.Horizontal = true;
        var grid = Layout<ScrollGridLayoutGroup>(40);
        Engine.Step(0.02f);
        // Copied to an array, so the comparison does not depend on a collection the layout may go
        // on changing.
        var before = grid.LiveIndices.ToArray();
        Content.AnchorOffset = new Vector2(-500, 0);
        Engine.Step(0.02f);
        Assert.Equal(before, grid.LiveIndices);
        // The view now spans 250 to 550, which touches rows 2 to 5, so items 6 to 17 are live.
        // Rows 0 and 1 have to give up their items for this, since there are only twelve spares.
        Content.AnchorOffset = new Vector2(-500, 250);
        Engine.Step(0.02f);
        Assert.Equal(Enumerable.Range(6, 12), grid.LiveIndices);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_count_set_while_the_layout_is_hidden_shows_its_items_once_it_is_shown(bool grid, bool objectInactive)
    {
        Spares(30, 100);
        ScrollLayoutGroup layout = grid ? Layout<ScrollGridLayoutGroup>(0) : Layout<ScrollVerticalLayoutGroup>(0);
        Engine.Step(0.02f);
        // Hides the layout in one of two ways, by deactivating its object or by disabling only the
        // component; a count set meanwhile must survive both.
        void Show(bool shown)
        {
            if (objectInactive) ContentObject.SetActive(shown);
            else layout.Enabled = shown;
        }
        Show(false);
        Engine.Step(0.02f);
        layout.SetItemCount(20, true);
        Engine.Step(0.02f);
        // Read and thrown away, so that the "set 0" call found below must have come after the
        // layout was shown again.
        Calls();
        Show(true);
        Engine.Step(0.02f);
        Assert.NotEmpty(layout.LiveIndices);
        Assert.Equal(0, layout.LiveIndices[0]);
        Assert.Contains(Calls(), c => c.StartsWith("set 0 ", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_grid_with_no_items_takes_none()
    {
        Spares(3, 100);
        var grid = Layout<ScrollGridLayoutGroup>(0);
        Engine.Step(0.02f);
        Assert.Empty(grid.LiveIndices);
        Assert.DoesNotContain("create", Calls());
    }

    /// <summary>
    /// Throws with the index when the item is not live, so a failing test names the missing row
    /// instead of stopping on a null.
    /// </summary>
    static RectTransform Row(ScrollLayoutGroup list, int index) => list.LiveItem(index) ?? throw new InvalidOperationException($"index {index} is not live");

    /// <summary>
    /// The anchor offset places the pivot, so the part of the height above the pivot is added to
    /// reach the top edge. A row 30 high with its pivot at 0.5 and an offset of -105 has its top at
    /// -90.
    /// </summary>
    static float Top(RectTransform r) => r.AnchorOffset.y + r.Rect.height * (1 - r.Pivot.y);
    static float Height(RectTransform r) => r.Rect.height;
}
