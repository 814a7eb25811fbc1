/*
 * Checks how a sprite setter drives the Image beside it on one object: which sprite it shows,
 * whether the image is enabled, and which name reads back. Two tests work without bundles, one
 * with an atlas made in code and one with none. The third serves packed bundles and must finish
 * loading the atlas bundle before it asks for sprites by atlas name.
 */
using Game.Tests.assets;
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.widgets;

/// <summary>The sprite setter by name, from an atlas set on it or loaded from the packed demo atlas "atlas/demopanel".</summary>
public sealed class SpriteSetTests : GameTest
{
    const string Cdn = "http://atlas.test";
    /// <summary>
    /// Packing runs once, on the first read of Value, so tests that never touch the bundles do not
    /// pay for it.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);

    static (string, PackResult) Pack()
    {
        // The process id and a fresh GUID keep concurrent runs out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"kiln-sprite-set-{Environment.ProcessId}-{Guid.NewGuid():N}");
        return (Path.Combine(root, "out"), DemoContent.PackBundles(root, "atlas/demopanel"));
    }

    readonly UIImageSpriteSet setter;
    readonly Image image;

    public SpriteSetTests()
    {
        StartFirstScene();
        var go = new GameObject("Icon");
        go.AddComponent<RectTransform>();
        image = go.AddComponent<Image>();
        setter = go.AddComponent<UIImageSpriteSet>();
    }

    public override void Dispose()
    {
        // The asset manager is reached through static calls, so its state would otherwise outlast
        // this test.
        AssetManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_name_from_the_atlas_shows_its_sprite_an_empty_one_hides_the_image_and_a_missing_one_shows_none()
    {
        var tex = new Texture2D(8, 8);
        // The 6 x 4 sprite is smaller than its 8 x 8 texture, so the size check below proves that
        // the sprite's own size is applied.
        setter.atlas = new SpriteAtlas(new[] { new Sprite(tex, new Rect(0, 0, 6, 4), Vector2.Zero) { Name = "gem" } });
        setter.autoNative = true;
        setter.SpriteName = "gem";
        Assert.True(image.Enabled);
        Assert.Equal("gem", setter.SpriteName);
        Assert.Equal(new Vector2(6, 4), image.RectTransform!.SizeOffset);

        setter.SpriteName = "";
        Assert.False(image.Enabled);
        Assert.Null(image.Sprite);
        Assert.Equal("", setter.SpriteName);

        // Unlike an empty name, an unknown one leaves the image enabled. The name asked for is not
        // kept: it reads back as empty.
        setter.SpriteName = "nothing";
        Assert.True(image.Enabled);
        Assert.Null(image.Sprite);
        Assert.Equal("", setter.SpriteName);

        // Assigning no sprite directly disables the image, as the empty name does.
        setter.Sprite = null;
        Assert.False(image.Enabled);
        Assert.Empty(Errors);
        // With an atlas present, a name it lacks passes without a warning.
        Assert.Empty(At(LogLevel.Warning));
    }

    [Fact]
    public void A_name_set_without_an_atlas_enables_the_image_without_a_sprite_and_warns_naming_the_setter()
    {
        // Disabled first, so that the check below proves the setter turns it on.
        image.Enabled = false;
        setter.SpriteName = "gem";
        Assert.True(image.Enabled);
        Assert.Null(image.Sprite);
        var w = Assert.Single(At(LogLevel.Warning));
        Assert.Contains("Icon", w);
        Assert.Contains("gem", w);
    }

    [Fact]
    public void An_atlas_by_name_comes_from_its_loaded_bundle_and_a_later_name_alone_uses_it_again()
    {
        ServedContent.Start(packed.Value.dir, packed.Value.result.ManifestHash, Cdn, done => StepUntil(done));
        // A synchronous load takes a bundle already loaded (or cached on the device).
        var bundle = AssetManager.LoadBundle("atlas/demopanel");
        StepUntil(() => !bundle.KeepWaiting);
        // The atlas is named without the "atlas/" prefix that its bundle carries.
        setter.SetSpriteName("demopanel", "frame");
        Assert.Equal("demopanel", setter.atlas!.Name);
        Assert.Equal("frame", setter.SpriteName);
        setter.SetSpriteName("stripes");
        Assert.Equal("stripes", setter.SpriteName);
        Assert.Same(setter.atlas.GetSprite("stripes"), image.Sprite);

        // An atlas that cannot be had leaves none: the name shows no sprite.
        setter.SetSpriteName("missing", "frame");
        // The earlier atlas is dropped, not kept as a fallback: "frame" was found in it above, yet
        // nothing is shown now.
        Assert.Null(setter.atlas);
        Assert.True(image.Enabled);
        Assert.Null(image.Sprite);
    }
}
