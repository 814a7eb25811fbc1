using System.Diagnostics.CodeAnalysis;

namespace KilnEngine;

/// <summary>
/// A UI graphic that shows a string inside its rectangle in one font size and colour, placed by
/// its alignment. Lines break at line feeds only; there is no wrapping, rich text or best fit.
/// </summary>
[ContentType("KilnEngine.Text")]
public class Text : Graphic
{
    [Stored] string text = "";
    [Stored] int fontSize = 14;
    [Stored] TextAlign alignment = TextAlign.UpperLeft;

    /// <summary>The string shown (stored as "text"); setting none stores the empty text.</summary>
    // Called Value because a member may not share its class's name; the stored field keeps "text".
    [AllowNull]
    public virtual string Value { get => text ?? ""; set => text = value ?? ""; }

    /// <summary>The font size in canvas units; the canvas scale applies on screen.</summary>
    public int FontSize { get => fontSize; set => fontSize = value; }

    public TextAlign Alignment { get => alignment; set => alignment = value; }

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
