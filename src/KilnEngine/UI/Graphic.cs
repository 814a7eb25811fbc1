namespace KilnEngine;

/// <summary>
/// A visible UI element on a rect transform under a canvas. Graphics are drawn in hierarchy order
/// (later ones on top) and are what pointer input hits, when they are raycast targets.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [Stored] Color color = Color.White;
    [Stored] bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether pointer input can hit this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>An extra alpha factor that controls set at run time (a toggle hides its check mark this way); not stored.</summary>
    public float CanvasAlpha { get; set; } = 1f;

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas => Canvas.NearestCanvas(GameObject);

    /// <summary>
    /// Whether a screen point that lies inside the rectangle hits this graphic. The base takes every
    /// such point while the graphic is active; kinds with holes or masks narrow it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => IsActiveAndEnabled;

    /// <summary>Draws the graphic; the rectangle's world corners are given (bottom left, top left, top right, bottom right).</summary>
    protected internal abstract void Draw(IUIDrawBackend backend, ReadOnlySpan<Vector3> worldCorners, Camera? camera);

    /// <summary>The colour to draw with: the graphic's colour with the control alpha applied.</summary>
    protected Color DrawColor => new(color.r, color.g, color.b, color.a * CanvasAlpha);
}

/// <summary>A filled rectangle in one colour.</summary>
[ContentType("KilnEngine.Image")]
public class Image : Graphic
{
    protected internal override void Draw(IUIDrawBackend backend, ReadOnlySpan<Vector3> worldCorners, Camera? camera)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        backend.FillQuad(worldCorners, camera, c);
    }
}
