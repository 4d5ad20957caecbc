using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Gui;

/// <summary>One drawn element of a GUI pass, kept for tests and tools.</summary>
public readonly record struct GuiElement(string Kind, Rect Rect, string Text, Color Color, int FontSize);

/// <summary>Runs the immediate-mode GUI pass of a host and draws it over everything else.</summary>
/// <remarks>
/// The pass runs in <see cref="FramePhase.Draw"/>, as the last draw source: every started, enabled behaviour's
/// OnGUI, in the order they were enabled. GUI coordinates are screen pixels with the origin at the top left and
/// y down. A button is pressed on a mouse release inside it after a press inside it. Main thread only.
/// </remarks>
public sealed class GuiSystem : IDrawSource
{
    private static readonly ConditionalWeakTable<EngineHost, GuiSystem> s_systems = new();

    private readonly EngineHost _host;
    private readonly List<GuiElement> _elements = new();
    private readonly TextGenerator _text = new();
    private readonly Dictionary<int, float> _scrollContentHeights = new();
    private DrawList? _list;
    private int _nextControl;
    private int _activeControl = -1;
    private int _activeSeenThisPass = -1;
    private int _keyboardControl = -1;
    private bool _keyboardClaimed;
    private bool _mouseDown, _mouseUp;
    private Vector2 _mouse;
    private Vector2 _wheel;

    private GuiSystem(EngineHost host)
    {
        _host = host;
        RenderService.Of(host).AddSource(this);
        Layout.OnTail = SetContentHeight;
    }

    public static GuiSystem Of(EngineHost host) => s_systems.GetValue(host, static h => new GuiSystem(h));

    internal static GuiSystem Current => Of(EngineHost.Current);

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Tint of everything drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Tint of text.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>What the last pass drew, in order.</summary>
    public IReadOnlyList<GuiElement> LastPass => _elements;

    public int DrawOrder => int.MaxValue;

    public bool IsDrawDirty => _host.GuiBehaviourCount > 0 || _elements.Count > 0;

    internal bool InPass => _list is not null;

    internal GuiLayoutState Layout { get; } = new();

    public void Emit(DrawList list)
    {
        _elements.Clear();
        if (_host.GuiBehaviourCount == 0)
        {
            return;
        }
        _list = list;
        _nextControl = 0;
        _activeSeenThisPass = -1;
        float h = _host.ScreenState.Height;
        var m = Input.MousePosition;
        _mouse = new Vector2(m.X, h - m.Y);
        _mouseDown = Input.GetMouseButtonDown(0);
        _mouseUp = Input.GetMouseButtonUp(0);
        _wheel = Input.MouseScrollDelta;
        Layout.Reset();
        try
        {
            _host.RunGuiPass();
        }
        finally
        {
            _list = null;
            if (_mouseUp || _activeSeenThisPass < 0)
            {
                _activeControl = -1;
            }
            if (_mouseDown && !_keyboardClaimed)
            {
                _keyboardControl = -1;
            }
            _keyboardClaimed = false;
        }
    }

    /// <summary>A clickable area: true on the release that ends a press inside it.</summary>
    internal bool Control(Rect rect, Rect? clip, out bool hover, out bool held) => Control(rect, clip, out hover, out held, out _);

    /// <summary>As the plain control, and also whether it holds the keyboard: the last control pressed does, until a
    /// press lands outside every control.</summary>
    internal bool Control(Rect rect, Rect? clip, out bool hover, out bool held, out bool keyboard)
    {
        int id = _nextControl++;
        bool inside = rect.Contains(_mouse) && (clip is not { } c || c.Contains(_mouse));
        hover = inside;
        if (_mouseDown && inside)
        {
            _activeControl = id;
            _keyboardControl = id;
            _keyboardClaimed = true;
        }
        keyboard = _keyboardControl == id;
        held = _activeControl == id && !_mouseUp;
        if (_activeControl == id)
        {
            _activeSeenThisPass = id;
        }
        return _mouseUp && _activeControl == id && inside;
    }

    internal Vector2 Mouse => _mouse;

    internal Vector2 Wheel => _wheel;

    internal float ContentHeightOf(int scrollId) => _scrollContentHeights.GetValueOrDefault(scrollId);

    internal void SetContentHeight(int scrollId, float height) => _scrollContentHeights[scrollId] = height;

    internal int NextScrollId() => _nextControl++;

    internal void DrawBox(string kind, Rect rect, Color fill, Rect? clip)
    {
        if (fill.A <= 0)
        {
            return;
        }
        var tint = fill * Color;
        _list!.AddQuad(Texture2D.White, ToDraw(rect), new Rect(0, 0, 1, 1), tint.ToColor32(), clip is { } c ? ToDraw(c) : null);
        _elements.Add(new GuiElement(kind, rect, "", tint, 0));
    }

