namespace KilnEngine;

/// <summary>How a sub-mesh's indices join vertices.</summary>
public enum SubMeshKind : byte { Triangles, Lines }

/// <summary>
/// Geometry: vertex attributes and one index list per sub-mesh, each of triangles or lines.
/// Bounds are stored: set with the vertices and recalculated on request. A renderer's GPU copy
/// is made again after a change and freed when the mesh is destroyed.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector4[] tangents = Array.Empty<Vector4>();
    Vector2[] uv = Array.Empty<Vector2>();
    Vector2[] uv2 = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    Rgba32[] colors32 = Array.Empty<Rgba32>();
    int[][] subMeshes = { Array.Empty<int>() };
    SubMeshKind[] topologies = { SubMeshKind.Triangles };
    Bounds bounds;

    /// <summary>Bumped on every change, so a GPU copy is made again.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions. Setting them drops attributes and indices that no longer fit, and recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            if (normals.Length != vertices.Length) normals = Array.Empty<Vector3>();
            if (tangents.Length != vertices.Length) tangents = Array.Empty<Vector4>();
            if (uv.Length != vertices.Length) uv = Array.Empty<Vector2>();
            if (uv2.Length != vertices.Length) uv2 = Array.Empty<Vector2>();
            if (colors.Length != vertices.Length) colors = Array.Empty<Color>();
            if (colors32.Length != vertices.Length) colors32 = Array.Empty<Rgba32>();
            for (int i = 0; i < subMeshes.Length; i++)
                if (PointsPast(subMeshes[i], vertices.Length)) subMeshes[i] = Array.Empty<int>();
            RecalculateBounds();
        }
    }

    // A loop, not a query: the skinning sets the vertices of its bent copy every frame.
    static bool PointsPast(int[] indices, int count)
    {
        foreach (int x in indices) if ((uint)x >= (uint)count) return true;
        return false;
    }

    /// <summary>Normals, one per vertex, or empty.</summary>
    public Vector3[] Normals { get => normals; set { normals = Fit(value); Version++; } }
    /// <summary>Tangents (xyz, w the bitangent sign), one per vertex, or empty.</summary>
    public Vector4[] Tangents { get => tangents; set { tangents = Fit(value); Version++; } }
    /// <summary>Texture coordinates, one per vertex, or empty; (0, 0) is the bottom left of an image.</summary>
    public Vector2[] Uv { get => uv; set { uv = Fit(value); Version++; } }
    /// <summary>The second texture coordinate set, one per vertex, or empty.</summary>
    public Vector2[] Uv2 { get => uv2; set { uv2 = Fit(value); Version++; } }
    /// <summary>Vertex colours, one per vertex, or empty. Setting them replaces the 32-bit colours.</summary>
    public Color[] Colors
    {
        get => colors.Length > 0 || colors32.Length == 0 ? colors : Array.ConvertAll(colors32, c => (Color)c);
        set { colors = Fit(value); colors32 = Array.Empty<Rgba32>(); Version++; }
    }
    /// <summary>Vertex colours in 8 bits a channel, one per vertex, or empty. Setting them replaces the float colours.</summary>
    public Rgba32[] PackedColors
    {
        get => colors32.Length > 0 || colors.Length == 0 ? colors32 : Array.ConvertAll(colors, c => (Rgba32)c);
        set { colors32 = Fit(value); colors = Array.Empty<Color>(); Version++; }
    }

    /// <summary>Whether the mesh has vertex colours of either kind.</summary>
    internal bool HasColors => colors.Length > 0 || colors32.Length > 0;

    /// <summary>The 32-bit colours, converted into <paramref name="scratch"/> (grown as needed) when the mesh keeps float ones.</summary>
    internal ReadOnlySpan<Rgba32> PackedColorsInto(ref Rgba32[] scratch)
    {
        if (colors32.Length > 0 || colors.Length == 0) return colors32;
        if (scratch.Length < colors.Length) scratch = new Rgba32[colors.Length];
        for (int i = 0; i < colors.Length; i++) scratch[i] = (Rgba32)colors[i];
        return scratch.AsSpan(0, colors.Length);
    }

    public int VertexCount => vertices.Length;
    public int SubMeshCount => subMeshes.Length;

    /// <summary>The triangle indices of every triangle sub-mesh, one after another.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1 && topologies[0] == SubMeshKind.Triangles) return subMeshes[0];
            var all = new List<int>();
            for (int i = 0; i < subMeshes.Length; i++) if (topologies[i] == SubMeshKind.Triangles) all.AddRange(subMeshes[i]);
            return all.ToArray();
        }
        set
        {
            subMeshes = new[] { Array.Empty<int>() };
            topologies = new[] { SubMeshKind.Triangles };
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => topologies[subMesh] == SubMeshKind.Triangles ? subMeshes[subMesh] : Array.Empty<int>();
    public int[] GetIndices(int subMesh) => subMeshes[subMesh];
    public SubMeshKind GetSubMeshKind(int subMesh) => topologies[subMesh];

    /// <summary>Sets a sub-mesh's triangles (three indices each, each naming a vertex); adds sub-meshes as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh) => SetSubMesh(triangles, SubMeshKind.Triangles, subMesh);

    /// <summary>Sets a sub-mesh's indices and topology (three per triangle, two per line); adds sub-meshes as needed.</summary>
    public void SetSubMesh(int[] indices, SubMeshKind topology, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        int per = topology == SubMeshKind.Triangles ? 3 : 2;
        if (indices.Length % per != 0) throw new ArgumentException(topology == SubMeshKind.Triangles ? "Triangle indices come in threes." : "Line indices come in twos.");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} names no vertex (the mesh has {vertices.Length}).");
        if (subMesh >= subMeshes.Length)
        {
            int old = subMeshes.Length;
            Array.Resize(ref subMeshes, subMesh + 1);
            Array.Resize(ref topologies, subMesh + 1);
            for (int i = old; i < subMeshes.Length; i++) subMeshes[i] = Array.Empty<int>();
        }
        subMeshes[subMesh] = indices;
        topologies[subMesh] = topology;
        Version++;
    }

    /// <summary>The stored box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get => bounds; set => bounds = value; }

    /// <summary>Makes the stored bounds the box around all vertices again.</summary>
    public void RecalculateBounds()
    {
        Version++;
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted vertex normals from the triangle sub-meshes.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            if (topologies[s] != SubMeshKind.Triangles) continue;
            var t = subMeshes[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var f = Vector3.Cross(vertices[t[i + 1]] - vertices[t[i]], vertices[t[i + 2]] - vertices[t[i]]);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        Normals = n;
    }

    /// <summary>Tangents from positions, normals and the first uv set (needed by normal maps).</summary>
    public void RecalculateTangents()
    {
        if (uv.Length == 0 || normals.Length == 0) return;
        var tan = new Vector3[vertices.Length];
        var bit = new Vector3[vertices.Length];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            if (topologies[s] != SubMeshKind.Triangles) continue;
            var t = subMeshes[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                Vector3 e1 = vertices[b] - vertices[a], e2 = vertices[c] - vertices[a];
                float du1 = uv[b].x - uv[a].x, dv1 = uv[b].y - uv[a].y, du2 = uv[c].x - uv[a].x, dv2 = uv[c].y - uv[a].y;
                float d = du1 * dv2 - du2 * dv1;
                if (MathF.Abs(d) < 1e-12f) continue;
                float r = 1f / d;
                var sdir = (e1 * dv2 - e2 * dv1) * r;
                var tdir = (e2 * du1 - e1 * du2) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }
        var result = new Vector4[vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = normals[i];
            var t = (tan[i] - n * Vector3.Dot(n, tan[i])).Normalized;
            if (t.SqrMagnitude < 1e-12f) t = Vector3.Cross(n, MathF.Abs(n.y) < 0.99f ? Vector3.Up : Vector3.Right).Normalized;
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t.x, t.y, t.z, w);
        }
        Tangents = result;
    }

    T[] Fit<T>(T[]? values)
    {
        values ??= Array.Empty<T>();
        if (values.Length != 0 && values.Length != vertices.Length)
            throw new ArgumentException($"Expected {vertices.Length} values, one per vertex, got {values.Length}.");
        return values;
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        MeshDestroyed?.Invoke(this);
    }

    /// <summary>Raised when a mesh is destroyed, so GPU copies are freed at once.</summary>
    internal static event Action<Mesh>? MeshDestroyed;

    protected internal override EngineObject CloneAsset()
    {
        var m = new Mesh { Name = Name };
        m.vertices = (Vector3[])vertices.Clone();
        m.normals = (Vector3[])normals.Clone();
        m.tangents = (Vector4[])tangents.Clone();
        m.uv = (Vector2[])uv.Clone();
        m.uv2 = (Vector2[])uv2.Clone();
        m.colors = (Color[])colors.Clone();
        m.colors32 = (Rgba32[])colors32.Clone();
        m.subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToArray();
        m.topologies = (SubMeshKind[])topologies.Clone();
        m.bounds = bounds;
        m.boneWeights = (BoneWeight4[])boneWeights.Clone();
        return m;
    }
}
