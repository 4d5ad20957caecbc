namespace Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>: a text and an optional sprite.</summary>
public sealed class DropdownOption : ICloneable
{
    public DropdownOption(string text = "", Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; }

    public Sprite? Image { get; set; }

    public object Clone() => new DropdownOption(Text, Image);
}

/// <summary>A choice of one among <see cref="Options"/>, shown by a caption text and an optional caption image.</summary>
/// <remarks>
/// The chosen option is <see cref="Value"/>, kept within the options (0 when there are none). This control opens no
/// list of its own: a screen that lets the player choose builds its list and sets <see cref="Value"/>. After changing
/// <see cref="Options"/> in place, call <see cref="RefreshShownValue"/>; the Add and Clear methods do it themselves.
/// </remarks>
public class Dropdown : Selectable
{
    private List<DropdownOption> _options = new();
    private int _value;
    private UIText? _captionText;
    private Image? _captionImage;
    [NonCloned] private readonly EngineEvent<int> _onValueChanged = new();

    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value is null ? new() : new List<DropdownOption>(value);
            Set(_value, false);
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option; a change raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public EngineEvent<int> OnValueChanged => _onValueChanged;

    public UIText? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }

    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts)
        {
            _options.Add(new DropdownOption(t ?? ""));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite?> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        foreach (var s in images)
        {
            _options.Add(new DropdownOption("", s));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options)
        {
            _options.Add(o ?? new DropdownOption());
        }
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        Set(0, false);
        RefreshShownValue();
    }

    /// <summary>Its own texts and those of its options.</summary>
    internal override long KeptBytes
    {
        get
        {
            long bytes = base.KeptBytes;
            if (OwnerOrNull is { IsPrototype: false })
            {
                foreach (var o in _options)
                {
                    bytes += AllocationGate.StringBytes(o?.Text);
                }
            }
            return bytes;
        }
    }

    /// <summary>Shows the chosen option in the caption (empty with no options); an option without a sprite hides the caption image.</summary>
    public void RefreshShownValue()
    {
        // Every change of the options ends here: what they keep is charged again.
        RemeasureKept();
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is not null && IsAlive(_captionText))
        {
            _captionText.Text = option?.Text ?? "";
        }
        if (_captionImage is not null && IsAlive(_captionImage))
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image is not null;
        }
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (_value == value)
        {
            return;
        }
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }
}
