using System.Diagnostics.CodeAnalysis;

namespace KilnEngine;

/// <summary>
/// A UI graphic that shows a string inside its rectangle in one font size and colour, placed by
/// its alignment. Lines break at line feeds only; there is no wrapping, rich text or best fit.
/// As a layout source its preferred size is that of its lines.
/// </summary>
[ContentType("KilnEngine.Text")]
public class Text : MaskableGraphic, ILayoutSource
{
    [Stored] string text = "";
    [Stored] int fontSize = 14;
    [Stored] TextAlign alignment = TextAlign.UpperLeft;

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

    /// <summary>The font size in canvas units; the canvas scale applies on screen.</summary>
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SizesChanged(); SetVerticesDirty(); } }

    float preferredWidth, preferredHeight;

    // A layout that sizes by this text lays out again.
    void SizesChanged()
    {
        if (IsActiveAndEnabled) LayoutRebuild.Mark(RectTransform);
    }

    /// <summary>Measures the widest line.</summary>
    public void ComputeHorizontalInput()
    {
        float widest = 0;
        foreach (var line in Value.Split('\n')) widest = MathF.Max(widest, UIRenderer.MeasureText(line, fontSize));
        preferredWidth = widest;
    }

    public void ComputeVerticalInput()
    {
        int lines = 1;
        foreach (char c in Value) if (c == '\n') lines++;
        preferredHeight = Value.Length == 0 ? 0 : lines * fontSize;
    }

    public float MinWidth => 0;
    /// <summary>The widest line's width, as the last horizontal input step measured it.</summary>
    public float PreferredWidth => preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => preferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public TextAlign Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }

    /// <summary>
    /// The caret places of the shown string, one per index from 0 to its length: the point on the
    /// line's baseline side (its top) in the rectangle's local space, and the line, laid out as the
    /// drawing lays it out (lines broken at line feeds, placed by the alignment).
    /// </summary>
    public void GetCharacterMap(List<CaretPlace> map)
    {
        map.Clear();
        var rt = RectTransform;
        if (rt == null) return;
        var r = rt.Rect;
        string shown = Value;
        int lines = 1;
        foreach (char c in shown) if (c == '\n') lines++;
        float block = lines * fontSize;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch { 0 => r.YMax, 1 => (r.YMin + r.YMax + block) / 2, _ => r.YMin + block };
        int start = 0, line = 0;
        while (true)
        {
            int end = shown.IndexOf('\n', start);
            if (end < 0) end = shown.Length;
            string text = shown.Substring(start, end - start);
            float w = UIRenderer.MeasureText(text, fontSize);
            float left = column switch { 0 => r.XMin, 1 => (r.XMin + r.XMax - w) / 2, _ => r.XMax - w };
            float y = top - line * fontSize;
            for (int i = 0; i <= text.Length; i++)
                map.Add(new CaretPlace(new Vector2(left + (i == 0 ? 0 : UIRenderer.MeasureText(text.Substring(0, i), fontSize)), y), line));
            if (end >= shown.Length) break;
            start = end + 1;
            line++;
        }
    }

    // The backend lays the glyphs out from the string itself: no quads of our own to build.
    protected override void OnPopulateMesh(UIMeshBuilder mesh) { }

    protected internal override void Draw(IUIDrawBackend backend, ReadOnlySpan<Vector3> worldCorners, Camera? camera)
    {
        var c = DrawColor;
        string shown = Value;
        if (c.a <= 0 || shown.Length == 0 || fontSize <= 0) return;
        // The rectangle's corners already carry the canvas scale; the font size has to follow it.
        float scale = MathF.Abs(Transform.LossyScale.y);
        backend.DrawText(shown, worldCorners, camera, fontSize * scale, alignment, c);
    }
}

/// <summary>Where a caret before a character index stands: the top of its line in the text's local space, and the line number.</summary>
public readonly record struct CaretPlace(Vector2 Position, int Line);
