/*
 * Holds a number within a range and mirrors it in the anchors of a fill and a handle rectangle. A
 * press or drag goes through UpdateDrag, which turns the pointer's place into a fraction and
 * assigns NormalizedValue; that leads through Value to Set, where the number is clamped, stored,
 * shown and announced. Changing the range or rounding takes the same route without raising the
 * event.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rect and a handle, set by pointer drags.</summary>
/// <remarks>The fill rect's anchors run from the start edge to the value; the handle is anchored at the value.</remarks>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private SliderDirection _direction;
    private RectTransform? _fill;
    private RectTransform? _handle;
    [NonCloned] private readonly EngineEvent<float> _onValueChanged = new();

    /// <summary>
    /// UpdateVisuals is called even though Set calls it too, because Set returns early when the
    /// value is unchanged. Raising the maximum from 1 to 2 keeps a value of 0.5 but moves its
    /// fraction from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }

    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    /// <summary>Clamped to the range (rounded with <see cref="WholeNumbers"/>); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range has no meaningful fraction, so 0 is returned instead of dividing by zero.
        get => MathUtil.Approximately(_min, _max) ? 0 : MathUtil.InverseLerp(_min, _max, Value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public EngineEvent<float> OnValueChanged => _onValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Sorts the ends first because Math.Clamp throws when the lower bound exceeds the upper,
        // which can happen while the two limits are being set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the nearest even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compares after clamping and rounding, so a drag within one whole step, or beyond an end
        // already reached, raises no event.
        if (_value == v)
        {
            return;
        }
        _value = v;
        // The anchors are updated before the event, so listeners see visuals that match the new
        // value.
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(v);
        }
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        int axis = Horizontal ? 0 : 1;
        float n = NormalizedValue;
        if (_fill is not null && IsAlive(_fill))
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // The fill grows from its start edge. At a fraction of 0.25 it spans anchors 0..0.25,
            // or 0.75..1 when reversed; the other axis keeps its full 0..1 span.
            if (Reversed)
            {
                Set(ref aMin, axis, 1 - n);
            }
            else
            {
                Set(ref aMax, axis, n);
            }
            _fill.AnchorMin = aMin;
            _fill.AnchorMax = aMax;
        }
        if (_handle is not null && IsAlive(_handle))
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Both anchors get the same coordinate along the sliding axis, which pins the handle
            // to one point of its parent.
            float at = Reversed ? 1 - n : n;
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            _handle.AnchorMin = aMin;
            _handle.AnchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returns before the base call, so a control that isn't interactable is neither selected
        // nor marked as pressed.
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    /// <summary>
    /// The press has already moved the value to the pointer, so dragging must follow from the first
    /// movement without a dead zone.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Measures against the handle's parent, then the fill's, then its own rect. Anchors are
        // fractions of the parent, so using that same rect keeps the handle under the pointer.
        var area = (_handle?.Parent ?? _fill?.Parent) as RectTransform ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local))
        {
            return;
        }
        var r = area.Rect;
        int axis = Horizontal ? 0 : 1;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }
        // With the area's left edge at -100 and a width of 200, a local x of 50 gives 150 / 200 =
        // 0.75, or 0.25 once reversed. Clamping holds the value at an end when the pointer leaves
        // the area.
        float t = MathUtil.Clamp01(((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
