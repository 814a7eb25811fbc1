using System.Collections;
using KilnEngine;

namespace Game
{
    /// Scales its own object so that a content of the given aspect ratio (width over height) fills
    /// its parent on both axes, whatever the parent's proportions; a blocked axis keeps its scale.
    [ContentType]
    public class AspectRatioScaler : UIBehaviour
    {
        public float m_AspectRatio = 1;
        public bool blockX, blockY;
        [NotStored] Transform? cacheTran;

        public Transform CacheTran => cacheTran ??= Transform;

        public float aspectRatio
        {
            get => m_AspectRatio;
            set
            {
                if (value == m_AspectRatio) return;
                m_AspectRatio = value;
                UpdateRect();
            }
        }

        public void SetDirty(bool delayUpdate)
        {
            if (!delayUpdate) UpdateRect();
            else if (IsActiveAndEnabled) StartRoutine(UpdateNextFrame());
        }

        IEnumerator UpdateNextFrame()
        {
            yield return null;
            UpdateRect();
        }

        public Vector2 GetParentSize()
        {
            var parent = CacheTran.Parent?.GameObject.GetComponent<RectTransform>();
            return parent != null ? parent.Rect.Size : Vector2.Zero;
        }

        protected override void OnStart() => UpdateRect();

        protected override void OnRectSizeChanged() => UpdateRect();

        public void UpdateRect()
        {
            if (!IsActive()) return;
            var size = GetParentSize();
            float w = size.x, h = size.y;
            if (w * w + h * h < 0.0000000001f) return;
            // A parent flat on one axis, or a content without a positive ratio, has no finite
            // scale to fill it: the object keeps the scale it has.
            if (w <= 0 || h <= 0 || !(m_AspectRatio > 0)) return;
            float ratio = w / h;
            float r = ratio > m_AspectRatio ? ratio / m_AspectRatio : ratio < m_AspectRatio ? m_AspectRatio / ratio : 1;
            var t = CacheTran;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(blockX ? s.x : r, blockY ? s.y : r, s.z);
        }
    }

    /// Drives the slider on its object from a range and a fraction: from + (to - from) x per, or
    /// `to` itself when `to` is not above `from`.
    [ContentType]
    public class PercentSlider : Behaviour
    {
        public float from, to, per;
        [NotStored] Slider? slider;

        public float From { get => from; set => from = value; }
        public float To { get => to; set => to = value; }
        public float Per { get => per; set => per = value; }

        public void SetFromTo(float from, float to)
        {
            this.from = from;
            this.to = to;
        }

        public float SliderValue
        {
            get
            {
                if (!slider.IsAlive()) slider = GetComponent<Slider>();
                return slider != null ? slider.Value : 0;
            }
            set
            {
                to = value;
                from = 1;
            }
        }

        protected override void OnWake() => slider = GetComponent<Slider>();

        protected override void OnUpdate()
        {
            if (slider == null) return;
            float target = to <= from ? to : from + (to - from) * per;
            if (slider.Value != target) slider.Value = target;
        }
    }
}
