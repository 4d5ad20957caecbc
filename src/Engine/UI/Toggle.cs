/*
 * Implements an on/off control and the group that makes several of them exclusive. Clicks, submits
 * and the property all end in Toggle.Set, which asks the group whether switching off is allowed
 * and has it turn the others off through their own Set. A toggle is registered with its group only
 * while enabled, so disabled ones are neither counted nor switched.
 */
namespace Engine.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    [NonCloned] private readonly EngineEvent<bool> _onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public Graphic? Graphic { get => _graphic; set { _graphic = value; UpdateGraphic(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // A toggle that is not active yet registers later, in OnEnable.
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
            }
        }
    }

    public EngineEvent<bool> OnValueChanged => _onValueChanged;

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // Refuses to switch off the group's last active toggle. Silent changes skip this rule.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.ActiveCount(this) == 0 && notify)
        {
            return;
        }
        // Stored before the group is told, so listeners of the toggles being turned off already
        // see this one as on. Their events fire before this toggle's own.
        _isOn = value;
        if (value && _group is not null)
        {
            _group.NotifyOn(this, notify);
        }
        UpdateGraphic();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void UpdateGraphic()
    {
        if (_graphic is not null && IsAlive(_graphic))
        {
            _graphic.Enabled = _isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [NonCloned] private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Leaving out the caller lets Set ask whether another toggle would remain on.
    /// </summary>
    internal int ActiveCount(Toggle except)
    {
        int n = 0;
        foreach (var t in _toggles)
        {
            if (t != except && t.IsOn)
            {
                n++;
            }
        }
        return n;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Iterates over a copy because listeners may enable, disable or regroup toggles, which
        // changes the list.
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                bool saved = AllowSwitchOff;
                // Lifted so that Set cannot refuse, as it would if the toggle coming on is
                // disabled and therefore not counted.
                AllowSwitchOff = true;
                t.Set(false, notify);
                AllowSwitchOff = saved;
            }
        }
    }

    public void SetAllTogglesOff()
    {
        bool saved = AllowSwitchOff;
        // Without this the last toggle still on would refuse to go off.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            t.IsOn = false;
        }
        AllowSwitchOff = saved;
    }
}
