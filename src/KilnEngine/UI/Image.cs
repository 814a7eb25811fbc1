namespace KilnEngine;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine patches: the sprite's borders keep their size, the centre and edges stretch.</summary>
    Sliced,
    /// <summary>A part of the sprite shown by a fill amount along an axis or around the centre.</summary>
    Filled,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A sprite (or, without one, a filled rectangle in the colour) drawn simple, sliced or filled.
/// A sliced image builds its patches column by column from the left, three per column from the
/// bottom up, each as bottom left, top left, top right, bottom right.
/// </summary>
[ContentType("KilnEngine.Image")]
public class Image : MaskableGraphic, ILayoutSource
{
    [Stored] Sprite? sprite;
    [Stored] ImageKind kind;
    [Stored] FillMethod fillMethod;
    [Stored] float fillAmount = 1f;
    [Stored] int fillOrigin;
    [Stored] bool fillClockwise = true;
    [Stored] bool fillCenter = true;
    Sprite? stateSprite;

    /// <summary>The image's own sprite.</summary>
    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; SetAllDirty(); } }

    /// <summary>A sprite shown in place of the own one while set (a selectable's sprite for its state); not stored.</summary>
    public Sprite? StateSprite { get => stateSprite; set { if (ReferenceEquals(stateSprite, value)) return; stateSprite = value; SetAllDirty(); } }

    /// <summary>The sprite shown: the override when set, else the own one.</summary>
    public Sprite? ShownSprite => stateSprite ?? sprite;

    public ImageKind Kind { get => kind; set { if (kind == value) return; kind = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod == value) return; fillMethod = value; SetVerticesDirty(); } }
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set { value = Maths.Clamp01(value); if (fillAmount == value) return; fillAmount = value; SetVerticesDirty(); } }
    /// <summary>Where a fill starts: 0 left or bottom, 1 right or top (for radial fills 0 bottom, 1 left, 2 top, 3 right).</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin == value) return; fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise == value) return; fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Whether a sliced image draws its centre patch.</summary>
    public bool FillCenter { get => fillCenter; set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => ShownSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference (100).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ShownSprite;
            float spritePpu = s != null && s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
            var c = Canvas;
            float reference = c != null ? c.ReferencePixelsPerUnit : 100f;
            return reference > 0 ? spritePpu / reference : 1f;
        }
    }

    /// <summary>Gives the rectangle the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = ShownSprite;
        var rt = RectTransform;
        if (s == null || rt == null) return;
        float ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = new Vector2(s.Rect.width / ppu, s.Rect.height / ppu);
        SetAllDirty();
    }

    public void ComputeHorizontalInput() { }
    public void ComputeVerticalInput() { }

    public float MinWidth => kind == ImageKind.Sliced && ShownSprite != null ? (ShownSprite.Border.x + ShownSprite.Border.z) / PixelsPerUnit : 0;
    public float PreferredWidth => ShownSprite == null ? 0 : kind == ImageKind.Sliced ? MinWidth : ShownSprite.Rect.width / PixelsPerUnit;
    public float FlexibleWidth => -1;
    public float MinHeight => kind == ImageKind.Sliced && ShownSprite != null ? (ShownSprite.Border.y + ShownSprite.Border.w) / PixelsPerUnit : 0;
    public float PreferredHeight => ShownSprite == null ? 0 : kind == ImageKind.Sliced ? MinHeight : ShownSprite.Rect.height / PixelsPerUnit;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // The sprite's texture coordinates: its rectangle in the texture, 0 to 1 (whole texture without one).
    (Vector2 min, Vector2 max) SpriteUv()
    {
        var s = ShownSprite;
        var t = s?.Texture;
        if (s == null || t == null || t.Width == 0 || t.Height == 0) return (Vector2.Zero, Vector2.One);
        var r = s.Rect;
        return (new Vector2(r.XMin / t.Width, r.YMin / t.Height), new Vector2(r.XMax / t.Width, r.YMax / t.Height));
    }

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var r = rt.Rect;
        Rgba32 col = Color;
        var (uvMin, uvMax) = SpriteUv();
        var s = ShownSprite;
        if (kind == ImageKind.Sliced && s != null && s.Border != default) Sliced(mesh, r, s, uvMin, uvMax, col);
        else if (kind == ImageKind.Filled) Filled(mesh, r, uvMin, uvMax, col);
        else mesh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), uvMin, uvMax, col);
    }

    void Sliced(UIMeshBuilder mesh, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax, Rgba32 col)
    {
        // Border: left, bottom, right, top in sprite pixels, drawn at canvas units by pixels per unit.
        var b = s.Border;
        float ppu = PixelsPerUnit;
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, to = b.w / ppu;
        // When the rectangle is smaller than the borders, they shrink together.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + to > r.height && bo + to > 0) { float k = r.height / (bo + to); bo *= k; to *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - to, r.YMax };
        var t = s.Texture;
        float tw = t != null && t.Width > 0 ? t.Width : s.Rect.width, th = t != null && t.Height > 0 ? t.Height : s.Rect.height;
        Span<float> us = stackalloc float[] { uvMin.x, uvMin.x + b.x / tw, uvMax.x - b.z / tw, uvMax.x };
        Span<float> vs = stackalloc float[] { uvMin.y, uvMin.y + b.y / th, uvMax.y - b.w / th, uvMax.y };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), col);
            }
    }

    void Filled(UIMeshBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Rgba32 col)
    {
        if (fillAmount <= 0) return;
        Vector2 min = new(r.XMin, r.YMin), max = new(r.XMax, r.YMax), tMin = uvMin, tMax = uvMax;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * fillAmount, u = (uvMax.x - uvMin.x) * fillAmount;
            if (fillOrigin == 1) { min.x = r.XMax - w; tMin.x = uvMax.x - u; }
            else { max.x = r.XMin + w; tMax.x = uvMin.x + u; }
            mesh.AddQuad(min, max, tMin, tMax, col);
            return;
        }
        if (fillMethod == FillMethod.Vertical)
        {
            float h = r.height * fillAmount, v = (uvMax.y - uvMin.y) * fillAmount;
            if (fillOrigin == 1) { min.y = r.YMax - h; tMin.y = uvMax.y - v; }
            else { max.y = r.YMin + h; tMax.y = uvMin.y + v; }
            mesh.AddQuad(min, max, tMin, tMax, col);
            return;
        }
        Radial(mesh, r, uvMin, uvMax, col);
    }

    // A fan around the centre from the origin's edge midpoint, by at most 1/32 turn per triangle.
    void Radial(UIMeshBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Rgba32 col)
    {
        const int Steps = 32;
        var c = r.Center;
        float start = (fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => MathF.PI, 2 => MathF.PI / 2, _ => 0f };
        float dir = fillClockwise ? -1f : 1f;
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * fillAmount));
        int centre = mesh.VertexCount;
        mesh.AddVertex(new Vector3(c.x, c.y, 0), col, Uv(c));
        for (int i = 0; i <= n; i++)
        {
            float a = start + dir * 2f * MathF.PI * fillAmount * i / n;
            var p = EdgePoint(r, c, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            mesh.AddVertex(new Vector3(p.x, p.y, 0), col, Uv(p));
            if (i > 0) mesh.AddTriangle(centre, centre + i, centre + i + 1);
        }

        Vector2 Uv(Vector2 p) => new(
            uvMin.x + (uvMax.x - uvMin.x) * (r.width != 0 ? (p.x - r.XMin) / r.width : 0),
            uvMin.y + (uvMax.y - uvMin.y) * (r.height != 0 ? (p.y - r.YMin) / r.height : 0));
    }

    // Where a ray from the centre meets the rectangle's edge.
    static Vector2 EdgePoint(Rect r, Vector2 c, Vector2 d)
    {
        float hx = r.width / 2, hy = r.height / 2;
        float tx = MathF.Abs(d.x) > 1e-6f ? hx / MathF.Abs(d.x) : float.MaxValue;
        float ty = MathF.Abs(d.y) > 1e-6f ? hy / MathF.Abs(d.y) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.x + d.x * t, c.y + d.y * t);
    }
}
