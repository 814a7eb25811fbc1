namespace KilnEngine;

/// <summary>
/// An on/off switch: a click flips it while it is active and interactable, and every change of
/// state raises the value-changed event with the new state. The check-mark graphic, when set, is
/// shown only while the toggle is on.
/// </summary>
[ContentType("KilnEngine.Toggle")]
public class Toggle : UIBehaviour, IPointerClickHandler
{
    [Stored] bool isOn;
    [Stored] bool interactable = true;
    [Stored] Graphic? graphic;

    /// <summary>Raised with the new state after each change.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The current state; setting a different one raises the value-changed event.</summary>
    public bool IsOn { get => isOn; set => Set(value, true); }

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ShowState(); } }

    /// <summary>Changes the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void ShowState()
    {
        if (graphic.IsAlive()) graphic.CanvasAlpha = isOn ? 1f : 0f;
    }

    protected internal override void OnEnable() => ShowState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !interactable) return;
        IsOn = !IsOn;
    }
}
