using System.Text;
using KilnEngine;
using KilnLua;

namespace Game.Tests.ui.richtext;

/// <summary>
/// A stand-in text generator with widths of its own, in generator units at font size 20 (scaled by
/// the settings' size): the placeholder U+00B7 and most characters 10, 'x' 30, 'W' 50, 'i' 6. Lines are 20
/// high and wrap at the settings' width; spaces advance without a quad, line breaks end a line.
/// </summary>
public sealed class FakeGenerator : ITextGenerator
{
    readonly List<UIVertex> vertices = new();
    readonly List<int> map = new();
    readonly List<TextLine> lines = new();
    UIVertex[] vertexArray = Array.Empty<UIVertex>();
    int[] mapArray = Array.Empty<int>();

    /// How many layouts and measurements ran.
    public int Arranges;

    /// When set, every layout fails.
    public bool Fail;

    public static float WidthOf(char c) => c switch { 'x' => 30, 'W' => 50, 'i' => 6, _ => 10 };

    public ReadOnlySpan<UIVertex> Vertices => vertexArray;
    public ReadOnlySpan<int> CharacterVertices => mapArray;
    public IReadOnlyList<TextLine> Lines => lines;
    public float Width { get; private set; }
    public float Height { get; private set; }

    public bool Arrange(ReadOnlySpan<char> text, in TextLayoutSettings s)
    {
        Arranges++;
        vertices.Clear();
        map.Clear();
        lines.Clear();
        if (Fail) { vertexArray = Array.Empty<UIVertex>(); mapArray = Array.Empty<int>(); return false; }
        float scale = s.FontSize / 20f, max = s.Wrap && s.Size.x > 0 ? s.Size.x : float.PositiveInfinity;
        float x = 0, top = 0, widest = 0;
        lines.Add(new TextLine(0, 0, 20));
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            map.Add(-1);
            if (c == '\n')
            {
                widest = MathF.Max(widest, x);
                x = 0;
                top -= 20;
                lines.Add(new TextLine(i + 1, top, 20));
                continue;
            }
            if (c == '\r') continue;
            float w = WidthOf(c) * scale;
            if (x > 0 && x + w > max && c != ' ')
            {
                widest = MathF.Max(widest, x);
                x = 0;
                top -= 20;
                lines.Add(new TextLine(i, top, 20));
            }
            if (c is ' ' or '\u3000') { x += w; continue; }
            map[i] = vertices.Count;
            foreach (var (px, py) in new[] { (x, top), (x + w, top), (x + w, top - 20), (x, top - 20) })
            {
                var v = UIVertex.Simple;
                v.Position = new Vector3(px, py, 0);
                v.Color = new Rgba32(10, 20, 30, 255);
                vertices.Add(v);
            }
            x += w;
        }
        Width = MathF.Max(widest, x);
        Height = lines.Count * 20;
        vertexArray = vertices.ToArray();
        mapArray = map.ToArray();
        return true;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, TextLayoutSettings settings)
    {
        settings.Wrap = false;
        return Arrange(text, settings) ? Width : 0;
    }

    public float MeasureHeight(ReadOnlySpan<char> text, TextLayoutSettings settings) => Arrange(text, settings) ? Height : 0;
}

/// <summary>
/// A canvas, a Lua host with the scripts' sprite loaders, and atlases to load: "items" (coin 40x24,
/// gem 20x20, dot 10x10, star_1..star_3 frames), "more", "third", "fourth", "fifth" (one sprite
/// "coin" each), and icons by "iconType/name".
/// </summary>
public abstract class RichTextTest : GameTest
{
    protected readonly GameObject CanvasObject;
    protected readonly Canvas Canvas;
    protected readonly LuaManager Host;
    protected readonly LuaState Lua;
    protected readonly Dictionary<string, SpriteAtlas> Atlases = new();
    protected readonly Dictionary<string, Sprite> Icons = new();
    protected readonly HeadlessUIDrawBackend Backend = new();

