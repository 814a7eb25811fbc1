namespace KilnEngine;

/// <summary>
/// The UI's draws of one pass, kept for the next: graphics draw into it, then it goes to the real
/// backend, neighbouring meshes with the same material, texture and camera merged into one draw.
/// While nothing changed in the UI (no graphic marked, no transform or rectangle moved, no
/// canvas, group or screen change) the next pass sends the kept list again without walking.
/// </summary>
internal sealed class UIDrawList : IUIDrawTarget
{
    enum Kind : byte { Mesh, Fill, Textured }

    struct Item
    {
        public Kind Kind;
        public int FirstVertex, VertexCount, FirstIndex, IndexCount, FirstCorner;
        public Texture? Texture;
        public Material? Material;
        public Camera? Camera;
        public Color Color;
        public UIClip Clip;
        public Canvas? Canvas;
        public Matrix4x4 CanvasToWorld;
    }

    readonly List<Item> items = new();
    UIVertex[] vertices = new UIVertex[256];
    int[] indices = new int[384];
    Vector3[] corners = new Vector3[64];
    int vertexCount, indexCount, cornerCount;
    UIVertex[] merged = new UIVertex[256];
    int[] mergedIndices = new int[384];

    /// <summary>False when a graphic drew something the list cannot keep (its own per-frame shapes).</summary>
    public bool Keepable { get; private set; } = true;

    /// <summary>The root canvas of the graphics drawing now: meshes are kept in its space.</summary>
    public Canvas? Canvas
    {
        get => canvas;
        set
        {
            canvas = value;
            canvasToWorld = value != null && !value.IsDestroyed ? value.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            worldToCanvas = canvasToWorld.Inverse;
        }
    }

    Canvas? canvas;
    Matrix4x4 canvasToWorld = Matrix4x4.Identity, worldToCanvas = Matrix4x4.Identity;

    public void Clear()
    {
        items.Clear();
        Canvas = null;
        vertexCount = indexCount = cornerCount = 0;
        Keepable = true;
    }

    int AddCorners(ReadOnlySpan<Vector3> c)
    {
        int at = cornerCount;
        Grow(ref corners, cornerCount + 4);
        c[..4].CopyTo(corners.AsSpan(cornerCount));
        cornerCount += 4;
        return at;
    }

    static void Grow<T>(ref T[] a, int need)
    {
        if (a.Length < need) Array.Resize(ref a, Math.Max(need, a.Length * 2));
    }

    // Shapes that graphics draw themselves each frame (a caret) change without telling anyone.
    public void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color)
    {
        Keepable = false;
        items.Add(new Item { Kind = Kind.Fill, FirstCorner = AddCorners(worldCorners), Camera = camera, Color = color });
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        Keepable = false;
        items.Add(new Item { Kind = Kind.Textured, FirstCorner = AddCorners(worldCorners), Camera = camera, Texture = texture, Color = color });
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        Grow(ref vertices, vertexCount + v.Length);
        Grow(ref indices, indexCount + ix.Length);
        var toCanvas = worldToCanvas * localToWorld;
        for (int i = 0; i < v.Length; i++)
        {
            var w = v[i];
            w.Position = toCanvas.TransformAffine(w.Position);
            vertices[vertexCount + i] = w;
        }
        ix.CopyTo(indices.AsSpan(indexCount));
        items.Add(new Item
        {
            Kind = Kind.Mesh, FirstVertex = vertexCount, VertexCount = v.Length, FirstIndex = indexCount, IndexCount = ix.Length,
            Texture = texture, Material = material, Camera = camera, Color = tint, Clip = clip, Canvas = canvas, CanvasToWorld = canvasToWorld,
        });
        vertexCount += v.Length;
        indexCount += ix.Length;
    }

    /// <summary>How many draws are kept.</summary>
    public int Count => items.Count;

    /// <summary>Sends kept draws (all, or a range) to the backend; with <paramref name="merge"/>, neighbouring meshes that can share a draw do.</summary>
    public void Send(IUIDrawBackend backend, bool merge) => Send(backend, merge, 0, items.Count);

    public void Send(IUIDrawBackend backend, bool merge, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case Kind.Fill: backend.FillQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Color); continue;
                case Kind.Textured: backend.DrawTexturedQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Texture!, it.Color); continue;
            }
            int end = i + 1;
            if (merge)
                while (end < to && items[end].Kind == Kind.Mesh && ReferenceEquals(items[end].Texture, it.Texture)
                       && ReferenceEquals(items[end].Material, it.Material) && ReferenceEquals(items[end].Camera, it.Camera)
                       && ReferenceEquals(items[end].Canvas, it.Canvas) && items[end].Clip == it.Clip) end++;
            if (end == i + 1)
            {
                backend.DrawMesh(vertices.AsSpan(it.FirstVertex, it.VertexCount), indices.AsSpan(it.FirstIndex, it.IndexCount),
                    it.CanvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip);
                continue;
            }
            // One draw for the run: tints go into the vertex colours, indices shift to the merged vertices.
            int nv = 0, ni = 0;
            for (int k = i; k < end; k++) { nv += items[k].VertexCount; ni += items[k].IndexCount; }
            Grow(ref merged, nv);
            Grow(ref mergedIndices, ni);
            nv = ni = 0;
            for (int k = i; k < end; k++)
            {
                var m = items[k];
                for (int j = 0; j < m.VertexCount; j++)
                {
                    merged[nv + j] = UIVertex.Tinted(vertices[m.FirstVertex + j], m.Color);
                }
                for (int j = 0; j < m.IndexCount; j++) mergedIndices[ni + j] = indices[m.FirstIndex + j] + nv;
                nv += m.VertexCount;
                ni += m.IndexCount;
            }
            backend.DrawMesh(merged.AsSpan(0, nv), mergedIndices.AsSpan(0, ni), it.CanvasToWorld, it.Texture, it.Material!, it.Camera, Color.White, it.Clip);
            i = end - 1;
        }
    }
}
