using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// What the text mesh effects share: the anchor column factor and where a character's quad
    /// lies in the text's triangle-order list.
    static class TextQuads
    {
        /// 0 for the left column of anchors, 0.5 for the centre one, 1 for the right one; 0 for any other value.
        internal static float ColumnFactor(int anchor) => anchor switch
        {
            0 or 3 or 6 => 0f,
            1 or 4 or 7 => 0.5f,
            2 or 5 or 8 => 1f,
            _ => 0f,
        };

        internal static bool IsAnchor(int anchor) => anchor is >= 0 and <= 8;

        /// The first of the six triangle-order entries of a character's quad, or -1 when the
        /// character draws none (a space, a line break, a tag, a character cut off): the layout's
        /// character-to-vertex map says, as not every character owns a quad.
        internal static int FirstEntry(Text text, int character)
        {
            var map = text.Layouter.CharacterVertices;
            if ((uint)character >= (uint)map.Length) return -1;
            int v = map[character];
            return v < 0 ? -1 : v / 4 * 6;
        }

        /// Moves the six entries from <paramref name="first"/> along x; false, moving nothing, when they are not all in the list.
        internal static bool Shift(List<UIVertex> list, int first, float dx)
        {
            if (first + 5 >= list.Count) return false;
            for (int i = first; i < first + 6; i++)
            {
                var v = list[i];
                v.Position = new Vector3(v.Position.x + dx, v.Position.y, v.Position.z);
                list[i] = v;
            }
            return true;
        }

        /// Spreads the characters of each line (split at line breaks) by unit per step, less the
        /// anchor column's share of the line; a character counts one step unless the gap after it
        /// is skipped. Characters without a quad move nothing but count; stops at the first quad
        /// that is not all in the list.
        internal static void Spread(List<UIVertex> list, Text text, float unit, int[]? skips)
        {
            float f = ColumnFactor((int)text.Alignment);
            string s = text.Value;
            int g = 0, lineStart = 0;
            while (lineStart <= s.Length)
            {
                int end = s.IndexOf('\n', lineStart);
                if (end < 0) end = s.Length;
                int length = end - lineStart;
                float share = f * unit * (length - 1);
                int steps = 0;
                for (int c = 0; c < length; c++, g++)
                {
                    int first = FirstEntry(text, g);
                    if (first >= 0 && !Shift(list, first, unit * steps - share)) return;
                    if (!IsSkipped(skips, c, length)) steps++;
                }
                // The line break counts as a character of its own.
                g++;
                lineStart = end + 1;
            }
        }

        internal static bool IsSkipped(int[]? skips, int index, int lineLength)
        {
            if (skips == null || skips.Length == 0) return false;
            foreach (int e in skips)
                if ((e >= 0 ? e : lineLength - 1 + e) == index) return true;
            return false;
        }
    }
}
