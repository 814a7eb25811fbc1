namespace KilnEngine;

/// <summary>The UI's step of the frame, after late updates and before drawing: fades advance, then marked layouts rebuild.</summary>
public static class UIUpdate
{
    public static void BeforeDrawing()
    {
        Graphic.StepFades();
        LayoutRebuild.RunMarked();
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
