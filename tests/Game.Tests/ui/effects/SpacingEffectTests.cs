using KilnEngine;
using Vantor;

namespace Game.Tests.ui.effects;

/// <summary>
/// The spacing effects on real texts: each case gives how far every drawn quad moved. Spaces, line
/// breaks and tags draw no quad; they count as characters all the same.
/// </summary>
public class SpacingEffectTests : MeshEffectTest
{
    string Shifts(Text text, Action<GameObject> addEffect)
    {
        Rebuild();
        var before = QuadLefts(Stream(text));
        addEffect(text.GameObject);
        Rebuild();
        var after = QuadLefts(Stream(text));
        Assert.Equal(before.Length, after.Length);
        return string.Join(" ", after.Zip(before, (a, b) => (MathF.Round(a - b, 2) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    // An even step over the quads present, kept in place by the anchor column.
    [InlineData("easy", "abcde", 20, TextAlign.MiddleCenter, 10f, "-20 -10 0 10 20")]
    [InlineData("easy", "abcde", 20, TextAlign.UpperLeft, 10f, "0 10 20 30 40")]
    [InlineData("easy", "abcde", 20, TextAlign.LowerRight, 10f, "-40 -30 -20 -10 0")]
    // Percent of the font size (50 at 20 is 10); tags take no letter slot.
    [InlineData("spacing", "<b>ab</b>c", 20, TextAlign.MiddleLeft, 50f, "0 10 20")]
    // A line ending in a break: the alignment share leaves the break out (-0.5 x 10 x 2).
    [InlineData("spacing", "abc\n", 20, TextAlign.MiddleCenter, 50f, "-10 0 10")]
    // A space draws nothing but is a letter: the b after it is two steps on.
    [InlineData("spacing", "a b", 20, TextAlign.MiddleLeft, 50f, "0 20")]
    [InlineData("spacing", "开始 go", 20, TextAlign.MiddleLeft, 50f, "0 10 30 40")]
    // Fractions of the font size (0.1 at 30 is 3), lines split at breaks, each line's share by its characters.
    [InlineData("letter", "ab\ncd", 30, TextAlign.UpperRight, 0.1f, "-3 0 -3 0")]
    [InlineData("letter", "a b", 30, TextAlign.UpperLeft, 0.1f, "0 6")]
    public void Each_quad_moves_by_its_letter_slot(string effect, string value, int fontSize, TextAlign alignment, float amount, string expected)
    {
        var text = Label(value, fontSize, alignment);
        Assert.Equal(expected, Shifts(text, go =>
        {
            switch (effect)
            {
                case "easy": go.AddComponent<UITextEasySpace>().Offset = amount; break;
                case "spacing": go.AddComponent<UITextSpacing>().offset = amount; break;
                default: go.AddComponent<UILetterSpacing>().Spacing = amount; break;
            }
        }));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_tag_pattern_finds_each_tag_and_the_length_without_them()
    {
        var tags = UITextSpacing.GetRegexMatchedTags("<color=#ff0000>a</color><size=3>b</size><material=x>c</material>", out int length);
        Assert.Equal(new[] { "<color=#ff0000>", "</color>", "<size=3>", "</size>", "<material=x>", "</material>" }, tags.Select(m => m.Value));
        Assert.Equal(3, length);
        Assert.Equal(0f, UITextEasySpace.GetAlignmentFactor(9));
        Assert.Equal("Invalid Convertions Here!", Assert.Single(Errors));
    }

    [Fact]
    public void Without_a_text_the_letter_spacing_warns_and_an_empty_text_stays_empty()
    {
        var image = Picture(40, 40);
        image.GameObject.AddComponent<UILetterSpacing>().Spacing = 1;
        Rebuild();
        Assert.Equal(6, Stream(image).Length);
        Assert.Contains("LetterSpacing: Missing Text component", At(LogLevel.Warning));

        var empty = Label("", 20, TextAlign.UpperLeft);
        empty.GameObject.AddComponent<UITextSpacing>().offset = 50;
        empty.GameObject.AddComponent<UITextEasySpace>().Offset = 5;
        Rebuild();
        Assert.Empty(Stream(empty));
    }

    [Fact]
    public void Spaces_become_no_break_spaces_on_every_setting_until_the_component_is_destroyed()
    {
        var text = Label("a b c", 20, TextAlign.UpperLeft);
        var change = text.GameObject.AddComponent<UITextSpaceChange>();
        text.SetVerticesDirty();
        Assert.Equal("a\u00A0b\u00A0c", text.Value);
        text.Value = "x y";
        Assert.Equal("x\u00A0y", text.Value);
        EngineObject.Destroy(change);
        Rebuild();
        text.Value = "p q";
        Assert.Equal("p q", text.Value);
    }
}