    protected RichTextTest()
    {
        new HeadlessDisplay().Open(800, 600, "test");
        UIRenderer.Backend = Backend;
        StartFirstScene();
        CanvasObject = new GameObject("Canvas");
        CanvasObject.AddComponent<RectTransform>();
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicHitTester>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Host = new GameObject("LuaManager").AddComponent<LuaManager>();
        Lua = Host.LuaState!;
        var items = new Texture2D(128, 64) { Name = "items.png" };
        AddAtlas("items", items, ("coin", new Rect(0, 0, 40, 24)), ("gem", new Rect(40, 0, 20, 20)), ("dot", new Rect(60, 0, 10, 10)),
            ("star_1", new Rect(0, 32, 16, 16)), ("star_2", new Rect(16, 32, 16, 16)), ("star_3", new Rect(32, 32, 16, 16)));
        foreach (var name in new[] { "more", "third", "fourth", "fifth" })
            AddAtlas(name, new Texture2D(64, 64) { Name = name + ".png" }, ("coin", new Rect(0, 0, 32, 32)));
        foreach (var name in new[] { "item/sword", "item/shield", "buff/fire" })
        {
            var tex = new Texture2D(32, 32) { Name = name };
            Icons[name] = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { Name = name };
        }
        Lua.DoString("""
            atlases, icons, loads = {}, {}, {}
            RichTextLoader = {
              LoadSprite = function(name, iconType)
                loads[#loads + 1] = "icon " .. iconType .. "/" .. name
                return icons[iconType .. "/" .. name]
              end,
              LoadSpriteAtlas = function(name)
                loads[#loads + 1] = "atlas " .. name
                return atlases[name]
              end,
            }
            """, "kit");
        using (var t = Lua.GetTable("atlases")!) foreach (var (k, v) in Atlases) t.RawSet(k, v);
        using (var t = Lua.GetTable("icons")!) foreach (var (k, v) in Icons) t.RawSet(k, v);
    }

    void AddAtlas(string name, Texture2D texture, params (string name, Rect rect)[] sprites) =>
        Atlases[name] = new SpriteAtlas(sprites.Select(s => new Sprite(texture, s.rect, new Vector2(0.5f, 0.5f)) { Name = s.name })) { Name = name };

    /// The loads the scripts were asked for since the last call.
    protected string[] Loads()
    {
        var loads = Lua.DoString<string>("local s = table.concat(loads, ', '); loads = {}; return s")!;
        return loads.Length == 0 ? Array.Empty<string>() : loads.Split(", ");
    }

    /// A rich text of the given size on the canvas, centred, with its top-left pivot at a whole pixel.
    protected RichText Make(float width = 100, float height = 200, bool fake = true, GameObject? parent = null)
    {
        var go = new GameObject("rich");
        go.Transform.SetParent((parent ?? CanvasObject).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(width, height);
        rt.Pivot = new Vector2(0, 1);
        var text = go.AddComponent<RichText>();
        text.FontSize = 20;
        text.Wrap = true;
        if (fake)
        {
            Generator = new FakeGenerator();
            Measurer = new FakeGenerator();
            text.UseGenerators(Generator, Measurer);
        }
        return text;
    }

    protected FakeGenerator Generator = new(), Measurer = new();

    /// The parse in one line: the parsed text ('·' for placeholders, "\r\n" as "⏎"), then each
    /// link as start-end/sub with its attributes, then each sprite as start-end/sub@slot with its size.
    protected static string Describe(RichText t)
    {
        var sb = new StringBuilder(t._parseOutputText.Replace("\r\n", "⏎").Replace("\n", "⏎"));
        foreach (var link in t.LinkTags)
            sb.Append($" | L{link.GetStartIndex()}-{link.GetEndIndex()}/{link.GetSubIndex()} ")
              .Append(string.Join(",", link.GetParams().Select(kv => kv.Key + "=" + kv.Value)));
        foreach (var s in t.GetSpriteTags().Where(s => s.IsValid()))
            sb.Append($" | S{s.GetStartIndex()}-{s.GetEndIndex()}/{s.GetSubIndex()}@{s.AtlasIndex} {s.Width}x{s.Height}");
        return sb.ToString();
    }

    /// A press and a release of the left button at a screen point, a frame each.
    protected static void Click(float x, float y)
    {
        Input.FeedMouse(new Vector2(x, y), true, false, false);
        Engine.Step(0.02f);
        Input.FeedMouse(new Vector2(x, y), false, false, false);
        Engine.Step(0.02f);
    }

    /// Draws one frame of the UI and returns the text's mesh as last built.
    protected static UIVertex[] Mesh(RichText t)
    {
        UIRenderer.Render();
        return t.MeshVertices.ToArray();
    }

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }
}
