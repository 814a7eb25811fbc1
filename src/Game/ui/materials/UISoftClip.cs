using KilnEngine;

namespace Game
{
    /// Fades its graphic out toward the edges of the rectangular clip above it, over widths of its
    /// own (left, top, right, bottom), through the shared UI material.
    [ContentType]
    public class UISoftClip : MMTProcesserBase
    {
        public Vector4 size;
        [NotStored] public Vector4 sizeCache;

        public float Left { get => size.x; set => Set(ref size.x, value); }
        public float Top { get => size.y; set => Set(ref size.y, value); }
        public float Right { get => size.z; set => Set(ref size.z, value); }
        public float Buttom { get => size.w; set => Set(ref size.w, value); } // the spelling content knows

        void Set(ref float field, float value)
        {
            if (field == value) return;
            field = value;
            MarkDirty();
        }

        /// Takes the sizes as they are and asks for the material again.
        public void MarkDirty()
        {
            sizeCache = size;
            m_Graphic?.SetMaterialDirty();
        }

        protected override void OnEnable() => MarkDirty();

        protected override void OnDisable() => MarkDirty();

        // Edits that bypass the properties (an animation of the field) are noticed once a frame.
        protected override void OnUpdate()
        {
            var d = size - sizeCache;
            if (d.x * d.x + d.y * d.y + d.z * d.z + d.w * d.w >= 1e-10f) MarkDirty();
        }

        public override bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            key.softClipOn = on;
            if (on) key.softClipSize = size;
            return on;
        }
    }
}
