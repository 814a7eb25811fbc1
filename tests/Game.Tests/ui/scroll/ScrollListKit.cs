using KilnEngine;
using KilnLua;

namespace Game.Tests.ui.scroll;

/// <summary>
/// An 800 x 600 overlay canvas holding a scroll view (viewport 200 x 300 at the centre) whose
/// content carries a recycling layout, and a real Lua host whose script table "List" is the item
/// source's receiver. The four item functions append what they are called with to the script's
/// `calls` list; the create function hands out rows made beforehand under the content (a test
/// script has no bound way to make objects), each with a script table "Row" carrying an id.
/// </summary>
public abstract class ScrollListKit : GameTest
{
    protected readonly LuaManager Host;
    protected readonly LuaState Lua;
    protected readonly ScrollView View;
    protected readonly RectTransform Viewport, Content;
    protected readonly ScrollLayoutGroupItemSource Source;
    protected readonly GameObject ContentObject;
    int rows;

    protected const string Script = """
        calls = {}
        spares = {}
        local nextId = {}
        local classes = {}
        classes.Row = {}
        classes.List = {}
        function CreateLuaMonoByTypeName(name, component)
          local class = classes[name]
          if class == nil then return nil end
          nextId[name] = (nextId[name] or 0) + 1
          return setmetatable({ id = name .. nextId[name], component = component }, { __index = class })
        end
        local function note(s) calls[#calls + 1] = s end
        function classes.List:create(content)
          assert(self == listTable, "the receiver is the list's table")
          note("create")
          return table.remove(spares, 1)
        end
        function classes.List:setData(item, index, ...)
          assert(self == listTable and select("#", ...) == 0, "the receiver is the list's table, then the item and its index")
          note("set " .. index .. " " .. item.Table.id)
        end
        function classes.List:release(...)
          note("release " .. select("#", ...))
        end
        function classes.List:size(index, axis)
          sizeCalls = (sizeCalls or 0) + 1
          return sizes and sizes[index] or 0
        end
        """;

    protected ScrollListKit()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "scroll");
        Host = new GameObject("LuaManager").AddComponent<LuaManager>();
        Lua = Host.LuaState!;
        Lua.DoString(Script, "=kit");

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicHitTester>();

        var viewObject = Child("Scroll", canvas, new Vector2(200, 300));
        viewObject.AddComponent<Image>();
        View = viewObject.AddComponent<ScrollView>();
        Viewport = Child("Viewport", viewObject, Vector2.Zero).GetComponent<RectTransform>()!;
        Viewport.AnchorMin = Vector2.Zero;
        Viewport.AnchorMax = Vector2.One;
        ContentObject = Child("Content", Viewport.GameObject, new Vector2(0, 100));
        Content = ContentObject.GetComponent<RectTransform>()!;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        View.Content = Content;
        View.Viewport = Viewport;
        View.Edges = ScrollEdges.Free;
        View.Inertia = false;

        var listObject = new GameObject("ListScript");
        var mono = listObject.AddComponent<LuaMonoBehaviour>();
        mono.tableName = "List";
        Lua.SetGlobal("listTable", mono.Table);
        Source = listObject.AddComponent<ScrollLayoutGroupItemSource>();
        Source.behaviour = mono;
        Source.createItemFunc = "create";
        Source.setDataFunc = "setData";
        Source.releaseItemFunc = "release";
        Source.getSizeFunc = "size";
        Source.sizeDetla = new Vector2(200, 30);
        Source.preferred = new Vector2(200, 30);
        Source.min = new Vector2(200, 30);
    }

    protected static GameObject Child(string name, GameObject parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = size;
        return go;
    }

    /// <summary>Makes rows the create function can hand out: active objects under the content, each bound to a "Row" table.</summary>
    protected void Spares(int n, float height = 30)
    {
        using var spares = Lua.GetTable("spares")!;
        for (int i = 0; i < n; i++)
        {
            var row = Child("row" + ++rows, ContentObject, new Vector2(200, height));
            var mono = row.AddComponent<LuaMonoBehaviour>();
            mono.tableName = "Row";
            Assert.NotNull(mono.Table);
            spares.RawSet(spares.Length + 1, mono);
        }
    }

    /// <summary>Adds the layout to the content (its object inactive while it is set up, then activated).</summary>
    protected T Layout<T>(int count, Action<T>? setUp = null) where T : ScrollLayoutGroup
    {
        ContentObject.SetActive(false);
        var layout = ContentObject.AddComponent<T>();
        layout.m_ScrollRect = View;
        layout.m_ItemSource = Source;
        layout.m_ItemCount = count;
        setUp?.Invoke(layout);
        ContentObject.SetActive(true);
        return layout;
    }

    /// <summary>The script's call log since the last look.</summary>
    internal string[] Calls()
    {
        using var calls = Lua.GetTable("calls")!;
        var list = Enumerable.Range(1, calls.Length).Select(i => calls.RawGet<string>(i) ?? "").ToArray();
        Lua.DoString("calls = {}");
        return list;
    }

    protected int SizeCalls()
    {
        int n = Lua.DoString<int>("local n = sizeCalls or 0 sizeCalls = 0 return n");
        return n;
    }

    /// <summary>Scrolls the content down by a distance and lets the scroll view report it in a frame.</summary>
    internal void ScrollTo(float y)
    {
        Content.AnchorOffset = new Vector2(Content.AnchorOffset.x, y);
        Engine.Step(0.02f);
    }

    protected static string RowId(RectTransform item) => item.GetComponent<LuaMonoBehaviour>()!.Table!.RawGet<string>("id")!;
}
