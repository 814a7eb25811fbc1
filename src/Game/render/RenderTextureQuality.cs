/*
 * Applies a UI model's own lighting to its renderers and moves material offsets.
 * RenderTextureQualityConfig collects the override components under the shown object and passes
 * each to RenderTextureQualitySetting, which writes or removes the ambient colour, sun and extra
 * lights. The collected components are kept, so cleaning reaches the ones that setup found; setup
 * therefore has to come first. GlideJoyMaterialsCured stands apart and writes to materials
 * directly.
 */
using KilnEngine;
using Lumora;

namespace Game
{
    /// Gives every renderer of a model shown in the UI the lighting of its own setting, through the
    /// renderers' override components, and takes it away again.
    [ContentType]
    public class RenderTextureQualityConfig : Behaviour
    {
        public RenderTextureQualitySetting? renderTextureQualitySetting;
        RendererMaterialPropertyBlock[]? blocks;

        public void SetupRendererMaterialProperty(GameObject show_obj)
        {
            // A dead object leaves the blocks of the previous setup in place.
            if (!show_obj.IsAlive()) return;
            blocks = show_obj.GetComponentsInChildren<RendererMaterialPropertyBlock>(false);
            if (!renderTextureQualitySetting.IsAlive()) return;
            foreach (var b in blocks) renderTextureQualitySetting.SetupRendererMaterialProperty(b);
        }

        public void CleanRendererMaterialProperty()
        {
            if (blocks == null || !renderTextureQualitySetting.IsAlive()) return;
            // Renderers may have been destroyed since setup, so each block is tested again before
            // it is cleaned.
            foreach (var b in blocks)
                if (b.IsAlive()) renderTextureQualitySetting.CleanRendererMaterialProperty(b);
        }
    }

    /// The ambient colour, main light and extra lights of a model shown in a render texture.
    [ContentType]
    public class RenderTextureQualitySetting : Behaviour
    {
        /// <summary>
        /// The number of extra light slots cleared when no light array is given: 0 to 3.
        /// </summary>
        const int ExtraSlots = 4;

        public Color ambientColor;
        public Light? Sun;
        public AdditionLight?[]? additionLights;

        public void SetupRendererMaterialProperty(RendererMaterialPropertyBlock materialProperty)
        {
            materialProperty.SetColor(ShaderPropertyName.KILN_AMBIENT_COLOR, ambientColor, -1);
            // With no live sun, its values are removed, so the block does not keep the sun of an
            // earlier setup.
            if (Sun.IsAlive()) LightExtension.FillMaterialPropertyBlock(Sun, materialProperty);
            else LightExtension.CleanMaterialPropertyBlock(materialProperty);
            if (additionLights == null)
            {
                for (int i = 0; i < ExtraSlots; i++) AdditionLight.CleanMaterialPropertyBlock(i, materialProperty);
                return;
            }
            // The array position is the slot that gets cleared: with a live light at 0 and null at
            // 1, light 0 is filled and slot 1 cleaned.
            for (int i = 0; i < additionLights.Length; i++)
            {
                var light = additionLights[i];
                if (light.IsAlive()) light.FillMaterialPropertyBlock(materialProperty);
                else AdditionLight.CleanMaterialPropertyBlock(i, materialProperty);
            }
        }

        public void CleanRendererMaterialProperty(RendererMaterialPropertyBlock materialProperty)
        {
            materialProperty.RemoveColor(ShaderPropertyName.KILN_AMBIENT_COLOR, -1);
            LightExtension.CleanMaterialPropertyBlock(materialProperty);
            // The count comes from the array as it is at this moment: two entries clean slots 0
            // and 1, and no array cleans the four default slots.
            int n = additionLights?.Length ?? ExtraSlots;
            for (int i = 0; i < n; i++) AdditionLight.CleanMaterialPropertyBlock(i, materialProperty);
        }
    }

    /// Scrolls a set of materials by writing two offsets.
    [ContentType]
    public class GlideJoyMaterialsCured : Behaviour
    {
        public Material?[]? materials;

        public void SetMaterialFloat(float leftValue, float upDownValue)
        {
            if (materials == null || materials.Length == 0) return;
            foreach (var m in materials)
            {
                // Empty or destroyed entries are skipped, so one lost material does not stop the
                // others from scrolling.
                if (!m.IsAlive()) continue;
                m.SetFloat("_OffsetX", leftValue);
                m.SetFloat("_OffsetY", upDownValue);
            }
        }
    }
}
