using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    // The mesh: image quads first (under the glyphs), then the glyphs, then the link underlines;
    // the links' click boxes are measured on the way. Positions come from the layout in pixels,
    // scaled to local units and moved by the text's pixel rounding.
    public partial class RichText
    {
        static readonly Vector4 GlyphTangent = new Vector4(1, 0, 0, 0);
        readonly List<BoxStruct> pieces = new List<BoxStruct>();

        protected override void OnPopulateMesh(UIMeshBuilder mesh)
        {
            var rt = RectTransform;
            if (rt == null) return;
            var font = Font;
            // The layouts below read the glyphs after any rebuild they cause; the font's notice would only ask again.
            IgnoreAtlasRebuilt = true;
            try
            {
                float ppu = PixelsPerUnit, u = 1f / ppu;
                // The underline's glyph is asked for before the layout: a rebuild of the atlas for it
                // would move the glyphs of a layout made before.
                int px = Math.Clamp((int)MathF.Round(FontSize * ppu), 0, Font.MaxFontSize);
                bool anyUnderline = false;
                foreach (var link in mUnderlineTagInfos) anyUnderline |= link.TryGetAttribute("_ul", out _);
                Vector2 tl = default, tr = default, bl = default, br = default;
                if (anyUnderline) font.GetGlyphUvCorners('_', px, FontStyle, out tl, out tr, out bl, out br);

                var settings = GetTextGenerationSettings(rt.Rect.Size);
                populatedStr.Set(output.Span);
                populatedSetting = settings;
                populated = cachedGenerator.Arrange(output.Span, settings);
                var offset = PixelOffset();
                if (offset.SqrMagnitude < 9.9999994e-11f) offset = Vector2.Zero;
                var verts = cachedGenerator.Vertices;
                var map = cachedGenerator.CharacterVertices;

                mesh.Clear();
                _HandleSpriteTag(mesh, verts, map, u, offset);
                for (int q = 0; q + 3 < verts.Length; q += 4)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        var v = verts[q + k];
                        v.Position = Place(v.Position, u, offset);
                        v.Tangent = GlyphTangent;
                        _tempVerts[k] = v;
                    }
                    AddQuad(mesh, _tempVerts);
                }
                DrawLinks(mesh, verts, map, u, offset, font, (tl, tr, bl, br));
            }
            finally { IgnoreAtlasRebuilt = false; }
        }

        static Vector3 Place(Vector3 p, float u, Vector2 offset) => new Vector3(p.x * u + offset.x, p.y * u + offset.y, p.z * u);

        static void AddQuad(UIMeshBuilder mesh, UIVertex[] quad)
        {
            int s = mesh.VertexCount;
            for (int k = 0; k < 4; k++) mesh.AddVertex(quad[k]);
            mesh.AddTriangle(s, s + 1, s + 2);
            mesh.AddTriangle(s + 2, s + 3, s);
        }

        // The first and last characters of a range that have a quad, by the layout's map; false when none has.
        static bool QuadRange(ReadOnlySpan<int> map, int first, int last, out int firstVertex, out int lastVertex)
        {
            firstVertex = lastVertex = -1;
            last = Math.Min(last, map.Length - 1);
            for (int i = Math.Max(first, 0); i <= last; i++)
                if (map[i] >= 0)
                {
                    if (firstVertex < 0) firstVertex = map[i];
                    lastVertex = map[i];
                }
            return firstVertex >= 0;
        }

        /// The image quads, centred on the box of their runs' glyphs, each with its slot's tangent and no colour.
        void _HandleSpriteTag(UIMeshBuilder mesh, ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> map, float u, Vector2 offset)
        {
            _ModifySpDic.Clear();
            int drawn = 0;
            foreach (var tag in _spriteTags)
            {
                if (!tag.IsValid() || !tag.HasRun) continue;
                if (!QuadRange(map, tag.GetStartIndex(), tag.GetEndIndex(), out int fv, out int lv)) continue;
                if (fv + 3 >= verts.Length || lv + 1 >= verts.Length) continue;
                Vector4 tangent;
                switch (tag.AtlasIndex)
                {
                    case 0: tangent = new Vector4(0, 1, 0, 0); break;
                    case 1: tangent = new Vector4(0, 0, 1, 0); break;
                    case 2: tangent = new Vector4(0, 0, 0, 1); break;
                    default: continue;
                }
                var a = Place(verts[fv + 3].Position, u, offset);
                var b = Place(verts[lv + 1].Position, u, offset);
                float w = tag.Width, h = tag.Height;
                float left = a.x + MathF.Abs(b.x - a.x) * 0.5f - w * 0.5f;
                float bottom = a.y + MathF.Abs(b.y - a.y) * 0.5f - h * 0.5f;
                float right = left + w, top = bottom + h;
                var uv = tag.SpriteUvRect;
                Corner(0, left, top, uv.XMin, uv.YMax, tangent);
                Corner(1, right, top, uv.XMax, uv.YMax, tangent);
                Corner(2, right, bottom, uv.XMax, uv.YMin, tangent);
                Corner(3, left, bottom, uv.XMin, uv.YMin, tangent);
                AddQuad(mesh, _tempVerts);
                _ModifySpDic[tag] = new ModifySpInfo { SpTag = tag, StartI = 6 * drawn, UvRect = default };
                drawn++;
            }
        }

        void Corner(int k, float x, float y, float uvx, float uvy, Vector4 tangent) => _tempVerts[k] = new UIVertex
        {
            Position = new Vector3(x, y, 0),
            Uv0 = new Vector4(uvx, uvy, 0, 0),
            Tangent = tangent,
        };

        /// The line of a character of the parsed text: the last line starting at or before it.
        public int GetCharLine(int index) => LineOf(cachedGenerator.Lines, index);

        /// Splits a link's run into one piece per line.
        public void ConstructBox(RichTextLinkTag link, List<BoxStruct> into)
        {
            into.Clear();
            int start = link.GetStartIndex(), end = link.GetEndIndex();
            var piece = new BoxStruct { line = GetCharLine(start), start = start, end = start };
            for (int i = start + 1; i <= end; i++)
            {
                int line = GetCharLine(i);
                if (line != piece.line)
                {
                    into.Add(piece);
                    piece = new BoxStruct { line = line, start = i, end = i };
                }
                else piece.end = i;
            }
            into.Add(piece);
        }

        // Each link's box per line: from the bottom-left of the piece's first glyph, as wide as to
        // the top-right of its last, as high as its line; then the underline when it has "_ul".
        void DrawLinks(UIMeshBuilder mesh, ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> map, float u, Vector2 offset, Font font,
            (Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br) underscore)
        {
            var lines = cachedGenerator.Lines;
            Span<char> hex = stackalloc char[10];
            hex[0] = '#';
            foreach (var link in mUnderlineTagInfos)
            {
                link.Boxes.Clear();
                if (!link.HasRun || verts.Length == 0) continue;
                ConstructBox(link, pieces);
                bool underline = link.TryGetAttribute("_ul", out var ul);
                Color color = font.MaterialColor;
                // "#" and the value as an HTML colour; anything else (too long among it) takes the font material's colour.
                if (underline && ul.Length < hex.Length)
                {
                    ul.CopyTo(hex[1..]);
                    if (TextLayouter.TryParseHexColor(hex[..(ul.Length + 1)], out var parsed)) color = parsed;
                }
                foreach (var piece in pieces)
                {
                    if (!QuadRange(map, piece.start, piece.end, out int fv, out int lv)) continue;
                    var a = Place(verts[fv + 3].Position, u, offset);
                    var b = Place(verts[Math.Min(lv + 1, verts.Length - 2)].Position, u, offset);
                    float height = piece.line < lines.Count ? lines[piece.line].Height * u : 0;
                    var box = new Rect(a.x, a.y, MathF.Abs(b.x - a.x), height);
                    link.Boxes.Add(box);
                    if (underline) DrawUnderLine(mesh, verts[0], box, color, underscore);
                }
            }
        }

        /// Three quads under a box, 4 units high, from the underscore glyph: 5-unit caps of its
        /// outer thirds and its middle third stretched between them.
        public void DrawUnderLine(UIMeshBuilder mesh, in UIVertex template, Rect box, Color color, (Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br) g)
        {
            float x = box.x, y = box.y, w = box.width;
            Vector2 top1 = g.tl + (g.tr - g.tl) / 3, top2 = g.tl + (g.tr - g.tl) * (2f / 3);
            Vector2 bottom1 = g.bl + (g.br - g.bl) / 3, bottom2 = g.bl + (g.br - g.bl) * (2f / 3);
            Rgba32 c = color;
            UnderlineQuad(mesh, template, c, (x, y, g.tl), (x + 5, y, top1), (x + 5, y - 4, bottom1), (x, y - 4, g.bl));
            UnderlineQuad(mesh, template, c, (x + 5, y, top1), (x + w - 5, y, top2), (x + w - 5, y - 4, bottom2), (x + 5, y - 4, bottom1));
            UnderlineQuad(mesh, template, c, (x + w - 5, y, top2), (x + w, y, g.tr), (x + w, y - 4, g.br), (x + w - 5, y - 4, bottom2));
        }

        void UnderlineQuad(UIMeshBuilder mesh, in UIVertex template, Rgba32 color,
            (float x, float y, Vector2 uv) a, (float x, float y, Vector2 uv) b, (float x, float y, Vector2 uv) c, (float x, float y, Vector2 uv) d)
        {
            _tempVerts[0] = Underline(template, color, a);
            _tempVerts[1] = Underline(template, color, b);
            _tempVerts[2] = Underline(template, color, c);
            _tempVerts[3] = Underline(template, color, d);
            AddQuad(mesh, _tempVerts);
        }

        static UIVertex Underline(in UIVertex template, Rgba32 color, (float x, float y, Vector2 uv) p)
        {
            var v = template;
            v.Position = new Vector3(p.x, p.y, 0);
            v.Uv0 = new Vector4(p.uv.x, p.uv.y, 0, 0);
            v.Color = color;
            return v;
        }
    }
}
