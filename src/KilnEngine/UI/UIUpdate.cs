namespace KilnEngine;

/// <summary>The UI's step of the frame, after late updates and before the cameras draw: fades advance, marked layouts rebuild, then the frame's UI draws are made.</summary>
public static class UIUpdate
{
    /// <summary>Runs the current context's UI step.</summary>
    public static void BeforeDrawing() => EngineContext.Current.UIDraw.BeforeDrawing();
}
