/*
 * Moves a text's letters apart when its mesh is rebuilt. ModifyMesh passes the triangle stream to
 * Apply, which walks the layout lines, counts letter slots without the tags and shifts each
 * character's entries through TextQuads before the list returns to the mesh.
 */
using System.Collections.Generic;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// Letter spacing in percent of the font size, line by line along the text's layout lines;
    /// rich-text tags take no letter slot.
    [ContentType]
    public class UITextSpacing : MeshEffectBase
    {
        public const string REGEX_TAGS = "<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>";
        static readonly Regex Tags = new Regex(REGEX_TAGS, RegexOptions.CultureInvariant);

        public float m_Offset;

        public float offset
        {
            get => m_Offset;
            set
            {
                if (m_Offset == value) return;
                m_Offset = value;
                Graphic?.SetVerticesDirty();
            }
        }

        /// <summary>
        /// Subtracts the matched tags from the length: "&lt;b&gt;ab&lt;/b&gt;" has 9 characters,
        /// less 3 and 4, leaving 2.
        /// </summary>
        public static MatchCollection GetRegexMatchedTags(string text, out int lengthWithoutTags)
        {
            var matches = Tags.Matches(text);
            lengthWithoutTags = text.Length;
            foreach (Match m in matches) lengthWithoutTags -= m.Length;
            return matches;
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive() || GetComponent<Text>() is not { } text) return;
            var list = new List<UIVertex>();
            mesh.GetTriangleStream(list);
            Apply(list, text);
            mesh.AddTriangleStream(list);
        }

        void Apply(List<UIVertex> list, Text text)
        {
            string s = text.Value;
            var lines = text.Layouter.Lines;
            float spacing = m_Offset * text.FontSize / 100f;
            float f = TextQuads.ColumnFactor((int)text.Alignment);
            int g = 0;
            for (int k = 0; k < lines.Count; k++)
            {
                int start = lines[k].FirstCharacter, end = k + 1 < lines.Count ? lines[k + 1].FirstCharacter : s.Length;
                // g indexes the whole text and must not run backwards, or characters would be
                // shifted twice; lines with such bounds are passed over.
                if (start < g || end < start) continue;
                g = start;
                string line = s.Substring(start, end - start);
                int len = line.Length;
                MatchCollection? tags = null;
                if (text.RichText) tags = GetRegexMatchedTags(line, out len);
                int e = line.Length > 0 && line[^1] is ' ' or '\n' ? 1 : 0;
                // Pulls the line back by the alignment's share of the added width, not counting a
                // trailing space or break. For "abcd" plus a break, f 0.5 and spacing 2, this is
                // 0.5 * 2 * (1 + 1 - 5) = -3, so the letters move by -3, -1, 1 and 3.
                float lineOffset = f * spacing * (e + 1 - len);
                int m = 0, next = 0;
                for (int j = 0; j < line.Length; j++, g++, m++)
                {
                    if (tags != null && next < tags.Count && tags[next].Index == j)
                    {
                        // A tag takes no slot: its characters pass and the letters after it go on without a gap.
                        int skip = tags[next].Length - 1;
                        j += skip;
                        g += skip;
                        // Cancels the loop's own m++: in "a<b>b" the second letter still gets slot
                        // 1.
                        m--;
                        next++;
                    }
                    int first = TextQuads.FirstEntry(text, g);
                    // A negative entry skips just this character, while a failed shift ends the
                    // work for the remaining lines too.
                    if (first >= 0 && !TextQuads.Shift(list, first, lineOffset + spacing * m)) return;
                }
            }
        }
    }
}
