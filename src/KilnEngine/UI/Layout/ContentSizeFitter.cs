/*
 * Fits the object's rectangle to its content in two separate passes, one per axis, which both end
 * in Fit. A changed mode, enabling or disabling marks the rectangle for a layout rebuild, and the
 * sizes change only when PlaceHorizontal and PlaceVertical run.
 */
namespace KilnEngine;

/// <summary>Sizes its own rectangle to the layout sizes of its content (the layout sources on its object), on either axis.</summary>
[ContentType("KilnEngine.ContentSizeFitter")]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfPlacer
{
    /// <summary>Which size an axis takes.</summary>
    public enum FitMode { None = 0, Min = 1, Preferred = 2 }

    [Stored] FitMode horizontalFit;
    [Stored] FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit != value) { horizontalFit = value; Mark(); } } }
    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit != value) { verticalFit = value; Mark(); } } }

    void Mark()
    {
        if (IsActive()) LayoutRebuild.Mark(RectTransform);
    }

    protected internal override void OnEnable() => Mark();

    protected internal override void OnDisable()
    {
        var rt = RectTransform;
        // Release the rectangle only if this fitter still holds it, so another driver's claim
        // stays intact.
        if (rt != null && rt.DrivenBy == this) { rt.DrivenBy = null; rt.Driven = DrivenParts.None; }
        if (!IsDestroyed) LayoutRebuild.Mark(rt);
    }

    public void PlaceHorizontal() => Fit(0);
    public void PlaceVertical() => Fit(1);

    void Fit(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.None) return;
        // Taking over clears the previous driver's flags. After that each pass only adds its own
        // axis, so the vertical pass keeps the horizontal flag.
        if (rt.DrivenBy != this) { rt.DrivenBy = this; rt.Driven = DrivenParts.None; }
        rt.Driven |= axis == 0 ? DrivenParts.SizeOffsetX : DrivenParts.SizeOffsetY;
        float size = mode == FitMode.Min ? LayoutSizes.Min(rt, axis) : LayoutSizes.Preferred(rt, axis);
        rt.SetSizeOnAxis(axis, size);
    }
}
