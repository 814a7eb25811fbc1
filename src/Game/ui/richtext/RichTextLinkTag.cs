using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// A link tag: a clickable run of text with free attributes, handed to click listeners, and an
    /// optional underline colour ("_ul"). Its attributes are read from the assigned text (which the
    /// component keeps) and become a dictionary only when asked for, so a parse makes no strings.
    public class RichTextLinkTag : RichTextTagBase
    {
        public const string mHrefRegex = @"<l(?:\s+(\w+)\s*=\s*(?<quota>['""]?)([\w\/]+)\k<quota>)+\s*\>(?<text>(?:(?!</?l\b).)*)</l>";
        public const int PostfixLength = 4;

        [StaysAcrossResets("a fixed pattern, made on first use")]
        static Regex? linkTagRegex;

        /// The link pattern compiled once, single-line mode (the parse itself reads tags by hand, to the same effect).
        public static Regex _linkTagRegex => linkTagRegex ??= new Regex(mHrefRegex, RegexOptions.Singleline);

        readonly Dictionary<string, string> paramDic = new Dictionary<string, string>(StringComparer.Ordinal);
        bool paramsMade;
        string source = "";
        RichTextMarkup.Attribute[] attributes = new RichTextMarkup.Attribute[4];
        int attributeCount;

        /// Click rectangles, one per line of the run, in the text's local space, from the last mesh build.
        public readonly List<Rect> Boxes = new List<Rect>();

        readonly RichText _richText;

        public RichTextLinkTag(RichText richText)
        {
            _richText = richText ?? throw new ArgumentNullException(nameof(richText), "richText is null.");
        }

        public RichText Owner => _richText;

        /// Every match of the link pattern in a string.
        public static MatchCollection GetMatches(string text) => _linkTagRegex.Matches(text);

        /// Takes a match's attributes (the names and values always pair up); a name given twice keeps its first value.
        internal bool SetValue(string text, in RichTextMarkup.Match match, RichTextMarkup.AttributeList found)
        {
            source = text;
            if (attributes.Length < match.AttributeCount) attributes = new RichTextMarkup.Attribute[Math.Max(match.AttributeCount, attributes.Length * 2)];
            for (int i = 0; i < match.AttributeCount; i++) attributes[i] = found[match.FirstAttribute + i];
            attributeCount = match.AttributeCount;
            paramsMade = false;
            return true;
        }

        public void _CheckSetValue(string name, string value) => paramDic.TryAdd(name, value);

        /// The attributes, name to value.
        public Dictionary<string, string> GetParams()
        {
            if (paramsMade) return paramDic;
            paramDic.Clear();
            for (int i = 0; i < attributeCount; i++)
            {
                ref var a = ref attributes[i];
                _CheckSetValue(source.Substring(a.NameStart, a.NameLength), source.Substring(a.ValueStart, a.ValueLength));
            }
            paramsMade = true;
            return paramDic;
        }

        /// The value of an attribute (its first, when given twice), read in place.
        internal bool TryGetAttribute(string name, out ReadOnlySpan<char> value)
        {
            for (int i = 0; i < attributeCount; i++)
            {
                ref var a = ref attributes[i];
                if (!source.AsSpan(a.NameStart, a.NameLength).SequenceEqual(name)) continue;
                value = source.AsSpan(a.ValueStart, a.ValueLength);
                return true;
            }
            value = default;
            return false;
        }

        /// The "_ul" attribute: the underline's colour as written (hexadecimal digits without '#').
        public bool GetUnderLineColor(out string color)
        {
            bool found = TryGetAttribute("_ul", out var v);
            color = found ? new string(v) : "";
            return found;
        }

        public override void Reset()
        {
            base.Reset();
            attributeCount = 0;
            paramsMade = false;
            paramDic.Clear();
            Boxes.Clear();
        }
    }
}
