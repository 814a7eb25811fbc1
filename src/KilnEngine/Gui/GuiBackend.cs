namespace KilnEngine;

/// <summary>
/// Where the immediate-mode GUI draws. All rectangles and positions are in GUI units; the backend
/// maps them to the screen with the transform last given by <see cref="SetTransform"/>.
/// </summary>
public interface IGuiBackend
{
    /// <summary>Starts the drawing pass of a frame.</summary>
    void BeginGui();
    /// <summary>Ends the drawing pass; nothing is drawn after it until the next <see cref="BeginGui"/>.</summary>
    void EndGui();
    /// <summary>The GUI matrix's scale and translation (GUI units to screen pixels) for the draws that follow.</summary>
    void SetTransform(Vector2 scale, Vector2 translation);
    /// <summary>Draws a texture stretched over a rectangle, nine-sliced by <paramref name="border"/> when it is not empty.</summary>
    void DrawTexture(Rect rect, Texture2D texture, Color tint, Padding? border);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, int fontSize, bool bold, Color colour);
    /// <summary>Width of one line of text.</summary>
    float MeasureText(string text, int fontSize, bool bold);
    /// <summary>Limits drawing to a screen rectangle (pixels, top-left origin) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    /// <summary>Characters typed since the last call; a backspace is '\b'.</summary>
    string ReadTypedText();
}

/// <summary>What a headless GUI backend was asked to draw.</summary>
public enum GuiDrawKind { Texture, Text, PushClip, PopClip }

/// <summary>One recorded draw call of the headless GUI backend.</summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, Rect Rect, Texture2D? Texture, string? Text, Color Colour, int FontSize, bool Bold, Vector2 Scale);

/// <summary>
/// A GUI backend without a window: it measures text with fixed metrics and records every draw
/// call of the last drawing pass, so the GUI runs and can be checked in tests.
/// </summary>
public sealed class HeadlessGuiBackend : IGuiBackend
{
    readonly List<GuiDrawCommand> commands = new();
    readonly System.Text.StringBuilder typed = new();
    Vector2 scale = Vector2.One;

    /// <summary>Advance of one character, as a share of the font size.</summary>
    public const float CharWidth = 0.6f;

    /// <summary>The draw calls of the last drawing pass, in order.</summary>
    public IReadOnlyList<GuiDrawCommand> Commands => commands;

    /// <summary>The texts drawn in the last pass, run by run.</summary>
    public IEnumerable<GuiDrawCommand> Texts => commands.Where(c => c.Kind == GuiDrawKind.Text);

    /// <summary>Queues typed characters for the next frame ('\b' deletes).</summary>
    public void Type(string text) => typed.Append(text);

    public void BeginGui() { commands.Clear(); scale = Vector2.One; }
    public void EndGui() { }
    public void SetTransform(Vector2 scale, Vector2 translation) => this.scale = scale;

    public void DrawTexture(Rect rect, Texture2D texture, Color tint, Padding? border) =>
        commands.Add(new GuiDrawCommand(GuiDrawKind.Texture, rect, texture, null, tint, 0, false, scale));

    public void DrawText(string text, Vector2 position, int fontSize, bool bold, Color colour) =>
        commands.Add(new GuiDrawCommand(GuiDrawKind.Text, new Rect(position.x, position.y, MeasureText(text, fontSize, bold), fontSize), null, text, colour, fontSize, bold, scale));

    public float MeasureText(string text, int fontSize, bool bold) => text.Length * fontSize * CharWidth;

    public void PushClip(Rect screenRect) => commands.Add(new GuiDrawCommand(GuiDrawKind.PushClip, screenRect, null, null, default, 0, false, scale));
    public void PopClip() => commands.Add(new GuiDrawCommand(GuiDrawKind.PopClip, default, null, null, default, 0, false, scale));

    public string ReadTypedText()
    {
        string s = typed.ToString();
        typed.Clear();
        return s;
    }
}
