using Engine.UI;

namespace Engine.Gui;

/// <summary>A label and its tooltip.</summary>
public sealed class GuiContent(string text, string tooltip = "")
{
    public string Text { get; set; } = text;

    public string Tooltip { get; set; } = tooltip;

    public static implicit operator GuiContent(string text) => new(text);
}

/// <summary>How one kind of control looks: font size, text colour and alignment, background, padding.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public bool RichText { get; set; } = true;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Background fill; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Background while the pointer is over the control (buttons).</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Background while the control is held down (buttons).</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    public float Padding { get; set; } = 4;

    /// <summary>Wrap text at the rect's width.</summary>
    public bool WordWrap { get; set; }
}

/// <summary>The styles of the controls; one skin per host, changeable by the GUI pass.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { WordWrap = true };

    public GuiStyle Button { get; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 1f),
    };

    public GuiStyle Toggle { get; } = new() { Alignment = TextAnchor.MiddleLeft };

    public GuiStyle Window { get; } = new() { Alignment = TextAnchor.UpperCenter, Background = new Color(0.1f, 0.1f, 0.1f, 0.85f) };

    public GuiStyle TextField { get; } = new()
    {
        Alignment = TextAnchor.UpperLeft,
        Background = new Color(0.1f, 0.1f, 0.1f, 0.9f),
        ActiveBackground = new Color(0.18f, 0.18f, 0.18f, 0.95f),
    };

    public GuiStyle Box { get; } = new() { Alignment = TextAnchor.UpperCenter, Background = new Color(0f, 0f, 0f, 0.5f) };
}
