/*
 * Holds the stored parts that a QualitySetting points to, and applies the bloom part to the main
 * camera. The three assets are plain data whose property writers also mark them dirty.
 * QualitySetting reads the scene and character parts itself and clears their marks once applied,
 * while the bloom values are handed to QualityBloomHandle, which finds or adds the camera's effect
 * and copies them over.
 */
using KilnEngine;

namespace Lumora
{
    /// The bloom values of the main camera at one quality level.
    [ContentType]
    public class QualityBloom : DataAsset
    {
        public PostEffectBloom.DownSampleQuality downSampleQuality = PostEffectBloom.DownSampleQuality.Middle;
        public int downSampleMultiple = 4;
        public float threshhold = 0.25f; // spelling kept: stored content uses it
        public float intensity;
        public PostEffectBloom.BlurQuality blurQuality = PostEffectBloom.BlurQuality.Low;
        public float blurSpread = 1f;
        public int blurIterations = 1;
        /// <summary>
        /// Starts true so that a new asset counts as changed. The writers do not compare, so
        /// storing an equal value marks it too, while writing a public field directly does not.
        /// </summary>
        [NotStored] public bool dirty = true;

        public bool IsDirty => dirty;
        public void CleanDirty() => dirty = false;
        public void setDirty() => dirty = true;

        public PostEffectBloom.DownSampleQuality DownSampleQuality { get => downSampleQuality; set { downSampleQuality = value; dirty = true; } }
        public int DownSampleMultiple { get => downSampleMultiple; set { downSampleMultiple = value; dirty = true; } }
        public float Threshhold { get => threshhold; set { threshhold = value; dirty = true; } }
        public float Intensity { get => intensity; set { intensity = value; dirty = true; } }
        public PostEffectBloom.BlurQuality BlurQuality { get => blurQuality; set { blurQuality = value; dirty = true; } }
        public float BlurSpread { get => blurSpread; set { blurSpread = value; dirty = true; } }
        public int BlurIterations { get => blurIterations; set { blurIterations = value; dirty = true; } }
    }

    /// The scene lighting part of a quality level: the scene reflection cube map and the top light.
    [ContentType]
    public class QualityScene : DataAsset
    {
        /// The layer of scene renderers.
        public static int QualityObjLayer = 8;

        [ProcessStateReset]
        internal static void ResetForTests() => QualityObjLayer = 8;

        public bool enableReflectionCubemap;
        /// <summary>
        /// Starts as an empty field object, and the writer below turns null into a new one, so code
        /// using the property need not expect null from it.
        /// </summary>
        public UnreferenceCubmapField reflectionCubemap = new UnreferenceCubmapField();
        public bool enableTopLight;
        /// <summary>
        /// Defaults to 0, which TopLightProjector.SetRange refuses with a warning; an asset that
        /// enables the top light needs a range above 0 to have an effect on the footprint.
        /// </summary>
        public float topLightRange;
        public float topLightIntensity = 0.5f;
        public float topLightPower = 1f;
        /// <summary>
        /// Cleared by QualitySetting after it has applied the cube map and top light values.
        /// </summary>
        [NotStored] public bool dirty = true;

        public bool IsDirty => dirty;
        public void CleanDirty() => dirty = false;

        public bool EnableReflectionCubemap { get => enableReflectionCubemap; set { enableReflectionCubemap = value; dirty = true; } }
        // The writer stores the value as well as marking the part changed.
        public UnreferenceCubmapField ReflectionCubemap { get => reflectionCubemap; set { reflectionCubemap = value ?? new UnreferenceCubmapField(); dirty = true; } }
        public bool EnableTopLight { get => enableTopLight; set { enableTopLight = value; dirty = true; } }
        public float TopLightRange { get => topLightRange; set { topLightRange = value; dirty = true; } }
        public float TopLightIntensity { get => topLightIntensity; set { topLightIntensity = value; dirty = true; } }
        public float TopLightPower { get => topLightPower; set { topLightPower = value; dirty = true; } }
    }

    /// The character lighting part of a quality level: the character reflection cube map.
    [ContentType]
    public class QualityCharacter : DataAsset
    {
        /// The layer of characters.
        public static int QualityObjLayer = 9;

        [ProcessStateReset]
        internal static void ResetForTests() => QualityObjLayer = 9;

        /// <summary>
        /// Wins over the field below: while false, activation clears the texture even if a cube map
        /// is assigned.
        /// </summary>
        public bool enableReflectionCubemap;
        public UnreferenceCubmapField reflectionCubemap = new UnreferenceCubmapField();
        [NotStored] public bool dirty = true;

        public bool IsDirty => dirty;
        public void CleanDirty() => dirty = false;

        public bool EnableReflectionCubemap { get => enableReflectionCubemap; set { enableReflectionCubemap = value; dirty = true; } }
        public UnreferenceCubmapField ReflectionCubemap { get => reflectionCubemap; set { reflectionCubemap = value ?? new UnreferenceCubmapField(); dirty = true; } }
    }

    /// Applies a level's bloom values to the main camera's bloom effect.
    public static class QualityBloomHandle
    {
        /// <summary>
        /// Looks the effect up on each call, so a changed main camera is picked up. The add flag
        /// separates the two uses: applying values needs an effect to exist, while switching off
        /// must not create one. The result is null without a main camera.
        /// </summary>
        static PostEffectBloom? getBloom(bool add)
        {
            var cam = Camera.Main;
            if (cam == null) return null;
            var bloom = cam.GameObject.GetComponent<PostEffectBloom>();
            if (bloom == null && add) bloom = cam.GameObject.AddComponent<PostEffectBloom>();
            return bloom;
        }

        /// <summary>
        /// Copies the values, so later edits to the asset reach the camera only when the setting is
        /// activated again.
        /// </summary>
        public static void ActivitySetting(QualityBloom cfg)
        {
            var bloom = getBloom(true);
            if (bloom == null) return;
            bloom.downSampleQuality = cfg.DownSampleQuality;
            bloom.downSampleMultiple = cfg.DownSampleMultiple;
            bloom.threshhold = cfg.Threshhold;
            bloom.intensity = cfg.Intensity;
            bloom.blurQuality = cfg.BlurQuality;
            bloom.blurSpread = cfg.BlurSpread;
            bloom.blurIterations = cfg.BlurIterations;
            // Comes last so that the effect is switched on with its new values in place; it also
            // undoes an earlier Disable.
            bloom.Enabled = true;
        }

        public static void Disable()
        {
            var bloom = getBloom(false);
            // Only the switch changes; the effect keeps its values and stays on the camera.
            if (bloom != null) bloom.Enabled = false;
        }
    }
}
