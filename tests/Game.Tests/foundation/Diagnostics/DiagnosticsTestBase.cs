/*
 * Sets up and tears down the world that the diagnostics tests share, and gives them helpers to
 * step frames, feed the pointer and search draw commands. The constructor resets the static GUI
 * and skin, attaches the backend, opens the screen and starts the scene; Dispose resets the static
 * parts again so that no style or backend leaks into the next test.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation.Diagnostics;

/// <summary>A started first scene, a fresh GUI on the headless backend and a screen of the given size.</summary>
public abstract class DiagnosticsTestBase : GameTest
{
    protected readonly HeadlessGuiBackend Backend = new();

    protected DiagnosticsTestBase()
    {
        KilnEngine.Gui.Reset();
        DiagnosticsSkin.Reset();
        KilnEngine.Gui.Backend = Backend;
        UseScreen(1280, 768);
        StartFirstScene();
        Frames(1);
    }

    public override void Dispose()
    {
        KilnEngine.Gui.Reset();
        DiagnosticsSkin.Reset();
        base.Dispose();
    }

    protected static void UseScreen(int width, int height) => new HeadlessDisplay().Open(width, height, "diagnostics");

    protected static DiagnosticsSystem MakeSystem(Action<DiagnosticsSystem>? configure = null)
    {
        // The object stays inactive while the component is added, which delays its waking. The
        // configure callback can thus set fields that the component already sees when it wakes.
        var go = new GameObject("Diagnostics");
        go.SetActive(false);
        var system = go.AddComponent<DiagnosticsSystem>();
        configure?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    protected static void Frame() => Engine.Step(1f / 30f);

    protected IEnumerable<GuiDrawCommand> Texts(string exact) => Backend.Texts.Where(t => t.Text == exact);

    protected IEnumerable<GuiDrawCommand> Drawn(Texture2D texture) => Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture && c.Texture == texture);

    /// <summary>The centre of a drawn rectangle in screen pixels, origin top left.</summary>
    protected static Vector2 ScreenCentre(GuiDrawCommand c) => new((c.Rect.x + c.Rect.width / 2) * c.Scale.x, (c.Rect.y + c.Rect.height / 2) * c.Scale.y);

    /// <summary>
    /// Tests count y from the top, input counts it from the bottom, hence the flip by the screen
    /// height.
    /// </summary>
    protected static void Pointer(Vector2 topLeft, bool down) =>
        Input.FeedMouse(new Vector2(topLeft.x, Screen.Height - topLeft.y), down, false, false);

    protected static void Click(Vector2 topLeft)
    {
        // Press and release each get a frame of their own, because a GUI that is polled once per
        // frame would miss a press undone within it.
        Pointer(topLeft, true); Frame();
        Pointer(topLeft, false); Frame();
    }

    protected static Color Gray(float g) => new(g, g, g, 1f);
}
