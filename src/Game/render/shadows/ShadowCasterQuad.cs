/*
 * Renders a small depth map with a dedicated camera and hands it to the material of the mesh
 * renderer on the same object. OnWake fetches that material and gives the camera the depth shader.
 * OnEnable then takes a map from the pool and binds it to both, and OnDisable unbinds it and gives
 * it back. The matrix is uploaded just before a draw, and only if the camera's transform is
 * flagged as changed.
 */
using KilnEngine;

namespace Lumora
{
    /// A local shadow map on a quad: its own camera draws a small map of what stands over the quad,
    /// and the quad's material gets the map and the camera's view-projection matrix.
    [ContentType]
    public class ShadowCasterQuad : Behaviour, IRendererDrawListener
    {
        public enum DepthSize { S128 = 0, S256 = 1, S512 = 2, S1024 = 3, S2048 = 4 }

        public const string DepthShaderName = "Lumora/CameraDepthSimple";

        public Camera? cam;
        Material? mat;
        public float shadowStrength = 0.5f;
        public float softClip = 0.01f;
        Vector2 m_size = new Vector2(1024, 1024);
        RenderTexture? renderTexture;
        Transform? camTran;
        // Set when a limit is not met: said once on creation, then the component does nothing.
        bool unusable;

        internal RenderTexture? Map => renderTexture;
        internal Material? QuadMaterial => mat;

        public float ShadowStrength
        {
            get => shadowStrength;
            set
            {
                shadowStrength = value;
                // Without a live material only the field is stored; OnEnable sends the stored
                // value later.
                if (mat.IsAlive()) mat.SetFloat(ShaderPropertyName.SHADOW_STRENGTH, value);
            }
        }

        Transform? CamTran
        {
            get
            {
                // The transform is fetched again only when the kept one is dead. A dead camera
                // gives null even if its transform was cached, so callers holding a transform may
                // use `cam` directly.
                if (!camTran.IsAlive() && cam.IsAlive()) camTran = cam.Transform;
                return cam.IsAlive() ? camTran : null;
            }
        }

        protected override void OnWake()
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer == null || !cam.IsAlive())
            {
                unusable = true;
                string missing = renderer == null && !cam.IsAlive() ? "a mesh renderer and a camera" : renderer == null ? "a mesh renderer" : "a camera";
                EngineLog.Error($"ShadowCasterQuad on {Name} needs {missing}; it does nothing.", this);
                return;
            }
            mat = renderer.Material;
            var depth = Game.ShaderHolder.Singleton().Find(DepthShaderName);
            if (depth == null) EngineLog.Error($"ShadowCasterQuad on {Name}: the depth shader \"{DepthShaderName}\" was not found; the shadow map is not drawn.", this);
            else cam.SetOverrideShader(depth, "");
        }

        protected override void OnEnable()
        {
            if (unusable || !cam.IsAlive() || !mat.IsAlive()) return;
            var format = RenderTexture.SupportsFormat(RenderTargetFormat.R8) ? RenderTargetFormat.R8 : RenderTargetFormat.ARGB32;
            renderTexture = RenderTargetPool.Take((int)m_size.x, (int)m_size.y, 24, format, TextureFilter.Bilinear);
            cam.TargetTexture = renderTexture;
            mat.SetTexture(ShaderPropertyName.SHADOW_MAP, renderTexture);
            // Raising the flag makes the next draw upload the matrix even if the camera has not
            // moved.
            if (CamTran is { } t) t.HasChanged = true;
            mat.SetFloat(ShaderPropertyName.SHADOW_STRENGTH, shadowStrength);
            mat.SetFloat(ShaderPropertyName.SHADOW_SOFT_CLIP, softClip);
        }

        protected override void OnDisable()
        {
            // No map means OnEnable returned early, so there is nothing to unbind or give back.
            if (renderTexture == null) return;
            // Material and camera let go of the map before it returns to the pool, where another
            // taker may receive it.
            if (mat.IsAlive()) mat.SetTexture(ShaderPropertyName.SHADOW_MAP, null);
            if (cam.IsAlive()) cam.TargetTexture = null;
            RenderTargetPool.GiveBack(renderTexture);
            renderTexture = null;
        }

        void IRendererDrawListener.OnAboutToDraw(Camera camera)
        {
            if (unusable || !mat.IsAlive() || CamTran is not { } t || !t.HasChanged) return;
            // Clearing the flag spares a still camera the upload on later draws.
            t.HasChanged = false;
            mat.SetMatrix(ShaderPropertyName.SHADOW_VIEW_PROJECTIOIN_MATRIX, cam!.DeviceProjectionMatrix(true) * cam.ViewMatrix);
        }
    }
}
