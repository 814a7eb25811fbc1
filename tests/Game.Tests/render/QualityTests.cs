/*
 * Checks how a quality level reaches the scene's lights, global shader textures, renderer blocks,
 * materials and camera bloom, and how late load answers are dropped. Asset loads don't finish by
 * themselves: the hook set in the constructor queues each request in loads, and a test decides
 * when and in which order Answer or AnswerAll completes them from assets. Build makes a Quality
 * component with three levels whose values differ, so that an assertion can tell which level a
 * value came from. Quality, AsyncWaitQueue and the load hook are static, so they are reset before
 * and after each test.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// Quality levels, quality renderers and the latest-request queue, with keyed loads the test answers.
public class QualityTests : GameTest
{
    /// <summary>
    /// Requests not yet answered, in the order they were made. The same key may stand here more
    /// than once, one entry for each request.
    /// </summary>
    readonly List<(string key, Action<EngineObject?> done)> loads = new();
    /// <summary>
    /// What a load of a key yields. A key that is absent here is answered with null, as a failed
    /// load would be.
    /// </summary>
    readonly Dictionary<string, EngineObject> assets = new();

    public QualityTests()
    {
        // The static state is cleared before the hook is set, so a test starts with no level,
        // token or request left from an earlier one.
        Quality.ResetForTests();
        AsyncWaitQueue.ResetForTests();
        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = (key, done) => loads.Add((key, done));
    }

    public override void Dispose()
    {
        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
        Quality.ResetForTests();
        AsyncWaitQueue.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Makes an asset field that holds a key but no loaded asset. The key sits in a non-public
    /// field of the generic base, and reflection on the derived type does not return private fields
    /// of a base, so the closed base type is built from T's own base argument. T must therefore
    /// derive directly from a generic base with the asset type as its first argument.
    /// </summary>
    static T Keyed<T>(string key) where T : new()
    {
        var f = new T();
        typeof(UnreferenceAssetsField<>).MakeGenericType(typeof(T).BaseType!.GetGenericArguments()[0])
            .GetField("assetKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(f, key);
        return f;
    }

    /// Answers every outstanding load of that key.
    void Answer(string key)
    {
        // The copy is needed twice over: a lazy query would find nothing once RemoveAll has run,
        // and a callback may add a new request to loads while the loop runs. Such a new request
        // stays outstanding until the next answer.
        var waiting = loads.Where(l => l.key == key).ToList();
        loads.RemoveAll(l => l.key == key);
        foreach (var l in waiting) l.done(assets.TryGetValue(key, out var a) ? a : null);
    }

    /// <summary>
    /// The keys are copied first and answered in the order of their first request. A key first
    /// asked for by one of these callbacks is not in the copy, so it waits for another call.
    /// </summary>
    void AnswerAll() { foreach (var k in loads.Select(l => l.key).Distinct().ToList()) Answer(k); }

    /// <summary>
    /// The objects of one built scene, kept so that tests can compare by reference and alter single
    /// lights or settings.
    /// </summary>
    sealed class Rig
    {
        public Quality Quality = null!;
        public Light LowSun = null!, MiddleSun = null!, HighSun = null!, CharSun = null!, LowCharSun = null!;
        public AdditionLight Extra = null!, LowExtra = null!;
        public QualitySetting Low = null!, Middle = null!, High = null!;
        public Cubemap SceneCube = null!, CharCube = null!;
    }

    /// <summary>
    /// Builds the scene under an inactive root, so Quality is switched on only when its keys and
    /// values are complete. With start false the root stays inactive, and the caller can change
    /// settings or the level before activating it.
    /// </summary>
    Rig Build(bool start = true)
    {
        var rig = new Rig();
        var root = new GameObject("quality");
        root.SetActive(false);
        // Each light gets its own named child object, so a test can read which lights are on from
        // the names of the active children.
        Light L(string n) { var go = new GameObject(n); go.Transform.Parent = root.Transform; return go.AddComponent<Light>(); }
        AdditionLight A(string n) { var go = new GameObject(n); go.Transform.Parent = root.Transform; return go.AddComponent<AdditionLight>(); }
        rig.LowSun = L("low sun"); rig.MiddleSun = L("middle sun"); rig.HighSun = L("high sun");
        rig.CharSun = L("char sun"); rig.LowCharSun = L("low char sun");
        rig.Extra = A("extra"); rig.LowExtra = A("low extra");
        rig.SceneCube = new Cubemap(1) { Name = "scene cube" };
        rig.CharCube = new Cubemap(1) { Name = "char cube" };
        assets["cube/scene"] = rig.SceneCube;
        assets["cube/char"] = rig.CharCube;
        // The scene key is given even where the cube map is disabled, so Low shows that the flag,
        // not a missing key, keeps the texture away.
        QualityScene Scene(bool cube, bool top) => new() { enableReflectionCubemap = cube, reflectionCubemap = Keyed<UnreferenceCubmapField>("cube/scene"), enableTopLight = top, topLightRange = 12 };
        var charCube = new QualityCharacter { enableReflectionCubemap = true, reflectionCubemap = Keyed<UnreferenceCubmapField>("cube/char") };
        // Low has its own ambient, character sun and extra light, all unlike Middle's. If a switch
        // to Low used them, the test would see 0.1 instead of 0.3, "low char sun" and "low extra".
        rig.Low = new QualitySetting { sun = rig.LowSun, characterSun = rig.LowCharSun, additionLights = new AdditionLight?[] { rig.LowExtra }, ambientLight = new Color(0.1f, 0.1f, 0.1f, 1), scene = Scene(false, false) };
        rig.Middle = new QualitySetting { sun = rig.MiddleSun, characterSun = rig.CharSun, additionLights = new AdditionLight?[] { rig.Extra }, ambientLight = new Color(0.3f, 0.3f, 0.3f, 1), scene = Scene(true, false) };
        // High is the level with a character cube map and bloom. It shares the scene cube key with
        // Middle, so a test that must tell their scene cubes apart gives High another key.
        rig.High = new QualitySetting { sun = rig.HighSun, characterSun = rig.LowCharSun, ambientLight = new Color(0.9f, 0.9f, 0.9f, 1), scene = Scene(true, true), character = charCube, bloom = new QualityBloom { intensity = 0.8f, blurIterations = 2 } };
        rig.Quality = root.AddComponent<Quality>();
        // Keys and values are parallel arrays: the setting at an index belongs to the key at the
        // same index.
        rig.Quality.qualitySettingKeys = new[] { "Low", "Middle", "High" };
        rig.Quality.qualitySettingValues = new[] { rig.Low, rig.Middle, rig.High };
        if (start) { root.SetActive(true); Frames(1); }
        return rig;
    }

    static readonly int SceneCubeId = ShaderPropertyIds.Get("LMA_GReflectionCubemap0"), CharCubeId = ShaderPropertyIds.Get("LMA_GReflectionCubemap1");

    [Fact]
    public void Writing_the_current_level_again_switches_nothing()
    {
        // The first write really switches, yet the global ambient is Middle's 0.3 and not High's
        // 0.9. Ambient and sun are then changed by hand, because only a second switch would put
        // them back.
        var rig = Build();
        Quality.CurrentQuality = "High";
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1), RenderSettings.AmbientLight);
        RenderSettings.AmbientLight = new Color(0.5f, 0, 0, 1);
        rig.HighSun.GameObject.SetActive(false);
        Quality.CurrentQuality = "High";
        Assert.Equal(new Color(0.5f, 0, 0, 1), RenderSettings.AmbientLight);
        Assert.False(rig.HighSun.GameObject.ActiveSelf);
        Assert.Equal("High", Quality.CurrentQuality);
    }

    [Fact]
    public void Low_takes_ambient_character_sun_and_extra_lights_from_Middle_and_the_rest_from_Low()
    {
        var rig = Build();
        // The projector is turned on by hand first, so finding it off afterwards shows that Low,
        // which has no top light, turned it off.
        TopLightProjector.SetEnable(true);
        Quality.CurrentQuality = "Low";
        AnswerAll();
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1), RenderSettings.AmbientLight);
        Assert.Equal(new[] { "char sun", "low sun" }, rig.Quality.GameObject.GetComponentsInChildren<Light>(false).Select(l => l.GameObject.Name).Order());
        Assert.Equal(new[] { "extra" }, rig.Quality.GameObject.GetComponentsInChildren<AdditionLight>(false).Select(l => l.GameObject.Name));
        Assert.Null(ShaderGlobals.GetTexture(SceneCubeId));
        Assert.False(TopLightProjector.Instance!.Enabled);
        Assert.Same(rig.Low, Quality.GetActiveQualitySetting());
    }

    [Fact]
    public void Of_two_quick_switches_only_the_second_cube_map_is_set_and_an_unknown_level_activates_the_empty_default()
    {
        // The scene starts at Middle, whose cube map arrives with the first answers. The global is
        // then cleared by hand, so a null after the two switches means no dropped request wrote to
        // it.
        var rig = Build();
        AnswerAll();
        Assert.Same(rig.SceneCube, ShaderGlobals.GetTexture(SceneCubeId));
        ShaderGlobals.SetTexture(SceneCubeId, null);
        // The character cube of High is asked for, then Low drops it before the answer comes.
        Quality.CurrentQuality = "High";
        Quality.CurrentQuality = "Low";
        AnswerAll();
        Assert.Null(ShaderGlobals.GetTexture(CharCubeId));
        Assert.Null(ShaderGlobals.GetTexture(SceneCubeId));
        Quality.CurrentQuality = "High";
        AnswerAll();
        Assert.Same(rig.CharCube, ShaderGlobals.GetTexture(CharCubeId));
        // The main camera appears only after the switch to High, so it has no bloom yet. The
        // unknown level must not add one.
        var bloom = new GameObject("cam") { Tag = "MainCamera" };
        bloom.AddComponent<Camera>();
        Quality.CurrentQuality = "Ultra";
        Assert.Same(QualitySetting.defaultSetting, Quality.GetActiveQualitySetting());
        // Its own parts are none: no sun; the character sun and extra lights still come from "Middle".
        Assert.Equal(new[] { "char sun" }, rig.Quality.GameObject.GetComponentsInChildren<Light>(false).Select(l => l.GameObject.Name));
        Assert.Equal(new[] { "extra" }, rig.Quality.GameObject.GetComponentsInChildren<AdditionLight>(false).Select(l => l.GameObject.Name));
        Assert.Null(ShaderGlobals.GetTexture(SceneCubeId));
        Assert.Null(ShaderGlobals.GetTexture(CharCubeId));
        Assert.Null(bloom.GetComponent<PostEffectBloom>());
    }

    [Fact]
    public void Blocks_on_the_scene_and_character_layers_get_their_cube_map_and_others_none()
    {
        // With the rig at High, layer 8 gets the scene cube map, layer 9 the character one and
        // layer 3 neither.
        var rig = Build();
        Quality.CurrentQuality = "High";
        AnswerAll();
        RendererMaterialPropertyBlock Block(int layer)
        {
            var go = new GameObject("layer " + layer) { Layer = layer };
            return go.AddComponent<RendererMaterialPropertyBlock>();
        }
        var scene = Block(8); var character = Block(9); var other = Block(3);
        foreach (var b in new[] { scene, character, other }) Quality.ActivityRendererQuality("High", b);
        AnswerAll();
        // A block without a texture table and a table without the id both count as having no
        // texture.
        Texture? Tex(RendererMaterialPropertyBlock b, int id) => b.globalData.texturePropertys != null && b.globalData.texturePropertys.TryGetValue(id, out var t) ? t : null;
        Assert.Same(rig.SceneCube, Tex(scene, SceneCubeId));
        Assert.Null(Tex(scene, CharCubeId));
        Assert.Same(rig.CharCube, Tex(character, CharCubeId));
        Assert.Null(Tex(character, SceneCubeId));
        Assert.Null(Tex(other, SceneCubeId));
        Assert.Null(Tex(other, CharCubeId));
        // The ambient and the lights are those of the level itself, renderer-wide.
        Assert.True(other.GetColor(ShaderPropertyIds.Get("glstate_lightmodel_ambient"), out var ambient, -1));
        // The block gets High's own 0.9, while the global ambient at High is Middle's 0.3.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1), ambient);
        Quality.DeactivityRendererQuality(scene);
        Assert.Null(Tex(scene, SceneCubeId));
        Assert.False(scene.GetColor(ShaderPropertyIds.Get("glstate_lightmodel_ambient"), out _, -1));
    }

    [Fact]
    public void Only_the_latest_token_of_a_key_completes_and_no_token_comes_again()
    {
        // Starting a key again makes its earlier token stale, and a token completes at most once.
        // Keys don't disturb each other: "other" still completes after "k" has been started twice
        // and answered.
        var q = AsyncWaitQueue.Singleton();
        int first = q.AsyncStart("k"), second = q.AsyncStart("k"), other = q.AsyncStart("other");
        Assert.False(q.AsyncComplete("k", first));
        Assert.True(q.AsyncComplete("k", second));
        Assert.False(q.AsyncComplete("k", second));
        Assert.True(q.AsyncComplete("other", other));
        // The key was forgotten on its latest answer; asked again, it hands out neither old token.
        int third = q.AsyncStart("k");
        Assert.DoesNotContain(third, new[] { first, second, other });
        Assert.False(q.AsyncComplete("k", first));
        Assert.True(q.AsyncComplete("k", third));
        Assert.False(q.AsyncComplete("absent", 0));
    }

    [Fact]
    public void Quick_switches_answered_in_request_order_end_with_the_last_levels_setting_and_cube_map()
    {
        // Low is chosen before the root is activated. It asks for no cube map, so the queue holds
        // just the requests of the three later switches.
        var rig = Build(start: false);
        var highCube = new Cubemap(1) { Name = "high cube" };
        assets["cube/high"] = highCube;
        // High gets a key of its own here. With the shared "cube/scene", a stale answer for High
        // would set the same texture as Middle's and go unnoticed.
        rig.High.scene = new QualityScene { enableReflectionCubemap = true, reflectionCubemap = Keyed<UnreferenceCubmapField>("cube/high") };
        Quality.CurrentQuality = "Low";
        rig.Quality.GameObject.SetActive(true);
        Frames(1);
        // High asks for its cube maps, Low drops them at once, Middle asks for its own, all before
        // any answer; then the answers come in the order they were asked for.
        Quality.CurrentQuality = "High";
        Quality.CurrentQuality = "Low";
        Quality.CurrentQuality = "Middle";
        Assert.Equal(new[] { "cube/high", "cube/char", "cube/scene" }, loads.Select(l => l.key));
        AnswerAll();
        Assert.Same(rig.Middle, Quality.GetActiveQualitySetting());
        Assert.Same(rig.SceneCube, ShaderGlobals.GetTexture(SceneCubeId));
        Assert.Null(ShaderGlobals.GetTexture(CharCubeId));
    }

    (QualityRenderer qr, MeshRenderer mr) Renderer(string fixedQuality, QualityMaterialConfig config)
    {
        // The object is inactive until config and fixed level are set, so the QualityRenderer
        // starts with both in place. An empty fixedQuality makes it follow the current level.
        var go = new GameObject("model");
        go.SetActive(false);
        var mr = go.AddComponent<MeshRenderer>();
        go.AddComponent<RendererMaterialPropertyBlock>();
        var qr = go.AddComponent<QualityRenderer>();
        qr.materialConfig = config;
        qr.fixedQuality = fixedQuality;
        go.SetActive(true);
        return (qr, mr);
    }

    QualityMaterialConfig Config(params string[] levels) => PrefixedConfig("mat/", levels);

    /// <summary>
    /// The prefix separates the loads of two configs: "mat/High" and "fixed/High" can be answered
    /// apart. Each material is named after its level, which is what the assertions read, and TryAdd
    /// keeps the material already registered for a key.
    /// </summary>
    QualityMaterialConfig PrefixedConfig(string prefix, params string[] levels)
    {
        var c = new QualityMaterialConfig { Name = "model config", matKeys = levels, matValues = levels.Select(l => Keyed<UnreferenceMaterialField>(prefix + l)).ToArray() };
        foreach (var l in levels) assets.TryAdd(prefix + l, new Material(ShaderLibrary.Unlit) { Name = l });
        return c;
    }

    [Fact]
    public void A_fixed_Low_renderer_keeps_its_material_and_the_first_of_two_answers_is_dropped()
    {
        Build();
        var config = Config("Low", "Middle", "High");
        var (follow, followMr) = Renderer("", config);
        var (fixedR, fixedMr) = Renderer("Low", PrefixedConfig("fixed/", "Low", "Middle", "High"));
        AnswerAll();
        Assert.Equal("Middle", followMr.SharedMaterial!.Name);
        Assert.Equal("Low", fixedMr.SharedMaterial!.Name);
        // Two switches with no answer between them leave the follower with a stale High request
        // and a valid Low one. Until the Low answer it keeps Middle and reports loading.
        Quality.CurrentQuality = "High";
        Quality.CurrentQuality = "Low";
        Assert.True(follow.IsLoading);
        // Answer High (now stale) first: it is dropped.
        Answer("mat/High");
        Assert.Equal("Middle", followMr.SharedMaterial!.Name);
        Assert.True(follow.IsLoading);
        Answer("mat/Low");
        Assert.Equal("Low", followMr.SharedMaterial!.Name);
        Assert.False(follow.IsLoading);
        Quality.CurrentQuality = "High";
        AnswerAll();
        Assert.Equal("Low", fixedMr.SharedMaterial!.Name);
        Assert.Equal("High", followMr.SharedMaterial!.Name);
        // The fixed renderer's block carries the Low lighting only while Low is current and when it is (re)enabled or changed.
        var block = fixedR.GetComponent<RendererMaterialPropertyBlock>()!;
        Assert.False(block.GetColor(ShaderPropertyIds.Get("glstate_lightmodel_ambient"), out _, -1));
    }

    [Fact]
    public void A_level_without_material_warns_and_keeps_the_old_material()
    {
        // The config knows only Middle, so at Low there is nothing to load: the renderer must not
        // be left in the loading state.
        Build();
        var config = Config("Middle");
        var (qr, mr) = Renderer("", config);
        AnswerAll();
        Quality.CurrentQuality = "Low";
        Assert.False(qr.IsLoading);
        Assert.Equal("Middle", mr.SharedMaterial!.Name);
        Assert.Contains("QualityRenderer 'model': config 'model config' has no material for level \"Low\"; the old material stays.", At(LogLevel.Warning));
    }

    [Fact]
    public void Repeated_keys_are_named_and_the_first_entry_wins()
    {
        var config = new QualityMaterialConfig
        {
            Name = "dup config", matKeys = new[] { "Low", "Low" },
            matValues = new[] { Keyed<UnreferenceMaterialField>("mat/a"), Keyed<UnreferenceMaterialField>("mat/b") },
        };
        // One request for "mat/a" shows that the second entry is not loaded either.
        config.GetMaterial("Low", (_, _) => { });
        Assert.Equal("mat/a", Assert.Single(loads).key);
        Assert.Contains("QualityMaterialConfig 'dup config': the key \"Low\" is repeated; its first entry is used.", Errors);
        var rig = Build(start: false);
        rig.Quality.qualitySettingKeys = new[] { "Low", "Low" };
        rig.Quality.qualitySettingValues = new[] { rig.Low, rig.High };
        // GetSetting is asked on a component that was never activated, so the lookup and its error
        // don't depend on the start of the level.
        Assert.Same(rig.Low, rig.Quality.GetSetting("Low"));
        Assert.Contains("Quality 'quality': the level key \"Low\" is repeated; its first entry is used.", Errors);
    }

    [Fact]
    public void The_bloom_handle_adds_fills_and_enables_disables_without_a_level_bloom_and_needs_a_main_camera()
    {
        var cfg = new QualityBloom { intensity = 0.8f, blurIterations = 2, threshhold = 0.4f };
        // There is no main camera yet, so these two calls pass by not throwing.
        QualityBloomHandle.ActivitySetting(cfg);
        QualityBloomHandle.Disable();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Disabling on a camera without bloom must not add the component.
        QualityBloomHandle.Disable();
        Assert.Null(cam.GetComponent<PostEffectBloom>());
        QualityBloomHandle.ActivitySetting(cfg);
        var bloom = cam.GetComponent<PostEffectBloom>()!;
        Assert.True(bloom.Enabled);
        Assert.Equal((0.8f, 2, 0.4f), (bloom.intensity, bloom.blurIterations, bloom.threshhold));
        QualityBloomHandle.Disable();
        Assert.False(bloom.Enabled);
        // Disabling keeps the component and turns it off, so the camera still has exactly one.
        Assert.Single(cam.GetComponents<PostEffectBloom>());
    }
}
