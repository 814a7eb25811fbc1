namespace KilnEngine;

/// <summary>Where content sits inside a GUI rectangle.</summary>
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Weight of GUI text.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>How a style places an image next to its text.</summary>
public enum ImagePosition { ImageLeft, ImageOnly, TextOnly }

/// <summary>Four edge widths: border, margin or padding of a GUI style, or a layout's padding.</summary>
[StoredRecord]
public sealed class Padding
{
    public int Left, Right, Top, Bottom;

    public Padding() { }
    public Padding(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public Padding(Padding other) : this(other.Left, other.Right, other.Top, other.Bottom) { }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;

    /// <summary>The rectangle shrunk by these edges.</summary>
    public Rect Remove(Rect r) => new(r.x + Left, r.y + Top, r.width - Horizontal, r.height - Vertical);

    public override string ToString() => $"Padding(l:{Left} r:{Right} t:{Top} b:{Bottom})";
}

/// <summary>The look of a style in one state: a background and a text colour.</summary>
public sealed class GuiStyleState
{
    public Texture2D? Background;
    public Color TextColor = Color.Black;

    public GuiStyleState() { }
    public GuiStyleState(GuiStyleState other) { Background = other.Background; TextColor = other.TextColor; }
}

/// <summary>
/// How a GUI control looks and is laid out: backgrounds and text colours for the normal, hover,
/// active and on states, edges, fixed sizes, stretching, alignment and font.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";
    public GuiStyleState Normal = new(), Hover = new(), Active = new(), OnNormal = new(), OnHover = new(), OnActive = new();
    /// <summary>Nine-slice edges of the background image.</summary>
    public Padding Border = new();
    /// <summary>Space kept outside the control in a layout.</summary>
    public Padding Margin = new();
    /// <summary>Space between the control's edge and its content.</summary>
    public Padding Padding = new();
    /// <summary>Width the control always takes; 0 for its content's width.</summary>
    public float FixedWidth;
    /// <summary>Height the control always takes; 0 for its content's height.</summary>
    public float FixedHeight;
    public bool StretchWidth = true, StretchHeight;
    public TextAlign Alignment = TextAlign.UpperLeft;
    /// <summary>Font size in GUI units; 0 for the default size.</summary>
    public int FontSize;
    public FontStyle FontStyle = FontStyle.Normal;
    public ImagePosition ImagePosition = ImagePosition.ImageLeft;
    /// <summary>Shift of the content inside the padding.</summary>
    public Vector2 ContentOffset;
    /// <summary>Reads colour and bold tags in the text.</summary>
    public bool RichText = true;

    public GuiStyle() { }

    /// <summary>A deep copy: changing the copy's states or edges leaves the original as it was.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Normal = new(other.Normal); Hover = new(other.Hover); Active = new(other.Active);
        OnNormal = new(other.OnNormal); OnHover = new(other.OnHover); OnActive = new(other.OnActive);
        Border = new(other.Border); Margin = new(other.Margin); Padding = new(other.Padding);
        FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight;
        Alignment = other.Alignment; FontSize = other.FontSize; FontStyle = other.FontStyle;
        ImagePosition = other.ImagePosition; ContentOffset = other.ContentOffset; RichText = other.RichText;
    }

    /// <summary>A style that draws nothing and has no edges (the style of plain layout groups).</summary>
    public static GuiStyle None { get; } = new() { Name = "none" };

    /// <summary>Font size used for this style's text.</summary>
    public int EffectiveFontSize => FontSize > 0 ? FontSize : Gui.DefaultFontSize;

    /// <summary>Size of the content with padding, as a layout asks for it (fixed sizes win).</summary>
    public Vector2 CalcSize(string? text, Texture2D? image = null)
    {
        Vector2 content = GuiText.ContentSize(this, text, image);
        float w = FixedWidth > 0 ? FixedWidth : content.x + Padding.Horizontal;
        float h = FixedHeight > 0 ? FixedHeight : content.y + Padding.Vertical;
        return new Vector2(w, h);
    }

    public override string ToString() => $"GuiStyle '{Name}'";
}
