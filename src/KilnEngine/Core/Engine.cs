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
    /// <summary>Runs first in each frame, after hand-overs from other threads: input backends poll here.</summary>
    public static event Action? InputPhase { add => EngineContext.Current.InputPhase += value; remove => EngineContext.Current.InputPhase -= value; }
    /// <summary>Runs after all per-frame updates (late updates included), before anything draws.</summary>
    public static event Action? AfterUpdatesPhase { add => EngineContext.Current.AfterUpdatesPhase += value; remove => EngineContext.Current.AfterUpdatesPhase -= value; }
    /// <summary>Runs after late updates and the cameras' drawing: the UI draws here.</summary>
    public static event Action? RenderPhase { add => EngineContext.Current.RenderPhase += value; remove => EngineContext.Current.RenderPhase -= value; }
    /// <summary>Runs after rendering, before the immediate-mode GUI: the display's own overlay (its console lines) draws here, under the GUI.</summary>
    public static event Action? OverlayPhase { add => EngineContext.Current.OverlayPhase += value; remove => EngineContext.Current.OverlayPhase -= value; }
    /// <summary>Runs after rendering, before end-of-frame routines: immediate-mode GUI draws here.</summary>
    public static event Action? GuiPhase { add => EngineContext.Current.GuiPhase += value; remove => EngineContext.Current.GuiPhase -= value; }

    /// <summary>Runs one frame of the current context with the given unscaled delta in seconds.</summary>
    public static void Step(float unscaledDelta) => EngineContext.Current.Step(unscaledDelta, unscaledDelta);

    /// <summary>
    /// Runs one frame whose unscaled delta differs from the wall-clock time it took (a frame loop
    /// with a fixed delta): <see cref="Time.RealElapsed"/> advances by <paramref name="realDelta"/>.
    /// </summary>
    public static void Step(float unscaledDelta, float realDelta) => EngineContext.Current.Step(unscaledDelta, realDelta);

    /// <summary>
    /// A fresh start (tests use it): a new context becomes current for this flow of work, with no
    /// objects, scenes or queues and time at zero. The objects of the context it replaces (the
    /// flow's own, else the process's) are destroyed first.
    /// </summary>
    public static void Reset() => EngineContext.Replace();

    /// <summary>
    /// Destroys every object, as a quit does, so that components let go of what they hold (a
    /// network manager closes its connections). The run is over: nothing steps after this.
    /// </summary>
    public static void DestroyAllObjects() => EngineContext.Current.Close();

    /// <summary>Live behaviours with an update callback.</summary>
    public static int UpdateListCount => EngineContext.Current.World.UpdateCount;
}
