using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// Makes the non-UI renderers below it (particles, meshes) take part in the nearest rectangular
    /// clip: while that clip is active, their materials have "KILN_UI_CLIP_RECT" on and their
    /// override components carry the clip as "_ClipRect" in device coordinates of the root canvas's
    /// camera. Renderers placed below it later join from the frame they arrive; the rectangle is
    /// written again whenever the clip or the camera's view of it changes.
    [ContentType]
    public class ClippableRenderer : UIBehaviour, IClippable, IObjectAddedBelowListener
    {
        [NotStored] RectClip? m_ParentMask;
        [NotStored] RectTransform? m_RectTransform;
        [NotStored] Canvas? m_Canvas;
        [NotStored] bool cullEnabled;
        [NotStored] HashSet<Material>? mats;
        [NotStored] HashSet<RendererMaterialPropertyBlock>? materialBlocks;
        [NotStored] readonly Vector3[] m_Corners = new Vector3[4];
        // The rectangle the clip last handed over (root canvas space) and the vector last written.
        [NotStored] Rect clipRect;
        [NotStored] bool hasClipRect, written;
        [NotStored] Vector4 clipVector;
        [NotStored] Camera.CameraCallback? beforeCull;

        static readonly int ClipRectId = ShaderPropertyIds.Get(RendererUIClip.Property);

        GameObject IClippable.GameObject => GameObject;

        RectTransform? IClippable.RectTransform => rectTransform;

        public RectTransform? rectTransform => m_RectTransform.IsAlive() ? m_RectTransform : m_RectTransform = GetComponent<RectTransform>();

        /// The first active and enabled canvas on the object or above it, kept until it is gone.
        public Canvas? canvas
        {
            get
            {
                if (m_Canvas.IsAlive()) return m_Canvas;
                m_Canvas = null;
                for (Transform? t = Transform; t != null; t = t.Parent)
                {
                    var c = t.GameObject.GetComponent<Canvas>();
                    if (c != null && c.IsActiveAndEnabled) return m_Canvas = c;
                }
                return null;
            }
        }

        /// The element's rectangle in the root canvas's space: from its bottom left corner to its top right one.
        public Rect rootCanvasRect
        {
            get
            {
                var rt = rectTransform;
                if (rt == null) return default;
                rt.FillWorldCorners(m_Corners);
                var root = canvas?.RootCanvas;
                if (root != null)
                    for (int i = 0; i < 4; i++) m_Corners[i] = root.Transform.InverseTransformPoint(m_Corners[i]);
                return new Rect(m_Corners[0].x, m_Corners[0].y, m_Corners[2].x - m_Corners[0].x, m_Corners[2].y - m_Corners[0].y);
            }
        }

        /// Whether the keyword is switched on in the collected materials.
        public bool CullEnabled => cullEnabled;

        /// The clip this element is registered with, or none.
        public RectClip? ParentMask => m_ParentMask;

        protected override void OnEnable()
        {
            beforeCull ??= BeforeCull;
            Camera.BeforeCull -= beforeCull;
            Camera.BeforeCull += beforeCull;
            UpdateClipParent();
        }

        protected override void OnDisable()
        {
            if (beforeCull != null) Camera.BeforeCull -= beforeCull;
            UpdateClipParent();
        }

        protected override void OnDestroy()
        {
            if (m_ParentMask.IsAlive()) m_ParentMask.RemoveClippable(this);
            m_ParentMask = null;
        }

        protected override void OnTransformParentChanged()
        {
            // Under another parent the canvas may be another one.
            m_Canvas = null;
            UpdateClipParent();
        }

        protected override void OnCanvasGroupChanged() => UpdateClipParent();

        public void RecalculateClipping() => UpdateClipParent();

        public void Cull(Rect clipRect, bool validRect) { }

        public void SetClipSoftness(Vector2 clipSoftness) { }

        void UpdateClipParent()
        {
            var mask = IsActive() ? RectClip.Nearest(this) : null;
            if (mask != null && !mask.IsActive()) mask = null;
            if (!ReferenceEquals(mask, m_ParentMask))
            {
                if (m_ParentMask.IsAlive()) m_ParentMask.RemoveClippable(this);
                m_ParentMask = mask;
                mask?.AddClippable(this);
            }
            else if (m_ParentMask != null && !m_ParentMask.IsActive())
            {
                if (m_ParentMask.IsAlive()) m_ParentMask.RemoveClippable(this);
                m_ParentMask = null;
            }
            UpdateMaterialsCull(m_ParentMask != null && m_ParentMask.IsActive());
        }

        protected virtual void UpdateMaterialsCull(bool cull)
        {
            if (cull == cullEnabled) return;
            cullEnabled = cull;
            if (cull)
            {
                if (mats == null)
                {
                    mats = new HashSet<Material>();
                    materialBlocks = new HashSet<RendererMaterialPropertyBlock>();
                    Collect(GameObject, null);
                }
                foreach (var m in mats) if (m.IsAlive()) m.EnableKeyword(RendererUIClip.Keyword);
            }
            else if (mats != null)
                foreach (var m in mats) if (m.IsAlive()) m.DisableKeyword(RendererUIClip.Keyword);
        }

        /// Gathers the renderers of a subtree (inactive ones included): their own material copies
        /// and their override components; new ones go into the lists when given.
        protected virtual void Collect(GameObject root, List<Material>? newMats)
        {
            var renderers = ListPool<Renderer>.Get();
            root.GetComponentsInChildren(true, renderers);
            foreach (var r in renderers)
            {
                foreach (var m in r.Materials)
                    if (m != null) AddMaterial(m, newMats);
                var block = r.GameObject.GetOrAddComponent<RendererMaterialPropertyBlock>();
                if (materialBlocks!.Add(block) && written) Write(block);
            }
            ListPool<Renderer>.Release(renderers);
        }

        protected void AddMaterial(Material m, List<Material>? newMats)
        {
            if (mats!.Add(m)) newMats?.Add(m);
        }

        /// An object placed below after the collection (an effect played into a row) is clipped from now on.
        public void OnObjectAddedBelow(GameObject added)
        {
            if (mats == null) return;
            // Pooled effects come and go: forget the copies and override components of those destroyed since.
            mats.RemoveWhere(static m => !m.IsAlive());
            materialBlocks!.RemoveWhere(static b => !b.IsAlive());
            var fresh = ListPool<Material>.Get();
            Collect(added, fresh);
            if (cullEnabled)
                foreach (var m in fresh) m.EnableKeyword(RendererUIClip.Keyword);
            ListPool<Material>.Release(fresh);
        }

        public void SetClipRect(Rect clipRect, bool validRect)
        {
            this.clipRect = clipRect;
            hasClipRect = true;
            WriteClip();
        }

        // A camera that moved or changed its lens sees the same rectangle elsewhere on its screen.
        void BeforeCull(Camera camera)
        {
            if (!cullEnabled || !hasClipRect || materialBlocks == null) return;
            if (ReferenceEquals(ClipCamera(out _), camera)) WriteClip();
        }

        Camera? ClipCamera(out Canvas? root)
        {
            root = canvas?.RootCanvas;
            if (root == null || root.Mode == CanvasMode.OverScreen) return null;
            var cam = root.WorldCamera;
            return cam.IsAlive() ? cam : null;
        }

        void WriteClip()
        {
            if (materialBlocks == null) return;
            var cam = ClipCamera(out var root);
            if (cam == null || root == null) return;
            var toWorld = root.Transform.LocalToWorldMatrix;
            var min = cam.WorldToViewportPoint(toWorld.TransformAffine(new Vector3(clipRect.x, clipRect.y, 0)));
            var max = cam.WorldToViewportPoint(toWorld.TransformAffine(new Vector3(clipRect.x + clipRect.width, clipRect.y + clipRect.height, 0)));
            var v = new Vector4(2 * min.x - 1, 2 * min.y - 1, 2 * max.x - 1, 2 * max.y - 1);
            if (written && v == clipVector) return;
            clipVector = v;
            written = true;
            foreach (var block in materialBlocks) Write(block);
        }

        void Write(RendererMaterialPropertyBlock block)
        {
            if (!block.IsAlive()) return;
            block.SetVector(ClipRectId, clipVector, -1);
            // The frame's pushes ran with the late updates; this frame's drawing must see the rectangle.
            block.PushChanged();
        }

        /// The vector last written into "_ClipRect", for tests and diagnostics.
        public Vector4 ClipVector => clipVector;
    }

    /// A clippable renderer that also covers the material lists of the sprite-mesh components below it.
    [ContentType]
    public class ClippablePuppetryRenderer : ClippableRenderer
    {
        protected override void Collect(GameObject root, List<Material>? newMats)
        {
            base.Collect(root, newMats);
            var meshes = ListPool<SpriteMesh>.Get();
            root.GetComponentsInChildren(true, meshes);
            foreach (var sm in meshes)
                foreach (var m in sm.Materials)
                    if (m != null) AddMaterial(m, newMats);
            ListPool<SpriteMesh>.Release(meshes);
        }
    }
}
