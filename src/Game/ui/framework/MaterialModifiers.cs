using System;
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

        /// Gives back the cache reference held, if any.
        protected abstract void Release();

        protected override void OnDisable()
        {
            Release();
            MarkDirty();
        }
    }

    /// The one cache reference a modifier holds and the key it was taken under.
    internal struct HeldMaterial<TKey> where TKey : struct
    {
        Material? material;
        TKey key;

        /// The material for a key: the one held while the key is the same (a changed stencil, when the
        /// graphic moved under or out of a mask, takes the matching one), else a new reference.
        public Material Take(TKey wanted, Func<TKey, Material> acquire, Action<TKey> release)
        {
            if (material != null && !EqualityComparer<TKey>.Default.Equals(wanted, key)) Let(release);
            if (material == null)
            {
                material = acquire(wanted);
                key = wanted;
            }
            return material;
        }

        public void Let(Action<TKey> release)
        {
            if (material == null) return;
            release(key);
            material = null;
        }
    }

    /// Blurs its graphic; a level below 1 draws with the base material.
    [ContentType]
    public class UIBlur : UIMaterialModifier
    {
        public int blur = 255;
        HeldMaterial<UIMaterialCache.LevelKey> held;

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

        public override Material GetMaterial(Material baseMaterial) => blur < 1 ? baseMaterial
            : held.Take(new UIMaterialCache.LevelKey((byte)blur, StencilState.Of(baseMaterial)), UIMaterialCache.AcquireBlur, UIMaterialCache.ReleaseBlur);

        protected override void Release() => held.Let(UIMaterialCache.ReleaseBlur);
    }

    /// Greys its graphic: level 0 fully grey, up to 254 toward its colours; above 254 the base material.
    [ContentType]
    public class UIGrayscale : UIMaterialModifier
    {
        public int grayscale;
        HeldMaterial<UIMaterialCache.LevelKey> held;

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

        public override Material GetMaterial(Material baseMaterial) => grayscale > 254 ? baseMaterial
            : held.Take(new UIMaterialCache.LevelKey((byte)grayscale, StencilState.Of(baseMaterial)), UIMaterialCache.AcquireGrayscale, UIMaterialCache.ReleaseGrayscale);

        protected override void Release() => held.Let(UIMaterialCache.ReleaseGrayscale);
    }

    /// Sweeps a highlight through its mask texture across the graphic, <c>speed</c> hundredths of a sweep a second.
    [ContentType]
    public class UIFlashMask : UIMaterialModifier
    {
        public Texture2D? maskTexture;
        public int speed;
        HeldMaterial<UIMaterialCache.TextureKey> held;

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

        // The key is the texture's: without one there is nothing to sweep through.
        public override Material GetMaterial(Material baseMaterial) => maskTexture == null ? baseMaterial
            : held.Take(new UIMaterialCache.TextureKey(maskTexture.InstanceId, (byte)speed, StencilState.Of(baseMaterial)),
                k => UIMaterialCache.AcquireFlashMask(k, maskTexture), UIMaterialCache.ReleaseFlashMask);

        protected override void Release() => held.Let(UIMaterialCache.ReleaseFlashMask);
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

        static Material Acquire<TKey>(Dictionary<TKey, SharedMaterial> table, TKey key, Func<Material> make) where TKey : notnull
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

        public static Material AcquireBlur(LevelKey key) => Acquire(blurMaterials, key, () =>
        {
            var m = Make(UIEffectShaders.BlurName, key.stencil);
            m.SetFloat("_Distance", key.level * 0.05f / 255f);
            return m;
        });

        public static void ReleaseBlur(LevelKey key) => Release(blurMaterials, key);

        public static Material AcquireGrayscale(LevelKey key) => Acquire(grayscaleMaterials, key, () =>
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

        public static Material AcquireFlashMask(TextureKey key, Texture2D mask) => Acquire(flashMaskMaterials, key, () =>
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
