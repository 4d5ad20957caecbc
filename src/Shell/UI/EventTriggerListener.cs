using Engine;
using Engine.UI;
using LuaBinding;

namespace Shell.UI;

/// <summary>Relays the pointer, selection and drag events of its object to script functions.</summary>
/// <remarks>
/// Each field holds an ordered list of functions (null when empty); removing takes out the last occurrence. For the ten
/// relayed kinds the entries configured on the event trigger do not run; the other kinds keep the trigger's behaviour.
/// Script functions are not guarded here: an error reaches the event dispatch.
/// </remarks>
[LuaExport("EventTriggerListener")]
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void PointerDelegate(PointerEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public PointerDelegate? onBeginDrag;
    public PointerDelegate? onDrag;
    public PointerDelegate? onEndDrag;

    /// <summary>The object's listener; one is added when it has none.</summary>
    public static EventTriggerListener Get(GameObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public void AddClick(VoidDelegate fn) => onClick += fn;

    public void RemoveClick(VoidDelegate fn) => onClick = ScriptDelegates.Remove(onClick, fn);

    public void AddPointerDown(VoidDelegate fn) => onDown += fn;

    public void RemovePointerDown(VoidDelegate fn) => onDown = ScriptDelegates.Remove(onDown, fn);

    public void AddPointerUp(VoidDelegate fn) => onUp += fn;

    public void RemovePointerUp(VoidDelegate fn) => onUp = ScriptDelegates.Remove(onUp, fn);

    public void AddDragListener(PointerDelegate fn) => onDrag += fn;

    public void RemoveDragListener(PointerDelegate fn) => onDrag = ScriptDelegates.Remove(onDrag, fn);

    public void AddBeginDragListener(PointerDelegate fn) => onBeginDrag += fn;

    public void RemoveBeginDragListener(PointerDelegate fn) => onBeginDrag = ScriptDelegates.Remove(onBeginDrag, fn);

    public void AddEndDragListener(PointerDelegate fn) => onEndDrag += fn;

    public void RemoveEndDragListener(PointerDelegate fn) => onEndDrag = ScriptDelegates.Remove(onEndDrag, fn);

    public void ClearAllListener()
    {
        onClick = onDown = onEnter = onExit = onUp = onSelect = onUpdateSelect = null;
        onBeginDrag = onDrag = onEndDrag = null;
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(GameObject);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(GameObject);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(GameObject);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(GameObject);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(GameObject);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(GameObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(GameObject);

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
}
