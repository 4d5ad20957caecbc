using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a string with a font: rich text, alignment, wrapping, line spacing and best fit.</summary>
/// <remarks>
/// The mesh holds one quad per character of <see cref="Text"/> (markup and line breaks included); the layout's four
/// trailing vertices are left out. Glyphs are laid out at the canvas scale factor's pixel size and scaled back, so they
/// stay sharp on scaled canvases. A null <see cref="Font"/> means <see cref="UI.Font.Default"/>.
/// </remarks>
public class UIText : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private bool _alignByGeometry;
    private HorizontalWrapMode _hOverflow;
    private VerticalWrapMode _vOverflow;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    [NonCloned] private TextGenerator? _generator;
    [NonCloned] private TextGenerator? _layoutGenerator;
    [NonCloned] private bool _subscribed;
    private static bool s_reportedMissingFont;

    /// <summary>About what the layout of one character takes, asked of the allocation gate for long texts.</summary>
    internal const int LayoutBytesPerChar = 320;

    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                if (value.Length > 4096)
                {
                    // Laying a text out takes a few hundred bytes per character (items, character records, four vertices).
                    AllocationGate.Ask((long)value.Length * LayoutBytesPerChar);
                }
                _text = value;
                RemeasureKept();
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public Font? Font { get => _font; set { if (_font != value) { _font = value; SetAllDirty(); } } }

    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); SetAllDirty(); } } }

    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } } }

    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetAllDirty(); } } }

    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }

    public bool AlignByGeometry { get => _alignByGeometry; set { if (_alignByGeometry != value) { _alignByGeometry = value; SetVerticesDirty(); } } }

    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; SetAllDirty(); } } }

    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; SetAllDirty(); } } }

    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetAllDirty(); } } }

    public int ResizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; SetAllDirty(); } } }

    public int ResizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; SetAllDirty(); } } }

    /// <summary>The font used: <see cref="Font"/>, or the default font; null when neither can be had.</summary>
    public Font? ActiveFont
    {
        get
        {
            if (_font is not null && IsAlive(_font))
            {
                return _font;
            }
            var d = UI.Font.TryGetDefault(out var error);
            if (d is null && !s_reportedMissingFont)
            {
                s_reportedMissingFont = true;
                EngineLog.LogError(error);
            }
            return d;
        }
    }

    public override Texture2D? MainTexture => ActiveFont?.Texture;

    /// <summary>Pixels per layout unit: the canvas scale factor.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public float PreferredHeight => CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = ActiveFont,
        Color = Color,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        ScaleFactor = PixelsPerUnit,
        FontStyle = _fontStyle,
        TextAnchor = _alignment,
        AlignByGeometry = _alignByGeometry,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        UpdateBounds = false,
        VerticalOverflow = _vOverflow,
        HorizontalOverflow = _hOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        GenerateOutOfBounds = false,
    };

    /// <summary>The pivot-relative point the alignment refers to, as fractions of the rect.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        return new Vector2(col * 0.5f, 1f - row * 0.5f);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!_subscribed)
        {
            _subscribed = true;
            UI.Font.TextureRebuilt += FontTextureChanged;
        }
    }

    protected internal override void OnDisable()
    {
        if (_subscribed)
        {
            _subscribed = false;
            UI.Font.TextureRebuilt -= FontTextureChanged;
        }
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            UI.Font.TextureRebuilt -= FontTextureChanged;
        }
        base.OnDestroy();
    }

    /// <summary>While set, atlas changes do not rebuild this text (a subclass that rebuilds by itself sets it).</summary>
    protected bool DisableFontTextureRebuiltCallback { get; set; }

    /// <summary>Rebuilds when the font's atlas moved glyphs.</summary>
    public void FontTextureChanged(Font font)
    {
        if (!DisableFontTextureRebuiltCallback && font == ActiveFont && IsAlive(this))
        {
            _generator?.Invalidate();
            SetVerticesDirty();
        }
    }

    protected internal override void OnCanvasScaleChanged() => SetAllDirty();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = ActiveFont;
        if (font is null)
        {
            return;
        }
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(rect.Size);
        var gen = CachedTextGenerator;
        gen.Populate(_text, settings);
        float unitsPerPixel = 1f / (settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f);
        var verts = gen.Verts;
        int count = verts.Count - 4;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            v.Position *= unitsPerPixel;
            quad[i & 3] = v;
            if ((i & 3) == 3)
            {
                vh.AddUIVertexQuad(quad);
            }
        }
    }
}
