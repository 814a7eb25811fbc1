using KilnEngine.Testing;
using KilnEngine;

namespace Game.Tests;

/// <summary>
/// A fresh engine context and fresh game holders for each test (every reset the game registers,
/// found by reflection); console entries are collected.
/// </summary>
[Collection("game")]
public abstract class GameTest : IDisposable
{
    /// <summary>Console entries; other threads (the channel SDK, sockets) log while tests read it.</summary>
    protected readonly LogRecord Logged = new();

    protected GameTest()
    {
        Reset();
        EngineLog.Echo = null;
        EngineLog.MessageLogged += Logged.Add;
    }

    static void Reset()
    {
        Engine.Reset();
        ProcessState.ResetAll(typeof(GameStart).Assembly);
    }

    /// <summary>Loads an empty first scene, which starts the framework scheduler.</summary>
    protected static void StartFirstScene() => Scenes.Load(new SceneData { Name = "first" });

    protected static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    /// <summary>
    /// Steps frames until the condition holds. The first <paramref name="frames"/> frames run back to
    /// back; after them, while work on other threads (file reads, sockets, the cache writer) may still
    /// be coming, each frame waits a millisecond, until <paramref name="seconds"/> of real time.
    /// </summary>
    protected static void StepUntil(Func<bool> done, float dt = 0.02f, int frames = 200, double seconds = 20, Action? between = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= frames && clock.Elapsed.TotalSeconds >= seconds) break;
            Engine.Step(dt);
            between?.Invoke();
            if (i >= frames) Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not come true in time");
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
