namespace KilnEngine;

/// <summary>Which way a slider's or scrollbar's value grows.</summary>
public enum SlideDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

static class SlideDirectionAxes
{
    /// <summary>0 when the value runs along x, 1 along y.</summary>
    public static int Axis(this SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    /// <summary>True when the value grows leftwards or downwards.</summary>
    public static bool Reversed(this SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>
    /// Which way an arrow key moves the value: +1, -1, or 0 when the key is across the axis or the
    /// navigation mode keeps that key for moving between controls.
    /// </summary>
    public static int ArrowSign(this SlideDirection d, MoveDirection move, NavigationMode mode)
    {
        int axis = d.Axis(), sign = 0;
        switch (move)
        {
            case MoveDirection.Left when axis == 0 && mode != NavigationMode.Vertical: sign = -1; break;
            case MoveDirection.Right when axis == 0 && mode != NavigationMode.Vertical: sign = 1; break;
            case MoveDirection.Down when axis == 1 && mode != NavigationMode.Horizontal: sign = -1; break;
            case MoveDirection.Up when axis == 1 && mode != NavigationMode.Horizontal: sign = 1; break;
        }
        return d.Reversed() ? -sign : sign;
    }
}

/// <summary>
/// A bar with a handle whose length shows the visible fraction (size) and whose place shows the
/// value from 0 to 1; the value moves by dragging the handle, by pressing the track (a page
/// towards the pointer, repeating while held) and by the arrow keys, in whole steps when a step
/// count is set.
/// </summary>
[ContentType("KilnEngine.Scrollbar")]
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Stored] RectTransform? handle;
    [Stored] SlideDirection direction;
    [Stored] float value;
    [Stored] float size = 0.2f;
    [Stored] int steps;

    Vector2 grabOffset;
    bool pressedOnTrack;
    Routine? repeat;

    /// <summary>Raised with the new value after each change.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? Handle { get => handle; set { handle = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>The position from 0 to 1, rounded to the steps when there are some.</summary>
    public float Value
    {
        get => Stepped(value);
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float Size { get => size; set { float v = Maths.Clamp01(value); if (v == size) return; size = v; UpdateVisuals(); } }

    /// <summary>0 or 1 for a continuous value, otherwise the number of distinct values.</summary>
    public int Steps { get => steps; set { steps = Math.Max(0, value); Set(this.value, true); } }

    int Axis => direction.Axis();
    bool Reversed => direction.Reversed();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Stepped(float v)
    {
        v = Maths.Clamp01(v);
        return steps > 1 ? MathF.Round(v * (steps - 1)) / (steps - 1) : v;
    }

    void Set(float v, bool notify)
    {
        float before = Value;
        value = Maths.Clamp01(v);
        float now = Value;
        if (before == now) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(now);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Sets the handle's anchors on the track for the value and size.</summary>
    void UpdateVisuals()
    {
        if (!handle.IsAlive()) return;
        float movement = Value * (1 - size);
        float lo = Reversed ? 1 - movement - size : movement, hi = lo + size;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.x = lo; max.x = hi; } else { min.y = lo; max.y = hi; }
        handle!.Place(min, max, handle.AnchorOffset, handle.SizeOffset);
    }

    RectTransform? Track => handle != null ? handle.ParentRectTransform : null;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        pressedOnTrack = handle == null || !UIRectUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterCamera);
        if (!pressedOnTrack) return;
        if (repeat != null) StopRoutine(repeat);
        repeat = StartRoutine(PageWhileHeld(eventData));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pressedOnTrack = false;
    }

    // A press on the track moves a page towards the pointer now and once a frame while held, until the handle reaches it.
    System.Collections.IEnumerator PageWhileHeld(PointerEventData eventData)
    {
        while (pressedOnTrack && IsPressed() && handle != null)
        {
            if (!UIRectUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterCamera)
                && UIRectUtility.ScreenToLocalPoint(handle, eventData.Position, eventData.PressCamera, out var local))
            {
                float along = Axis == 0 ? local.x : local.y;
                float step = size > 0 ? size : 0.1f;
                Value = along < 0 != Reversed ? Value - step : Value + step;
            }
            yield return null;
        }
        repeat = null;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable() || handle == null) return;
        grabOffset = Vector2.Zero;
        if (UIRectUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterCamera)
            && UIRectUtility.ScreenToLocalPoint(handle, eventData.Position, eventData.PressCamera, out var local))
            grabOffset = local - handle.Rect.Center;
        pressedOnTrack = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        var track = Track;
        if (track == null || handle == null) return;
        if (!UIRectUtility.ScreenToLocalPoint(track, eventData.Position, eventData.PressCamera, out var local)) return;
        var r = track.Rect;
        float length = Axis == 0 ? r.width : r.height, start = Axis == 0 ? r.x : r.y;
        float handleLength = length * size;
        float at = (Axis == 0 ? local.x - grabOffset.x : local.y - grabOffset.y) - start - handleLength / 2;
        float free = length - handleLength;
        float v = free > 0 ? Maths.Clamp01(at / free) : 0;
        Value = Reversed ? 1 - v : v;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        float step = steps > 1 ? 1f / (steps - 1) : 0.1f;
        int sign = direction.ArrowSign(eventData.Direction, Navigation.mode);
        if (sign == 0) { base.OnMove(eventData); return; }
        Value += sign * step;
        eventData.Use();
    }
}
