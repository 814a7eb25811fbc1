using KilnEngine;

namespace Game.Tests.ui.effects;

/// <summary>
/// Mesh effects on real graphics under an overlay canvas: the effect sits beside its image or text
/// and runs in the graphic's own rebuild; the result is read back from the built mesh.
/// </summary>
public abstract class MeshEffectTest : GameTest
{
    protected readonly GameObject Canvas;

    protected MeshEffectTest()
    {
        new HeadlessDisplay().Open(800, 600, "effects");
        UIRenderer.Backend = new HeadlessUIDrawBackend();
        Canvas = new GameObject("Canvas");
        Canvas.AddComponent<RectTransform>();
        Canvas.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    protected GameObject Rect(string name, float w, float h) => UiRect.Place(Canvas, name, 0, 0, w, h);

    /// <summary>A white image centred on the canvas (pivot at its centre).</summary>
    protected Image Picture(float w, float h) => Rect("image", w, h).AddComponent<Image>();

    protected Text Label(string value, int fontSize, TextAlign alignment, float w = 400, float h = 60)
    {
        var text = Rect("label", w, h).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>The graphic's built mesh in triangle order, as the effects see it.</summary>
    protected static UIVertex[] Stream(Graphic g)
    {
        var v = g.MeshVertices;
        var ix = g.MeshIndices;
        var list = new UIVertex[ix.Length];
        for (int i = 0; i < ix.Length; i++) list[i] = v[ix[i]];
        return list;
    }

    /// <summary>Colours as eight hex digits each (r, g, b, a), space-separated.</summary>
    protected static string Hex(IEnumerable<UIVertex> vertices) =>
        string.Join(" ", vertices.Select(v => $"{v.Color.r:x2}{v.Color.g:x2}{v.Color.b:x2}{v.Color.a:x2}"));

    /// <summary>The x of the first entry of each quad (six entries a quad).</summary>
    protected static float[] QuadLefts(UIVertex[] stream) =>
        Enumerable.Range(0, stream.Length / 6).Select(q => stream.Skip(6 * q).Take(6).Min(v => v.Position.x)).ToArray();

    protected static void Rebuild() => Engine.Step(0.02f);
}
