using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace KilnEngine;

/// <summary>
/// The UI's draws of one pass, kept for the next: graphics draw into it, then it goes to the real
/// backend, neighbouring meshes with the same material, texture and camera merged into one draw (once, when made).
/// While nothing changed in the UI (no graphic marked, no transform or rectangle moved, no
/// canvas, group or screen change) the next pass sends the kept list again without walking.
/// When a walk finds the same draws as the kept list, only placed elsewhere (a list scrolled), the
/// kept batches take the new places instead of being made again.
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
        // The canvas the graphic itself lies in (batches never join across canvases), and the
        // draw's world bounds, which decide what it must stay above.
        public Canvas? Own;
        public float MinX, MinY, MaxX, MaxY;
        // What the vertices came from: the graphic's own mesh at a version, placed by a matrix (the
        // walk's placement at its place); a joined draw names its parts instead (PartCount of them
        // from FirstPart in the parts list).
        public Graphic? Source;
        public int SourceVersion, FirstPart, PartCount;
        // The graphic that drew it (its mesh or not), and its place in drawing order (a joined
        // draw's is its first part's): the place of its matrices in the walk's placements.
        public Graphic? Drawer;
        public int Walk;
        // Changed since last sent to the backend.
        public bool Changed;
    }

    // The draws of the pass in the order the graphics made them, and the previous pass's.
    List<Item> walk = new(), previousWalk = new();
    // The two matrices of each walk's draws, place by place, kept apart from the draws: a draw is
    // written, compared and copied several times a pass, its matrices only read.
    Placement[] places = new Placement[64], previousPlaces = new Placement[64];

    struct Placement
    {
        // Mesh to root canvas, and the root canvas's matrix; none (zeros) for a quad.
        public Matrix4x4 ToCanvas, CanvasToWorld;
    }
    // The draws as sent, batched, and the previous pass's: a joined draw's parts are places in its
    // pass's walk, so the two passes' parts compare through the two walks.
    List<Item> items = new(), previous = new();
    List<int> parts = new(), previousParts = new();
    // The backend the last pass went to: a place is the same only for the backend that drew it.
    IUIDrawBackend? sentTo;
    bool sameBackend;
    UIVertex[] vertices = new UIVertex[256];
    int[] indices = new int[384];
    Vector3[] corners = new Vector3[64];
    int vertexCount, indexCount, cornerCount;
    // While the walk draws what the kept list's walk drew, place by place, apart from where.
    bool sameDraws;
    // The order the sent draws came in, as places in their walk; and the new walk's.
    int[] sentOrder = new int[64], walkOrder = new int[64];

    /// <summary>False when a graphic drew something the list cannot keep (its own per-frame shapes).</summary>
    public bool Keepable { get; private set; } = true;

    /// <summary>The root canvas of the graphics drawing now: meshes are kept in its space.</summary>
    public Canvas? Canvas
    {
        get => canvas;
        set
        {
            canvas = value;
            bool placed = value != null && !value.IsDestroyed;
            canvasToWorld = placed ? value!.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            // The transform keeps the inverse of its matrix while it stands.
            worldToCanvas = placed ? value!.Transform.WorldToLocalMatrix : Matrix4x4.Identity.Inverse;
        }
    }

    /// <summary>The canvas of the graphic drawing now (the nearest one, nested or root).</summary>
    public Canvas? OwnCanvas { get; set; }

    /// <summary>The graphic drawing now, if any: meshes it hands from its own built mesh are known by its version.</summary>
    public Graphic? Source { get; set; }

    Canvas? canvas;
    Matrix4x4 canvasToWorld = Matrix4x4.Identity, worldToCanvas = Matrix4x4.Identity;

    /// <summary>
    /// Starts a walk. With <paramref name="mayKeep"/> the walk is compared, draw by draw, with the
    /// kept list's walk, so that <see cref="Finish"/> can keep its batches.
    /// </summary>
    public void BeginWalk(bool mayKeep)
    {
        (walk, previousWalk) = (previousWalk, walk);
        (places, previousPlaces) = (previousPlaces, places);
        walk.Clear();
        Source = null;
        Canvas = null;
        OwnCanvas = null;
        vertexCount = indexCount = cornerCount = 0;
        Keepable = true;
        sameDraws = mayKeep;
    }

    /// <summary>Drops the kept draws (the next pass makes the list anew, every place changed).</summary>
    public void Clear()
    {
        BeginWalk(false);
        items.Clear();
        parts.Clear();
        previous.Clear();
        previousParts.Clear();
    }

    /// <summary>How many draws the graphics made so far in this pass.</summary>
    public int WalkCount => walk.Count;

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
        ref var it = ref Next();
        it = Bounded(new Item { Kind = Kind.Fill, FirstCorner = AddCorners(worldCorners), Camera = camera, Color = color, Own = OwnCanvas }, worldCorners);
        Walked(ref it);
    }

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color)
    {
        Keepable = false;
        ref var it = ref Next();
        it = Bounded(new Item { Kind = Kind.Textured, FirstCorner = AddCorners(worldCorners), Camera = camera, Texture = texture, Color = color, Own = OwnCanvas }, worldCorners);
        Walked(ref it);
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

    // The walk's next place, to be written (a quad's placement has no matrices).
    ref Item Next()
    {
        int at = walk.Count;
        CollectionsMarshal.SetCount(walk, at + 1);
        Grow(ref places, at + 1);
        places[at] = default;
        return ref CollectionsMarshal.AsSpan(walk)[at];
    }

    // A draw just written at the walk's end: notes whether it is the kept walk's draw at that place.
    void Walked(ref Item it)
    {
        it.Drawer = Source;
        it.Walk = walk.Count - 1;
        if (!sameDraws) return;
        var before = CollectionsMarshal.AsSpan(previousWalk);
        sameDraws = it.Walk < before.Length && SameDrawn(before[it.Walk], it)
                    && previousPlaces[it.Walk].CanvasToWorld.Equals(places[it.Walk].CanvasToWorld);
    }

    // The same draw, wherever placed: everything but the placement, the mesh version and the bounds
    // (the canvas's matrix, kept apart, is compared by the caller).
    static bool SameDrawn(in Item a, in Item b) =>
        a.Kind == Kind.Mesh && b.Kind == Kind.Mesh && ReferenceEquals(a.Drawer, b.Drawer) && ReferenceEquals(a.Source, b.Source)
        && a.FirstVertex == b.FirstVertex && a.VertexCount == b.VertexCount && a.FirstIndex == b.FirstIndex && a.IndexCount == b.IndexCount
        && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Camera, b.Camera)
        && a.Color.Equals(b.Color) && a.Clip.Equals(b.Clip) && ReferenceEquals(a.Canvas, b.Canvas) && ReferenceEquals(a.Own, b.Own);

    public void DrawMesh(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        Grow(ref vertices, vertexCount + v.Length);
        Grow(ref indices, indexCount + ix.Length);
        Matrix4x4.Multiply(worldToCanvas, localToWorld, out var toCanvas);
        var source = Source;
        // Only the graphic's own built mesh has a version; other vertices count as new each pass.
        if (source != null && !(v.Length == source.MeshVertices.Length && ix.Length == source.MeshIndices.Length
                                && Unsafe.AreSame(ref MemoryMarshal.GetReference(v), ref MemoryMarshal.GetReference(source.MeshVertices))
                                && Unsafe.AreSame(ref MemoryMarshal.GetReference(ix), ref MemoryMarshal.GetReference(source.MeshIndices))))
            source = null;
        // The local bounds of the positions; a graphic's own mesh keeps them with its version.
        float x0, y0, x1, y1;
        if (source == null) (x0, y0, x1, y1) = Bounds(v);
        else
        {
            if (source.BoundsVersion != source.MeshVersion) (source.LocalBounds, source.BoundsVersion) = (Bounds(v), source.MeshVersion);
            (x0, y0, x1, y1) = source.LocalBounds;
        }
        // A mesh without area draws no pixel (the batching tools leave such graphics out too).
        if (v.Length == 0 || x1 <= x0 || y1 <= y0) return;
        // Copied whole, then only the positions placed: a vertex is mostly what is not moved.
        // Placed as TransformAffine places, term by term, with the matrix held in locals.
        float m00 = toCanvas.m00, m01 = toCanvas.m01, m02 = toCanvas.m02, m03 = toCanvas.m03;
        float m10 = toCanvas.m10, m11 = toCanvas.m11, m12 = toCanvas.m12, m13 = toCanvas.m13;
        float m20 = toCanvas.m20, m21 = toCanvas.m21, m22 = toCanvas.m22, m23 = toCanvas.m23;
        var placed = vertices.AsSpan(vertexCount, v.Length);
        v.CopyTo(placed);
        if (Vector128.IsHardwareAccelerated)
        {
            // The three rows at once, lane by lane in the same order of products and sums (no fused
            // steps), so each is the float the scalar form gives. The fourth lane (the normal's x,
            // read along) is kept as it was.
            Vector128<float> c0 = Vector128.Create(m00, m10, m20, 0f), c1 = Vector128.Create(m01, m11, m21, 0f);
            Vector128<float> c2 = Vector128.Create(m02, m12, m22, 0f), c3 = Vector128.Create(m03, m13, m23, 0f);
            var keep = Vector128.Create(0, 0, 0, -1).AsSingle();
            // The positions are read from the graphic's vertices, not from the copy just written,
            // so no load waits on the copy's stores.
            for (int i = 0; i < placed.Length; i++)
            {
                var was = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref Unsafe.AsRef(in v[i].Position)));
                var r = c0 * Vector128.Create(was.GetElement(0)) + c1 * Vector128.Create(was.GetElement(1)) + c2 * Vector128.Create(was.GetElement(2)) + c3;
                Vector128.ConditionalSelect(keep, was, r).StoreUnsafe(ref Unsafe.As<Vector3, float>(ref placed[i].Position));
            }
        }
        else
            for (int i = 0; i < placed.Length; i++)
            {
                ref var p = ref placed[i].Position;
                float x = p.x, y = p.y, z = p.z;
                p = new Vector3(m00 * x + m01 * y + m02 * z + m03, m10 * x + m11 * y + m12 * z + m13, m20 * x + m21 * y + m22 * z + m23);
            }
        ix.CopyTo(indices.AsSpan(indexCount));
        // The bounds of the local bounds' corners, as the batching tools measure a graphic, in the
        // root canvas's plane (the world's, scaled, for a canvas over the screen): x and y of
        // TransformAffine with z 0, corner by corner as Widen took them.
        float ax = m00 * x0 + m01 * y0 + m02 * 0f + m03, ay = m10 * x0 + m11 * y0 + m12 * 0f + m13;
        float bx = m00 * x0 + m01 * y1 + m02 * 0f + m03, by = m10 * x0 + m11 * y1 + m12 * 0f + m13;
        float cx = m00 * x1 + m01 * y1 + m02 * 0f + m03, cy = m10 * x1 + m11 * y1 + m12 * 0f + m13;
        float dx = m00 * x1 + m01 * y0 + m02 * 0f + m03, dy = m10 * x1 + m11 * y0 + m12 * 0f + m13;
        // Written in place, field by field, and compared there: a draw is well over a hundred bytes.
        ref var item = ref Next();
        item.Kind = Kind.Mesh;
        item.FirstVertex = vertexCount;
        item.VertexCount = v.Length;
        item.FirstIndex = indexCount;
        item.IndexCount = ix.Length;
        item.FirstCorner = 0;
        item.Texture = texture;
        item.Material = material;
        item.Camera = camera;
        item.Color = tint;
        item.Clip = clip;
        item.Canvas = canvas;
        item.Own = OwnCanvas;
        item.MinX = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, ax), bx), cx), dx);
        item.MinY = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, ay), by), cy), dy);
        item.MaxX = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, ax), bx), cx), dx);
        item.MaxY = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, ay), by), cy), dy);
        item.Source = source;
        item.SourceVersion = source?.MeshVersion ?? 0;
        item.FirstPart = item.PartCount = 0;
        item.Changed = false;
        ref var place = ref places[walk.Count - 1];
        place.ToCanvas = toCanvas;
        place.CanvasToWorld = canvasToWorld;
        Walked(ref item);
        vertexCount += v.Length;
        indexCount += ix.Length;
    }

    static (float, float, float, float) Bounds(ReadOnlySpan<UIVertex> v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i].Position;
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return (x0, y0, x1, y1);
    }

    // Batch order of a range: scratch kept between passes.
    int[] batchIndex = new int[64];
    BatchKey[] keys = new BatchKey[64];
    BatchBox[] boxes = new BatchBox[64];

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

    // What the batch order reads of a draw: its bounds and what it batches by, without references
    // (material and texture by id, 0 for none), so that sorting copies no object fields.
    struct BatchBox
    {
        public float MinX, MinY, MaxX, MaxY;
        public int Material, Texture;
        public UIClip Clip;
        public bool Mesh;
    }

    /// <summary>
    /// Ends the walk and makes the draws to send, group by group (<paramref name="groupWalks"/>: the
    /// places in the walk each group covers; <paramref name="groupItems"/> gets the sent draws each
    /// covers). For a backend that merges draws (<paramref name="merges"/>) a group's draws go in
    /// batch order, run by run of one canvas: a draw's batch index is the largest, over the earlier
    /// draws its bounds overlap, of theirs (plus one when material, texture or clip differ), 0 over
    /// nothing; the run is then drawn by index, material, texture and place, so a draw never goes
    /// under one it overlaps and was above, and like draws that overlap nothing between them come
    /// together; neighbours that can share a draw are joined into one. When the walk drew what the
    /// kept list's did, place by place, with the same groups (<paramref name="sameGroups"/>), and the
    /// order comes out the same, the kept draws only take their new places (returns true, the group
    /// ranges stay); else the draws are made anew. Each sent draw is then marked changed or not
    /// against the previous pass's draw at its place.
    /// </summary>
    public bool Finish(ReadOnlySpan<(int from, int to)> groupWalks, Span<(int first, int end)> groupItems, bool merges, bool sameGroups)
    {
        int n = walk.Count;
        Grow(ref walkOrder, n);
        Grow(ref sentOrder, n);
        for (int i = 0; i < n; i++) walkOrder[i] = i;
        if (merges)
            foreach (var (from, to) in groupWalks) OrderForBatching(from, to);
        bool keep = sameDraws && sameGroups && n == previousWalk.Count && walkOrder.AsSpan(0, n).SequenceEqual(sentOrder.AsSpan(0, n));
        if (keep) Replace();
        else
        {
            (items, previous) = (previous, items);
            (parts, previousParts) = (previousParts, parts);
            items.Clear();
            parts.Clear();
            for (int g = 0; g < groupWalks.Length; g++)
            {
                int first = items.Count;
                var (from, to) = groupWalks[g];
                if (merges) MergeRuns(from, to);
                else
                    for (int i = from; i < to; i++) items.Add(walk[i]);
                groupItems[g] = (first, items.Count);
            }
            walkOrder.AsSpan(0, n).CopyTo(sentOrder);
            MarkChanges();
        }
        return keep;
    }

    // A group's draws in batch order, run by run of one canvas, into walkOrder.
    void OrderForBatching(int from, int to)
    {
        var all = CollectionsMarshal.AsSpan(walk);
        int start = from;
        for (int i = from + 1; i <= to; i++)
        {
            if (i < to && ReferenceEquals(all[i].Own, all[start].Own)) continue;
            if (i - start > 1) OrderRun(start, i);
            start = i;
        }
    }

    static bool SameBatch(in BatchBox a, in BatchBox b) => a.Mesh && b.Mesh && a.Material == b.Material && a.Texture == b.Texture && a.Clip.Equals(b.Clip);

    // Strict: bounds that only touch do not overlap.
    static bool Overlap(in BatchBox g, in BatchBox h) => h.MaxY > g.MinY && h.MaxX > g.MinX && g.MaxX > h.MinX && g.MaxY > h.MinY;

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
        Grow(ref boxes, n);
        var all = CollectionsMarshal.AsSpan(walk);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref all[from + i];
            boxes[i] = new BatchBox
            {
                MinX = it.MinX, MinY = it.MinY, MaxX = it.MaxX, MaxY = it.MaxY, Material = IdOf(it.Material), Texture = IdOf(it.Texture),
                Clip = it.Clip, Mesh = it.Kind == Kind.Mesh,
            };
            x0 = MathF.Min(x0, it.MinX); y0 = MathF.Min(y0, it.MinY);
            x1 = MathF.Max(x1, it.MaxX); y1 = MathF.Max(y1, it.MaxY);
        }
        if (n < GridFrom || !(x1 > x0 && y1 > y0))
        {
            OrderSmallRun(from, n);
            return;
        }
        float sx = GridSide / (x1 - x0), sy = GridSide / (y1 - y0);
        Array.Clear(cellCounts);
        Grow(ref seen, n);
        Array.Fill(seen, -1, 0, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref boxes[i];
            int idx = 0;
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
            keys[i] = new BatchKey(idx, g.Material, g.Texture, i);
        }
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++) walkOrder[from + i] = from + keys[i].Place;
    }

    // A short run tests every earlier draw. What batches alike is found once per draw (a kind: the
    // same kind is the same batch), and the keys, mostly in order already, are sorted by insertion
    // (no two are equal, so any sort orders them alike).
    void OrderSmallRun(int from, int n)
    {
        Grow(ref kinds, n);
        Grow(ref bMinX, n); Grow(ref bMinY, n); Grow(ref bMaxX, n); Grow(ref bMaxY, n);
        int kindCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref boxes[i];
            int kind = -1;
            if (g.Mesh)
            {
                for (int k = 0; k < kindCount && kind < 0; k++)
                    if (SameBatch(g, boxes[kindOf[k]])) kind = k;
                // A box unlike every kind's first starts one (a clip of NaN, like nothing, stays alone in its own).
                if (kind < 0)
                {
                    Grow(ref kindOf, kindCount + 1);
                    kind = kindCount;
                    kindOf[kindCount++] = i;
                }
            }
            kinds[i] = kind;
            (bMinX[i], bMinY[i], bMaxX[i], bMaxY[i]) = (g.MinX, g.MinY, g.MaxX, g.MaxY);
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref boxes[i];
            int kind = kinds[i], idx = 0;
            float gx0 = g.MinX, gy0 = g.MinY, gx1 = g.MaxX, gy1 = g.MaxY;
            for (int j = 0; j < i; j++)
            {
                if (!(bMaxY[j] > gy0 && bMaxX[j] > gx0 && gx1 > bMinX[j] && gy1 > bMinY[j])) continue;
                int v = batchIndex[j] + (kind >= 0 && kinds[j] == kind ? 0 : 1);
                if (v > idx) idx = v;
            }
            batchIndex[i] = idx;
            var key = new BatchKey(idx, g.Material, g.Texture, i);
            int at = i;
            for (; at > 0 && After(keys[at - 1], key); at--) keys[at] = keys[at - 1];
            keys[at] = key;
        }
        for (int i = 0; i < n; i++) walkOrder[from + i] = from + keys[i].Place;
    }

    // Whether a sorts after b (BatchKey.CompareTo above 0), written out for the insertion sort.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool After(in BatchKey a, in BatchKey b) =>
        a.Index != b.Index ? a.Index > b.Index : a.Material != b.Material ? a.Material > b.Material
        : a.Texture != b.Texture ? a.Texture > b.Texture : a.Place > b.Place;

    int[] kinds = new int[64], kindOf = new int[8];
    float[] bMinX = new float[64], bMinY = new float[64], bMaxX = new float[64], bMaxY = new float[64];

    static int Cell(float v, float origin, float scale) => Math.Clamp((int)((v - origin) * scale), 0, GridSide - 1);

    // An earlier draw j that g overlaps lifts g's index to j's (one more when they differ).
    int Raise(int idx, in BatchBox g, int j)
    {
        ref readonly var h = ref boxes[j];
        if (!Overlap(g, h)) return idx;
        int v = batchIndex[j] + (SameBatch(g, h) ? 0 : 1);
        return v > idx ? v : idx;
    }

    static int IdOf(EngineObject? o) => o?.InstanceId ?? 0;

    /// <summary>How many draws are kept.</summary>
    public int Count => items.Count;

    static bool Mergeable(in Item a, in Item b) => b.Kind == Kind.Mesh && a.Kind == Kind.Mesh && ReferenceEquals(b.Texture, a.Texture)
        && ReferenceEquals(b.Material, a.Material) && ReferenceEquals(b.Camera, a.Camera) && ReferenceEquals(b.Canvas, a.Canvas)
        && ReferenceEquals(b.Own, a.Own) && b.Clip.Equals(a.Clip);

    // Sends a group's walk range in batch order, each run of neighbouring meshes that can share a
    // draw joined into one: tints go into the vertex colours, indices shift to the joined vertices.
    // Made once with the list, so a kept list sends its joined draws again without copying.
    void MergeRuns(int from, int to)
    {
        var all = CollectionsMarshal.AsSpan(walk);
        for (int i = from; i < to; i++)
        {
            ref readonly var it = ref all[walkOrder[i]];
            int end = i + 1;
            while (end < to && Mergeable(it, all[walkOrder[end]])) end++;
            if (end == i + 1) { items.Add(it); continue; }
            int nv = 0, ni = 0;
            for (int k = i; k < end; k++) { nv += all[walkOrder[k]].VertexCount; ni += all[walkOrder[k]].IndexCount; }
            Grow(ref vertices, vertexCount + nv);
            Grow(ref indices, indexCount + ni);
            var joined = it;
            joined.FirstVertex = vertexCount;
            joined.FirstIndex = indexCount;
            joined.Color = Color.White;
            joined.Source = null;
            joined.VertexCount = nv;
            joined.IndexCount = ni;
            joined.FirstPart = parts.Count;
            joined.PartCount = end - i;
            for (int k = i; k < end; k++) parts.Add(walkOrder[k]);
            Join(ref joined);
            vertexCount += nv;
            indexCount += ni;
            items.Add(joined);
            i = end - 1;
        }
    }

    // Fills a joined draw from its parts' placed vertices (tinted) and indices (shifted), and
    // widens its bounds (its first part's, as copied) over theirs.
    void Join(ref Item joined)
    {
        var all = CollectionsMarshal.AsSpan(walk);
        int nv = 0, ni = 0;
        for (int k = joined.FirstPart; k < joined.FirstPart + joined.PartCount; k++)
        {
            ref readonly var m = ref all[parts[k]];
            int vertexAt = joined.FirstVertex + nv, indexAt = joined.FirstIndex + ni;
            // Under a white tint a vertex stays as it is (every 8-bit channel survives the float
            // round trip): copied whole, as most graphics are drawn.
            if (m.Color == Color.White) vertices.AsSpan(m.FirstVertex, m.VertexCount).CopyTo(vertices.AsSpan(vertexAt));
            else
                for (int j = 0; j < m.VertexCount; j++) vertices[vertexAt + j] = UIVertex.Tinted(vertices[m.FirstVertex + j], m.Color);
            ShiftIndices(indices.AsSpan(m.FirstIndex, m.IndexCount), indices.AsSpan(indexAt, m.IndexCount), nv);
            nv += m.VertexCount;
            ni += m.IndexCount;
            joined.MinX = MathF.Min(joined.MinX, m.MinX); joined.MinY = MathF.Min(joined.MinY, m.MinY);
            joined.MaxX = MathF.Max(joined.MaxX, m.MaxX); joined.MaxY = MathF.Max(joined.MaxY, m.MaxY);
        }
    }

    // A part's indices into the joined draw's places (the two spans lie apart).
    static void ShiftIndices(ReadOnlySpan<int> from, Span<int> to, int by)
    {
        int j = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var add = Vector128.Create(by);
            for (; j + 4 <= from.Length; j += 4) (Vector128.Create(from.Slice(j, 4)) + add).CopyTo(to.Slice(j, 4));
        }
        for (; j < from.Length; j++) to[j] = from[j] + by;
    }

    // The kept draws take the walk's places: a draw of its own is the walk's again; a joined one
    // is joined again where it lies, from its parts (the same places in the new walk). The vertices
    // of the walk lie where the kept walk's did, so the joined ones after them stay free. Each is
    // marked as a made list would be against the kept one.
    void Replace()
    {
        var all = CollectionsMarshal.AsSpan(items);
        var drawnNow = CollectionsMarshal.AsSpan(walk);
        for (int o = 0; o < all.Length; o++)
        {
            ref var it = ref all[o];
            var before = it;
            if (it.PartCount == 0) it = drawnNow[it.Walk];
            else
            {
                ref readonly var first = ref drawnNow[parts[it.FirstPart]];
                it.SourceVersion = first.SourceVersion;
                (it.MinX, it.MinY, it.MaxX, it.MaxY) = (first.MinX, first.MinY, first.MaxX, first.MaxY);
                Join(ref it);
            }
            it.Changed = before.Changed || !SameDraw(before, previousWalk, previousPlaces, it, walk, places, parts);
        }
    }

    /// <summary>
    /// Marks each place that differs from the previous list's draw there: another graphic, mesh
    /// version, placement, tint, texture, material, clip, or another set of joined parts. A change
    /// not yet sent (the list was made again before a pass went out) stays a change.
    /// </summary>
    void MarkChanges()
    {
        var all = CollectionsMarshal.AsSpan(items);
        var before = CollectionsMarshal.AsSpan(previous);
        for (int at = 0; at < all.Length; at++)
        {
            bool same = all[at].Kind == Kind.Mesh && at < before.Length && !before[at].Changed
                        && SameDraw(before[at], previousWalk, previousPlaces, previousParts, all[at], walk, places, parts);
            all[at].Changed = !same;
        }
    }

    static bool SameDraw(in Item a, List<Item> aWalk, Placement[] aPlaces, in Item b, List<Item> bWalk, Placement[] bPlaces, List<int> sharedParts) =>
        SameDraw(a, aWalk, aPlaces, sharedParts, b, bWalk, bPlaces, sharedParts);

    // Each draw's matrices lie at its place in its own walk's placements.
    static bool SameDraw(in Item a, List<Item> aWalk, Placement[] aPlaces, List<int> aParts, in Item b, List<Item> bWalk, Placement[] bPlaces, List<int> bParts)
    {
        if (a.PartCount != b.PartCount || !SameMesh(a, aPlaces, b, bPlaces)) return false;
        var aw = CollectionsMarshal.AsSpan(aWalk);
        var bw = CollectionsMarshal.AsSpan(bWalk);
        for (int k = 0; k < a.PartCount; k++)
            if (!SameMesh(aw[aParts[a.FirstPart + k]], aPlaces, bw[bParts[b.FirstPart + k]], bPlaces)) return false;
        return true;
    }

    // A joined draw has no source of its own: its parts decide.
    static bool SameMesh(in Item a, Placement[] aPlaces, in Item b, Placement[] bPlaces) =>
        a.Kind == Kind.Mesh && ReferenceEquals(a.Source, b.Source) && (a.Source != null || a.PartCount > 0)
        && a.SourceVersion == b.SourceVersion && a.VertexCount == b.VertexCount
        && a.IndexCount == b.IndexCount && aPlaces[a.Walk].ToCanvas.Equals(bPlaces[b.Walk].ToCanvas) && a.Color.Equals(b.Color)
        && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Camera, b.Camera)
        && ReferenceEquals(a.Canvas, b.Canvas) && a.Clip.Equals(b.Clip) && aPlaces[a.Walk].CanvasToWorld.Equals(bPlaces[b.Walk].CanvasToWorld);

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
            ref readonly var it = ref all[i];
            switch (it.Kind)
            {
                case Kind.Fill: backend.FillQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Color); continue;
                case Kind.Textured: backend.DrawTexturedQuad(corners.AsSpan(it.FirstCorner, 4), it.Camera, it.Texture!, it.Color); continue;
            }
            bool same = sameBackend && !it.Changed;
            all[i].Changed = false;
            ref readonly var canvasToWorld = ref places[it.Walk].CanvasToWorld;
            if (same && backend.DrawListMesh(this, i, true, default, default, canvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip))
                continue;
            backend.DrawListMesh(this, i, false, vertices.AsSpan(it.FirstVertex, it.VertexCount), indices.AsSpan(it.FirstIndex, it.IndexCount),
                canvasToWorld, it.Texture, it.Material!, it.Camera, it.Color, it.Clip);
        }
    }
}
