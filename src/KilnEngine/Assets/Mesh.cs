namespace KilnEngine;

/// <summary>Triangle geometry: vertex attributes and one index list per sub-mesh.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    int[][] subMeshes = { Array.Empty<int>() };

    /// <summary>Vertex positions. Setting them drops attributes and indices that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            if (normals.Length != vertices.Length) normals = Array.Empty<Vector3>();
            if (uv.Length != vertices.Length) uv = Array.Empty<Vector2>();
            if (colors.Length != vertices.Length) colors = Array.Empty<Color>();
            for (int i = 0; i < subMeshes.Length; i++)
                if (subMeshes[i].Any(x => (uint)x >= (uint)vertices.Length)) subMeshes[i] = Array.Empty<int>();
        }
    }

    /// <summary>Normals, one per vertex, or empty.</summary>
    public Vector3[] Normals { get => normals; set => normals = Fit(value); }
    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] Uv { get => uv; set => uv = Fit(value); }
    /// <summary>Vertex colours, one per vertex, or empty.</summary>
    public Color[] Colors { get => colors; set => colors = Fit(value); }

    public int VertexCount => vertices.Length;
    public int SubMeshCount => subMeshes.Length;

    /// <summary>The indices of every sub-mesh, one after another.</summary>
    public int[] Triangles
    {
        get => subMeshes.Length == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set { subMeshes = new[] { Array.Empty<int>() }; SetTriangles(value, 0); }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets a sub-mesh's indices (three per triangle, each naming a vertex); adds sub-meshes as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} names no vertex (the mesh has {vertices.Length}).");
        if (subMesh >= subMeshes.Length)
        {
            int old = subMeshes.Length;
            Array.Resize(ref subMeshes, subMesh + 1);
            for (int i = old; i < subMeshes.Length; i++) subMeshes[i] = Array.Empty<int>();
        }
        subMeshes[subMesh] = triangles;
    }

    /// <summary>The box around all vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    T[] Fit<T>(T[]? values)
    {
        values ??= Array.Empty<T>();
        if (values.Length != 0 && values.Length != vertices.Length)
            throw new ArgumentException($"Expected {vertices.Length} values, one per vertex, got {values.Length}.");
        return values;
    }

    protected internal override EngineObject CloneAsset()
    {
        var m = new Mesh { Name = Name };
        m.vertices = (Vector3[])vertices.Clone();
        m.normals = (Vector3[])normals.Clone();
        m.uv = (Vector2[])uv.Clone();
        m.colors = (Color[])colors.Clone();
        m.subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToArray();
        return m;
    }
}
