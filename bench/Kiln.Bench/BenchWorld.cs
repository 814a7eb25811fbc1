using Kiln.Pack;
using KilnEngine;
using Vantor;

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

    /// <summary>Steps frames while the set-up waits, quickly at first, then a millisecond apart (other threads read the bundles).</summary>
    public static void StepWhile(Func<bool> waiting)
    {
        for (int i = 0; waiting(); i++)
        {
            if (i > 10_000) throw new TimeoutException("the bench set-up did not finish");
            Engine.Step(1f / 60);
            if (i > 100) Thread.Sleep(1);
        }
    }

    /// <summary>Serves packed output from memory at <paramref name="cdn"/> and gives the asset manager its manifest and file list.</summary>
    public static void ServeFromMemory(string cdn, string outDir, PackResult packed)
    {
        var web = new MemoryWebBackend();
        web.ServeFolder(cdn, outDir);
        WebRequest.Backend = web;
        AssetManager.Init(false);
        AssetManager.DownloadingURL = cdn;
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + packed.ManifestHash)!;
        StepWhile(() => manifest.KeepWaiting);
        var list = AssetManager.LoadBundleFileInfo(packed.FileListHash);
        StepWhile(() => list.KeepWaiting);
        if (!AssetManager.HasManifest || list.Error != null) throw new InvalidOperationException("set-up failed: " + list.Error);
    }
}

/// <summary>A behaviour with an update that does almost nothing.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;
    protected override void OnUpdate() => Ticks++;
}
