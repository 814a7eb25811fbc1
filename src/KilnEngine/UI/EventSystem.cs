namespace KilnEngine;

/// <summary>
/// Turns pointer input (the mouse, or fingers when there are touches) into UI events on the objects
/// under the pointer: enter and exit, down, up, click, the start of a possible drag, begin drag,
/// drag, end drag, drop and the wheel's scroll. It also keeps the selected object, which gets an
/// update-selected event each frame and the keys: Enter submits, Escape cancels and the arrows
/// move. Only the current event system processes input, once per frame in its update.
/// </summary>
[ContentType("KilnEngine.EventSystem")]
public sealed class EventSystem : UIBehaviour
{
    [Stored] int pixelDragThreshold = 10;
    [Stored] GameObject? firstSelected;

    static List<EventSystem> systems => EngineContext.Current.UI.EventSystems;
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<PointerHit> hits = new();
    readonly List<GameObject> entering = new(), leaving = new();
    HitTester[] testers = new HitTester[4];
    GameObject? selected;
    bool selecting;
    BaseEventData? baseData;
    AxisEventData? axisData;
    Key repeatKey;
    float repeatAt;

    /// <summary>A held arrow key moves again after this delay, then at the repeat rate.</summary>
    const float RepeatDelay = 0.5f, RepeatRate = 0.1f;

    const int MouseLeftId = -1;
    /// <summary>Two presses closer than this count as a double click.</summary>
    const float MultiClickTime = 0.3f;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? Current => systems.Count > 0 ? systems[0] : null;

    /// <summary>How far, in pixels, a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }

    /// <summary>The object selected when the event system is enabled.</summary>
    public GameObject? FirstSelected { get => firstSelected; set => firstSelected = value; }

    /// <summary>The selected object: it receives update-selected, submit, cancel and move events.</summary>
    public GameObject? Selected => selected.IsAlive() ? selected : null;

    /// <summary>True while a selection change is being sent (select and deselect handlers run).</summary>
    public bool ChangingSelection => selecting;

