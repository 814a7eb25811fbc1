namespace KilnEngine;

/// <summary>The data handed to UI event handlers; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that made the record (may be null for a record made without one).</summary>
    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

/// <summary>Which mouse button a pointer record is for.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One hit of a UI hit test: what is under the pointer.</summary>
public struct PointerHit
{
    public GameObject? GameObject;
    public HitTester? Tester;
    /// <summary>Distance from the camera; 0 for screen-space hits.</summary>
    public float Distance;
    /// <summary>Place in its hit tester's own list.</summary>
    public int Index;
    /// <summary>Drawing order inside the canvas: higher is drawn later, on top.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject.IsAlive() && Tester.IsAlive();
    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, order {SortingOrder})" : "no hit";
}

/// <summary>The state of one pointer (the mouse or a finger) as the event system tracks it.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the left mouse button, -2 right, -3 middle; a finger's id for touches.</summary>
    public int PointerId { get; set; } = -1;
    public InputButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (the down handler, or the click handler when none took the down).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object hit when the press began, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; set; }
    /// <summary>The object that would be or is being dragged.</summary>
    public GameObject? PointerDrag { get; set; }

    public PointerHit CurrentHit { get; set; }
    public PointerHit PressHit { get; set; }

    /// <summary>The camera of the hit tester that saw the press (none for screen space); drags convert the pointer with it.</summary>
    public Camera? PressCamera => PressHit.Tester.IsAlive() ? PressHit.Tester!.EventCamera : null;

    /// <summary>The camera of the hit tester that sees the pointer now.</summary>
    public Camera? EnterCamera => CurrentHit.Tester.IsAlive() ? CurrentHit.Tester!.EventCamera : null;

    /// <summary>The objects that received enter events and no exit yet, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position}: enter {PointerEnter?.Name ?? "-"}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}{(Dragging ? " (dragging)" : "")}";
}

/// <summary>The four directions of a navigation move, and none.</summary>
public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move: the raw axis values and the direction they give.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 Vector { get; set; }
    public MoveDirection Direction { get; set; } = MoveDirection.None;

    /// <summary>The direction of the larger component of a move vector; none for a zero vector.</summary>
    public static MoveDirection DirectionOf(Vector2 v)
    {
        if (v.x == 0 && v.y == 0) return MoveDirection.None;
        if (MathF.Abs(v.x) > MathF.Abs(v.y)) return v.x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
