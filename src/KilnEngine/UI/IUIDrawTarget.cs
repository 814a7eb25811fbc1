namespace KilnEngine;

/// <summary>Where graphics put their draws: filled quads given by world corners, textured quads and meshes, with the camera that sees them (none for screen space).</summary>
public interface IUIDrawTarget
{
    void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color);

    /// <summary>A quad showing the whole texture, tinted.</summary>
    void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color);

    /// <summary>
    /// A UI mesh placed by the matrix, textured (white without a texture), its vertex colours
    /// multiplied by the tint, drawn with the material's stencil state. Seen through the camera
    /// when one is given, else in screen pixels. The UI hands meshes in its root canvas's space
    /// with the canvas's matrix, so the clip rectangle (in that space) compares with the vertices.
    /// </summary>
    void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip);
}
