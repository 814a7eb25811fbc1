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
    public float CanvasAlpha { get => canvasAlpha; set { canvasAlpha = value; alphaFade.Active = false; } }

    /// <summary>A run-time tint multiplied into the colour (a selectable's colour for its state); not stored.</summary>
    public Color Tint { get => tint; set { tint = value; tintFade.Active = false; } }

    float canvasAlpha = 1f;
    Color tint = Color.White;
    Fade tintFade, alphaFade;
    bool listed;
    static readonly List<Graphic> fading = new();

    struct Fade
    {
        public bool Active, RealTime;
        public Color From, To;
        public float Elapsed, Length;
    }

    /// <summary>
    /// Moves the tint to a colour over some seconds (at once for 0 or less), in real or scaled time;
    /// without <paramref name="withAlpha"/> the tint keeps its alpha.
    /// </summary>
    public void FadeTint(Color target, float seconds, bool realTime, bool withAlpha)
    {
        if (!withAlpha) target.a = tint.a;
        if (seconds <= 0f || !IsActiveAndEnabled) { Tint = target; return; }
        tintFade = new Fade { Active = true, RealTime = realTime, From = tint, To = target, Length = seconds };
        List();
    }

    /// <summary>Moves the control alpha to a value over some seconds (at once for 0 or less).</summary>
    public void FadeAlpha(float alpha, float seconds, bool realTime)
    {
        if (seconds <= 0f || !IsActiveAndEnabled) { CanvasAlpha = alpha; return; }
        alphaFade = new Fade { Active = true, RealTime = realTime, From = new Color(0, 0, 0, canvasAlpha), To = new Color(0, 0, 0, alpha), Length = seconds };
        List();
    }

    void List()
    {
        if (listed) return;
        listed = true;
        fading.Add(this);
    }

    /// <summary>Advances every running fade; the UI's frame step calls it before layout and drawing.</summary>
    internal static void StepFades()
    {
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var g = fading[i];
            bool running = false;
            if (!g.IsDestroyed)
            {
                running |= g.StepFade(ref g.tintFade, tint: true);
                running |= g.StepFade(ref g.alphaFade, tint: false);
            }
            if (running) continue;
            g.listed = false;
            fading.RemoveAt(i);
        }
    }

    bool StepFade(ref Fade f, bool tint)
    {
        if (!f.Active) return false;
        f.Elapsed += f.RealTime ? Time.UnscaledDelta : Time.Delta;
        float t = f.Length > 0 ? Maths.Clamp01(f.Elapsed / f.Length) : 1f;
        var c = Color.Lerp(f.From, f.To, t);
        if (tint) this.tint = c; else canvasAlpha = c.a;
        if (t >= 1f) f.Active = false;
        return f.Active;
    }

    internal static void ResetFades() => fading.Clear();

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
    protected Color DrawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a * canvasAlpha);
}

/// <summary>A filled rectangle in one colour.</summary>
[ContentType("KilnEngine.Image")]
public class Image : Graphic
{
    [Stored] Sprite? sprite;

    /// <summary>The image's own sprite.</summary>
    public Sprite? Sprite { get => sprite; set => sprite = value; }

    /// <summary>A sprite shown in place of the own one while set (a selectable's sprite for its state); not stored.</summary>
    public Sprite? StateSprite { get; set; }

    /// <summary>The sprite shown: the override when set, else the own one.</summary>
    public Sprite? ShownSprite => StateSprite ?? sprite;

    protected internal override void Draw(IUIDrawBackend backend, ReadOnlySpan<Vector3> worldCorners, Camera? camera)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        backend.FillQuad(worldCorners, camera, c);
    }
}
