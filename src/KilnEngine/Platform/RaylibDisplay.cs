using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace KilnEngine;

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);

/// <summary>A real window through Raylib: clears each frame, lets renderers draw, and shows the console's last lines when asked.</summary>
public sealed class RaylibDisplay : IDisplay
{
    bool open;
    readonly Action drawOverlay;
    RaylibRenderBackend? gl;
    RaylibUIDrawBackend? ui;
    X11ButtonEvents? buttonEvents;

    public RaylibDisplay() => drawOverlay = DrawOverlay;

    /// <summary>
    /// Draw the console's last lines over the frame, on a dark backdrop across the window's lower
    /// half (off unless asked for: a game does not show its log); <see cref="ConsoleKey"/> turns it on and off.
    /// </summary>
    public bool ShowConsole { get; set; }

    /// <summary>The key that shows and hides the console.</summary>
    public const Key ConsoleKey = Key.F2;

    /// <summary>The console's backdrop.</summary>
    public static readonly Color ConsoleBackdrop = new(0.04f, 0.05f, 0.07f, 0.82f);

    /// <summary>GPU buffers and vertex arrays the window holds for the UI's kept meshes (0 while closed).</summary>
    public int UIMeshBuffers => gl?.UIPlaceBuffers ?? 0;

    /// <summary>Pictures the window holds for still overlay canvases (0 while closed).</summary>
    public int UILayerPictures => gl?.UILayerPictures ?? 0;

    /// <summary>Frames' canvases drawn from their layer's picture, counted from the window's opening.</summary>
    public long UILayerDraws => gl?.UILayerDraws ?? 0;

    /// <summary>The colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    public void Open(int width, int height, string title)
    {
        // The window library holds one window a process; a second one would tear the first down
        // under its drawing (tests that open windows take turns).
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("A window is open in this process already.");
        // Without a display the window library fails and the process then crashes inside it.
        if (CannotOpen() is string why) throw new DisplayUnavailableException(why);
        // A display that listens but refuses this process crashes the window library too.
        buttonEvents = X11ButtonEvents.TryOpen(out string? refused);
        if (refused != null) throw new DisplayUnavailableException(refused);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        open = Raylib.IsWindowReady();
        if (!open) throw new InvalidOperationException("The window could not be opened.");
        Screen.Width = width;
        Screen.Height = height;
        // The window's backends draw every context's frames while it is open; the GPU copies they
        // own die with the window.
        gl = new RaylibRenderBackend();
        ui = new RaylibUIDrawBackend(gl);
        RenderWorld.HostBackend = gl;
        UIRenderer.HostBackend = ui;
        Gui.Backend = new RaylibGuiBackend();
        Clipboard.Backend = (() => Raylib.GetClipboardText_() ?? "", text => Raylib.SetClipboardText(text));
    }

    public void PollInput()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        // Input reports pointer positions from the bottom left, as screen maths expects.
        var position = new Vector2(p.X, Screen.Height - p.Y);
        if (buttonEvents is { ReadsButtons: true })
        {
            // Every press and release since the last poll, in order. The window library's state
            // is not fed beside them: it runs ahead of or behind these events, and would count twice.
            Input.FeedPointer(position, new Vector2(wheel.X, wheel.Y));
            var corner = Raylib.GetWindowPosition();
            buttonEvents.Drain(Raylib.IsCursorOnScreen(), (int)corner.X, (int)corner.Y, Screen.Width, Screen.Height);
        }
        else
        {
            Input.FeedMouse(position, Held(MouseButton.Left), Held(MouseButton.Right), Held(MouseButton.Middle), new Vector2(wheel.X, wheel.Y));
        }
        // Presses since the last poll first: a key pressed and released between two polls (a quick
        // tap, a tool's key chord) is not held now, and its press would vanish.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var pressed)) Input.FeedKey(pressed, true);
        foreach (var (rl, key) in KeyMap)
        {
            Input.FeedKey(key, Raylib.IsKeyDown(rl));
            if (Raylib.IsKeyPressedRepeat(rl)) Input.FeedKeyRepeat(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.FeedCharacter(c);
    }

    // Without the event reader, a press and release between two polls would vanish if only the
    // held state were read: a button pressed since the last poll counts as held for this frame.
    static bool Held(MouseButton b) => Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b);

