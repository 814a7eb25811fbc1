using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// The UI's draws of one pass, kept for the next: graphics draw into it, then it goes to the real
/// backend, neighbouring meshes with the same material, texture and camera merged into one draw (once, when made).
/// While nothing changed in the UI (no graphic marked, no transform or rectangle moved, no
/// canvas, group or screen change) the next pass sends the kept list again without walking.
/// Each place of the list is also compared with the previous pass's draw there, so a backend that
/// keeps meshes on its side (GPU buffers) uploads only the places whose graphics changed.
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
        // What the vertices came from: the graphic's own mesh at a version, placed by a matrix; a
        // joined draw names its parts instead (PartCount of them from FirstPart in the parts list).
        public Graphic? Source;
        public int SourceVersion, FirstPart, PartCount;
        public Matrix4x4 ToCanvas;
        // Changed since last sent to the backend.
        public bool Changed;
    }

    // The items and joined parts of the last pass stay for comparison while the next ones are made.
    List<Item> items = new(), previous = new();
    List<Item> parts = new(), previousParts = new();
    // The backend the last pass went to: a place is the same only for the backend that drew it.
    IUIDrawBackend? sentTo;
    bool sameBackend;
    UIVertex[] vertices = new UIVertex[256];
    int[] indices = new int[384];
    Vector3[] corners = new Vector3[64];
    int vertexCount, indexCount, cornerCount;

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

    /// <summary>The graphic drawing now, if any: meshes it hands from its own built mesh are known by its version.</summary>
    public Graphic? Source { get; set; }

    Canvas? canvas;
    Matrix4x4 canvasToWorld = Matrix4x4.Identity, worldToCanvas = Matrix4x4.Identity;

    public void Clear()
    {
        (items, previous) = (previous, items);
        (parts, previousParts) = (previousParts, parts);
        items.Clear();
        parts.Clear();
        Source = null;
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
        // Copied whole, then only the positions placed: a vertex is mostly what is not moved.
        var placed = vertices.AsSpan(vertexCount, v.Length);
        v.CopyTo(placed);
        for (int i = 0; i < placed.Length; i++)
        {
            ref var p = ref placed[i].Position;
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            p = toCanvas.TransformAffine(p);
        }
        ix.CopyTo(indices.AsSpan(indexCount));
        var source = Source;
        // Only the graphic's own built mesh has a version; other vertices count as new each pass.
        if (source != null && !(v.Length == source.MeshVertices.Length && ix.Length == source.MeshIndices.Length
                                && Unsafe.AreSame(ref MemoryMarshal.GetReference(v), ref MemoryMarshal.GetReference(source.MeshVertices))
                                && Unsafe.AreSame(ref MemoryMarshal.GetReference(ix), ref MemoryMarshal.GetReference(source.MeshIndices))))
            source = null;
        var item = new Item
        {
            Kind = Kind.Mesh, FirstVertex = vertexCount, VertexCount = v.Length, FirstIndex = indexCount, IndexCount = ix.Length,
            Texture = texture, Material = material, Camera = camera, Color = tint, Clip = clip, Canvas = canvas, CanvasToWorld = canvasToWorld,
            Own = OwnCanvas, Source = source, SourceVersion = source?.MeshVersion ?? 0, ToCanvas = toCanvas,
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
    int[] batchIndex = new int[64];
    BatchKey[] keys = new BatchKey[64];
    Item[] run = new Item[64];

    // Batch index, material, texture, then place: compared as a value, so sorting allocates nothing.
    readonly record struct BatchKey(int Index, int Material, int Texture, int Place) : IComparable<BatchKey>
    {
        public int CompareTo(BatchKey o)
        {
            int c = Index.CompareTo(o.Index);
            if (c == 0) c = Material.CompareTo(o.Material);
            if (c == 0) c = Texture.CompareTo(o.Texture);
            return c != 0 ? c : Place.CompareTo(o.Place);
        }
    }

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
        // Runs are ordered in place, so the view stays the list's.
        var all = CollectionsMarshal.AsSpan(items);
        for (int i = from + 1; i <= to; i++)
        {
            if (i < to && ReferenceEquals(all[i].Own, all[start].Own)) continue;
            if (i - start > 1) OrderRun(start, i);
            start = i;
        }
    }

    static bool SameBatch(in Item a, in Item b) => a.Kind == Kind.Mesh && b.Kind == Kind.Mesh && ReferenceEquals(a.Material, b.Material)
        && ReferenceEquals(a.Texture, b.Texture) && a.Clip == b.Clip;

    // Strict: bounds that only touch do not overlap.
    static bool Overlap(in Item g, in Item h) => h.MaxY > g.MinY && h.MaxX > g.MinX && g.MaxX > h.MinX && g.MaxY > h.MinY;

    // The earlier draws a draw may overlap are found through a coarse grid over the run's bounds,
    // so a large canvas does not test every pair. Cell lists and marks are kept between passes.
    const int GridSide = 16, GridFrom = 32;
    int[][] cells = new int[GridSide * GridSide][];
    int[] cellCounts = new int[GridSide * GridSide];
    int[] seen = new int[64];

    void OrderRun(int from, int to)
    {
        int n = to - from;
        Grow(ref batchIndex, n);
        Grow(ref keys, n);
        Grow(ref run, n);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref CollectionsMarshal.AsSpan(items)[from + i];
            run[i] = it;
            x0 = MathF.Min(x0, it.MinX); y0 = MathF.Min(y0, it.MinY);
            x1 = MathF.Max(x1, it.MaxX); y1 = MathF.Max(y1, it.MaxY);
        }
        bool grid = n >= GridFrom && x1 > x0 && y1 > y0;
        float sx = grid ? GridSide / (x1 - x0) : 0, sy = grid ? GridSide / (y1 - y0) : 0;
        if (grid)
        {
            Array.Clear(cellCounts);
            Grow(ref seen, n);
            Array.Fill(seen, -1, 0, n);
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref run[i];
            int idx = 0;
            if (!grid)
            {
                for (int j = i - 1; j >= 0; j--) idx = Raise(idx, g, j);
            }
            else
            {
                int cx0 = Cell(g.MinX, x0, sx), cx1 = Cell(g.MaxX, x0, sx), cy0 = Cell(g.MinY, y0, sy), cy1 = Cell(g.MaxY, y0, sy);
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * GridSide + cx;
                        var list = cells[c];
                        for (int k = 0; k < cellCounts[c]; k++)
                        {
                            int j = list[k];
                            if (seen[j] == i) continue;
                            seen[j] = i;
                            idx = Raise(idx, g, j);
                        }
                    }
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * GridSide + cx;
                        cells[c] ??= new int[16];
                        Grow(ref cells[c], cellCounts[c] + 1);
                        cells[c][cellCounts[c]++] = i;
                    }
            }
            batchIndex[i] = idx;
            keys[i] = new BatchKey(idx, IdOf(g.Material), IdOf(g.Texture), i);
        }
        Array.Sort(keys, 0, n);
        var all = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++)
            if (keys[i].Place != i) all[from + i] = run[keys[i].Place];
    }

    static int Cell(float v, float origin, float scale) => Math.Clamp((int)((v - origin) * scale), 0, GridSide - 1);

    // An earlier draw j that g overlaps lifts g's index to j's (one more when they differ).
    int Raise(int idx, in Item g, int j)
    {
        ref readonly var h = ref run[j];
        if (!Overlap(g, h)) return idx;
        int v = batchIndex[j] + (SameBatch(g, h) ? 0 : 1);
        return v > idx ? v : idx;
    }

    static int IdOf(EngineObject? o) => o?.InstanceId ?? 0;

    /// <summary>How many draws are kept.</summary>
    public int Count => items.Count;

    static bool Mergeable(in Item a, in Item b) => b.Kind == Kind.Mesh && a.Kind == Kind.Mesh && ReferenceEquals(b.Texture, a.Texture)
        && ReferenceEquals(b.Material, a.Material) && ReferenceEquals(b.Camera, a.Camera) && ReferenceEquals(b.Canvas, a.Canvas)
        && ReferenceEquals(b.Own, a.Own) && b.Clip == a.Clip;

    /// <summary>
    /// Joins each run of neighbouring meshes that can share a draw, from <paramref name="from"/> to the
    /// end, into one kept draw: tints go into the vertex colours, indices shift to the joined vertices.
    /// Made once with the list, so a kept list sends its joined draws again without copying.
    /// </summary>
    public void MergeRuns(int from)
    {
        int w = from, count = items.Count;
        // Read in place: an item is a few hundred bytes, and the list is only written behind the
        // read position (w never passes i).
        var all = CollectionsMarshal.AsSpan(items);
        for (int i = from; i < count; i++)
        {
            ref readonly var it = ref all[i];
            int end = i + 1;
            while (end < count && Mergeable(it, all[end])) end++;
            if (end == i + 1) { if (w != i) all[w] = it; w++; continue; }
            int nv = 0, ni = 0;
            for (int k = i; k < end; k++) { nv += all[k].VertexCount; ni += all[k].IndexCount; }
            Grow(ref vertices, vertexCount + nv);
            Grow(ref indices, indexCount + ni);
            var joined = it;
            joined.FirstVertex = vertexCount;
            joined.FirstIndex = indexCount;
            joined.Color = Color.White;
            joined.Source = null;
            joined.FirstPart = parts.Count;
            joined.PartCount = end - i;
            nv = ni = 0;
            for (int k = i; k < end; k++)
            {
                ref readonly var m = ref all[k];
                parts.Add(m);
                // Under a white tint a vertex stays as it is (every 8-bit channel survives the
                // float round trip): copied whole, as most graphics are drawn.
                if (m.Color == Color.White) vertices.AsSpan(m.FirstVertex, m.VertexCount).CopyTo(vertices.AsSpan(vertexCount + nv));
                else
                    for (int j = 0; j < m.VertexCount; j++) vertices[vertexCount + nv + j] = UIVertex.Tinted(vertices[m.FirstVertex + j], m.Color);
                for (int j = 0; j < m.IndexCount; j++) indices[indexCount + ni + j] = indices[m.FirstIndex + j] + nv;
                nv += m.VertexCount;
                ni += m.IndexCount;
                joined.MinX = MathF.Min(joined.MinX, m.MinX); joined.MinY = MathF.Min(joined.MinY, m.MinY);
                joined.MaxX = MathF.Max(joined.MaxX, m.MaxX); joined.MaxY = MathF.Max(joined.MaxY, m.MaxY);
            }
            joined.VertexCount = nv;
            joined.IndexCount = ni;
            vertexCount += nv;
            indexCount += ni;
            all[w++] = joined;
            i = end - 1;
        }
        items.RemoveRange(w, count - w);
    }

    /// <summary>
    /// Marks each place that differs from the previous list's draw there: another graphic, mesh
    /// version, placement, tint, texture, material, clip, or another set of joined parts. A change
    /// not yet sent (the list was made again before a pass went out) stays a change.
    /// </summary>
    public void MarkChanges()
    {
        var all = CollectionsMarshal.AsSpan(items);
        var before = CollectionsMarshal.AsSpan(previous);
        for (int at = 0; at < all.Length; at++)
        {
            bool same = all[at].Kind == Kind.Mesh && at < before.Length && !before[at].Changed && SameDraw(before[at], previousParts, all[at], parts);
            all[at].Changed = !same;
        }
    }

    static bool SameDraw(in Item a, List<Item> aParts, in Item b, List<Item> bParts)
    {
        if (a.PartCount != b.PartCount || !SameMesh(a, b)) return false;
        for (int k = 0; k < a.PartCount; k++)
            if (!SameMesh(aParts[a.FirstPart + k], bParts[b.FirstPart + k])) return false;
        return true;
    }

    // A joined draw has no source of its own: its parts decide.
    static bool SameMesh(in Item a, in Item b) =>
        a.Kind == Kind.Mesh && ReferenceEquals(a.Source, b.Source) && (a.Source != null || a.PartCount > 0)
        && a.SourceVersion == b.SourceVersion && a.VertexCount == b.VertexCount
        && a.IndexCount == b.IndexCount && a.ToCanvas.Equals(b.ToCanvas) && a.Color.Equals(b.Color) && ReferenceEquals(a.Texture, b.Texture)
        && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Camera, b.Camera) && ReferenceEquals(a.Canvas, b.Canvas)
        && a.Clip == b.Clip && a.CanvasToWorld.Equals(b.CanvasToWorld);

    /// <summary>A pass to <paramref name="backend"/> starts; its groups follow through <see cref="Send(IUIDrawBackend, int, int)"/>.</summary>
    public void BeginPass(IUIDrawBackend backend)
    {
        // Another backend than last pass's has kept nothing of this list that is still current;
        // one that keeps nothing is never asked.
        sameBackend = ReferenceEquals(backend, sentTo) && backend.KeepsMeshes;
        sentTo = backend;
    }

    /// <summary>Sends kept draws (all, or a range) to the backend, one call each.</summary>
    public void Send(IUIDrawBackend backend) => Send(backend, 0, items.Count);

    public void Send(IUIDrawBackend backend, int from, int to)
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
            bool same = sameBackend && !it.Changed;
            all[i].Changed = false;
            if (same && backend.DrawListMesh(this, i, true, default, default, it.CanvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip))
                continue;
            backend.DrawListMesh(this, i, false, vertices.AsSpan(it.FirstVertex, it.VertexCount), indices.AsSpan(it.FirstIndex, it.IndexCount),
                it.CanvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip);
        }
    }
}
