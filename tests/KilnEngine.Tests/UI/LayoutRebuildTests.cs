/*
 * Checks that layout marked dirty is rebuilt during Engine.Step, in a fixed order, and that the
 * groups and fitters then give the expected numbers. StepProbe takes part in a rebuild as both a
 * size source and a placer, and writes its calls to a journal that the first test compares with
 * the full sequence. The other tests build boxes under the base class's canvas, step one frame,
 * and read back sizes and offsets. Nothing is laid out until that step, so it has to come between
 * a change and its assertions.
 */
using KilnEngine.Testing;
namespace KilnEngine.Tests.UI;

/// <summary>Records the four rebuild steps it receives as "name:step".</summary>
public class StepProbe : UIBehaviour, ILayoutSource, ILayoutGroupPlacer
{
    // The journal of the test running in this flow: tests run in parallel.
    static readonly FlowJournal journal = new();
    public static List<string> Journal => journal.Entries;
    public void ComputeHorizontalInput() => Journal.Add(Name + ":h-input");
    public void ComputeVerticalInput() => Journal.Add(Name + ":v-input");
    public void PlaceHorizontal() => Journal.Add(Name + ":h-place");
    public void PlaceVertical() => Journal.Add(Name + ":v-place");
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

public class LayoutRebuildTests : UITestBase
{
    [Fact]
    public void A_marked_tree_rebuilds_once_before_drawing_inputs_children_first_placements_parents_first()
    {
        StepProbe.Journal.Clear();
        var outer = Box("outer", CanvasObject, 0, 0, 300, 300);
        var inner = Box("inner", outer, 0, 0, 100, 100);
        var leaf = Box("leaf", inner, 0, 0, 10, 10);
        // The probes go on in the order inner, leaf, outer, and the leaf is marked before its
        // parent. Neither order matches the expected journal, so the sequence must come from depth
        // in the tree.
        inner.AddComponent<StepProbe>();
        leaf.AddComponent<StepProbe>();
        outer.AddComponent<StepProbe>();
        LayoutRebuild.Mark(leaf.GetComponent<RectTransform>());
        LayoutRebuild.Mark(inner.GetComponent<RectTransform>());
        Engine.Step(0.02f);
        // Inputs climb from the leaf because a parent's size is made from its children's;
        // placements descend because a child is placed inside a rectangle that must already be
        // final. Two marks in one tree still give one run of the steps.
        Assert.Equal(new[]
        {
            "leaf:h-input", "inner:h-input", "outer:h-input",
            "leaf:v-input", "inner:v-input", "outer:v-input",
            "outer:h-place", "inner:h-place", "leaf:h-place",
            "outer:v-place", "inner:v-place", "leaf:v-place",
        }, StepProbe.Journal);
        StepProbe.Journal.Clear();
        // With no new mark, a second frame must not rebuild.
        Engine.Step(0.02f);
        Assert.Empty(StepProbe.Journal);
    }

    [Fact]
    public void A_vertical_group_stacks_its_children_shares_the_free_height_and_a_fitter_sizes_to_the_preferred_size()
    {
        var group = Box("group", CanvasObject, 0, 0, 200, 100);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 10, 5, 5);
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        var a = Box("a", group, 0, 0, 10, 10);
        a.AddComponent<LayoutElement>().PreferredHeight = 30;
        var b = Box("b", group, 0, 0, 10, 10);
        b.AddComponent<LayoutElement>().PreferredHeight = 50;
        Engine.Step(0.02f);
        var ra = a.GetComponent<RectTransform>()!;
        var rb = b.GetComponent<RectTransform>()!;
        // The width is 200 less 10 of padding on both sides. The heights leave 100 - 10 - 30 - 4 -
        // 50 = 6 free, which a does not take because force-expand is off.
        Assert.Equal(new Vector2(180, 30), ra.Rect.Size);
        Assert.Equal(-5f - 15f, ra.AnchorOffset.y);
        // Offsets run from the group's top edge down to the child's centre: 5 of padding, a's 30,
        // 4 of spacing and half of b's 50 give -64.
        Assert.Equal(-5f - 30 - 4 - 25f, rb.AnchorOffset.y);
        Assert.Equal(DrivenParts.Anchors | DrivenParts.AnchorOffsetX | DrivenParts.AnchorOffsetY | DrivenParts.SizeOffsetX | DrivenParts.SizeOffsetY, ra.Driven);
        Assert.Same(layout, ra.DrivenBy);

        group.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.Preferred;
        Engine.Step(0.02f);
        Assert.Equal(5 + 30 + 4 + 50 + 5f, group.GetComponent<RectTransform>()!.Rect.height);
        // Axis 1 is the height.
        Assert.Equal(94f, LayoutSizes.Preferred(group.GetComponent<RectTransform>()!, 1));

        // A child switched off leaves the layout; the group notices on the next frame.
        a.SetActive(false);
        Engine.Step(0.02f);
        // Both a's 30 and the spacing after it are gone, so b's centre lies 5 + 25 below the top.
        Assert.Equal(-5f - 25f, rb.AnchorOffset.y);
    }

    [Fact]
    public void A_fitter_sizes_a_text_to_its_lines_and_follows_a_change_of_the_text()
    {
        var go = Box("label", CanvasObject, 0, 0, 10, 10);
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "abcd\nab";
        var fitter = go.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.Preferred;
        fitter.VerticalFit = ContentSizeFitter.FitMode.Preferred;
        Engine.Step(0.02f);
        // Measures with the text's own settings, so the expected width follows the font.
        float Width(string s) => new TextLayouter().MeasureWidth(s, text.GetLayoutSettings(Vector2.Zero));
        // The longer line sets the width; two lines of 20 give the height.
        Assert.Equal(new Vector2(Width("abcd"), 40), go.GetComponent<RectTransform>()!.Rect.Size);
        text.Value = "abcdefgh";
        Engine.Step(0.02f);
        Assert.Equal(new Vector2(Width("abcdefgh"), 20), go.GetComponent<RectTransform>()!.Rect.Size);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_start_corner()
    {
        var group = Box("grid", CanvasObject, 0, 0, 250, 300);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        var cells = Enumerable.Range(0, 3).Select(i => Box("c" + i, group, 0, 0, 1, 1).GetComponent<RectTransform>()!).ToArray();
        Engine.Step(0.02f);
        // Two columns fit in 250; from the upper right the first cell is in the right column.
        Assert.Equal(new Vector2(150, -25), cells[0].AnchorOffset);
        // Two columns use 200 of the 250 and sit against the left edge, so their centres are at
        // 150 and 50. The third cell starts the next row, again on the right, 50 + 25 down.
        Assert.Equal(new Vector2(50, -25), cells[1].AnchorOffset);
        Assert.Equal(new Vector2(150, -75), cells[2].AnchorOffset);
    }
}
