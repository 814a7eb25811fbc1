using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    // The parse: link tags replaced by their inner text, then sprite tags by placeholder
    // characters (U+00B7) around their inner text, then image runs that would break across a line
    // moved to the next one. Every tag's run follows the later replacements through the list of
    // parsed tags, whose shifts wait until a pass has read its whole string.
    public partial class RichText
    {
        public const char Placeholder = '\u00B7';
        /// At most this many placeholders a tag and sprite tags a text; beyond them tags stay as written.
        public const int MaxPlaceholders = 256, MaxSpriteTags = 64;

        // One builder for every rich text: parses run one at a time, on the main thread.
        static readonly RichTextMarkup.Chars mTextBuilder = new RichTextMarkup.Chars(1024);
        static readonly RichTextMarkup.AttributeList attributes = new RichTextMarkup.AttributeList();

        readonly RichTextMarkup.Chars output = new RichTextMarkup.Chars();
        string? outputText;
        readonly List<RichTextTagBase> parsedTags = new List<RichTextTagBase>();
        readonly List<RichTextLinkTag> mUnderlineTagInfos = new List<RichTextLinkTag>();
        readonly List<RichTextLinkTag> _linkTags = new List<RichTextLinkTag>();
        readonly List<RichTextSpriteTag> _spriteTags = new List<RichTextSpriteTag>();
        Dictionary<string, RichTextTA> rtsDic = new Dictionary<string, RichTextTA>(StringComparer.Ordinal);
        // The parse that last used each slot: a slot no tag of a parse uses is freed.
        readonly int[] slotUsedBy = new int[MaxSlots];
        bool slotsChanged;
        string? tooManyWarnedFor;

        /// The parsed text that is laid out and drawn.
        public string _parseOutputText => outputText ??= output.ToString();

        internal ReadOnlySpan<char> ParsedChars => output.Span;

        /// The link tags of the last parse, in text order: the only links drawn and clicked.
        public IReadOnlyList<RichTextLinkTag> LinkTags => mUnderlineTagInfos;

        public void _ParseText()
        {
            ParseCount++;
            outputText = null;
            slotsChanged = false;
            string text = base.Value;
            _ParseLinkTags(text);
            _ParseSpriteTags();
            parsedTags.Clear();
            FreeUnusedSlots();
            // The material samples the slots: it is made again when they change.
            if (slotsChanged) SetMaterialDirty();
        }

        void _ParseLinkTags(string text)
        {
            mUnderlineTagInfos.Clear();
            output.Set(text);
            if (text.Length == 0)
            {
                _ResetLinkTags(0);
                return;
            }
            var b = mTextBuilder;
            b.Clear();
            var sub = new RichTextMarkup.SubIndexCounter(links: true);
            int count = 0, prev = 0;
            attributes.Clear();
            while (RichTextMarkup.NextLink(text, prev, attributes, out var m))
            {
                b.Append(text.AsSpan(prev, m.Index - prev));
                var tag = _GetLinkTag(count)!;
                int subIndex = sub.Count(b.Span);
                if (tag.SetValue(text, m, attributes))
                {
                    count++;
                    tag.SetStartIndex(b.Length);
                    tag.SetSubIndex(subIndex);
                    tag.SetEndIndex(b.Length + m.TextLength - 1);
                    tag.MarkResolved();
                    b.Append(text.AsSpan(m.TextStart, m.TextLength));
                    mUnderlineTagInfos.Add(tag);
                    parsedTagIndexOffset(m.Index, m.TextLength + RichTextLinkTag.PostfixLength - m.Length);
                    parsedTagIndexOffset(m.End - RichTextLinkTag.PostfixLength, -RichTextLinkTag.PostfixLength);
                }
                else b.Append(text.AsSpan(m.Index, m.Length));
                prev = m.End;
                attributes.Clear();
            }
            b.Append(text.AsSpan(prev));
            output.Set(b.Span);
            _ResetLinkTags(count);
            applyParsedTags(mUnderlineTagInfos);
        }

        void _ParseSpriteTags()
        {
            var text = output.Span;
            if (text.Length == 0)
            {
                _ResetSpriteTags(0);
                return;
            }
            var b = mTextBuilder;
            b.Clear();
            var settings = CurrentSettings();
            float ppu = PixelsPerUnit;
            ReadOnlySpan<char> placeholder = stackalloc char[] { Placeholder };
            float d = mSizeGenerator.MeasureWidth(placeholder, settings) / ppu;
            if (!(d > 0))
            {
                _ResetSpriteTags(0);
                return;
            }
            var sub = new RichTextMarkup.SubIndexCounter(links: false);
            int count = 0, prev = 0;
            bool tooMany = false;
            attributes.Clear();
            while (RichTextMarkup.NextSprite(text, prev, attributes, out var m))
            {
                b.Append(text.Slice(prev, m.Index - prev));
                prev = m.End;
                if (count == MaxSpriteTags)
                {
                    tooMany = true;
                    b.Append(text.Slice(m.Index, m.Length));
                    attributes.Clear();
                    continue;
                }
                var tag = _GetSpriteTag(count)!;
                int subIndex = sub.Count(b.Span);
                bool resolved = tag.SetValue(text, m, attributes);
                attributes.Clear();
                if (!resolved)
                {
                    b.Append(text.Slice(m.Index, m.Length));
                    continue;
                }
                count++;
                tag.SetStartIndex(b.Length);
                tag.SetSubIndex(subIndex);
                tag.MarkResolved();
                if (tag.Size >= 1)
                {
                    var sized = settings;
                    sized.FontSize = tag.Size;
                    // As measured at the tag's size: not divided by the pixels per unit.
                    d = mSizeGenerator.MeasureWidth(placeholder, sized);
                    if (!(d > 0)) d = 1;
                }
                float w = tag.Width;
                int lead = 0, trail = 0;
                var inner = text.Slice(m.TextStart, m.TextLength);
                if (inner.Length == 0)
                {
                    lead = Placeholders(w / d);
                    b.Append(Placeholder, lead);
                }
                else
                {
                    float t = mSizeGenerator.MeasureWidth(inner, settings) / ppu;
                    if (t < w) lead = trail = Placeholders((w - t) * 0.5f / d);
                    b.Append(Placeholder, lead);
                    b.Append(inner);
                    b.Append(Placeholder, trail);
                }
                tag.SetEndIndex(b.Length - 1);
                int prefix = m.TextStart - m.Index;
                parsedTagIndexOffset(m.Index, lead - prefix);
                parsedTagIndexOffset(m.End - RichTextSpriteTag.PostfixLength, trail - RichTextSpriteTag.PostfixLength);
            }
            b.Append(text.Slice(prev));
            output.Set(b.Span);
            _ResetSpriteTags(count);
            applyParsedTags(_spriteTags);
            if (tooMany && !ReferenceEquals(tooManyWarnedFor, base.Value))
            {
                tooManyWarnedFor = base.Value;
                EngineLog.Warning($"RichText '{Name}': more than {MaxSpriteTags} sprite tags; the later ones stay as written.", this);
            }
            BreakSpriteRuns(settings);
        }

        static int Placeholders(float n) => n <= 0 ? 0 : n >= MaxPlaceholders ? MaxPlaceholders : (int)MathF.Ceiling(n);

        // An image run that starts on one line and ends on the next is moved to the next line by a
        // line break before it; a run that already starts its line, or lies on the last, is left alone.
        void BreakSpriteRuns(in TextLayoutSettings settings)
        {
            GeneratorPopulate(output.Span, settings);
            for (int i = 0; i < _spriteTags.Count; i++)
            {
                var tag = _spriteTags[i];
                if (!tag.IsValid()) break;
                var lines = cachedGenerator.Lines;
                int start = tag.GetStartIndex();
                int l = LineOf(lines, start);
                if (l + 1 >= lines.Count || start <= lines[l].FirstCharacter || tag.GetEndIndex() < lines[l + 1].FirstCharacter) continue;
                output.Insert(start, "\r\n");
                GeneratorPopulate(output.Span, settings);
                parsedTagIndexOffset(start, 2);
                applyParsedTags<RichTextTagBase>(null);
            }
        }

        // The last line whose first character is at or before the index (0 when none).
        static int LineOf(IReadOnlyList<TextLine> lines, int index)
        {
            int line = 0;
            for (int l = 0; l < lines.Count; l++)
                if (lines[l].FirstCharacter <= index) line = l;
                else break;
            return line;
        }

        /// Records a shift of the parsed tags' runs for a replacement at an index of the string the current pass reads.
        public void parsedTagIndexOffset(int index, int offset)
        {
            foreach (var t in parsedTags)
            {
                if (offset < 0)
                {
                    if (t.GetStartIndex() > index) t.IndexStartPreOffset(offset);
                    if (t.GetEndIndex() > index) t.IndexEndPreOffset(offset);
                }
                else
                {
                    if (t.GetStartIndex() >= index) t.IndexStartPreOffset(offset);
                    if (t.GetEndIndex() >= index) t.IndexEndPreOffset(offset);
                }
            }
        }

        /// Applies the pending shifts, then adds the valid tags of a list to the parsed tags.
        public void applyParsedTags<T>(List<T>? tags) where T : RichTextTagBase
        {
            foreach (var t in parsedTags) t.ApplyPreOffset();
            if (tags == null) return;
            foreach (var t in tags)
                if (t.IsValid()) parsedTags.Add(t);
        }

        public RichTextLinkTag? _GetLinkTag(int index)
        {
            if (index < 0) return null;
            while (_linkTags.Count <= index) _linkTags.Add(new RichTextLinkTag(this));
            return _linkTags[index];
        }

        public RichTextSpriteTag? _GetSpriteTag(int index)
        {
            if (index < 0) return null;
            while (_spriteTags.Count <= index) _spriteTags.Add(new RichTextSpriteTag(this));
            return _spriteTags[index];
        }

        public void _ResetLinkTags(int from)
        {
            for (int i = Math.Max(0, from); i < _linkTags.Count; i++) _linkTags[i].Reset();
        }

        public void _ResetSpriteTags(int from)
        {
            for (int i = Math.Max(0, from); i < _spriteTags.Count; i++) _spriteTags[i].Reset();
        }

        // ---- texture slots ----

        /// The slot of an icon (loaded through the script's sprite loader when new); false when it does not resolve.
        internal bool TakeIconSlot(ReadOnlySpan<char> spriteName, ReadOnlySpan<char> iconType, out int index)
        {
            index = -1;
            var lookup = rtsDic.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(spriteName, out var slot))
            {
                // A name an atlas holds its slot under is no icon of this component.
                if (slot.Atlas != null) return false;
                index = Use(slot.AtlasIndex);
                return true;
            }
            int free = FreeSlot();
            if (free < 0) return false;
            string key = new string(spriteName);
            if (!RichTextManager.LoadSprite(key, new string(iconType), out var sprite) || sprite!.Texture == null) return false;
            AddSlot(key, new RichTextTA { Texure = sprite.Texture, Atlas = null, AtlasIndex = free });
            index = Use(free);
            return true;
        }

        /// The slot of an atlas (loaded through the script's atlas loader when new) and the tag's
        /// sprite in it ("_1" appended for an animated one); false when either is missing.
        internal bool TakeAtlasSlot(ReadOnlySpan<char> atlasName, ReadOnlySpan<char> spriteName, bool animated,
            out SpriteAtlas atlas, out Sprite sprite, out Texture? texture, out int index)
        {
            atlas = null!;
            sprite = null!;
            texture = null;
            index = -1;
            var lookup = rtsDic.GetAlternateLookup<ReadOnlySpan<char>>();
            bool known = lookup.TryGetValue(atlasName, out var slot);
            string? key = null;
            SpriteAtlas? found;
            if (known)
            {
                found = slot.Atlas;
                // An icon's slot has no atlas to look sprites up in.
                if (found == null || found.IsDestroyed) return false;
            }
            else
            {
                if (FreeSlot() < 0) return false;
                key = new string(atlasName);
                if (!RichTextManager.LoadSpriteAtlas(key, out found)) return false;
            }
            // Names come from content: a long one takes the heap, not the stack.
            Span<char> nameBuffer = spriteName.Length <= 126 ? stackalloc char[128] : new char[spriteName.Length + 2];
            nameBuffer = nameBuffer[..(spriteName.Length + 2)];
            spriteName.CopyTo(nameBuffer);
            var lookFor = nameBuffer[..spriteName.Length];
            if (animated)
            {
                nameBuffer[spriteName.Length] = '_';
                nameBuffer[spriteName.Length + 1] = '1';
                lookFor = nameBuffer;
            }
            var s = found!.GetSprite(lookFor);
            if (s == null) return false;
            if (!known)
            {
                int free = FreeSlot();
                slot = new RichTextTA { Texure = s.Texture, Atlas = found, AtlasIndex = free };
                AddSlot(key!, slot);
            }
            atlas = found;
            sprite = s;
            texture = slot.Texure;
            index = Use(slot.AtlasIndex);
            return true;
        }

        int Use(int index)
        {
            if (index >= 0 && index < MaxSlots) slotUsedBy[index] = ParseCount;
            return index;
        }

        // The lowest free slot index; when all are taken, one this parse has not used is freed for
        // it (a slot of the previous text). -1 when this parse uses all three.
        int FreeSlot()
        {
            for (int i = 0; i < MaxSlots; i++)
            {
                bool taken = false;
                foreach (var s in rtsDic.Values) taken |= s.AtlasIndex == i;
                if (!taken) return i;
            }
            for (int i = 0; i < MaxSlots; i++)
                if (slotUsedBy[i] != ParseCount)
                {
                    RemoveSlot(i);
                    return i;
                }
            return -1;
        }

        void AddSlot(string key, in RichTextTA slot)
        {
            rtsDic[key] = slot;
            slotsChanged = true;
        }

        void RemoveSlot(int index)
        {
            foreach (var kv in rtsDic)
                if (kv.Value.AtlasIndex == index)
                {
                    rtsDic.Remove(kv.Key);
                    slotsChanged = true;
                    return;
                }
        }

        void FreeUnusedSlots()
        {
            for (int i = 0; i < MaxSlots; i++)
                if (slotUsedBy[i] != ParseCount) RemoveSlot(i);
        }

        void SlotsChanged()
        {
            for (int i = 0; i < MaxSlots; i++) slotUsedBy[i] = 0;
            SetMaterialDirty();
        }
    }
}
