namespace KilnEngine;

/// <summary>
/// Turns pointer input (the mouse, or fingers when there are touches) into UI events on the objects
/// under the pointer: enter and exit, down, up, click, begin drag, drag, end drag and drop. Only the
/// current event system processes input, once per frame in its update.
/// </summary>
[ContentType("KilnEngine.EventSystem")]
public sealed class EventSystem : UIBehaviour
{
    [Stored] int pixelDragThreshold = 10;

    static readonly List<EventSystem> systems = new();
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<PointerHit> hits = new();

    const int MouseLeftId = -1;
    /// <summary>Two presses closer than this count as a double click.</summary>
    const float MultiClickTime = 0.3f;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? Current => systems.Count > 0 ? systems[0] : null;

    /// <summary>How far, in pixels, a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }

    protected internal override void OnEnable() => systems.Add(this);

    protected internal override void OnDisable()
    {
        systems.Remove(this);
        // Objects under the pointers get their exits now, not at some later press.
        foreach (var data in pointers.Values.ToArray()) ReleaseAll(data);
        pointers.Clear();
    }

    protected internal override void OnUpdate()
    {
        if (Current == this) Process();
    }

    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = MouseLeftId;

    /// <summary>
    /// Whether the pointer (<see cref="MousePointerId"/> for the mouse, else a touch's finger id)
    /// is over a UI object now; false for a finger that is not down.
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        Vector2 at;
        if (pointerId == MouseLeftId) at = Input.MousePosition;
        else
        {
            int i = 0;
            while (i < Input.TouchCount && Input.GetTouch(i).fingerId != pointerId) i++;
            if (i == Input.TouchCount) return false;
            at = Input.GetTouch(i).position;
        }
        var probe = new PointerEventData(this) { PointerId = pointerId, Position = at };
        var found = new List<PointerHit>();
        HitTestAll(probe, found);
        return found.Count > 0 && found[0].GameObject != null;
    }

    /// <summary>Every hit tester's hits at the record's position, topmost first.</summary>
    public void HitTestAll(PointerEventData eventData, List<PointerHit> hits)
    {
        hits.Clear();
        foreach (var r in HitTester.Active.ToArray())
            if (r.IsActiveAndEnabled) r.HitTest(eventData, hits);
        hits.Sort(Compare);
    }

    static int Compare(PointerHit a, PointerHit b)
    {
        if (a.Tester != b.Tester)
        {
            int pa = a.Tester?.RenderOrderPriority ?? 0, pb = b.Tester?.RenderOrderPriority ?? 0;
            if (pa != pb) return pb.CompareTo(pa);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Tester == b.Tester && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Reads this frame's pointer input and sends the events.</summary>
    public void Process()
    {
        Canvas.ForceUpdateCanvases();
        if (Input.TouchCount > 0)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var touch = Input.GetTouch(i);
                bool pressed = touch.phase == TouchPhase.Began;
                bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = Pointer(touch.fingerId, touch.position, pressed);
                ProcessPointer(data, pressed, released);
                if (released)
                {
                    // A finger that lifts is gone: it leaves whatever it was over.
                    HandleEnterExit(data, null);
                    pointers.Remove(touch.fingerId);
                }
            }
            return;
        }
        Vector2 mouse = Input.MousePosition;
        var m = Pointer(MouseLeftId, mouse, false);
        ProcessPointer(m, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
    }

    PointerEventData Pointer(int id, Vector2 position, bool fresh)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            pointers[id] = data;
        }
        data.Reset();
        data.Delta = fresh ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = id == MouseLeftId ? Input.MouseScrollDelta : Vector2.Zero;
        data.Button = InputButton.Left;
        HitTestAll(data, hits);
        data.CurrentHit = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        return data;
    }

    void ProcessPointer(PointerEventData data, bool pressed, bool released)
    {
        // The immediate-mode GUI sees pointer input first; a press it took is not the game's.
        if (pressed && Gui.PointerCaptured) pressed = false;
        var over = data.CurrentHit.GameObject;
        if (pressed) Press(data, over);
        if (released) Release(data, over);
        else
        {
            HandleEnterExit(data, over);
            Drag(data);
        }
    }

    void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressHit = data.CurrentHit;
        // The press goes where the pointer is, even if it got there this frame.
        HandleEnterExit(data, over);

        var pressHandler = EventRouting.SendUpChain(over, data, EventRouting.PointerDown)
                           ?? EventRouting.FindHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledElapsed;
        if (pressHandler != null && pressHandler == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressHandler;
        data.RawPointerPress = over;
        data.PointerDrag = EventRouting.FindHandler<IDragHandler>(over);
    }

    void Release(PointerEventData data, GameObject? over)
    {
        EventRouting.Send(data.PointerPress, data, EventRouting.PointerUp);
        var clickHandler = EventRouting.FindHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            EventRouting.Send(data.PointerPress, data, EventRouting.PointerClick);
        else if (data.PointerDrag != null && data.Dragging)
            EventRouting.SendUpChain(over, data, EventRouting.Drop);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging) EventRouting.Send(data.PointerDrag, data, EventRouting.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
        HandleEnterExit(data, over);
    }

    void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving() && !data.Dragging) return;
        if (!data.Dragging)
        {
            bool past = !data.UseDragThreshold || (data.PressPosition - data.Position).SqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold;
            if (!past) return;
            EventRouting.Send(data.PointerDrag, data, EventRouting.BeginDrag);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving()) return;
        // A drag that starts elsewhere than the press cancels the press: no click at the release.
        if (data.PointerPress != data.PointerDrag)
        {
            EventRouting.Send(data.PointerPress, data, EventRouting.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventRouting.Send(data.PointerDrag, data, EventRouting.Drag);
    }

    /// <summary>Sends exits to the objects the pointer left and enters to those it reached, up to their common ancestor.</summary>
    void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target == null || data.PointerEnter == null || !data.PointerEnter.IsAlive())
        {
            foreach (var h in data.Hovered.ToArray()) EventRouting.Send(h, data, EventRouting.PointerExit);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target == null) return;
        }
        if (data.PointerEnter == target) return;

        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                EventRouting.Send(t.GameObject, data, EventRouting.PointerExit);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        var entered = new List<GameObject>();
        for (Transform? t = target.Transform; t != null && t.GameObject != common; t = t.Parent) entered.Add(t.GameObject);
        foreach (var go in entered)
        {
            EventRouting.Send(go, data, EventRouting.PointerEnter);
            data.Hovered.Add(go);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? t = a.Transform; t != null; t = t.Parent)
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    void ReleaseAll(PointerEventData data)
    {
        if (data.PointerPress != null) EventRouting.Send(data.PointerPress, data, EventRouting.PointerUp);
        if (data.PointerDrag != null && data.Dragging) EventRouting.Send(data.PointerDrag, data, EventRouting.EndDrag);
        HandleEnterExit(data, null);
    }
}
