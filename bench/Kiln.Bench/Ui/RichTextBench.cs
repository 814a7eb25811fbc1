using System.Text;
using Game;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// A chat line's rich text: one text given in turn two messages of 1,000 characters, each with 10
/// links, 10 images from two atlases (loaded by the scripts' loaders once, then kept in the text's
/// slots) and colour tags, parsed each op; against the same generator laying out each op a plain
/// text of that length (the messages as parsed, what the chat shows).
/// </summary>
public static class RichTextBench
{
    const float Width = 400;

    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        var lua = host.LuaState!;
        var atlases = new[] { Atlas("emotes"), Atlas("items") };
        lua.DoString("atlases = {} RichTextLoader = { LoadSpriteAtlas = function(name) return atlases[name] end }", "=richbench");
        using (var t = lua.GetTable("atlases")!) foreach (var a in atlases) t.RawSet(a.Name, a);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Chat");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(Width, 600);
        var rich = go.AddComponent<RichText>();
        rich.FontSize = 16;
        rich.Wrap = true;

        string[] messages = { Message(1), Message(2) };
        var parsed = new string[2];
        for (int k = 0; k < 2; k++)
        {
            rich.Value = messages[k];
            parsed[k] = rich._parseOutputText;
            if (messages[k].Length != 1000 || rich.LinkTags.Count != 10 || rich.GetSpriteTags().Count(s => s.IsValid()) != 10)
                throw new InvalidOperationException($"message {k}: {messages[k].Length} characters, {rich.LinkTags.Count} links, {rich.GetSpriteTags().Count(s => s.IsValid())} images");
        }

        // The baseline: the same generator and settings, laying out what the chat shows.
        var layout = new TextLayouter();
        var settings = rich.GetTextGenerationSettings(new Vector2(Width, 600));
        var plain = parsed.Select(p => p.Replace("\r\n", "  ")).ToArray();
        for (int k = 0; k < 2; k++)
        {
            rich.Value = messages[k];
            // Outputs agree: the parse lays out as many glyph quads as the plain text of what it shows.
            layout.Arrange(plain[k], settings);
            int quads = layout.Vertices.Length;
            rich.GeneratorPopulate(rich._parseOutputText, settings);
            if (rich.GeneratorGetVerts().Length != quads) throw new InvalidOperationException($"message {k}: {rich.GeneratorGetVerts().Length / 4} glyphs, the plain text {quads / 4}");
        }

        const int ops = 2_000;
        int turn = 0;
        Measure.MedianOfRounds(7, 3, ops,
            ("richtext-parse-1k", () =>
            {
                for (int i = 0; i < ops; i++) rich.Value = messages[turn++ & 1];
            }),
            ("text-layout-1k", () =>
            {
                for (int i = 0; i < ops; i++) layout.Arrange(plain[turn++ & 1], settings);
            }));
        Engine.Reset();
    }

    static SpriteAtlas Atlas(string name)
    {
        var texture = new Texture2D(64, 64) { Name = name };
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(texture, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f)) { Name = "icon" + i });
        return new SpriteAtlas(sprites) { Name = name };
    }

    // 1,000 characters: chat words in Latin and CJK, 10 name links, 10 images from the two atlases
    // and coloured words between them, the rest filled with words.
    static string Message(int seed)
    {
        var r = new Random(seed);
        string[] words = { "hello", "guild", "raid", "tonight", "去", "打", "副本", "who", "needs", "gear", "ok", "thanks", "走吧", "nice" };
        var sb = new StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            sb.Append($"<l id={100 + i + seed * 10} _ul=fc0>P{seed}x{i}</l>: ");
            sb.Append(words[r.Next(words.Length)]).Append(' ');
            sb.Append($"<s sprite=icon{i % 4} atlas={(i % 2 == 0 ? "emotes" : "items")}></s> ");
            sb.Append("<color=#8f8>").Append(words[r.Next(words.Length)]).Append("</color> ");
        }
        while (sb.Length < 1000) sb.Append(words[r.Next(words.Length)][0]);
        return sb.ToString(0, 1000);
    }
}

/// <summary>
/// The material hook on 100 graphics among 5 keys (grey-outs of five colours), warm: each op every
/// graphic's soft edge toggles, so each gives its variant back and takes the other one from the
/// cache or the pool.
/// </summary>
public static class MaterialHookBench
{
    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var graphics = new Image[100];
        var clips = new UISoftClip[100];
        var modifiers = new UIMaterialModifier[100];
        for (int i = 0; i < graphics.Length; i++)
        {
            var go = new GameObject("g" + i);
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<RectTransform>().SizeOffset = new Vector2(20, 20);
            graphics[i] = go.AddComponent<Image>();
            go.AddComponent<UIGray>().maskColor = new Color(i % 5 * 0.2f, 0, 0, 1);
            clips[i] = go.AddComponent<UISoftClip>();
            modifiers[i] = go.AddComponent<UIMaterialModifier>();
        }
        var baseMaterial = KilnEngine.Graphic.DefaultMaterial;
        void Op(float edge)
        {
            for (int i = 0; i < graphics.Length; i++)
            {
                clips[i].size.x = edge;
                modifiers[i].GetModifiedMaterial(baseMaterial);
            }
        }
        Op(4);
        Op(6);
        var shared = new HashSet<Material>();
        for (int i = 0; i < graphics.Length; i++) shared.Add(modifiers[i].GetModifiedMaterial(baseMaterial));
        if (shared.Count != 5) throw new InvalidOperationException($"{shared.Count} variants for 5 keys");

        const int ops = 5_000;
        bool wide = false;
        Measure.MedianOfRounds(7, 3, ops,
            ("material-hook-100", () =>
            {
                for (int i = 0; i < ops; i++) Op((wide = !wide) ? 6 : 4);
            }));
        Engine.Reset();
    }
}
