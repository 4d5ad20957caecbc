/*
 * Tracks pointer and selection flags for a control and turns them into one visual state. Event
 * handlers change a flag and call ApplyState, which reads CurrentSelectionState and either sets a
 * tint, starts a fade or swaps a sprite. Update advances a running fade from the values ApplyState
 * stored. Enabling, disabling and changes to Interactable apply the state at once, without a fade.
 */
namespace Engine.UI;

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
    Animation,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Base of controls: interactable state and a colour transition of its target graphic on hover, press, selection.</summary>
/// <remarks>The tint goes to the target graphic's <see cref="Graphic.TintColor"/> over <see cref="FadeDuration"/> seconds of real time.</remarks>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    [NonCloned] private bool _pointerInside;
    [NonCloned] private bool _pointerDown;
    [NonCloned] private bool _hasSelection;
    /// <summary>
    /// Start, end, remaining and total time of the running fade. ApplyState fills them and Update
    /// consumes them; a _fadeLeft of zero or less means that no fade is running.
    /// </summary>
    [NonCloned] private Color _fadeFrom = Color.White;
    [NonCloned] private Color _fadeTo = Color.White;
    [NonCloned] private float _fadeLeft;
    [NonCloned] private float _fadeTime;

    public bool Interactable
    {
        get => _interactable;
        // Assigning the same value does nothing, so a running fade isn't cut short.
        set { if (_interactable != value) { _interactable = value; ApplyState(true); } }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1);
    public Color PressedColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 1);
    public Color SelectedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1);
    public Color DisabledColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);
    public float ColorMultiplier { get; set; } = 1f;
    public float FadeDuration { get; set; } = 0.1f;

    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;

    /// <summary>Interactable itself and not switched off by an enclosing <see cref="CanvasGroup"/>.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The first match wins: disabled hides everything else, a press outranks selection, and
    /// selection outranks hovering. A selected control under the pointer therefore reports
    /// Selected, not Highlighted.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Looks again for a graphic when none was assigned or found in Awake; one already set is
        // kept.
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        // Clears the flags first, so the state applied next can only be Normal or Disabled and no
        // old hover or press returns on enabling.
        _pointerInside = _pointerDown = _hasSelection = false;
        ApplyState(true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left)
        {
            return;
        }
        // Only an interactable control takes the selection, but the press is recorded either way;
        // CurrentSelectionState still gives Disabled for a control that isn't interactable.
        if (IsInteractable() && EventSystem.Current is { } es)
        {
            es.SetSelectedGameObject(GameObject, eventData);
        }
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left)
        {
            return;
        }
        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState(false);
    }

    public void Select()
    {
        if (EventSystem.Current is { } es)
        {
            es.SetSelectedGameObject(GameObject);
        }
    }

    /// <summary>
    /// Handles ColorTint and SpriteSwap; with None or Animation it changes nothing.
    /// </summary>
    protected void ApplyState(bool instant)
    {
        var state = CurrentSelectionState;
        if (Transition == Transition.ColorTint && TargetGraphic is { } g && IsAlive(g))
        {
            var target = state switch
            {
                SelectionState.Highlighted => HighlightedColor,
                SelectionState.Pressed => PressedColor,
                SelectionState.Selected => SelectedColor,
                SelectionState.Disabled => DisabledColor,
                _ => NormalColor,
            } * ColorMultiplier;
            // A fade needs Update to advance it, so an inactive control gets its colour directly.
            // Zeroing _fadeLeft also stops an earlier fade from overwriting that colour.
            if (instant || FadeDuration <= 0 || !IsActiveAndEnabled)
            {
                _fadeLeft = 0;
                g.TintColor = target;
            }
            else
            {
                // Starts from the tint shown now, so a change of state in the middle of a fade
                // continues without a jump.
                _fadeFrom = g.TintColor;
                _fadeTo = target;
                // Keeps its own copy of the duration, so changing FadeDuration during a fade
                // doesn't distort its progress.
                _fadeTime = FadeDuration;
                _fadeLeft = FadeDuration;
            }
        }
        else if (Transition == Transition.SpriteSwap && TargetGraphic is Image img)
        {
            // Highlighted and Selected share one sprite, and Normal removes the override.
            img.OverrideSprite = state switch
            {
                SelectionState.Highlighted or SelectionState.Selected => HighlightedSprite,
                SelectionState.Pressed => PressedSprite,
                SelectionState.Disabled => DisabledSprite,
                _ => null,
            };
        }
    }

    protected internal override void Update()
    {
        if (_fadeLeft <= 0 || TargetGraphic is not { } g || !IsAlive(g))
        {
            return;
        }
        _fadeLeft -= GameObject.Host.Time.UnscaledDeltaTime;
        // With a fade of 0.1 seconds and 0.075 left, t is 0.25. Once the time has run out t is
        // exactly 1, so the fade ends on its target colour however long the last frame was.
        float t = _fadeLeft <= 0 ? 1 : 1 - _fadeLeft / _fadeTime;
        g.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
    }
}
