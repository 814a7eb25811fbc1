namespace KilnEngine;

/// <summary>
/// Where the frame's UI goes: the recorder of tests and headless runs, or the window's. The host
/// picks it (<see cref="UIRenderer.Backend"/>); the renderer calls only these members. A frame
/// comes as BeginPass; per drawing group (a canvas tree, on its own or inside its camera's
/// drawing) BeginGroup and its draws; then EndPass. Close ends the backend's life.
/// </summary>
public interface IUIDrawBackend : IUIDrawTarget
{
    /// <summary>Whether neighbouring meshes that share material, texture and camera may come as one draw.</summary>
    bool MergesDraws { get; }

    /// <summary>The frame's UI starts.</summary>
    void BeginPass();

    /// <summary>
    /// A drawing group's draws follow; masks start empty. Inside a camera's drawing the camera's
    /// target and viewport are set already; outside it the backend sets them for camera canvases.
    /// </summary>
    void BeginGroup(bool insideCameraDrawing);

    /// <summary>The frame's UI is drawn: what destroyed objects held may go.</summary>
    void EndPass();

    /// <summary>Frees what the backend holds (uploaded textures) while its window is still open; the backend draws no more.</summary>
    void Close();
}
