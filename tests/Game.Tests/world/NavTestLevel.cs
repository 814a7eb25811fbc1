using KilnEngine;
using KilnEngine.AI;
using KilnEngine.Testing;

namespace Game.Tests.World;

/// <summary>
/// The repository's navigation test level (content/bundles/levels/navtest), packed once per test
/// run by the real packer (which bakes its mesh), loaded as a level from its bundle.
/// </summary>
public static class NavTestLevel
{
    static readonly Lazy<string> bundleFile = new(() => NavTestLevelSource.Pack("kiln-navtest"));

    public static string BundleFile => bundleFile.Value;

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
