using System;
using System.Globalization;

namespace Game
{
    /// The rich-text mark-up read by hand, so a parse allocates nothing. It accepts exactly what the
    /// two tag patterns accept, with the same groups (a test holds it to them over generated text):
    ///
    ///     link:   <l(?:\s+(\w+)\s*=\s*(?<quota>['"]?)([\w\/]+)\k<quota>)+\s*\>(?<text>(?:(?!</?l\b).)*)</l>
    ///     sprite: <s(?:\s+(\w+)\s*=\s*(\w+))+>(?<text>(?:(?!</?s\b).)*)</s>
    ///
    /// matched leftmost, each search going on after the last match, with the dot matching line
    /// breaks. Neither pattern ever needs to backtrack into its attributes: a name and a value are
    /// whole runs of their characters, and what follows each is fixed.
    internal static class RichTextMarkup
    {
        /// One attribute: where its name and value lie in the text searched.
        internal struct Attribute
        {
            public int NameStart, NameLength, ValueStart, ValueLength;
        }

        /// One tag found: the whole match, its inner text and its attributes (in the caller's list, from First).
        internal struct Match
        {
            public int Index, Length, TextStart, TextLength, FirstAttribute, AttributeCount;
            public int End => Index + Length;
        }

        /// A growing list of attributes, reused from one search to the next.
        internal sealed class AttributeList
        {
            Attribute[] items = new Attribute[8];
            public int Count;

            public ref Attribute this[int i] => ref items[i];

            public void Add(int nameStart, int nameLength, int valueStart, int valueLength)
            {
                if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
                items[Count++] = new Attribute { NameStart = nameStart, NameLength = nameLength, ValueStart = valueStart, ValueLength = valueLength };
            }

            public void Clear() => Count = 0;
        }

        /// Characters in a reusable buffer: the parse's builder and the tags' own copies.
        internal sealed class Chars
        {
            char[] items;
            public int Length;

            public Chars(int capacity = 64) => items = new char[capacity];

            public ReadOnlySpan<char> Span => items.AsSpan(0, Length);

            public void Clear() => Length = 0;

            void Room(int extra)
            {
                if (Length + extra > items.Length) Array.Resize(ref items, Math.Max(Length + extra, items.Length * 2));
            }

            public void Append(ReadOnlySpan<char> s)
            {
                Room(s.Length);
                s.CopyTo(items.AsSpan(Length));
                Length += s.Length;
            }

            public void Append(char c, int count)
            {
                Room(count);
                items.AsSpan(Length, count).Fill(c);
                Length += count;
            }

            public void Insert(int at, ReadOnlySpan<char> s)
            {
                Room(s.Length);
                items.AsSpan(at, Length - at).CopyTo(items.AsSpan(at + s.Length));
                s.CopyTo(items.AsSpan(at));
                Length += s.Length;
            }

            public void Set(ReadOnlySpan<char> s)
            {
                Length = 0;
                Append(s);
            }

            public override string ToString() => new string(Span);
        }

        /// A decimal integer as the mark-up reads it: ASCII digits only, anything else (or too large) 0.
        public static int ParseInt(ReadOnlySpan<char> s) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;

        /// \w of the patterns: letters, non-spacing marks, decimal digits and connector punctuation.
        public static bool IsWord(char c)
        {
            if (c < 128) return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_';
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.UppercaseLetter:
                case UnicodeCategory.LowercaseLetter:
                case UnicodeCategory.TitlecaseLetter:
                case UnicodeCategory.ModifierLetter:
                case UnicodeCategory.OtherLetter:
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.DecimalDigitNumber:
                case UnicodeCategory.ConnectorPunctuation:
                    return true;
                default:
                    return false;
            }
        }

        // \b counts the zero-width joiner and non-joiner as word characters too.
        static bool IsBoundaryWord(char c) => IsWord(c) || c == '\u200C' || c == '\u200D';

        static bool IsSpace(char c) => char.IsWhiteSpace(c);

        static int SkipSpaces(ReadOnlySpan<char> s, int i)
        {
            while (i < s.Length && IsSpace(s[i])) i++;
            return i;
        }

        static int SkipWord(ReadOnlySpan<char> s, int i, bool slash)
        {
            while (i < s.Length && (IsWord(s[i]) || slash && s[i] == '/')) i++;
            return i;
        }

        /// The next link tag at or after <paramref name="from"/>; its attributes are appended to the list.
        public static bool NextLink(ReadOnlySpan<char> s, int from, AttributeList attributes, out Match match) =>
            Next(s, from, 'l', attributes, out match);

        /// The next sprite tag at or after <paramref name="from"/>; its attributes are appended to the list.
        public static bool NextSprite(ReadOnlySpan<char> s, int from, AttributeList attributes, out Match match) =>
            Next(s, from, 's', attributes, out match);

