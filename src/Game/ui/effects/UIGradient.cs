/*
 * Multiplies a graphic's vertex colours by a blend of vertex1 and vertex2 when its mesh is
 * rebuilt. ModifyMesh reads the graphic's own colour and hands over to Global, which blends by
 * position, or to Local, which picks a tint by the vertex's place in its quad. Both write straight
 * into the mesh's vertices, and unless overwriteAllColor is set they pass over vertices whose
 * colour differs from the graphic's own.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Tints its graphic with two colours, over the whole graphic (Global) or over each quad (Local),
    /// in one of four directions.
    [ContentType]
    public class UIGradient : MeshEffectBase
    {
        public enum GradientMode { Global = 0, Local = 1 }
        public enum GradientDir { Vertical = 0, Horizontal = 1, DiagonalLeftToRight = 2, DiagonalRightToLeft = 3 }

        public Graphic? targetGraphic;
        public GradientMode gradientMode = GradientMode.Global;
        public GradientDir gradientDir = GradientDir.Vertical;
        public bool overwriteAllColor;
        public Color vertex1 = Color.White;
        public Color vertex2 = Color.Black;

        // 1e-5 squared, in single precision.
        const float GlobalMatch = 9.99999944e-11f;

        protected override void OnStart() => targetGraphic = GetComponent<Graphic>();

        /// <summary>
        /// Compares channel by channel; 0.003 is below one 8-bit step (1/255, about 0.0039), so
        /// colours one step apart already count as different.
        /// </summary>
        public static bool ColorsApproximatelyEqual(Color a, Color b) =>
            MathF.Abs(a.r - b.r) < 0.003f && MathF.Abs(a.g - b.g) < 0.003f && MathF.Abs(a.b - b.b) < 0.003f && MathF.Abs(a.a - b.a) < 0.003f;

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (mesh.VertexCount == 0 || !IsActive() || targetGraphic == null) return;
            var list = new List<UIVertex>();
            // Global alone reads this list, and just its first and last entries, to find the
            // blend's direction and extent.
            mesh.GetTriangleStream(list);
            var own = targetGraphic.Color;
            if (gradientMode == GradientMode.Global) Global(mesh, list, own);
            else Local(mesh, own);
        }

        void Global(UIMeshBuilder mesh, List<UIVertex> list, Color own)
        {
            // A diagonal reads as vertical here; the field keeps what the content set.
            int axis = gradientDir == GradientDir.Horizontal ? 0 : 1;
            // The first entry takes vertex1 and the last vertex2, whichever is higher: with the
            // first at 0 and the last at 100 the span is -100, and a vertex at 25 gets t = (25 -
            // 100) / -100 = 0.75.
            float last = Coordinate(list[^1], axis), span = Coordinate(list[0], axis) - last;
            if (span == 0)
            {
                // The list starts and ends on one coordinate (a simple image, a one-line text): span the
                // graphic's whole extent instead, vertex1 at the top (right).
                float min = float.MaxValue, max = float.MinValue;
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    float c = Coordinate(mesh.GetVertex(i), axis);
                    min = MathF.Min(min, c);
                    max = MathF.Max(max, c);
                }
                last = min;
                span = max - min;
            }
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                Color vc = v.Color;
                if (!overwriteAllColor && Distance2(vc, own) >= GlobalMatch) continue;
                // With no extent on the axis there is nothing to divide by, so vertex1 applies
                // whole; positions beyond either end clamp to that end's colour.
                float t = span != 0 ? Maths.Clamp01((Coordinate(v, axis) - last) / span) : 1f;
                v.Color = vc * Color.Lerp(vertex2, vertex1, t);
                mesh.SetVertex(i, v);
            }
        }

        void Local(UIMeshBuilder mesh, Color own)
        {
            var mid = Color.Lerp(vertex2, vertex1, 0.5f);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                Color vc = v.Color;
                if (!overwriteAllColor && !ColorsApproximatelyEqual(vc, own)) continue;
                // Counts on four consecutive vertices per quad: vertex 6 is corner 2 of the second
                // quad.
                int corner = i % 4;
                Color? c = gradientDir switch
                {
                    GradientDir.Vertical => corner < 2 ? vertex1 : vertex2,
                    GradientDir.Horizontal => corner == 0 || corner == 3 ? vertex1 : vertex2,
                    GradientDir.DiagonalLeftToRight => corner == 0 ? vertex1 : corner == 2 ? vertex2 : mid,
                    GradientDir.DiagonalRightToLeft => corner == 1 ? vertex1 : corner == 3 ? vertex2 : mid,
                    _ => null,
                };
                // A direction outside the enum gives null and leaves the colour as it was.
                if (c is { } tint) v.Color = vc * tint;
                mesh.SetVertex(i, v);
            }
        }

        static float Distance2(Color a, Color b)
        {
            float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
            return r * r + g * g + bl * bl + al * al;
        }

        static float Coordinate(in UIVertex v, int axis) => axis == 0 ? v.Position.x : v.Position.y;
    }
}
