using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The text of the game's screens: the toolkit's text showing the parsed text of its mark-up,
    /// with inline images from up to three texture slots drawn under placeholder characters,
    /// clickable and optionally underlined links, and the rich-text part of the shared UI
    /// material key (the object's UIMaterialModifier turns it into a material that samples the
    /// slots). Glyph quads, images and link boxes are placed through the layout's
    /// character-to-vertex map: a run's first and last characters that have a quad.
    [ContentType]
    public partial class RichText : Text, IPointerClickHandler, IMMTProcesser
    {
        /// Listeners take the clicked link's attributes, or null for a click outside every link.
        public class RichTextClickEvent : UIEvent<Dictionary<string, string>?> { }

        /// One texture slot: the texture, the atlas it came from (none for an icon), its index 0 to 2.
        public struct RichTextTA
        {
            public Texture? Texure; // the spelling scripts and content know
            public SpriteAtlas? Atlas;
            public int AtlasIndex;
        }

        /// One line's share of a link's character range.
        public struct BoxStruct
        {
            public int line;
            public int start;
            public int end;
        }

        /// A sprite drawn by the last mesh build.
        public struct ModifySpInfo
        {
            public RichTextSpriteTag SpTag;
            /// Six times the number of sprite quads drawn before it in the same build.
            public int StartI;
            /// The frame rectangle last set by the animation step (zero when built).
            public Rect UvRect;
        }

        /// At most this many slots: the UI shader samples three inline atlases.
        public const int MaxSlots = 3;

        readonly RichTextClickEvent m_OnClick = new RichTextClickEvent();
        readonly Dictionary<RichTextSpriteTag, ModifySpInfo> _ModifySpDic = new Dictionary<RichTextSpriteTag, ModifySpInfo>();
        readonly UIVertex[] _tempVerts = new UIVertex[4];

        // The layout of the parsed text (parse and mesh), the measuring generator (placeholders,
        // inner texts) and the layout behind the preferred sizes: three, so none undoes another's kept layout.
        ITextGenerator cachedGenerator = new TextLayouter();
        ITextGenerator mSizeGenerator = new TextLayouter();
        ITextGenerator layoutGenerator = new TextLayouter();
        readonly RichTextMarkup.Chars populatedStr = new RichTextMarkup.Chars();
        TextLayoutSettings populatedSetting;
        bool populated;

        float preferredWidth, preferredHeight;

        public RichTextClickEvent onClick => m_OnClick;

        /// How many parses ran (tests watch it).
        internal int ParseCount { get; private set; }

        /// Puts generators of a test's own in place of the layouter (layout and preferred sizes) and the measurer.
        internal void UseGenerators(ITextGenerator layout, ITextGenerator measure)
        {
            cachedGenerator = layoutGenerator = layout;
            mSizeGenerator = measure;
            populated = false;
        }

        /// The assigned text. An empty or absent value clears the text (and parses); another value
        /// that differs is stored and parsed; an equal one does nothing.
        [System.Diagnostics.CodeAnalysis.AllowNull]
        public override string Value
        {
            get => base.Value;
            set
            {
                if (string.IsNullOrEmpty(value))
                {
                    if (base.Value.Length == 0) return;
                    base.Value = "";
                    _ParseText();
                    SetVerticesDirty();
                    return;
                }
                if (value == base.Value) return;
                base.Value = value;
                _ParseText();
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }

        protected override void OnEnable()
        {
            RichText = true;
            _ParseText();
            SetVerticesDirty();
            base.OnEnable();
        }

        protected override void OnRectSizeChanged()
        {
            base.OnRectSizeChanged();
            // Line ends, and so the images' line breaks, follow the width.
            _ParseText();
        }

        /// The toolkit's settings for the component at a size (in local units), laid out in pixels
        /// ("generator units"): positions come out multiplied by the pixels per unit.
        public TextLayoutSettings GetTextGenerationSettings(Vector2 extents)
        {
            float ppu = PixelsPerUnit;
            var s = GetLayoutSettings(extents);
            s.Size = extents * ppu;
            s.PixelsPerUnit = 1;
            return s;
        }

        TextLayoutSettings CurrentSettings()
        {
            var rt = RectTransform;
            return GetTextGenerationSettings(rt != null ? rt.Rect.Size : Vector2.Zero);
        }

        /// Lays a text out with the component's layouter unless it holds that text at these settings;
        /// a failure is logged with the text.
        public bool GeneratorPopulate(ReadOnlySpan<char> text, in TextLayoutSettings settings)
        {
            if (populated && settings == populatedSetting && text.SequenceEqual(populatedStr.Span)) return true;
            populatedStr.Set(text);
            populatedSetting = settings;
            populated = cachedGenerator.Arrange(text, settings);
            if (!populated) EngineLog.Error("GeneratorPopulate Populate FAILED,STR=" + new string(text));
            return populated;
        }

        public IReadOnlyList<TextLine> GeneratorGetLines() => cachedGenerator.Lines;

        public ReadOnlySpan<UIVertex> GeneratorGetVerts() => cachedGenerator.Vertices;

        public void GetLines(List<TextLine> into)
        {
            into.Clear();
            var lines = cachedGenerator.Lines;
            for (int i = 0; i < lines.Count; i++) into.Add(lines[i]);
        }

        /// The unwrapped width of a text from the measuring generator, in generator units.
        public float GetPreferredWidth(ReadOnlySpan<char> text) => mSizeGenerator.MeasureWidth(text, CurrentSettings());

        public override void ComputeHorizontalInput() =>
            preferredWidth = layoutGenerator.MeasureWidth(output.Span, GetTextGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

        public override void ComputeVerticalInput() => preferredHeight = MeasurePreferredHeight();

        float MeasurePreferredHeight()
        {
            var rt = RectTransform;
            float width = rt != null ? rt.Rect.width : 0;
            return layoutGenerator.MeasureHeight(output.Span, GetTextGenerationSettings(new Vector2(width, 0))) / PixelsPerUnit;
        }

        public override float PreferredWidth => preferredWidth;
        public override float PreferredHeight => preferredHeight;

        /// Sets the rectangle's width (when above 0, its height to 0), assigns the text, parses once
        /// more and gives the height the parsed text takes at that width.
        public static float CalcPreferredHeight(RichText richText, string str, float width)
        {
            var rt = richText.RectTransform;
            if (width > 0 && rt != null) rt.SizeOffset = new Vector2(width, 0);
            richText.Value = str;
            richText._ParseText();
            richText.preferredHeight = richText.MeasurePreferredHeight();
            return richText.preferredHeight;
        }

        public Dictionary<string, RichTextTA> RTSDic
        {
            get => rtsDic;
            set
            {
                rtsDic = new Dictionary<string, RichTextTA>(value ?? new Dictionary<string, RichTextTA>(), StringComparer.Ordinal);
                SlotsChanged();
            }
        }

        public List<RichTextSpriteTag> GetSpriteTags() => _spriteTags;

        /// The rich-text part of the material key: on while the component is active and enabled,
        /// with each slot's texture in the key's atlas texture of its index.
        public bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            key.richTextOn = on;
            if (!on) return false;
            foreach (var slot in rtsDic.Values)
                switch (slot.AtlasIndex)
                {
                    case 0: key.richTextAtlasTexture1 = slot.Texure; break;
                    case 1: key.richTextAtlasTexture2 = slot.Texure; break;
                    case 2: key.richTextAtlasTexture3 = slot.Texure; break;
                }
            return true;
        }

        /// A click on a link's box raises the click event with the link's attributes; elsewhere with none.
        public void OnPointerClick(PointerEventData eventData)
        {
            var rt = RectTransform;
            if (rt != null && UIRectUtility.ScreenToLocalPoint(rt, eventData.Position, eventData.PressCamera, out var p))
                foreach (var link in mUnderlineTagInfos)
                    foreach (var box in link.Boxes)
                        if (box.x <= p.x && p.x < box.x + box.width && box.y <= p.y && p.y < box.y + box.height)
                        {
                            m_OnClick.Invoke(link.GetParams());
                            return;
                        }
            m_OnClick.Invoke(null);
        }

        // Frames of animated images: each stays at least its interval, then the next of the atlas's
        // "name_1", "name_2", ... is shown; a missing frame keeps the current one.
        protected override void OnUpdate()
        {
            float now = Time.Elapsed;
            Span<char> frameName = stackalloc char[128];
            for (int i = 0; i < _spriteTags.Count; i++)
            {
                var tag = _spriteTags[i];
                ref var dy = ref tag.dyInfo;
                if (!tag.IsValid() || !dy.IsDy || dy.Atlas == null || now <= dy.nextSetTime) continue;
                dy.curIndex = dy.curIndex % dy.PicNum + 1;
                dy.nextSetTime = now + dy.Speed;
                int n = tag.FrameName(frameName, dy.curIndex);
                var frame = n > 0 ? dy.Atlas.GetSprite(frameName[..n]) : null;
                if (frame == null || !_ModifySpDic.TryGetValue(tag, out var info)) continue;
                tag.SpriteUvRect = RichTextSpriteTag.UvOf(frame.Rect, frame.Texture);
                info.UvRect = tag.SpriteUvRect;
                _ModifySpDic[tag] = info;
                SetVerticesDirty();
            }
        }
    }
}
