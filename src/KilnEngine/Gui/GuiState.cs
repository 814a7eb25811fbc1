namespace KilnEngine;

/// <summary>
/// A context's immediate-mode GUI: its drawers, control state, pass state and backend
/// (<see cref="Gui"/> and <see cref="GuiLayout"/> read the current context's). A GUI that starts
/// over keeps a window's backend (a headless one is made anew) and goes on numbering drawers.
/// </summary>
internal sealed class GuiState
{
    public readonly List<Gui.Drawer> Drawers = new();
    public readonly List<Gui.Clip> Clips = new();
    public readonly List<Rect> Blocking = new(), BlockingNext = new();
    public readonly Dictionary<int, Vector2> PendingScroll = new();
    public int NextIdBase = Gui.IdsPerDrawer, IdCounter;
    public GuiSkin? Skin;
    public Matrix4x4 Matrix = Matrix4x4.Identity, BackendMatrix = Matrix4x4.Identity;
    public IGuiBackend Backend = new HeadlessGuiBackend();
    public bool WasPressed, KeyboardClaimed, PointerCaptured;
    public Vector2 LastPointer;
    public GuiEvent Event = new(GuiEventType.Repaint, default);
    public LayoutCache? Cache;
    public Color Color = Color.White;
    public int HotControl, KeyboardControl;

    // The automatic layout's pass state.
    public readonly Stack<GuiLayout.ScrollState> Scrolls = new();
    public readonly Stack<bool> Areas = new();
    public float ScrollGrab;

    public GuiState() { }

    public GuiState(GuiState previous)
    {
        if (previous.Backend is not HeadlessGuiBackend) Backend = previous.Backend;
        NextIdBase = previous.NextIdBase;
        IdCounter = previous.IdCounter;
    }
}
