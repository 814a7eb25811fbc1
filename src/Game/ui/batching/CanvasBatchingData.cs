/*
 * Simulates how a canvas's graphics merge into draw calls. The constructor sorts the eligible
 * graphics by depth, cuts them into runs by owning canvas, and makes a BatchingSimular for each
 * run of the canvas's own graphics and a child CanvasBatchingData for a nested canvas's run.
 * Results come later: each simulation waits until SetRect has been called for all its graphics,
 * then computes its batches. ReadyStep then climbs the tree, combining each level whose parts are
 * all ready, and at the root it numbers the draw calls.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A part of a batching simulation that becomes ready once measured.
    public interface ICanvasBatchingReady
    {
        bool IsReady();
    }

    /// Predicts how one canvas, with the nested canvases that do not sort on their own, batches into
    /// draw calls, and numbers the draw calls over the canvas tree. A developer tool: the results
    /// come once every graphic has rebuilt its mesh with a rect collector on it.
    public class CanvasBatchingData : ICanvasBatchingReady
    {
        readonly Canvas canvas;
        List<object>? batchings;
        Dictionary<Graphic, List<Graphic>> intersectGraphics = new Dictionary<Graphic, List<Graphic>>();
        readonly Dictionary<Graphic, List<Graphic>> graphicToBatching = new Dictionary<Graphic, List<Graphic>>();
        /// <summary>
        /// Kept in draw order, lowest depth first. Combine copies that order into the batches, and
        /// the draw call numbers follow from it.
        /// </summary>
        readonly List<ICanvasBatchingReady> waitBatchings = new List<ICanvasBatchingReady>();
        readonly CanvasBatchingData? parentBatchingData;
        Dictionary<Graphic, int> graphicBatchingDepth = new Dictionary<Graphic, int>();
        /// <summary>
        /// Transforms between a graphic and the canvas with a local z other than 0. Filled on the
        /// root only.
        /// </summary>
        readonly HashSet<Transform> zInvalidTrans = new HashSet<Transform>();
        int dcStartI;

        public Canvas Canvas => canvas;
        /// Each item a nested simulation or one batch (a list of graphics drawn by one call); null until combined.
        public IReadOnlyList<object>? Batchings => batchings;
        public IReadOnlyDictionary<Graphic, List<Graphic>> IntersectGraphics => intersectGraphics;
        public IReadOnlyDictionary<Graphic, int> GraphicBatchingDepth => graphicBatchingDepth;
        public IReadOnlyCollection<Transform> ZInvalidTrans => zInvalidTrans;
        public int DcStartI => dcStartI;

        public CanvasBatchingData(Canvas canvas, CanvasBatchingData? parent)
        {
            this.canvas = canvas;
            parentBatchingData = parent;
            var all = new List<Graphic>();
            BatchingRules.Gather(canvas.GameObject, all);
            // Depth is the key, so of two graphics reporting the same depth only the one gathered
            // last is kept.
            var sorted = new SortedDictionary<int, Graphic>();
            foreach (var g in all)
            {
                if (!BatchingRules.Eligible(g)) continue;
                var own = g.Canvas;
                if (own == null) continue;
                // A nested canvas's graphic counts here only if that canvas does not sort on its
                // own and the first canvas above it that ends the climb is this one.
                if (!ReferenceEquals(own, canvas) && (own.OverrideSorting || !ReferenceEquals(ClimbToSorting(own), canvas))) continue;
                sorted[g.Depth] = g;
            }
            // The root's list already includes the graphics of nested canvases that do not sort on
            // their own, so children need not repeat the walk.
            if (parent == null)
                foreach (var g in sorted.Values)
                    for (var t = g.Transform; t != null && !ReferenceEquals(t, canvas.Transform); t = t.Parent)
                        if (t.LocalPosition.z != 0) zInvalidTrans.Add(t);

            // Runs of consecutive graphics that belong to one canvas directly below this one (or to this one).
            var run = new SortedDictionary<int, Graphic>();
            Canvas? runOwner = null;
            // Own graphics at depths 0 and 1, a child canvas's at 2 and 3 and an own one at 4 make
            // three parts: simulation, child, simulation. Own graphics on either side of a child
            // are thus not batched together within one simulation.
            foreach (var pair in sorted)
            {
                var owner = OwnerBelow(pair.Value.Canvas!);
                if (runOwner != null && !ReferenceEquals(owner, runOwner))
                {
                    CloseRun(runOwner, run);
                    run = new SortedDictionary<int, Graphic>();
                }
                runOwner = owner;
                run[pair.Key] = pair.Value;
            }
            // The last run has no change of owner after it, so it is closed here.
            if (runOwner != null) CloseRun(runOwner, run);
            // With no parts, no SetRect call will ever trigger the combining, so it is done now
            // and gives an empty list instead of null.
            if (waitBatchings.Count == 0) ReadyStep(this);
        }

        // From a nested canvas up to the nearest one that is this canvas or sorts on its own.
        Canvas? ClimbToSorting(Canvas c)
        {
            var cur = c;
            // The climb starts above the given canvas, so that canvas's own sorting flag must be
            // checked by the caller. Running out of canvases gives null, which matches none.
            while (cur.Transform.Parent != null)
            {
                var next = Canvas.NearestCanvas(cur.Transform.Parent.GameObject);
                if (next == null) return null;
                cur = next;
                if (ReferenceEquals(cur, canvas) || cur.OverrideSorting) return cur;
            }
            return null;
        }

        // The canvas directly below this one on a graphic's way up (or this one).
        Canvas OwnerBelow(Canvas own)
        {
            var cur = own;
            // Stops one canvas short of this one: for a graphic on B, where B lies in A and A in
            // this canvas, the result is A. B's graphics therefore stay in A's run, and A's own
            // simulation divides them further.
            while (!ReferenceEquals(cur, canvas) && cur.Transform.Parent != null)
            {
                var next = Canvas.NearestCanvas(cur.Transform.Parent.GameObject);
                if (next == null || ReferenceEquals(next, canvas)) break;
                cur = next;
            }
            return cur;
        }

        void CloseRun(Canvas owner, SortedDictionary<int, Graphic> run)
        {
            // A child gathers its graphics from its own canvas again, so only the owner is passed
            // on and the run is dropped.
            if (ReferenceEquals(owner, canvas)) waitBatchings.Add(new BatchingSimular(run, this));
            else waitBatchings.Add(new CanvasBatchingData(owner, this));
        }

        public bool IsReady()
        {
            foreach (var w in waitBatchings)
                if (!w.IsReady()) return false;
            return true;
        }

        static void ReadyStep(CanvasBatchingData? data)
        {
            // Climbs until a level still waits for a part; the part that finishes last resumes the
            // climb from below. Numbering waits for the root, because a level's first number
            // depends on the draw calls before it in the whole tree.
            while (data != null && data.IsReady())
            {
                data.Combine();
                if (data.parentBatchingData == null)
                {
                    data.SetDcStartI(0);
                    return;
                }
                data = data.parentBatchingData;
            }
        }

        void Combine()
        {
            // Own batches are added one by one, while a nested canvas stays a single item and
            // keeps its graphics' maps to itself. Lookups by graphic here therefore cover this
            // canvas's own graphics only.
            batchings = new List<object>();
            intersectGraphics = new Dictionary<Graphic, List<Graphic>>();
            graphicBatchingDepth = new Dictionary<Graphic, int>();
            foreach (var part in waitBatchings)
            {
                if (part is CanvasBatchingData nested)
                {
                    batchings.Add(nested);
                    continue;
                }
                var sim = (BatchingSimular)part;
                foreach (var batch in sim.OutpuData)
                {
                    foreach (var g in batch) graphicToBatching[g] = batch;
                    batchings.Add(batch);
                }
                foreach (var kv in sim.IntersectGraphics) intersectGraphics[kv.Key] = kv.Value;
                foreach (var kv in sim.GraphicBatchingIdx) graphicBatchingDepth[kv.Key] = kv.Value;
            }
        }

        public int DCCount
        {
            get
            {
                if (batchings == null) return 0;
                int n = 0;
                // A plain batch is one draw call; a nested canvas adds its own count, which is 0
                // until it has been combined.
                foreach (var item in batchings) n += item is CanvasBatchingData d ? d.DCCount : 1;
                return n;
            }
        }

        public void SetDcStartI(int i)
        {
            dcStartI = i;
            if (batchings == null) return;
            // Numbers run on through nested canvases. Starting at 0 with a batch, a child of two
            // calls and another batch, the first batch is 0, the child starts at 1 and the last
            // batch is 3.
            foreach (var item in batchings)
            {
                if (item is CanvasBatchingData d)
                {
                    d.SetDcStartI(i);
                    i += d.DCCount;
                }
                else i++;
            }
        }

        public int DcIndex(List<Graphic> batch)
        {
            int i = dcStartI;
            if (batchings != null)
                foreach (var item in batchings)
                {
                    // The batch is matched by reference, so it must be a list taken from
                    // Batchings; an equal copy is not found. A miss logs an error and returns the
                    // number after this canvas's last call.
                    if (ReferenceEquals(item, batch)) return i;
                    i += item is CanvasBatchingData d ? d.DCCount : 1;
                }
            EngineLog.Error("DcIndex ERROR");
            return i;
        }

        public int DcIndex(Graphic graphic)
        {
            // A graphic of a nested canvas, or one left out of the batches, is not in this map and
            // gives -1.
            if (graphicToBatching.TryGetValue(graphic, out var batch)) return DcIndex(batch);
            EngineLog.Error("Get DcIndex(Graphic) ERROR", graphic);
            return -1;
        }

        public bool Valid()
        {
            // Before combining there is nothing to go stale. Afterwards one dead graphic at this
            // level or below makes the whole result invalid.
            if (batchings == null) return true;
            foreach (var item in batchings)
            {
                if (item is CanvasBatchingData d)
                {
                    if (!d.Valid()) return false;
                }
                else
                    foreach (var g in (List<Graphic>)item)
                        if (!g.IsAlive()) return false;
            }
            return true;
        }

        /// One run of the canvas's own graphics: measured, then batched.
        public class BatchingSimular : ICanvasBatchingReady
        {
            readonly SortedDictionary<int, Graphic> depthSortedGraphics;
            readonly Dictionary<Graphic, Rect> worldRects = new Dictionary<Graphic, Rect>();
            /// <summary>
            /// Graphics whose rectangle is still awaited; Compute runs when the last one is
            /// removed.
            /// </summary>
            readonly HashSet<Graphic> graphicSet = new HashSet<Graphic>();
            readonly CanvasBatchingData batchingData;
            bool isReady;
            readonly List<List<Graphic>> batchingIdxGrapList = new List<List<Graphic>>();
            readonly Dictionary<Graphic, List<Graphic>> intersectGraphics = new Dictionary<Graphic, List<Graphic>>();
            readonly Dictionary<Graphic, int> graphicBatchingIdx = new Dictionary<Graphic, int>();

            public IReadOnlyList<List<Graphic>> OutpuData => batchingIdxGrapList;
            public IReadOnlyDictionary<Graphic, List<Graphic>> IntersectGraphics => intersectGraphics;
            public IReadOnlyDictionary<Graphic, int> GraphicBatchingIdx => graphicBatchingIdx;

            /// Orders by batch index, material, texture and depth, each descending; the caller reverses.
            public sealed class BatchingGraphicCompare : IComparer<Graphic>
            {
                readonly Dictionary<Graphic, int> batchIndex;

                public BatchingGraphicCompare(Dictionary<Graphic, int> batchIndex) => this.batchIndex = batchIndex;

                public int Compare(Graphic? a, Graphic? b)
                {
                    // Subtracting a from b makes the order descending at each step, and the
                    // Reverse in Compute turns it ascending. Depth comes last, so graphics alike
                    // in all else keep their draw order.
                    int c = batchIndex[b!] - batchIndex[a!];
                    if (c != 0) return c;
                    c = BatchingRules.MaterialId(b!) - BatchingRules.MaterialId(a!);
                    if (c != 0) return c;
                    c = BatchingRules.TextureId(b!) - BatchingRules.TextureId(a!);
                    return c != 0 ? c : b!.Depth - a!.Depth;
                }
            }

            public BatchingSimular(SortedDictionary<int, Graphic> graphics, CanvasBatchingData owner)
            {
                // A copy, because SetRect removes entries from it.
                depthSortedGraphics = new SortedDictionary<int, Graphic>(graphics);
                batchingData = owner;
                foreach (var g in depthSortedGraphics.Values)
                {
                    graphicSet.Add(g);
                    // The collector needs this reference to report the measured rectangle back to
                    // this simulation.
                    var collector = g.GameObject.AddComponent<UIGraphicRectCollector>();
                    collector.batchingSimular = this;
                }
            }

            public bool IsReady() => isReady;

            public void SetRect(Graphic graphic, Rect rect)
            {
                // An unknown graphic or a second report is ignored, so Compute cannot run twice.
                if (!graphicSet.Remove(graphic)) return;
                // A graphic with no width or no height covers nothing and leaves the simulation.
                // Each graphic that remains has a rectangle, which Compute relies on when it
                // indexes worldRects.
                if (rect.width != 0 && rect.height != 0) worldRects[graphic] = rect;
                else depthSortedGraphics.Remove(graphic.Depth);
                if (graphicSet.Count == 0) Compute();
            }

            /// <summary>
            /// Clips are compared by reference, so two graphics without a clip match, while the
            /// same material and texture under different clips do not.
            /// </summary>
            static bool SameBatch(Graphic a, Graphic b) =>
                BatchingRules.SameMaterialAndTexture(a, b) && ReferenceEquals(BatchingRules.NearestClip(a), BatchingRules.NearestClip(b));

            /// <summary>
            /// Gives each graphic a batch index from what it overlaps, then sorts and cuts the
            /// batches. Take image A with index 0 and text B over it with index 1. An image C like
            /// A gets 2 if it overlaps B, but 0 if it overlaps nothing, and can then share A's
            /// batch.
            /// </summary>
            void Compute()
            {
                var lower = new List<Graphic>();
                foreach (var g in depthSortedGraphics.Values)
                {
                    var gr = worldRects[g];
                    List<Graphic>? overlaps = null;
                    int idx = 0;
                    // Every overlapping lower graphic counts and the largest index wins, so a graphic
                    // never batches under one it overlaps.
                    for (int i = lower.Count - 1; i >= 0; i--)
                    {
                        var h = lower[i];
                        if (!BatchingRules.Overlap(worldRects[h], gr)) continue;
                        (overlaps ??= new List<Graphic>()).Add(h);
                        // A graphic may share the index of a lower one it can batch with;
                        // otherwise it must come at least one later.
                        int v = graphicBatchingIdx[h] + (SameBatch(g, h) ? 0 : 1);
                        if (v > idx) idx = v;
                    }
                    // Stored before the graphic joins `lower`, since higher graphics look this
                    // index up without a check.
                    graphicBatchingIdx[g] = idx;
                    if (overlaps != null) intersectGraphics[g] = overlaps;
                    lower.Add(g);
                }
                var sorted = new List<Graphic>(depthSortedGraphics.Values);
                // Sorting brings graphics of one index, material and texture next to each other,
                // which the cut below needs because it compares neighbours only.
                sorted.Sort(new BatchingGraphicCompare(graphicBatchingIdx));
                sorted.Reverse();
                for (int i = 0; i < sorted.Count; i++)
                {
                    // The index is not compared here, so a graphic of index 1 still joins the
                    // preceding batch of index 0 if its neighbour there has the same material,
                    // texture and clip.
                    if (i > 0 && SameBatch(sorted[i], sorted[i - 1])) batchingIdxGrapList[batchingIdxGrapList.Count - 1].Add(sorted[i]);
                    else batchingIdxGrapList.Add(new List<Graphic> { sorted[i] });
                }
                // Must be set before ReadyStep, which asks this part whether it is ready.
                isReady = true;
                ReadyStep(batchingData);
            }
        }
    }
}
