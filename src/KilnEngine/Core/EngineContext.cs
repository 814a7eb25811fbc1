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
    //
    // The flow holds a slot rather than the context itself. A value set in an async method is
    // undone when the method returns, and test frameworks run a test's body in one; a slot made
    // once (in the test's constructor) and changed in place keeps a change made in the body for
    // what comes after it (the test's disposal), and for the work the flow started.
    sealed class Slot
    {
        public EngineContext? Context;
    }

    static readonly AsyncLocal<Slot?> flow = new();
    static EngineContext? process;

    // Reading the flow's slot takes a lookup in the execution context's values, and the facades
    // read it many times a frame. An execution context never changes its values (setting one makes
    // a new context), so the slot found for one stays right for it: each thread keeps the last pair.
    [ThreadStatic] static ExecutionContext? seenFlow;
    [ThreadStatic] static Slot? seenSlot;

    /// <summary>The context of this flow of work, or the process's when none was made current here.</summary>
    public static EngineContext Current => FlowSlot()?.Context ?? Process;

    static Slot? FlowSlot()
    {
        var ec = ExecutionContext.Capture();
        if (ec == null) return flow.Value;
        if (ReferenceEquals(ec, seenFlow)) return seenSlot;
        var slot = flow.Value;
        seenSlot = slot;
        seenFlow = ec;
        return slot;
    }

    static EngineContext Process
    {
        get
        {
            if (process is { } p) return p;
            Interlocked.CompareExchange(ref process, new EngineContext(), null);
            return process!;
        }
    }

    static Slot OwnSlot()
    {
        if (flow.Value is { } slot) return slot;
        slot = new Slot();
        flow.Value = slot;
        return slot;
    }

    /// <summary>Makes the context current for this flow of work and what it starts.</summary>
    public static void MakeCurrent(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        OwnSlot().Context = context;
    }

    /// <summary>
    /// Makes a fresh context current for this flow of work. It takes over the host link of the
    /// context it replaces when that one was this flow's own (a window a test opened stays), and
    /// only the program's settings when it was the process's: flows that start from the process's
    /// context, as parallel tests do, never share a window or a screen.
    /// </summary>
    internal static EngineContext Replace()
    {
        var slot = OwnSlot();
        var own = slot.Context;
        // The objects of the context left behind are destroyed, as a restart destroys them; when the
        // flow had none of its own, the process's context is the one left behind.
        (own ?? Process).Close();
        var fresh = new EngineContext(own ?? Process, takeOverHost: own != null);
        slot.Context = fresh;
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
    internal readonly UIState UI = new();
    internal readonly UIDrawer UIDraw;
    internal readonly LayoutQueue Layout = new();
    internal GuiState Gui;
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
    public EngineContext() : this(null, false) { }

    // A context that replaces another (Engine.Reset) keeps what belongs to the program rather than
    // to the frame: its names and folders, the console's echo and level, the input's settings.
    // Taking over the host, it also keeps the window's link, the screen and the GUI backend of the
    // window, and the console's listeners. Everything else starts empty.
    EngineContext(EngineContext? previous, bool takeOverHost)
    {
        Host = takeOverHost ? previous!.Host : new HostLink();
        Log = previous != null ? new LogBook(previous.Log, keepListeners: takeOverHost) : new LogBook();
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
        Renderer = new WorldRenderer(this);
        UIDraw = new UIDrawer(this);
        Gui = takeOverHost ? new GuiState(previous!.Gui) : new GuiState();
    }

    /// <summary>Runs one frame of this context (see <see cref="Engine"/> for the order).</summary>
    internal void Step(float unscaledDelta, float realDelta)
    {
        var clock = Clock;
        clock.Advance(unscaledDelta, realDelta);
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
        UIDraw.BeforeDrawing();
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
