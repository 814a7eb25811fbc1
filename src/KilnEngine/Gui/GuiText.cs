/*
 * Turns tagged text into runs, measures them and draws them through the current GUI backend. Parse
 * is the common first step: both MeasureText and Draw feed its runs to Measure, so a layout's size
 * and the drawn result rest on the same line widths. Runs come out in line order and there is at
 * least one, which Measure and Draw rely on. Widths come from the backend, while line height is
 * computed here from the font size.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>One piece of text with one colour and weight, on one line.</summary>
internal readonly record struct TextRun(string Text, Color? Color, bool Bold, int Line);

/// <summary>
/// Text of GUI controls: the colour and bold tags, measuring and drawing. Only well-formed
/// tags are read ("&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;", "&lt;b&gt;" and their closing tags);
/// anything else, a colour without its "#" included, stays visible as plain text.
/// </summary>
internal static class GuiText
{
    /// <summary>Splits text into runs by line and tag.</summary>
    public static List<TextRun> Parse(string text, bool rich, bool bold)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<Color>();
        int boldDepth = 0, line = 0;
        var sb = new System.Text.StringBuilder();

        // Ends the current run with the colour, weight and line in force now, so it has to be
        // called before any of those change. Empty text adds no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colours.Count > 0 ? colours.Peek() : null, bold || boldDepth > 0, line));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Open tags are not reset here, so a colour or bold started on one line carries on to
            // the next.
            if (c == '\n') { Flush(); line++; continue; }
            // Dropped so that a CR LF pair counts as one line break.
            if (c == '\r') continue;
            if (rich && c == '<' && TryTag(text, i, colours.Count, boldDepth, out int end, out var open, out bool isBold, out bool closing))
            {
                Flush();
                if (isBold) boldDepth += closing ? -1 : 1;
                else if (closing) colours.Pop();
                else colours.Push(open);
                // Lands on the '>', and the loop's own increment then steps past it.
                i = end;
                continue;
            }
            sb.Append(c);
        }
        Flush();
        if (runs.Count == 0 || runs[^1].Line < line) runs.Add(new TextRun("", null, bold, line));
        return runs;
    }

    /// <summary>
    /// Accepts a closing tag only while a matching one is open, which keeps Parse from popping an
    /// empty stack or taking the bold depth below zero. The other out values matter only when it
    /// returns true.
    /// </summary>
    static bool TryTag(string s, int at, int colourDepth, int boldDepth, out int end, out Color colour, out bool isBold, out bool closing)
    {
        colour = default; isBold = false; closing = false;
        end = s.IndexOf('>', at);
        if (end < 0) return false;
        string tag = s.Substring(at + 1, end - at - 1);
        switch (tag)
        {
            case "b": isBold = true; return true;
            case "/b": isBold = closing = true; return boldDepth > 0;
            case "/color": closing = true; return colourDepth > 0;
        }
        if (!tag.StartsWith("color=#", StringComparison.Ordinal)) return false;
        return TryHex(tag.AsSpan(7), out colour);
    }

    /// <summary>Reads "RRGGBB" or "RRGGBBAA".</summary>
    public static bool TryHex(ReadOnlySpan<char> hex, out Color colour)
    {
        colour = default;
        if (hex.Length != 6 && hex.Length != 8) return false;
        // This number style admits hex digits only, so signs, spaces and a "0x" prefix fail.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha: FF8000 becomes FF8000FF, the same layout as the
        // eight-digit form.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Rounded up to whole units: size 13 gives 16.25, so 17.
    /// </summary>
    public static float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.25f);

    /// <summary>Width and height of the text alone.</summary>
    public static Vector2 MeasureText(GuiStyle style, string text)
    {
        var runs = Parse(text, style.RichText, style.FontStyle == FontStyle.Bold);
        return Measure(runs, style.EffectiveFontSize, out _);
    }

    /// <summary>
    /// Needs at least one run, since the last run's Line sets the line count. Runs on one line add
    /// up and the widest line wins: lines of 30, 0 and 50 at size 16 measure 50 by 60.
    /// </summary>
    static Vector2 Measure(List<TextRun> runs, int fontSize, out float[] lineWidths)
    {
        int lines = runs[^1].Line + 1;
        lineWidths = new float[lines];
        foreach (var r in runs)
            if (r.Text.Length > 0) lineWidths[r.Line] += Gui.Backend.MeasureText(r.Text, fontSize, r.Bold);
        float w = 0;
        foreach (float lw in lineWidths) w = MathF.Max(w, lw);
        return new Vector2(w, lines * LineHeight(fontSize));
    }

    /// <summary>Size of a style's content (image and text) without padding.</summary>
    public static Vector2 ContentSize(GuiStyle style, string? text, Texture2D? image)
    {
        Vector2 textSize = style.ImagePosition != ImagePosition.ImageOnly && !string.IsNullOrEmpty(text) ? MeasureText(style, text) : default;
        Vector2 imageSize = image != null && style.ImagePosition != ImagePosition.TextOnly ? new Vector2(image.Width, image.Height) : default;
        if (textSize == default && imageSize == default && style.ImagePosition != ImagePosition.ImageOnly)
            textSize = new Vector2(0, LineHeight(style.EffectiveFontSize)); // an empty label still takes a line
        // Image and text sit side by side, so widths add and the taller one sets the height: 40 by
        // 20 text with a 16 by 16 image gives 56 by 20.
        return new Vector2(textSize.x + imageSize.x, MathF.Max(textSize.y, imageSize.y));
    }

    /// <summary>Draws text aligned inside a GUI-space rectangle, runs coloured by their tags or by the base colour.</summary>
    public static void Draw(GuiStyle style, string text, Rect area, Color baseColour, Color tint)
    {
        var runs = Parse(text, style.RichText, style.FontStyle == FontStyle.Bold);
        int fontSize = style.EffectiveFontSize;
        Vector2 size = Measure(runs, fontSize, out float[] lineWidths);
        float lh = LineHeight(fontSize);
        // TextAlign lists three columns per row, so dividing by 3 gives the row and the remainder
        // the column: MiddleRight is 5, row 1 and column 2. Reordering the enum would break this.
        float top = ((int)style.Alignment / 3) switch
        {
            0 => area.y,
            1 => area.y + (area.height - size.y) / 2,
            _ => area.y + area.height - size.y,
        };
        int column = (int)style.Alignment % 3;
        float x = 0;
        int currentLine = -1;
        foreach (var r in runs)
        {
            // Each line is aligned by its own width, so x restarts whenever the line changes;
            // further runs on the line continue from where the last ended.
            if (r.Line != currentLine)
            {
                currentLine = r.Line;
                float lw = lineWidths[r.Line];
                x = column == 0 ? area.x : column == 1 ? area.x + (area.width - lw) / 2 : area.x + area.width - lw;
            }
            if (r.Text.Length == 0) continue;
            // Splits the spare line height evenly above and below the glyphs: size 16 has a line
            // height of 20, so text starts 2 units down.
            float y = top + r.Line * lh + (lh - fontSize) / 2;
            // Only the drawn position is rounded; x keeps its fraction, so rounding errors do not
            // add up along a line.
            Gui.Backend.DrawText(r.Text, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, r.Bold, (r.Color ?? baseColour) * tint);
            x += Gui.Backend.MeasureText(r.Text, fontSize, r.Bold);
        }
    }
}
