namespace KilnEngine;

/// <summary>
/// The UI's draws of one pass, kept for the next: graphics draw into it, then it goes to the real
/// backend, neighbouring meshes with the same material, texture and camera merged into one draw.
/// While nothing changed in the UI (no graphic marked, no transform or rectangle moved, no
/// canvas, group or screen change) the next pass sends the kept list again without walking.
/// </summary>
internal sealed class UIDrawList : IUIDrawBackend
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

    public void Clear()
    {
        items.Clear();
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

    public void DrawMesh(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint)
    {
        Grow(ref vertices, vertexCount + v.Length);
        Grow(ref indices, indexCount + ix.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var w = v[i];
            w.Position = localToWorld.MultiplyPoint3x4(w.Position);
            vertices[vertexCount + i] = w;
        }
        ix.CopyTo(indices.AsSpan(indexCount));
        items.Add(new Item
        {
            Kind = Kind.Mesh, FirstVertex = vertexCount, VertexCount = v.Length, FirstIndex = indexCount, IndexCount = ix.Length,
            Texture = texture, Material = material, Camera = camera, Color = tint,
        });
        vertexCount += v.Length;
        indexCount += ix.Length;
    }

    /// <summary>Sends the kept draws to the backend; with <paramref name="merge"/>, neighbouring meshes that can share a draw do.</summary>
    public void Send(IUIDrawBackend backend, bool merge)
    {
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case Kind.Fill: backend.FillQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Color); continue;
                case Kind.Textured: backend.DrawTexturedQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Texture!, it.Color); continue;
            }
            int end = i + 1;
            if (merge)
                while (end < items.Count && items[end].Kind == Kind.Mesh && ReferenceEquals(items[end].Texture, it.Texture)
                       && ReferenceEquals(items[end].Material, it.Material) && ReferenceEquals(items[end].Camera, it.Camera)) end++;
            if (end == i + 1)
            {
                backend.DrawMesh(vertices.AsSpan(it.FirstVertex, it.VertexCount), indices.AsSpan(it.FirstIndex, it.IndexCount),
                    identity, it.Texture, it.Material!, it.Camera, it.Color);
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
                    var vx = vertices[m.FirstVertex + j];
                    Color c = vx.Color;
                    vx.Color = c * m.Color;
                    merged[nv + j] = vx;
                }
                for (int j = 0; j < m.IndexCount; j++) mergedIndices[ni + j] = indices[m.FirstIndex + j] + nv;
                nv += m.VertexCount;
                ni += m.IndexCount;
            }
            backend.DrawMesh(merged.AsSpan(0, nv), mergedIndices.AsSpan(0, ni), identity, it.Texture, it.Material!, it.Camera, Color.White);
            i = end - 1;
        }
    }
}
