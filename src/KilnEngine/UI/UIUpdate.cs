namespace KilnEngine;

/// <summary>The UI's step of the frame, after late updates and before the cameras draw: fades advance, marked layouts rebuild, then the frame's UI draws are made.</summary>
public static class UIUpdate
{
    public static void BeforeDrawing()
    {
        Graphic.StepFades();
        LayoutRebuild.RunMarked();
        // Canvases seen by cameras are drawn inside those cameras' drawing, so the draws are made first.
        if (Canvas.ActiveCanvases.Count > 0) UIRenderer.Prepare();
    }

    internal static void Reset()
    {
        Graphic.ResetFades();
        UIRenderer.ResetKept();
        LayoutRebuild.Reset();
        RectClip.Reset();
        StencilMaterials.Reset();
    }
}
