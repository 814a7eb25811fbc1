/*
 * Implements the GUI backend on Raylib: textures, text, clipping, typed characters and device
 * figures. A GUI pass runs between BeginGui and EndGui, which reset the matrix and clip state and
 * flush rlgl's batch on both sides. Within a pass, SetTransform scales later draws, while clip
 * rectangles are given in screen coordinates and kept on a stack. Textures go through a cache
 * whose destroyed entries are freed at the end of a pass, and the constructor fills DeviceInfo
 * once.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace KilnEngine;

/// <summary>
/// Draws the GUI into the Raylib window with its default font. Textures are uploaded on first
/// use and again after each <see cref="Texture2D.Apply"/>; destroyed ones are freed. Making one
/// also reads the graphics device's figures into <see cref="DeviceInfo"/> (the window must be open).
/// </summary>
public sealed partial class RaylibGuiBackend : IGuiBackend, IDisposable
{
    readonly RaylibTextureCache textures = new();
    /// <summary>
    /// Open clips, innermost last, each already cut to the one below it, so the last entry is the
    /// area in force.
    /// </summary>
    readonly List<Rect> scissors = new();
    readonly System.Text.StringBuilder typed = new();
    /// <summary>
    /// True while one matrix of this class is on rlgl's stack; it keeps pushes and pops paired.
    /// </summary>
    bool transformPushed;

    public RaylibGuiBackend()
    {
        ReadDevice();
    }

    public void BeginGui()
    {
        // Draws what was queued before the GUI, so it is not mixed with the GUI's own state.
        Rlgl.DrawRenderBatchActive();
        transformPushed = false;
        scissors.Clear();
    }

    public void EndGui()
    {
        if (transformPushed) Rlgl.PopMatrix();
        transformPushed = false;
        // Ends clipping if a caller left clips pushed, so it does not leak into later drawing.
        if (scissors.Count > 0) Raylib.EndScissorMode();
        scissors.Clear();
        // Queued draws still refer to their textures, so they must reach the GPU before destroyed
        // ones are freed.
        Rlgl.DrawRenderBatchActive();
        textures.FreeDestroyed();
    }

    public void SetTransform(Vector2 scale, Vector2 translation)
    {
        // The GUI matrix becomes rlgl's model-view for the draws that follow, so text scales with it.
        if (transformPushed) Rlgl.PopMatrix();
        // Replaces the previous transform rather than adding to it. Translating before scaling
        // maps a point to point * scale + translation: with scale 2 and translation 10, x = 5
        // lands on 20.
        Rlgl.PushMatrix();
        Rlgl.Translatef(translation.x, translation.y, 0);
        Rlgl.Scalef(scale.x, scale.y, 1);
        transformPushed = true;
    }

    public void DrawTexture(Rect rect, Texture2D texture, Color tint, Padding? border)
    {
        var tex = Upload(texture);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        var colour = RaylibDisplay.ToRl(tint);
        // Nine-slicing needs a middle left between the edges. Edges of 4 and 4 on a texture 8 or
        // fewer pixels wide leave none, so the image is stretched whole.
        if (border != null && border.Horizontal < texture.Width && border.Vertical < texture.Height)
        {
            var info = new NPatchInfo { Source = source, Left = border.Left, Right = border.Right, Top = border.Top, Bottom = border.Bottom, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, info, dest, System.Numerics.Vector2.Zero, 0, colour);
        }
        else Raylib.DrawTexturePro(tex, source, dest, System.Numerics.Vector2.Zero, 0, colour);
    }

    readonly GlyphFonts fonts = new();

    public void DrawText(string text, Vector2 position, int fontSize, bool bold, Color colour)
    {
        var c = RaylibDisplay.ToRl(colour);
        var p = new System.Numerics.Vector2(position.x, position.y);
        fonts.Draw(text, p, fontSize, Spacing(fontSize), c);
        // The built-in font has no bold face: a second copy one unit to the right thickens the strokes.
        if (bold) fonts.Draw(text, p + new System.Numerics.Vector2(1, 0), fontSize, Spacing(fontSize), c);
    }

    /// <summary>
    /// The extra unit for bold covers the second copy that DrawText shifts right.
    /// </summary>
    public float MeasureText(string text, int fontSize, bool bold) =>
        fonts.Measure(text, fontSize, Spacing(fontSize)).X + (bold ? 1 : 0);

    /// <summary>
    /// Drawing and measuring must use the same spacing, or aligned text drifts. Size 20 gives 2;
    /// sizes up to 10 give 1.
    /// </summary>
    static float Spacing(int fontSize) => MathF.Max(1, fontSize / 10f);

    public void PushClip(Rect screenRect)
    {
        // A nested clip can only narrow its parent, never draw outside it.
        if (scissors.Count > 0) screenRect = Intersect(screenRect, scissors[^1]);
        scissors.Add(screenRect);
        Scissor(screenRect);
    }

    public void PopClip()
    {
        if (scissors.Count == 0) return;
        scissors.RemoveAt(scissors.Count - 1);
        // Raylib holds one scissor area and does not nest them, so the outer one has to be set
        // again. A pop with nothing pushed is ignored above.
        if (scissors.Count > 0) Scissor(scissors[^1]);
        else Raylib.EndScissorMode();
    }

    static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>
    /// Rectangles that do not meet give zero size instead of a negative one: 0 to 10 against 20 to
    /// 30 yields width 0 at 20.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Empties Raylib's character queue, so a second call in the same frame gets none of those
    /// characters. Code points beyond 16 bits are skipped, and a backspace comes last, whatever
    /// order the keys were pressed in.
    /// </summary>
    public string ReadTypedText()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) typed.Append((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        return typed.ToString();
    }

    RlTexture Upload(Texture2D texture) => textures.Get(texture);

    public void Dispose()
    {
        // Unloading needs the window's graphics context, which is gone once the window has closed.
        if (Raylib.IsWindowReady()) textures.UnloadAll();
        else textures.Forget();
        fonts.Dispose();
    }

    // ---- device figures ----

    static void ReadDevice()
    {
        int monitor = Raylib.GetCurrentMonitor();
        DeviceInfo.DisplayWidth = Raylib.GetMonitorWidth(monitor);
        DeviceInfo.DisplayHeight = Raylib.GetMonitorHeight(monitor);
        int hz = Raylib.GetMonitorRefreshRate(monitor);
        // A refresh rate that is unknown, reported as 0, becomes 60.
        DeviceInfo.DisplayRefreshRate = hz > 0 ? hz : 60;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            string renderer = Marshal.PtrToStringUTF8(Gl.GetString(Gl.Renderer)) ?? "";
            string version = Marshal.PtrToStringUTF8(Gl.GetString(Gl.Version)) ?? "";
            string glsl = Marshal.PtrToStringUTF8(Gl.GetString(Gl.ShadingLanguageVersion)) ?? "";
            // With no renderer name, the graphics fields are left as they were.
            if (renderer.Length == 0) return;
            DeviceInfo.GraphicsDeviceName = renderer;
            DeviceInfo.GraphicsDeviceVendor = Marshal.PtrToStringUTF8(Gl.GetString(Gl.Vendor)) ?? "";
            DeviceInfo.GraphicsDeviceVersion = "OpenGL " + version;
            DeviceInfo.GraphicsShaderLevel = DeviceInfo.ShaderLevelOf(ParseGlsl(glsl));
            int totalKb = QueryKb(Gl.TotalAvailableMemoryNvx);
            DeviceInfo.GraphicsMemorySize = totalKb / 1024;
            // Without a known total, the in-use figure is left unset. Otherwise the delegate asks
            // the driver anew on each call and returns bytes, computed as long because kilobytes
            // times 1024 can overflow an int.
            if (totalKb > 0)
                DeviceInfo.GraphicsMemoryInUse = () => Math.Max(0, (long)totalKb - QueryKb(Gl.CurrentAvailableMemoryNvx)) * 1024;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system GL library to ask: the device stays unnamed.
        }
    }

    /// <summary>A driver value in kilobytes, 0 when the driver does not know the query.</summary>
    static unsafe int QueryKb(int name)
    {
        int value = 0;
        // Clears errors left by earlier calls, so the check below reflects this query alone.
        while (Gl.GetError() != 0) { }
        Gl.GetIntegerv(name, &value);
        return Gl.GetError() == 0 ? value : 0;
    }

    /// <summary>"4.50 - build ..." gives 450.</summary>
    internal static int ParseGlsl(string s)
    {
        int i = 0, major = 0, minor = 0, digits = 0;
        while (i < s.Length && char.IsDigit(s[i])) major = major * 10 + (s[i++] - '0');
        if (i < s.Length && s[i] == '.') i++;
        // Reads at most two minor digits, and a lone one counts as tens: "4.5" and "4.50" both
        // give 450, "1.30" gives 130. Text without leading digits, such as an empty string, gives
        // 0.
        while (i < s.Length && char.IsDigit(s[i]) && digits < 2) { minor = minor * 10 + (s[i++] - '0'); digits++; }
        if (digits == 1) minor *= 10;
        return major * 100 + minor;
    }
}
