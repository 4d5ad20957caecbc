/*
 * Scrolls a content rectangle under a view rectangle, driven by drag events, the wheel, normalized
 * positions set from code and a per-frame step. UpdateBounds caches both rectangles in the view's
 * local space; CalculateOffset only reads that cache, so a refresh must come before it. Drag and
 * wheel handlers move the content at once through SetContentAnchoredPosition. LateUpdate then adds
 * spring and inertia, samples the drag speed, and compares the result with the last recorded frame
 * to decide whether to raise the change event.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Decides what happens at the edges: Unrestricted makes CalculateOffset return zero, Clamped
/// applies its offset in full, and Elastic permits an overshoot that LateUpdate springs back.
/// </summary>
public enum MovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>Moves its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging and the wheel, with elastic or clamped edges and inertia.</summary>
/// <remarks>
/// Normalized position: 0 means the content's left (bottom) edge is at the viewport's left (bottom) edge, 1 its right
/// (top) edge at the viewport's right (top) edge. Movement after a release and the elastic pull-back run in LateUpdate
/// on unscaled time; <see cref="OnValueChanged"/> is raised there once in a frame in which the content's position or
/// either bounds changed, whatever the cause. Left button only.
/// </remarks>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    [NonCloned] private readonly EngineEvent<Vector2> _onValueChanged = new();
    [NonCloned] private Vector2 _velocity;
    [NonCloned] private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate, so the slower spring lasts only
    /// for that frame.
    /// </summary>
    [NonCloned] private bool _scrolling;
    /// <summary>
    /// Pointer and content positions when the drag began. OnDrag measures from this fixed pair, so
    /// edge corrections made for one event don't accumulate in the next.
    /// </summary>
    [NonCloned] private Vector2 _pointerStart;
    [NonCloned] private Vector2 _contentStart;
    [NonCloned] private Rect _viewBounds;
    [NonCloned] private Rect _contentBounds;
    [NonCloned] private Rect _prevViewBounds;
    [NonCloned] private Rect _prevContentBounds;
    [NonCloned] private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a frame. Replacing Content or Viewport clears it, so the
    /// swap itself raises no change event.
    /// </summary>
    [NonCloned] private bool _hasPrev;

    public RectTransform? Content { get => _content; set { _content = value; _hasPrev = false; } }

    /// <summary>The visible area; its own rect when null.</summary>
    public RectTransform? Viewport { get => _viewport; set { _viewport = value; _hasPrev = false; } }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic pull-back roughly takes.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public EngineEvent<Vector2> OnValueChanged => _onValueChanged;

    public bool IsDragging => _dragging;

    /// <summary>
    /// Resolved on each access, so a viewport that is no longer alive gives way to this object's
    /// own rect.
    /// </summary>
    private RectTransform ViewRect => _viewport is not null && IsAlive(_viewport) ? _viewport : RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Divides the hidden length before the view's edge by the whole hidden length. With a view of
    /// 0..100 and content of -50..250, that is 50 / 200 = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = Size(_contentBounds, axis), viewSize = Size(_viewBounds, axis);
        float contentMin = Min(_contentBounds, axis), viewMin = Min(_viewBounds, axis);
        // Nothing is hidden when the content fits, so the division below would be by zero or
        // nearly so; the answer is then just one end or the other.
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1 : 0;
        }
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: with a view of 0..100 and content 300 long, 0.25 puts the
    /// content's min edge at 0 - 0.25 * 200 = -50. It writes AnchoredPosition directly, so the
    /// Horizontal and Vertical switches don't restrict it.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }
        UpdateBounds();
        float hidden = Size(_contentBounds, axis) - Size(_viewBounds, axis);
        float wantedMin = Min(_viewBounds, axis) - value * hidden;
        float delta = wantedMin - Min(_contentBounds, axis);
        // Skips differences that are only rounding noise, which would otherwise move the content
        // and count as a change.
        if (MathF.Abs(delta) > 0.001f)
        {
            var p = _content.AnchoredPosition;
            if (axis == 0) p.X += delta; else p.Y += delta;
            _content.AnchoredPosition = p;
            UpdateBounds();
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            // Drops leftover inertia before a drag starts. An elastic pull-back can still run,
            // since it starts from the edge offset and not from the velocity.
            _velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out _pointerStart);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != MouseButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local))
        {
            return;
        }
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The cached bounds belong to the content's current place, so CalculateOffset is given the
        // distance from there, not the distance from the drag's start.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly on the edge. Elastic mode then gives back
        // part of the overshoot: 50 units too far in a view 100 wide leaves the content about 21.6
        // past the edge.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            // Only the flag changes; the velocity sampled by LateUpdate during the drag stays and
            // becomes the inertia.
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
        {
            return;
        }
        UpdateBounds();
        // Wheel up (positive) shows what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With one axis enabled, the stronger wheel axis drives it. A ScrollDelta of (3, 1) has
        // become (3, -1) here, and a vertical-only view turns that into (0, -3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = -delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped stops at the edge here; in Elastic mode the wheel may overshoot and
        // LateUpdate pulls the content back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }
        _scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnDisable()
    {
        // A disabled component may miss the end of a drag, so the flags and speed are cleared to
        // keep an old gesture from resuming later.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null || !IsAlive(_content))
        {
            return;
        }
        UpdateBounds();
        float dt = GameObject.Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // The spring and inertia stay off during a drag so they don't fight the pointer. A
        // positive dt is also required because SmoothDamp divides by it.
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Triples the smoothing time in a frame with a wheel step, so the spring
                    // resists the wheel less.
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second however many frames that
                    // takes. Below 1 unit per second it is cut to zero, since the decay alone
                    // would not reach it.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Put(ref _velocity, axis, v);
                Put(ref position, axis, p);
            }
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before _prevPosition is overwritten below. Blending by dt * 10, which is
            // 0.2 for a 0.02 second frame, evens out jerky pointer input; from 0.1 seconds up the
            // new speed replaces the old.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The first recorded frame only sets the baseline. The previous values are stored
            // before the event is raised, so a listener that moves the content is noticed in the
            // next LateUpdate instead of being lost.
            bool first = !_hasPrev;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = _content.AnchoredPosition;
            _hasPrev = true;
            if (!first)
            {
                _onValueChanged.Invoke(NormalizedPosition);
            }
        }
        _scrolling = false;
    }

    /// <summary>
    /// Puts a disabled axis back to its current coordinate, and refreshes the bounds after a real
    /// move so that later reads match. The caller must have checked that _content is not null.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>View bounds in the viewport's space, and the content's bounds there (grown to the view's size when smaller, around the content's pivot).</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null || !IsAlive(_content))
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Takes the min and max over all four corners, so content that is rotated or scaled
        // relative to the view still gets an upright enclosing box.
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var pivot = _content.Pivot;
        float excessX = _viewBounds.Width - (x1 - x0), excessY = _viewBounds.Height - (y1 - y0);
        // Grows content that is too small, sharing the excess by pivot: 60 units in a view of 100
        // with pivot 0 gains 40 on the right and so rests at the left edge, while pivot 0.5 gains
        // 20 on each side.
        if (excessX > 0)
        {
            x0 -= excessX * pivot.X;
            x1 += excessX * (1 - pivot.X);
        }
        if (excessY > 0)
        {
            y0 -= excessY * pivot.Y;
            y1 += excessY * (1 - pivot.Y);
        }
        _contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) so that it covers the view; zero when unrestricted.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        if (Horizontal)
        {
            // With a view of 0..100 and content of -50..250, a delta of 70 puts the left edge at
            // 20, so the offset is -20. UpdateBounds makes the content at least as large as the
            // view, so a gap can open on only one side at a time.
            float min = _contentBounds.XMin + delta.X, max = _contentBounds.XMax + delta.X;
            float minOffset = _viewBounds.XMin - min, maxOffset = _viewBounds.XMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y, max = _contentBounds.YMax + delta.Y;
            float minOffset = _viewBounds.YMin - min, maxOffset = _viewBounds.YMax - max;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// The result keeps the sign of the overshoot and approaches viewSize without reaching it, so
    /// each further unit of drag moves the content less. An empty view returns 0 to avoid dividing
    /// by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target (the usual game-maths smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps omega finite when the smoothing time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e^-x that stays between 0 and 1 for positive x, so long frames
        // don't make the spring unstable.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output has reached or passed the target from the side it started on. It
        // then lands exactly on the target with zero velocity, so the spring doesn't swing across.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    private static float Size(Rect r, int axis) => axis == 0 ? r.Width : r.Height;
    private static float Min(Rect r, int axis) => axis == 0 ? r.XMin : r.YMin;
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Put(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
