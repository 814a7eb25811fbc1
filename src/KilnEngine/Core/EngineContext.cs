namespace KilnEngine;

/// <summary>
/// The engine's state in one object: the world's objects and per-frame lists, time, and the frame
/// loop over them. The static classes scripts and the game call (<see cref="Time"/>,
/// <see cref="Scenes"/>, <see cref="RenderWorld"/> ...) are views of the current context. A program
/// runs one; tests make one each (<see cref="Engine.Reset"/>), and may make more.
/// </summary>
public sealed class EngineContext
{
    // The current context follows the flow of work: made current here, it is current in the tasks
    // and threads started from here too (their execution context carries it), so tests running in
    // parallel each see their own. Work that carries none sees the process's context.
    static readonly AsyncLocal<EngineContext?> flow = new();
    static EngineContext? process;

    /// <summary>The context of this flow of work, or the process's when none was made current here.</summary>
    public static EngineContext Current => flow.Value ?? Process;

    static EngineContext Process
    {
        get
        {
            if (process is { } p) return p;
            Interlocked.CompareExchange(ref process, new EngineContext(), null);
            return process!;
        }
    }

    /// <summary>Makes the context current for this flow of work and what it starts from now on.</summary>
    public static void MakeCurrent(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        flow.Value = context;
    }

    /// <summary>Puts a fresh context where the current one is current (this flow, or the process), starting from its host settings.</summary>
    internal static EngineContext Replace()
    {
        var old = Current;
        var fresh = new EngineContext(old);
        if (flow.Value != null) flow.Value = fresh;
        else process = fresh;
        return fresh;
    }

    internal readonly World World;
    internal readonly FrameClock Clock = new();
    internal readonly AnimationSystem Animation = new();
    internal readonly KilnCamera.CameraRig Rig;
    internal readonly SceneTable Scenes;
    internal readonly AI.NavLevels Nav;
    internal readonly PhysicsWorld Physics = new();
    internal readonly TriggerPairs Triggers = new();
    internal readonly SoundVoices Sound;
    internal readonly LoadedBundles Bundles = new();
    internal readonly WorldRenderer Renderer;
    internal readonly InputState Input = new();
    internal readonly PostedWork Posted = new();
    internal readonly LogBook Log;
    internal readonly AppState App;
    internal readonly HostLink Host;

    // Small pieces of state: the clipboard's text without a window, the layer names, the engine's random draws.
    internal string ClipboardText = "";
    internal readonly string[] LayerNames = LayerMask.DefaultNames();
    internal System.Random Random = new();
    internal readonly Prefs.Loaded Prefs = new();

    // The frame's phases (see Engine) and the fixed steps' time still owed.
    internal Action? InputPhase, AfterUpdatesPhase, RenderPhase, OverlayPhase, GuiPhase;
    float fixedAccumulator;
    const int MaxFixedStepsPerFrame = 8;

    /// <summary>An empty context: no objects, no scenes, time at zero, no window.</summary>
    public EngineContext() : this(null) { }

    // A context that replaces another in one process (Engine.Reset) keeps what belongs to the
    // process and its host rather than to the frame: the window's link, the console's listeners,
    // the program's names and folders. Everything else starts empty.
    EngineContext(EngineContext? previous)
    {
        Host = previous?.Host ?? new HostLink();
        Log = previous != null ? new LogBook(previous.Log) : new LogBook();
        App = previous != null ? new AppState(previous.App) : new AppState();
        if (previous != null)
        {
            Input.TouchSupported = previous.Input.TouchSupported;
            Input.MultiTouchEnabled = previous.Input.MultiTouchEnabled;
        }
        World = new World(this);
        Rig = new KilnCamera.CameraRig(this);
        Scenes = new SceneTable(this);
        Nav = new AI.NavLevels(Scenes);
        Sound = new SoundVoices(Host);
        Renderer = new WorldRenderer(Host);
    }

    /// <summary>Runs one frame of this context (see <see cref="Engine"/> for the order).</summary>
    internal void Step(float unscaledDelta)
    {
        var clock = Clock;
        clock.Advance(unscaledDelta);
        float ud = clock.UnscaledDelta;

        Posted.Drain();
        Input.BeginFrame();
        InputPhase?.Invoke();
        Scenes.PumpLoads();

        fixedAccumulator += clock.Delta;
        int steps = 0;
        clock.InFixedStep = true;
        while (fixedAccumulator >= clock.FixedDelta && clock.FixedDelta > 0 && steps++ < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= clock.FixedDelta;
            clock.FixedElapsed += clock.FixedDelta;
            World.RunStarts();
            World.RunFixedUpdates();
            Triggers.Step();
        }
        if (steps > MaxFixedStepsPerFrame) fixedAccumulator = 0; // don't spiral after a long stall
        clock.InFixedStep = false;

        World.RunStarts();
        World.RunUpdates();
        World.StepRoutines(endOfFrame: false);
        Nav.Step(clock.Delta);
        Animation.Animate(clock.Delta);
        World.RunStarts();
        World.RunLateUpdates();
        AfterUpdatesPhase?.Invoke();
        Animation.UpdateSkins();
        // Virtual cameras and the main camera's follower see every move made up to the late updates.
        Rig.Step();
        Sound.Update(ud);
        // The UI makes its draws first: canvases seen by cameras go inside those cameras' drawing,
        // among the renderers by sorting order; overlay canvases follow in the render phase, on top.
        Renderer.Globals.SetFloat(ParticleShaders.LevelTimeId, clock.SinceLevelLoad);
        UIUpdate.BeforeDrawing();
        Renderer.RenderFrame();
        RenderPhase?.Invoke();
        OverlayPhase?.Invoke();
        GuiPhase?.Invoke();
        World.StepRoutines(endOfFrame: true);
        World.RunPendingDestroys();
        World.CompactLists();
    }

    /// <summary>Tells the behaviours and the quit listeners, once, that the application begins to quit.</summary>
    internal void NotifyQuitting()
    {
        if (!App.BeginQuitting()) return;
        World.NotifyQuit();
        App.RaiseQuitting();
    }

    /// <summary>Destroys every object of the context, running their destroy callbacks.</summary>
    internal void Close()
    {
        World.DestroyAll();
        Nav.Close();
    }
}
