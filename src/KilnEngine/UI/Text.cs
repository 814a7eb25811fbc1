using System.Diagnostics.CodeAnalysis;

namespace KilnEngine;

/// <summary>
/// A UI graphic that shows a string inside its rectangle: glyph quads laid out by a
/// <see cref="TextLayouter"/> from its font (the engine's default when none is set) and drawn as
/// its mesh with the font's atlas, so mesh and material modifiers apply to it as to any graphic.
/// As a layout source its preferred size is that of its lines.
/// </summary>
[ContentType("KilnEngine.Text")]
public class Text : MaskableGraphic, ILayoutSource
{
    [Stored] string text = "";
    [Stored] Font? font;
    [Stored] int fontSize = 14;
    [Stored] FontStyle fontStyle = FontStyle.Normal;
    [Stored] float lineSpacing = 1;
    [Stored] TextAlign alignment = TextAlign.UpperLeft;
    [Stored] bool wrap;
    [Stored] bool truncate;
    [Stored] bool richText = true;

    readonly TextLayouter layouter = new(), measurer = new();
    Font? listened;
    bool populating;

    /// <summary>The string shown (stored as "text"); setting none stores the empty text.</summary>
    // Called Value because a member may not share its class's name; the stored field keeps "text".
    [AllowNull]
    public virtual string Value
    {
        get => text ?? "";
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            SizesChanged();
            SetVerticesDirty();
        }
    }

    /// <summary>The font; the engine's default font when none is set.</summary>
    [AllowNull]
    public Font Font
    {
        get => font.IsAlive() ? font : Font.DefaultOf(Context.UI);
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            Listen();
            SizesChanged();
            SetAllDirty();
        }
    }

    /// <summary>The font size in canvas units; the canvas scale applies on screen.</summary>
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SizesChanged(); SetVerticesDirty(); } }

    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle == value) return; fontStyle = value; SizesChanged(); SetVerticesDirty(); } }

    /// <summary>Distance between line tops as a multiple of the line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; SizesChanged(); SetVerticesDirty(); } }

    public TextAlign Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }

    /// <summary>Whether lines break at the rectangle's width (else they run past it).</summary>
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; SizesChanged(); SetVerticesDirty(); } }

    /// <summary>Whether lines that do not fit the rectangle's height are left out (else they run past it).</summary>
    public bool Truncate { get => truncate; set { if (truncate == value) return; truncate = value; SetVerticesDirty(); } }

    /// <summary>Whether the tags b, i, color and size style the string (they are never drawn then).</summary>
    public bool RichText { get => richText; set { if (richText == value) return; richText = value; SizesChanged(); SetVerticesDirty(); } }

    /// <summary>Layout pixels per canvas unit: the root canvas's scale (1 outside a canvas).</summary>
    public float PixelsPerUnit => Canvas is { } c ? c.RootCanvas.ScaleFactor : 1f;

    public override Texture? MainTexture => Font.Texture;

    /// <summary>The layouter that laid the mesh out: its vertices, lines, carets and character-to-vertex map.</summary>
    public TextLayouter Layouter => layouter;

    /// <summary>The layout settings for a rectangle size (in canvas units), from the text's own fields.</summary>
    public TextLayoutSettings GetLayoutSettings(Vector2 size)
    {
        float ppu = PixelsPerUnit;
        var rt = RectTransform;
        return new TextLayoutSettings
        {
            Font = Font, FontSize = fontSize, Style = fontStyle, LineSpacing = lineSpacing, Alignment = alignment,
            Wrap = wrap, Truncate = truncate, RichText = richText, Scale = ppu, PixelsPerUnit = ppu,
            Size = size, Pivot = rt != null ? rt.Pivot : new Vector2(0.5f, 0.5f), Color = Color,
        };
    }

    // A layout that sizes by this text lays out again.
    void SizesChanged()
    {
        if (IsActiveAndEnabled) LayoutRebuild.Mark(RectTransform);
    }

    void Listen()
    {
        var f = IsActiveAndEnabled ? Font : null;
        if (ReferenceEquals(f, listened)) return;
        listened?.Users.Remove(this);
        listened = f;
        f?.Users.Add(this);
    }

    // The atlas moved every glyph: lay out again, unless this text's own layout asked for the glyphs
    // (its layouter reads them after the rebuild).
    internal void OnAtlasRebuilt()
    {
        if (!populating && !IgnoreAtlasRebuilt) SetVerticesDirty();
    }

    /// <summary>
    /// While set, the font's rebuilt notice does not mark this text: a kind that builds its mesh from
    /// layouts of its own sets it for the build, whose layouts read the glyphs after any rebuild.
    /// </summary>
    protected bool IgnoreAtlasRebuilt { get; set; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Listen();
    }

    /// <summary>Measures the widest line, unwrapped.</summary>
    public virtual void ComputeHorizontalInput() =>
        preferredWidth = Value.Length == 0 ? 0 : measurer.MeasureWidth(Value, GetLayoutSettings(Vector2.Zero));

    /// <summary>Measures the lines at the rectangle's width.</summary>
    public virtual void ComputeVerticalInput()
    {
        var rt = RectTransform;
        float width = rt != null ? rt.Rect.width : 0;
        preferredHeight = Value.Length == 0 ? 0 : measurer.MeasureHeight(Value, GetLayoutSettings(new Vector2(width, 0)));
    }

    float preferredWidth, preferredHeight;

    public float MinWidth => 0;
    /// <summary>The widest line's width, as the last horizontal input step measured it.</summary>
    public virtual float PreferredWidth => preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public virtual float PreferredHeight => preferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Lays the string out for the rectangle as it is now (kept when nothing changed).</summary>
    void Arrange()
    {
        var rt = RectTransform;
        populating = true;
        try { layouter.Arrange(Value, GetLayoutSettings(rt != null ? rt.Rect.Size : Vector2.Zero)); }
        finally { populating = false; }
    }

    /// <summary>
    /// The caret places of the shown string, one per index from 0 to its length: the point at the
    /// top of its line in the rectangle's local space, and the line, as the drawing lays it out.
    /// </summary>
    public void GetCharacterMap(List<CaretPlace> map)
    {
        map.Clear();
        if (RectTransform == null) return;
        Arrange();
        foreach (var c in layouter.Carets) map.Add(new CaretPlace(c.Position, c.Line));
    }

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        if (RectTransform == null) return;
        Arrange();
        var v = layouter.Vertices;
        var offset = PixelOffset();
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            int s = mesh.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                var x = v[q + k];
                x.Position = new Vector3(x.Position.x + offset.x, x.Position.y + offset.y, x.Position.z);
                mesh.AddVertex(x);
            }
            // Top left, top right, bottom right, bottom left: the same turn as the other graphics' quads.
            mesh.AddTriangle(s, s + 1, s + 2);
            mesh.AddTriangle(s + 2, s + 3, s);
        }
    }

    // On a screen-space canvas the layout's whole pixels land on screen pixels when the rectangle's
    // pivot does: the shift that puts it there, in local units.
    protected Vector2 PixelOffset()
    {
        var c = Canvas;
        if (c == null || c.Mode != CanvasMode.OverScreen) return Vector2.Zero;
        var m = Transform.LocalToWorldMatrix;
        var p = m.TransformAffine(Vector3.Zero);
        var scale = Transform.LossyScale;
        if (scale.x == 0 || scale.y == 0) return Vector2.Zero;
        return new Vector2((MathF.Round(p.x) - p.x) / scale.x, (MathF.Round(p.y) - p.y) / scale.y);
    }

    protected internal override void Draw(IUIDrawTarget backend, Camera? camera)
    {
        if (Color.a <= 0 || Value.Length == 0 || fontSize <= 0) return;
        DrawMesh(backend, camera);
    }
}

/// <summary>Where a caret before a character index stands: the top of its line in the text's local space, and the line number.</summary>
public readonly record struct CaretPlace(Vector2 Position, int Line);
