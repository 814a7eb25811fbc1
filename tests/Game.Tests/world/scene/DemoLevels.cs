using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.world.scene;

/// The demo content packed from content/ and served to the asset manager from memory, with the
/// shader bundle and the scene map loaded and a scene manager over them, as the first level makes it.
static class DemoLevels
{
    public static SceneManager Start(string contentDir, string outDir, string cdn, Action<Func<bool>> stepUntil)
    {
        var packed = ContentPacker.Pack(contentDir, outDir);
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(SceneManager).Assembly);
        // The shadow camera's depth shader comes from the shader bundle through the asset manager.
        ShaderHolder.ResetForTests();
        Lumora.Quality.ResetForTests();
        AssetManager.ResetForTests();
        KilnSceneEventListener.ResetForTests();
        Level.ResetForTests();
        LevelPool.Release();
        AsyncQueue.ResetForTests();
        SceneTouchHelper.ResetForTests();
        TerrainCollider.ResetForTests();
        Scenes.Load(new SceneData { Name = "first" });
        Game.Tests.assets.ServedContent.Start(outDir, packed.ManifestHash, cdn, stepUntil);
        var shaders = AssetManager.LoadBundle("shaders");
        stepUntil(() => !shaders.KeepWaiting);
        var map = AssetManager.LoadObject("config/scenes", "SceneResMap", typeof(SceneResMap));
        stepUntil(() => !map.KeepWaiting);

        var holder = new GameObject("SceneManager");
        EngineObject.KeepAcrossScenes(holder);
        var manager = holder.AddComponent<SceneManager>();
        holder.AddComponent<GameObjectPool>();
        manager.sceneResMap = map.GetObject<SceneResMap>()!;
        manager.importanSceneRequire = true;
        manager.DefaultCacheCountType = 1;
        manager.cacheCountConfig[1] = 4;
        return manager;
    }

    /// Lets go of what Start set up: the asset manager, every loaded bundle, and the packed output.
    public static void Stop(string dir)
    {
        AssetManager.ResetForTests();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}
