/*
 * Packs four small images into one sprite atlas and checks the result from the stored pixels up to
 * the draws it saves. PackAtlas writes the images and the atlas description, runs the packer and
 * loads the bundle; the tests differ in the description they hand it. Pixels makes the same image
 * again whenever it gets the same size and seed, so the expected pixels need not be kept from the
 * time of writing. The last test draws through a headless backend and counts the meshes.
 */
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// Sprite atlases packed from PNG files into one texture, and what UI drawing gains from it.
public sealed class SpriteAtlasPackTests : PackFolderTest
{
    public SpriteAtlasPackTests() : base("kiln-atlas-test") { }

    /// Every pixel differs from its neighbours and from the other images' pixels (the seed).
    static Rgba32[] Pixels(int w, int h, byte seed)
    {
        var px = new Rgba32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32(seed, (byte)(i % 251), (byte)(i / 251), (byte)(128 + i % 97));
        return px;
    }

    /// <summary>
    /// Seeds must differ between images, or a sprite placed over another image's pixels could pass.
    /// </summary>
    static readonly (string file, int w, int h, byte seed)[] Images =
        { ("frame.png", 24, 24, 10), ("bar.png", 40, 6, 20), ("dot.png", 5, 5, 30), ("icons/coin.png", 17, 11, 40) };

    AssetBundle PackAtlas(string json)
    {
        Put("ui/bundle.json", "{}");
        foreach (var (file, w, h, seed) in Images) Put("ui/" + file, PngEncoder.Encode(Pixels(w, h, seed), w, h));
        Put("ui/panel.spriteatlas.json", json);
        ContentPacker.Pack(Content, Out);
        return AssetBundle.LoadFromFile(Path.Combine(Out, "ui"))!;
    }

    /// <summary>
    /// frame.png sets each option, bar.png and dot.png are bare names that take the defaults, and
    /// coin.png gets a name other than its file's.
    /// </summary>
    const string Atlas = """
        {"padding": 3, "sprites": [
            {"file": "frame.png", "border": [8, 7, 6, 5], "pivot": [0.25, 1], "pixelsPerUnit": 50},
            "bar.png", "dot.png",
            {"file": "icons/coin.png", "name": "coin_1"}]}
        """;

