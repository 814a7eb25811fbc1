using System;
using KilnEngine;

namespace Game
{
    /// For a scroll view inside another that scrolls the other way: every drag goes to the outer
    /// scroll view as well, and each drag step enables only the one whose direction matches the
    /// drag, so one gesture scrolls one of the two. Without an outer scroll view (none authored and
    /// none above) it logs one error naming its object and does nothing.
    [ContentType]
    public class NestedScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollView? scrollRect;
        [NotStored] public ScrollView? thisScrollRect;
        public bool thisIsUpAndDown = true;

        bool Ready => scrollRect.IsAlive() && thisScrollRect.IsAlive();

        protected override void OnWake()
        {
            thisScrollRect = GetComponent<ScrollView>();
            if (scrollRect == null)
            {
                // The first scroll view met going up is this object's own; the outer one is the next.
                int met = 0;
                for (Transform? t = Transform; t != null && scrollRect == null; t = t.Parent)
                {
                    var found = t.GameObject.GetComponent<ScrollView>();
                    if (found != null && ++met == 2) scrollRect = found;
                }
            }
            if (!Ready)
                Debuger.LuaLogError($"NestedScrollRect ERROR! {Name}: no {(thisScrollRect == null ? "scroll view on its object" : "outer scroll view")}; drags are not shared", this);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (!Ready) return;
            scrollRect!.OnBeginDrag(eventData);
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (!Ready) return;
            scrollRect!.OnDrag(eventData);
            // The delta lies between 45 and 135 degrees from up exactly when it is wider than it is
            // tall; comparing the two keeps the 45- and 135-degree cases (equal parts) vertical
            // without rounding in an angle.
            var d = eventData.Delta;
            if (MathF.Abs(d.x) > MathF.Abs(d.y))
            {
                thisScrollRect!.Enabled = !thisIsUpAndDown;
                scrollRect.Enabled = thisIsUpAndDown;
            }
            else
            {
                scrollRect.Enabled = !thisIsUpAndDown;
                thisScrollRect!.Enabled = thisIsUpAndDown;
            }
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (!Ready) return;
            scrollRect!.OnEndDrag(eventData);
            thisScrollRect!.OnEndDrag(eventData);
            if (!scrollRect.Enabled) scrollRect.Enabled = true;
            if (!thisScrollRect.Enabled) thisScrollRect.Enabled = true;
        }
    }
}
