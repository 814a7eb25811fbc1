namespace KilnEngine;

/// <summary>Draws a copy of the graphic's mesh in one colour, offset behind it.</summary>
public class Shadow : MeshEffectBase
{
    Color effectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 effectDistance = new(1f, -1f);
    // Kept between rebuilds so a rebuild allocates nothing once the lists have grown.
    readonly List<UIVertex> original = new(), output = new();

    public Color EffectColor { get => effectColor; set { effectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        if (!IsActive()) return;
        mesh.GetTriangleStream(original);
        output.Clear();
        AddCopies(original, output);
        output.AddRange(original);
        mesh.AddTriangleStream(output);
    }

    /// <summary>The copies drawn under the graphic, in drawing order.</summary>
    protected virtual void AddCopies(List<UIVertex> source, List<UIVertex> into) => AddCopy(source, into, effectDistance);

    protected void AddCopy(List<UIVertex> source, List<UIVertex> into, Vector2 offset)
    {
        foreach (var v in source)
        {
            var c = v;
            c.Position = new Vector3(v.Position.x + offset.x, v.Position.y + offset.y, v.Position.z);
            Rgba32 tint = effectColor;
            // The copy keeps the vertex's own transparency, scaled by the effect colour's.
            c.Color = new Rgba32(tint.r, tint.g, tint.b, (byte)(tint.a * v.Color.a / 255));
            into.Add(c);
        }
    }
}

/// <summary>A shadow copied to the four diagonal offsets, which draws an outline around the graphic.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> source, List<UIVertex> into)
    {
        var d = EffectDistance;
        AddCopy(source, into, new Vector2(d.x, d.y));
        AddCopy(source, into, new Vector2(d.x, -d.y));
        AddCopy(source, into, new Vector2(-d.x, d.y));
        AddCopy(source, into, new Vector2(-d.x, -d.y));
    }
}
