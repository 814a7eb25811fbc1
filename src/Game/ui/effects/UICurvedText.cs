using System;
using KilnEngine;

namespace Vantor
{
    /// Bends its text up and down along a curve over the width of its rect.
    [ContentType]
    public class UICurvedText : MeshEffectBase
    {
        public KeyframeCurve curveForText = KeyframeCurve.Linear(0, 0, 1, 1);
        public float curveMultiplier = 1;
        public float curveFrequency = 1;
        public float curvePhase;
        [NotStored] RectTransform? rectTransform;

        public RectTransform? GetRectTransform() => rectTransform.IsAlive() ? rectTransform : rectTransform = RectTransform;

        protected override void OnWake() => FitCurve();

        protected override void OnEnable()
        {
            base.OnEnable();
            FitCurve();
        }

        protected override void OnRectSizeChanged() => FitCurve();

        // The curve's last key sits at the rect's width, keeping its value and slopes.
        void FitCurve()
        {
            if (curveForText == null || curveForText.Length == 0 || GetRectTransform() is not { } rt) return;
            curveForText.MoveKey(curveForText.Length - 1, rt.Rect.width);
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (mesh.VertexCount == 0 || !IsActive() || curveForText == null || GetRectTransform() is not { } rt) return;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                var r = rt.Rect;
                float u = (curvePhase + r.width * rt.Pivot.x + v.Position.x) * curveFrequency;
                v.Position = new Vector3(v.Position.x, v.Position.y + curveForText.Evaluate(u) * curveMultiplier, v.Position.z);
                mesh.SetVertex(i, v);
            }
        }
    }

    /// Wraps its graphic around a vertical cylinder of the given radius.
    [ContentType]
    public class UICylinderText : MeshEffectBase
    {
        public float radius = 220;

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive() || mesh.VertexCount == 0) return;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                float a = v.Position.x / radius;
                v.Position = new Vector3(radius * MathF.Sin(a), v.Position.y, -radius * MathF.Cos(a));
                mesh.SetVertex(i, v);
            }
        }
    }

    /// Spreads the characters of its text so that each line fills the width of its rect; the gaps
    /// named in skips get no extra width.
    [ContentType]
    public class UITextExpand : MeshEffectBase
    {
        public int[]? skips;

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            if (GetComponent<Text>() is not { } text)
            {
                EngineLog.Warning("LetterSpacing: Missing Text component", this);
                return;
            }
            if (RectTransform is not { } rt)
            {
                EngineLog.Warning("LetterSpacing: Missing RectTransform component", this);
                return;
            }
            int d = text.Value.Length - 1 - (skips?.Length ?? 0);
            // No gap to share (d = 0) or no font size: nothing to divide by, the text stays as laid out.
            if (d <= 0 || text.FontSize == 0) return;
            text.ComputeHorizontalInput();
            float spacing = (rt.Rect.width - text.PreferredWidth) / d / text.FontSize;
            var list = new System.Collections.Generic.List<UIVertex>();
            mesh.GetTriangleStream(list);
            if (list.Count == 0) return;
            ApplySpacing(list, text, spacing);
            mesh.AddTriangleStream(list);
        }

        public void ApplySpacing(System.Collections.Generic.List<UIVertex> list, Text text, float spacing) =>
            Game.TextQuads.Spread(list, text, text.FontSize * spacing, skips);

        public bool IsSkipped(int index, int lineLength) => Game.TextQuads.IsSkipped(skips, index, lineLength);
    }
}
