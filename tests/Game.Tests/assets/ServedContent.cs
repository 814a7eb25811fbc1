using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

/// Packed content served to the real asset manager from memory: the remote manifest read and the
/// bundle file list set, as the start-up makes them. Call after the first scene has loaded.
static class ServedContent
{
    /// Packs these bundles of the demo content (content/bundles) with the real packer into a fresh
    /// folder; gives the packed output's folder and the packer's result.
    public static (string dir, PackResult result) PackDemo(params string[] bundles)
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-demo-content-{Environment.ProcessId}-{Guid.NewGuid():N}");
        foreach (var bundle in bundles)
        {
            var from = Path.Combine(RepoRoot(), "content", "bundles", bundle);
            var to = Path.Combine(root, "content", "bundles", bundle);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }

    public static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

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
