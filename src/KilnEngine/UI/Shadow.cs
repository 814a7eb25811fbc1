using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// Draws a copy of the graphic's mesh in one colour, offset behind it. Its colour, distance and
/// whether the copy keeps the graphic's own transparency are stored with the object.
/// </summary>
public class Shadow : MeshEffectBase
{
    [Stored] Color effectColor = new(0f, 0f, 0f, 0.5f);
    [Stored] Vector2 effectDistance = new(1f, -1f);
    [Stored] bool useGraphicAlpha = true;
    // Kept between rebuilds so a rebuild allocates nothing once the list has grown.
    readonly List<UIVertex> work = new();

    public Color EffectColor { get => effectColor; set { effectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>Whether a copy's alpha is the effect colour's scaled by the vertex's own (else the effect colour's alone).</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        if (!IsActive()) return;
        mesh.GetTriangleStream(work);
        AddCopies(work);
        mesh.AddTriangleStream(work);
    }

    /// <summary>
    /// Makes the copies drawn under the graphic: the list holds the graphic's triangles on entry;
    /// on return the copies come first, in drawing order, and the graphic's own entries last.
    /// </summary>
    protected virtual void AddCopies(List<UIVertex> list) =>
        ApplyShadow(list, effectColor, 0, list.Count, effectDistance.x, effectDistance.y);

    /// <summary>
    /// The shadow step over the entries [start, end): each entry's unchanged copy is appended to the
    /// end of the list, then the entry itself moves by (x, y) and takes the colour (its alpha scaled
    /// by the vertex's own, rounded down, while <see cref="UseGraphicAlpha"/> is on). So the moved
    /// entries stay where they were and the unchanged ones follow at the end, on top.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> list, Rgba32 color, int start, int end, float x, float y)
    {
        int count = list.Count;
        if (end <= start) return;
        if (list.Capacity < count + end - start) list.Capacity = count + end - start;
        CollectionsMarshal.SetCount(list, count + end - start);
        ApplyShadow(CollectionsMarshal.AsSpan(list), count, color, start, end, x, y);
    }

    /// <summary>
    /// The same step on a stream of <paramref name="count"/> entries held in a larger buffer (a
    /// builder's own storage): the copies go after the count; returns the new count.
    /// </summary>
    protected int ApplyShadow(Span<UIVertex> buffer, int count, Rgba32 color, int start, int end, float x, float y)
    {
        if (end <= start) return count;
        // The block is copied at once, then changed in place.
        buffer[start..end].CopyTo(buffer[count..]);
        for (int i = start; i < end; i++)
        {
            ref var v = ref buffer[i];
            v.Position.x += x;
            v.Position.y += y;
            byte a = useGraphicAlpha ? (byte)(color.a * v.Color.a / 255) : color.a;
            v.Color = new Rgba32(color.r, color.g, color.b, a);
        }
        return count + end - start;
    }
}

/// <summary>A shadow copied to the four diagonal offsets, which draws an outline around the graphic.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> list)
    {
        int n = list.Count;
        var d = EffectDistance;
        Rgba32 c = EffectColor;
        ApplyShadow(list, c, 0, n, d.x, d.y);
        ApplyShadow(list, c, n, 2 * n, d.x, -d.y);
        ApplyShadow(list, c, 2 * n, 3 * n, -d.x, d.y);
        ApplyShadow(list, c, 3 * n, 4 * n, -d.x, -d.y);
    }
}
