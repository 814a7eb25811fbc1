using KilnEngine.Testing;
using KilnEngine;

namespace KilnEngine.Tests;

/// <summary>Gives each test a fresh engine world and a quiet console.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>Console entries; other threads (the channel SDK, sockets) log while tests read it.</summary>
    protected readonly LogRecord Logged = new();

    protected EngineTest()
    {
        Engine.Reset();
        EngineLog.Echo = null;
        EngineLog.MessageLogged += Logged.Add;
    }

    protected static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= Logged.Add;
        Engine.Reset();
    }
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Probe : Behaviour
{
    // The journal of the test running in this flow: tests run in parallel.
    static readonly FlowJournal journal = new();
    public static List<string> Journal => journal.Entries;
    public string Label = "p";
    public bool ThrowInUpdate;

    protected override void OnWake() => Journal.Add(Label + ":wake");
    protected override void OnEnable() => Journal.Add(Label + ":enable");
    protected override void OnStart() => Journal.Add(Label + ":start");
    protected override void OnUpdate()
    {
        Journal.Add(Label + ":update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom from " + Label);
    }
    protected override void OnLateUpdate() => Journal.Add(Label + ":late");
    protected override void OnFixedUpdate() => Journal.Add(Label + ":fixed");
    protected override void OnDisable() => Journal.Add(Label + ":disable");
    protected override void OnDestroy() => Journal.Add(Label + ":destroy");
}
