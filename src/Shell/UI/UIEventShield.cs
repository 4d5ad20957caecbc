/*
 * Sits in front of other UI objects and takes their pointer events, letting through just the kinds
 * whose flag is set. Every event handler hands its flag, event function and listeners to Handle,
 * which drops the event or calls PassEvent and then reports the result to the listeners. PassEvent
 * raycasts again at the pointer, skips the shield's own hierarchy and runs the event on the next
 * object. The hit list and the _passing flag are shared by all kinds, so one shield passes one
 * event at a time.
 */
using Engine;
using Engine.UI;
using LuaBinding;

namespace Shell.UI;

/// <summary>Swallows the pointer events that reach it, passes chosen kinds to the object under it and reports that object to scripts.</summary>
/// <remarks>
/// A passed event goes to the front-most hit that is neither the pointer's current target nor the shield or one of its
/// children, or to that hit's nearest ancestor with a handler; a shield never receives its own passed event (a child
/// without a handler would otherwise bubble it back to the shield, without end). Callbacks are not guarded.
/// </remarks>
[LuaExport("UIEventShield")]
public class UIEventShield : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public delegate void ShieldDelegate(GameObject? go);

    /// <summary>
    /// Reused by each pass to avoid a new list per event; it holds hits only while PassEvent runs.
    /// </summary>
    [NonCloned] private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// True while a passed event is running, so that an event raised back at this shield from
    /// inside a handler is not passed again.
    /// </summary>
    [NonCloned] private bool _passing;

    /// <summary>
    /// True lets the kind through. All flags start false, so a new shield blocks everything until a
    /// script opens a kind.
    /// </summary>
    public bool isBeginDrag;
    public bool isDrag;
    public bool isDrop;
    public bool isEndDrag;
    public bool isInitializePotentialDrag;
    public bool isPointClick;
    public bool isPointerDown;
    public bool isPointerEnter;
    public bool isPointerExit;
    public bool isPointerUp;
    public bool isScroll;
    /// <summary>
    /// Overrides the other flags without changing them, so clearing it brings back the earlier
    /// choice of open kinds.
    /// </summary>
    public bool isShieldAll;

    /// <summary>
    /// Listeners hear only of kinds that are let through; a blocked event calls none of them. Their
    /// argument is the object that handled the event, or null when none did.
    /// </summary>
    public ShieldDelegate? onBeginDrag;
    public ShieldDelegate? onDrag;
    public ShieldDelegate? onDrop;
    public ShieldDelegate? onEndDrag;
    public ShieldDelegate? onInitializePotentialDrag;
    public ShieldDelegate? onPointClick;
    public ShieldDelegate? onPointerDown;
    public ShieldDelegate? onPointerEnter;
    public ShieldDelegate? onPointerExit;
    public ShieldDelegate? onPointerUp;
    public ShieldDelegate? onScroll;

    /// <summary>
    /// Listeners run in the order they were added, and one added twice is called twice. Assigning
    /// the field directly replaces the whole chain instead.
    /// </summary>
    public void AddOnBeginDrag(ShieldDelegate fn) => onBeginDrag += fn;
    public void AddOnDrag(ShieldDelegate fn) => onDrag += fn;
    public void AddOnDrop(ShieldDelegate fn) => onDrop += fn;
    public void AddOnEndDrag(ShieldDelegate fn) => onEndDrag += fn;
    public void AddOnInitializePotentialDrag(ShieldDelegate fn) => onInitializePotentialDrag += fn;
    public void AddOnPointClick(ShieldDelegate fn) => onPointClick += fn;
    public void AddOnPointerDown(ShieldDelegate fn) => onPointerDown += fn;
    public void AddOnPointerEnter(ShieldDelegate fn) => onPointerEnter += fn;
    public void AddOnPointerExit(ShieldDelegate fn) => onPointerExit += fn;
    public void AddOnPointerUp(ShieldDelegate fn) => onPointerUp += fn;
    public void AddOnScroll(ShieldDelegate fn) => onScroll += fn;

    /// <summary>Blocks every kind again.</summary>
    public void InitShield()
    {
        // Listeners stay attached; ClearAllListener is the counterpart that drops them and leaves
        // the flags alone.
        isBeginDrag = isDrag = isDrop = isEndDrag = isInitializePotentialDrag = isPointClick = false;
        isPointerDown = isPointerEnter = isPointerExit = isPointerUp = isScroll = isShieldAll = false;
    }

    public void ClearAllListener()
    {
        onBeginDrag = onDrag = onDrop = onEndDrag = onInitializePotentialDrag = onPointClick = null;
        onPointerDown = onPointerEnter = onPointerExit = onPointerUp = onScroll = null;
    }

    /// <summary>
    /// Each handler must pair the flag, event function and listener field of the same kind. Every
    /// event makes its own raycast, so a press and its release can reach different objects if the
    /// pointer has moved.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Handle(isPointerEnter, eventData, ExecuteEvents.PointerEnterHandler, onPointerEnter);
    public void OnPointerExit(PointerEventData eventData) => Handle(isPointerExit, eventData, ExecuteEvents.PointerExitHandler, onPointerExit);
    public void OnPointerDown(PointerEventData eventData) => Handle(isPointerDown, eventData, ExecuteEvents.PointerDownHandler, onPointerDown);
    public void OnPointerUp(PointerEventData eventData) => Handle(isPointerUp, eventData, ExecuteEvents.PointerUpHandler, onPointerUp);
    public void OnPointerClick(PointerEventData eventData) => Handle(isPointClick, eventData, ExecuteEvents.PointerClickHandler, onPointClick);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Handle(isInitializePotentialDrag, eventData, ExecuteEvents.InitializePotentialDrag, onInitializePotentialDrag);
    public void OnBeginDrag(PointerEventData eventData) => Handle(isBeginDrag, eventData, ExecuteEvents.BeginDragHandler, onBeginDrag);
    public void OnDrag(PointerEventData eventData) => Handle(isDrag, eventData, ExecuteEvents.DragHandler, onDrag);
    public void OnEndDrag(PointerEventData eventData) => Handle(isEndDrag, eventData, ExecuteEvents.EndDragHandler, onEndDrag);
    public void OnDrop(PointerEventData eventData) => Handle(isDrop, eventData, ExecuteEvents.DropHandler, onDrop);
    public void OnScroll(PointerEventData eventData) => Handle(isScroll, eventData, ExecuteEvents.ScrollHandler, onScroll);

    /// <summary>
    /// The flag and the listener chain are read before the event is passed, so a handler that
    /// changes either affects the next event, not this one.
    /// </summary>
    private void Handle<T>(bool pass, PointerEventData data, ExecuteEvents.EventFunction<T> fn, ShieldDelegate? callback) where T : class, IEventSystemHandler
    {
        if (!pass || isShieldAll)
        {
            return;
        }
        var handled = PassEvent(data, fn);
        // Runs after the target's handler, and also when PassEvent found nobody, in which case
        // listeners receive null.
        callback?.Invoke(handled);
    }

    /// <summary>Runs the event on the first object under the pointer outside the shield; answers the object that ran it, or null.</summary>
    public GameObject? PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> fn) where T : class, IEventSystemHandler
    {
        var es = EventSystem.Current;
        // This return stays outside the try block: a nested call must not reach the finally, which
        // would clear the hits and the flag of the outer pass.
        if (es is null || _passing)
        {
            return null;
        }
        _passing = true;
        try
        {
            es.RaycastAll(data, _hits);
            var current = data.PointerCurrentRaycast.GameObject;
            var own = Transform;
            foreach (var hit in _hits)
            {
                var go = hit.GameObject;
                // Skipping its own hierarchy keeps the shield from handing the event to itself;
                // the pointer's current target is skipped because the event has already arrived
                // there.
                if (go is null || go == current || go.Transform.IsChildOf(own))
                {
                    continue;
                }
                // The first remaining hit decides. If neither it nor an ancestor handles the event
                // the answer is null, and hits further back are not tried.
                return ExecuteEvents.ExecuteHierarchy(go, data, fn);
            }
            return null;
        }
        finally
        {
            // Also runs when a handler throws; otherwise _passing would stay set and the shield
            // would pass nothing more.
            _hits.Clear();
            _passing = false;
        }
    }
}
