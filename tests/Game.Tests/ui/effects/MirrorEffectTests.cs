using KilnEngine;
using GameMirror = Game.UIImageMirror;
using FrameworkMirror = Vantor.UIImageMirror;

namespace Game.Tests.ui.effects;

/// <summary>The image mirrors and the flip on a 100 x 50 image (pivot at the centre unless said) and a sliced one.</summary>
public class MirrorEffectTests : MeshEffectTest
{
    static string Numbers(IEnumerable<float> xs) => string.Join(" ", xs.Select(x => (MathF.Round(x, 3) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    // One quad, triangle order bottom left, top left, top right, top right, bottom right, bottom left; then the copy.
    [InlineData("game", "Horizontal", false, 0.5f, "x", "-50 -50 0 0 0 -50 50 50 0 0 0 50")]
    [InlineData("framework", "Horizontal", false, 0.5f, "x", "-50 -50 0 0 0 -50 50 50 0 0 0 50")]
    // The game twin lists the upside-down quad (lower half) first; the framework one the upright quad.
    [InlineData("game", "Vertical", false, 0.5f, "y", "0 -25 -25 -25 0 0 0 25 25 25 0 0")]
    [InlineData("framework", "Vertical", false, 0.5f, "y", "0 25 25 25 0 0 0 -25 -25 -25 0 0")]
    // Reversed: the mirror image on the left, the picture on the right.
    [InlineData("game", "Horizontal", true, 0.5f, "x", "0 0 -50 -50 -50 0 0 0 50 50 50 0")]
    [InlineData("game", "Quad", false, 0.5f, "x", "-50 -50 0 0 0 -50 -50 -50 0 0 0 -50 50 50 0 0 0 50 50 50 0 0 0 50")]
    [InlineData("game", "Quad", false, 0.5f, "y", "0 -25 -25 -25 0 0 0 25 25 25 0 0 0 25 25 25 0 0 0 -25 -25 -25 0 0")]
    [InlineData("framework", "Quad", false, 0.5f, "y", "0 25 25 25 0 0 0 25 25 25 0 0 0 -25 -25 -25 0 0 0 -25 -25 -25 0 0")]
    // The right edge at 50.6 halves to 0.3, which closes onto the seam (the game twin only).
    [InlineData("game", "Horizontal", false, 0.494f, "x", "-49.7 -49.7 0 0 0 -49.7 49.7 49.7 0 0 0 49.7")]
    public void A_simple_image_is_squeezed_into_its_half_and_mirrored_into_the_rest(string twin, string mode, bool reverse, float pivotX, string axis, string expected)
    {
        var image = Picture(100, 50);
        image.RectTransform!.Pivot = new Vector2(pivotX, 0.5f);
        if (twin == "game")
        {
            var m = image.GameObject.AddComponent<GameMirror>();
            m.MirrorMode = Enum.Parse<GameMirror.MirrorModeType>(mode);
            m.Reverse = reverse;
        }
        else image.GameObject.AddComponent<FrameworkMirror>().MirrorMode = Enum.Parse<FrameworkMirror.MirrorModeType>(mode);
        Rebuild();
        var s = Stream(image);
        Assert.Equal(expected, Numbers(s.Select(v => axis == "x" ? v.Position.x : v.Position.y)));
        // Texture coordinates stay with their vertices: a horizontal copy runs the picture the other way.
        if (mode == "Horizontal" && !reverse && pivotX == 0.5f) Assert.Equal((0f, 1f), (s[6].Uv0.x, s[8].Uv0.x));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_at_full_size_and_only_the_centre_is_squeezed()
    {
        var image = Picture(200, 60);
        image.Sprite = new Sprite(new Texture2D(100, 60), new Rect(0, 0, 100, 60), new Vector2(0.5f, 0.5f), 100f, new Vector4(20, 10, 30, 10));
        image.Kind = ImageKind.Sliced;
        image.GameObject.AddComponent<GameMirror>();
        Rebuild();
        var s = Stream(image);
        Assert.Equal(108, s.Length);
        // Columns: left border -100 to -80, centre -80 to -30, right border -30 to 0; the copy mirrors them.
        Assert.Equal("-100 -80 -30 0", Numbers(s.Take(54).Select(v => v.Position.x).Distinct().Order()));
        Assert.Equal("-100 -80", Numbers(s.Take(18).Select(v => v.Position.x).Distinct().Order()));
        Assert.Equal("-30 0", Numbers(s.Skip(36).Take(18).Select(v => v.Position.x).Distinct().Order()));
        Assert.Equal("0 30 80 100", Numbers(s.Skip(54).Select(v => v.Position.x).Distinct().Order()));
    }

    [Theory]
    [InlineData("Horizontal", 80f, 30f)]
    [InlineData("Vertical", 40f, 60f)]
    [InlineData("Quad", 80f, 60f)]
    public void The_mirrors_ask_a_layout_for_twice_the_image_on_the_mirrored_axes(string mode, float width, float height)
    {
        var image = Picture(40, 30);
        image.Sprite = new Sprite(new Texture2D(40, 30), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
        var game = image.GameObject.AddComponent<GameMirror>();
        game.MirrorMode = Enum.Parse<GameMirror.MirrorModeType>(mode);
        var framework = image.GameObject.AddComponent<FrameworkMirror>();
        framework.MirrorMode = Enum.Parse<FrameworkMirror.MirrorModeType>(mode);
        Assert.Equal((width, height), (game.PreferredWidth, game.PreferredHeight));
        Assert.Equal((width, height), (framework.PreferredWidth, framework.PreferredHeight));
        var bare = Rect("bare", 10, 10).AddComponent<GameMirror>();
        Assert.Equal((0f, 0f), (bare.PreferredWidth, bare.PreferredHeight));
    }

    [Fact]
    public void The_flip_turns_the_graphic_about_its_rect_centre_only_while_active()
    {
        var image = Picture(80, 40);
        image.RectTransform!.Pivot = new Vector2(0, 0.5f);
        var flip = image.GameObject.AddComponent<Vantor.UIFlippable>();
        flip.Horizontal = true;
        Rebuild();
        // The rect runs from x = 0 to 80: bottom left at 0 moves to 80.
        Assert.Equal("80 80 0 0 0 80", Numbers(Stream(image).Select(v => v.Position.x)));
        flip.Vertical = true;
        image.SetVerticesDirty();
        Rebuild();
        Assert.Equal("20 -20 -20 -20 20 20", Numbers(Stream(image).Select(v => v.Position.y)));
        flip.Enabled = false;
        Rebuild();
        Assert.Equal("0 0 80 80 80 0", Numbers(Stream(image).Select(v => v.Position.x)));
    }
}
