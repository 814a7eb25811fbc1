using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Base of the UI elements that need an explicit sorting order: finds the nearest ancestor
    /// canvas that overrides sorting (the root) and the sibling path below it, and is grouped and
    /// numbered under that root by the UI manager.
    public abstract class UIOrderCanvas : UIBehaviour, IComparable<UIOrderCanvas>
    {
        public bool below;
        [NotStored] protected Canvas? canvas;
        [NotStored] protected Canvas? closestParentCanvas;
        [NotStored] protected readonly List<int> siblingIndexs = new List<int>();

        static readonly List<UIOrderCanvas> s_Enabled = new List<UIOrderCanvas>();

        [ProcessStateReset]
        internal static void ResetForTests() => s_Enabled.Clear();

        /// The enabled elements, for a manager that starts after them.
        internal static IReadOnlyList<UIOrderCanvas> EnabledElements => s_Enabled;

        public bool BelowCanvas => below;

        /// The root found by the last refresh; none when there is none.
        public Canvas? RootCanvas => canvas;

        internal IReadOnlyList<int> SiblingIndexs => siblingIndexs;

        protected override void OnEnable()
        {
            s_Enabled.Add(this);
            if (UIManager.IsExisted) UIManager.Singleton!.SetOrderedCanvasDirty(this);
        }

        protected override void OnDisable()
        {
            s_Enabled.Remove(this);
            if (UIManager.IsExisted) UIManager.Singleton!.RemoveOrderedCanvas(this);
        }

        protected override void OnDestroy() => s_Enabled.Remove(this);

        protected override void OnCanvasHierarchyChanged() => MarkIfActive();

        protected override void OnTransformParentChanged() => MarkIfActive();

        protected void MarkIfActive()
        {
            if (IsActiveAndEnabled && UIManager.IsExisted) UIManager.Singleton!.SetOrderedCanvasDirty(this);
        }

        public virtual int CompareTo(UIOrderCanvas? obj)
        {
            if (obj == null) return 1;
            if (below != obj.below) return below ? -1 : 1;
            int n = siblingIndexs.Count, m = obj.siblingIndexs.Count;
            for (int k = 1; k <= Math.Min(n, m); k++)
            {
                int d = siblingIndexs[n - k] - obj.siblingIndexs[m - k];
                if (d != 0) return d;
            }
            return n - m;
        }

        public virtual Canvas? RefreshCanvasAndSiblingIndexs()
        {
            canvas = null;
            var parent = Transform.Parent;
            Canvas? candidate = null;
            closestParentCanvas = parent == null ? null : NearestCanvas(parent);
            candidate = closestParentCanvas;
            while (candidate != null && !candidate.OverrideSorting)
            {
                var up = candidate.Transform.Parent;
                var next = up == null ? null : NearestCanvas(up);
                candidate = next != null && !ReferenceEquals(next, candidate) ? next : null;
            }
            canvas = candidate;
            siblingIndexs.Clear();
            if (canvas == null) return null;
            for (var t = Transform; t != null && !ReferenceEquals(t, canvas.Transform); t = t.Parent)
                siblingIndexs.Add(t.GetSiblingIndex());
            return canvas;
        }

        // Nearest canvas on the object or above it, enabled or not: a disabled root must still be
        // found so that the elements below it can hide with it.
        static Canvas? NearestCanvas(Transform from)
        {
            for (var t = from; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }

        public abstract void SetOrder(int order);
    }

    /// A nested canvas with its own override sorting, numbered within its root and shown with it.
    [ContentType]
    public class UIOrderCanvasOverrider : UIOrderCanvas
    {
        [NotStored] Canvas? overrideCanvas;
        public int addLayer;

        protected override void OnWake()
        {
            overrideCanvas = GetComponent<Canvas>();
            if (overrideCanvas != null) overrideCanvas.OverrideSorting = true;
        }

        public override void SetOrder(int order)
        {
            if (overrideCanvas == null || canvas == null) return;
            overrideCanvas.SortingOrder = canvas.SortingOrder + order + addLayer;
        }

        public override Canvas? RefreshCanvasAndSiblingIndexs()
        {
            var root = base.RefreshCanvasAndSiblingIndexs();
            if (root != null && overrideCanvas != null && root.Enabled != overrideCanvas.Enabled)
                overrideCanvas.Enabled = root.Enabled;
            return root;
        }
    }
}
