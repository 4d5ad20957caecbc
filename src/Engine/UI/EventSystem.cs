using System.Numerics;

namespace Engine.UI;

/// <summary>Turns the host's pointer input into UI events: enter and exit, down, up, click, drag, drop, scroll, and the selection.</summary>
/// <remarks>
/// Runs at the start of every frame, before any Update, on the graphics drawn in the last frame. Each frame: the
/// pointer is raycast against every canvas with a <see cref="GraphicRaycaster"/> (front first: higher sorting order,
/// then later in draw order); on a press the down event goes to the hit object or its nearest ancestor with a handler,
/// and the press belongs to that object (or to the click handler); moving past <see cref="PixelDragThreshold"/> from the
/// press position begins a drag on the nearest drag handler, which also ends the press (up, and no click); on release
/// come up, then click when the click handler under the pointer is the pressed object, then drop and end-drag.
/// Scroll goes to the nearest scroll handler. Left button only.
/// </remarks>
public sealed class EventSystem : UIBehaviour
{
    [NonCloned] private readonly List<RaycastResult> _results = new();
    [NonCloned] private readonly List<Canvas> _canvasOrder = new();
    [NonCloned] private PointerEventData? _pointer;
    [NonCloned] private GameObject? _selected;
    [NonCloned] private BaseEventData? _baseData;
    [NonCloned] private bool _selecting;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The event system of the current host.</summary>
    public static EventSystem? Current
    {
        get => EngineHost.HasCurrent ? UISystem.Current.EventSystem : null;
        set => UISystem.Current.EventSystem = value;
    }

    public GameObject? CurrentSelectedGameObject => _selected is not null && IsAlive(_selected) ? _selected : null;

    /// <summary>The pointer's state (for tests and tools).</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    /// <summary>Makes an event system on a new root object (one per host is enough).</summary>
    public static EventSystem Create(string name = "EventSystem")
    {
        var go = new GameObject(name);
        return go.AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Of(GameObject.Host).EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        var ui = UISystem.Of(GameObject.Host);
        if (ui.EventSystem == this)
        {
            ui.EventSystem = null;
        }
    }

    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (_selecting || go == CurrentSelectedGameObject)
        {
            return;
        }
        _selecting = true;
        try
        {
            data ??= BaseData();
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = go;
            ExecuteEvents.Execute(go, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>Whether the pointer is over a UI object that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => _pointer?.PointerCurrentRaycast.GameObject is { } go && IsAlive(go);

    /// <summary>Every raycast hit at the event's position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        _canvasOrder.Clear();
        _canvasOrder.AddRange(UISystem.Of(GameObject.Host).Canvases);
        // Higher sorting order first; among equals the one registered later draws later, so it is in front.
        for (int i = 1; i < _canvasOrder.Count; i++)
        {
            var c = _canvasOrder[i];
            int j = i - 1;
            while (j >= 0 && _canvasOrder[j].SortingOrder <= c.SortingOrder)
            {
                _canvasOrder[j + 1] = _canvasOrder[j];
                j--;
            }
            _canvasOrder[j + 1] = c;
        }
        foreach (var canvas in _canvasOrder)
        {
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster is not null && raycaster.IsActiveAndEnabled)
            {
                raycaster.Raycast(eventData, results);
            }
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>One frame of input handling (the UI system calls it at the start of the frame).</summary>
    internal void Process()
    {
        var input = UISystem.Of(GameObject.Host).Input;
        var data = Pointer;
        data.Reset();
        var pos = input.MousePosition;
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = input.ScrollDelta * input.WheelStep;
        data.Button = MouseButton.Left;
        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var over = data.PointerCurrentRaycast.GameObject;

        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        bool released = input.GetMouseButtonUp(MouseButton.Left);
        if (pressed)
        {
            Press(data, over);
        }
        if (released)
        {
            Release(data, over);
        }
        HandlePointerExitAndEnter(data, over);
        if (input.GetMouseButton(MouseButton.Left) && !pressed)
        {
            Drag(data);
        }
        if (data.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.ScrollHandler);
        }
        if (CurrentSelectedGameObject is { } sel)
        {
            ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        }
        _results.Clear();
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // A press elsewhere drops the selection unless it lands on the selected object's handler.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null, data);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = GameObject.Host.Time.UnscaledTime;
        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < 0.3f)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        }
        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !IsAlive(data.PointerDrag))
        {
            return;
        }
        if (!data.Dragging)
        {
            float threshold = PixelDragThreshold;
            bool start = !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;
            if (!start)
            {
                return;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null || !IsAlive(data.PointerEnter))
        {
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter && data.Hovered.Count > 0)
        {
            return;
        }
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null && IsAlive(data.PointerEnter))
        {
            for (var t = data.PointerEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.GameObject;
            }
        }
        return null;
    }
}