        static bool Next(ReadOnlySpan<char> s, int from, char letter, AttributeList attributes, out Match match)
        {
            // Where the inner text of a tag opened at or before it would end: the first opening or
            // closing tag word after the last candidate's start; kept, so a run of tags that do not
            // close costs one walk, not one each.
            int stopFrom = int.MaxValue, stopAt = -1;
            for (int p = from; p + 1 < s.Length; p++)
            {
                if (s[p] != '<' || s[p + 1] != letter) continue;
                int first = attributes.Count;
                int open = Opening(s, p, attributes, letter == 'l');
                if (open < 0) { attributes.Count = first; continue; }
                if (open < stopFrom || stopAt >= 0 && open > stopAt)
                {
                    stopFrom = open;
                    stopAt = TagWord(s, open, letter);
                }
                int end = stopAt;
                if (end < 0 || end + 3 >= s.Length || s[end + 1] != '/' || s[end + 2] != letter || s[end + 3] != '>')
                {
                    attributes.Count = first;
                    continue;
                }
                match = new Match
                {
                    Index = p, Length = end + 4 - p, TextStart = open, TextLength = end - open,
                    FirstAttribute = first, AttributeCount = attributes.Count - first,
                };
                return true;
            }
            match = default;
            return false;
        }

        // The first place at or after i where "<l" or "</l" stands before a non-word character (or the end), or -1.
        static int TagWord(ReadOnlySpan<char> s, int i, char letter)
        {
            for (; i < s.Length; i++)
            {
                if (s[i] != '<' || i + 1 >= s.Length) continue;
                int at = s[i + 1] == letter ? i + 2 : s[i + 1] == '/' && i + 2 < s.Length && s[i + 2] == letter ? i + 3 : -1;
                if (at >= 0 && (at >= s.Length || !IsBoundaryWord(s[at]))) return i;
            }
            return -1;
        }

        // "<l" or "<s", then one or more attributes (space, name, =, value) and ">": the index after
        // it, or -1. A link's values may hold slashes and stand in matching quotes, and spaces may
        // come before its ">"; a sprite's values are words alone, right before the ">".
        static int Opening(ReadOnlySpan<char> s, int p, AttributeList attributes, bool link)
        {
            int i = p + 2;
            int count = 0;
            while (true)
            {
                int j = SkipSpaces(s, i);
                if (j == i) break;
                int nameEnd = SkipWord(s, j, false);
                if (nameEnd == j) break;
                int t = SkipSpaces(s, nameEnd);
                if (t >= s.Length || s[t] != '=') break;
                t = SkipSpaces(s, t + 1);
                char quote = link && t < s.Length && s[t] is '\'' or '"' ? s[t] : '\0';
                if (quote != '\0') t++;
                int valueEnd = SkipWord(s, t, link);
                if (valueEnd == t) break;
                int after = valueEnd;
                if (quote != '\0')
                {
                    if (after >= s.Length || s[after] != quote) break;
                    after++;
                }
                attributes.Add(j, nameEnd - j, t, valueEnd - t);
                count++;
                i = after;
            }
            if (count == 0) return -1;
            if (link) i = SkipSpaces(s, i);
            return i < s.Length && s[i] == '>' ? i + 1 : -1;
        }

        /// <summary>
        /// The length of the characters before a tag's run that produce no glyph quads, as the
        /// sub-index expressions count them: for links "\u0020|\u3000|&lt;color=#\w+&gt;|&lt;/color&gt;|&lt;size=\w+&gt;|&lt;/size&gt;",
        /// for sprites "&lt;color=#\w+&gt;|&lt;/color&gt;|&lt;size=\w+&gt;|&lt;/size&gt;|\n". Counted as the
        /// text grows: a tag cut off by the end of the text so far is counted once it is whole.
        /// </summary>
        internal struct SubIndexCounter
        {
            readonly bool links;
            int scanned, total;

            public SubIndexCounter(bool links)
            {
                this.links = links;
                scanned = total = 0;
            }

            /// The total over the text so far (a prefix of every later call's text).
            public int Count(ReadOnlySpan<char> s)
            {
                int i = scanned;
                while (i < s.Length)
                {
                    char c = s[i];
                    if (links ? c is ' ' or '\u3000' : c == '\n') { total++; i++; continue; }
                    if (c != '<') { i++; continue; }
                    int len = Tag(s, i, out bool cut);
                    if (len > 0) { total += len; i += len; }
                    else if (cut) break;
                    else i++;
                }
                scanned = i;
                return total;
            }

            // A counted tag at i: its length, or 0; cut when the text ends inside what may still become one.
            static int Tag(ReadOnlySpan<char> s, int i, out bool cut)
            {
                cut = false;
                var rest = s[i..];
                int n;
                if ((n = Whole(rest, "</color>", ref cut)) > 0) return n;
                if ((n = Whole(rest, "</size>", ref cut)) > 0) return n;
                if ((n = Open(rest, "<color=#", ref cut)) > 0) return n;
                if ((n = Open(rest, "<size=", ref cut)) > 0) return n;
                return 0;
            }

            static int Whole(ReadOnlySpan<char> rest, string tag, ref bool cut)
            {
                if (rest.StartsWith(tag, StringComparison.Ordinal)) return tag.Length;
                if (rest.Length < tag.Length && tag.AsSpan().StartsWith(rest, StringComparison.Ordinal)) cut = true;
                return 0;
            }

            // The head, one or more word characters, '>'.
            static int Open(ReadOnlySpan<char> rest, string head, ref bool cut)
            {
                if (rest.Length <= head.Length)
                {
                    if (head.AsSpan().StartsWith(rest, StringComparison.Ordinal)) cut = true;
                    return 0;
                }
                if (!rest.StartsWith(head, StringComparison.Ordinal)) return 0;
                int k = head.Length;
                while (k < rest.Length && IsWord(rest[k])) k++;
                if (k == rest.Length) { cut = true; return 0; }
                return k > head.Length && rest[k] == '>' ? k + 1 : 0;
            }
        }
    }
}
