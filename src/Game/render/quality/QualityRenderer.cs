/*
 * Swaps a renderer's material when the quality level changes. Each QualityRenderer registers
 * itself at wake, and Quality calls ActiveQualitySettingFull on a switch; every renderer then
 * works out its level and asks its QualityMaterialConfig for the material, which comes back
 * through a callback. The field currentQuality does double duty: it stops repeated requests for
 * one level and rejects answers for a level no longer wanted.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// Level name to material, loaded on demand from keyed material fields.
    [ContentType]
    public class QualityMaterialConfig : DataAsset
    {
        public string[]? matKeys;
        public UnreferenceMaterialField[]? matValues;
        /// <summary>
        /// Built on the first request and kept, so later edits to the two arrays have no effect on
        /// it.
        /// </summary>
        Dictionary<string, UnreferenceMaterialField>? lookup;

        public void GetMaterial(string name, Action<string, Material?> answer)
        {
            var map = Lookup();
            if (name == null || !map.TryGetValue(name, out var field))
            {
                // A miss is answered too, with a null material, so that the caller can end its
                // loading state. The null test comes first because TryGetValue throws on a null
                // key.
                answer(name!, null);
                return;
            }
            // The name travels back with the material so that the receiver can tell which request
            // is being answered.
            field.GetAsset(m => answer(name, m));
        }

        Dictionary<string, UnreferenceMaterialField> Lookup()
        {
            if (lookup != null) return lookup;
            lookup = new Dictionary<string, UnreferenceMaterialField>(StringComparer.Ordinal);
            if (matKeys == null || matValues == null) return lookup;
            // Unequal arrays are paired up to the shorter one, and pairs with a null on either
            // side are skipped.
            int n = Math.Min(matKeys.Length, matValues.Length);
            for (int i = 0; i < n; i++)
            {
                if (matKeys[i] == null || matValues[i] == null) continue;
                // A repeated key would fail the whole lookup: the first entry wins and the repeat is named.
                if (!lookup.TryAdd(matKeys[i], matValues[i]))
                    EngineLog.Error($"QualityMaterialConfig '{Name}': the key \"{matKeys[i]}\" is repeated; its first entry is used.", this);
            }
            return lookup;
        }
    }

    /// Gives its renderer a material per quality level (or always the level of <see cref="FixedQuality"/>).
    [ContentType]
    public class QualityRenderer : Behaviour
    {
        // Every live quality renderer, for a level switch without a scene walk.
        static readonly List<QualityRenderer> all = new List<QualityRenderer>();

        [ProcessStateReset]
        internal static void ResetForTests() => all.Clear();

        public QualityMaterialConfig? materialConfig;
        public string fixedQuality = "";
        Renderer? rendererCache;
        RendererMaterialPropertyBlock? materialPropertyBlock;
        /// <summary>
        /// The level last asked for, whether or not its material has arrived; null before the first
        /// request.
        /// </summary>
        string? currentQuality;

        /// <summary>
        /// True from a request until the answer for the latest level arrives; an outdated answer
        /// leaves it true.
        /// </summary>
        public bool IsLoading { get; set; }

        public string FixedQuality
        {
            get => fixedQuality;
            set
            {
                if (string.Equals(value, fixedQuality, StringComparison.Ordinal)) return;
                // Null is stored as an empty string, which means following the global level.
                fixedQuality = value ?? "";
                ActiveQualitySetting();
            }
        }

        public static void ActiveQualitySettingFull()
        {
            // A renderer's answer may come at once and change the scene: walk a copy.
            foreach (var r in all.ToArray())
                if (r.IsAlive() && r.GameObject.Scene.IsValid) r.ActiveQualitySetting();
        }

        public void ActiveQualitySetting()
        {
            // Leaves before the level is recorded, so a config assigned later is still loaded by
            // the next call.
            if (materialConfig == null) return;
            string level = !string.IsNullOrEmpty(fixedQuality) ? fixedQuality : Quality.CurrentQuality;
            if (string.Equals(level, currentQuality, StringComparison.Ordinal)) return;
            // Must be set before the request: the answer may come at once, and the callback
            // compares against it.
            currentQuality = level;
            IsLoading = true;
            var config = materialConfig;
            config.GetMaterial(level, (name, material) =>
            {
                // If "Low" is asked for and then "High", the answer for "Low" stops here,
                // whichever of the two arrives first.
                if (!string.Equals(name, currentQuality, StringComparison.Ordinal)) return;
                if (material == null)
                {
                    // Nothing will ever arrive for this level: say so and keep the material we have.
                    EngineLog.Warning($"QualityRenderer '{(IsDestroyed ? "" : GameObject.Name)}': config '{config.Name}' has no material for level \"{name}\"; the old material stays.", this);
                    IsLoading = false;
                    return;
                }
                // The renderer may be missing or destroyed by now; loading ends either way.
                if (rendererCache.IsAlive()) rendererCache.SharedMaterial = material;
                IsLoading = false;
            });
            if (materialPropertyBlock.IsAlive() && !string.IsNullOrEmpty(fixedQuality))
            {
                if (Array.IndexOf(Quality.QualityNames, fixedQuality) >= 0 && fixedQuality == Quality.CurrentQuality)
                    Quality.ActivityRendererQuality(fixedQuality, materialPropertyBlock);
                else
                    Quality.DeactivityRendererQuality(materialPropertyBlock);
            }
        }

        protected override void OnWake()
        {
            all.Add(this);
            // Both lookups must be done before the first request, or an immediate answer would
            // find no renderer and its material would be dropped.
            rendererCache = GetComponent<Renderer>();
            materialPropertyBlock = GetComponent<RendererMaterialPropertyBlock>();
        }

        protected override void OnEnable() => ActiveQualitySetting();

        protected override void OnDestroy() => all.Remove(this);
    }
}
