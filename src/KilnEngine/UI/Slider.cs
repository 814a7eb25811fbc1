namespace KilnEngine;

/// <summary>
/// A value between a minimum and a maximum (whole numbers if asked) shown by a fill and a handle;
/// it moves by dragging the handle, by a press on the track (the value jumps there) and by the
/// arrow keys.
/// </summary>
[ContentType("KilnEngine.Slider")]
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Stored] RectTransform? fill;
    [Stored] RectTransform? handle;
    [Stored] SlideDirection direction;
    [Stored] float minValue;
    [Stored] float maxValue = 1f;
    [Stored] bool wholeNumbers;
    [Stored] float value;

    Vector2 grabOffset;

    /// <summary>Raised with the new value after each change.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? Fill { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? Handle { get => handle; set { handle = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>The value, kept inside the range and rounded when whole numbers are asked.</summary>
    public float Value { get => Clamp(value); set => Set(value, true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => Maths.Approximately(minValue, maxValue) ? 0 : Maths.InverseLerp(minValue, maxValue, Value);
        set => Value = Maths.Lerp(minValue, maxValue, value);
    }

    int Axis => direction.Axis();
    bool Reversed => direction.Reversed();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Maths.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        float before = value;
        value = Clamp(v);
        UpdateVisuals();
        if (before != value && notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        value = Clamp(value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fill.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float lo = Reversed ? 1 - n : 0, hi = Reversed ? 1 : n;
            if (Axis == 0) { min.x = lo; max.x = hi; } else { min.y = lo; max.y = hi; }
            fill!.Place(min, max, fill.AnchorOffset, fill.SizeOffset);
        }
        if (handle.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            if (Axis == 0) { min.x = max.x = at; } else { min.y = max.y = at; }
            handle!.Place(min, max, handle.AnchorOffset, handle.SizeOffset);
        }
    }

    /// <summary>The rectangle a press or drag is measured against: the handle's parent, else the fill's.</summary>
    RectTransform? ClickRect => (handle != null ? handle.ParentRectTransform : null) ?? (fill != null ? fill.ParentRectTransform : null);

    bool Usable(PointerEventData e) => IsActive() && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = Vector2.Zero;
        if (handle != null && UIRectUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterCamera))
        {
            // Grabbing the handle keeps it where it was grabbed; a press elsewhere jumps there.
            if (UIRectUtility.ScreenToLocalPoint(handle, eventData.Position, eventData.PressCamera, out var local))
                grabOffset = local;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    void UpdateDrag(PointerEventData eventData)
    {
        var track = ClickRect;
        if (track == null) return;
        var r = track.Rect;
        float length = Axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        if (!UIRectUtility.ScreenToLocalPoint(track, eventData.Position, eventData.PressCamera, out var local)) return;
        float along = (Axis == 0 ? local.x - r.x - grabOffset.x : local.y - r.y - grabOffset.y) / length;
        along = Maths.Clamp01(along);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        int sign = direction.ArrowSign(eventData.Direction, Navigation.mode);
        if (sign == 0) { base.OnMove(eventData); return; }
        Value += sign * step;
        eventData.Use();
    }
}
