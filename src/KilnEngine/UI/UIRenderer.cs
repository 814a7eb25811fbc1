namespace KilnEngine;

/// <summary>
/// Draws the canvases after the scene: sorting order first (overlay canvases last, on top), then
/// hierarchy order inside a canvas. Canvases hook it when they are enabled. A view of the current
/// context's UI drawing.
/// </summary>
public static class UIRenderer
{
    static UIDrawer D => EngineContext.Current.UIDraw;

    /// <summary>The backend to draw with; when unset, the host's (the window's while one is open).</summary>
    public static IUIDrawBackend? Backend { get => D.Backend; set => D.Backend = value; }

    /// <summary>The backend the host installs with its window, and takes away before the window closes.</summary>
    internal static IUIDrawBackend? HostBackend { get => EngineContext.Current.Host.UIBackend; set => EngineContext.Current.Host.UIBackend = value; }

    /// <summary>
    /// Draws every active canvas tree once: the ones its cameras did not draw during the frame
    /// (overlay canvases last, on top), making the frame's draws first when nothing did yet.
    /// </summary>
    public static void Render() => D.Render();

    /// <summary>
    /// How many passes of this context found the kept draws only placed elsewhere and kept their
    /// batches, placing them anew (tests and benchmarks watch it).
    /// </summary>
    public static int BatchesKeptCount => D.BatchesKept;

    /// <summary>Notes a change that the kept draw list cannot see for itself (marks, enables, groups, canvases, rectangles).</summary>
    internal static void Touch() => D.Stamp++;

    /// <summary>The canvases that start a drawing group (roots and canvases that override sorting), back to front.</summary>
    internal static List<Canvas> DrawOrder() => D.DrawOrder();
}
