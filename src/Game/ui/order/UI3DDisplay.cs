using KilnEngine;

namespace Vantor
{
    /// Shows a 3D model in a raw image: a given camera renders only the display layer, with
    /// environment lighting of its own, into a temporary render texture the image shows; a
    /// horizontal drag on the image turns the model about its own up axis.
    [ContentType]
    public class UI3DDisplay : UIBehaviour, IDragHandler
    {
        public RawImage? displayImage;
        public int resolutionX = 512, resolutionY = 512;
        public int displayLayer;
        public float dragSpeed = 10;
        public AmbientMode ambientMode;
        public float ambientIntensity = 1;
        public Color ambientLight, ambientSkyColor, ambientEquatorColor, ambientGroundColor;
        public Cubemap? customReflection;
        public bool fog;
        [NotStored] RenderTexture? renderTexture;
        [NotStored] GameObject? displayObject;
        [NotStored] Camera? displayCamera;

        const int DepthBits = 16;

        public RenderTexture? RenderTexture => renderTexture;
        public GameObject? DisplayObject => displayObject;
        public Camera? DisplayCamera => displayCamera;

        protected override void OnWake()
        {
            if (displayImage == null) displayImage = GetComponent<RawImage>();
            // Hidden until something is displayed.
            if (displayImage != null) displayImage.Enabled = false;
        }

        public void Display(GameObject? displayObject, Camera? displayCamera)
        {
            if (!displayObject.IsAlive() || !displayCamera.IsAlive())
            {
                EngineLog.Error($"UI3DDisplay {Name}: Display needs a model and a camera (" + (displayObject.IsAlive() ? "no camera" : "no model") + "); nothing changed.", this);
                return;
            }
            this.displayObject = displayObject;
            this.displayCamera = displayCamera;
            var env = displayCamera.GetOrAddComponent<CameraEnvLighting>();
            env.ambientMode = ambientMode;
            env.ambientIntensity = ambientIntensity;
            env.ambientLight = ambientLight;
            env.ambientSkyColor = ambientSkyColor;
            env.ambientEquatorColor = ambientEquatorColor;
            env.ambientGroundColor = ambientGroundColor;
            env.customReflection = customReflection;
            env.fog = fog;
            // Made once; a later display reuses it whatever the resolution says now.
            renderTexture ??= RenderTexture.GetTemporary(resolutionX, resolutionY, DepthBits);
            if (displayImage != null) displayImage.Texture = renderTexture;
            displayCamera.TargetTexture = renderTexture;
            // The shift takes the layer modulo 32.
            displayCamera.CullingMask = 1 << displayLayer;
            displayObject.SetLayerRecursively(displayLayer);
            displayCamera.Enabled = true;
            displayCamera.GameObject.SetActive(true);
            if (displayImage != null) displayImage.Enabled = true;
            displayObject.Transform.SetParent(Transform, true);
            displayCamera.Transform.SetParent(Transform, true);
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (!displayObject.IsAlive() || dragSpeed <= 0) return;
            displayObject.Transform.Rotate(new Vector3(0, -(dragSpeed * eventData.Delta.x) * Time.Delta, 0));
        }

        protected override void OnDestroy()
        {
            if (renderTexture == null) return;
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
    }
}
