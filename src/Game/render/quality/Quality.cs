/*
 * Switches a scene between named quality levels. Setting CurrentQuality finds the live Quality
 * component, which has the registered QualityRenderers reload first and then applies the level's
 * QualitySetting to the ambient colour, lights, global cube maps, top light and bloom; OnStart
 * takes the same path. Cube maps arrive through callbacks, and a token from AsyncWaitQueue lets
 * only the latest request of a key write its result. A single renderer can instead receive a
 * level's lighting through its property block, by way of ActivityRendererQuality. The level name,
 * the current component and the active setting are static, so all components share them.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// The main light's shadow values when the scene has no sun of its own.
    [StoredRecord]
    public class QualityShadowSetting
    {
        public Vector3 direction;
        public float strength;
    }

    /// The scene's quality levels: per level name a setting of lights, ambient, cube maps, top
    /// light and bloom; switching the level reloads every quality renderer and activates the setting.
    [ContentType]
    public class Quality : Behaviour
    {
        public static string[] QualityNames = { "Low", "Middle", "High" };
        /// <summary>
        /// Static initialisers run in textual order, so this must stay below QualityNames.
        /// </summary>
        static string curQuality = QualityNames[1];
        static QualitySetting? curQualitySetting;
        static Quality? curQualityCom;
        /// <summary>
        /// Kept beside the component so that a lost component can be looked for on the same object
        /// before the whole scene is searched.
        /// </summary>
        static GameObject? curQualityObj;

        /// Invoked with a quality component whenever one is enabled.
        public static Action<Quality>? OnQualityEnable;

        public Color bakeAmbientLight = new Color(0, 0, 0, -1);
        public string[]? qualitySettingKeys;
        public QualitySetting[]? qualitySettingValues;
        public QualityShadowSetting shadowSetting = new QualityShadowSetting();
        public Light? sceneSun;
        /// <summary>
        /// Built from the two stored arrays on the first lookup and kept; later changes to the
        /// arrays are not seen.
        /// </summary>
        Dictionary<string, QualitySetting>? qualitySettings;
        /// <summary>
        /// Taken at wake so that OnDestroy can compare a stored reference instead of asking a
        /// component that is going away for its object.
        /// </summary>
        GameObject? ownObject;

        public static string DefaultQuality => QualityNames.Length > 1 ? QualityNames[1] : "Middle";

        internal static string curQualityName => curQuality;

        public static string CurrentQuality
        {
            get => curQuality;
            set
            {
                // Assigning the current name again does nothing, so this setter cannot be used to
                // reapply a level. The comparison is ordinal: "middle" and "Middle" are different
                // levels.
                if (string.Equals(value, curQuality, StringComparison.Ordinal)) return;
                curQuality = value;
                // Without a live component only the name is stored; a component that starts later
                // reads it in OnStart.
                var com = CurrentQualityCom;
                if (com != null) com.ActivateCurrentLevel();
            }
        }

        public static Quality? CurrentQualityCom
        {
            get
            {
                if (!curQualityObj.IsAlive())
                {
                    // The search runs only when the remembered object is gone. If it finds
                    // nothing, the object stays null and the next read searches again.
                    curQualityCom = GameObject.FindFirst<Quality>();
                    curQualityObj = curQualityCom?.GameObject;
                }
                else if (!curQualityCom.IsAlive())
                    curQualityCom = curQualityObj.GetComponent<Quality>();
                return curQualityCom.IsAlive() ? curQualityCom : null;
            }
        }

        public static QualitySetting? GetQualitySetting(string name) => CurrentQualityCom?.GetSetting(name);

        public static QualitySetting? GetActiveQualitySetting() => curQualitySetting;

        public QualitySetting? GetSetting(string name)
        {
            // A dictionary lookup throws on a null key, so null is answered here like an unknown
            // level.
            if (name == null) return null;
            return Lookup().TryGetValue(name, out var s) ? s : null;
        }

        Dictionary<string, QualitySetting> Lookup()
        {
            if (qualitySettings != null) return qualitySettings;
            qualitySettings = new Dictionary<string, QualitySetting>(StringComparer.Ordinal);
            if (qualitySettingKeys == null || qualitySettingValues == null) return qualitySettings;
            // Keys and values are paired by index up to the shorter array: three keys with two
            // values give at most two entries.
            int n = Math.Min(qualitySettingKeys.Length, qualitySettingValues.Length);
            for (int i = 0; i < n; i++)
            {
                string? key = qualitySettingKeys[i];
                if (key == null || qualitySettingValues[i] == null) continue;
                // A repeated level would fail the whole lookup: the first entry wins and the repeat is named.
                if (!qualitySettings.TryAdd(key, qualitySettingValues[i]))
                    EngineLog.Error($"Quality '{GameObject.Name}': the level key \"{key}\" is repeated; its first entry is used.", this);
            }
            return qualitySettings;
        }

        public static void ActivityRendererQuality(string name, RendererMaterialPropertyBlock block)
        {
            var setting = GetQualitySetting(name);
            // An unknown level leaves the block as it was; it is not cleaned.
            setting?.SetupMaterialProperty(block);
        }

        public static void DeactivityRendererQuality(RendererMaterialPropertyBlock block) => QualitySetting.CleanMaterialProperty(block);

        /// <summary>
        /// A live sun answers with its Euler angles, not with a forward vector. The stored value
        /// counts only while there is no live sun.
        /// </summary>
        public Vector3 ShadowDirection => sceneSun.IsAlive() ? sceneSun.Transform.EulerAngles : shadowSetting.direction;

        public float Strength
        {
            get => sceneSun.IsAlive() ? sceneSun.ShadowStrength : shadowSetting.strength;
            set
            {
                // Writes go where reads come from, so a strength set on a live sun is not copied
                // into shadowSetting and does not outlive that sun.
                if (sceneSun.IsAlive()) sceneSun.ShadowStrength = value;
                else shadowSetting.strength = value;
            }
        }

        public Light? SceneSun => sceneSun;

        public void SetSceneLightColor(float v)
        {
            // The single value becomes a grey with full alpha: 0.5 gives (0.5, 0.5, 0.5, 1).
            // Without a live sun the call does nothing.
            if (sceneSun.IsAlive()) sceneSun.Color = new Color(v, v, v, 1);
        }

        /// <summary>
        /// Relies on curQuality being set already, because the renderers read it through
        /// CurrentQuality. A level without an entry still activates defaultSetting, so what the
        /// previous level switched on is not simply left running. The active setting is recorded
        /// last, so GetActiveQualitySetting gives the previous one while activation runs.
        /// </summary>
        void ActivateCurrentLevel()
        {
            QualityRenderer.ActiveQualitySettingFull();
            var setting = GetSetting(curQuality) ?? QualitySetting.defaultSetting;
            setting.ActiveSetting(this);
            curQualitySetting = setting;
        }

        protected override void OnWake()
        {
            ownObject = GameObject;
            // The component that woke last becomes the current one, even if another is still
            // alive.
            curQualityObj = GameObject;
            curQualityCom = this;
        }

        protected override void OnEnable() => OnQualityEnable?.Invoke(this);

        protected override void OnStart() => ActivateCurrentLevel();

        protected override void OnDestroy()
        {
            // Clears the active setting only if it came from this component's own lookup;
            // defaultSetting or another component's setting stays.
            if (curQualitySetting != null && qualitySettings != null && qualitySettings.ContainsValue(curQualitySetting)) curQualitySetting = null;
            // Another component may have woken since and taken over the statics, so they are
            // cleared only where they still point at this one.
            if (ReferenceEquals(curQualityCom, this)) curQualityCom = null;
            if (ReferenceEquals(curQualityObj, ownObject)) curQualityObj = null;
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            // The public array can be replaced or edited in place, so a reset needs a new one.
            QualityNames = new[] { "Low", "Middle", "High" };
            curQuality = QualityNames[1];
            curQualitySetting = null;
            curQualityCom = null;
            curQualityObj = null;
            OnQualityEnable = null;
        }
    }

    /// The lights, ambient colour and lighting parts of one quality level.
    [Serializable]
    public class QualitySetting
    {
        public static readonly string SceneCubeMapPropertyName = "LMA_GReflectionCubemap0";
        public static readonly string CharacterCubeMapPropertyName = "LMA_GReflectionCubemap1";
        const string SceneKey = "LoadQualitySceneCubemap", CharacterKey = "LoadQualityCharacterCubemap";
        /// <summary>
        /// Prefixes only: LoadBlockCube adds the block's hash code, while the global keys above are
        /// used as they stand.
        /// </summary>
        const string SceneBlockKey = "LoadQualitySceneCubemapForPropertyBlock", CharacterBlockKey = "LoadQualityCharacterCubemapForPropertyBlock";
        /// <summary>
        /// Limit for a squared colour distance, so colours less than about 0.00001 apart count as
        /// equal.
        /// </summary>
        const float SameThreshold = 9.9999994e-11f;

        /// Used for a level without an entry: no lights, no cube maps, no bloom.
        public static readonly QualitySetting defaultSetting = new QualitySetting();

        public QualityScene? scene;
        public QualityCharacter? character;
        public QualityBloom? bloom;
        public Light? sun;
        public Light? characterSun;
        public AdditionLight?[]? additionLights;
        public Color ambientLight;
        /// <summary>
        /// Set by the property writers, but not by direct writes to the public fields.
        /// </summary>
        [NotStored] public bool dirty;

        // The writers of the parts store the value as well as marking the setting changed.
        public QualityScene? Scene { get => scene; set { scene = value; dirty = true; } }
        public QualityCharacter? Character { get => character; set { character = value; dirty = true; } }
        public QualityBloom? Bloom { get => bloom; set { bloom = value; dirty = true; } }
        public Light? Sun { get => sun; set { sun = value; dirty = true; } }
        public Light? CharacterSun { get => characterSun; set { characterSun = value; dirty = true; } }
        public AdditionLight?[]? AdditionLights { get => additionLights; set { additionLights = value; dirty = true; } }
        public Color AmbientLight { get => ambientLight; set { ambientLight = value; dirty = true; } }
        public bool IsDirty => dirty;
        public void CleanDirty() => dirty = false;

        static AsyncWaitQueue Queue => AsyncWaitQueue.Singleton();

        /// <summary>
        /// Applies the level to the whole scene in a fixed order: ambient colour, then lights off,
        /// then the wanted lights on, then cube maps, top light and bloom. The quality component's
        /// own object must stay active throughout, since the lights are searched for beneath it.
        /// </summary>
        public void ActiveSetting(Quality quality)
        {
            // Ambient, character sun and extra lights are shared by every level: they come from "Middle".
            var reference = Quality.GetQualitySetting("Middle") ?? this;
            var ambient = RenderSettings.AmbientLight;
            var want = reference.ambientLight;
            float d = (ambient.r - want.r) * (ambient.r - want.r) + (ambient.g - want.g) * (ambient.g - want.g)
                + (ambient.b - want.b) * (ambient.b - want.b) + (ambient.a - want.a) * (ambient.a - want.a);
            // Skips the write when nothing visible changes: red off by 0.01 alone gives d =
            // 0.0001, far above the limit, so it is written.
            if (d >= SameThreshold) RenderSettings.AmbientLight = want;

            // Lights go off before the wanted ones come on, so none of another level's lights
            // below this object stays lit. The quality object itself is skipped, as deactivating
            // it would take its children and this component down with it.
            foreach (var light in quality.GameObject.GetComponentsInChildren<Light>(true))
                if (!ReferenceEquals(light.GameObject, quality.GameObject)) light.GameObject.SetActive(false);
            if (sun.IsAlive()) sun.GameObject.SetActive(true);
            if (reference.characterSun.IsAlive()) reference.characterSun.GameObject.SetActive(true);

            // The same order matters here for another reason: a light being disabled darkens its
            // slot, so doing this last could blank a slot that a wanted light has just filled.
            foreach (var extra in quality.GameObject.GetComponentsInChildren<AdditionLight>(true))
                if (!ReferenceEquals(extra.GameObject, quality.GameObject)) extra.GameObject.SetActive(false);
            if (reference.additionLights != null)
                foreach (var extra in reference.additionLights)
                    if (extra.IsAlive()) extra.GameObject.SetActive(true);

            ActiveSceneSetting();
            ActiveCharacterSetting();
            ActiveBloomSetting();
            dirty = false;
        }

        static void LoadGlobalCube(string key, bool enabled, UnreferenceCubmapField? field, string propertyName)
        {
            // The token is taken even when no cube map is wanted, because that outdates a load
            // still under way. Say token 5 is loading when a level without a cube map takes 6 and
            // clears the texture: 5 then finds its key forgotten and writes nothing.
            int token = Queue.AsyncStart(key);
            if (enabled && field != null)
            {
                field.GetAsset(cube =>
                {
                    // The answer may come at once or much later; both work because the token was
                    // taken before the request.
                    if (Queue.AsyncComplete(key, token)) ShaderParamHandler.SetGlobalTexture(propertyName, cube);
                });
            }
            else if (Queue.AsyncComplete(key, token)) ShaderParamHandler.SetGlobalTexture(propertyName, null);
        }

        void ActiveSceneSetting()
        {
            bool live = scene.IsAlive();
            LoadGlobalCube(SceneKey, live && scene!.EnableReflectionCubemap, scene?.ReflectionCubemap, SceneCubeMapPropertyName);
            if (!live) return;
            TopLightProjector.SetEnable(scene!.EnableTopLight);
            if (scene.EnableTopLight)
            {
                // Values are pushed only while the light is on. SetRange refuses a range of 0, in
                // which case the projector keeps the range it has.
                TopLightProjector.SetRange(scene.TopLightRange);
                TopLightProjector.SetIntensity(scene.TopLightIntensity);
                TopLightProjector.SetPower(scene.TopLightPower);
            }
            scene.CleanDirty();
        }

        void ActiveCharacterSetting()
        {
            bool live = character.IsAlive();
            LoadGlobalCube(CharacterKey, live && character!.EnableReflectionCubemap, character?.ReflectionCubemap, CharacterCubeMapPropertyName);
            if (live) character!.CleanDirty();
        }

        void ActiveBloomSetting()
        {
            // A level without bloom switches the effect off, so the previous level's bloom does
            // not linger.
            if (!bloom.IsAlive()) QualityBloomHandle.Disable();
            else QualityBloomHandle.ActivitySetting(bloom);
        }

        /// Writes this level's lighting into one renderer's block, renderer-wide.
        public void SetupMaterialProperty(RendererMaterialPropertyBlock block)
        {
            // Ambient colour and lights come from this level itself here, not from "Middle" as in
            // ActiveSetting.
            block.SetColor(ShaderPropertyName.KILN_AMBIENT_COLOR, ambientLight, -1);
            int layer = block.GameObject.Layer;
            // The first live sun whose culling mask holds the renderer's layer wins. If sun covers
            // only layer 8 and characterSun covers layer 9, a renderer on layer 9 gets
            // characterSun; one on layer 10 has its main light values removed.
            if (sun.IsAlive() && new LayerMask { value = sun.CullingMask }.Contains(layer)) LightExtension.FillMaterialPropertyBlock(sun, block);
            else if (characterSun.IsAlive() && new LayerMask { value = characterSun.CullingMask }.Contains(layer)) LightExtension.FillMaterialPropertyBlock(characterSun, block);
            else LightExtension.CleanMaterialPropertyBlock(block);
            if (additionLights != null)
                for (int i = 0; i < additionLights.Length; i++)
                {
                    // A live light writes to the slot of its own layer, but a missing one has no
                    // layer to ask, so its array index stands for the slot. Keep the array in slot
                    // order.
                    var extra = additionLights[i];
                    if (extra.IsAlive()) extra.FillMaterialPropertyBlock(block);
                    else AdditionLight.CleanMaterialPropertyBlock(i, block);
                }
            if (layer == QualityScene.QualityObjLayer)
                LoadBlockCube(SceneBlockKey, block, scene.IsAlive() && scene!.EnableReflectionCubemap, scene?.ReflectionCubemap, SceneCubeMapPropertyName);
            if (layer == QualityCharacter.QualityObjLayer)
                LoadBlockCube(CharacterBlockKey, block, character.IsAlive() && character!.EnableReflectionCubemap, character?.ReflectionCubemap, CharacterCubeMapPropertyName);
        }

        static void LoadBlockCube(string prefix, RendererMaterialPropertyBlock block, bool enabled, UnreferenceCubmapField? field, string propertyName)
        {
            // One key per block, so loads for different renderers do not outdate each other. The
            // invariant culture keeps the text of a negative hash the same whatever the user's
            // locale.
            string key = prefix + block.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
            int token = Queue.AsyncStart(key);
            if (enabled && field != null)
            {
                field.GetAsset(cube =>
                {
                    // The token is checked first so that the key is forgotten even if the block
                    // was destroyed during the load.
                    if (Queue.AsyncComplete(key, token) && block.IsAlive()) block.SetTexture(propertyName, cube, -1);
                });
            }
            else if (Queue.AsyncComplete(key, token)) block.RemoveTexture(propertyName, -1);
        }

        public static void CleanMaterialProperty(RendererMaterialPropertyBlock block)
        {
            block.RemoveColor(ShaderPropertyName.KILN_AMBIENT_COLOR, -1);
            LightExtension.CleanMaterialPropertyBlock(block);
            // Walks the full range of slots, not one level's lights, because the caller does not
            // say which level filled the block.
            for (int i = 0; i < AdditionLight.MaxCount; i++) AdditionLight.CleanMaterialPropertyBlock(i, block);
            block.RemoveTexture(SceneCubeMapPropertyName, -1);
            block.RemoveTexture(CharacterCubeMapPropertyName, -1);
        }
    }
}
