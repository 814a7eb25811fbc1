/*
 * Lays out a long list in a row or column while keeping live only the items near the viewport. The
 * input steps store totals over all virtual items, and MainAxisFrame turns those totals into a
 * start position and the rules for sizing an item. Placement and setItems both build on that
 * frame, so the totals have to be computed before either runs. setItems picks the visible indices
 * and updates activedItems, and the placement steps position what is live. Subclasses only choose
 * which axis is the main one.
 */
using System;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// A recycling list whose items follow one another along one axis (the main axis), sized by
    /// the item source, following the toolkit's linear layout rules applied to virtual indices.
    ///
    /// Where the main-axis size does not come from the scripts (child control off), every item has
    /// the same size, so totals, positions and the visible range are computed directly instead of
    /// by walking every index: the result is the same and a long list costs what its live items cost.
    public abstract class ScrollHorizontalOrVerticalLayoutGroup : ScrollLayoutGroup
    {
        public float m_Spacing;
        public bool m_ChildForceExpandWidth = true;
        public bool m_ChildForceExpandHeight = true;
        public bool m_ChildControlWidth = true;
        public bool m_ChildControlHeight = true;
        /// <summary>
        /// When set, setItems renumbers the siblings after a pass that added an item, so that
        /// drawing order follows list order.
        /// </summary>
        public bool sortList;
        /// <summary>
        /// Scratch buffer that setItems hands to ViewportCorners, so a visibility pass allocates no
        /// array.
        /// </summary>
        [NotStored] protected readonly Vector3[] m_ViewportCorners = new Vector3[4];

        /// <summary>
        /// Indices about to be released, collected first because removing from activedItems while
        /// stepping through it by position would skip entries. It has to be empty between uses, so
        /// each sweep clears it.
        /// </summary>
        readonly System.Collections.Generic.List<int> leaving = new();

        /// <summary>
        /// The setters go through SetAndMark; writing the public field directly skips that call.
        /// </summary>
        public float spacing { get => m_Spacing; set => SetAndMark(ref m_Spacing, value); }
        public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetAndMark(ref m_ChildForceExpandWidth, value); }
        public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetAndMark(ref m_ChildForceExpandHeight, value); }
        public bool childControlWidth { get => m_ChildControlWidth; set => SetAndMark(ref m_ChildControlWidth, value); }
        public bool childControlHeight { get => m_ChildControlHeight; set => SetAndMark(ref m_ChildControlHeight, value); }

        /// True for a vertical list, false for a horizontal one.
        protected abstract bool isVertical { get; }

        /// <summary>
        /// Axis 0 is horizontal and 1 vertical throughout; the other axis is the cross axis.
        /// </summary>
        int MainAxis => isVertical ? 1 : 0;
        bool Control(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool Expand(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

        (float min, float preferred, float flexible) Sizes(int index, int axis, bool cross)
        {
            // Without a live item source an item counts as having no size of its own, but still
            // takes a share of spare room when expansion is on.
            if (!m_ItemSource.IsAlive()) return (0f, 0f, Expand(axis) ? 1f : 0f);
            return m_ItemSource.GetChildSizes(index, axis, Control(axis), Expand(axis), cross);
        }

        /// Whether every index has the same sizes on an axis: the cross axis, or a main axis the scripts do not size.
        bool Uniform(int axis) => axis != MainAxis || !Control(axis);

        // ---- the four steps ----

        public override void ComputeHorizontalInput()
        {
            // The base step runs in the horizontal pass only, and outside the try, so its
            // exceptions are not reported here.
            base.ComputeHorizontalInput();
            try { CalcAlongAxis(0); }
            catch (Exception e) { Report(e, "CalcAlongAxis"); }
        }

        public override void ComputeVerticalInput()
        {
            try { CalcAlongAxis(1); }
            catch (Exception e) { Report(e, "CalcAlongAxis"); }
        }

        public override void PlaceHorizontal()
        {
            try { SetChildrenAlongAxis(0); }
            catch (Exception e) { Report(e, "SetChildrenAlongAxis"); }
        }

        public override void PlaceVertical()
        {
            try { SetChildrenAlongAxis(1); }
            catch (Exception e) { Report(e, "SetChildrenAlongAxis"); }
        }

        /// Totals over every virtual item: min, preferred and flexible (steps 1 to 4); stored unless only measured.
        void Totals(int count, int axis, out float totalMin, out float totalPreferred, out float totalFlexible)
        {
            // An empty list measures just its padding: returning early avoids asking the source
            // for index 0 and subtracting a gap that was never added.
            float p = PaddingTotal(axis);
            bool cross = axis != MainAxis;
            totalMin = totalPreferred = p;
            totalFlexible = 0f;
            if (count <= 0) return;
            if (Uniform(axis))
            {
                // Index 0 stands for every index here, which makes the cost independent of the
                // count.
                var (mn, pf, fx) = Sizes(0, axis, cross);
                if (cross)
                {
                    // Across the list items lie side by side rather than adding up, so the largest
                    // one decides.
                    totalMin = MathF.Max(totalMin, mn + p);
                    totalPreferred = MathF.Max(totalPreferred, pf + p);
                    totalFlexible = MathF.Max(totalFlexible, fx);
                }
                else
                {
                    // Five items of 40 with spacing 10 and padding 20 give 20 + 5 * 50 - 10 = 260;
                    // the subtraction drops the gap after the last item.
                    totalMin += count * (mn + m_Spacing) - m_Spacing;
                    totalPreferred += count * (pf + m_Spacing) - m_Spacing;
                    totalFlexible += count * fx;
                }
                return;
            }
            for (int i = 0; i < count; i++)
            {
                var (mn, pf, fx) = Sizes(i, axis, cross);
                totalMin += mn + m_Spacing;
                totalPreferred += pf + m_Spacing;
                totalFlexible += fx;
            }
            // The loop added a gap after each item, one more than there are gaps between them.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        protected void CalcAlongAxis(int axis)
        {
            Totals(m_ItemCount, axis, out float totalMin, out float totalPreferred, out float totalFlexible);
            // The preferred total is raised to at least the minimum, so the blend in MainAxisFrame
            // never divides by a negative range.
            SetTotals(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
        }

        /// <summary>
        /// Measures any count by the same rules as CalcAlongAxis, but leaves the stored totals
        /// alone.
        /// </summary>
        public override float CacuSize(int count, int axis)
        {
            Totals(count, axis, out float totalMin, out float totalPreferred, out _);
            return MathF.Max(totalMin, totalPreferred);
        }

        /// Main-axis start, size blend and flexible share from the stored totals (placement steps 1 to 3).
        void MainAxisFrame(float size, int axis, out float pos, out float lerp, out float multiplier)
        {
            // These are the totals last stored by CalcAlongAxis, so a changed count or spacing
            // shows here only after the input step has run again.
            float tMin = TotalMin(axis), tPref = TotalPreferred(axis), tFlex = TotalFlexible(axis);
            pos = axis == 0 ? Padding.Left : Padding.Top;
            // Spare room that no item wants to absorb moves the whole block according to the
            // alignment. StartOffset is given the extent without padding.
            if (tFlex == 0 && size > tPref) pos = StartOffset(axis, tPref - PaddingTotal(axis));
            // Runs from 0 at the minimum total to 1 at the preferred one: totals of 100 and 200 in
            // a size of 150 give 0.5, so an item of minimum 20 and preferred 40 becomes 30. Equal
            // totals would divide by zero and use 0.
            lerp = tMin == tPref ? 0f : Maths.Clamp01((size - tMin) / (tPref - tMin));
            // Room beyond the preferred total is shared by flexible weight: size 300, preferred
            // 260 and five items of weight 1 give 8 each, so items of 40 grow to 48.
            multiplier = size > tPref && tFlex > 0 ? (size - tPref) / tFlex : 0f;
        }

        /// <summary>
        /// Positions the live items on one axis. The cross axis gives them all the same slot, while
        /// the main axis places each by its index.
        /// </summary>
        protected void SetChildrenAlongAxis(int axis)
        {
            float size = OwnSize(axis);
            bool control = Control(axis);
            float alignment = AlignmentOnAxis(axis);
            if (axis != MainAxis)
            {
                if (activedItems.Count == 0) return;
                // Across the list every index has the same sizes (the scripts size only the main axis).
                float inner = size - PaddingTotal(axis);
                var (mn, pf, fx) = Sizes(activedItems.KeyAt(0), axis, true);
                // The slot fills the inner width when the item is flexible and otherwise stops at
                // the preferred size, but never goes below the minimum. With 300 inside and 200
                // preferred it is 300 or 200.
                float required = MathF.Max(mn, MathF.Min(inner, fx > 0 ? size : pf));
                float start = StartOffset(axis, required);
                for (int k = 0; k < activedItems.Count; k++)
                {
                    var item = activedItems.ValueAt(k);
                    // A controlled item is resized to the slot. Otherwise it keeps its own size
                    // and the difference is split by the alignment: 100 in a slot of 200 at 0.5
                    // moves it by 50.
                    if (control) PlaceChild(item, axis, start, required);
                    else PlaceChild(item, axis, start + (required - OwnSizeOf(item, axis)) * alignment);
                }
                return;
            }
            MainAxisFrame(size, axis, out float pos, out float lerp, out float multiplier);
            if (Uniform(axis))
            {
                var (mn, pf, fx) = Sizes(0, axis, false);
                // The visibility methods repeat this size formula; all copies must agree, or items
                // would be shown and hidden at places other than where they are drawn.
                float itemSize = mn + lerp * (pf - mn) + fx * multiplier;
                for (int k = 0; k < activedItems.Count; k++)
                {
                    int index = activedItems.KeyAt(k);
                    var item = activedItems.ValueAt(k);
                    // With equal sizes the position follows from the index, so indices that are
                    // not live need no visit.
                    float at = pos + index * (itemSize + m_Spacing);
                    PlaceMain(item, axis, at, itemSize, control, alignment);
                }
                return;
            }
            // Sizes differ here, so every index is walked: those without a live item still push
            // the later ones along.
            for (int i = 0; i < m_ItemCount; i++)
            {
                var (mn, pf, fx) = Sizes(i, axis, false);
                float itemSize = mn + lerp * (pf - mn) + fx * multiplier;
                if (activedItems.TryGet(i, out var item)) PlaceMain(item, axis, pos, itemSize, control, alignment);
                pos += itemSize + m_Spacing;
            }
        }

        /// <summary>
        /// Puts one item in its slot on the main axis, either stretched to it or at its own size
        /// and aligned within it.
        /// </summary>
        void PlaceMain(RectTransform item, int axis, float pos, float itemSize, bool control, float alignment)
        {
            if (control) PlaceChild(item, axis, pos, itemSize);
            else PlaceChild(item, axis, pos + (itemSize - OwnSizeOf(item, axis)) * alignment);
        }

        static float OwnSizeOf(RectTransform rt, int axis) => axis == 0 ? rt.Rect.width : rt.Rect.height;

        // ---- visibility ----

        protected override void setItems()
        {
            if (!IsActive()) return;
            int axis = MainAxis;
            var rt = RectTransform;
            if (rt == null || !ViewportCorners(m_ViewportCorners, out var bl, out var tr)) return;
            var r = rt.Rect;
            float size = axis == 0 ? r.width : r.height;
            bool control = Control(axis);
            float alignment = AlignmentOnAxis(axis);
            float from, to;
            if (isVertical)
            {
                // Turns pivot-relative heights, which grow upwards, into distances down from the
                // top edge. With height 1000, pivot y 0.5 and corners at y 300 and -100, the range
                // is 200 to 600.
                float edge = r.height * (1 - rt.Pivot.y);
                from = edge + MathF.Min(-tr.y, -bl.y);
                to = edge + MathF.Max(-tr.y, -bl.y);
            }
            else
            {
                float edge = r.width * rt.Pivot.x;
                from = edge + MathF.Min(tr.x, bl.x);
                to = edge + MathF.Max(tr.x, bl.x);
            }
            MainAxisFrame(size, axis, out float pos, out float lerp, out float multiplier);
            bool added = Uniform(axis)
                ? VisibleUniform(axis, from, to, pos, lerp, multiplier, control, alignment)
                : VisibleByWalk(axis, from, to, pos, lerp, multiplier, control, alignment);
            // Items that only leave keep the others in order, so sorting waits for a pass that
            // added one.
            if (added && sortList) SortSiblings(alignment);
        }

        /// <summary>
        /// Decides visibility index by index for sizes that differ, asking the source for each, and
        /// returns whether an item was added.
        /// </summary>
        bool VisibleByWalk(int axis, float from, float to, float pos, float lerp, float multiplier, bool control, float alignment)
        {
            bool added = false;
            for (int i = 0; i < m_ItemCount; i++)
            {
                var (mn, pf, fx) = Sizes(i, axis, false);
                float itemSize = mn + lerp * (pf - mn) + fx * multiplier;
                // An item the list does not size is taken to be its preferred size, aligned in its
                // slot; pos still advances by the whole slot.
                float start = control ? pos : pos + alignment * (itemSize - pf);
                float end = control ? pos + itemSize : start + pf;
                // An item that just touches either end of the range counts as visible.
                bool visible = !(start > to || end < from);
                bool live = activedItems.Contains(i);
                if (live && !visible)
                {
                    activedItems.Remove(i, out var item);
                    returnItem(item);
                }
                else if (!live && visible)
                {
                    activedItems.Add(i, getItem(i));
                    added = true;
                }
                pos += itemSize + m_Spacing;
            }
            return added;
        }

        // The same decisions as the walk, in the same order (pools below the range, takes inside it,
        // pools above it, each ascending), found by arithmetic on the one item size.
        bool VisibleUniform(int axis, float from, float to, float pos, float lerp, float multiplier, bool control, float alignment)
        {
            var (mn, pf, fx) = Sizes(0, axis, false);
            float itemSize = mn + lerp * (pf - mn) + fx * multiplier;
            float stride = itemSize + m_Spacing;
            // Offset of the item inside its slot, zero when the item fills it.
            float lead = control ? 0f : alignment * (itemSize - pf);
            float extent = control ? itemSize : pf;
            // The visible range includes both ends and is empty when first is greater than last.
            // With no items it is 0 to -1, so the last sweep releases whatever is still live.
            int first, last;
            if (m_ItemCount <= 0) { first = 0; last = -1; }
            else if (stride <= 0f)
            {
                // Every item starts at the same place: all are visible or none.
                bool visible = !(pos + lead > to || pos + lead + extent < from);
                // When none is visible, first lies past the end and last before the start, so the
                // loop that adds items does nothing.
                first = visible ? 0 : m_ItemCount;
                last = visible ? m_ItemCount - 1 : -1;
            }
            else
            {
                // The division gives an estimate and the loops settle it with the exact test of
                // the walk, which also absorbs rounding. With from 200, extent 40, stride 50 and
                // the rest 0, it gives 3; item 3 ends at 190, so first becomes 4.
                first = Math.Clamp((int)MathF.Floor((from - pos - lead - extent) / stride), 0, m_ItemCount);
                while (first < m_ItemCount && pos + first * stride + lead + extent < from) first++;
                while (first > 0 && !(pos + (first - 1) * stride + lead + extent < from)) first--;
                // The same from the other end: with to at 590 the estimate is 12, but item 12
                // starts at 600, so last becomes 11.
                last = Math.Clamp((int)MathF.Ceiling((to - pos - lead) / stride), -1, m_ItemCount - 1);
                while (last >= 0 && pos + last * stride + lead > to) last--;
                while (last < m_ItemCount - 1 && !(pos + (last + 1) * stride + lead > to)) last++;
            }
            // Stops at the first key inside the range, which relies on activedItems keeping its
            // keys in ascending order.
            for (int k = 0; k < activedItems.Count && activedItems.KeyAt(k) < first; k++) leaving.Add(activedItems.KeyAt(k));
            foreach (int i in leaving)
            {
                activedItems.Remove(i, out var item);
                returnItem(item);
            }
            leaving.Clear();
            bool added = false;
            for (int i = first; i <= last; i++)
            {
                // An index that stays visible keeps its item and is not fetched again.
                if (activedItems.Contains(i)) continue;
                activedItems.Add(i, getItem(i));
                added = true;
            }
            for (int k = 0; k < activedItems.Count; k++)
                if (activedItems.KeyAt(k) > last) leaving.Add(activedItems.KeyAt(k));
            foreach (int i in leaving)
            {
                activedItems.Remove(i, out var item);
                returnItem(item);
            }
            leaving.Clear();
            return added;
        }

        /// <summary>
        /// Renumbers the live items' siblings from 1 in index order, or in reverse when the
        /// alignment is exactly 1. Live indices 4 to 7 get 1 to 4, and reversed, index 7 gets 1 and
        /// index 4 gets 4.
        /// </summary>
        void SortSiblings(float alignment)
        {
            int n = activedItems.Count;
            if (n == 0) return;
            int lowest = activedItems.KeyAt(0), highest = activedItems.KeyAt(n - 1);
            for (int k = 0; k < n; k++)
            {
                int index = activedItems.KeyAt(k);
                activedItems.ValueAt(k).Transform.SetSiblingIndex(alignment == 1f ? highest - index + 1 : index - lowest + 1);
            }
        }
    }

    /// A recycling list whose items run from the top down.
    [ContentType]
    public class ScrollVerticalLayoutGroup : ScrollHorizontalOrVerticalLayoutGroup
    {
        /// <summary>
        /// Makes height the main axis, so heights add up along the list and width is the shared
        /// cross size.
        /// </summary>
        protected override bool isVertical => true;
    }

    /// A recycling list whose items run from left to right.
    [ContentType]
    public class ScrollHorizontalLayoutGroup : ScrollHorizontalOrVerticalLayoutGroup
    {
        /// <summary>
        /// Makes width the main axis, so widths add up along the list and height is the shared
        /// cross size.
        /// </summary>
        protected override bool isVertical => false;
    }
}
