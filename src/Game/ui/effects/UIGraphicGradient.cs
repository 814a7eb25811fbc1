using System.Collections.Generic;
using System.Runtime.InteropServices;
using System;
using KilnEngine;

namespace Game
{
    /// Recolours every triangle of its graphic from the bottom colour on the triangle's lowest
    /// vertex to the top colour on its highest, replacing the graphic's own colour.
    [ContentType]
    public class UIGraphicGradient : TriangleGradientEffect
    {
        public Color _topColor = Color.White;
        public Color _buttomColor = Color.White; // the stored name is kept as the content spells it
        public float _colorScale;

        public Color topColor { get => _topColor; set => _topColor = value; }
        public Color buttomColor { get => _buttomColor; set => _buttomColor = value; }

        public override void ModifyVertices(List<UIVertex>? vertices) => Recolour(vertices, axis: 1, _buttomColor, _topColor, _colorScale);
    }

    /// The gradient of UIGraphicGradient across x: the left colour on each triangle's leftmost vertex, the right colour on its rightmost.
    [ContentType]
    public class UIGraphicGradientHorizontal : TriangleGradientEffect
    {
        public Color _rightColor = Color.White;
        public Color _leftColor = Color.White;
        public float _colorScale;

        public Color rightColor { get => _rightColor; set => _rightColor = value; }
        public Color leftColor { get => _leftColor; set => _leftColor = value; }

        public override void ModifyVertices(List<UIVertex>? vertices) => Recolour(vertices, axis: 0, _leftColor, _rightColor, _colorScale);
    }

    /// The game gradients' rebuild: the triangle-order list borrowed from the pool, recoloured, given back.
    public abstract class TriangleGradientEffect : MeshEffectBase
    {
        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            var list = ListPool<UIVertex>.Get();
            mesh.GetTriangleStream(list);
            ModifyVertices(list);
            mesh.AddTriangleStream(list);
            ListPool<UIVertex>.Release(list);
        }

        /// Rewrites the colours of a triangle-order list in place; nothing when it is missing, holds no triangle or the effect is not active.
        public abstract void ModifyVertices(List<UIVertex>? vertices);

        private protected void Recolour(List<UIVertex>? vertices, int axis, Color low, Color high, float scale)
        {
            if (vertices == null || !IsActive() || vertices.Count < 3) return;
            TriangleGradient.Apply(vertices, axis, low, high, scale);
        }
    }

    static class TriangleGradient
    {
        // Each whole triangle over its own extent on the axis; entries after the last whole one stay.
        internal static void Apply(List<UIVertex> list, int axis, Color low, Color high, float scale)
        {
            var span = CollectionsMarshal.AsSpan(list);
            // Most vertices sit at a triangle's lowest or highest point: their colours are worked out once.
            Rgba32 atLow = Color.Lerp(low, high, Maths.Clamp01(scale)), atHigh = Color.Lerp(low, high, Maths.Clamp01(1f + scale));
            for (int k = 0; k + 2 < span.Length; k += 3)
            {
                float a = Coordinate(span[k], axis), b = Coordinate(span[k + 1], axis), c = Coordinate(span[k + 2], axis);
                float min = MathF.Min(a, MathF.Min(b, c)), h = MathF.Max(a, MathF.Max(b, c)) - min;
                for (int i = k; i < k + 3; i++)
                {
                    ref var v = ref span[i];
                    float t = h > 0 ? (Coordinate(v, axis) - min) / h : 0f;
                    v.Color = t == 0f ? atLow : t == 1f ? atHigh : Color.Lerp(low, high, Maths.Clamp01(t + scale));
                }
            }
        }

        static float Coordinate(in UIVertex v, int axis) => axis == 0 ? v.Position.x : v.Position.y;
    }
}
