using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Measures the graphics of one canvas through rect collectors, then works out how they batch
    /// and logs each batch as error lines, so they show in device logs.
    public class CanvasBatchingInfo
    {
        internal readonly SortedDictionary<int, Graphic> depthSortedGraphics;
        internal readonly Dictionary<Graphic, Rect> worldRects = new Dictionary<Graphic, Rect>();
        internal readonly HashSet<Graphic> graphicSet = new HashSet<Graphic>();

        /// Orders graphics by batch index, material, texture and depth.
        public sealed class BatchingGraphicCompare : IComparer<Graphic>
        {
            readonly Dictionary<Graphic, int> batchIndex;

            public BatchingGraphicCompare(Dictionary<Graphic, int> batchIndex) => this.batchIndex = batchIndex;

            public int Compare(Graphic? a, Graphic? b)
            {
                int c = batchIndex[a!] - batchIndex[b!];
                if (c != 0) return c;
                c = BatchingRules.MaterialId(a!) - BatchingRules.MaterialId(b!);
                if (c != 0) return c;
                c = BatchingRules.TextureId(a!) - BatchingRules.TextureId(b!);
                return c != 0 ? c : a!.Depth - b!.Depth;
            }
        }

        public CanvasBatchingInfo(SortedDictionary<int, Graphic> graphics)
        {
            depthSortedGraphics = graphics;
            foreach (var g in graphics.Values)
            {
                graphicSet.Add(g);
                var collector = g.GameObject.AddComponent<UIGraphicRectCollector>();
                collector.SetCanvasBatchingInfo(this);
            }
        }

        public void SetRect(Graphic graphic, Rect rect)
        {
            if (!graphicSet.Remove(graphic)) return;
            if (rect.width != 0 && rect.height != 0) worldRects[graphic] = rect;
            else depthSortedGraphics.Remove(graphic.Depth);
            if (graphicSet.Count == 0) LogBatches();
        }

        void LogBatches()
        {
            var index = new Dictionary<Graphic, int>();
            var lower = new List<Graphic>();
            foreach (var g in depthSortedGraphics.Values)
            {
                int idx = 0;
                var gr = worldRects[g];
                // Every overlapping lower graphic counts: the largest index wins.
                for (int i = lower.Count - 1; i >= 0; i--)
                {
                    var h = lower[i];
                    if (!BatchingRules.Overlap(worldRects[h], gr)) continue;
                    int v = index[h] + (BatchingRules.SameMaterialAndTexture(g, h) ? 0 : 1);
                    if (v > idx) idx = v;
                }
                index[g] = idx;
                lower.Add(g);
            }
            var sorted = new List<Graphic>(depthSortedGraphics.Values);
            sorted.Sort(new BatchingGraphicCompare(index));
            if (sorted.Count == 0) return;
            var batches = new List<List<Graphic>> { new List<Graphic> { sorted[0] } };
            for (int i = 1; i < sorted.Count; i++)
            {
                if (BatchingRules.SameMaterialAndTexture(sorted[i], sorted[i - 1])) batches[batches.Count - 1].Add(sorted[i]);
                else batches.Add(new List<Graphic> { sorted[i] });
            }
            for (int i = 0; i < batches.Count; i++)
            {
                EngineLog.Error("===========BatchingIndex-[[" + i + "]]===BEGIN=============");
                for (int k = 0; k < batches[i].Count; k++)
                    EngineLog.Error("idx==" + k + "||NAME=" + batches[i][k].GameObject.Name, batches[i][k]);
            }
        }
    }

    /// What the batching tools share: who may take part, overlap, and likeness of draws.
    internal static class BatchingRules
    {
        /// Active and enabled, seen (alpha above 0, not culled), with a material to render. A graphic
        /// without a texture draws with white, which counts as its texture here.
        public static bool Eligible(Graphic g)
        {
            if (!g.IsActiveAndEnabled || g.Culled) return false;
            float a = g.Color.a * g.Tint.a * g.CanvasAlpha * CanvasGroup.AlphaOf(g.GameObject);
            return a > 0 && g.MaterialForRendering != null;
        }

        /// Strict: rectangles that only touch do not overlap.
        public static bool Overlap(Rect h, Rect g) =>
            h.y + h.height > g.y && h.x + h.width > g.x && g.x + g.width > h.x && g.y + g.height > h.y;

        public static bool SameMaterialAndTexture(Graphic a, Graphic b) =>
            ReferenceEquals(a.MaterialForRendering, b.MaterialForRendering) && ReferenceEquals(a.MainTexture, b.MainTexture);

        public static int MaterialId(Graphic g) => g.MaterialForRendering.InstanceId;

        public static int TextureId(Graphic g) => g.MainTexture?.InstanceId ?? 0;

        /// The nearest rectangular clip on the graphic's object or above it.
        public static RectClip? NearestClip(Graphic g)
        {
            for (var t = g.Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<RectClip>();
                if (c != null) return c;
            }
            return null;
        }

        /// The graphics on an object and below it, on active objects only, in hierarchy order.
        public static void Gather(GameObject root, List<Graphic> into)
        {
            if (!root.ActiveInHierarchy) return;
            var own = ListPool<Graphic>.Get();
            root.GetComponents(own);
            foreach (var g in own)
                if (!g.IsDestroyed) into.Add(g);
            ListPool<Graphic>.Release(own);
            var t = root.Transform;
            for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i).GameObject, into);
        }
    }
}
