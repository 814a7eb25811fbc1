using System;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// A sprite tag: an image in the line, from an icon loaded by type or from a sprite atlas,
    /// optionally animated through the atlas's frames, drawn over placeholder characters that make
    /// room for it. Each parse starts the tag from the defaults, so nothing of the object's previous
    /// tag carries over.
    public class RichTextSpriteTag : RichTextTagBase
    {
        public const string _spriteTagPattern = @"<s(?:\s+(\w+)\s*=\s*(\w+))+>(?<text>(?:(?!</?s\b).)*)</s>";
        public const int PostfixLength = 4;

        /// The largest "w" and "h", in the text's local units: beyond it one tag would fill a text with placeholders.
        public const int MaxSide = 2048;

        [StaysAcrossResets("a fixed pattern, made on first use")]
        static Regex? spriteTagRegex;

        /// The sprite pattern compiled once, single-line mode (the parse itself reads tags by hand, to the same effect).
        public static Regex _spriteTagRegex => spriteTagRegex ??= new Regex(_spriteTagPattern, RegexOptions.Singleline);

        /// Frame animation of an atlas sprite.
        public struct DynamicInfo
        {
            public bool IsDy;
            public int PicNum;
            public float Speed;
            public int curIndex;
            public float nextSetTime;
            public SpriteAtlas? Atlas;
            internal RichTextSpriteTag? owner;

            /// The frames' name prefix: the sprite name followed by "_".
            public string SpName => owner == null ? "" : owner.SpriteName + "_";
        }

        readonly RichText _richtext;
        public Sprite? _sprite;
        /// x = "w", y = "h", z = "s" as written (0 when absent).
        public Vector3 _size;
        public DynamicInfo dyInfo;
        public int AtlasIndex = -1;
        /// The image's rectangle in 0..1 coordinates of its slot's texture.
        public Rect SpriteUvRect;

        // The sprite name and the inner text, copied out of the text being parsed.
        readonly RichTextMarkup.Chars name = new RichTextMarkup.Chars(16), content = new RichTextMarkup.Chars(16);
        string? contentText;

        public RichTextSpriteTag(RichText richText)
        {
            _richtext = richText ?? throw new ArgumentNullException(nameof(richText), "richText is null.");
        }

        /// The tag's inner text.
        public string Content => contentText ??= content.ToString();

        /// The "sprite" value.
        public string SpriteName => name.ToString();

        internal ReadOnlySpan<char> NameSpan => name.Span;

        public float Width => _size.x > 0 ? _size.x : _sprite != null ? _sprite.Rect.width : 0;
        public float Height => _size.y > 0 ? _size.y : _sprite != null ? _sprite.Rect.height : 0;
        public int Size => (int)_size.z;

        /// Reads the tag's attributes (a name given twice keeps its first value) and resolves its
        /// image through the owner's texture slots; false when it does not resolve.
        internal bool SetValue(ReadOnlySpan<char> text, in RichTextMarkup.Match match, RichTextMarkup.AttributeList found)
        {
            _sprite = null;
            _size = Vector3.Zero;
            dyInfo = new DynamicInfo { owner = this };
            AtlasIndex = -1;
            SpriteUvRect = default;
            name.Clear();
            content.Set(text.Slice(match.TextStart, match.TextLength));
            contentText = null;

            ReadOnlySpan<char> sprite = default, iconType = default, atlas = default;
            bool hasSprite = false, hasIcon = false, hasAtlas = false;
            bool hasW = false, hasH = false, hasS = false, hasOpn = false, hasOs = false;
            for (int i = 0; i < match.AttributeCount; i++)
            {
                var a = found[match.FirstAttribute + i];
                var key = text.Slice(a.NameStart, a.NameLength);
                var value = text.Slice(a.ValueStart, a.ValueLength);
                if (Take(key, "sprite", ref hasSprite)) sprite = value;
                else if (Take(key, "iconType", ref hasIcon)) iconType = value;
                else if (Take(key, "atlas", ref hasAtlas)) atlas = value;
                else if (Take(key, "w", ref hasW)) _size.x = Math.Min(RichTextMarkup.ParseInt(value), MaxSide);
                else if (Take(key, "h", ref hasH)) _size.y = Math.Min(RichTextMarkup.ParseInt(value), MaxSide);
                else if (Take(key, "s", ref hasS)) _size.z = Math.Min(RichTextMarkup.ParseInt(value), Font.MaxFontSize);
                else if (Take(key, "opn", ref hasOpn))
                {
                    dyInfo.PicNum = RichTextMarkup.ParseInt(value);
                    dyInfo.IsDy = dyInfo.PicNum > 1;
                }
                else if (Take(key, "os", ref hasOs)) dyInfo.Speed = RichTextMarkup.ParseInt(value) / 100f;
            }
            dyInfo.curIndex = 0;
            dyInfo.nextSetTime = 0;
            if (!hasSprite) return false;
            name.Set(sprite);
            if (hasIcon)
            {
                dyInfo.IsDy = false;
                if (!_richtext.TakeIconSlot(sprite, iconType, out int index)) return false;
                AtlasIndex = index;
                SpriteUvRect = new Rect(0, 0, 1, 1);
                return true;
            }
            if (!hasAtlas) return false;
            if (!_richtext.TakeAtlasSlot(atlas, sprite, dyInfo.IsDy, out var frames, out var found1, out var texture, out int slot)) return false;
            dyInfo.Atlas = frames;
            _sprite = found1;
            AtlasIndex = slot;
            SpriteUvRect = UvOf(found1.Rect, texture);
            return true;
        }

        // The first attribute of a name counts; a repeated name is passed over.
        static bool Take(ReadOnlySpan<char> key, string attribute, ref bool seen)
        {
            if (seen || !key.SequenceEqual(attribute)) return false;
            seen = true;
            return true;
        }

        /// A rectangle of texture pixels in 0..1 coordinates of the texture.
        internal static Rect UvOf(Rect pixels, Texture? texture)
        {
            float w = texture != null && texture.Width > 0 ? texture.Width : 1, h = texture != null && texture.Height > 0 ? texture.Height : 1;
            return new Rect(pixels.x / w, pixels.y / h, pixels.width / w, pixels.height / h);
        }

        /// The frame's name (prefix and number) in a caller's buffer: the number of characters written, 0 when it does not fit.
        internal int FrameName(Span<char> into, int frame)
        {
            var n = name.Span;
            if (n.Length + 12 > into.Length) return 0;
            n.CopyTo(into);
            into[n.Length] = '_';
            frame.TryFormat(into[(n.Length + 1)..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            return n.Length + 1 + digits;
        }
    }
}
