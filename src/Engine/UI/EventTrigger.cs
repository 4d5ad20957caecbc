/*
 * Turns UI events into callbacks that can be registered at run time, without a class per reaction.
 * ExecuteEvents calls a handler such as OnDrop, which passes its fixed kind and the event data to
 * Run, and Run invokes the matching entries of Triggers. The class implements the handler
 * interfaces whether or not an entry exists, so an enabled trigger stops the ancestor search in
 * GetEventHandler at its own object even for kinds it has no entry for.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>Receives every UI event of its object and runs the entries registered for that kind, in list order.</summary>
/// <remarks>Derived classes override the handlers (call the base to keep the entries running).</remarks>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One event kind and what runs for it; copies of the object get their own, empty callback.</summary>
    public sealed class Entry : ICloneable
    {
        /// <summary>
        /// An entry whose kind is not set holds 0, which is PointerEnter.
        /// </summary>
        public EventTriggerType EventID { get; set; }

        /// <summary>
        /// Listeners get the base type for each kind; one for a pointer kind such as Drag must cast
        /// to PointerEventData to read pointer data.
        /// </summary>
        public EngineEvent<BaseEventData> Callback { get; } = new();

        public object Clone() => new Entry { EventID = EventID };
    }

    /// <summary>
    /// Must not be null, since Run and Add use it unchecked.
    /// </summary>
    public List<Entry> Triggers { get; set; } = new();

    private void Run(EventTriggerType id, BaseEventData data)
    {
        // The local keeps this pass on the same list when a callback assigns a new one to
        // Triggers.
        var list = Triggers;
        // Count is read again on each step, so a matching entry that a callback appends to this
        // list still runs in the same pass. An index loop allows that, where foreach would throw.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].EventID == id)
            {
                list[i].Callback.Invoke(data);
            }
        }
    }

    /// <summary>Adds a listener for one event kind (a new entry at the end).</summary>
    public Entry Add(EventTriggerType id, Action<BaseEventData> listener)
    {
        // Entries of the same kind are not merged: two calls for Submit give two entries, run in
        // the order added. The returned entry is the handle for taking it out of Triggers later.
        var e = new Entry { EventID = id };
        e.Callback.AddListener(listener);
        Triggers.Add(e);
        return e;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(BaseEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
