using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A developer aid placed next to a UI graphic: each enabling measures that graphic's canvas and
    /// logs how its graphics batch.
    [ContentType]
    public class UIBatchingDepthCheck : Behaviour
    {
        public CanvasBatchingInfo? batchingInfo;

        protected override void OnEnable()
        {
            var canvas = GameObject.GetComponent<Graphic>()?.Canvas;
            if (canvas == null) return;
            var all = new List<Graphic>();
            BatchingRules.Gather(canvas.GameObject, all);
            var sorted = new SortedDictionary<int, Graphic>();
            foreach (var g in all)
                if (BatchingRules.Eligible(g) && ReferenceEquals(g.Canvas, canvas)) sorted[g.Depth] = g;
            batchingInfo = new CanvasBatchingInfo(sorted);
        }
    }
}
