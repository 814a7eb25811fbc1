using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The framework's material effects: each swaps its graphic's material for a shared one from
    /// <see cref="UIMaterialCache"/> while enabled, the base material otherwise.
    public abstract class UIMaterialModifier : UIBehaviour, IMaterialModifier
    {
        protected Graphic? graphic;

        protected override void OnWake() => graphic = GameObject.GetComponent<Graphic>();

        public Material GetModifiedMaterial(Material baseMaterial) => IsActiveAndEnabled ? GetMaterial(baseMaterial) : baseMaterial;

        public abstract Material GetMaterial(Material baseMaterial);

        public void MarkDirty()
        {
            if (graphic.IsAlive()) graphic!.SetMaterialDirty();
        }

        protected override void OnEnable() => MarkDirty();
    }

    /// Blurs its graphic; a level below 1 draws with the base material.
    [ContentType]
    public class UIBlur : UIMaterialModifier
    {
        public int blur = 255;
        Material? material;
        UIMaterialCache.LevelKey held;

        public int Blur
        {
            get => blur;
            set
            {
                if (blur == value) return;
                Release();
                blur = value;
                MarkDirty();
            }
        }

        public override Material GetMaterial(Material baseMaterial)
        {
            if (blur < 1) return baseMaterial;
            var key = new UIMaterialCache.LevelKey((byte)blur, StencilState.Of(baseMaterial));
            // A changed stencil (the graphic moved under or out of a mask) takes the matching material.
            if (material != null && key != held) Release();
            if (material == null)
            {
                material = UIMaterialCache.AcquireBlur(key, baseMaterial);
                held = key;
            }
            return material;
        }

        void Release()
        {
            if (material == null) return;
            UIMaterialCache.ReleaseBlur(held);
            material = null;
        }

        protected override void OnDisable()
        {
            Release();
            MarkDirty();
        }
    }

    /// Greys its graphic: level 0 fully grey, up to 254 toward its colours; above 254 the base material.
    [ContentType]
    public class UIGrayscale : UIMaterialModifier
    {
        public int grayscale;
        Material? material;
        UIMaterialCache.LevelKey held;

        public int GrayScale
        {
            get => grayscale;
            set
            {
                if (grayscale == value) return;
                Release();
                grayscale = value;
                MarkDirty();
            }
        }

        internal Material? Held => material;

        public override Material GetMaterial(Material baseMaterial)
        {
            if (grayscale > 254) return baseMaterial;
            var key = new UIMaterialCache.LevelKey((byte)grayscale, StencilState.Of(baseMaterial));
            if (material != null && key != held) Release();
            if (material == null)
            {
                material = UIMaterialCache.AcquireGrayscale(key, baseMaterial);
                held = key;
            }
            return material;
        }

        void Release()
        {
            if (material == null) return;
            UIMaterialCache.ReleaseGrayscale(held);
            material = null;
        }

        protected override void OnDisable()
        {
            Release();
            MarkDirty();
        }
    }

    /// Sweeps a highlight through its mask texture across the graphic, <c>speed</c> hundredths of a sweep a second.
    [ContentType]
    public class UIFlashMask : UIMaterialModifier
    {
        public Texture2D? maskTexture;
        public int speed;
        Material? material;
        UIMaterialCache.TextureKey held;

        public Texture2D? MaskTexture
        {
            get => maskTexture;
            set
            {
                if (ReferenceEquals(maskTexture, value)) return;
                Release();
                maskTexture = value;
                MarkDirty();
            }
        }

        public override Material GetMaterial(Material baseMaterial)
        {
            // The key is the texture's: without one there is nothing to sweep through.
            if (maskTexture == null) return baseMaterial;
            var key = new UIMaterialCache.TextureKey(maskTexture.InstanceId, (byte)speed, StencilState.Of(baseMaterial));
            if (material != null && !UIMaterialCache.TextureKeyComparer.Instance.Equals(key, held)) Release();
            if (material == null)
            {
                material = UIMaterialCache.AcquireFlashMask(key, maskTexture, baseMaterial);
                held = key;
            }
            return material;
        }

        void Release()
        {
            if (material == null) return;
            UIMaterialCache.ReleaseFlashMask(held);
            material = null;
        }

        protected override void OnDisable()
        {
            Release();
            MarkDirty();
        }
    }

    /// The framework's shared effect materials, counted per key; a material goes when its last user lets go.
    /// A key carries the stencil values of the graphic's base material, which the material copies,
    /// so a modified graphic under a mask stays cut by it.
    public static class UIMaterialCache
    {
        public sealed class SharedMaterial
        {
            public Material material;
            public int refCount = 1;

            public SharedMaterial(Material material) => this.material = material;
        }

        public readonly record struct LevelKey(byte level, StencilState stencil);

        public readonly record struct TextureKey(int textureId, byte level, StencilState stencil);

        public sealed class TextureKeyComparer : IEqualityComparer<TextureKey>
        {
            public static readonly TextureKeyComparer Instance = new TextureKeyComparer();

            public bool Equals(TextureKey a, TextureKey b) => a.textureId == b.textureId && a.level == b.level && a.stencil == b.stencil;

            public int GetHashCode(TextureKey k) => unchecked(k.textureId * 397) ^ k.level ^ (k.stencil.GetHashCode() * 31);
        }

        static readonly Dictionary<LevelKey, SharedMaterial> grayscaleMaterials = new Dictionary<LevelKey, SharedMaterial>();
        static readonly Dictionary<LevelKey, SharedMaterial> blurMaterials = new Dictionary<LevelKey, SharedMaterial>();
        static readonly Dictionary<TextureKey, SharedMaterial> flashMaskMaterials = new Dictionary<TextureKey, SharedMaterial>(TextureKeyComparer.Instance);

        internal static IReadOnlyDictionary<LevelKey, SharedMaterial> Grayscales => grayscaleMaterials;
        internal static IReadOnlyDictionary<LevelKey, SharedMaterial> Blurs => blurMaterials;
        internal static IReadOnlyDictionary<TextureKey, SharedMaterial> FlashMasks => flashMaskMaterials;

        /// An earlier run's materials went with its objects.
        [ProcessStateReset]
        internal static void Reset()
        {
            grayscaleMaterials.Clear();
            blurMaterials.Clear();
            flashMaskMaterials.Clear();
        }

        static Material Make(string shaderName, StencilState stencil)
        {
            var shader = ShaderLibrary.Find(shaderName);
            var m = shader != null ? new Material(shader) : new Material(UIStandardShader.Shader);
            m.Name = shaderName;
            stencil.CopyTo(m);
            return m;
        }

        static Material Acquire<TKey>(Dictionary<TKey, SharedMaterial> table, TKey key, System.Func<Material> make) where TKey : notnull
        {
            if (table.TryGetValue(key, out var shared) && shared.material.IsAlive())
            {
                shared.refCount++;
                return shared.material;
            }
            var m = make();
            table[key] = new SharedMaterial(m);
            return m;
        }

        static void Release<TKey>(Dictionary<TKey, SharedMaterial> table, TKey key) where TKey : notnull
        {
            if (!table.TryGetValue(key, out var shared)) return;
            if (--shared.refCount > 0) return;
            EngineObject.Destroy(shared.material);
            table.Remove(key);
        }

        public static Material AcquireBlur(LevelKey key, Material baseMaterial) => Acquire(blurMaterials, key, () =>
        {
            var m = Make(UIEffectShaders.BlurName, key.stencil);
            m.SetFloat("_Distance", key.level * 0.05f / 255f);
            return m;
        });

        public static void ReleaseBlur(LevelKey key) => Release(blurMaterials, key);

        public static Material AcquireGrayscale(LevelKey key, Material baseMaterial) => Acquire(grayscaleMaterials, key, () =>
        {
            var m = Make(UIEffectShaders.GrayscaleName, key.stencil);
            if (key.level != 0)
            {
                m.EnableKeyword("GRAYSCALE_LERP");
                m.SetFloat("_GrayLerp", key.level / 255f);
            }
            return m;
        });

        public static void ReleaseGrayscale(LevelKey key) => Release(grayscaleMaterials, key);

        public static Material AcquireFlashMask(TextureKey key, Texture2D mask, Material baseMaterial) => Acquire(flashMaskMaterials, key, () =>
        {
            var m = Make(UIEffectShaders.FlashMaskName, key.stencil);
            m.SetTexture("_MaskTex", mask);
            m.SetFloat("_Speed", key.level / 100f);
            return m;
        });

        public static void ReleaseFlashMask(TextureKey key) => Release(flashMaskMaterials, key);
    }

    /// Drives a greyscale level from the visual states of the button on its object.
    [ContentType]
    public class ButtonTransition : Behaviour
    {
        public UIGrayscale? gryascale;
        public int normalGray = 255, highlightedGray = 255, pressedGray = 255, disabledGray;
        ButtonEx? button;

        protected override void OnWake()
        {
            button = GameObject.GetComponent<ButtonEx>();
            if (button == null) return;
            button.ToNormalEvent += ToNormal;
            button.ToHighlightedEvent += ToHighlighted;
            button.ToPressedEvent += ToPressed;
            button.ToDisabledEvent += ToDisabled;
        }

        protected override void OnDestroy()
        {
            if (button == null) return;
            button.ToNormalEvent -= ToNormal;
            button.ToHighlightedEvent -= ToHighlighted;
            button.ToPressedEvent -= ToPressed;
            button.ToDisabledEvent -= ToDisabled;
        }

        void Set(int level)
        {
            if (gryascale != null) gryascale.GrayScale = level;
        }

        void ToNormal() => Set(normalGray);
        void ToHighlighted() => Set(highlightedGray);
        void ToPressed() => Set(pressedGray);
        void ToDisabled() => Set(disabledGray);
    }
}
