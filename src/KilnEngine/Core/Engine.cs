namespace KilnEngine;

/// <summary>
/// The frame loop. One step runs, in this order: main-thread hand-overs and input, scene loads,
/// fixed steps (starts, fixed updates), starts, updates, routines, animation, starts, late updates,
/// skinning matrices, camera drawing, the UI's fades and layout rebuilds, render,
/// end-of-frame routines, then deferred destruction. This order is what components and routines
/// rely on (a routine's yield-null resumes after updates; destruction is seen at the frame's end):
/// change it only with the engine tests green.
/// </summary>
public static class Engine
{
    static float fixedAccumulator;

    // Levels bring their navigation meshes through the scene notices; join them before any load.
    static Engine() => KilnEngine.AI.Navigation.Hook();
    const int MaxFixedStepsPerFrame = 8;

    /// <summary>Runs first in each frame, after hand-overs from other threads: input backends poll here.</summary>
    public static event Action? InputPhase;
    /// <summary>Runs after all per-frame updates (late updates included), before anything draws.</summary>
    public static event Action? AfterUpdatesPhase;
    /// <summary>Runs after late updates and the cameras' drawing: the UI draws here.</summary>
    public static event Action? RenderPhase;
    /// <summary>Runs after rendering, before the immediate-mode GUI: the display's own overlay (its console lines) draws here, under the GUI.</summary>
    public static event Action? OverlayPhase;
    /// <summary>Runs after rendering, before end-of-frame routines: immediate-mode GUI draws here.</summary>
    public static event Action? GuiPhase;

    /// <summary>Runs one frame with the given unscaled delta in seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        float ud = Math.Clamp(unscaledDelta, 0f, Time.MaximumDelta);
        if (unscaledDelta > 0) Time.RealElapsed += unscaledDelta;
        Time.FrameCount++;
        Time.UnscaledDelta = ud;
        Time.UnscaledElapsed += ud;
        Time.Delta = ud * Time.Scale;
        Time.Elapsed += Time.Delta;
        Time.SinceLevelLoad += Time.Delta;

        MainThread.Drain();
        Input.BeginFrame();
        InputPhase?.Invoke();
        Scenes.PumpLoads();

        fixedAccumulator += Time.Delta;
        int steps = 0;
        Time.InFixedStep = true;
        while (fixedAccumulator >= Time.FixedDelta && Time.FixedDelta > 0 && steps++ < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= Time.FixedDelta;
            Time.FixedElapsed += Time.FixedDelta;
            World.RunStarts();
            World.RunFixedUpdates();
            TriggerContacts.Step();
        }
        if (steps > MaxFixedStepsPerFrame) fixedAccumulator = 0; // don't spiral after a long stall
        Time.InFixedStep = false;

        World.RunStarts();
        World.RunUpdates();
        World.StepRoutines(endOfFrame: false);
        KilnEngine.AI.Navigation.Step(Time.Delta);
        AnimationSystem.Animate(Time.Delta);
        World.RunStarts();
        World.RunLateUpdates();
        AfterUpdatesPhase?.Invoke();
        AnimationSystem.UpdateSkins();
        // Virtual cameras and the main camera's follower see every move made up to the late updates.
        KilnCamera.CameraRig.Step();
        SoundMixer.Update(ud);
        // The UI makes its draws first: canvases seen by cameras go inside those cameras' drawing,
        // among the renderers by sorting order; overlay canvases follow in the render phase, on top.
        ShaderGlobals.SetFloat(ParticleShaders.LevelTimeName, Time.SinceLevelLoad);
        UIUpdate.BeforeDrawing();
        RenderWorld.RenderFrame();
        RenderPhase?.Invoke();
        OverlayPhase?.Invoke();
        GuiPhase?.Invoke();
        World.StepRoutines(endOfFrame: true);
        World.RunPendingDestroys();
        World.CompactLists();
    }

    /// <summary>Tears everything down for a fresh start: objects, scenes, time, queues (tests use it).</summary>
    public static void Reset()
    {
        World.Reset();
        AnimationSystem.Reset();
        Scenes.Reset();
        Time.Reset();
        MainThread.Reset();
        EngineLog.Reset();
        Application.Reset();
        Input.Reset();
        Clipboard.Reset();
        UIUpdate.Reset();
        Prefs.Reset();
        LayerMask.ResetNames();
        EngineRandom.Reset();
        RenderTexture.Active = null;
        TriggerContacts.Reset();
        PhysicsWorld.Reset();
        KilnEngine.AI.Navigation.Reset();
        AssetLayer.Reset();
        Gui.Reset();
        SoundMixer.Reset();
        RenderWorld.Reset();
        KilnCamera.CameraRig.Reset();
        InputPhase = null;
        RenderPhase = null;
        OverlayPhase = null;
        GuiPhase = null;
        AfterUpdatesPhase = null;
        fixedAccumulator = 0;
    }

    /// <summary>
    /// Destroys every object, as a quit does, so that components let go of what they hold (a
    /// network manager closes its connections). The run is over: nothing steps after this.
    /// </summary>
    public static void DestroyAllObjects() => World.DestroyAll();

    /// <summary>Live behaviours with an update callback.</summary>
    public static int UpdateListCount => World.UpdateCount;
}
