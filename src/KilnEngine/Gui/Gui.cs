namespace KilnEngine;

/// <summary>
/// The immediate-mode GUI: components register a drawing callback, which the GUI calls once per
/// pass. Each frame, input events are handled first (in the frame's input phase, so a control
/// takes a pointer press before the game's own UI sees the frame), each with a layout pass before
/// it; after rendering comes one layout pass and one drawing pass. A callback's layout calls must
/// follow the same path in the layout pass and the pass after it.
/// </summary>
public static class Gui
{
    internal sealed class Drawer(Behaviour owner, Action draw, int idBase)
    {
        public readonly Behaviour Owner = owner;
        public readonly Action Draw = draw;
        public readonly int IdBase = idBase;
        public LayoutCache? Cache;
    }

    internal readonly struct Clip(Rect gui, Vector2 offset)
    {
        public readonly Rect GuiRect = gui;
        public readonly Vector2 Offset = offset;
    }

    /// <summary>Font size of styles that name none.</summary>
    public const int DefaultFontSize = 14;
    internal const int IdsPerDrawer = 1 << 20;

    // The GUI's state is the current context's.
    static GuiState S => EngineContext.Current.Gui;
    static List<Drawer> drawers => S.Drawers;
    static List<Clip> clips => S.Clips;
    static List<Rect> blocking => S.Blocking;
    static List<Rect> blockingNext => S.BlockingNext;
    static Dictionary<int, Vector2> pendingScroll => S.PendingScroll;
    static int nextIdBase { get => S.NextIdBase; set => S.NextIdBase = value; }
    static int idCounter { get => S.IdCounter; set => S.IdCounter = value; }
    static GuiSkin? skin { get => S.Skin; set => S.Skin = value; }
    static Matrix4x4 matrix { get => S.Matrix; set => S.Matrix = value; }
    static Matrix4x4 backendMatrix { get => S.BackendMatrix; set => S.BackendMatrix = value; }
    static IGuiBackend backend { get => S.Backend; set => S.Backend = value; }
    static bool wasPressed { get => S.WasPressed; set => S.WasPressed = value; }
    static bool keyboardClaimed { get => S.KeyboardClaimed; set => S.KeyboardClaimed = value; }
    static Vector2 lastPointer { get => S.LastPointer; set => S.LastPointer = value; }
    static GuiEvent current { get => S.Event; set => S.Event = value; }
    static LayoutCache? cache { get => S.Cache; set => S.Cache = value; }

    /// <summary>Tint of everything drawn (backgrounds, images and text).</summary>
    public static Color Color { get => S.Color; set => S.Color = value; }

    /// <summary>Maps GUI units to screen pixels. Only scale and translation are honoured.</summary>
    public static Matrix4x4 Matrix
    {
        get => matrix;
        set => matrix = value;
    }

    /// <summary>The skin whose styles controls use when given none; the default skin unless replaced.</summary>
    public static GuiSkin Skin
    {
        get => skin ?? GuiSkin.Default;
        set => skin = value;
    }

    /// <summary>Where the GUI draws; a headless recorder until a window installs its own (null puts the recorder back).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IGuiBackend Backend
    {
        get => backend;
        set => backend = value ?? new HeadlessGuiBackend();
    }

    /// <summary>The event of the pass that is running.</summary>
    public static GuiEvent Event => current;

    /// <summary>The control that holds the pointer (pressed on it and not yet released); 0 for none.</summary>
    public static int HotControl { get => S.HotControl; internal set => S.HotControl = value; }

    /// <summary>The control that receives typed text; 0 for none.</summary>
    public static int KeyboardControl { get => S.KeyboardControl; internal set => S.KeyboardControl = value; }

    /// <summary>
    /// True in a frame in which the GUI took the pointer: it used a press, drag, release or wheel
    /// event, a GUI control holds the pointer, or the pointer is over a control or a panel drawn
    /// in the last frame. The game's own UI ignores pointer input while this is set.
    /// </summary>
    public static bool PointerCaptured { get => S.PointerCaptured; private set => S.PointerCaptured = value; }

