namespace KilnEngine;

/// <summary>What one mesh draw of the headless backend carried.</summary>
public struct UIMeshDraw
{
    public int VertexCount, IndexCount;
    public Texture? Texture;
    public Material Material;
    public Camera? Camera;
    public Color Tint;
    public UIClip Clip;
    /// <summary>The stencil state the material asked for.</summary>
    public StencilState Stencil;
}

/// <summary>A backend that records what it was asked to draw in the last pass (one frame's UI), for tests and headless runs.</summary>
public sealed class HeadlessUIDrawBackend : IUIDrawBackend
{
    public readonly List<(Vector3[] corners, Color color)> Quads = new();

    public readonly List<(Vector3[] corners, Texture texture, Color color)> TexturedQuads = new();

    public void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color)
    {
        DrawCount++;
        if (KeepCopies) Quads.Add((worldCorners.ToArray(), color));
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        DrawCount++;
        if (KeepCopies) TexturedQuads.Add((worldCorners.ToArray(), texture, color));
    }

    public void BeginPass()
    {
        Quads.Clear();
        TexturedQuads.Clear();
        Meshes.Clear();
        DrawCount = 0;
        GroupCount = 0;
    }

    public void BeginGroup(bool insideCameraDrawing) => GroupCount++;

    public void EndPass() { }

    public void Close() { }

    /// <summary>Drawing groups of the last pass.</summary>
    public int GroupCount { get; private set; }

    /// <summary>Every mesh draw of the last pass, in order; kept between passes, so recording allocates nothing once warm.</summary>
    public readonly List<UIMeshDraw> Meshes = new();

    /// <summary>Whether mesh draws are also copied into <see cref="Quads"/> (first quad's world corners, tinted first colour); off for allocation-free runs.</summary>
    public bool KeepCopies { get; set; } = true;

    /// <summary>Copies are kept per graphic; without them, draws are merged as in a window.</summary>
    public bool MergesDraws => !KeepCopies;

    /// <summary>Draw calls of the last pass of every kind, counted also when copies are not kept.</summary>
    public int DrawCount { get; private set; }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        Meshes.Add(new UIMeshDraw
        {
            VertexCount = vertices.Length, IndexCount = indices.Length, Texture = texture, Material = material, Camera = camera, Tint = tint,
            Clip = clip, Stencil = StencilState.Of(material),
        });
        DrawCount++;
        if (!KeepCopies || vertices.Length < 4) return;
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++) corners[i] = localToWorld.TransformAffine(vertices[i].Position);
        Color c = vertices[0].Color;
        var col = c * tint;
        if (texture != null) TexturedQuads.Add((corners, texture, col));
        else Quads.Add((corners, col));
    }
}
