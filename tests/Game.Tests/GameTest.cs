using KilnEngine;

namespace Game.Tests;

/// <summary>A fresh engine world and fresh framework statics for each test; console entries are collected.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly List<LogEntry> Logged = new();

    protected GameTest()
    {
        Reset();
        EngineLog.Echo = null;
        EngineLog.MessageLogged += Logged.Add;
    }

    static void Reset()
    {
        Engine.Reset();
        Vantor.Scheduler.ResetForTests();
        Vantor.Timer.ResetForTests();
        Vantor.LogSystem.ClearAppenders();
    }

    /// <summary>Loads an empty first scene, which starts the framework scheduler.</summary>
    protected static void StartFirstScene() => Scenes.Load(new SceneData { Name = "first" });

    protected static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    protected IEnumerable<string> Errors => Logged.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    protected IEnumerable<string> At(LogLevel level) => Logged.Where(e => e.Level == level).Select(e => e.Message);

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= Logged.Add;
        EngineLog.Echo = Console.Out;
        Reset();
    }
}

/// <summary>Collects module log items.</summary>
public sealed class ListAppender : Vantor.ILogAppender
{
    public readonly List<Vantor.LogItem> Items = new();
    public void AppendLog(Vantor.LogItem item) { lock (Items) Items.Add(item); }
}
