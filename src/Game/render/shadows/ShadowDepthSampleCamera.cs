/*
 * Maintains one scene-wide shadow map and the shader globals that go with it. OnEnable takes a
 * pooled map, turns the shadow keyword on and flags both transforms as changed; OnDisable turns
 * the keyword off and returns the map. The work per frame hangs on those flags: before the light
 * camera culls, OnCameraBeforeCull runs Fit and then Publish if either camera moved and automatic
 * placement is on. Without automatic placement, or without a view camera, a moved light camera is
 * only published.
 */
using KilnEngine;

namespace Lumora
{
    /// The global shadow map: sits on an orthographic light camera that draws depth with a
    /// replacement shader, fits it to the view camera's frustum as the light sees it, and publishes
    /// the map, the light's view-projection matrix, strength and softness as global values.
    [ContentType]
    public class ShadowDepthSampleCamera : Behaviour, ICameraRenderListener
    {
        public enum DepthSize { S128 = 0, S256 = 1, S512 = 2, S1024 = 3, S2048 = 4 }

        public const string DepthShaderName = "Lumora/CameraDepth";

        public float cameraSizeScale = 1f;
        public bool autoPos = true;
        public Camera? viewCamera;
        public float shadowStrength = 0.5f;
        public float softClip = 0.01f;
        public DepthSize depthSize = DepthSize.S1024;
        Vector2 m_size = new Vector2(1024, 1024);
        Camera? cam;
        /// <summary>
        /// Scratch space for Fit, reused between calls. The light arrays first take the frustum's
        /// corners and end up holding the corners of the box around them.
        /// </summary>
        readonly Vector3[] lightNearCorners = new Vector3[4];
        readonly Vector3[] lightFarCorners = new Vector3[4];
        readonly Vector3[] cameraNearCorners = new Vector3[4];
        readonly Vector3[] cameraFarCorners = new Vector3[4];
        Transform? viewCamTran;
        RenderTexture? renderTexture;
        /// <summary>
        /// Keeps the shader lookup, and its error if it fails, to the first enable with a live
        /// camera.
        /// </summary>
        bool camInited;
        Transform? camTran;

        /// Times the matrix was published (tests count refits with it).
        internal int publishCount;
        internal RenderTexture? Map => renderTexture;

        public float ShadowStrength
        {
            get => shadowStrength;
            set
            {
                shadowStrength = value;
                // The global is written at once, enabled or not. OnEnable writes it again from the
                // field, which picks up a value set on the field directly.
                ShaderParamHandler.SetGlobalFloat(ShaderPropertyName.SHADOW_STRENGTH_G, value);
            }
        }

        Camera? ViewCamera
        {
            get
            {
                // Camera.Main steps in when no live camera is assigned, and it is stored, so it
                // stays the view camera for as long as it lives.
                if (!viewCamera.IsAlive()) viewCamera = Camera.Main;
                return viewCamera.IsAlive() ? viewCamera : null;
            }
        }

        Transform? ViewCamTran
        {
            get
            {
                if (!viewCamTran.IsAlive() && ViewCamera is { } v) viewCamTran = v.Transform;
                return viewCamTran.IsAlive() ? viewCamTran : null;
            }
        }

        protected override void OnWake()
        {
            cam = GetComponent<Camera>();
            camTran = Transform;
            // Fit puts the camera exactly on the near face of the box, so a near plane above 0
            // would cut away casters at that face.
            if (autoPos && cam.IsAlive()) cam.NearClipPlane = 0f;
        }

        protected override void OnEnable()
        {
            if (!cam.IsAlive()) return;
            if (!camInited)
            {
                camInited = true;
                var depth = Game.ShaderHolder.Singleton().Find(DepthShaderName);
                // Without it the light camera would fill the map with the objects' colours.
                if (depth == null) EngineLog.Error($"ShadowDepthSampleCamera on {Name}: the depth shader \"{DepthShaderName}\" was not found; the shadow map is not drawn.", this);
                else cam.SetOverrideShader(depth, "");
            }
            // The map is bound before the keyword turns shadows on, and OnDisable takes the
            // opposite order, so the keyword is not on without a map being bound by this
            // component.
            TakeMap();
            ShaderParamHandler.EnableKeyword(ShaderPropertyName.KW_SHADOW_ON, true);
            if (camTran.IsAlive()) camTran.HasChanged = true;
            if (ViewCamTran is { } vt) vt.HasChanged = true;
            ShaderParamHandler.SetGlobalFloat(ShaderPropertyName.SHADOW_STRENGTH_G, shadowStrength);
            ShaderParamHandler.SetGlobalFloat(ShaderPropertyName.SHADOW_SOFT_CLIP_G, softClip);
        }

        protected override void OnDisable()
        {
            ShaderParamHandler.EnableKeyword(ShaderPropertyName.KW_SHADOW_ON, false);
            GiveMapBack();
        }

        void TakeMap()
        {
            if (!cam.IsAlive()) return;
            var format = RenderTexture.SupportsFormat(RenderTargetFormat.RG16) ? RenderTargetFormat.RG16 : RenderTargetFormat.ARGB32;
            renderTexture = RenderTargetPool.Take((int)m_size.x, (int)m_size.y, 0, format, TextureFilter.Point);
            cam.TargetTexture = renderTexture;
            ShaderParamHandler.SetGlobalTexture(ShaderPropertyName.SHADOW_MAP_G, renderTexture);
        }

        void GiveMapBack()
        {
            // Makes the call harmless when no map is held, as after an enable without a live
            // camera.
            if (renderTexture == null) return;
            // The global and the camera drop the map first, since the pool may hand it to another
            // taker.
            ShaderParamHandler.SetGlobalTexture(ShaderPropertyName.SHADOW_MAP_G, null);
            if (cam.IsAlive()) cam.TargetTexture = null;
            RenderTargetPool.GiveBack(renderTexture);
            renderTexture = null;
        }

