/*
 * Stacks extra materials, such as a statue or X-ray look, on top of a renderer's own. Init records
 * the renderer and its materials as layer 0; Add and Remove then edit a sorted map and mark it
 * dirty, and the late update builds one array from it for the renderer. Revert goes back to the
 * recorded materials at once. Separately, CopyPropertiesFromBase carries shader values of the
 * first own material into the renderer's override component.
 */
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// The named layers of a material stack; any integer layer works the same way.
    public enum RendererMaterialLayer
    {
        Base = 0,
        Statue = 1,
        SkillMat = 3,
        XRay = 10,
    }

    /// A renderer's materials in layers of ten slots: the renderer shows every layer's materials in
    /// ascending key order (layer × 10 + slot); layer 0 holds the renderer's own materials.
    [ContentType]
    public class RendererMaterial : Behaviour
    {
        /// <summary>
        /// Keys of a layer run from layer × 10 to layer × 10 + 9, so Statue holds 10 to 19,
        /// SkillMat 30 to 39 and XRay 100 to 109. Changing this number moves every key.
        /// </summary>
        const int SlotsPerLayer = 10;

        Renderer? rendererCom;
        /// <summary>
        /// The renderer's materials as Init found them; Revert and the property copy depend on this
        /// array staying as it was.
        /// </summary>
        Material?[]? baseMaterials;
        readonly SortedDictionary<int, Material?> materialBST = new SortedDictionary<int, Material?>();
        bool isDirty;
        RendererMaterialPropertyBlock? materialPropertyBlock;
        bool inited;

        public void Init()
        {
            // A second call would record the stacked materials as the renderer's own, so it does
            // nothing once the first has succeeded. Without a renderer the flag stays false and
            // Init can be tried again.
            if (inited) return;
            var renderer = GetComponent<Renderer>();
            if (renderer == null)
            {
                EngineLog.Error($"RendererMaterial on '{GameObject.Name}': the object has no renderer; the stack stays empty.", this);
                return;
            }
            isDirty = false;
            inited = true;
            // Layers added before a successful Init are dropped here.
            materialBST.Clear();
            rendererCom = renderer;
            baseMaterials = renderer.Materials;
            // The renderer already shows these materials, so no rebuild is asked for.
            Add(baseMaterials, 0, false);
        }

        public void Add(Material?[]? materials, int layer, bool needGenerate = true)
        {
            // The layer is emptied first, so going from three materials to one leaves no old
            // entries in slots 1 and 2. A null array thus just clears the layer.
            removeFromBST(layer);
            if (materials != null)
            {
                int n = materials.Length;
                // More would run into the next layer's keys: keep the first ten.
                if (n > SlotsPerLayer)
                {
                    EngineLog.Error($"RendererMaterial on '{(IsDestroyed ? "" : GameObject.Name)}': {n} materials for layer {layer}, which holds {SlotsPerLayer}; the first {SlotsPerLayer} are kept.", this);
                    n = SlotsPerLayer;
                }
                // For layer 3 with two materials the keys are 30 and 31. A null material still
                // takes its slot.
                for (int i = 0; i < n; i++) materialBST[layer * SlotsPerLayer + i] = materials[i];
            }
            if (needGenerate) isDirty = true;
        }

        public void Add(Material? material, int layer, bool needGenerate = true)
        {
            removeFromBST(layer);
            // The single material goes to slot 0 of its layer; null is stored too and becomes an
            // empty entry in the renderer's array.
            materialBST[layer * SlotsPerLayer] = material;
            if (needGenerate) isDirty = true;
        }

        public void Remove(int layer)
        {
            removeFromBST(layer);
            isDirty = true;
        }

        public void Revert()
        {
            // The renderer gets its own array directly, without waiting for the late update; the
            // stack is then reset to match, so a rebuild that is still pending gives no extra
            // layers.
            if (rendererCom.IsAlive() && baseMaterials != null) rendererCom.Materials = baseMaterials;
            materialBST.Clear();
            Add(baseMaterials, 0, false);
        }

        public void CopyPropertiesFromBase(Material? material, string[] propertyNames)
        {
            // Stays null when Init has not found a renderer or the renderer had no materials.
            var source = baseMaterials != null && baseMaterials.Length > 0 ? baseMaterials[0] : null;
            if (!source.IsAlive())
            {
                EngineLog.Error($"RendererMaterial on '{(IsDestroyed ? "" : GameObject.Name)}': the renderer has no own material to copy from; nothing copied.", this);
                return;
            }
            var types = ShaderPropertyType.Singleton;
            if (types == null)
            {
                EngineLog.Error($"RendererMaterial on '{GameObject.Name}': no ShaderPropertyType in the scene; nothing copied.", this);
                return;
            }
            // Fetching the block adds the override component if the object has none, even when the
            // name list is empty.
            var block = MaterialPropertyBlock;
            foreach (var name in propertyNames)
            {
                int id = ShaderPropertyIds.Get(name);
                // The type decides which getter and setter to use; a name of another type is
                // passed over. Index -1 writes the value for the whole renderer.
                switch (types.GetPropertyType(name))
                {
                    case ShaderPropertyType.Type.Vector: block.SetVector(name, source.GetVector(id), -1); break;
                    case ShaderPropertyType.Type.Texture: block.SetTexture(name, source.GetTexture(id), -1); break;
                    case ShaderPropertyType.Type.Float: block.SetFloat(name, source.GetFloat(id), -1); break;
                }
            }
        }

        public void CopyPropertiesFromBase(Material?[] materials, string[] propertyNames)
        {
            foreach (var m in materials) CopyPropertiesFromBase(m, propertyNames);
        }

        void removeFromBST(int layer)
        {
            for (int i = 0; i < SlotsPerLayer; i++) materialBST.Remove(layer * SlotsPerLayer + i);
        }

        void generateMaterialArray()
        {
            if (!rendererCom.IsAlive()) return;
            var list = ListPool<Material?>.Get();
            // The sorted map yields its keys in ascending order, so gaps between layers close up:
            // keys 0, 10 and 100 become array positions 0, 1 and 2.
            foreach (var kv in materialBST) list.Add(kv.Value);
            // ToArray makes a separate array, which is why the pooled list can be given back right
            // after.
            rendererCom.Materials = list.ToArray();
            ListPool<Material?>.Release(list);
        }

        RendererMaterialPropertyBlock MaterialPropertyBlock
        {
            get
            {
                if (!materialPropertyBlock.IsAlive()) materialPropertyBlock = GameObject.GetOrAddComponent<RendererMaterialPropertyBlock>();
                return materialPropertyBlock;
            }
        }

        /// The stack as (key, material) pairs in key order, for tests and tools.
        internal IEnumerable<KeyValuePair<int, Material?>> Stack => materialBST;

        protected override void OnWake() => Init();

        /// <summary>
        /// Rebuilds without looking at isDirty, so the renderer shows the stack as soon as the
        /// component is enabled.
        /// </summary>
        protected override void OnEnable() => generateMaterialArray();

        protected override void OnLateUpdate()
        {
            // Several changes within one frame end in a single rebuild here.
            if (!isDirty) return;
            generateMaterialArray();
            isDirty = false;
        }
    }
}
