/*
 * Delivers a UI event to the components of an object that implement its handler interface. A
 * caller picks one of the static functors, which ties an interface to its method, and passes it to
 * Execute for one object or to ExecuteHierarchy to search upwards first. The search goes through
 * GetEventHandler and CanHandleEvent, which apply the same type and IsUsable test as Execute.
 * Execute borrows its working list from a shared static stack that has no lock, so calls must not
 * overlap on different threads.
 */
namespace Engine.UI;

/// <summary>Runs UI events on objects: every enabled handler component of an object, or the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The data has the base type so that one delegate shape fits pointer and non-pointer events
    /// alike; the functor casts where its handler needs more.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// A list is off the stack while in use, so a handler that calls Execute again gets a different
    /// one. The stack thus grows only to the deepest nesting reached, for example two lists for an
    /// event raised inside another.
    /// </summary>
    private static readonly Stack<List<Component>> s_pool = new();

    /// <summary>
    /// The pointer functors cast the data. Data of another type throws inside Execute's inner try,
    /// so it is logged there and the handler is not reached.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the handlers take BaseEventData, so no cast is needed.
    /// </summary>
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>Calls every active, enabled component of <paramref name="target"/> implementing T, in component order; a handler's exception is logged and the rest still run.</summary>
    /// <returns>Whether any handler ran.</returns>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target))
        {
            return false;
        }
        var list = s_pool.Count > 0 ? s_pool.Pop() : new List<Component>(4);
        try
        {
            // Handlers are collected before the first one runs, because a handler may add or
            // remove components and so change the list being walked. Whether a component is usable
            // is decided here, once.
            var comps = target.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && IsUsable(comps[i]))
                {
                    list.Add(comps[i]);
                }
            }
            foreach (var c in list)
            {
                try
                {
                    // The cast cannot give null, since only components that passed the test for T
                    // were collected.
                    functor((c as T)!, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            // Counts the collected handlers, so one that threw still counts: with a single handler
            // that fails, the answer is true. The value is computed before the finally block
            // empties the list.
            return list.Count > 0;
        }
        finally
        {
            // Emptied before it goes back, so that the pool keeps no components alive and the next
            // user starts with an empty list.
            list.Clear();
            s_pool.Push(list);
        }
    }

    /// <summary>Runs the event on <paramref name="root"/> or its nearest ancestor with a handler; answers that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Only the object found gets the event; its ancestors do not. For a click on a label
        // without a click handler inside a button that has one, the button's object runs it and is
        // returned. A null or destroyed root gives null.
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, eventData, functor) ? handler : null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || !EngineObject.IsAlive(go))
        {
            return false;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Must stay the same test as in Execute, or ExecuteHierarchy could pick an object on
            // which nothing runs.
            if (comps[i] is T && IsUsable(comps[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that can handle T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !EngineObject.IsAlive(root))
        {
            return null;
        }
        // Starts at the root itself and ends after the topmost parent, whose Parent is null. An
        // object whose handlers are all disabled is passed over, and the search goes on above it.
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to ask for, so it counts as usable
    /// until it is destroyed.
    /// </summary>
    private static bool IsUsable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
