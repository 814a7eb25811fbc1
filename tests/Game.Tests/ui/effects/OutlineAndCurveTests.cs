/*
 * Checks four mesh effects by letting each run inside the rebuild of a real image or text and
 * reading the built vertices back through Stream. The outline, cylinder and curve are compared
 * with absolute positions, whereas the expansion is measured as the shift between a rebuild
 * without the effect and one with it. Each change must therefore be followed by Rebuild before the
 * mesh is read.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.effects;

/// <summary>The eight-copy outline, the curve, the cylinder and the expansion on real graphics.</summary>
public class OutlineAndCurveTests : MeshEffectTest
{
    /// <summary>
    /// Adding 0f turns a negative zero, such as -0.0001 rounded, into plain 0, so the text never
    /// reads "-0".
    /// </summary>
    static string Pair(float x, float y) => FormattableString.Invariant($"{MathF.Round(x, 3) + 0f},{MathF.Round(y, 3) + 0f}");

    /// <summary>
    /// The second case uses unequal distances of the same sign, so swapped axes or a wrong sign
    /// would show in the offsets.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, "1,-1 1,0 1,1 0,1 -1,1 -1,0 -1,-1 0,-1")]
    [InlineData(2f, 3f, "2,3 2,0 2,-3 0,-3 -2,-3 -2,0 -2,3 0,3")]
    public void The_outline_draws_eight_copies_in_step_order_under_the_unchanged_image(float dx, float dy, string offsets)
    {
        var image = Picture(100, 50);
        image.Color = new Color(1, 1, 1, 0.5f);
        var outline = image.GameObject.AddComponent<UIOutline8>();
        outline.EffectColor = new Color(1, 0.5f, 0, 0.5f);
        outline.EffectDistance = new Vector2(dx, dy);
        Rebuild();
        var s = Stream(image);
        Assert.Equal(54, s.Length);
        // Eight copies of six vertices fill 0 to 47; the image's own quad comes last and so is
        // drawn over them.
        var own = s[48..];
        Assert.Equal("-50,-25 -50,25 50,25 50,25 50,-25 -50,-25", string.Join(" ", own.Select(v => Pair(v.Position.x, v.Position.y))));
        Assert.Equal(string.Join(" ", Enumerable.Repeat("ffffff80", 6)), Hex(own));
        var seen = new List<string>();
        for (int b = 0; b < 8; b++)
        {
            var block = s.Skip(6 * b).Take(6).ToArray();
            seen.Add(Pair(block[0].Position.x - own[0].Position.x, block[0].Position.y - own[0].Position.y));
            // All six corners must share the first corner's offset, which proves the copy is
            // shifted without being stretched.
            for (int i = 0; i < 6; i++)
                Assert.Equal(Pair(block[0].Position.x - own[0].Position.x, block[0].Position.y - own[0].Position.y),
                    Pair(block[i].Position.x - own[i].Position.x, block[i].Position.y - own[i].Position.y));
            // The effect colour, its alpha (128) scaled by the vertex's own (128) and rounded down.
            Assert.Equal(string.Join(" ", Enumerable.Repeat("ff800040", 6)), Hex(block));
        }
        Assert.Equal(offsets, string.Join(" ", seen));
    }

    [Fact]
    public void The_cylinder_wraps_x_round_a_vertical_axis_at_its_radius()
    {
        // The width is a quarter of the circumference at radius 220, and the pivot on the left
        // edge makes x start at 0. The angle is x / 220, so the right edge sits at pi / 2, where x
        // becomes 220 and z rises from -220 to 0.
        var image = Picture(220 * MathF.PI / 2, 40);
        image.RectTransform!.Pivot = new Vector2(0, 0.5f);
        image.GameObject.AddComponent<UICylinderText>();
        Rebuild();
        var s = Stream(image);
        // Bottom left at x = 0, top right at x = 220 pi / 2.
        Assert.Equal((0f, -20f, -220f), (s[0].Position.x, s[0].Position.y, s[0].Position.z));
        Assert.Equal(220f, s[2].Position.x, 3);
        Assert.Equal(20f, s[2].Position.y);
        Assert.Equal(0f, s[2].Position.z, 3);
    }

    [Fact]
    public void The_curve_stretches_to_the_rect_width_once_created_and_raises_the_right_edge_by_its_value()
    {
        var image = Picture(200, 40);
        var curved = image.GameObject.AddComponent<UICurvedText>();
        // The last key already lies at the rect width here, before any rebuild has run.
        Assert.Equal(200f, curved.curveForText.Keys[^1].time);
        Assert.Equal((1f, 1f, 1f), (curved.curveForText.Keys[^1].value, curved.curveForText.Keys[^1].inTangent, curved.curveForText.Keys[^1].outTangent));
        Rebuild();
        var s = Stream(image);
        Assert.Equal("-100,-20 -100,20 100,21 100,21 100,-19 -100,-20", string.Join(" ", s.Select(v => Pair(v.Position.x, v.Position.y))));
        // A resize must move the last key along with the width, from 200 to 300.
        image.RectTransform!.SizeOffset = new Vector2(300, 40);
        Rebuild();
        Assert.Equal(300f, curved.curveForText.Keys[^1].time);
    }

    [Theory]
    // Four letters, 30 units short of the rect at font size 10: three gaps of 10.
    [InlineData("abcd", null, "0 10 20 30")]
    // The last gap skipped: two gaps share the room.
    [InlineData("abcd", new[] { -1 }, "0 15 30 30")]
    [InlineData("ab cd", new[] { 1, 2 }, "0 15 15 30")]
    // One letter has no gap to share: the text stays as laid out.
    [InlineData("a", null, "0")]
    public void Expansion_fills_the_rect_width_and_skipped_gaps_get_nothing(string value, int[]? skips, string expected)
    {
        var text = Label(value, 10, TextAlign.MiddleLeft);
        text.ComputeHorizontalInput();
        // The spare 30 units are what the gaps share. With gaps 1 and 2 of "ab cd" skipped, the
        // other two take 15 each, and the space has no quad in the result.
        text.RectTransform!.SizeOffset = new Vector2(text.PreferredWidth + 30, 40);
        Rebuild();
        var before = QuadLefts(Stream(text));
        text.GameObject.AddComponent<UITextExpand>().skips = skips;
        Rebuild();
        var after = QuadLefts(Stream(text));
        Assert.Equal(expected, string.Join(" ", after.Zip(before, (a, b) => (MathF.Round(a - b, 2) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A single letter leaves zero gaps, and dividing the room by that would give NaN
        // positions.
        Assert.DoesNotContain(after, float.IsNaN);
    }
}
