using System;
using KilnEngine;

namespace Vantor
{
    /// Places its children on a circle of `distance` around its centre: the first at `startAngle`
    /// (0 along local +x, growing anticlockwise), the next ones each (maxAngle - minAngle) divided
    /// by the child count further on.
    [ContentType]
    public class RadialLayout : LayoutGroup
    {
        public float distance;
        public float minAngle, maxAngle;
        public float startAngle;

        static readonly Vector2 Centre = new Vector2(0.5f, 0.5f);

        protected override void OnEnable()
        {
            base.OnEnable();
            CalculateRadial();
        }

        public override void ComputeHorizontalInput()
        {
            base.ComputeHorizontalInput();
            CalculateRadial();
        }

        public override void ComputeVerticalInput() => CalculateRadial();

        public override void PlaceHorizontal() { }

        public override void PlaceVertical() { }

        void CalculateRadial()
        {
            ReleaseDriven();
            var t = Transform;
            int count = t.ChildCount;
            if (count == 0) return;
            float step = (maxAngle - minAngle) / count;
            float angle = startAngle;
            var own = RectTransform;
            // Anchored at the centre, a child's position is taken from the centre of this rectangle.
            var r = own != null ? own.Rect : default;
            var centre = r.Position + r.Size * 0.5f;
            for (int i = 0; i < count; i++, angle += step)
            {
                var child = t.GetChild(i).GameObject.GetComponent<RectTransform>();
                if (child == null) continue;
                Drive(child, DrivenParts.Anchors | DrivenParts.AnchorOffsetX | DrivenParts.AnchorOffsetY);
                float rad = angle * Maths.Deg2Rad;
                var p = new Vector3(MathF.Cos(rad) * distance, MathF.Sin(rad) * distance, 0);
                child.Pivot = Centre;
                child.Place(Centre, Centre, new Vector2(p.x - centre.x, p.y - centre.y), child.SizeOffset);
                child.Transform.LocalPosition = p;
            }
        }
    }
}
