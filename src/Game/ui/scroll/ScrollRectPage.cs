/*
 * Paging runs on two numbers: `targetPos`, where the content should rest, and `curSpeed`, measured
 * while dragging. Each late update first calls `updatePagesPos`, which rebuilds the page origin,
 * count and toggles if the layout moved, then either samples the drag speed or eases the content
 * towards `targetPos`. Drag handlers write the content position directly; the end of a drag calls
 * `freshPage`, which spends the speed to pick a page and a new target. `ScrollToPage` and the
 * toggles only move the target and leave the motion to the late update.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Turns a content rect inside a view rect into a strip of pages along one axis: the content
    /// follows drags (with a rubber band beyond the first and last page) and, released, glides to
    /// the page nearest to where the release speed would carry it. Optional page toggles, cloned
    /// from a template, show and choose the page; the page-changed event reports snaps to a new page.
    ///
    /// An `axis` other than 0 or 1 is logged once, naming the object, and the component stays
    /// inert; a paging sensitivity of 0 or less ignores the release speed and snaps to the nearest page.
    [ContentType]
    public class ScrollRectPage : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// The five layout values the page positions depend on.
        public struct PagesPosCache
        {
            public float contentSize, contentPivot, contentAnchorMax, contentAnchorMin, viewSize;

            /// <summary>
            /// Compares exactly and stores the new values on a difference, so one change is
            /// reported once. The cache starts at zeros, so the first layout with any non-zero
            /// value counts as a change.
            /// </summary>
            public bool CheckChanged(float cs, float cp, float caMax, float caMin, float vs)
            {
                if (contentSize == cs && contentPivot == cp && contentAnchorMax == caMax && contentAnchorMin == caMin && viewSize == vs) return false;
                Set(cs, cp, caMax, caMin, vs);
                return true;
            }

            public void Set(float cs, float cp, float caMax, float caMin, float vs)
            {
                contentSize = cs; contentPivot = cp; contentAnchorMax = caMax; contentAnchorMin = caMin; viewSize = vs;
            }
        }

        /// Raised with the new page.
        public sealed class PageChangedEvent : UIEvent<int> { }

        public int axis;
        public RectTransform? viewRect;
        public RectTransform? contentRect;
        public float pageSize;
        /// <summary>
        /// Share of the remaining distance covered per second of unscaled time; at 0 the content
        /// never glides.
        /// </summary>
        public int adjustSpeed;
        public bool inverse;
        public Toggle? pageToggle;
        public float pagingSensitivity;
        public bool autoPageCount;

        [NotStored] public bool isDragging;
        /// <summary>
        /// Content position at which page 0 rests; the other pages are counted from here.
        /// </summary>
        [NotStored] public float beginPos;
        [NotStored] public int pageCount;
        [NotStored] public float targetPos;
        [NotStored] public Vector2 pointerStartLocalCursor, contentStartPosition;
        [NotStored] public PagesPosCache posParamCache;
        [NotStored] public List<Toggle>? pageToggles;
        [NotStored] public float lastPos = float.MaxValue;
        [NotStored] public int curPage;
        [NotStored] public readonly PageChangedEvent onPageChanged = new();
        /// <summary>
        /// Smoothed drag speed in content units per second, signed like the content position.
        /// </summary>
        [NotStored] public float curSpeed;

        bool axisReported;

        /// <summary>
        /// Marks `lastPos` as holding no sample, so a speed is not computed from a stale position.
        /// </summary>
        const float None = float.MaxValue;

        /// The number of pages; writes are ignored with `autoPageCount` or when unchanged.
        public int TotalePageCount // the spelling is kept: scripts and content name it so
        {
            get => pageCount;
            set
            {
                // With an unchanged count the content size is not written again.
                if (autoPageCount || value == pageCount || !AxisValid()) return;
                pageCount = value;
                if (contentRect != null)
                {
                    var d = contentRect.SizeOffset;
                    if (axis == 0) d.x = pageSize * value; else d.y = pageSize * value;
                    contentRect.SizeOffset = d;
                }
                // If the new size changes the layout, this derives `pageCount` again from the
                // content size; without a content or view rect the count set above stands.
                updatePagesPos();
            }
        }

        public int CurrentPage => curPage;
        public PageChangedEvent OnPageChanged => onPageChanged;

        /// +1 or -1: which way later pages lie in the content's position.
        public float pagePosGrowDir => inverse == (axis == 0) ? 1f : -1f;

        public float getPagePos(int k) => beginPos + pagePosGrowDir * pageSize * k;

        bool AxisValid()
        {
            if (axis is 0 or 1) return true;
            if (!axisReported)
            {
                // The check runs every frame through the late update, so the flag keeps the log to
                // one entry.
                axisReported = true;
                Debuger.LuaLogError($"ScrollRectPage ERROR! {Name}: axis {axis} is neither 0 nor 1; the pages do nothing", this);
            }
            return false;
        }

        float Along(Vector2 v) => axis == 0 ? v.x : v.y;

        Vector2 WithAlong(Vector2 v, float value)
        {
            if (axis == 0) v.x = value; else v.y = value;
            return v;
        }

        float ContentPos => Along(contentRect!.AnchorOffset);

        void SetContentPos(float p) => contentRect!.AnchorOffset = WithAlong(contentRect.AnchorOffset, p);

        protected override void OnWake() => AxisValid();

        /// Re-centres the pages when one of the five layout values changed.
        public void updatePagesPos()
        {
            if (contentRect == null || viewRect == null || !AxisValid()) return;
            float pivot = Along(contentRect.Pivot), cs = Along(contentRect.Rect.Size), vs = Along(viewRect.Rect.Size);
            float aMax = Along(contentRect.AnchorMax), aMin = Along(contentRect.AnchorMin);
            if (!posParamCache.CheckChanged(cs, pivot, aMax, aMin, vs)) return;
            // The first two terms centre the content in the view for any pivot and anchors; the
            // last shifts it from the strip's middle to page 0. With centred pivot and anchors,
            // content 300, pages of 100 and direction -1, `beginPos` is -(100 - 300) / 2 = 100, so
            // the pages rest at 100, 0 and -100.
            beginPos = (pivot - 0.5f) * cs + vs * (0.5f - (aMin + pivot * (aMax - aMin))) + pagePosGrowDir * (pageSize - cs) / 2;
            // A partly filled last page counts: 250 over 100 gives 3.
            pageCount = pageSize > 0 ? (int)MathF.Ceiling(cs / pageSize) : 0;
            // Cleared before `freshPage`, so a layout change snaps by position alone.
            curSpeed = 0;
            lastPos = None;
            // Toggles come first, because `freshPage` turns on the one for the chosen page.
            freshPageToggles();
            freshPage();
        }

        public void ScrollToPage(int page)
        {
            if (pageCount <= 0 || !AxisValid()) return;
            // Out-of-range pages stop at the ends, so stepping past the last page stays there.
            // `curPage` is set here without raising the page-changed event.
            curPage = Math.Clamp(page, 0, pageCount - 1);
            targetPos = getPagePos(curPage);
            selectPageToggles(curPage);
        }

        public void ScrollToNextPage() => ScrollToPage(curPage + 1);
        public void ScrollToPrevPage() => ScrollToPage(curPage - 1);

        public void OnPageToggleClick(int page)
        {
            if (!AxisValid()) return;
            targetPos = getPagePos(page);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (eventData.Button != InputButton.Left || !IsActive() || viewRect == null || contentRect == null || !AxisValid()) return;
            // The drag is measured from this cursor and content position, so the content does not
            // jump to the pointer.
            UIRectUtility.ScreenToLocalPoint(viewRect, eventData.Position, eventData.PressCamera, out pointerStartLocalCursor);
            contentStartPosition = contentRect.AnchorOffset;
            isDragging = true;
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (eventData.Button != InputButton.Left || !IsActive() || viewRect == null || contentRect == null || !AxisValid()) return;
            if (!UIRectUtility.ScreenToLocalPoint(viewRect, eventData.Position, eventData.PressCamera, out var cursor)) return;
            var position = contentStartPosition + (cursor - pointerStartLocalCursor);
            float p = Along(position);
            // Signed distance from first to last page; with fewer than two pages a length of one
            // unit avoids dividing by zero.
            float span = pageCount < 2 ? pagePosGrowDir : pagePosGrowDir * pageSize * (pageCount - 1);
            // Runs from -0.5 at the first page to 0.5 at the last, so anything outside is
            // overshoot in either direction.
            float t = (p - beginPos) / span - 0.5f;
            float excess = t - Math.Clamp(t, -0.5f, 0.5f);
            if (excess != 0)
            {
                float vs = Along(viewRect.Rect.Size);
                float o = span * excess;
                float s = o >= 0 ? 1f : -1f;
                // Replaces the overshoot `o` with a damped one that approaches but never reaches
                // the view size. With pages at 100, 0 and -100 and a view of 100, dragging to 200
                // gives `o` = 100, damped to about 35.5, so the content sits at 135.5.
                p = p - o + s * (1 - 1 / (MathF.Abs(o) * 0.55f / vs + 1)) * vs;
            }
            SetContentPos(p);
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (eventData.Button != InputButton.Left) return;
            // Cleared before the axis check, so the late update leaves drag mode regardless.
            isDragging = false;
            if (AxisValid()) freshPage();
        }

        protected override void OnLateUpdate()
        {
            if (contentRect == null || !AxisValid()) return;
            updatePagesPos();
            float p = ContentPos, dt = Time.UnscaledDelta;
            if (isDragging)
            {
                // Moves the speed towards the latest frame's by `dt` * 10: at 0.02 s, a fifth of
                // the way. This evens out jitter between frames.
                if (lastPos != None && dt > 0) curSpeed += ((p - lastPos) / dt - curSpeed) * dt * 10;
                lastPos = p;
            }
            else if (MathF.Abs(targetPos - p) > 0.00001f)
            {
                // The clamp stops a long frame from overshooting the target.
                p += (targetPos - p) * Math.Clamp(dt * adjustSpeed, 0f, 1f);
                SetContentPos(p);
            }
        }

        /// Snaps to the page nearest to where the release speed would carry the content.
        public void freshPage()
        {
            if (pageCount <= 0 || contentRect == null) return;
            int old = curPage;
            float p = ContentPos;
            curPage = 0;
            if (curSpeed != 0)
            {
                float vs = viewRect != null ? Along(viewRect.Rect.Size) : 0f;
                // Without a positive sensitivity (or view) the landing distance has no meaning: the speed is dropped.
                if (pagingSensitivity > 0 && vs > 0) p += MathF.Sign(curSpeed) * curSpeed * curSpeed / (2 * pagingSensitivity * vs);
                curSpeed = 0;
                lastPos = None;
            }
            float best = float.MaxValue;
            for (int k = 0; k < pageCount; k++)
            {
                float d = MathF.Abs(getPagePos(k) - p);
                // The strict comparison gives a tie to the earlier page.
                if (d < best)
                {
                    best = d;
                    curPage = k;
                    targetPos = getPagePos(k);
                }
            }
            selectPageToggles(curPage);
            // Raised last, so listeners see the new page, target and toggle already in place.
            if (curPage != old) onPageChanged.Invoke(curPage);
        }

        public void freshPageToggles()
        {
            if (pageToggle == null) return;
            pageToggles ??= new List<Toggle>();
            var parent = pageToggle.Transform.Parent;
            if (parent == null || !parent.GameObject.ActiveInHierarchy) return;
            while (pageToggles.Count < pageCount)
            {
                // Declared inside the loop so each listener captures its own page number.
                int page = pageToggles.Count;
                var clone = Instantiate(pageToggle.GameObject, parent);
                var toggle = clone.GetComponent<Toggle>()!;
                // Only the target moves here; `curPage` and the event wait for the next
                // `freshPage`.
                toggle.OnValueChanged.AddListener(on => { if (on) targetPos = getPagePos(page); });
                pageToggles.Add(toggle);
            }
            for (int i = 0; i < pageToggles.Count; i++)
            {
                var go = pageToggles[i].GameObject;
                if (i < pageCount && !go.ActiveSelf) go.SetActive(true);
                else if (i >= pageCount && go.ActiveSelf)
                {
                    // Surplus toggles are hidden and kept for when the count grows again; turning
                    // one off does not move the target, as the listener reacts only to on.
                    go.SetActive(false);
                    pageToggles[i].IsOn = false;
                }
            }
        }

        public void selectPageToggles(int page)
        {
            // The range check covers toggles not yet cloned, as when their parent is inactive.
            if (pageToggles != null && page >= 0 && page < pageToggles.Count) pageToggles[page].IsOn = true;
        }
    }
}
