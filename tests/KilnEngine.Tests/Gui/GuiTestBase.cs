using KilnEngine;

namespace KilnEngine.Tests.Gui;

/// <summary>A component whose GUI callback is whatever the test sets.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    protected override void OnWake() => KilnEngine.Gui.AddDrawer(this, () => Draw?.Invoke());
}

/// <summary>A fresh engine and GUI, a headless backend, and a pointer the test moves (screen pixels, origin top left).</summary>
public abstract class GuiTestBase : EngineTest
{
    protected readonly HeadlessGuiBackend Backend = new();

    protected GuiTestBase()
    {
        KilnEngine.Gui.Reset();
        KilnEngine.Gui.Backend = Backend;
        new HeadlessDisplay().Open(800, 600, "gui");
    }

    public override void Dispose()
    {
        KilnEngine.Gui.Reset();
        base.Dispose();
    }

    protected static GuiProbe Probe(Action draw)
    {
        var p = new GameObject("gui").AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    /// <summary>Moves the pointer (top-left origin) and holds or releases the left button for the next frame.</summary>
    protected static void Pointer(float x, float y, bool down) =>
        Input.FeedMouse(new Vector2(x, Screen.Height - y), down, false, false);

    protected static void Frame() => Engine.Step(1f / 60f);

    /// <summary>Presses and releases at a point over two frames.</summary>
    protected static void Click(float x, float y)
    {
        Pointer(x, y, true); Frame();
        Pointer(x, y, false); Frame();
    }

    protected IEnumerable<GuiDrawCommand> TextsContaining(string part) => Backend.Texts.Where(t => t.Text!.Contains(part));

    protected GuiDrawCommand TextNamed(string text) => Backend.Texts.Single(t => t.Text == text);

    protected static Color Gray(float g) => new(g, g, g, 1f);
}
