namespace KilnEngine;

/// <summary>What a scroll view does at the content's edges.</summary>
public enum ScrollEdges
{
    /// <summary>The content moves without limit.</summary>
    Free = 0,
    /// <summary>The content may be pulled past an edge against a rubber band and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

/// <summary>When a scroll view shows its scrollbars.</summary>
public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

/// <summary>The value-changed event of a scroll view: the normalised position.</summary>
public sealed class ScrollViewEvent : Vector2Event { }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, the mouse wheel and its scrollbars, on
/// either axis: the content keeps moving after a release with inertia that slows by the
/// deceleration rate, and at the edges it stops, springs back or moves freely. Every change of the
/// content's position raises the value-changed event with the normalised position (0 to 1 on each
/// axis; 0 is the left and the bottom). Its drag and scroll handlers are public so that another
/// component can hand it events; the end of a drag is taken even while it is disabled, so a
/// gesture that disabled it mid-way does not leave it dragging.
/// </summary>
[ContentType("KilnEngine.ScrollView")]
public class ScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Stored] RectTransform? content;
    [Stored] bool horizontal = true;
    [Stored] bool vertical = true;
    [Stored] ScrollEdges edges = ScrollEdges.Elastic;
    [Stored] float elasticity = 0.1f;
    [Stored] bool inertia = true;
    [Stored] float decelerationRate = 0.135f;
    [Stored] float wheelSensitivity = 1f;
    [Stored] RectTransform? viewport;
    [Stored] Scrollbar? horizontalBar;
    [Stored] Scrollbar? verticalBar;
    [Stored] ScrollbarVisibility horizontalBarVisibility;
    [Stored] ScrollbarVisibility verticalBarVisibility;
    [Stored] float horizontalBarSpacing;
    [Stored] float verticalBarSpacing;

    Vector2 pointerStartLocalCursor, contentStartPosition, velocity, prevPosition;
    Bounds viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    bool dragging, scrolling, listening;
    readonly Action<float> onHorizontalBar, onVerticalBar;

    public ScrollView()
    {
        onHorizontalBar = v => SetNormalizedPosition(v, 0);
        onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>Raised with the normalised position after each change of the content's position or of the bounds.</summary>
    public ScrollViewEvent OnValueChanged { get; } = new();

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public ScrollEdges Edges { get => edges; set => edges = value; }
    /// <summary>The spring's smoothing time in seconds when elastic content returns inside the view.</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>The fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    /// <summary>Content units moved per unit of the mouse wheel.</summary>
    public float WheelSensitivity { get => wheelSensitivity; set => wheelSensitivity = value; }
    public Scrollbar? HorizontalBar { get => horizontalBar; set { Unlisten(); horizontalBar = value; Listen(); } }
    public Scrollbar? VerticalBar { get => verticalBar; set { Unlisten(); verticalBar = value; Listen(); } }
    public ScrollbarVisibility HorizontalBarVisibility { get => horizontalBarVisibility; set => horizontalBarVisibility = value; }
    public ScrollbarVisibility VerticalBarVisibility { get => verticalBarVisibility; set => verticalBarVisibility = value; }
    public float HorizontalBarSpacing { get => horizontalBarSpacing; set => horizontalBarSpacing = value; }
    public float VerticalBarSpacing { get => verticalBarSpacing; set => verticalBarSpacing = value; }

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Stops a glide: the content stays where it is.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>True between the start and the end of a drag.</summary>
    public bool Dragging => dragging;

    /// <summary>The rectangle that shows the content: the viewport, or the scroll view's own.</summary>
    public RectTransform? ViewRect => viewport.IsAlive() ? viewport : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    protected internal override void OnEnable()
    {
        Listen();
        UpdateBounds();
        UpdatePrevData();
    }

    protected internal override void OnDisable()
    {
        Unlisten();
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    void Listen()
    {
        if (listening || !IsActive()) return;
        listening = true;
        horizontalBar?.OnValueChanged.AddListener(onHorizontalBar);
        verticalBar?.OnValueChanged.AddListener(onVerticalBar);
    }

    void Unlisten()
    {
        if (!listening) return;
        listening = false;
        horizontalBar?.OnValueChanged.RemoveListener(onHorizontalBar);
        verticalBar?.OnValueChanged.RemoveListener(onVerticalBar);
    }

    /// <summary>Stops a glide: a press that may become a drag holds the content where it is.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || content == null) return;
        var view = ViewRect;
        if (view == null) return;
        UpdateBounds();
        UIRectUtility.ScreenToLocalPoint(view, eventData.Position, eventData.PressCamera, out pointerStartLocalCursor);
        contentStartPosition = content.AnchorOffset;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != InputButton.Left || !IsActive() || content == null) return;
        var view = ViewRect;
        if (view == null || !UIRectUtility.ScreenToLocalPoint(view, eventData.Position, eventData.PressCamera, out var cursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (cursor - pointerStartLocalCursor);
        var offset = CalculateOffset(position - content.AnchorOffset);
        position += offset;
        if (edges == ScrollEdges.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, viewBounds.Size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, viewBounds.Size.y);
        }
        SetContentAnchorOffset(position);
    }

    /// <summary>Ends a drag; taken even while disabled, so a gesture that disabled the view mid-way ends cleanly.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned away from the user (positive) shows what lies above: the content moves down.
        delta.y = -delta.y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        if (dragging) scrolling = true;
        var position = content.AnchorOffset + delta * wheelSensitivity;
        if (edges == ScrollEdges.Clamped) position += CalculateOffset(position - content.AnchorOffset);
        SetContentAnchorOffset(position);
        UpdateBounds();
        eventData.Use();
    }

    /// <summary>Moves the content, on the axes the view scrolls; others keep their value.</summary>
    protected virtual void SetContentAnchorOffset(Vector2 position)
    {
        if (content == null) return;
        var now = content.AnchorOffset;
        if (!horizontal) position.x = now.x;
        if (!vertical) position.y = now.y;
        if (position == now) return;
        content.AnchorOffset = position;
        UpdateBounds();
    }

    protected internal override void OnLateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDelta;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchorOffset;
            Glide(ref position.x, ref velocity.x, offset.x, dt);
            Glide(ref position.y, ref velocity.y, offset.y, dt);
            if (edges == ScrollEdges.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - content.AnchorOffset);
            }
            SetContentAnchorOffset(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var measured = (content.AnchorOffset - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, dt * 10);
        }
        if (viewBounds.Center != prevViewBounds.Center || viewBounds.Size != prevViewBounds.Size
            || contentBounds.Center != prevContentBounds.Center || contentBounds.Size != prevContentBounds.Size
            || content.AnchorOffset != prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        scrolling = false;
    }

    void Glide(ref float position, ref float speed, float offset, float dt)
    {
        if (edges == ScrollEdges.Elastic && offset != 0)
        {
            float smooth = scrolling ? elasticity * 3f : elasticity;
            position = SmoothTowards(position, position + offset, ref speed, smooth, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
        }
        else if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            position += speed * dt;
        }
        else speed = 0;
    }

    /// <summary>A critically damped spring towards a target: it arrives in about the smoothing time without overshooting.</summary>
    static float SmoothTowards(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never step past the target.
        if (target - current > 0f == result > target)
        {
            result = target;
            speed = dt > 0 ? (result - target) / dt : 0;
        }
        return result;
    }

    /// <summary>How far past an edge the content stands when pulled an overstretch beyond it.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void UpdatePrevData()
    {
        prevPosition = content != null ? content.AnchorOffset : Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    /// <summary>Measures the view and the content, both in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null) return;
        var vr = view.Rect;
        viewBounds = new Bounds(new Vector3(vr.Center.x, vr.Center.y, 0), new Vector3(vr.width, vr.height, 0));
        if (content == null) { contentBounds = default; return; }
        var corners = Context.UI.Corners;
        content.FillWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        var b = new Bounds(toView.TransformAffine(corners[0]), Vector3.Zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(toView.TransformAffine(corners[i]));
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = b.Size;
        var centre = b.Center;
        var pivot = content.Pivot;
        var excess = viewBounds.Size - size;
        if (excess.x > 0) { centre.x -= excess.x * (pivot.x - 0.5f); size.x = viewBounds.Size.x; }
        if (excess.y > 0) { centre.y -= excess.y * (pivot.y - 0.5f); size.y = viewBounds.Size.y; }
        contentBounds = new Bounds(centre, size);
    }

    /// <summary>How far the content would have to move back to lie inside the view after moving by a delta.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (edges == ScrollEdges.Free) return offset;
        Vector3 min = contentBounds.Min, max = contentBounds.Max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            if (min.x > viewBounds.Min.x) offset.x = viewBounds.Min.x - min.x;
            else if (max.x < viewBounds.Max.x) offset.x = viewBounds.Max.x - max.x;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            if (max.y < viewBounds.Max.y) offset.y = viewBounds.Max.y - max.y;
            else if (min.y > viewBounds.Min.y) offset.y = viewBounds.Min.y - min.y;
        }
        return offset;
    }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.Min.x : contentBounds.Min.y, cSize = axis == 0 ? contentBounds.Size.x : contentBounds.Size.y;
        float vMin = axis == 0 ? viewBounds.Min.x : viewBounds.Min.y, vSize = axis == 0 ? viewBounds.Size.x : viewBounds.Size.y;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>Moves the content so that the view shows the normalised position on one axis (0 horizontal, 1 vertical).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.Min.x : contentBounds.Min.y, cSize = axis == 0 ? contentBounds.Size.x : contentBounds.Size.y;
        float vMin = axis == 0 ? viewBounds.Min.x : viewBounds.Min.y, vSize = axis == 0 ? viewBounds.Size.x : viewBounds.Size.y;
        float hidden = cSize - vSize;
        float wantMin = vMin - value * hidden;
        float delta = wantMin - cMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = content.AnchorOffset;
        if (axis == 0) p.x += delta; else p.y += delta;
        content.AnchorOffset = p;
        velocity = axis == 0 ? new Vector2(0, velocity.y) : new Vector2(velocity.x, 0);
        UpdateBounds();
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalBar != null)
        {
            horizontalBar.Size = contentBounds.Size.x > 0 ? Maths.Clamp01((viewBounds.Size.x - MathF.Abs(offset.x)) / contentBounds.Size.x) : 1;
            horizontalBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalBar != null)
        {
            verticalBar.Size = contentBounds.Size.y > 0 ? Maths.Clamp01((viewBounds.Size.y - MathF.Abs(offset.y)) / contentBounds.Size.y) : 1;
            verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        Show(horizontalBar, horizontalBarVisibility, contentBounds.Size.x > viewBounds.Size.x + 0.01f, 0, horizontalBarSpacing);
        Show(verticalBar, verticalBarVisibility, contentBounds.Size.y > viewBounds.Size.y + 0.01f, 1, verticalBarSpacing);
    }

    void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed, int axis, float spacing)
    {
        if (bar == null || visibility == ScrollbarVisibility.Permanent) return;
        var go = bar.GameObject;
        if (go.ActiveSelf != needed) go.SetActive(needed);
        if (visibility != ScrollbarVisibility.AutoHideAndExpandViewport || !viewport.IsAlive()) return;
        // The viewport takes the bar's room while the bar is hidden (a vertical bar takes width, a horizontal one height).
        var barRect = bar.RectTransform;
        float room = needed && barRect != null ? (axis == 1 ? barRect.Rect.width : barRect.Rect.height) + spacing : 0f;
        var d = viewport!.SizeOffset;
        if (axis == 1 && d.x != -room) viewport.SizeOffset = new Vector2(-room, d.y);
        if (axis == 0 && d.y != -room) viewport.SizeOffset = new Vector2(d.x, -room);
    }
}
