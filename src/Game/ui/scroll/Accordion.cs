using System;
using KilnEngine;

namespace Vantor
{
    /// The common parent of expandable sections: whether they open and close at once or with a
    /// height tween, and how long the tween takes.
    [ContentType]
    public class Accordion : Behaviour
    {
        public enum Transition
        {
            Instant = 0,
            Tween = 1,
        }

        public Transition transitionType = Transition.Instant;
        public float transitionDuration = 0.3f;

        public Transition TransitionType { get => transitionType; set => transitionType = value; }

        public float TransitionDuration { get => transitionDuration; set => transitionDuration = value; }
    }

    /// An expandable section: a toggle that shows or hides its content, at once or tweening the
    /// content's height, and while it opens keeps itself in sight in the enclosing scroll view.
    [ContentType]
    public class AccordionElement : Toggle
    {
        public LayoutElement? content;
        [NotStored] Accordion? accordion;
        [NotStored] RectTransform? rectTransform;
        [NotStored] ScrollView? scrollRect;
        [NotStored] RectTransform? scrollRectTransform;
        [NotStored] float fromHeight, toHeight;
        [NotStored] bool expandTarget;
        [NotStored] float tweenTime = -1;
        [NotStored] Action? refreshLater, applyIsOn;

        /// The remaining tween time, -1 while no tween runs.
        public float TweenTime => tweenTime;

        protected override void OnWake()
        {
            base.OnWake();
            Transition = SelectableTransition.None;
            CheckMarkChange = CheckMarkChange.Instant;
            accordion = GetComponentInParent<Accordion>();
            rectTransform = RectTransform;
            scrollRect = GetComponentInParent<ScrollView>();
            scrollRectTransform = scrollRect != null ? scrollRect.RectTransform : null;
            OnValueChanged.AddListener(SetExpanded);
        }

        public float GetContentPreferredHeight()
        {
            if (content == null) return 0;
            var rt = content.RectTransform;
            if (rt == null) return 0;
            float kept = content.PreferredHeight;
            content.PreferredHeight = -1;
            // Our layout sizes are what the input steps last stored: work them out for the body now.
            if (rt.GameObject.ActiveInHierarchy) LayoutRebuild.RebuildNow(rt);
            float h = LayoutSizes.Preferred(rt, 1);
            content.PreferredHeight = kept;
            return h;
        }

        public void SetExpanded(bool on)
        {
            if (content == null) return;
            bool tween = accordion != null && accordion.transitionType == Accordion.Transition.Tween;
            if (tween && on)
            {
                content.GameObject.SetActive(true);
                tweenTime = accordion!.transitionDuration;
                fromHeight = 0;
                toHeight = GetContentPreferredHeight();
                expandTarget = true;
            }
            else if (tween)
            {
                tweenTime = accordion!.transitionDuration;
                fromHeight = rectTransform != null ? rectTransform.Rect.height : 0;
                toHeight = 0;
                expandTarget = false;
            }
            else content.GameObject.SetActive(on);
        }

        public void SetContentHeight(float h)
        {
            if (content != null) content.PreferredHeight = h;
        }

        protected override void OnUpdate()
        {
            if (tweenTime < 0) return;
            float duration = accordion != null ? accordion.transitionDuration : 0;
            // The remaining fraction of the tween: the first frame stands where the frame time takes
            // it, not at the seconds left (which would jump most of the way for a short tween).
            float f = duration > 0 ? Maths.Clamp01(tweenTime / duration) : 0;
            SetContentHeight(toHeight + f * (fromHeight - toHeight));
            tweenTime -= Time.Delta;
            if (tweenTime <= 0)
            {
                SetContentHeight(toHeight);
                if (content != null) content.GameObject.SetActive(expandTarget);
                tweenTime = -1;
            }
            if (expandTarget && scrollRect != null) ScrollIntoView();
        }

        void ScrollIntoView()
        {
            var viewContent = scrollRect!.Content;
            if (viewContent == null) return;
            var t = viewContent.Transform;
            float s = 0, e = 0, total = 0;
            bool found = false;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                var rt = child.GameObject.GetComponent<RectTransform>();
                float h = rt != null ? rt.Rect.height : 0;
                if (child == Transform)
                {
                    s = total;
                    e = total + h;
                    found = true;
                }
                total += h;
            }
            if (!found || total <= 0) return;
            float lo = Maths.Clamp01(1 - MathF.Max(s, e) / total), hi = Maths.Clamp01(1 - MathF.Min(s, e) / total);
            float p = scrollRect.VerticalNormalizedPosition;
            float target = p > hi ? lo : p < lo ? lo : p;
            float most = 2.5f * Time.Delta;
            p = MathF.Abs(target - p) > most ? p + MathF.Sign(target - p) * most : target;
            scrollRect.VerticalNormalizedPosition = p;
        }

        public void Refresh()
        {
            refreshLater ??= RefreshLater;
            Scheduler.Delay(refreshLater);
        }

        void RefreshLater()
        {
            applyIsOn ??= ApplyIsOn;
            Scheduler.Delay(applyIsOn);
        }

        void ApplyIsOn() => SetExpanded(IsOn);
    }
}
