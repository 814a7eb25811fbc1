/*
 * Gives asset tests really packed content and a manager wired to it. The first read of
 * AssetFixture writes small source bundles to a temporary folder and packs them; later reads share
 * that output. The AssetTest constructor then resets the manager, routes web requests to memory
 * and, unless told otherwise, loads the manifest and file list, so a derived test starts at its
 * own first load. The helpers step frames and read reference counts and open bundles, and Dispose
 * undoes the static set-up.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

[ContentType("GameTest.Holder")]
public sealed class Holder : Behaviour
{
    public Material? Look;
    public int Power;
}

[ContentType("GameTest.Stats")]
public sealed class Stats : DataAsset
{
    public int Level;
    public string Title = "";
}

/// <summary>
/// Content built by the packer once for the test run, served from memory at http://cdn.test:
/// shared (material, texture, data) is referred to by a template bundle and a level bundle;
/// needy depends on lonely and shared.
/// </summary>
public static class AssetFixture
{
    public const string Cdn = "http://cdn.test";
    /// <summary>
    /// Lazy runs Pack once even when several threads ask first, and a failed Pack rethrows the same
    /// exception to each later reader.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);

    public static string OutDir => packed.Value.dir;
    public static PackResult Result => packed.Value.result;
    public static string FileListJson => File.ReadAllText(Path.Combine(OutDir, "file_json.txt"));

    /// <summary>
    /// Single makes a misspelt bundle name fail here instead of yielding a wrong hash.
    /// </summary>
    public static string Md5(string bundle) => Result.Bundles.Single(b => b.Name == bundle).Md5;

    /// The file list with some bundles left out.
    public static string FileListWithout(params string[] bundles)
    {
        var o = JsonNode.Parse(FileListJson)!;
        var datas = o["datas"]!.AsArray();
        // The loop walks a copy, because removing from the array while enumerating it would throw.
        foreach (var d in datas.ToArray())
            if (bundles.Contains((string)d!["bundleName"]!)) datas.Remove(d);
        return o.ToJsonString();
    }

    static (string, PackResult) Pack()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-assets-fixture-{Environment.ProcessId}-{Guid.NewGuid():N}");
        void Put(string path, string text)
        {
            var full = Path.Combine(root, "content", "bundles", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Four pixels fill the 2 by 2 image; the template test later reads back the width of 2.
        var px = Enumerable.Repeat(new Rgba32(255, 0, 0, 255), 4).ToArray();
        Directory.CreateDirectory(Path.Combine(root, "content", "bundles", "shared"));
        File.WriteAllBytes(Path.Combine(root, "content", "bundles", "shared", "coin.png"), PngEncoder.Encode(px, 2, 2));
        Put("shared/bundle.json", "{}");
        Put("shared/look.mat.json", """{"shader": "UI/Standard", "textures": {"_Image": "coin.png"}}""");
        Put("shared/stats.asset.json", """{"type": "GameTest.Stats", "fields": {"Level": 7, "Title": "boss"}}""");
        Put("actor/hero.prefab/bundle.json", "{}");
        // The bundle file names no dependency: it is the Look reference to "look" in "shared" that
        // ties this bundle to shared. The arena scene below works the same way.
        Put("actor/hero.prefab/hero.prefab.json", """
            {"name": "hero", "objects": [
              {"id": 1, "name": "hero", "components": [{"type": "GameTest.Holder", "fields": {"Power": 3, "Look": {"asset": "shared", "name": "look"}}}]},
              {"id": 2, "name": "sword", "parent": 1}]}
            """);
        Put("levels/arena/bundle.json", "{}");
        Put("levels/arena/arena.scene.json", """
            {"name": "arena", "objects": [
              {"id": 1, "name": "ArenaFloor", "components": [{"type": "GameTest.Holder", "fields": {"Look": {"asset": "shared", "name": "look"}}}]}]}
            """);
        Put("levels/side/bundle.json", "{}");
        Put("levels/side/side.scene.json", """{"name": "side", "objects": [{"id": 1, "name": "SideThing"}]}""");
        Put("lonely/bundle.json", "{}");
        Put("lonely/a.txt", "alone");
        // The text file refers to nothing, so these dependencies are declared by hand. Their order
        // matters to the failed-dependency test, which expects lonely to be taken before shared
        // turns out to be missing.
        Put("needy/bundle.json", """{"dependencies": ["lonely", "shared"]}""");
        Put("needy/b.txt", "needs");
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }
}

/// <summary>A fresh asset manager over the fixture's content, with its manifest and file list loaded.</summary>
public abstract class AssetTest : GameTest
{
    protected readonly MemoryWebBackend Web = new();
    protected readonly ListAppender Log = new();

    /// <summary>
    /// Pass false for ready to start without manifest and file list, and so with no web request
    /// made yet.
    /// </summary>
    protected AssetTest(bool ready = true)
    {
        AssetManager.ResetForTests();
        ContentTypes.Register<Holder>("GameTest.Holder");
        ContentTypes.Register<Stats>("GameTest.Stats");
        LogSystem.AddAppender(Log);
        // The backend has to be in place before the manifest is requested further down, or that
        // request would not reach the in-memory content.
        WebRequest.Backend = Web;
        Web.ServeFolder(AssetFixture.Cdn, AssetFixture.OutDir);
        StartFirstScene();
        Time.MaximumDelta = 2f; // release timers are stepped in whole seconds
        AssetManager.Init(false);
        AssetManager.DownloadingURL = AssetFixture.Cdn + "/";
        if (!ready) return;
        // This is the first entry in Web.Requests, which tests that compare the request list have
        // to skip. The hash in the name picks the manifest the packer wrote.
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + AssetFixture.Result.ManifestHash)!;
        Until(() => !manifest.KeepWaiting);
        Assert.True(AssetManager.HasManifest, manifest.Error);
        UseFileList(AssetFixture.FileListJson);
        Web.Hold = false;
    }

    protected static AssetBundleManager Bundles => AssetManager.BundleManager!;

    protected static void UseFileList(string json) => Bundles.SetFileInfoJson(json);

    protected static string Url(string bundle) => $"{AssetFixture.Cdn}/{bundle}";

    /// Steps frames until the condition holds (at most 200 frames of 0.02 s).
    protected static void Until(Func<bool> done, int frames = 200) => StepUntil(done, frames: frames);

    /// <summary>
    /// Gives -1 when the manager has no entry for the bundle, which differs from 0, an entry that
    /// nobody holds but that still exists.
    /// </summary>
    protected static int Count(string bundle) => Bundles.GetEntry(bundle)?.refCount ?? -1;

    /// <summary>
    /// Asks the engine and not the manager's entries, so a bundle that the manager has forgotten
    /// but left open still shows.
    /// </summary>
    protected static bool IsOpen(string bundle) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == bundle);

    protected IEnumerable<string> ModuleErrors => Log.Items.Where(i => i.Severity == LogSeverity.Error).Select(i => i.Message);

    public override void Dispose()
    {
        // The manager is reset while the engine context it ran in still exists; base.Dispose then
        // resets the engine. The appender is removed because LogSystem is static and would go on
        // feeding this test's list.
        AssetManager.ResetForTests();
        LogSystem.RemoveAppender(Log);
        base.Dispose();
    }
}
