using Raylib_cs;

namespace KilnEngine;

/// <summary>Where the UI draws: filled quads given by world corners and the camera that sees them (none for screen space).</summary>
public interface IUIDrawBackend
{
    void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color);

    /// <summary>A quad showing the whole texture, tinted; backends that cannot draw textures fill it.</summary>
    void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color) => FillQuad(worldCorners, camera, color);

    /// <summary>Text placed inside the quad by the alignment, lines broken at line feeds; the size is in world units. Backends without text skip it.</summary>
    void DrawText(string text, ReadOnlySpan<Vector3> worldCorners, Camera? camera, float fontSize, TextAlign alignment, Color color) { }

    /// <summary>The width of one line of text at a size, as DrawText would lay it out; backends without fonts take half the size per character.</summary>
    float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;
}

/// <summary>A backend that records what it was asked to draw in the last pass, for tests and headless runs.</summary>
public sealed class HeadlessUIDrawBackend : IUIDrawBackend
{
    public readonly List<(Vector3[] corners, Color color)> Quads = new();

    public readonly List<(Vector3[] corners, Texture texture, Color color)> TexturedQuads = new();

    public void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color) => Quads.Add((worldCorners.ToArray(), color));

    public readonly List<(string text, Vector3[] corners, float fontSize, TextAlign alignment, Color color)> Texts = new();

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color) =>
        TexturedQuads.Add((worldCorners.ToArray(), texture, color));

    public void DrawText(string text, ReadOnlySpan<Vector3> worldCorners, Camera? camera, float fontSize, TextAlign alignment, Color color) =>
        Texts.Add((text, worldCorners.ToArray(), fontSize, alignment, color));
}

/// <summary>Draws screen-space UI into the Raylib window; world-space canvases are left to the 3D renderer.</summary>
public sealed class RaylibUIDrawBackend : IUIDrawBackend
{
    public void FillQuad(ReadOnlySpan<Vector3> c, Camera? camera, Color color)
    {
        if (camera != null) return;
        var col = RaylibDisplay.ToRl(color);
        // World y runs up from the bottom of the screen; Raylib's runs down from the top.
        float h = Screen.Height;
        System.Numerics.Vector2 P(Vector3 v) => new(v.x, h - v.y);
        // Raylib fills counter-clockwise triangles in its y-down space: bottom left, bottom right, top right; then the other half.
        Raylib.DrawTriangle(P(c[0]), P(c[3]), P(c[2]), col);
        Raylib.DrawTriangle(P(c[0]), P(c[2]), P(c[1]), col);
    }

    readonly RaylibTextureCache textures = new();

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> c, Camera? camera, Texture texture, Color color)
    {
        if (camera != null) return;
        if (texture is not Texture2D t2) { FillQuad(c, camera, color); return; }
        var tex = textures.Get(t2);
        float h = Screen.Height;
        var col = RaylibDisplay.ToRl(color);
        // The GPU copy holds the top row first, so v = 0 is the top edge. Corners: bottom left,
        // top left, top right, bottom right; Raylib takes quads counter-clockwise from the top left.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c[1].x, h - c[1].y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c[0].x, h - c[0].y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c[3].x, h - c[3].y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c[2].x, h - c[2].y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly GlyphFonts fonts = new();

    public float MeasureText(string text, float fontSize) =>
        text.Length == 0 ? 0 : fonts.Measure(text, fontSize, MathF.Max(1, fontSize / 10f)).X;

    public void DrawText(string text, ReadOnlySpan<Vector3> c, Camera? camera, float fontSize, TextAlign alignment, Color color)
    {
        if (camera != null) return;
        float h = Screen.Height;
        // In Raylib's y-down space: left, top, right and bottom edges of the rectangle.
        float left = c[0].x, right = c[2].x, top = h - c[1].y, bottom = h - c[0].y;
        float spacing = MathF.Max(1, fontSize / 10f);
        var col = RaylibDisplay.ToRl(color);
        var lines = text.Split('\n');
        float block = lines.Length * fontSize;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float y = row switch { 0 => top, 1 => (top + bottom - block) / 2, _ => bottom - block };
        foreach (var line in lines)
        {
            float w = fonts.Measure(line, fontSize, spacing).X;
            float x = column switch { 0 => left, 1 => (left + right - w) / 2, _ => right - w };
            // Whole pixels keep the glyphs crisp.
            fonts.Draw(line, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), fontSize, spacing, col);
            y += fontSize;
        }
    }

    internal void EndPass() => textures.FreeDestroyed();

    /// <summary>Frees the uploaded textures and fonts while the window is still open.</summary>
    internal void Close()
    {
        textures.UnloadAll();
        fonts.Dispose();
    }
}

