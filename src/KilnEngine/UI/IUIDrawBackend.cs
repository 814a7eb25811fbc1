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

    /// <summary>Whether the backend keeps the kept draw list's meshes on its side between passes (see <see cref="DrawListMesh"/>).</summary>
    bool KeepsMeshes => false;

    /// <summary>
    /// Draws a mesh of the kept draw list (<paramref name="list"/>) at its <paramref name="place"/>
    /// there. With <paramref name="same"/> the place drew the same vertices and indices in the
    /// previous pass to this backend and the spans are empty: a backend that kept them on its side
    /// draws those and returns true; one that did not returns false, and the list sends the place
    /// again with its vertices. Without <paramref name="same"/> it draws (and may keep) the spans.
    /// </summary>
    bool DrawListMesh(object list, int place, bool same, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld,
        Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        if (same) return false;
        DrawMesh(vertices, indices, localToWorld, texture, material, camera, tint, clip);
        return true;
    }

    /// <summary>The frame's UI is drawn: what destroyed objects held may go.</summary>
    void EndPass();

    /// <summary>Frees what the backend holds (uploaded textures) while its window is still open; the backend draws no more.</summary>
    void Close();
}
