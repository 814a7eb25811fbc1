using System.Runtime.InteropServices;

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
        // What the vertices came from: the graphic's own mesh at a version, placed by a matrix.
        // A place whose item matches the previous pass's item there drew the same vertices.
        public Graphic? Source;
        public int SourceVersion;
        public Matrix4x4 ToCanvas;
        // Changed since last sent; and where the run starting here ended when it was (-1: never).
        public bool Changed;
        public int SentRunEnd;
    }

    List<Item> items = new(), previous = new();
    // The backend the last pass went to: a place is the same only for the backend that drew it.
    IUIDrawBackend? sentTo;
    bool sameBackend;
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

    /// <summary>The graphic drawing now, if any: meshes it hands from its own built mesh are known by its version.</summary>
    public Graphic? Source { get; set; }

    public void Clear()
    {
        // The items of the last pass stay for comparison while the next ones are made.
        (items, previous) = (previous, items);
        items.Clear();
        Source = null;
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
        items.Add(new Item { Kind = Kind.Fill, FirstCorner = AddCorners(worldCorners), Camera = camera, Color = color, Changed = true, SentRunEnd = -1 });
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        Keepable = false;
        items.Add(new Item { Kind = Kind.Textured, FirstCorner = AddCorners(worldCorners), Camera = camera, Texture = texture, Color = color, Changed = true, SentRunEnd = -1 });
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
        var source = Source;
        // Only the graphic's own built mesh has a version; other vertices count as new each pass.
        if (source != null && !(v.Length == source.MeshVertices.Length && ix.Length == source.MeshIndices.Length
                                && System.Runtime.CompilerServices.Unsafe.AreSame(ref MemoryMarshal.GetReference(v), ref MemoryMarshal.GetReference(source.MeshVertices))
                                && System.Runtime.CompilerServices.Unsafe.AreSame(ref MemoryMarshal.GetReference(ix), ref MemoryMarshal.GetReference(source.MeshIndices))))
            source = null;
        var item = new Item
        {
            Kind = Kind.Mesh, FirstVertex = vertexCount, VertexCount = v.Length, FirstIndex = indexCount, IndexCount = ix.Length,
            Texture = texture, Material = material, Camera = camera, Color = tint, Clip = clip, Canvas = canvas, CanvasToWorld = canvasToWorld,
            Source = source, SourceVersion = source?.MeshVersion ?? 0, ToCanvas = toCanvas,
        };
        int at = items.Count;
        // A change not yet sent (the list was made again before a pass went out) stays a change.
        bool same = source != null && at < previous.Count && SameMesh(previous[at], item);
        item.Changed = !same || previous[at].Changed;
        item.SentRunEnd = same ? previous[at].SentRunEnd : -1;
        items.Add(item);
        vertexCount += v.Length;
        indexCount += ix.Length;
    }

    static bool SameMesh(in Item a, in Item b) =>
        a.Kind == Kind.Mesh && ReferenceEquals(a.Source, b.Source) && a.SourceVersion == b.SourceVersion && a.VertexCount == b.VertexCount
        && a.IndexCount == b.IndexCount && a.ToCanvas.Equals(b.ToCanvas) && a.Color.Equals(b.Color) && ReferenceEquals(a.Texture, b.Texture)
        && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Camera, b.Camera) && ReferenceEquals(a.Canvas, b.Canvas)
        && a.Clip == b.Clip && a.CanvasToWorld.Equals(b.CanvasToWorld);

    /// <summary>How many draws are kept.</summary>
    public int Count => items.Count;

    /// <summary>Sends kept draws (all, or a range) to the backend; with <paramref name="merge"/>, neighbouring meshes that can share a draw do.</summary>
    public void Send(IUIDrawBackend backend, bool merge) => Send(backend, merge, 0, items.Count);

    /// <summary>A pass to <paramref name="backend"/> starts; its groups follow through <see cref="Send(IUIDrawBackend, bool, int, int)"/>.</summary>
    public void BeginPass(IUIDrawBackend backend)
    {
        // Another backend than last pass's has kept nothing of this list that is still current;
        // one that keeps nothing is never asked.
        sameBackend = ReferenceEquals(backend, sentTo) && backend.KeepsMeshes;
        sentTo = backend;
    }

    public void Send(IUIDrawBackend backend, bool merge, int from, int to)
    {
        var all = CollectionsMarshal.AsSpan(items);
        for (int i = from; i < to; i++)
        {
            var it = all[i];
            switch (it.Kind)
            {
                case Kind.Fill: backend.FillQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Color); continue;
                case Kind.Textured: backend.DrawTexturedQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Texture!, it.Color); continue;
            }
            int end = i + 1;
            if (merge)
                while (end < to && all[end].Kind == Kind.Mesh && ReferenceEquals(all[end].Texture, it.Texture)
                       && ReferenceEquals(all[end].Material, it.Material) && ReferenceEquals(all[end].Camera, it.Camera)
                       && ReferenceEquals(all[end].Canvas, it.Canvas) && all[end].Clip == it.Clip) end++;
            // The run is the same as the one sent from here last pass when it ends where that one
            // did and none of its items changed.
            bool same = sameBackend && it.SentRunEnd == end;
            for (int k = i; k < end; k++)
            {
                same &= !all[k].Changed;
                all[k].Changed = false;
                if (k > i) all[k].SentRunEnd = -1;
            }
            all[i].SentRunEnd = end;
            if (same && backend.DrawListMesh(this, i, true, default, default, it.CanvasToWorld, it.Texture, it.Material!, it.Camera, Color.White, it.Clip))
            {
                i = end - 1;
                continue;
            }
            if (end == i + 1)
            {
                backend.DrawListMesh(this, i, false, vertices.AsSpan(it.FirstVertex, it.VertexCount), indices.AsSpan(it.FirstIndex, it.IndexCount),
                    it.CanvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip);
                continue;
            }
            // One draw for the run: tints go into the vertex colours, indices shift to the merged vertices.
            int nv = 0, ni = 0;
            for (int k = i; k < end; k++) { nv += all[k].VertexCount; ni += all[k].IndexCount; }
            Grow(ref merged, nv);
            Grow(ref mergedIndices, ni);
            nv = ni = 0;
            for (int k = i; k < end; k++)
            {
                ref var m = ref all[k];
                for (int j = 0; j < m.VertexCount; j++)
                {
                    merged[nv + j] = UIVertex.Tinted(vertices[m.FirstVertex + j], m.Color);
                }
                for (int j = 0; j < m.IndexCount; j++) mergedIndices[ni + j] = indices[m.FirstIndex + j] + nv;
                nv += m.VertexCount;
                ni += m.IndexCount;
            }
            backend.DrawListMesh(this, i, false, merged.AsSpan(0, nv), mergedIndices.AsSpan(0, ni), it.CanvasToWorld, it.Texture, it.Material!, it.Camera, Color.White, it.Clip);
            i = end - 1;
        }
    }
}
