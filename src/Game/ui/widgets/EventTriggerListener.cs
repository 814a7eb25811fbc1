using KilnEngine;

namespace Vantor
{
    /// Turns fourteen of the UI's pointer, drag, selection and navigation events on its object into
    /// plain events; scroll, submit and the start of a possible drag keep the trigger's own entries.
    [ContentType]
    public class EventTriggerListener : EventTrigger
    {
        public delegate void PointerEventDelegate(PointerEventData eventData);
        public delegate void BaseEventDelegate(BaseEventData eventData);
        public delegate void AxisEventDelegate(AxisEventData eventData);

        public event PointerEventDelegate? BeginDragEvent;
        public event BaseEventDelegate? CancelEvent;
        public event PointerEventDelegate? DragEvent;
        public event PointerEventDelegate? DropEvent;
        public event PointerEventDelegate? EndDragEvent;
        public event PointerEventDelegate? PointerClickEvent;
        public event PointerEventDelegate? PointerDownEvent;
        public event PointerEventDelegate? PointerEnterEvent;
        public event PointerEventDelegate? PointerExitEvent;
        public event PointerEventDelegate? PointerUpEvent;
        public event BaseEventDelegate? SelectEvent;
        public event BaseEventDelegate? DeselectEvent;
        public event BaseEventDelegate? UpdateSelectedEvent;
        public event AxisEventDelegate? MoveEvent;

        public override void OnBeginDrag(PointerEventData eventData) => BeginDragEvent?.Invoke(eventData);
        public override void OnCancel(BaseEventData eventData) => CancelEvent?.Invoke(eventData);
        public override void OnDrag(PointerEventData eventData) => DragEvent?.Invoke(eventData);
        public override void OnDrop(PointerEventData eventData) => DropEvent?.Invoke(eventData);
        public override void OnEndDrag(PointerEventData eventData) => EndDragEvent?.Invoke(eventData);
        public override void OnPointerClick(PointerEventData eventData) => PointerClickEvent?.Invoke(eventData);
        public override void OnPointerDown(PointerEventData eventData) => PointerDownEvent?.Invoke(eventData);
        public override void OnPointerEnter(PointerEventData eventData) => PointerEnterEvent?.Invoke(eventData);
        public override void OnPointerExit(PointerEventData eventData) => PointerExitEvent?.Invoke(eventData);
        public override void OnPointerUp(PointerEventData eventData) => PointerUpEvent?.Invoke(eventData);
        public override void OnSelect(BaseEventData eventData) => SelectEvent?.Invoke(eventData);
        public override void OnDeselect(BaseEventData eventData) => DeselectEvent?.Invoke(eventData);
        public override void OnUpdateSelected(BaseEventData eventData) => UpdateSelectedEvent?.Invoke(eventData);
        public override void OnMove(AxisEventData eventData) => MoveEvent?.Invoke(eventData);
    }
}

namespace Game
{
    /// Adapts an input field to the mini-game host's on-screen keyboard. In this build (web, not a
    /// mini-game) it only adds the web input-field support and leaves the field as it is.
    [ContentType]
    public class WXInput : Behaviour, IPointerClickHandler, IPointerExitHandler
    {
        public enum CofirmType { done, next, search, go, send }

        /// What the host keyboard reports: the field's current text.
        public sealed class KeyboardResult
        {
            public string value = "";
        }

        public CofirmType comfirmType = CofirmType.done;
        public InputField? input;

        protected override void OnWake()
        {
            if (RunTimeDetails.IsWebGL && !RunTimeDetails.IsWXGame && GetComponent<WebInputFieldSupport>() == null)
                GameObject.AddComponent<WebInputFieldSupport>();
        }

        protected override void OnStart()
        {
            if (input == null) input = GetComponent<InputField>();
        }

        // The mini-game keyboard would open here and close on exit; with the flag off they do nothing.
        public void OnPointerClick(PointerEventData eventData)
        {
            if (!RunTimeDetails.IsWXGame) return;
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (!RunTimeDetails.IsWXGame) return;
        }

        public void OnInput(KeyboardResult result)
        {
            if (input.IsAlive() && input!.IsInteractable()) input.Text = result.value;
        }

        public void OnConfirm(KeyboardResult result)
        {
            OnInput(result);
        }

        public void OnComplete(KeyboardResult result) { }
    }
}
