using KilnEngine;

namespace Kiln.Bench;

/// <summary>A fresh, quiet engine world with the first scene loaded, so the framework scheduler runs.</summary>
public static class BenchWorld
{
    public static void Start()
    {
        EngineLog.Echo = null;
        Engine.Reset();
        ContentTypes.RegisterAssembly(typeof(Game.GameStart).Assembly);
        Scenes.Load(new SceneData { Name = "bench" });
    }
}

/// <summary>A behaviour with an update that does almost nothing.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;
    protected override void OnUpdate() => Ticks++;
}