/// <summary>
/// Draws the canvases after the scene: sorting order first (overlay canvases last, on top), then
/// hierarchy order inside a canvas. Canvases hook it when they are enabled.
/// </summary>
public static class UIRenderer
{
    /// <summary>The backend to draw with; when unset, the Raylib window's is used while a window is open.</summary>
    public static IUIDrawBackend? Backend { get; set; }

    static RaylibUIDrawBackend? window;
    static readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// Called by the window before it closes. Its GPU textures and fonts die with it, so the next
    /// window needs a fresh backend: stale handles would draw another texture's pixels.
    /// </summary>
    internal static void WindowClosing()
    {
        window?.Close();
        window = null;
    }

    internal static void Hook()
    {
        // Engine.Reset clears the phase's handlers, so hook again on every enable; removing first keeps one.
        Engine.RenderPhase -= Render;
        Engine.RenderPhase += Render;
    }

    /// <summary>The width of one line of text in the backend that draws (see <see cref="IUIDrawBackend.MeasureText"/>).</summary>
    public static float MeasureText(string text, float fontSize)
    {
        IUIDrawBackend? backend = Backend ?? (Raylib.IsWindowReady() ? window ??= new RaylibUIDrawBackend() : null);
        return backend != null ? backend.MeasureText(text, fontSize) : text.Length * fontSize * 0.5f;
    }

    /// <summary>Draws every active canvas tree once.</summary>
    public static void Render()
    {
        var backend = Backend ?? (Raylib.IsWindowReady() ? window ??= new RaylibUIDrawBackend() : null);
        if (backend == null) return;
        if (backend is HeadlessUIDrawBackend h)
        {
            h.Quads.Clear();
            h.TexturedQuads.Clear();
            h.Texts.Clear();
        }
        Canvas.ForceUpdateCanvases();
        foreach (var c in DrawOrder()) DrawTree(c, c.Transform, backend, c.EventCamera);
        (backend as RaylibUIDrawBackend)?.EndPass();
    }

    /// <summary>The canvases that start a drawing group (roots and canvases that override sorting), back to front.</summary>
    internal static List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvas.ActiveCanvases)
            if (c.IsActiveAndEnabled && c.SortingCanvas == c) list.Add(c);
        // Stable: equal canvases keep the order they were enabled in.
        return list.Select((c, i) => (c, i))
            .OrderBy(x => x.c.Mode == CanvasMode.ScreenSpaceOverlay ? 1 : 0)
            .ThenBy(x => x.c.SortingOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    static void DrawTree(Canvas group, Transform t, IUIDrawBackend backend, Camera? camera)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A disabled canvas hides its tree; one below that overrides sorting draws in its own group.
        foreach (var c in go.GetComponents<Canvas>())
            if (!c.Enabled || t != group.Transform && c.OverrideSorting) return;
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.IsActiveAndEnabled) continue;
            var rt = g.RectTransform;
            if (rt == null) continue;
            rt.GetWorldCorners(corners);
            g.Draw(backend, corners, camera);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(group, t.GetChild(i), backend, camera);
    }
}