    /// <summary>Draws text in a rect with a style; answers the height the text took.</summary>
    internal float DrawText(string kind, Rect rect, string text, GuiStyle style, Rect? clip, Color? colour = null)
    {
        var font = Font.TryGetDefault(out _);
        var c = (colour ?? style.TextColor) * ContentColor * Color;
        _elements.Add(new GuiElement(kind, rect, text, c, style.FontSize));
        if (font is null || text.Length == 0)
        {
            return style.FontSize * 1.2f;
        }
        var inner = new Rect(rect.X + style.Padding, rect.Y, Math.Max(1, rect.Width - 2 * style.Padding), rect.Height);
        var settings = Settings(font, style, inner.Size, c);
        font.RequestCharactersInTexture(text, style.FontSize);
        _text.Invalidate();
        _text.Populate(text, settings);
        var verts = _text.Verts;
        // Positions are relative to the rect's top-left pivot, y up; the draw list wants screen y up.
        float screenH = _host.ScreenState.Height;
        float originX = inner.X;
        float originY = screenH - inner.Y;
        var drawClip = clip is { } cl ? ToDraw(cl) : (Rect?)null;
        var tex = font.Texture;
        // The last four vertices only mark the pen's end.
        for (int i = 0; i + 7 < verts.Count; i += 4)
        {
            var a = verts[i];
            var b = verts[i + 1];
            var cc = verts[i + 2];
            var d = verts[i + 3];
            if (a.Color.A == 0 && b.Color.A == 0)
            {
                continue;
            }
            int v = _list!.BeginMesh(tex, 4, 6, drawClip, 0, BatchKind.Draw);
            _list.WriteVertex(v, new DrawVertex(new Vector2(originX + a.Position.X, originY + a.Position.Y), a.Uv0, a.Color));
            _list.WriteVertex(v + 1, new DrawVertex(new Vector2(originX + b.Position.X, originY + b.Position.Y), b.Uv0, b.Color));
            _list.WriteVertex(v + 2, new DrawVertex(new Vector2(originX + cc.Position.X, originY + cc.Position.Y), cc.Uv0, cc.Color));
            _list.WriteVertex(v + 3, new DrawVertex(new Vector2(originX + d.Position.X, originY + d.Position.Y), d.Uv0, d.Color));
            _list.WriteIndex(v);
            _list.WriteIndex(v + 1);
            _list.WriteIndex(v + 2);
            _list.WriteIndex(v + 2);
            _list.WriteIndex(v + 3);
            _list.WriteIndex(v);
        }
        return Math.Max(style.FontSize * 1.2f, _text.LineCount * font.LineHeight(style.FontSize));
    }

    /// <summary>The size text needs in a style (width unbounded, or wrapped at <paramref name="width"/>).</summary>
    internal Vector2 Measure(string text, GuiStyle style, float width = float.PositiveInfinity)
    {
        var key = (text, style.FontSize, style.Padding, style.WordWrap && !float.IsInfinity(width) ? width : -1f);
        if (_measured.TryGetValue(key, out var known))
        {
            return known;
        }
        var size = MeasureUncached(text, style, width);
        if (_measured.Count > 4096)
        {
            _measured.Clear();
        }
        _measured[key] = size;
        return size;
    }

    private readonly Dictionary<(string, int, float, float), Vector2> _measured = new();

    private Vector2 MeasureUncached(string text, GuiStyle style, float width)
    {
        var font = Font.TryGetDefault(out _);
        if (font is null || text.Length == 0)
        {
            return new Vector2(style.FontSize * 0.6f * text.Length + 2 * style.Padding, style.FontSize * 1.2f);
        }
        font.RequestCharactersInTexture(text, style.FontSize);
        var s = Settings(font, style, new Vector2(float.IsInfinity(width) ? 100000 : Math.Max(1, width - 2 * style.Padding), 100000), Color.White);
        if (float.IsInfinity(width) || !style.WordWrap)
        {
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        float w = _text.GetPreferredWidth(text, s);
        float h = _text.GetPreferredHeight(text, s);
        return new Vector2(w + 2 * style.Padding, Math.Max(h, font.LineHeight(style.FontSize)) + 2);
    }

    private static TextGenerationSettings Settings(Font font, GuiStyle style, Vector2 extents, Color colour) => new()
    {
        Font = font,
        FontSize = style.FontSize,
        Color = colour,
        RichText = style.RichText,
        ScaleFactor = 1f,
        TextAnchor = style.Alignment,
        LineSpacing = 1f,
        HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = extents,
        Pivot = new Vector2(0, 1),
    };

    private Rect ToDraw(Rect gui)
    {
        float h = _host.ScreenState.Height;
        return new Rect(gui.X, h - gui.Y - gui.Height, gui.Width, gui.Height);
    }
}
