using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests.ui.richtext;

/// <summary>
/// The hand-written reader of the mark-up against the patterns it stands for, over generated text:
/// the same matches in the same places with the same groups, and the same sub-index counts.
/// </summary>
public class RichTextMarkupTests
{
    // Pieces the text is made of: the patterns' own punctuation, words, spaces of several kinds,
    // characters at the edges of \w and \b, whole tags and the toolkit's tags.
    static readonly string[] Pieces =
    {
        "<l", "<s", "</l>", "</s>", "</l", "</s", "<", ">", "/", "=", "'", "\"", " ", "  ", "\t", "\n", "\r\n", "\u3000", "\u00A0",
        "a", "id", "7", "_ul", "ff0000", "a/b", "é", "日本", "-", ".", "l", "s", "link", "<lo", "<l>", "<s>", "\u0301", "\u0903", "\u200C", "\u200D",
        "<l id=7>", "<l url='a/b'>", "<l k = \"v\" >", "<s sprite=coin atlas=items>", "<s sprite=dot iconType=item w=20>", "<s a=b >",
        "<color=#f00>", "</color>", "<size=12>", "</size>", "<color=#", "<size=", "<color=#ff0000", "<b>", "</b>", "·",
    };

    static readonly string[] Spaces = { "", " ", " ", "  ", "\t", "\n", "\u3000" };
    static readonly string[] Words = { "id", "a", "_ul", "sprite", "日本", "é", "7", "a/b", "x-y", "", "l", "w" };
    static readonly string[] Quotes = { "", "", "'", "\"" };

    static string Pick(Random r, string[] from) => from[r.Next(from.Length)];

    // A tag made to be close to the grammar: attributes with random spacing, quotes (sometimes
    // unmatched), names and values (sometimes not words), an inner text of pieces, a closing tag.
    static string Tag(Random r)
    {
        char letter = r.Next(2) == 0 ? 'l' : 's';
        var sb = new StringBuilder("<").Append(letter);
        for (int k = r.Next(0, 4); k > 0; k--)
        {
            string q = Pick(r, Quotes), q2 = r.Next(8) == 0 ? Pick(r, Quotes) : q;
            sb.Append(Pick(r, Spaces)).Append(Pick(r, Words)).Append(Pick(r, Spaces)).Append(r.Next(10) == 0 ? "" : "=")
              .Append(Pick(r, Spaces)).Append(q).Append(Pick(r, Words)).Append(q2);
        }
        sb.Append(Pick(r, Spaces)).Append('>');
        for (int k = r.Next(0, 3); k > 0; k--) sb.Append(Pieces[r.Next(Pieces.Length)]);
        sb.Append(r.Next(6) == 0 ? Pick(r, new[] { "</l>", "</s>", "</l", "" }) : letter == 'l' ? "</l>" : "</s>");
        return sb.ToString();
    }

    static string Generate(Random r)
    {
        var sb = new StringBuilder();
        int n = r.Next(1, 10);
        for (int i = 0; i < n; i++) sb.Append(r.Next(3) == 0 ? Tag(r) : Pieces[r.Next(Pieces.Length)]);
        return sb.ToString();
    }

    static IEnumerable<string> Texts(int count)
    {
        var r = new Random(4301);
        for (int i = 0; i < count; i++) yield return Generate(r);
    }

    // A match as both readers describe it: place, names, values and the inner text.
    static string Describe(int index, int length, IEnumerable<string> names, IEnumerable<string> values, string text) =>
        $"{index}+{length} [{string.Join("|", names)}]=[{string.Join("|", values)}] '{text}'";

    static List<string> ByPattern(Regex pattern, string s) =>
        pattern.Matches(s).Select(m => Describe(m.Index, m.Length,
            m.Groups[1].Captures.Select(c => c.Value), m.Groups[2].Captures.Select(c => c.Value), m.Groups["text"].Value)).ToList();

    delegate bool Next(ReadOnlySpan<char> s, int from, RichTextMarkup.AttributeList attributes, out RichTextMarkup.Match match);

    static List<string> ByHand(Next next, string s)
    {
        var found = new List<string>();
        var attributes = new RichTextMarkup.AttributeList();
        int from = 0;
        while (next(s, from, attributes, out var m))
        {
            var names = new List<string>();
            var values = new List<string>();
            for (int i = 0; i < m.AttributeCount; i++)
            {
                var a = attributes[m.FirstAttribute + i];
                names.Add(s.Substring(a.NameStart, a.NameLength));
                values.Add(s.Substring(a.ValueStart, a.ValueLength));
            }
            found.Add(Describe(m.Index, m.Length, names, values, s.Substring(m.TextStart, m.TextLength)));
            from = m.End;
            attributes.Clear();
        }
        return found;
    }

    [Fact]
    public void Link_and_sprite_tags_are_found_exactly_where_and_as_the_patterns_find_them()
    {
        int links = 0, sprites = 0;
        foreach (var s in Texts(30000))
        {
            var expectedLinks = ByPattern(RichTextLinkTag._linkTagRegex, s);
            Assert.True(expectedLinks.SequenceEqual(ByHand(RichTextMarkup.NextLink, s)), $"link tags of {Show(s)}: {string.Join("; ", expectedLinks)} / {string.Join("; ", ByHand(RichTextMarkup.NextLink, s))}");
            var expectedSprites = ByPattern(RichTextSpriteTag._spriteTagRegex, s);
            Assert.True(expectedSprites.SequenceEqual(ByHand(RichTextMarkup.NextSprite, s)), $"sprite tags of {Show(s)}: {string.Join("; ", expectedSprites)} / {string.Join("; ", ByHand(RichTextMarkup.NextSprite, s))}");
            links += expectedLinks.Count;
            sprites += expectedSprites.Count;
        }
        // The generated texts hold plenty of tags of both kinds, not only near misses.
        Assert.True(links > 1000 && sprites > 1000, $"{links} links, {sprites} sprites");
    }

    static readonly Regex LinkSub = new(@"\u0020|\u3000|<color=#\w+>|</color>|<size=\w+>|</size>");
    static readonly Regex SpriteSub = new(@"<color=#\w+>|</color>|<size=\w+>|</size>|\n");

    [Fact]
    public void Sub_indices_count_what_their_expressions_match_in_every_prefix_as_the_text_grows()
    {
        foreach (var s in Texts(3000))
            foreach (bool links in new[] { true, false })
            {
                var counter = new RichTextMarkup.SubIndexCounter(links);
                var pattern = links ? LinkSub : SpriteSub;
                // Grown piece by piece, as a parse appends: each count is that of its prefix.
                for (int end = 0; end <= s.Length; end += 1 + end % 3)
                {
                    int expected = pattern.Matches(s[..end]).Sum(m => m.Length);
                    Assert.True(expected == counter.Count(s.AsSpan(0, end)), $"{(links ? "link" : "sprite")} sub-index of {Show(s[..end])}");
                }
            }
    }

    static string Show(string s) => "\"" + string.Concat(s.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";
}
