using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// Gives its graphic a shared variant of "UI/Standard" for the key that the object's providers
    /// fill (grey-out, soft clip, rich-text atlases, model show): graphics with equal keys draw with
    /// one material. Variants are counted; at the last release a variant's record and material wait
    /// in a pool for the next new key, and are never destroyed.
    [ContentType]
    public class UIMaterialModifier : UIBehaviour, IMaterialModifier
    {
        /// One shared variant and how many modifiers hold it.
        public class MaterialRef
        {
            public Material? material;
            public int refcount;

            /// Makes the material when there is none (or it was destroyed), and starts the count at 0.
            public void Init()
            {
                if (!material.IsAlive())
                {
                    var shader = ShaderHolder.Singleton().Find(StandardShaderName);
                    material = shader != null ? new Material(shader) { Name = StandardShaderName + " (shared variant)" } : null;
                }
                refcount = 0;
            }
        }

        public const string StandardShaderName = "UI/Standard";

        static readonly MMTToolkit.KeyEqualityComparer s_Comparer = MMTToolkit.GetKeyComparer();
        static readonly Dictionary<MMTProcesserKey, MaterialRef> s_MaterialCache = new Dictionary<MMTProcesserKey, MaterialRef>(s_Comparer);
        static readonly ObjectPool<MaterialRef> s_MaterialRefPool = new ObjectPool<MaterialRef>(static r => r.Init(), null);
        static bool shaderMissingLogged;

        static readonly int StencilCompId = ShaderPropertyIds.Get("_StencilComp");
        static readonly int StencilId = ShaderPropertyIds.Get("_Stencil");
        static readonly int StencilOpId = ShaderPropertyIds.Get("_StencilOp");
        static readonly int StencilWriteMaskId = ShaderPropertyIds.Get("_StencilWriteMask");
        static readonly int StencilReadMaskId = ShaderPropertyIds.Get("_StencilReadMask");
        static readonly int ColorMaskId = ShaderPropertyIds.Get("_ColorMask");

        MMTProcesserKey m_PreKey;
        Material? m_Material;
        bool m_PreKeyDirty;

        /// The variants alive (tests and benchmarks watch them).
        internal static int VariantCount => s_MaterialCache.Count;

        /// The variant held for a key, or null.
        internal static MaterialRef? Find(in MMTProcesserKey key) => s_MaterialCache.TryGetValue(key, out var r) ? r : null;

        internal static int PooledCount => s_MaterialRefPool.countInactive;

        /// Forgets every variant and pooled record, for tests that count them from nothing.
        [ProcessStateReset]
        internal static void ResetForTests()
        {
            s_MaterialCache.Clear();
            while (s_MaterialRefPool.countInactive > 0) s_MaterialRefPool.Get();
            s_MaterialRefPool.countAll = 0;
            shaderMissingLogged = false;
        }

        Graphic? Graphic => GameObject.GetComponent<Graphic>();

        protected override void OnEnable() => Graphic?.SetMaterialDirty();

        protected override void OnDisable() => Graphic?.SetMaterialDirty();

        public Material GetModifiedMaterial(Material baseMaterial)
        {
            // A graphic that draws with a "UI/Standard" material of its own keeps it as it is.
            if (baseMaterial.Name == StandardShaderName)
            {
                m_Material = baseMaterial;
                return baseMaterial;
            }
            m_Material = allocMat(baseMaterial);
            return m_Material;
        }

        Material allocMat(Material baseMaterial)
        {
            var providers = ListPool<IMMTProcesser>.Get();
            GameObject.GetComponents(providers);
            var key = new MMTProcesserKey();
            bool active = false;
            foreach (var p in providers) active |= p.GetKey(ref key);
            ListPool<IMMTProcesser>.Release(providers);
            var stencil = StencilState.Of(baseMaterial);
            key.stencilComp = (int)stencil.Compare;
            key.stencil = stencil.Reference;
            key.stencilOp = (int)stencil.Pass;
            key.stencilWriteMask = stencil.WriteMask;
            key.stencilReadMask = stencil.ReadMask;
            key.colorMask = stencil.ColorMask;

            if (m_PreKeyDirty)
            {
                if (s_Comparer.Equals(key, m_PreKey))
                {
                    if (m_Material.IsAlive() && !ReferenceEquals(m_Material, baseMaterial))
                    {
                        CopyMaterialStencilProperties(baseMaterial, m_Material!);
                        return m_Material!;
                    }
                }
                // A changed key, or the material handed out last is gone: the reference held goes back first.
                freeMat(m_PreKey);
                m_PreKeyDirty = false;
            }
            if (!active) return baseMaterial;

            if (!s_MaterialCache.TryGetValue(key, out var entry))
            {
                entry = s_MaterialRefPool.Get();
                if (entry.material == null)
                {
                    // Without the shader no variant can be made: said once, and the graphic keeps its material.
                    s_MaterialRefPool.Release(entry);
                    if (!shaderMissingLogged) EngineLog.Error($"UIMaterialModifier: no shader \"{StandardShaderName}\" was found; graphics keep their own materials.");
                    shaderMissingLogged = true;
                    return baseMaterial;
                }
                s_MaterialCache.Add(key, entry);
                MMTToolkit.SetParam(key, entry.material);
            }
            else if (!entry.material.IsAlive())
            {
                // Destroyed by someone else: made again for the same key.
                entry.material = null;
                int held = entry.refcount;
                entry.Init();
                entry.refcount = held;
                if (entry.material == null) return baseMaterial;
                MMTToolkit.SetParam(key, entry.material);
            }
            m_PreKey = key;
            m_PreKeyDirty = true;
            entry.refcount++;
            CopyMaterialStencilProperties(baseMaterial, entry.material!);
            return entry.material!;
        }

        static void freeMat(in MMTProcesserKey key)
        {
            if (!s_MaterialCache.TryGetValue(key, out var entry)) return;
            entry.refcount--;
            if (entry.refcount > 0) return;
            s_MaterialCache.Remove(key);
            s_MaterialRefPool.Release(entry);
        }

        /// The stencil values of the graphic's own material (those it lacks at the UI's defaults), into the variant it draws with.
        public static void CopyMaterialStencilProperties(Material source, Material destination)
        {
            var s = StencilState.Of(source);
            destination.SetInt(StencilCompId, (int)s.Compare);
            destination.SetInt(StencilId, s.Reference);
            destination.SetInt(StencilOpId, (int)s.Pass);
            destination.SetInt(StencilWriteMaskId, s.WriteMask);
            destination.SetInt(StencilReadMaskId, s.ReadMask);
            destination.SetInt(ColorMaskId, s.ColorMask);
        }

        protected override void OnDestroy()
        {
            if (m_PreKeyDirty) freeMat(m_PreKey);
            m_PreKeyDirty = false;
            base.OnDestroy();
        }
    }
}
