using System.Text;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>
/// Packs the PNG files a sprite atlas lists into one texture: the atlas becomes a texture asset
/// "&lt;atlas&gt;.atlas.png", one sprite asset per file over its rectangle of that texture, and the
/// atlas asset listing them. Sprites of one atlas share the texture, so neighbouring UI graphics
/// drawn from them can merge into one draw.
/// </summary>
public static class SpriteAtlasPacker
{
    public const int DefaultMaxSize = 2048, DefaultPadding = 2;
    const string AtlasSuffix = ".spriteatlas";

    static readonly string[] AtlasKeys = { "maxSize", "padding", "sprites" };
    static readonly string[] SpriteKeys = { "file", "name", "pivot", "pixelsPerUnit", "border" };

    public static bool IsAtlas(string file) => file.EndsWith(AtlasSuffix + ".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The PNG files an atlas names: packed into it, not assets of their own.</summary>
    public static IEnumerable<string> PartFiles(string file)
    {
        JsonNode? o;
        try { o = ContentPacker.ParseJson(file, File.ReadAllBytes(file)); }
        catch (PackException) { yield break; }
        if (o?["sprites"] is not JsonArray list) yield break;
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        foreach (var s in list)
        {
            var rel = s is JsonValue v && v.TryGetValue<string>(out var t) ? t
                : s is JsonObject so && so["file"] is JsonValue fv && fv.TryGetValue<string>(out var f) ? f : null;
            if (!string.IsNullOrEmpty(rel)) yield return Path.GetFullPath(Path.Combine(dir, rel));
        }
    }

    sealed class Entry
    {
        public required string Rel;
        public required string Name;
        public required byte[] Rgba;
        public int W, H, X, Y;
        public JsonObject Options = new();
    }

    /// <summary>Packs the atlas <paramref name="a"/>: sets its payload and adds the texture and sprites to its extra assets.</summary>
    public static void Import(SourceAsset a)
    {
        var o = ContentPacker.ParseJson(a.File, File.ReadAllBytes(a.File)) as JsonObject ?? throw new PackException(a.File, "expected a JSON object");
        foreach (var (k, _) in o)
            if (!AtlasKeys.Contains(k)) throw new PackException(a.File, $"unknown key \"{k}\" (known: {string.Join(", ", AtlasKeys)})");
        int maxSize = Whole(a, o["maxSize"], "maxSize", DefaultMaxSize, 1, AssetDecoders.MaxTextureSize);
        int padding = Whole(a, o["padding"], "padding", DefaultPadding, 0, 64);
        if (o["sprites"] is not JsonArray list || list.Count == 0)
            throw new PackException(a.File, "\"sprites\" must be a list of PNG files (a file name, or {\"file\", \"name\", \"pivot\", \"pixelsPerUnit\", \"border\"})");

        string dir = Path.GetDirectoryName(Path.GetFullPath(a.File))!;
        var entries = new List<Entry>();
        foreach (var item in list)
        {
            JsonObject options = item as JsonObject ?? new JsonObject();
            string? rel = item is JsonValue v && v.TryGetValue<string>(out var s) ? s
                : options["file"] is JsonValue fv && fv.TryGetValue<string>(out var f) ? f : null;
            if (string.IsNullOrEmpty(rel)) throw new PackException(a.File, "each sprite needs a PNG file: a file name or {\"file\": name}");
            foreach (var (k, _) in options)
                if (!SpriteKeys.Contains(k)) throw new PackException(a.File, $"sprite {rel}: unknown key \"{k}\" (known: {string.Join(", ", SpriteKeys)})");
            string path = Path.GetFullPath(Path.Combine(dir, rel));
            if (!File.Exists(path)) throw new PackException(a.File, $"sprite file {rel} does not exist");
            byte[] rgba;
            int w, h;
            try { rgba = PngDecoder.DecodeRgba(File.ReadAllBytes(path), out w, out h); }
            catch (FormatException e) { throw new PackException(a.File, $"sprite file {rel}: {e.Message}"); }
            if (w > maxSize || h > maxSize)
                throw new PackException(a.File, $"sprite file {rel} is {w}x{h}, larger than the atlas's maxSize {maxSize}");
            string name = options["name"] is JsonNode nn
                ? (nn is JsonValue nv && nv.TryGetValue<string>(out var n) && n.Length > 0 && !n.Contains('/') ? n
                    : throw new PackException(a.File, $"sprite {rel}: \"name\" must be a text without '/'"))
                : Path.GetFileNameWithoutExtension(rel);
            if (entries.Any(e => e.Name == name)) throw new PackException(a.File, $"two sprites are named '{name}'");
            var entry = new Entry { Rel = rel, Name = name, Rgba = rgba, W = w, H = h };
            entry.Options = SpriteFields(a, entry, options);
            entries.Add(entry);
        }

        var (tw, th) = Layout(entries, padding, maxSize)
            ?? throw new PackException(a.File, $"the sprites do not fit in one {maxSize}x{maxSize} texture; raise \"maxSize\" or split the atlas");
        var pixels = Blit(entries, tw, th, padding);

        // Names beside the atlas: "ui/panel.spriteatlas" packs "ui/panel.atlas.png" and "ui/<sprite>.sprite".
        string stem = a.Name[..^AtlasSuffix.Length];
        int slash = a.Name.LastIndexOf('/');
        string folder = slash < 0 ? "" : a.Name[..(slash + 1)];
        string textureName = stem + ".atlas.png";
        a.Extra.Add(new SourceAsset
        {
            File = a.File, Kind = AssetKind.Texture, Name = textureName,
            Payload = AssetDecoders.EncodeTexture(tw, th, pixels, TextureFilter.Bilinear, TextureWrap.Clamp),
        });
        var refs = new JsonArray();
        foreach (var e in entries)
        {
            var sprite = new JsonObject { ["texture"] = textureName, ["rect"] = new JsonArray(e.X, e.Y, e.W, e.H) };
            foreach (var (k, v) in e.Options) sprite[k] = v?.DeepClone();
            string spriteName = folder + e.Name + ".sprite";
            a.Extra.Add(new SourceAsset
            {
                File = a.File, Kind = AssetKind.Sprite, Name = spriteName,
                Payload = Encoding.UTF8.GetBytes(sprite.ToJsonString(ContentPacker.Compact)),
            });
            refs.Add(spriteName);
        }
        a.Payload = Encoding.UTF8.GetBytes(new JsonObject { ["sprites"] = refs }.ToJsonString(ContentPacker.Compact));
    }

    static int Whole(SourceAsset a, JsonNode? node, string key, int fallback, int min, int max)
    {
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        throw new PackException(a.File, $"\"{key}\" must be a whole number from {min} to {max}");
    }

    /// <summary>The sprite's own settings, checked: pivot (2 numbers), pixels per unit (above 0), border (4 numbers that fit the image).</summary>
    static JsonObject SpriteFields(SourceAsset a, Entry e, JsonObject options)
    {
        var fields = new JsonObject();
        if (options["pivot"] is JsonNode p) fields["pivot"] = Numbers(a, e, p, "pivot", 2);
        if (options["pixelsPerUnit"] is JsonNode u)
        {
            if (u is not JsonValue uv || !uv.TryGetValue<double>(out var ppu) || !(ppu > 0))
                throw new PackException(a.File, $"sprite {e.Rel}: \"pixelsPerUnit\" must be a number above 0");
            fields["pixelsPerUnit"] = ppu;
        }
        if (options["border"] is JsonNode b)
        {
            var border = Numbers(a, e, b, "border", 4);
            var n = border.Select(x => x!.GetValue<double>()).ToArray();
            if (n.Any(x => x < 0) || n[0] + n[2] > e.W || n[1] + n[3] > e.H)
                throw new PackException(a.File, $"sprite {e.Rel}: \"border\" [left, bottom, right, top] must be at least 0 and fit the {e.W}x{e.H} image");
            fields["border"] = border;
        }
        return fields;
    }

    static JsonArray Numbers(SourceAsset a, Entry e, JsonNode node, string key, int count)
    {
        if (node is JsonArray arr && arr.Count == count && arr.All(x => x is JsonValue v && v.TryGetValue<double>(out _)))
            return new JsonArray(arr.Select(x => (JsonNode?)JsonValue.Create(x!.GetValue<double>())).ToArray());
        throw new PackException(a.File, $"sprite {e.Rel}: \"{key}\" must be {count} numbers");
    }

    /// <summary>
    /// Shelf packing, tallest first, into the smallest power-of-two texture that holds every
    /// sprite with <paramref name="padding"/> pixels between neighbours; null when none up to the maximum does.
    /// </summary>
    static (int w, int h)? Layout(List<Entry> entries, int padding, int maxSize)
    {
        // A fixed order (height, width, then name) keeps the output the same for the same input.
        var order = entries.OrderByDescending(e => e.H).ThenByDescending(e => e.W).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        var sizes = new List<(int w, int h)>();
        for (int w = 1; w <= maxSize; w *= 2)
            for (int h = 1; h <= maxSize; h *= 2)
                if (h == w || h == w / 2 || h == w * 2) sizes.Add((w, h));
        // The largest allowed side also when it is not a power of two.
        if (!sizes.Contains((maxSize, maxSize))) sizes.Add((maxSize, maxSize));
        foreach (var (w, h) in sizes.OrderBy(s => (long)s.w * s.h).ThenBy(s => s.h))
            if (TryShelves(order, padding, w, h)) return (w, h);
        return null;
    }

    static bool TryShelves(List<Entry> order, int padding, int width, int height)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var e in order)
        {
            if (e.W > width) return false;
            if (x > 0 && x + e.W > width)
            {
                y += shelf + padding;
                x = shelf = 0;
            }
            if (y + e.H > height) return false;
            e.X = x;
            e.Y = y;
            x += e.W + padding;
            shelf = Math.Max(shelf, e.H);
        }
        return true;
    }

    /// <summary>
    /// Copies each sprite into its rectangle and repeats its edge pixels into half the padding
    /// around it, so filtering at a sprite's edge samples its own colours, not a neighbour's.
    /// </summary>
    static byte[] Blit(List<Entry> entries, int tw, int th, int padding)
    {
        var px = new byte[tw * th * 4];
        int bleed = padding / 2;
        foreach (var e in entries)
            for (int y = -bleed; y < e.H + bleed; y++)
            {
                int ty = e.Y + y;
                if (ty < 0 || ty >= th) continue;
                int sy = Math.Clamp(y, 0, e.H - 1);
                for (int x = -bleed; x < e.W + bleed; x++)
                {
                    int tx = e.X + x;
                    if (tx < 0 || tx >= tw) continue;
                    int sx = Math.Clamp(x, 0, e.W - 1);
                    Buffer.BlockCopy(e.Rgba, (sy * e.W + sx) * 4, px, (ty * tw + tx) * 4, 4);
                }
            }
        return px;
    }
}
