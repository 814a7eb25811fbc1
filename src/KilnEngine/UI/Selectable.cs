namespace KilnEngine;

/// <summary>The visual state of a selectable control.</summary>
public enum SelectableState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

/// <summary>The tint colours of the five states, a multiplier and the fade time in seconds.</summary>
[StoredRecord]
public struct StateColors
{
    public Color normal, highlighted, pressed, selected, disabled;
    public float multiplier, fadeDuration;

    public static StateColors Default => new()
    {
        normal = Color.White,
        highlighted = new Color(0.96f, 0.96f, 0.96f, 1),
        pressed = new Color(0.78f, 0.78f, 0.78f, 1),
        selected = new Color(0.96f, 0.96f, 0.96f, 1),
        disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        multiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectableState s) => s switch
    {
        SelectableState.Highlighted => highlighted,
        SelectableState.Pressed => pressed,
        SelectableState.Selected => selected,
        SelectableState.Disabled => disabled,
        _ => normal,
    };
}

/// <summary>The sprites shown in the highlighted, pressed, selected and disabled states (the normal state shows the image's own).</summary>
[StoredRecord]
public struct StateSprites
{
    public Sprite? highlighted, pressed, selected, disabled;

    public readonly Sprite? For(SelectableState s) => s switch
    {
        SelectableState.Highlighted => highlighted,
        SelectableState.Pressed => pressed,
        SelectableState.Selected => selected,
        SelectableState.Disabled => disabled,
        _ => null,
    };
}

/// <summary>The animator trigger set for each state.</summary>
[StoredRecord]
public sealed class StateTriggers
{
    public string normal = "Normal", highlighted = "Highlighted", pressed = "Pressed", selected = "Selected", disabled = "Disabled";

    public string For(SelectableState s) => s switch
    {
        SelectableState.Highlighted => highlighted,
        SelectableState.Pressed => pressed,
        SelectableState.Selected => selected,
        SelectableState.Disabled => disabled,
        _ => normal,
    };
}

/// <summary>Which arrow keys leave a selectable for which neighbour.</summary>
public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>A selectable's navigation: the mode and, for explicit navigation, the neighbours.</summary>
[StoredRecord]
public struct NavigationSettings
{
    public NavigationMode mode;
    public Selectable? up, down, left, right;

    public static NavigationSettings Automatic => new() { mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of the controls the pointer and the keys work: it tracks whether the pointer is over it,
/// presses it or it is selected, shows the resulting state by colour tint, sprite swap or animator
/// trigger (through an overridable step), and moves the selection to a neighbour on the arrow
/// keys. It is interactable when its own flag and every canvas group above it allow it.
/// </summary>
[ContentType("KilnEngine.Selectable")]
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Stored] bool interactable = true;
    [Stored] SelectableTransition transition = SelectableTransition.ColorTint;
    [Stored] StateColors colors = StateColors.Default;
    [Stored] StateSprites sprites;
    [Stored] StateTriggers triggers = new();
    [Stored] Graphic? targetGraphic;
    [Stored] NavigationSettings navigation = NavigationSettings.Automatic;

    static List<Selectable> all => EngineContext.Current.UI.Selectables;
    bool pointerInside, pointerDown, hasSelection, groupsAllow = true;
    SelectableState shown = (SelectableState)(-1);

