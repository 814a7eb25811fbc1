/*
 * Builds the default look of the GUI in code, with no image assets: backgrounds are one-pixel gray
 * textures that get stretched over a control. Default hands out one cached skin and calls Build
 * when there is none yet or when the cached textures have died. Build makes the shared shades with
 * Solid first, then wraps them in per-state objects through State and assembles one named style
 * per control kind.
 */
namespace KilnEngine;

/// <summary>The set of styles that GUI controls use by default. Copy its styles to make your own.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// Cached by Default and shared by its callers, so changing a style on it changes it for
    /// everyone. Button's normal background stands in for the whole set: once that texture is dead,
    /// the next read builds a new skin and edits made to the old one are gone.
    /// </summary>
    static GuiSkin? defaultSkin;

    public GuiStyle Label = new(), Button = new(), Box = new(), Window = new(), TextField = new(), TextArea = new();
    public GuiStyle HorizontalSlider = new(), HorizontalSliderThumb = new(), ScrollView = new();
    public GuiStyle VerticalScrollbar = new(), VerticalScrollbarThumb = new(), HorizontalScrollbar = new(), HorizontalScrollbarThumb = new();

    /// <summary>The built-in skin: flat, dark gray backgrounds and light text.</summary>
    public static GuiSkin Default => defaultSkin is { } s && s.Button.Normal.Background.IsAlive() ? s : defaultSkin = Build();

    /// <summary>
    /// A single texel is enough because point filtering and clamping give the same colour at any
    /// stretched size. The gray goes into red, green and blue alike; alpha below 1 lets what lies
    /// behind show through.
    /// </summary>
    static Texture2D Solid(float g, float a = 1f)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, false) { Name = "gui-skin", Filter = TextureFilter.Point, WrapMode = TextureWrap.Clamp };
        t.SetPixel(0, 0, new Color(g, g, g, a));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Returns a new object per call, so two states may share a texture but never a state object. A
    /// null background leaves only the text colour.
    /// </summary>
    static GuiStyleState State(Texture2D? bg, float text) => new() { Background = bg, TextColor = new Color(text, text, text, 1) };

    /// <summary>
    /// States not set here keep GuiStyleState's defaults, no background and black text, and
    /// StretchWidth stays true unless a style turns it off.
    /// </summary>
    static GuiSkin Build()
    {
        var s = new GuiSkin();
        // These textures are shared between styles: dark, for instance, backs the text field, the
        // slider track and both scrollbar tracks, so repainting it would alter them together.
        Texture2D dark = Solid(0.12f), mid = Solid(0.25f), light = Solid(0.35f), lighter = Solid(0.45f), box = Solid(0.18f, 0.9f), window = Solid(0.1f, 0.95f);

        s.Label = new GuiStyle
        {
            Name = "label", Normal = State(null, 0.9f), Hover = State(null, 0.9f), Active = State(null, 0.9f),
            OnNormal = State(null, 0.9f), OnHover = State(null, 0.9f), OnActive = State(null, 0.9f),
            Margin = new(4, 4, 2, 2), Padding = new(2, 2, 1, 1), StretchWidth = true,
        };
        s.Button = new GuiStyle
        {
            Name = "button", Normal = State(mid, 0.9f), Hover = State(light, 1f), Active = State(lighter, 1f),
            OnNormal = State(light, 1f), OnHover = State(lighter, 1f), OnActive = State(lighter, 1f),
            Margin = new(4, 4, 2, 2), Padding = new(6, 6, 3, 3), Alignment = TextAlign.MiddleCenter, StretchWidth = true,
        };
        s.Box = new GuiStyle
        {
            Name = "box", Normal = State(box, 0.9f), Hover = State(box, 0.9f), OnNormal = State(box, 0.9f),
            Margin = new(4, 4, 4, 4), Padding = new(4, 4, 4, 4), Alignment = TextAlign.UpperCenter, StretchWidth = true,
        };
        // Padding takes left, right, top, bottom, so 20 is the top edge. A 200 by 100 window
        // leaves 184 by 72 for its content, starting at (8, 20).
        s.Window = new GuiStyle
        {
            Name = "window", Normal = State(window, 0.9f), OnNormal = State(window, 0.9f),
            Padding = new(8, 8, 20, 8), Alignment = TextAlign.UpperCenter, StretchWidth = true, StretchHeight = true,
        };
        s.TextField = new GuiStyle
        {
            Name = "textfield", Normal = State(dark, 0.85f), Hover = State(dark, 0.95f), Active = State(dark, 1f), OnNormal = State(dark, 1f),
            Margin = new(4, 4, 2, 2), Padding = new(3, 3, 2, 2), Alignment = TextAlign.MiddleLeft, StretchWidth = true, RichText = false,
        };
        // Deep copy, so it must follow the TextField assignment; it inherits the edges, the states
        // and RichText = false, which keeps typed tags visible as characters.
        s.TextArea = new GuiStyle(s.TextField) { Name = "textarea", Alignment = TextAlign.UpperLeft };
        s.HorizontalSlider = new GuiStyle
        {
            Name = "horizontalslider", Normal = State(dark, 0.9f), Margin = new(4, 4, 4, 4), FixedHeight = 12, StretchWidth = true,
            ImagePosition = ImagePosition.ImageOnly,
        };
        s.HorizontalSliderThumb = new GuiStyle
        {
            Name = "horizontalsliderthumb", Normal = State(light, 0.9f), Hover = State(lighter, 0.9f), Active = State(Solid(0.6f), 0.9f),
            FixedWidth = 12, FixedHeight = 12, StretchWidth = false, ImagePosition = ImagePosition.ImageOnly,
        };
        s.ScrollView = new GuiStyle { Name = "scrollview", StretchWidth = true, StretchHeight = true };
        s.VerticalScrollbar = new GuiStyle { Name = "verticalscrollbar", Normal = State(dark, 0.9f), FixedWidth = 12, StretchWidth = false, StretchHeight = true };
        s.VerticalScrollbarThumb = new GuiStyle
        {
            Name = "verticalscrollbarthumb", Normal = State(light, 0.9f), Hover = State(lighter, 0.9f), Active = State(lighter, 0.9f), FixedWidth = 12, StretchWidth = false,
        };
        s.HorizontalScrollbar = new GuiStyle { Name = "horizontalscrollbar", Normal = State(dark, 0.9f), FixedHeight = 12, StretchWidth = true };
        s.HorizontalScrollbarThumb = new GuiStyle
        {
            Name = "horizontalscrollbarthumb", Normal = State(light, 0.9f), Hover = State(lighter, 0.9f), Active = State(lighter, 0.9f), FixedHeight = 12,
        };
        return s;
    }
}
