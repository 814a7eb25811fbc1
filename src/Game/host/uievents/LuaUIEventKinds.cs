/*
 * Turns pointer and drag gestures, and the flips of a toggle, into the script call made by
 * performEvent. The gesture handlers drop their PointerEventData, so a script sees just the values
 * of the parameter components. Where Trigger is overridden it sends a synthesised gesture to the
 * whole object, which comes back through the handler or the toggle; elsewhere the inherited
 * Trigger checks the element's state and runs nothing.
 */
using KilnEngine;

namespace Game
{
    [ContentType]
    public class LuaUIEventBeginDrag : LuaUIEvent, IBeginDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => performEvent();
    }

    /// <summary>
    /// Rotated compares the exact type with this class, so a subclass would not get its toggle and
    /// script parameters reordered.
    /// </summary>
    [ContentType]
    public class LuaUIEventClick : LuaUIEvent, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => performEvent();

        /// <summary>
        /// True means the click was sent, not that a script function ran.
        /// </summary>
        public override bool Trigger() => Synthesise(EventRouting.PointerClick);
    }

    [ContentType]
    public class LuaUIEventDrag : LuaUIEvent, IDragHandler
    {
        public void OnDrag(PointerEventData eventData) => performEvent();
    }

    [ContentType]
    public class LuaUIEventDrop : LuaUIEvent, IDropHandler
    {
        public void OnDrop(PointerEventData eventData) => performEvent();
    }

    [ContentType]
    public class LuaUIEventEndDrag : LuaUIEvent, IEndDragHandler
    {
        public void OnEndDrag(PointerEventData eventData) => performEvent();
    }

    [ContentType]
    public class LuaUIEventPointerEnter : LuaUIEvent, IPointerEnterHandler
    {
        public void OnPointerEnter(PointerEventData eventData) => performEvent();
    }

    [ContentType]
    public class LuaUIEventPointerExit : LuaUIEvent, IPointerExitHandler
    {
        public void OnPointerExit(PointerEventData eventData) => performEvent();

        public override bool Trigger() => Synthesise(EventRouting.PointerExit);
    }

    [ContentType]
    public class LuaUIEventPressDown : LuaUIEvent, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => performEvent();

        public override bool Trigger() => Synthesise(EventRouting.PointerDown);
    }

    [ContentType]
    public class LuaUIEventPressUp : LuaUIEvent, IPointerUpHandler
    {
        public void OnPointerUp(PointerEventData eventData) => performEvent();

        public override bool Trigger() => Synthesise(EventRouting.PointerUp);
    }

    /// Runs the event when the toggle of its object turns on (with `onEve`) or off (with `offEve`).
    [ContentType]
    public class LuaUIEventToggle : LuaUIEvent
    {
        public bool onEve;
        public bool offEve;
        Toggle? toggle;
        bool isOnCached;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            // Read before subscribing, so the state found at wake counts as already seen and runs
            // no event.
            isOnCached = toggle.IsOn;
            toggle.OnValueChanged.AddListener(OnValueChanged);
        }

        protected override void OnDestroy()
        {
            // The toggle may outlive this component; a destroyed element must not run events.
            toggle?.OnValueChanged.RemoveListener(OnValueChanged);
        }

        /// The synthesised click reaches the toggle, which flips; the event follows through the value change.
        public override bool Trigger() => Synthesise(EventRouting.PointerClick);

        public void OnValueChanged(bool isOn)
        {
            if (toggle == null) return;
            bool now = toggle.IsOn;
            if (now == isOnCached) return;
            // Stored before the event and whichever flags are set. With only onEve, off to on runs
            // the event, on to off just updates the cache, and the next on runs it again; a stale
            // cache would drop that one.
            isOnCached = now;
            if (now ? onEve : offEve) performEvent();
        }
    }
}