    /// <summary>The enabled selectables on active objects.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => all;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // A control that stops being usable gives up the selection.
            if (!value && EventSystem.Current is { } es && es.Selected == GameObjectOrNull && !es.ChangingSelection) es.SetSelected(null);
            Refresh(false);
        }
    }

    public SelectableTransition Transition { get => transition; set { transition = value; Refresh(true); } }
    public StateColors Colors { get => colors; set { colors = value; Refresh(false); } }
    public StateSprites Sprites { get => sprites; set { sprites = value; Refresh(false); } }
    public StateTriggers Triggers { get => triggers; set => triggers = value ?? new StateTriggers(); }
    public NavigationSettings Navigation { get => navigation; set => navigation = value; }

    /// <summary>The graphic that the colour tint and the sprite swap act on.</summary>
    public Graphic? TargetGraphic { get => targetGraphic; set { targetGraphic = value; Refresh(true); } }

    /// <summary>The image of the target graphic, when it is one.</summary>
    public Image? Image { get => targetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>The animator on the control's object, which the animation transition sets triggers on.</summary>
    public Animator? Animator => GameObject.GetComponent<Animator>();

    /// <summary>Whether the control can be used: its own flag and the canvas groups above it.</summary>
    public bool IsInteractable() => interactable && groupsAllow;

    /// <summary>The state the control is in now.</summary>
    public SelectableState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectableState.Disabled;
            if (pointerDown) return SelectableState.Pressed;
            if (hasSelection) return SelectableState.Selected;
            if (pointerInside) return SelectableState.Highlighted;
            return SelectableState.Normal;
        }
    }

    public bool IsPressed() => IsActive() && pointerDown && IsInteractable();
    public bool IsHighlighted() => IsActive() && pointerInside && IsInteractable();

    protected internal override void OnWake()
    {
        if (targetGraphic == null) targetGraphic = GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        all.Add(this);
        groupsAllow = CanvasGroup.AllowsInteraction(GameObject);
        if (EventSystem.Current is { } es && es.Selected == GameObject) hasSelection = true;
        shown = (SelectableState)(-1);
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        pointerInside = pointerDown = hasSelection = false;
        ClearState();
    }

    /// <summary>The canvas groups on or above an object changed: the selectables below look again.</summary>
    internal static void GroupsChanged(GameObject root)
    {
        foreach (var s in all.ToArray())
        {
            if (s.IsDestroyed || s.Transform != root.Transform && !s.Transform.IsChildOf(root.Transform)) continue;
            bool now = CanvasGroup.AllowsInteraction(s.GameObject);
            if (now == s.groupsAllow) continue;
            s.groupsAllow = now;
            s.Refresh(false);
        }
    }

    /// <summary>Shows the current state when it changed (or always, with <paramref name="instant"/>).</summary>
    protected void Refresh(bool instant)
    {
        if (!IsActive()) return;
        var state = CurrentState;
        if (state == shown && !instant) return;
        shown = state;
        ApplyState(state, instant);
    }

    /// <summary>Puts the transition back to the normal look (the control is going away or inactive).</summary>
    void ClearState()
    {
        shown = (SelectableState)(-1);
        switch (transition)
        {
            case SelectableTransition.ColorTint: if (targetGraphic.IsAlive()) targetGraphic.FadeTint(Color.White, 0, true, true); break;
            case SelectableTransition.SpriteSwap: if (targetGraphic is Image img && img.IsAlive()) img.StateSprite = null; break;
            case SelectableTransition.Animation: ResetTriggers(); break;
        }
    }

    /// <summary>
    /// Shows a state: the colour tint fades the target graphic to the state's colour, the sprite swap
    /// shows the state's sprite, the animation sets the state's trigger. Controls that raise events
    /// of their own on state changes override this and call the base first.
    /// </summary>
    protected virtual void ApplyState(SelectableState state, bool instant)
    {
        switch (transition)
        {
            case SelectableTransition.ColorTint:
                if (targetGraphic.IsAlive())
                    targetGraphic!.FadeTint(colors.For(state) * colors.multiplier, instant ? 0f : colors.fadeDuration, true, true);
                break;
            case SelectableTransition.SpriteSwap:
                if (targetGraphic is Image image && image.IsAlive()) image.StateSprite = sprites.For(state);
                break;
            case SelectableTransition.Animation:
                var animator = Animator;
                if (animator == null || !animator.IsActiveAndEnabled) break;
                ResetTriggers();
                string trigger = triggers.For(state);
                if (!string.IsNullOrEmpty(trigger)) animator.SetTrigger(trigger);
                break;
        }
    }

    void ResetTriggers()
    {
        var animator = Animator;
        if (animator == null) return;
        foreach (var s in States) animator.ResetTrigger(triggers.For(s));
    }

    static readonly SelectableState[] States =
        { SelectableState.Normal, SelectableState.Highlighted, SelectableState.Pressed, SelectableState.Selected, SelectableState.Disabled };

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.ChangingSelection) return;
        es.SetSelected(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None && EventSystem.Current is { } es)
            es.SetSelected(GameObject, eventData);
        pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(false); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.Direction switch
        {
            MoveDirection.Left => FindNeighbour(MoveDirection.Left),
            MoveDirection.Right => FindNeighbour(MoveDirection.Right),
            MoveDirection.Up => FindNeighbour(MoveDirection.Up),
            MoveDirection.Down => FindNeighbour(MoveDirection.Down),
            _ => null,
        };
        if (next == null || !next.IsActive()) return;
        eventData.Use();
        EventSystem.Current?.SetSelected(next.GameObject, eventData);
    }

    /// <summary>
    /// The selectable the arrow in a direction leads to: the explicit neighbour, or (automatic and
    /// matching one-axis modes) the nearest usable selectable that lies that way, nearness weighed
    /// by how straight ahead it lies.
    /// </summary>
    public Selectable? FindNeighbour(MoveDirection dir)
    {
        switch (navigation.mode)
        {
            case NavigationMode.None: return null;
            case NavigationMode.Explicit:
                return dir switch
                {
                    MoveDirection.Left => navigation.left, MoveDirection.Right => navigation.right,
                    MoveDirection.Up => navigation.up, MoveDirection.Down => navigation.down, _ => null,
                };
            case NavigationMode.Horizontal when dir is MoveDirection.Up or MoveDirection.Down: return null;
            case NavigationMode.Vertical when dir is MoveDirection.Left or MoveDirection.Right: return null;
        }
        var local = dir switch
        {
            MoveDirection.Left => Vector3.Left, MoveDirection.Right => Vector3.Right,
            MoveDirection.Up => Vector3.Up, _ => Vector3.Down,
        };
        var way = Transform.Rotation * local;
        var from = Transform.TransformPoint(EdgePoint(RectTransform, local));
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var s in all)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            var centre = s.Transform.TransformPoint(s.RectTransform is { } r ? (Vector3)r.Rect.Center : Vector3.Zero);
            var v = centre - from;
            float ahead = Vector3.Dot(way, v);
            if (ahead <= 0f) continue;
            float score = ahead / v.SqrMagnitude;
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Vector3 EdgePoint(RectTransform? rt, Vector3 dir)
    {
        if (rt == null) return Vector3.Zero;
        var r = rt.Rect;
        return new Vector3(r.Center.x + dir.x * r.width / 2, r.Center.y + dir.y * r.height / 2, 0);
    }
}
