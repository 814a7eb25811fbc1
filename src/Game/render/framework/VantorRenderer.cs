using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The framework's renderer: source materials, a render queue and keywords; before each draw
    /// the effect managers may add keywords and values, then cached variants of the source
    /// materials go on the engine renderer of the same object.
    [ContentType]
    public class VantorRenderer : Behaviour, IRendererDrawListener
    {
        internal static readonly LinkedList<RenderEffectManager> effectManagers = new LinkedList<RenderEffectManager>();

        [ProcessStateReset]
        internal static void ResetForTests() => effectManagers.Clear();
        // The cache lives for the run; held here so the step before each draw skips the singleton lookup.
        [StaysAcrossResets("the one variant cache, emptied by its own reset")]
        static readonly MaterialVariantCache variantCache = MaterialVariantCache.Instance;

        public Material?[]? materials;
        /// -1 keeps each material's own queue.
        public int renderQueue = -1;
        ShaderKeywords keywords;
        Bounds[]? customBounds;
        internal LinkedListNode<VantorRenderer>? cullingNode;
        MaterialPropertyBlock? propertyBlock;
        Material?[]? renderMaterials;
        Renderer? engineRenderer;

        public Material?[]? Materials { get => materials; set => materials = value; }
        public int RenderQueue { get => renderQueue; set => renderQueue = value; }
        public bool IsStatic { get; set; }
        public Bounds[]? CustomBounds => customBounds;
        public ShaderKeywords Keywords => keywords;

        /// The engine renderer of the same object, or null.
        public Renderer? EngineRenderer
        {
            get
            {
                if (!engineRenderer.IsAlive() && !IsDestroyed) engineRenderer = GetComponent<Renderer>();
                return engineRenderer.IsAlive() ? engineRenderer : null;
            }
        }

        /// The per-renderer values the managers made, or null.
        public MaterialPropertyBlock? PropertyBlock => propertyBlock;

        public void SetKeyword(int keyword) => keywords.SetKeyword(keyword);
        public void UnsetKeyword(int keyword) => keywords.UnsetKeyword(keyword);

        public void SetCustomBounds(Bounds[]? bounds)
        {
            customBounds = bounds;
            cullingNode ??= CullingManager.Instance.RegisterRenderer(this);
        }

        public void ClearCustomBounds()
        {
            customBounds = null;
            Unregister();
        }

        void Unregister()
        {
            if (cullingNode == null) return;
            CullingManager.Instance.UnregisterRenderer(cullingNode);
            cullingNode = null;
        }

        /// The step before each draw; allocates nothing once the output array has the source's length.
        public void PrepareRender()
        {
            var source = materials;
            if (source == null || source.Length == 0) return;
            var kw = keywords;
            var block = propertyBlock;
            for (var node = effectManagers.First; node != null;)
            {
                var next = node.Next;
                node.Value.SetupRenderer(this, ref kw, ref block);
                node = next;
            }
            propertyBlock = block;
            if (renderMaterials == null || renderMaterials.Length != source.Length) renderMaterials = new Material?[source.Length];
            var cache = variantCache;
            for (int i = 0; i < source.Length; i++)
            {
                var m = source[i];
                var v = m.IsAlive() ? cache.GetVariant(m, renderQueue, kw) : null;
                // Stores only on change: each store of a reference costs a GC write barrier.
                if (!ReferenceEquals(renderMaterials[i], v)) renderMaterials[i] = v;
            }
            var target = engineRenderer;
            if (target == null || target.IsDestroyed)
            {
                target = EngineRenderer;
                if (target == null) return;
            }
            target.SharedMaterials = renderMaterials;
            if (block != null) target.SetOverrides(block);
        }

        void IRendererDrawListener.OnAboutToDraw(Camera camera) => PrepareRender();

        protected override void OnWake()
        {
            engineRenderer = GetComponent<Renderer>();
            PrepareRender();
        }

        protected override void OnEnable()
        {
            if (customBounds != null && cullingNode == null) cullingNode = CullingManager.Instance.RegisterRenderer(this);
        }

        protected override void OnDisable() => Unregister();

        protected override void OnDestroy()
        {
            Unregister();
            foreach (var m in effectManagers) m.Forget(this);
        }
    }

    /// An effect that adds keywords or values to the framework renderers it takes effect on.
    public abstract class RenderEffect : Behaviour
    {
        internal LinkedListNode<RenderEffect>? effectNode;

        public virtual bool IsStatic => false;
        public abstract RenderEffectManager EffectManager { get; }
        public virtual bool IsTakeEffect(VantorRenderer renderer) => true;

        void Register()
        {
            if (effectNode != null) return;
            var manager = EffectManager;
            if (manager == null) return;
            // The application is always playing here, so a static effect goes to the static list.
            effectNode = IsStatic ? manager.AddStaticEffect(this) : manager.AddDynamicEffect(this);
        }

        void Unregister()
        {
            if (effectNode == null) return;
            effectNode.List?.Remove(effectNode);
            effectNode = null;
        }

        protected override void OnWake() => Register();
        protected override void OnEnable() => Register();
        protected override void OnDisable() => Unregister();
        protected override void OnDestroy() => Unregister();
    }

    /// Runs a kind of render effect on each framework renderer before it is drawn.
    public abstract class RenderEffectManager
    {
        readonly LinkedList<RenderEffect> staticEffects = new LinkedList<RenderEffect>();
        readonly LinkedList<RenderEffect> dynamicEffects = new LinkedList<RenderEffect>();
        readonly Dictionary<VantorRenderer, RenderEffect[]> staticEffectCache = new Dictionary<VantorRenderer, RenderEffect[]>();
        readonly List<RenderEffect> scratch = new List<RenderEffect>();
        LinkedListNode<RenderEffectManager>? managerNode;

        protected RenderEffectManager() => managerNode = VantorRenderer.effectManagers.AddLast(this);

        /// Takes the manager off the renderers' list. The list holds it, so a finaliser could never
        /// run while it is registered: this is the way off.
        public void Unregister()
        {
            if (managerNode == null) return;
            VantorRenderer.effectManagers.Remove(managerNode);
            managerNode = null;
        }

        public LinkedListNode<RenderEffect> AddStaticEffect(RenderEffect effect) => staticEffects.AddLast(effect);
        public LinkedListNode<RenderEffect> AddDynamicEffect(RenderEffect effect) => dynamicEffects.AddLast(effect);
        public void RemoveStaticEffect(LinkedListNode<RenderEffect> node) { if (node.List == staticEffects) staticEffects.Remove(node); }
        public void RemoveDynamicEffect(LinkedListNode<RenderEffect> node) { if (node.List == dynamicEffects) dynamicEffects.Remove(node); }

        public virtual void SetupRendererStart(VantorRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock) { }
        public virtual void SetupRendererEffect(VantorRenderer renderer, RenderEffect effect, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock) { }
        public virtual void SetupRendererEnd(VantorRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock) { }

        internal void SetupRenderer(VantorRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            SetupRendererStart(renderer, ref keywords, ref propertyBlock);
            if (renderer.IsStatic)
            {
                if (!staticEffectCache.TryGetValue(renderer, out var cached))
                {
                    scratch.Clear();
                    foreach (var e in staticEffects) if (e.IsAlive() && e.IsTakeEffect(renderer)) scratch.Add(e);
                    cached = scratch.ToArray();
                    scratch.Clear();
                    staticEffectCache.Add(renderer, cached);
                }
                // Never refreshed; an effect destroyed since is passed over.
                foreach (var e in cached) if (e.IsAlive()) SetupRendererEffect(renderer, e, ref keywords, ref propertyBlock);
            }
            else
                Walk(staticEffects, renderer, ref keywords, ref propertyBlock);
            Walk(dynamicEffects, renderer, ref keywords, ref propertyBlock);
            SetupRendererEnd(renderer, ref keywords, ref propertyBlock);
        }

        void Walk(LinkedList<RenderEffect> list, VantorRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            for (var node = list.First; node != null;)
            {
                var next = node.Next;
                var e = node.Value;
                if (e.IsAlive() && e.IsTakeEffect(renderer)) SetupRendererEffect(renderer, e, ref keywords, ref propertyBlock);
                node = next;
            }
        }

        internal void Forget(VantorRenderer renderer) => staticEffectCache.Remove(renderer);
    }
}
