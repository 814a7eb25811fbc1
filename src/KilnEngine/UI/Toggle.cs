namespace KilnEngine;

/// <summary>How a toggle shows its check mark changing.</summary>
public enum CheckMarkChange { Instant = 0, Fade = 1 }

/// <summary>
/// An on/off switch: a click or the submit key flips it while it is active and interactable, and
/// every change of state raises the value-changed event with the new state. The check-mark
/// graphic, when set, is shown only while the toggle is on, at once or fading. In a toggle group
/// at most one toggle is on.
/// </summary>
[ContentType("KilnEngine.Toggle")]
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Stored] bool isOn;
    [Stored] Graphic? graphic;
    [Stored] ToggleGroup? group;
    [Stored] CheckMarkChange checkMarkChange = CheckMarkChange.Instant;

    /// <summary>The check mark fades over this many seconds with the fade transition.</summary>
    const float CheckFade = 0.1f;

    /// <summary>Raised with the new state after each change.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The current state; setting a different one raises the value-changed event.</summary>
    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ShowState(true); } }

    public CheckMarkChange CheckMarkChange { get => checkMarkChange; set => checkMarkChange = value; }

    /// <summary>The group this toggle belongs to; joining a group whose toggles are on may switch this one off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActive()) Join();
        }
    }

    /// <summary>Changes the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A group that allows no empty choice keeps its one toggle on.
        if (!value && group.IsAlive() && group!.IsActive() && !group.AllowSwitchOff && group.AnyOtherOn(this) == false) return;
        isOn = value;
        if (value && group.IsAlive() && group!.IsActive()) group.TurnOthersOff(this, notify);
        ShowState(checkMarkChange == CheckMarkChange.Instant);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void ShowState(bool instant)
    {
        if (!graphic.IsAlive()) return;
        if (instant) graphic!.CanvasAlpha = isOn ? 1f : 0f;
        else graphic!.FadeAlpha(isOn ? 1f : 0f, CheckFade, true);
    }

    void Join()
    {
        group!.Register(this);
        if (isOn && group.IsActive()) group.TurnOthersOff(this, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group.IsAlive()) Join();
        ShowState(true);
    }

    protected internal override void OnDisable()
    {
        if (group.IsAlive()) group!.Unregister(this);
        base.OnDisable();
    }

    void Flip()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}
