using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// Packed content served to the real asset manager from memory: the remote manifest read and the
/// bundle file list set, as the start-up makes them. Call after the first scene has loaded.
static class ServedContent
{
    public static void Start(string outDir, string manifestHash, string cdn, Action<Func<bool>> stepUntil)
    {
        var web = new MemoryWebBackend();
        web.ServeFolder(cdn, outDir);
        WebRequest.Backend = web;
        AssetManager.Init(false);
        AssetManager.DownloadingURL = cdn;
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + manifestHash)!;
        stepUntil(() => !manifest.KeepWaiting);
        Assert.True(AssetManager.HasManifest, manifest.Error);
        AssetManager.BundleManager!.SetFileInfoJson(File.ReadAllText(Path.Combine(outDir, "file_json.txt")));
    }
}