        public void SetSize(int w, int h)
        {
            // A rejected size leaves the current map in use: SetSize(0, 512) logs an error and
            // changes nothing.
            if (w < 1 || h < 1)
            {
                EngineLog.Error($"ShadowDepthSampleCamera.SetSize({w}, {h}) on {Name}: both sides must be at least 1; the map stays {(int)m_size.x} x {(int)m_size.y}.", this);
                return;
            }
            m_size = new Vector2(w, h);
            // While inactive only the size is recorded, and the next OnEnable takes a map of that
            // size.
            if (!IsActiveAndEnabled) return;
            // The old map must go back first, because TakeMap overwrites the only reference to it.
            GiveMapBack();
            TakeMap();
        }

        public void SetShadowMixEnable(bool enable) => ShaderParamHandler.EnableKeyword(ShaderPropertyName.KW_SHADOW_MIX_ON, enable);

        public void AddCullingMask(int[] mask)
        {
            if (cam.IsAlive()) cam.CullingMask |= Game.Layers.GetMask(mask);
        }

        public void RemoveCullingMask(int[] mask)
        {
            // Clears just the given layers' bits: a mask of 0101 less 0100 leaves 0001.
            if (cam.IsAlive()) cam.CullingMask &= ~Game.Layers.GetMask(mask);
        }

        void ICameraRenderListener.OnCameraBeforeCull(Camera camera)
        {
            // Only a cull of this component's own camera may refit; calls for other cameras are
            // ignored.
            if (!ReferenceEquals(camera, cam) || !camTran.IsAlive()) return;
            var vt = ViewCamTran;
            if (autoPos && vt != null && ViewCamera is { } view && (vt.HasChanged || camTran.HasChanged))
            {
                vt.HasChanged = false;
                // Fit comes first because Publish reads the position, far plane, aspect and size
                // that Fit sets.
                Fit(view, vt);
                Publish();
                // The fit moved the light camera; that move must not cause another fit.
                camTran.HasChanged = false;
            }
            else if (camTran.HasChanged)
            {
                camTran.HasChanged = false;
                Publish();
            }
        }

        /// <summary>
        /// Carries the eight corners of the view frustum into the light's space, takes the box
        /// around them and shapes the orthographic camera to it. The light's rotation is left
        /// alone; only position and projection change. For a box of x -10..30, y -5..15, z 2..52
        /// the camera goes to local (10, 5, 2), with far plane 50, aspect 40 / 20 = 2 and, at scale
        /// 1, orthographic size 10.
        /// </summary>
        void Fit(Camera view, Transform vt)
        {
            var full = new Rect(0, 0, 1, 1);
            view.FrustumCorners(full, view.NearClipPlane, cameraNearCorners);
            view.FrustumCorners(full, view.FarClipPlane, cameraFarCorners);
            var toWorld = vt.LocalToWorldMatrix;
            // Read once before the camera moves, so all eight corners are measured in the same
            // space.
            var toLight = camTran!.WorldToLocalMatrix;
            // The limits start inside out, so the first corner replaces them all.
            float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
            float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var local = i < 4 ? cameraNearCorners[i] : cameraFarCorners[i - 4];
                var p = toLight.TransformAffine(toWorld.TransformAffine(local));
                if (i < 4) lightNearCorners[i] = p; else lightFarCorners[i - 4] = p;
                minX = System.Math.Min(minX, p.x); maxX = System.Math.Max(maxX, p.x);
                minY = System.Math.Min(minY, p.y); maxY = System.Math.Max(maxY, p.y);
                minZ = System.Math.Min(minZ, p.z); maxZ = System.Math.Max(maxZ, p.z);
            }
            // Overwrites the frustum's corners with the box's near face, going round it: 0 to 1
            // spans x and 1 to 2 spans y, which the distances below rely on.
            lightNearCorners[0] = new Vector3(minX, minY, minZ);
            lightNearCorners[1] = new Vector3(maxX, minY, minZ);
            lightNearCorners[2] = new Vector3(maxX, maxY, minZ);
            lightNearCorners[3] = new Vector3(minX, maxY, minZ);
            for (int i = 0; i < 4; i++) lightFarCorners[i] = new Vector3(lightNearCorners[i].x, lightNearCorners[i].y, maxZ);
            // The box is in the light's local space from before the move, so its centre is taken
            // to world space with the matrix of that same pose. Depth is then measured from the
            // near face.
            camTran.Position = camTran.LocalToWorldMatrix.TransformAffine(new Vector3(minX + (maxX - minX) * 0.5f, minY + (maxY - minY) * 0.5f, minZ));
            cam!.FarClipPlane = maxZ - minZ;
            float across = Vector3.Distance(lightNearCorners[0], lightNearCorners[1]);
            float up = Vector3.Distance(lightNearCorners[1], lightNearCorners[2]);
            // A box without height would divide by zero, so it gets a square aspect.
            cam.Aspect = up == 0 ? 1f : across / up;
            // Orthographic size is half the view's height. The width follows through the aspect,
            // so a scale above 1 widens the covered area both ways.
            cam.OrthographicSize = up * 0.5f * cameraSizeScale;
        }

        void Publish()
        {
            publishCount++;
            ShaderParamHandler.SetGlobalMatrix(ShaderPropertyName.SHADOW_VIEW_PROJECTIOIN_MATRIX_G, cam!.DeviceProjectionMatrix(true) * cam.ViewMatrix);
        }
    }
}