    /// <summary>True when a screen point (pixels, origin top left) lies on a control or panel drawn in the last frame.</summary>
    public static bool IsOverGui(Vector2 screenPoint)
    {
        foreach (var r in blocking) if (r.Contains(screenPoint)) return true;
        return false;
    }

    /// <summary>Calls <paramref name="draw"/> in every GUI pass while <paramref name="owner"/> is active and enabled, until removed or the owner is destroyed.</summary>
    public static void AddDrawer(Behaviour owner, Action draw)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(draw);
        drawers.Add(new Drawer(owner, draw, nextIdBase));
        nextIdBase += IdsPerDrawer;
        if (nextIdBase >= int.MaxValue - IdsPerDrawer) nextIdBase = IdsPerDrawer;
        // Engine.Reset clears the phase events, so join them again; -= first keeps one subscription.
        Engine.InputPhase -= OnInputPhase;
        Engine.InputPhase += OnInputPhase;
        Engine.GuiPhase -= OnGuiPhase;
        Engine.GuiPhase += OnGuiPhase;
    }

    public static void RemoveDrawer(Behaviour owner, Action draw) =>
        drawers.RemoveAll(d => d.Owner == owner && d.Draw == draw);

    /// <summary>Forgets every drawer and all control state of the current context; a window's backend stays.</summary>
    public static void Reset()
    {
        var ctx = EngineContext.Current;
        ctx.Gui = new GuiState(ctx.Gui);
    }

    // ---- frame ----

    static void OnInputPhase()
    {
        drawers.RemoveAll(d => !d.Owner.IsAlive());
        var (pressed, pos) = ReadPointer();
        bool pointerUsed = false;
        var events = new List<GuiEvent>(2);
        if (pressed && !wasPressed) events.Add(new GuiEvent(GuiEventType.MouseDown, pos));
        else if (pressed && pos != lastPointer) events.Add(new GuiEvent(GuiEventType.MouseDrag, pos, pos - lastPointer));
        else if (!pressed && wasPressed) events.Add(new GuiEvent(GuiEventType.MouseUp, pos));
        var wheel = Input.MouseScrollDelta;
        if (wheel.x != 0 || wheel.y != 0) events.Add(new GuiEvent(GuiEventType.ScrollWheel, pos, new Vector2(-wheel.x, -wheel.y) * 20f));
        foreach (char c in backend.ReadTypedText()) events.Add(new GuiEvent(GuiEventType.KeyDown, pos, default, c));
        wasPressed = pressed;
        lastPointer = pos;

        foreach (var e in events)
        {
            RunPass(new GuiEvent(GuiEventType.Layout, pos));
            RunPass(e);
            if (e.IsPointer && e.Type == GuiEventType.Used) pointerUsed = true;
        }
        PointerCaptured = pointerUsed || HotControl != 0 || IsOverGui(pos);
    }

    static void OnGuiPhase()
    {
        drawers.RemoveAll(d => !d.Owner.IsAlive());
        var pos = ReadPointer().position;
        RunPass(new GuiEvent(GuiEventType.Layout, pos));
        backend.BeginGui();
        backendMatrix = Matrix4x4.Identity;
        blockingNext.Clear();
        try { RunPass(new GuiEvent(GuiEventType.Repaint, pos)); }
        finally { backend.EndGui(); }
        blocking.Clear();
        blocking.AddRange(blockingNext);
    }

    /// <summary>The pointer for the GUI: the first touch when there is one, else the left mouse button.</summary>
    static (bool pressed, Vector2 position) ReadPointer()
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            return (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled), new Vector2(t.position.x, Screen.Height - t.position.y));
        }
        var m = Input.MousePosition;
        return (Input.GetMouseButton(0), new Vector2(m.x, Screen.Height - m.y));
    }

    static void RunPass(GuiEvent e)
    {
        current = e;
        keyboardClaimed = false;
        // Callbacks may add or remove drawers: walk a copy.
        foreach (var d in drawers.ToArray())
        {
            if (!d.Owner.IsAlive() || !d.Owner.IsActiveAndEnabled) continue;
            Color = Color.White;
            matrix = Matrix4x4.Identity;
            skin = null;
            idCounter = d.IdBase;
            GuiLayout.ResetPassState();
            if (e.Type == GuiEventType.Layout || d.Cache == null) d.Cache = new LayoutCache();
            else d.Cache.Rewind();
            cache = d.Cache;
            try { d.Draw(); }
            catch (Exception ex) { EngineLog.Exception(ex, d.Owner); }
            finally
            {
                while (clips.Count > 0) PopClip();
                if (e.Type == GuiEventType.Layout)
                {
                    try { d.Cache.Compute(); }
                    catch (Exception ex) { EngineLog.Exception(ex, d.Owner); }
                }
                cache = null;
            }
        }
        if (e.OriginalType == GuiEventType.MouseDown && !keyboardClaimed) KeyboardControl = 0;
        // A release that no control took (its control went away) frees the pointer.
        if (e.OriginalType == GuiEventType.MouseUp) HotControl = 0;
        matrix = Matrix4x4.Identity;
        Color = Color.White;
    }

    // ---- helpers for controls ----

    internal static LayoutCache Layout => cache ?? throw new InvalidOperationException("GUI layout calls belong in a GUI drawer.");

    internal static bool IsLayoutPass => current.Type == GuiEventType.Layout;
    internal static bool IsRepaint => current.Type == GuiEventType.Repaint;

    internal static int NextControlId() => ++idCounter;

    internal static void ClaimKeyboard(int id)
    {
        KeyboardControl = id;
        keyboardClaimed = true;
    }

    /// <summary>Shift from local layout coordinates to GUI coordinates (scroll views move their content).</summary>
    static Vector2 Offset => clips.Count > 0 ? clips[^1].Offset : default;

    internal static Rect ToGui(Rect local) => new(local.x + Offset.x, local.y + Offset.y, local.width, local.height);

    /// <summary>The pointer in GUI coordinates of the current matrix.</summary>
    internal static Vector2 PointerGui
    {
        get
        {
            var p = current.MousePosition;
            float sx = matrix.m00 == 0 ? 1 : matrix.m00, sy = matrix.m11 == 0 ? 1 : matrix.m11;
            return new Vector2((p.x - matrix.m03) / sx, (p.y - matrix.m13) / sy);
        }
    }

    /// <summary>The pointer in local layout coordinates.</summary>
    internal static Vector2 PointerLocal => PointerGui - Offset;

    /// <summary>True when the pointer is inside a local rectangle and inside the current clip.</summary>
    internal static bool PointerIn(Rect local)
    {
        var g = PointerGui;
        if (clips.Count > 0 && !clips[^1].GuiRect.Contains(g)) return false;
        return local.Contains(g - Offset);
    }

    static Rect ToScreen(Rect gui) =>
        new(gui.x * matrix.m00 + matrix.m03, gui.y * matrix.m11 + matrix.m13, gui.width * matrix.m00, gui.height * matrix.m11);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Clips to a local rectangle and moves the content's origin to <paramref name="contentOrigin"/> (local).</summary>
    internal static void PushClip(Rect local, Vector2 contentOrigin)
    {
        Rect gui = ToGui(local);
        if (clips.Count > 0) gui = Intersect(gui, clips[^1].GuiRect);
        clips.Add(new Clip(gui, Offset + contentOrigin));
        if (IsRepaint) { SyncTransform(); backend.PushClip(ToScreen(gui)); }
    }

    internal static void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (IsRepaint) backend.PopClip();
    }

    static void SyncTransform()
    {
        if (backendMatrix == matrix) return;
        backendMatrix = matrix;
        backend.SetTransform(new Vector2(matrix.m00, matrix.m11), new Vector2(matrix.m03, matrix.m13));
    }

    internal static void MarkBlocking(Rect local)
    {
        if (!IsRepaint) return;
        Rect gui = ToGui(local);
        if (clips.Count > 0) gui = Intersect(gui, clips[^1].GuiRect);
        if (gui.width > 0 && gui.height > 0) blockingNext.Add(ToScreen(gui));
    }

    internal static bool TakePendingScroll(int id, out Vector2 delta) => pendingScroll.Remove(id, out delta);

    internal static void AddPendingScroll(int id, Vector2 delta) =>
        pendingScroll[id] = pendingScroll.TryGetValue(id, out var d) ? d + delta : delta;

    /// <summary>Draws a style in a local rectangle: the background of the chosen state, then image and text inside the padding.</summary>
    internal static void DrawStyle(Rect local, GuiStyle style, string? text, Texture2D? image, bool hover, bool active, bool on, bool interactive)
    {
        if (!IsRepaint) return;
        var state = on ? (active ? style.OnActive : hover ? style.OnHover : style.OnNormal)
                       : (active ? style.Active : hover ? style.Hover : style.Normal);
        Rect r = ToGui(local);
        // Content scrolled out of view costs nothing to draw.
        if (clips.Count > 0 && !r.Overlaps(clips[^1].GuiRect)) return;
        SyncTransform();
        if (state.Background.IsAlive())
        {
            backend.DrawTexture(r, state.Background, Color, style.Border.IsZero ? null : style.Border);
            MarkBlocking(local);
        }
        else if (interactive) MarkBlocking(local);

        Rect content = style.Padding.Remove(r);
        content.x += style.ContentOffset.x;
        content.y += style.ContentOffset.y;
        bool showImage = image.IsAlive() && style.ImagePosition != ImagePosition.TextOnly;
        bool showText = !string.IsNullOrEmpty(text) && style.ImagePosition != ImagePosition.ImageOnly;
        if (showImage)
        {
            Rect imageArea = content;
            if (showText) imageArea.width = MathF.Min(content.width, image!.Width * MathF.Min(1, content.height / image.Height));
            backend.DrawTexture(FitImage(imageArea, image!, style.Alignment), image!, Color, null);
            if (showText) { content.x += imageArea.width; content.width -= imageArea.width; }
        }
        if (showText) GuiText.Draw(style, text!, content, state.TextColor, Color);
    }

    /// <summary>The image scaled down (never up) to fit the area, keeping its aspect, placed by the alignment.</summary>
    static Rect FitImage(Rect area, Texture2D image, TextAlign alignment)
    {
        float scale = MathF.Min(1f, MathF.Min(area.width / image.Width, area.height / image.Height));
        if (scale <= 0) return new Rect(area.x, area.y, 0, 0);
        float w = image.Width * scale, h = image.Height * scale;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float x = col == 0 ? area.x : col == 1 ? area.x + (area.width - w) / 2 : area.XMax - w;
        float y = row == 0 ? area.y : row == 1 ? area.y + (area.height - h) / 2 : area.YMax - h;
        return new Rect(x, y, w, h);
    }

    // ---- fixed-position controls ----

    /// <summary>Draws text at a fixed rectangle (GUI units), in the skin's label style unless given one.</summary>
    public static void Label(Rect position, string text, GuiStyle? style = null) =>
        DrawStyle(position, style ?? Skin.Label, text, null, false, false, false, false);

    public static void Label(Rect position, Texture2D image, GuiStyle? style = null) =>
        DrawStyle(position, style ?? Skin.Label, null, image, false, false, false, false);

    /// <summary>Draws a texture stretched over a rectangle (GUI units), tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D texture)
    {
        if (!IsRepaint || !texture.IsAlive()) return;
        SyncTransform();
        backend.DrawTexture(ToGui(position), texture, Color, null);
    }
}