    /// <summary>
    /// Why no window can be opened here, or null when one can: on Linux the X display must be
    /// named, and a local one must have its server listening. Asked before the window library,
    /// which crashes without a display. The check talks to the server's socket only: a display
    /// connection opened and closed here, before the window's own, can upset the GL driver.
    /// </summary>
    public static string? CannotOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open a window on (DISPLAY is not set)";
        // ":N" or ":N.S" is the local server N; a display on another host is left to the window library.
        var local = System.Text.RegularExpressions.Regex.Match(name, @"^(?:unix)?:(\d+)(?:\.\d+)?$");
        if (!local.Success) return null;
        int display = int.Parse(local.Groups[1].Value);
        if (ServerListens(display)) return null;
        return $"cannot open the display '{name}' (no X server listens at {SocketPath(display)})";
    }

    static string SocketPath(int display) => "/tmp/.X11-unix/X" + display;

    /// <summary>
    /// Whether a local X server listens for the display number. X clients try the abstract socket
    /// first: a server that could not make the file (several servers starting at once on a machine
    /// without the socket folder) still listens there, and one of another session may hold it.
    /// </summary>
    public static bool ServerListens(int display) => Listens("\0" + SocketPath(display)) || Listens(SocketPath(display));

    static bool Listens(string socketPath)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(ClearColor));
        // The console lines go between the frame's rendering and the immediate-mode GUI, so a
        // GUI window (the diagnostics bench) stays readable above them.
        Engine.OverlayPhase -= drawOverlay;
        Engine.OverlayPhase += drawOverlay;
    }

    void DrawOverlay()
    {
        if (Input.GetKeyDown(ConsoleKey)) ShowConsole = !ShowConsole;
        if (open && ShowConsole) DrawConsole();
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            string full = Path.GetFullPath(screenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) EngineLog.Error($"Screenshot to {full} failed.");
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    static readonly GlyphFonts consoleFonts = new();

    const int ConsoleLineSize = 16, ConsoleLineGap = 4, ConsoleMargin = 8;

    // The lines from the bottom up over the window's lower half; each is cut where the window ends.
    static void DrawConsole()
    {
        var lines = EngineLog.RecentLines();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int step = ConsoleLineSize + ConsoleLineGap;
        int fit = Math.Max(0, (height / 2 - ConsoleMargin) / step);
        int shown = Math.Min(fit, lines.Length);
        if (shown == 0) return;
        int top = height - ConsoleMargin - shown * step;
        Raylib.DrawRectangle(0, top - ConsoleMargin / 2, width, height - top + ConsoleMargin / 2, ToRl(ConsoleBackdrop));
        Raylib.BeginScissorMode(0, top - ConsoleMargin / 2, width - ConsoleMargin / 2, height - top + ConsoleMargin / 2);
        int y = height - ConsoleMargin - ConsoleLineSize;
        for (int i = lines.Length - 1; i >= lines.Length - shown; i--, y -= step)
        {
            string line = lines[i].Split('\n')[0];
            var colour = line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Exception", StringComparison.Ordinal)
                ? new RlColor(255, 110, 110, 255) : line.StartsWith("Warning", StringComparison.Ordinal) ? new RlColor(255, 210, 90, 255) : new RlColor(220, 220, 220, 255);
            consoleFonts.Draw(line, new System.Numerics.Vector2(ConsoleMargin + 2, y), ConsoleLineSize, ConsoleLineSize / 10f, colour);
        }
        Raylib.EndScissorMode();
    }

    public static RlColor ToRl(Color c) => new((byte)(Maths.Clamp01(c.r) * 255), (byte)(Maths.Clamp01(c.g) * 255), (byte)(Maths.Clamp01(c.b) * 255), (byte)(Maths.Clamp01(c.a) * 255));

    static readonly (KeyboardKey, Key)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(k => (int)k.Item1, k => k.Item2);

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.UpArrow),
            (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.RightControl, Key.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        return list.ToArray();
    }

    public void Dispose()
    {
        Engine.OverlayPhase -= drawOverlay;
        buttonEvents?.Dispose();
        buttonEvents = null;
        if (!open) return;
        open = false;
        if (Gui.Backend is RaylibGuiBackend gui) { gui.Dispose(); Gui.Backend = null; }
        // The next window needs fresh backends: stale GPU handles would draw another texture's pixels.
        if (ReferenceEquals(UIRenderer.HostBackend, ui)) UIRenderer.HostBackend = null;
        if (ReferenceEquals(RenderWorld.HostBackend, gl)) RenderWorld.HostBackend = null;
        ui?.Close();
        gl?.Dispose();
        ui = null;
        gl = null;
        Clipboard.Backend = null;
        Raylib.CloseWindow();
    }
}
