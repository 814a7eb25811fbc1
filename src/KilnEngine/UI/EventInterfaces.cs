namespace KilnEngine;

/// <summary>Base of every UI event handler interface.</summary>
public interface IEventSystemHandler { }

/// <summary>Receives the pointer moving onto the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }

/// <summary>Receives the pointer leaving the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Receives a press on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Receives the release of a press that this object took, wherever the pointer is then.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Receives a press and release on the same object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Receives the start of a drag, once the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Receives each move of a drag.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Receives a drag released over the object.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>Receives a press that may become a drag, before the drag threshold is known (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>Receives the mouse wheel while the pointer is over the object.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Receives becoming the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }

/// <summary>Receives losing the selection.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Receives one call each frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>Receives a navigation move (the arrow keys) while selected.</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }

/// <summary>Receives the submit key (Enter) while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>Receives the cancel key (Escape) while selected.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
