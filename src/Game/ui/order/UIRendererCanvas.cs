/*
 * Keeps renderers in step with the UI around them along two separate paths. In the UI manager's
 * pass, the refresh finds the root and switches the renderers on or off with it, then SetOrder
 * adds the element's place to the sorting orders recorded on waking. Fading runs outside that
 * pass: enabling, a new parent or a canvas group change leads to flushAlpha, which scales colours
 * captured at the start of the fade. The puppetry variant redirects the order into SpriteMesh,
 * which hands it to its renderer just before a camera culls.
 */
using System;
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// Non-UI renderers shown inside the UI: their sorting orders follow the element's place below
    /// its root, they show and hide with their canvases, and their material colours fade with the
    /// canvas groups above (through the per-renderer override components, never the materials).
    [ContentType]
    public class UIRendererCanvas : UIOrderCanvas
    {
        /// <summary>
        /// The offset last applied on top of the recorded orders, that is root order plus place;
        /// SetOrder compares against it to skip repeated work.
        /// </summary>
        [NotStored] protected int sortingOrder;
        [NotStored] protected float showedAlpha = 1f;
        /// <summary>
        /// Orders as they were on waking. They stay unchanged so that each new offset starts from
        /// them and offsets never add up.
        /// </summary>
        [NotStored] protected readonly Dictionary<Renderer, int> originalSortingOrder = new Dictionary<Renderer, int>();
        [NotStored] protected Renderer[] renderers = System.Array.Empty<Renderer>();
        /// <summary>
        /// Starts true, so renderers keep their own enabled flags until the canvases are first
        /// found hidden.
        /// </summary>
        [NotStored] protected bool isShow = true;
        [NotStored] protected readonly HashSet<RendererMaterialPropertyBlock> materialBlocks = new HashSet<RendererMaterialPropertyBlock>();
        /// <summary>
        /// True from the first step below full alpha until full alpha returns; while it is true the
        /// captured colours are not read again.
        /// </summary>
        [NotStored] protected bool isAlphaChanging;
        /// <summary>
        /// Base colours for the current fade, by block and then by material. flushAlpha indexes it
        /// without a check, so each member of materialBlocks needs an entry here.
        /// </summary>
        [NotStored] protected readonly Dictionary<RendererMaterialPropertyBlock, Dictionary<Material, Color>> matAlphaCache = new Dictionary<RendererMaterialPropertyBlock, Dictionary<Material, Color>>();
        public ClipPlayer[] alphaAnims = System.Array.Empty<ClipPlayer>();

        [StaysAcrossResets("a scratch block, cleared before each use")]
        static MaterialPropertyBlock? propertyBlock;
        static readonly Color PropertyColorNone = new Color(0, 0, 0, 0);
        [StaysAcrossResets("property ids are fixed for the run")]
        static int coPropId1, coPropId2;
        // Renderers found destroyed since the last walk; dropped after it.
        readonly List<Renderer> gone = new List<Renderer>();

        /// <summary>
        /// Has to run before the first flushAlpha or SetOrder, since both work from what is
        /// collected here. Inactive children are included; renderers added below later are not
        /// picked up.
        /// </summary>
        protected override void OnWake()
        {
            // The first element to wake creates the shared block and looks up both property ids; a
            // non-null block tells later ones that the ids are ready.
            if (propertyBlock == null)
            {
                propertyBlock = new MaterialPropertyBlock();
                coPropId1 = ShaderPropertyIds.Get("_TintColor");
                coPropId2 = ShaderPropertyIds.Get("_Color");
            }
            renderers = GetComponentsInChildren<Renderer>(true);
            foreach (var r in renderers)
            {
                Record(r);
                var block = r.GameObject.GetOrAddComponent<RendererMaterialPropertyBlock>();
                materialBlocks.Add(block);
                // Two renderers on one object can yield the same block, and a second Add with that
                // key would throw.
                if (!matAlphaCache.ContainsKey(block)) matAlphaCache.Add(block, new Dictionary<Material, Color>());
            }
        }

        protected virtual void Record(Renderer r) => originalSortingOrder[r] = r.SortingOrder;

        protected override void OnEnable()
        {
            base.OnEnable();
            // Catches up with group alpha that changed while this element was disabled; an
            // unchanged alpha returns at once.
            flushAlpha();
        }

        protected override void OnTransformParentChanged()
        {
            base.OnTransformParentChanged();
            flushAlpha();
        }

        protected override void OnCanvasGroupChanged() => flushAlpha();

        public override void SetOrder(int order)
        {
            if (canvas == null) return;
            int v = order + canvas.SortingOrder;
            // With root order 2 and place -2 the offset is 0, the starting value, so nothing is
            // written and the recorded orders stand.
            if (v == sortingOrder) return;
            sortingOrder = v;
            ApplyOrder(v);
        }

        /// <summary>
        /// Example: a renderer recorded at 3, under a root at 100 with place -2, gets v = 98 and
        /// ends at 101.
        /// </summary>
        protected virtual void ApplyOrder(int v)
        {
            foreach (var kv in originalSortingOrder)
            {
                if (!kv.Key.IsAlive()) { gone.Add(kv.Key); continue; }
                kv.Key.SortingOrder = kv.Value + v;
            }
            DropGone();
        }

        // A renderer destroyed since it was recorded is skipped and forgotten.
        void DropGone()
        {
            if (gone.Count == 0) return;
            foreach (var r in gone) originalSortingOrder.Remove(r);
            gone.Clear();
            int n = 0;
            for (int i = 0; i < renderers.Length; i++) if (renderers[i].IsAlive()) n++;
            // Counting first avoids a new array when no entry of renderers has died.
            if (n == renderers.Length) return;
            var kept = new Renderer[n];
            n = 0;
            for (int i = 0; i < renderers.Length; i++) if (renderers[i].IsAlive()) kept[n++] = renderers[i];
            renderers = kept;
        }

        public override Canvas? RefreshCanvasAndSiblingIndexs()
        {
            var root = base.RefreshCanvasAndSiblingIndexs();
            if (root != null && closestParentCanvas != null)
            {
                // Both the root and the nearest canvas must be active, because a nested canvas can
                // be off while its root is on. Without a root the last shown state is left as it
                // is.
                bool shown = root.IsActiveAndEnabled && closestParentCanvas.IsActiveAndEnabled;
                if (shown != isShow)
                {
                    isShow = shown;
                    foreach (var r in renderers)
                    {
                        if (!r.IsAlive()) { gone.Add(r); continue; }
                        r.Enabled = shown;
                    }
                    DropGone();
                    foreach (var anim in alphaAnims)
                    {
                        if (!anim.IsAlive()) continue;
                        // Clip players come back only at full alpha; during a fade they stay off
                        // until flushAlpha restarts them.
                        if (!shown && anim.Enabled) anim.Enabled = false;
                        else if (shown && showedAlpha >= 1f && !anim.Enabled) anim.Enabled = true;
                    }
                }
            }
            return root;
        }

        /// <summary>
        /// Multiplies the alphas of the enclosing groups: 0.5 inside 0.8 gives 0.4. A group that
        /// ignores its parents still counts itself but ends the walk. No group gives 1.
        /// </summary>
        protected float getCanvasGroupsAlpha()
        {
            var group = GetComponentInParent<CanvasGroup>();
            if (group == null) return 1f;
            float a = group.Alpha;
            while (!group.IgnoresParents && group.Transform.Parent != null)
            {
                // Searching from the parent keeps the same group from being found and multiplied
                // again.
                group = group.Transform.Parent.GameObject.GetComponentInParent<CanvasGroup>();
                if (group == null) break;
                a *= group.Alpha;
            }
            return a;
        }

        /// <summary>
        /// The tint property wins when a material has both; 0 means it has neither, and callers
        /// then skip the material.
        /// </summary>
        protected static int GetColorPropId(Material mat)
        {
            if (mat.HasProperty(coPropId1)) return coPropId1;
            if (mat.HasProperty(coPropId2)) return coPropId2;
            return 0;
        }

        static bool ApproximatelyEqual(Color x, Color y)
        {
            float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
            return dr * dr + dg * dg + db * db + da * da < 1e-10f;
        }

        protected void flushAlpha()
        {
            float a = getCanvasGroupsAlpha();
            if (a == showedAlpha) return;
            showedAlpha = a;
            if (a >= 1f)
            {
                // Ending the fade here makes the next one capture fresh base colours.
                isAlphaChanging = false;
                foreach (var block in materialBlocks)
                {
                    var r = block.RendererCache;
                    if (r == null) continue;
                    var mats = r.SharedMaterials;
                    for (int i = 0; i < mats.Length; i++)
                    {
                        var m = mats[i];
                        if (m == null) continue;
                        int id = GetColorPropId(m);
                        // Dropping the override for the slot lets the colour beneath it show
                        // again.
                        if (id != 0) block.RemoveColor(id, i);
                    }
                }
                foreach (var anim in alphaAnims) if (anim.IsAlive() && !anim.Enabled) anim.Enabled = true;
                return;
            }
            if (!isAlphaChanging)
            {
                isAlphaChanging = true;
                // Capture happens once per fade, before this fade writes any override; reading
                // later would take already faded colours as the base.
                foreach (var map in matAlphaCache.Values) map.Clear();
                foreach (var block in materialBlocks)
                {
                    var r = block.RendererCache;
                    if (r == null) continue;
                    propertyBlock!.Clear();
                    r.GetOverrides(propertyBlock);
                    var map = matAlphaCache[block];
                    var mats = r.SharedMaterials;
                    for (int i = 0; i < mats.Length; i++)
                    {
                        var m = mats[i];
                        // A material used in several slots is captured once, and those slots then
                        // share the one base colour.
                        if (m == null || map.ContainsKey(m)) continue;
                        int id = GetColorPropId(m);
                        if (id == 0) continue;
                        var c = propertyBlock.GetColor(id);
                        // A near-zero reading counts as no override being set, so the material's
                        // own colour becomes the base.
                        if (ApproximatelyEqual(c, PropertyColorNone)) c = m.GetColor(id);
                        map.Add(m, c);
                    }
                }
            }
            foreach (var block in materialBlocks)
            {
                var r = block.RendererCache;
                if (r == null) continue;
                var map = matAlphaCache[block];
                var mats = r.SharedMaterials;
                for (int i = 0; i < mats.Length; i++)
                {
                    var m = mats[i];
                    if (m == null || !map.TryGetValue(m, out var c)) continue;
                    int id = GetColorPropId(m);
                    if (id == 0) continue;
                    // Scales from the captured alpha, not the last one shown: a base of 0.8 gives
                    // 0.4 at group alpha 0.5, then 0.2 at 0.25.
                    c.a *= showedAlpha;
                    block.SetColor(id, c, i);
                }
            }
            foreach (var anim in alphaAnims) if (anim.IsAlive() && anim.Enabled) anim.Enabled = false;
        }
    }

    /// A renderer element over hierarchies with sprite-mesh components: those keep their own stored
    /// order and apply it before every draw, so the element writes the stored order, not the renderer's.
    [ContentType]
    public class UIPuppetryRendererCanvas : UIRendererCanvas
    {
        [NotStored] protected readonly Dictionary<SpriteMesh, int> originalSortingOrderSpriteRender = new Dictionary<SpriteMesh, int>();

        protected override void Record(Renderer r)
        {
            // A renderer goes into just one of the two maps, so the base ApplyOrder never writes
            // an order that SpriteMesh would overwrite.
            var sprite = r.GameObject.GetComponent<SpriteMesh>();
            if (sprite != null) originalSortingOrderSpriteRender[sprite] = sprite.sortingOrder;
            else base.Record(r);
        }

        protected override void ApplyOrder(int v)
        {
            base.ApplyOrder(v);
            foreach (var kv in originalSortingOrderSpriteRender)
                if (kv.Key.IsAlive()) kv.Key.sortingOrder = kv.Value + v;
        }
    }

    /// A minimal sprite-mesh component: a stored sorting order, and a material list, that it gives
    /// its renderer whenever a camera is about to cull, so the camera's sort of that frame already
    /// sees them. An empty list leaves the renderer's own materials.
    [ContentType]
    public class SpriteMesh : Behaviour
    {
        /// <summary>
        /// Writing this does not touch the renderer; the value arrives at the next BeforeCull while
        /// this component is enabled.
        /// </summary>
        public int sortingOrder;
        public Material?[] materials = Array.Empty<Material?>();
        [NotStored] Renderer? target;

        /// The material list, as the skeletal package's renderers expose theirs.
        public Material?[] Materials => materials;

        protected override void OnEnable()
        {
            // Removing first keeps a single subscription even if enabling runs twice.
            Camera.BeforeCull -= Apply;
            Camera.BeforeCull += Apply;
        }

        protected override void OnDisable() => Camera.BeforeCull -= Apply;

        internal void Apply(Camera _)
        {
            // Looked up on first use and again if the renderer was destroyed; with none on the
            // object, nothing is applied.
            if (!target.IsAlive()) target = GetComponent<Renderer>();
            if (target == null) return;
            if (target.SortingOrder != sortingOrder) target.SortingOrder = sortingOrder;
            // The renderer keeps an array of this length after the first time, and stores only changed slots.
            if (materials.Length > 0) target.SharedMaterials = materials;
        }
    }
}
