using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>One vertex of a UI mesh: position, normal, tangent, 8-bit colour and four texture-coordinate sets.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Rgba32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    /// <summary>A vertex facing the viewer (normal back, tangent along x) in white.</summary>
    public static readonly UIVertex Simple = new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Rgba32(255, 255, 255, 255),
    };

    /// <summary>
    /// The vertex as drawn under a tint: its colour multiplied by it. A vertex whose tangent picks an
    /// inline image (x = 0, see <see cref="UIStandardShader"/>) has no colour of its own: the tint's
    /// alpha scales the pick instead, so the image fades with its graphic.
    /// </summary>
    public static UIVertex Tinted(in UIVertex v, Color tint)
    {
        var t = v;
        Color c = v.Color;
        t.Color = c * tint;
        if (v.Tangent.x == 0) t.Tangent = new Vector4(0, v.Tangent.y * tint.a, v.Tangent.z * tint.a, v.Tangent.w * tint.a);
        return t;
    }
}

/// <summary>
/// Where a graphic builds its mesh: indexed vertices and triangles in reusable buffers, so a
/// steady rebuild allocates nothing. Modifiers read and rewrite it in place or through the
/// triangle-order list (three vertices per triangle).
/// </summary>
public sealed class UIMeshBuilder
{
    UIVertex[] vertices = new UIVertex[16];
    int[] indices = new int[24];
    int vertexCount, indexCount;
    // How many leading indices are known to be 0, 1, 2 ... (left by a triangle stream).
    int identityIndices;

    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear() { vertexCount = 0; indexCount = 0; }

    public UIVertex GetVertex(int i) => i >= 0 && i < vertexCount ? vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetVertex(int i, in UIVertex v)
    {
        if (i < 0 || i >= vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertices[i] = v;
    }

    public void AddVertex(in UIVertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
    }

    public void AddVertex(Vector3 position, Rgba32 color, Vector2 uv)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = new Vector4(uv.x, uv.y, 0, 0);
        AddVertex(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        if (identityIndices > indexCount) identityIndices = indexCount;
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>
    /// A quad from its corners bottom left, top left, top right, bottom right (positions and
    /// texture coordinates from <paramref name="min"/> to <paramref name="max"/>); its triangles are
    /// bottom left, top left, top right and top right, bottom right, bottom left.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rgba32 color)
    {
        int s = vertexCount;
        AddVertex(new Vector3(min.x, min.y, 0), color, new Vector2(uvMin.x, uvMin.y));
        AddVertex(new Vector3(min.x, max.y, 0), color, new Vector2(uvMin.x, uvMax.y));
        AddVertex(new Vector3(max.x, max.y, 0), color, new Vector2(uvMax.x, uvMax.y));
        AddVertex(new Vector3(max.x, min.y, 0), color, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Writes the mesh as a triangle-order list (three vertices per triangle) into a caller's list.</summary>
    public void GetTriangleStream(List<UIVertex> into)
    {
        into.Clear();
        if (into.Capacity < indexCount) into.Capacity = indexCount;
        // Written through the list's storage: vertices are large, and effects run on every rebuild.
        CollectionsMarshal.SetCount(into, indexCount);
        var span = CollectionsMarshal.AsSpan(into);
        for (int i = 0; i < span.Length; i++) span[i] = vertices[indices[i]];
    }

    /// <summary>
    /// Starts replacing the mesh by a triangle stream written straight into the builder's storage:
    /// the mesh is cleared and a span of at least <paramref name="capacity"/> entries is handed out
    /// (its contents are left over); <see cref="EndTriangleStream"/> says how many were written. For
    /// effects whose output is many times their input, which would otherwise be copied once more.
    /// </summary>
    public Span<UIVertex> BeginTriangleStream(int capacity)
    {
        Clear();
        if (vertices.Length < capacity) vertices = new UIVertex[Math.Max(capacity, vertices.Length * 2)];
        return vertices;
    }

    /// <summary>Ends a stream begun with <see cref="BeginTriangleStream"/>: its first entries, a whole number of triangles, become the mesh.</summary>
    public void EndTriangleStream(int count)
    {
        int n = Math.Clamp(count, 0, vertices.Length);
        n -= n % 3;
        SetIdentityIndices(n);
    }

    /// <summary>Replaces the mesh by a triangle-order list: every three entries become one triangle.</summary>
    public void AddTriangleStream(List<UIVertex> stream)
    {
        Clear();
        int n = stream.Count - stream.Count % 3;
        if (vertices.Length < n) vertices = new UIVertex[Math.Max(n, vertices.Length * 2)];
        CollectionsMarshal.AsSpan(stream)[..n].CopyTo(vertices);
        SetIdentityIndices(n);
    }

    // A stream's triangles are its entries in order: the indices written by the last stream stay.
    void SetIdentityIndices(int n)
    {
        if (indices.Length < n) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
        for (int i = identityIndices; i < n; i++) indices[i] = i;
        identityIndices = Math.Max(identityIndices, n);
        vertexCount = indexCount = n;
    }
}

/// <summary>A component that rewrites the mesh of the graphic on its object whenever the graphic rebuilds.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMeshBuilder mesh);
}

/// <summary>A component that gives the graphic on its object another material to draw with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Base of mesh effects: the graphic on the object rebuilds when the effect is enabled, disabled or changed.</summary>
public abstract class MeshEffectBase : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GameObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(UIMeshBuilder mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
