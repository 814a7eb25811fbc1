using Kiln.Pack;
using KilnEngine;
using KilnEngine.AI;

namespace Game.Tests.World;

/// <summary>
/// The repository's navigation test level (content/bundles/levels/navtest), packed once per test
/// run by the real packer (which bakes its mesh), loaded as a level from its bundle.
/// </summary>
public static class NavTestLevel
{
    static readonly Lazy<string> bundleFile = new(Pack);

    public static string BundleFile => bundleFile.Value;

    static string Pack()
    {
        string? level = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && level == null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "bundles", "levels", "navtest");
            if (Directory.Exists(p)) level = p;
        }
        if (level == null) throw new DirectoryNotFoundException("content/bundles/levels/navtest");
        var root = Path.Combine(Path.GetTempPath(), $"kiln-navtest-{Environment.ProcessId}");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var dir = Path.Combine(root, "content", "bundles", "levels", "navtest");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(level)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return Path.Combine(root, "out", "levels", "navtest");
    }

    /// <summary>Opens the bundle and loads the level; the navigation mesh comes with it.</summary>
    public static (AssetBundle bundle, KilnEngine.Scene scene) Load()
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.TerrainCollider).Assembly);
        var bundle = AssetBundle.LoadFromFile(BundleFile) ?? throw new InvalidOperationException("the level bundle does not open");
        var scene = Scenes.Load("navtest");
        Assert.Equal(1, Navigation.MeshCount);
        return (bundle, scene);
    }
}
