using System.Runtime.CompilerServices;
using KilnEngine;
using KilnLua;

namespace Game.Tests.ui.scroll;

/// <summary>The scroll demo scene headless: its scripts fill the list and the grid, and fed pointer input scrolls and clicks.</summary>
public sealed class ScrollDemoTests : GameTest
{
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    public ScrollDemoTests()
    {
        new HeadlessDisplay().Open(600, 400, "scrolldemo");
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(LuaMonoBehaviour).Assembly);
        LuaManager.ScriptFolder = Path.Combine(RepoRoot(), "content", "Lua");
        Scenes.Load(Path.Combine(RepoRoot(), "content", "scenes", "scrolldemo.scene.json"));
        LuaManager.Singleton!.InitStart();
    }

    public override void Dispose()
    {
        LuaManager.ScriptFolder = null;
        base.Dispose();
    }

    static void Mouse(float x, float y, bool left, float wheel = 0)
    {
        Input.FeedMouse(new Vector2(x, y), left, false, false, new Vector2(0, wheel));
        Engine.Step(1f / 60);
    }

    string[] Events()
    {
        using var log = LuaManager.Singleton!.LuaState!.DoString<LuaTable>("return ScrollDemo.events")!;
        return Enumerable.Range(1, log.Length).Select(i => log.RawGet<string>(i) ?? "").ToArray();
    }

    static ScrollVerticalLayoutGroup List => GameObject.FindAll<ScrollVerticalLayoutGroup>().Single();

    /// <summary>The index whose row covers a distance below the top of the list's content (rows 24, 36, 48 high in turn, 2 apart, 4 of padding).</summary>
    internal static int RowAt(float distance)
    {
        float pos = 4;
        for (int i = 0; ; i++)
        {
            float h = 24 + i % 3 * 12;
            if (distance < pos + h) return distance < pos ? -1 : i;
            pos += h + 2;
        }
    }

    [Fact]
    public void Every_field_the_demo_scene_sets_is_a_stored_field_of_its_component()
    {
        Assert.Empty(DemoContent.UnknownFields(Path.Combine(RepoRoot(), "content", "scenes", "scrolldemo.scene.json")));
    }

    [Fact]
    public void The_demo_fills_only_the_rows_on_screen_and_a_row_button_reports_the_row_it_shows_after_scrolling()
    {
        for (int i = 0; i < 5; i++) Mouse(5, 5, false);
        var list = List;
        Assert.InRange(list.LiveIndices.Count, 8, 14);
        Assert.Equal(0, list.LiveIndices[0]);
        var content = list.RectTransform!;
        float total = 8 + Enumerable.Range(0, 10000).Sum(i => 24f + i % 3 * 12) + 9999 * 2;
        Assert.Equal(total, content.Rect.height, 0);
        var label = list.LiveItem(2)!.GetComponentInChildren<Text>()!;
        Assert.Equal("Row 2  (48 high)", label.Value);

        // Three wheel notches down (30 each), then a drag upwards from 150 to 350: the drag starts
        // once the pointer is 10 past the press, so 190 of it moves the content: 280 down the list.
        var view = content.Transform.Parent!.GameObject.GetComponent<ScrollView>()!;
        view.Inertia = false;
        for (int i = 0; i < 3; i++) Mouse(150, 200, false, -1);
        Mouse(150, 200, false);
        Mouse(150, 150, true);
        for (int y = 160; y <= 350; y += 10) Mouse(150, y, true);
        Mouse(150, 350, false);
        for (int i = 0; i < 5; i++) Mouse(5, 5, false);
        Assert.Equal(280f, content.AnchorOffset.y, 1);

        // The list spans 15 to 335 up the screen; its content's top stands 280 above the top edge.
        // A click at 300 up is 35 + 280 below the content's top; the row buttons are centred at x 234.
        int expected = RowAt(335 + 280 - 300);
        Mouse(234, 300, false);
        Mouse(234, 300, true);
        Mouse(234, 300, false);
        Assert.Contains($"clicked row {expected}", Events());
        Assert.DoesNotContain(Errors, e => true);
    }
}
