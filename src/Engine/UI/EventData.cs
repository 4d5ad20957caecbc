using System.Numerics;

namespace Engine.UI;

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public EventSystem? CurrentInputModule => EventSystem;

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;
}

/// <summary>A hit of a raycast: the graphic's object, in front-to-back order.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public GraphicRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;
}

/// <summary>One pointer's state as the event system tracks it; positions are screen pixels (origin bottom left, y up).</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Event data of the current event system, as a script makes one to call a handler itself.</summary>
    public PointerEventData() : this(EventSystem.Current)
    {
    }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public MouseButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (the down handler, else the click handler).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object under the pointer at the press, whether it handled it or not.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<GameObject> Hovered { get; } = new();

    // The members a handler reads, under the names the game's scripts use.
    public int pointerId { get => PointerId; set => PointerId = value; }
    public Vector2 position { get => Position; set => Position = value; }
    public Vector2 delta { get => Delta; set => Delta = value; }
    public Vector2 pressPosition { get => PressPosition; set => PressPosition = value; }
    public MouseButton button { get => Button; set => Button = value; }
    public int clickCount { get => ClickCount; set => ClickCount = value; }
    public GameObject? pointerPress { get => PointerPress; set => PointerPress = value; }
    public GameObject? pointerDrag { get => PointerDrag; set => PointerDrag = value; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}