    /// <summary>
    /// Makes the object the selected one: the old one gets its deselect, the new one its select. A
    /// change asked for while select or deselect handlers run is refused with an error, as it would
    /// leave the two events out of order.
    /// </summary>
    public void SetSelected(GameObject? go, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            EngineLog.Error($"EventSystem: cannot select {go?.Name ?? "nothing"} while the selection is changing.");
            return;
        }
        if (!go.IsAlive()) go = null;
        if (go == Selected) return;
        eventData ??= BaseData();
        selecting = true;
        try
        {
            EventRouting.Send(Selected, eventData, EventRouting.Deselect);
            selected = go;
            EventRouting.Send(selected, eventData, EventRouting.Select);
        }
        finally { selecting = false; }
    }

    /// <summary>A shared record for events without a pointer; reset for each use.</summary>
    BaseEventData BaseData()
    {
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    protected internal override void OnEnable()
    {
        systems.Add(this);
        if (firstSelected.IsAlive() && Current == this) SetSelected(firstSelected);
    }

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
    /// is over a UI object now, or over the immediate-mode GUI; false for a finger that is not down.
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
        // The immediate-mode GUI lies over the UI: a pointer over one of its windows or controls,
        // or the pointer the GUI took this frame, is the GUI's and so not the world's.
        if (Gui.IsOverGui(new Vector2(at.x, Screen.Height - at.y)) || (pointerId == MouseLeftId && Gui.PointerCaptured)) return true;
        var probe = new PointerEventData(this) { PointerId = pointerId, Position = at };
        var found = new List<PointerHit>();
        HitTestAll(probe, found);
        return found.Count > 0 && found[0].GameObject != null;
    }

    /// <summary>Every hit tester's hits at the record's position, topmost first.</summary>
    public void HitTestAll(PointerEventData eventData, List<PointerHit> hits)
    {
        hits.Clear();
        // A copy: a hit test may enable or disable testers. The array is kept between frames.
        var active = HitTester.Active;
        int n = active.Count;
        if (testers.Length < n) testers = new HitTester[Math.Max(n, testers.Length * 2)];
        for (int i = 0; i < n; i++) testers[i] = active[i];
        for (int i = 0; i < n; i++)
            if (testers[i].IsActiveAndEnabled) testers[i].HitTest(eventData, hits);
        Array.Clear(testers, 0, n);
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
        Canvas.RefreshAll();
        bool keysTaken = SendUpdateSelected();
        if (!keysTaken) SendNavigation();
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

    /// <summary>Sends update-selected; true when the selected object used it (an input field takes the keys).</summary>
    bool SendUpdateSelected()
    {
        if (Selected == null) return false;
        var d = BaseData();
        EventRouting.Send(selected, d, EventRouting.UpdateSelected);
        return d.Used;
    }

    void SendNavigation()
    {
        if (Selected == null) return;
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))
        {
            if (EventRouting.Send(selected, BaseData(), EventRouting.Submit)) return;
        }
        if (Selected == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (EventRouting.Send(selected, BaseData(), EventRouting.Cancel)) return;
        }
        if (Selected == null) return;
        var move = MoveNow();
        if (move == MoveDirection.None) return;
        axisData ??= new AxisEventData(this);
        axisData.Reset();
        axisData.Direction = move;
        axisData.Vector = move switch
        {
            MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1), _ => new Vector2(0, -1),
        };
        EventRouting.Send(selected, axisData, EventRouting.Move);
    }

    /// <summary>The arrow pressed this frame, or the one held long enough to repeat.</summary>
    MoveDirection MoveNow()
    {
        float now = Time.UnscaledElapsed;
        for (int i = 0; i < Arrows.Length; i++)
        {
            var (key, dir) = Arrows[i];
            if (!Input.GetKeyDown(key)) continue;
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return dir;
        }
        if (repeatKey == Key.None) return MoveDirection.None;
        if (!Input.GetKey(repeatKey)) { repeatKey = Key.None; return MoveDirection.None; }
        if (now < repeatAt) return MoveDirection.None;
        repeatAt = now + RepeatRate;
        for (int i = 0; i < Arrows.Length; i++)
            if (Arrows[i].key == repeatKey) return Arrows[i].dir;
        return MoveDirection.None;
    }

    static readonly (Key key, MoveDirection dir)[] Arrows =
    {
        (Key.LeftArrow, MoveDirection.Left), (Key.RightArrow, MoveDirection.Right),
        (Key.UpArrow, MoveDirection.Up), (Key.DownArrow, MoveDirection.Down),
    };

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
        if (data.ScrollDelta.SqrMagnitude > 0f)
            EventRouting.SendUpChain(EventRouting.FindHandler<IScrollHandler>(over), data, EventRouting.Scroll);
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
        // A press elsewhere than the selected object's chain ends its selection; a selectable that
        // takes the press selects itself in its down handler.
        var selectHandler = EventRouting.FindHandler<ISelectHandler>(over);
        if (selectHandler != Selected) SetSelected(null, data);

        var pressHandler = EventRouting.SendUpChain(over, data, EventRouting.PointerDown)
                           ?? EventRouting.FindHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledElapsed;
        if (pressHandler != null && pressHandler == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressHandler;
        data.RawPointerPress = over;
        data.PointerDrag = EventRouting.FindHandler<IDragHandler>(over);
        if (data.PointerDrag != null) EventRouting.Send(data.PointerDrag, data, EventRouting.PotentialDrag);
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
            if (data.Hovered.Count > 0)
            {
                // A copy: exit handlers may move the pointer's record on.
                leaving.AddRange(data.Hovered);
                data.Hovered.Clear();
                foreach (var h in leaving) EventRouting.Send(h, data, EventRouting.PointerExit);
                leaving.Clear();
            }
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
        for (Transform? t = target.Transform; t != null && t.GameObject != common; t = t.Parent) entering.Add(t.GameObject);
        foreach (var go in entering)
        {
            EventRouting.Send(go, data, EventRouting.PointerEnter);
            data.Hovered.Add(go);
        }
        entering.Clear();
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
