using KilnEngine;
using Vantor;

namespace Game.Tests.ui.effects;

/// <summary>The colour gradients on an image of one quad (triangle order: bottom left, top left, top right, top right, bottom right, bottom left) and on text quads.</summary>
public class GradientEffectTests : MeshEffectTest
{
    const string R = "ff0000ff", B = "0000ffff";
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    [Theory]
    // Each triangle from the bottom colour on its lowest vertex to the top colour on its highest; the graphic's own colour goes.
    [InlineData("vertical", 0f, false, "B R R R B B")]
    [InlineData("vertical", 0f, true, "B R R R B B")]
    [InlineData("vertical", 1f, false, "R R R R R R")]
    [InlineData("vertical", -1f, false, "B B B B B B")]
    [InlineData("horizontal", 0f, false, "B B R R R B")]
    // The whole graphic, as a tint: vertex1 at the top (right) of a simple image's extent; a diagonal reads as vertical.
    [InlineData("global", 0f, false, "B R R R B B")]
    [InlineData("global-horizontal", 0f, false, "B B R R R B")]
    [InlineData("global-diagonal", 0f, false, "B R R R B B")]
    // A grey graphic: the global match (1e-5) fails, the local one (0.003 per channel) holds and tints.
    [InlineData("global", 0f, true, "808080ff 808080ff 808080ff 808080ff 808080ff 808080ff")]
    [InlineData("local", 0f, true, "800000ff 800000ff 000080ff 000080ff 000080ff 800000ff")]
    [InlineData("local", 0f, false, "R R B B B R")]
    public void An_image_takes_the_gradient(string effect, float colorScale, bool grey, string expected)
    {
        var image = Picture(100, 50);
        if (grey) image.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        UIGradient? framework = null;
        switch (effect)
        {
            case "vertical":
                var v = image.GameObject.AddComponent<UIGraphicGradient>();
                (v.topColor, v.buttomColor, v._colorScale) = (Red, Blue, colorScale);
                break;
            case "horizontal":
                var h = image.GameObject.AddComponent<UIGraphicGradientHorizontal>();
                (h.rightColor, h.leftColor) = (Red, Blue);
                break;
            default:
                framework = image.GameObject.AddComponent<UIGradient>();
                (framework.vertex1, framework.vertex2) = (Red, Blue);
                framework.gradientMode = effect == "local" ? UIGradient.GradientMode.Local : UIGradient.GradientMode.Global;
                framework.gradientDir = effect switch
                {
                    "global-horizontal" => UIGradient.GradientDir.Horizontal,
                    "global-diagonal" => UIGradient.GradientDir.DiagonalLeftToRight,
                    _ => UIGradient.GradientDir.Vertical,
                };
                break;
        }
        Rebuild();
        // The framework gradient finds its graphic when it starts; the first rebuild came before.
        if (framework != null) { image.SetVerticesDirty(); Rebuild(); }
        Assert.Equal(expected.Replace("R", R).Replace("B", B), Hex(Stream(image)));
        if (effect == "global-diagonal") Assert.Equal(UIGradient.GradientDir.DiagonalLeftToRight, framework!.gradientDir);
    }

    [Fact]
    public void Whole_triangles_only_a_flat_one_takes_the_bottom_colour_and_setting_a_colour_waits_for_a_rebuild()
    {
        var image = Picture(100, 50);
        var g = image.GameObject.AddComponent<UIGraphicGradient>();
        (g.topColor, g.buttomColor) = (Red, Blue);
        Rebuild();
        var list = new List<UIVertex>();
        for (int i = 0; i < 7; i++)
        {
            var v = UIVertex.Simple;
            v.Position = new Vector3(i, i < 3 ? 5 : i, 0);
            list.Add(v);
        }
        g.ModifyVertices(list);
        Assert.Equal($"{B} {B} {B} {B} 800080ff {R} ffffffff", Hex(list));
        var two = list.Take(2).ToList();
        two[0] = UIVertex.Simple;
        g.ModifyVertices(two);
        Assert.Equal("ffffffff", Hex(two.Take(1)));

        g.topColor = new Color(0, 1, 0, 1);
        Rebuild();
        Assert.Equal(R, Hex(Stream(image).Skip(1).Take(1)));
        image.SetVerticesDirty();
        Rebuild();
        Assert.Equal("00ff00ff", Hex(Stream(image).Skip(1).Take(1)));
    }

    [Fact]
    public void Local_diagonal_on_text_quads_puts_vertex1_on_each_upper_left_corner_and_vertex2_on_the_lower_right()
    {
        var text = Label("ab 开", 20, TextAlign.MiddleLeft);
        var gradient = text.GameObject.AddComponent<UIGradient>();
        (gradient.vertex1, gradient.vertex2) = (Red, Blue);
        gradient.gradientMode = UIGradient.GradientMode.Local;
        gradient.gradientDir = UIGradient.GradientDir.DiagonalLeftToRight;
        Rebuild();
        text.SetVerticesDirty();
        Rebuild();
        var v = text.MeshVertices.ToArray();
        Assert.Equal(12, v.Length);
        for (int q = 0; q < 3; q++)
        {
            var quad = v.Skip(4 * q).Take(4).ToArray();
            // Corners upper left, upper right, lower right, lower left.
            Assert.True(quad[0].Position.x < quad[1].Position.x && quad[0].Position.y > quad[3].Position.y);
            Assert.Equal($"{R} 800080ff {B} 800080ff", Hex(quad));
        }
    }
}
