using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// One extra directional light: publishes its slot's colour and direction as global values.
    [ContentType]
    public class AdditionLight : Behaviour
    {
        public enum LightLayer { Light0 = 0, Light1 = 1, Light2 = 2, Light3 = 3 }

        public static int MaxCount => ShaderPropertyName.MaxAdditionLightCount;

        // Every live light, so RefreshAll can find them without a scene walk.
        static readonly List<AdditionLight> all = new List<AdditionLight>();

        // Tests switch this off to see the not-playing branch of Layer.
        internal static bool playing = true;

        [ProcessStateReset]
        internal static void ResetForTests() { playing = true; all.Clear(); }

        public Color color = new Color(1, 1, 1, 1);
        public float intensity = 1f;
        public LightLayer layer = LightLayer.Light0;
        Transform? tran;

        Transform Tran => tran ??= Transform;

        public Color Color { get => color; set { color = value; PublishColor(); } }
        public float Intensity { get => intensity; set { intensity = value; PublishColor(); } }

        public LightLayer Layer
        {
            get => layer;
            set
            {
                var old = layer;
                layer = value;
                if (old != value && IsActiveAndEnabled) Vacate((int)old);
                if (playing) Refresh();
                else RefreshAll();
            }
        }

        int Slot => (int)layer;

        Color FinalColor => new Color(color.r * intensity, color.g * intensity, color.b * intensity, color.a * intensity);

        Vector4 Direction
        {
            get
            {
                var f = Tran.Forward;
                return new Vector4(-f.x, -f.y, -f.z, 0);
            }
        }

        void PublishColor() => ShaderParamHandler.SetGlobalColor(ShaderPropertyName.GetAdditionLightColor(Slot), FinalColor);

        public void Refresh()
        {
            PublishColor();
            ShaderParamHandler.SetGlobalVector(ShaderPropertyName.GetAdditionLightDir(Slot), Direction);
        }

        public static void RefreshAll()
        {
            // Refresh writes only globals, but walk a copy all the same: nothing here may change the list under us.
            foreach (var l in all.ToArray())
                if (l.IsAlive()) l.Refresh();
        }

        public void FillMaterialPropertyBlock(RendererMaterialPropertyBlock block)
        {
            block.SetVector(ShaderPropertyName.GetAdditionLightDir(Slot), Direction, -1);
            block.SetColor(ShaderPropertyName.GetAdditionLightColor(Slot), FinalColor, -1);
        }

        public static void CleanMaterialPropertyBlock(int slot, RendererMaterialPropertyBlock block)
        {
            block.RemoveVector(ShaderPropertyName.GetAdditionLightDir(slot), -1);
            block.RemoveColor(ShaderPropertyName.GetAdditionLightColor(slot), -1);
        }

        protected override void OnWake() => all.Add(this);

        protected override void OnEnable() => Refresh();

        protected override void OnDisable() => Dark(Slot);

        static void Dark(int slot) => ShaderParamHandler.SetGlobalColor(ShaderPropertyName.GetAdditionLightColor(slot), new Color(0, 0, 0, 1));

        // A light that moved to another slot leaves its old one dark, unless another light shines there.
        static void Vacate(int slot)
        {
            Dark(slot);
            foreach (var l in all)
                if (l.Slot == slot && l.IsAlive() && l.IsActiveAndEnabled) l.PublishColor();
        }

        protected override void OnDestroy() => all.Remove(this);
    }

    /// Writes a main directional light's direction and colour into a renderer's property block.
    public static class LightExtension
    {
        public static void FillMaterialPropertyBlock(Light light, RendererMaterialPropertyBlock block)
        {
            if (light.Type != LightType.Directional) return;
            var f = light.Transform.Forward;
            block.SetVector(ShaderPropertyName.KILN_WORLD_SPACE_LIGHT_POS0, new Vector4(-f.x, -f.y, -f.z, 0), -1);
            block.SetColor(ShaderPropertyName.KILN_LIGHT_COLOR0, light.Color * light.Intensity, -1);
        }

        public static void CleanMaterialPropertyBlock(RendererMaterialPropertyBlock block)
        {
            block.RemoveVector(ShaderPropertyName.KILN_WORLD_SPACE_LIGHT_POS0, -1);
            block.RemoveColor(ShaderPropertyName.KILN_LIGHT_COLOR0, -1);
        }
    }
}