    [Fact]
    public void An_atlas_packs_its_images_into_one_texture_each_sprite_over_its_own_pixels()
    {
        var bundle = PackAtlas(Atlas);
        // The images are parts of the atlas, not textures of their own.
        Assert.Equal(new[] { "bar.sprite", "coin_1.sprite", "dot.sprite", "frame.sprite", "panel.atlas.png", "panel.spriteatlas" },
            bundle.GetAllAssetNames());
        var atlas = bundle.LoadAsset<SpriteAtlas>("panel")!;
        Assert.Equal(4, atlas.SpriteCount);
        var texture = bundle.LoadAsset<Texture2D>("panel.atlas")!;
        Assert.Equal(TextureWrap.Clamp, texture.WrapMode);
        var atlasPixels = texture.GetPixels32();
        const int padding = 3;

        var rects = new List<Rect>();
        foreach (var (file, w, h, seed) in Images)
        {
            string name = file == "icons/coin.png" ? "coin_1" : Path.GetFileNameWithoutExtension(file);
            var sprite = atlas.GetSprite(name)!;
            // The sprite reached through the atlas and the one loaded by name from the bundle have
            // to be one object.
            Assert.Same(bundle.LoadAsset<Sprite>(name), sprite);
            Assert.Same(texture, sprite.Texture);
            var r = sprite.Rect;
            Assert.Equal((w, h), ((int)r.width, (int)r.height));
            Assert.True(r.x >= 0 && r.y >= 0 && r.XMax <= texture.Width && r.YMax <= texture.Height, $"{name} at {r} lies outside the texture");
            var source = Pixels(w, h, seed);
            // Both arrays are row by row, so the sprite's pixel x, y lies at (r.y + y) * texture
            // width + r.x + x in the atlas.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(source[y * w + x], atlasPixels[((int)r.y + y) * texture.Width + (int)r.x + x]);
            // The edge repeats into the padding: the pixel left of the first column (when inside the texture) is that column's.
            if (r.x > 0) Assert.Equal(source[0], atlasPixels[(int)r.y * texture.Width + (int)r.x - 1]);
            rects.Add(r);
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                Rect a = rects[i], b = rects[j];
                // A gap is negative where the rectangles overlap on that axis. Two sprites side by
                // side may have gapX 3 and gapY -6; the larger value, 3, is their distance, so
                // being apart on one axis is enough.
                float gapX = Math.Max(b.x - a.XMax, a.x - b.XMax), gapY = Math.Max(b.y - a.YMax, a.y - b.YMax);
                Assert.True(Math.Max(gapX, gapY) >= padding, $"{a} and {b} are closer than the padding");
            }

        var frame = atlas.GetSprite("frame")!;
        Assert.Equal(new Vector4(8, 7, 6, 5), frame.Border);
        Assert.Equal(new Vector2(0.25f, 1), frame.Pivot);
        Assert.Equal(50f, frame.PixelsPerUnit);
        var dot = atlas.GetSprite("dot")!;
        // An entry without options gets its pivot in the middle, 100 pixels per unit and no
        // border.
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f, Vector4.Zero), (dot.Pivot, dot.PixelsPerUnit, dot.Border));
        // The name given in the description replaces the file's name, so "coin" finds nothing.
        Assert.Null(atlas.GetSprite("coin"));
    }

    /// <summary>
    /// Some rows rest on the image sizes. With maxSize 32, frame.png and coin.png fit singly but
    /// not together, as 24 + 17 = 41 and 24 + 11 = 35 are both too much. The borders of 3 and 3 add
    /// up to 6 on dot.png, which is only 5 pixels wide.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites": ["frame.png", "gone.png"]}""", "sprite file gone.png does not exist")]
    [InlineData("""{"maxSize": 32, "sprites": ["frame.png", "bar.png"]}""", "sprite file bar.png is 40x6, larger than the atlas's maxSize 32")]
    [InlineData("""{"maxSize": 32, "sprites": ["frame.png", "icons/coin.png"]}""", "do not fit in one 32x32 texture")]
    [InlineData("""{"sprites": [{"file": "dot.png", "border": [3, 0, 3, 0]}]}""", "sprite dot.png: \"border\"")]
    [InlineData("""{"sprites": ["dot.png", {"file": "bar.png", "name": "dot"}]}""", "two sprites are named 'dot'")]
    [InlineData("""{"sprites": ["dot.png"], "trim": true}""", "unknown key \"trim\"")]
    [InlineData("""{"sprites": [{"file": "dot.png", "name": "ui/dot"}]}""", "sprite dot.png: \"name\" must be a text without '/'")]
    public void A_faulty_atlas_fails_naming_the_atlas_and_the_image(string json, string message)
    {
        var e = Assert.Throws<PackException>(() => PackAtlas(json));
        Assert.EndsWith("panel.spriteatlas.json", e.File);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Neighbouring_images_of_one_atlas_share_a_draw_and_images_of_separate_textures_do_not()
    {
        var atlas = PackAtlas(Atlas).LoadAsset<SpriteAtlas>("panel")!;
        // This sprite has a texture of its own, so it cannot share a draw with sprites of the
        // atlas.
        var loose = new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var backend = new HeadlessUIDrawBackend { KeepCopies = false };
        UIRenderer.Backend = backend;
        try
        {
            new HeadlessDisplay().Open(320, 200, "atlas");
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Image Add(string name, Sprite sprite, float x)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(canvas.Transform, false);
                go.AddComponent<RectTransform>().AnchorOffset = new Vector2(x, 0);
                var img = go.AddComponent<Image>();
                img.Sprite = sprite;
                return img;
            }
            var frame = Add("Frame", atlas.GetSprite("frame")!, -60);
            frame.Kind = ImageKind.Sliced;
            Add("Bar", atlas.GetSprite("bar")!, 0);
            Add("Coin", atlas.GetSprite("coin_1")!, 60);
            Engine.Step(0.02f);
            var draw = Assert.Single(backend.Meshes);
            // "dot" is not drawn, yet its texture is the one used, which shows that the draw takes
            // the shared atlas texture.
            Assert.Same(atlas.GetSprite("dot")!.Texture, draw.Texture);
            // The sliced frame has borders on all four sides and makes 9 quads of 4 vertices; the
            // two plain images add 4 each, 44 in all.
            Assert.Equal(9 * 4 + 4 + 4, draw.VertexCount);

            // A sprite of its own texture between them splits the run in three.
            var between = Add("Loose", loose, 30);
            // Siblings draw in order, so this gives Frame, then Loose, then Bar with Coin. Left in
            // last place, Loose would split off only one more draw.
            between.Transform.SetSiblingIndex(1);
            Engine.Step(0.02f);
            Assert.Equal(3, backend.Meshes.Count);
        }
        finally { UIRenderer.Backend = null; }
    }
}
