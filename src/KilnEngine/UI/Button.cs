namespace KilnEngine;

/// <summary>A push button: a left click or the submit key raises its click event while it is usable.</summary>
[ContentType("KilnEngine.Button")]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on each click and submit.</summary>
    public UIEvent OnClick { get; } = new();

    Routine? flash;

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    /// <summary>A submit clicks, and shows the pressed state for one fade time before going back.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        ApplyState(SelectableState.Pressed, false);
        if (flash != null) StopRoutine(flash);
        flash = StartRoutine(FlashBack());
    }

    System.Collections.IEnumerator FlashBack()
    {
        float until = Time.UnscaledElapsed + Colors.fadeDuration;
        while (Time.UnscaledElapsed < until) yield return null;
        flash = null;
        Refresh(true);
    }
}
