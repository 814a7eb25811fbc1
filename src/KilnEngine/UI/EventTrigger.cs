namespace KilnEngine;

/// <summary>The event kinds an event trigger can answer.</summary>
public enum UIEventKind
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, PotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every UI event kind of its object and calls the listeners of the entries of that kind,
/// in entry order, with the event's data. Each kind has its own overridable handler, so a derived
/// component can take some kinds over and leave the rest to the entries.
/// </summary>
[ContentType("KilnEngine.EventTrigger")]
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One kind and the listeners it calls.</summary>
    public sealed class Entry
    {
        public UIEventKind Kind;
        public UIEvent<BaseEventData> Listeners { get; } = new();

        public Entry() { }
        public Entry(UIEventKind kind) => Kind = kind;
    }

    readonly List<Entry> entries = new();

    /// <summary>The entries, run in this order.</summary>
    public List<Entry> Entries => entries;

    /// <summary>Adds an entry with one listener; returns it.</summary>
    public Entry Add(UIEventKind kind, Action<BaseEventData> listener)
    {
        var e = new Entry(kind);
        e.Listeners.AddListener(listener);
        entries.Add(e);
        return e;
    }

    void Run(UIEventKind kind, BaseEventData data)
    {
        // Walked by index up to the count at the start, without a copy (update-selected comes every
        // frame): entries a listener adds wait for the next event; one it removes may be skipped.
        int n = entries.Count;
        for (int i = 0; i < n && i < entries.Count; i++)
            if (entries[i].Kind == kind) entries[i].Listeners.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(UIEventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(UIEventKind.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(UIEventKind.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(UIEventKind.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(UIEventKind.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(UIEventKind.PotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(UIEventKind.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(UIEventKind.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(UIEventKind.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(UIEventKind.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(UIEventKind.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(UIEventKind.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(UIEventKind.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(UIEventKind.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(UIEventKind.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(UIEventKind.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(UIEventKind.Cancel, eventData);
}
