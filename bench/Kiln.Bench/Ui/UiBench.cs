using KilnEngine;
using KilnLua;

namespace Kiln.Bench;

/// <summary>
/// One frame of a screen holding a 10,000-item recycling list of fixed-height rows filled by a Lua
/// item source: scrolled by one row (one row pooled, one refilled through the script) against the
/// same frame standing still.
/// </summary>
public static class UiBench
{
    const int Items = 10_000;
    const float RowHeight = 30;

    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        var backend = new HeadlessUIDrawBackend { KeepCopies = false };
        UIRenderer.Backend = backend;
        var host = new GameObject("LuaManager").AddComponent<Game.LuaManager>();
        var lua = host.LuaState!;
        lua.DoString("""
            spares = {}
            local classes = { List = {}, Row = {} }
            function CreateLuaMonoByTypeName(name, component)
              return setmetatable({ component = component, index = -1 }, { __index = classes[name] })
            end
            function classes.List:create(content) return table.remove(spares) end
            function classes.List:setData(item, index) item.Table.index = index end
            """, "=uibench");

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicHitTester>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var viewObject = Child("Scroll", canvas, new Vector2(300, 300));
        viewObject.AddComponent<Image>();
        var view = viewObject.AddComponent<ScrollView>();
        var content = Child("Content", viewObject, new Vector2(0, 100)).GetComponent<RectTransform>()!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        view.Horizontal = false;

        var listObject = new GameObject("ListScript");
        var mono = listObject.AddComponent<Game.LuaMonoBehaviour>();
        mono.tableName = "List";
        var source = listObject.AddComponent<Game.ScrollLayoutGroupItemSource>();
        source.behaviour = mono;
        source.createItemFunc = "create";
        source.setDataFunc = "setData";
        source.sizeDetla = new Vector2(300, RowHeight);

        using (var spares = lua.GetTable("spares")!)
            for (int i = 0; i < 14; i++)
            {
                var row = Child("Row" + i, content.GameObject, new Vector2(300, RowHeight));
                row.AddComponent<Image>();
                var label = Child("Label", row, new Vector2(200, RowHeight));
                label.AddComponent<Text>().Value = "row";
                var rowMono = row.AddComponent<Game.LuaMonoBehaviour>();
                rowMono.tableName = "Row";
                _ = rowMono.Table;
                spares.RawSet(i + 1, rowMono);
            }

        content.GameObject.SetActive(false);
        var list = content.GameObject.AddComponent<Game.ScrollVerticalLayoutGroup>();
        list.m_ScrollRect = view;
        list.m_ItemSource = source;
        list.m_ItemCount = Items;
        list.m_ChildControlHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.Preferred;
        content.GameObject.SetActive(true);
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60);

        // Scrolling by one row each frame, back and forth between two places one row apart: each
        // frame pools the row that leaves and refills the pooled object for the row that enters.
        bool down = false;
        float top = 1.5f * RowHeight;
        content.AnchorOffset = new Vector2(0, top);
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60);
        if (list.LiveIndices.Count != 11) throw new InvalidOperationException($"{list.LiveIndices.Count} live rows, 11 expected");

        const int ops = 2_000;
        Measure.BestOfRounds(5, ops,
            ("list-scroll-10k", () =>
            {
                for (int i = 0; i < ops; i++)
                {
                    down = !down;
                    content.AnchorOffset = new Vector2(0, down ? top + RowHeight : top);
                    Engine.Step(1f / 60);
                }
            }),
            ("list-scroll-static", () =>
            {
                for (int i = 0; i < ops; i++) Engine.Step(1f / 60);
            }));
        if (lua.DoString<int>("return #spares") < 0) throw new InvalidOperationException();
        Engine.Reset();
    }

    static GameObject Child(string name, GameObject parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = size;
        return go;
    }
}

/// <summary>
/// A canvas of 1,000 images and texts: every graphic marked and rebuilt each frame, against the
/// same canvas with nothing marked. Drawn into the headless backend here, and in the render group
/// into the window (<see cref="RunInWindow"/>), whole window frames.
/// </summary>
public static class CanvasBench
{
    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        var backend = new HeadlessUIDrawBackend { KeepCopies = false };
        UIRenderer.Backend = backend;
        var graphics = Build();
        for (int i = 0; i < 5; i++) UIRenderer.Render();
        // The batcher merges what it can: every graphic's vertices are drawn, in fewer calls.
        int drawn = backend.Meshes.Sum(m => m.VertexCount), built = graphics.Sum(g => g.MeshVertices.Length);
        if (drawn != built) throw new InvalidOperationException($"{drawn} vertices drawn, {built} expected");
        Measure.MedianOfRounds(5, 200, Cases("canvas-rebuild-1k", "canvas-static-1k", 200, graphics, UIRenderer.Render));
        UIRenderer.Backend = null;
        Engine.Reset();
    }

    /// <summary>
    /// The same canvas through the window's UI backend; the caller has the window open and gives a
    /// whole window frame, and the pixels a frame leaves (or null) for the comparison.
    /// </summary>
    public static void RunInWindow(Action frame, Func<byte[]> framePixels)
    {
        var graphics = Build();
        for (int i = 0; i < 5; i++) frame();
        // A still frame draws what a rebuilt one does.
        var still = framePixels();
        foreach (var g in graphics) g.SetVerticesDirty();
        var rebuilt = framePixels();
        Outputs.Agree("canvas-static-1k-gl/canvas-rebuild-1k-gl", still, rebuilt);
        Measure.MedianOfRounds(5, 20, Cases("canvas-rebuild-1k-gl", "canvas-static-1k-gl", 20, graphics, frame));
    }

    static (string, Action)[] Cases(string rebuild, string still, int ops, Graphic[] graphics, Action frame) =>
    [
        (rebuild, () =>
        {
            for (int i = 0; i < ops; i++)
            {
                foreach (var g in graphics) g.SetVerticesDirty();
                frame();
            }
        }),
        (still, () =>
        {
            for (int i = 0; i < ops; i++) frame();
        }),
    ];

    static Graphic[] Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var sprite = new Sprite(new Texture2D(32, 32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        var graphics = new Graphic[1000];
        for (int i = 0; i < graphics.Length; i++)
        {
            var go = new GameObject("g" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.SizeOffset = new Vector2(40, 20);
            rt.AnchorOffset = new Vector2(i % 20 * 40 - 380, i / 20 * 12 - 290);
            if (i % 2 == 0)
            {
                var image = go.AddComponent<Image>();
                image.Sprite = sprite;
                image.Kind = i % 4 == 0 ? ImageKind.Sliced : ImageKind.Simple;
                graphics[i] = image;
            }
            else
            {
                var text = go.AddComponent<Text>();
                text.Value = "label " + i;
                graphics[i] = text;
            }
        }
        return graphics;
    }
}
