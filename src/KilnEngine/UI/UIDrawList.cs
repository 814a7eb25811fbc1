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
        // The canvas the graphic itself lies in (batches never join across canvases), and the
        // draw's world bounds, which decide what it must stay above.
        public Canvas? Own;
        public float MinX, MinY, MaxX, MaxY;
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

    /// <summary>The canvas of the graphic drawing now (the nearest one, nested or root).</summary>
    public Canvas? OwnCanvas { get; set; }

    Canvas? canvas;
    Matrix4x4 canvasToWorld = Matrix4x4.Identity, worldToCanvas = Matrix4x4.Identity;

    public void Clear()
    {
        items.Clear();
        Canvas = null;
        OwnCanvas = null;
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
        items.Add(Bounded(new Item { Kind = Kind.Fill, FirstCorner = AddCorners(worldCorners), Camera = camera, Color = color, Own = OwnCanvas }, worldCorners));
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        Keepable = false;
        items.Add(Bounded(new Item { Kind = Kind.Textured, FirstCorner = AddCorners(worldCorners), Camera = camera, Texture = texture, Color = color, Own = OwnCanvas }, worldCorners));
    }

    Item Bounded(Item it, ReadOnlySpan<Vector3> worldCorners)
    {
        it.MinX = it.MinY = float.MaxValue;
        it.MaxX = it.MaxY = float.MinValue;
        for (int i = 0; i < 4; i++) Widen(ref it, worldToCanvas.TransformAffine(worldCorners[i]));
        return it;
    }

    static void Widen(ref Item it, Vector3 p)
    {
        it.MinX = MathF.Min(it.MinX, p.x);
        it.MinY = MathF.Min(it.MinY, p.y);
        it.MaxX = MathF.Max(it.MaxX, p.x);
        it.MaxY = MathF.Max(it.MaxY, p.y);
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        Grow(ref vertices, vertexCount + v.Length);
        Grow(ref indices, indexCount + ix.Length);
        var toCanvas = worldToCanvas * localToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var w = v[i];
            var p = w.Position;
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            w.Position = toCanvas.TransformAffine(p);
            vertices[vertexCount + i] = w;
        }
        ix.CopyTo(indices.AsSpan(indexCount));
        var item = new Item
        {
            Kind = Kind.Mesh, FirstVertex = vertexCount, VertexCount = v.Length, FirstIndex = indexCount, IndexCount = ix.Length,
            Texture = texture, Material = material, Camera = camera, Color = tint, Clip = clip, Canvas = canvas, CanvasToWorld = canvasToWorld,
            Own = OwnCanvas,
        };
        // A mesh without area draws no pixel (the batching tools leave such graphics out too).
        if (v.Length == 0 || x1 <= x0 || y1 <= y0) return;
        // The bounds of the local bounds' corners, as the batching tools measure a graphic, in the
        // root canvas's plane (the world's, scaled, for a canvas over the screen).
        item.MinX = item.MinY = float.MaxValue;
        item.MaxX = item.MaxY = float.MinValue;
        Widen(ref item, toCanvas.TransformAffine(new Vector3(x0, y0, 0)));
        Widen(ref item, toCanvas.TransformAffine(new Vector3(x0, y1, 0)));
        Widen(ref item, toCanvas.TransformAffine(new Vector3(x1, y1, 0)));
        Widen(ref item, toCanvas.TransformAffine(new Vector3(x1, y0, 0)));
        items.Add(item);
        vertexCount += v.Length;
        indexCount += ix.Length;
    }

    // Batch order of a range: scratch kept between passes.
    int[] batchIndex = new int[64], perm = new int[64];
    Item[] run = new Item[64];
    BatchOrder? batchOrder;

    /// <summary>
    /// Puts a group's draws in batch order, run by run of one canvas: a draw's batch index is the
    /// largest, over the earlier draws its bounds overlap, of theirs (plus one when material,
    /// texture or clip differ), 0 over nothing; the run is then drawn by index, material, texture
    /// and place. A draw thus never goes under one it overlaps and was above, and like draws that
    /// overlap nothing between them come together and merge.
    /// </summary>
    public void OrderForBatching(int from, int to)
    {
        int start = from;
        for (int i = from + 1; i <= to; i++)
        {
            if (i < to && ReferenceEquals(items[i].Own, items[start].Own)) continue;
            if (i - start > 1) OrderRun(start, i);
            start = i;
        }
    }

    static bool SameBatch(in Item a, in Item b) => a.Kind == Kind.Mesh && b.Kind == Kind.Mesh && ReferenceEquals(a.Material, b.Material)
        && ReferenceEquals(a.Texture, b.Texture) && a.Clip == b.Clip;

    // Strict: bounds that only touch do not overlap.
    static bool Overlap(in Item g, in Item h) => h.MaxY > g.MinY && h.MaxX > g.MinX && g.MaxX > h.MinX && g.MaxY > h.MinY;

    void OrderRun(int from, int to)
    {
        int n = to - from;
        Grow(ref batchIndex, n);
        Grow(ref perm, n);
        Grow(ref run, n);
        for (int i = 0; i < n; i++)
        {
            var g = items[from + i];
            run[i] = g;
            perm[i] = i;
            int idx = 0;
            for (int j = i - 1; j >= 0; j--)
            {
                ref readonly var h = ref run[j];
                if (!Overlap(g, h)) continue;
                int v = batchIndex[j] + (SameBatch(g, h) ? 0 : 1);
                if (v > idx) idx = v;
            }
            batchIndex[i] = idx;
        }
        batchOrder ??= new BatchOrder(this);
        Array.Sort(perm, 0, n, batchOrder);
        for (int i = 0; i < n; i++) items[from + i] = run[perm[i]];
    }

    static int IdOf(EngineObject? o) => o?.InstanceId ?? 0;

    sealed class BatchOrder(UIDrawList list) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            int c = list.batchIndex[a].CompareTo(list.batchIndex[b]);
            if (c != 0) return c;
            ref readonly var x = ref list.run[a];
            ref readonly var y = ref list.run[b];
            c = IdOf(x.Material).CompareTo(IdOf(y.Material));
            if (c != 0) return c;
            c = IdOf(x.Texture).CompareTo(IdOf(y.Texture));
            return c != 0 ? c : a.CompareTo(b);
        }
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
                       && ReferenceEquals(items[end].Canvas, it.Canvas) && ReferenceEquals(items[end].Own, it.Own) && items[end].Clip == it.Clip) end++;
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
