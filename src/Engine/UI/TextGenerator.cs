/*
 * Turns a string and its settings into vertex, line and character records, and measures text
 * without emitting any. Populate, after a cache check and an optional best-fit search, and both
 * preferred-size methods go through Build. Build calls Parse to make one item per char, then
 * BreakLines to cut the items into line ranges, then sums metrics and, when emitting, appends to
 * the output lists. Items, breaks and tag stacks are scratch state that each Build refills, so
 * measuring overwrites them but leaves the emitted results alone. Populate must empty the output
 * lists before an emitting Build.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>Lays out a string into glyph quads: four vertices for every character of the input, then four more.</summary>
/// <remarks>
/// The contract the text effects rest on:
/// 1. Character p owns vertices 4p..4p+3, top-left, top-right, bottom-right, bottom-left; the vertex count is
///    4 * (characters emitted) + 4.
/// 2. With rich text, the tags <c>&lt;b&gt; &lt;i&gt; &lt;size=N&gt; &lt;color=#RRGGBB[AA]|name&gt; &lt;material=N&gt;</c>,
///    their closing forms, and <c>&lt;quad name=.. size=S width=W/&gt;</c> are recognised. Every tag character emits
///    a zero-area quad at the pen with alpha 0, except that a quad tag's '&lt;' emits a box S high and S * W wide on
///    the baseline and advances the pen by S * W. A malformed tag (or a closing tag with nothing open) is plain text.
/// 3. '\n' emits a zero-area quad at the end of its line.
/// 4. Wrapping breaks at the last space, or before or after a CJK character; truncation drops whole lines that do not
///    fit, with their characters (they emit no vertices).
/// 5. Lines align by the anchor's column (0, 1/2 or 1 of the free width); the block aligns by its row. Positions are
///    relative to the rect's pivot; the first baseline is at top - ascent; the line pitch is line height * spacing.
/// 6. The last four vertices sit at the final pen position.
/// 7. Everything is in pixels: layout units * scale factor.
/// Results are cached by (string, settings) until <see cref="Invalidate"/> or an atlas change.
/// </remarks>
public sealed class TextGenerator
{
    /// <summary>
    /// Horizontal shift per pixel of height above the baseline, applied to the corners of italic
    /// glyphs in Build.
    /// </summary>
    private const float ItalicSlant = 0.21f;

    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _chars = new();
    /// <summary>
    /// Holds exactly one item per UTF-16 char of the text, so an item's index is also its string
    /// index and its vertex group number. Parse must keep that true for tags, surrogate pairs and
    /// control characters alike.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Half-open item ranges, one per line, that cover the items in order without gaps.
    /// </summary>
    private readonly List<(int Start, int End)> _breaks = new();
    /// <summary>
    /// Sizes of the open size tags in layout units; Parse applies the scale factor when it reads
    /// the top entry.
    /// </summary>
    private readonly List<float> _sizeStack = new();
    private readonly List<Color32> _colorStack = new();
    /// <summary>
    /// Together with the settings and atlas size below, this is the cache key that Populate
    /// compares before it lays anything out again.
    /// </summary>
    private string? _lastText;
    private TextGenerationSettings _last;
    private int _atlasW, _atlasH;
    private bool _valid;

    /// <summary>
    /// This is the generator's own list, not a snapshot: the next Populate that misses the cache
    /// clears and refills it.
    /// </summary>
    public IList<UIVertex> Verts => _verts;

    public int VertexCount => _verts.Count;

    public IList<UILineInfo> Lines => _lines;

    /// <summary>One entry per input character plus one for the end of the text.</summary>
    public IList<UICharInfo> Characters => _chars;

    public int CharacterCount => _chars.Count;

    /// <summary>Characters of the lines that were kept.</summary>
    public int CharacterCountVisible { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>The font size used by the last layout (differs from the settings' with best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the visible glyphs (pixels, relative to the pivot).</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>
    /// Only drops the cache flag; the old vertices stay readable until the next Populate.
    /// </summary>
    public void Invalidate() => _valid = false;

    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (_valid && ReferenceEquals(text, _lastText) || _valid && text == _lastText)
        {
            // Glyph coordinates are read from the atlas at layout time, so a changed atlas size
            // makes the cached vertices stale even when text and settings are equal.
            if (settings == _last && (font is null || (font.Texture.Width == _atlasW && font.Texture.Height == _atlasH)))
            {
                return true;
            }
        }
        _verts.Clear();
        _lines.Clear();
        _chars.Clear();
        CharacterCountVisible = 0;
        _lastText = text;
        _last = settings;
        _valid = true;
        if (font is null || !EngineObject.IsAlive(font))
        {
            _atlasW = _atlasH = 0;
            return false;
        }
        int size = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            // The settings' FontSize plays no part here; only the minimum and maximum sizes bound
            // the search.
            size = BestFitSize(text, settings);
        }
        FontSizeUsedForBestFit = size;
        Build(text, settings, size, emit: true, out _, out _);
        font.ReportMissingCharacters();
        // Read after Build, because requesting glyphs there can grow the atlas. Recording the
        // earlier size would make the next identical call miss the cache.
        _atlasW = font.Texture.Width;
        _atlasH = font.Texture.Height;
        return true;
    }

    /// <summary>The width the text needs on one line per paragraph (layout units).</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        if (settings.Font is null)
        {
            return 0;
        }
        // With no width limit, only '\n' ends a line, so the widest line is the widest paragraph.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Build(text ?? "", settings, settings.FontSize, emit: false, out float w, out _);
        // Build measures in pixels, so the result is divided by the scale to get back to layout
        // units.
        return w / Scale(settings);
    }

    /// <summary>The height the text needs at the settings' width (layout units).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (settings.Font is null)
        {
            return 0;
        }
        // Truncation would stop the height sum at the rect's edge. The horizontal mode is left
        // alone, so text still wraps at the settings' width.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Build(text ?? "", settings, settings.FontSize, emit: false, out _, out float h);
        return h / Scale(settings);
    }

    /// <summary>
    /// A zero, negative or NaN factor counts as 1, which also keeps the divisions in the
    /// preferred-size methods from dividing by zero.
    /// </summary>
    private static float Scale(in TextGenerationSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1f;

    /// <summary>
    /// Binary search for the largest size whose measured block fits, relying on larger sizes never
    /// fitting where smaller ones fail. For 10 to 40 it tries 25; if that fits it tries 33, and if
    /// that fails, 29. Size tags keep their own absolute size at each probe, since only the base
    /// size varies.
    /// </summary>
    private int BestFitSize(string text, TextGenerationSettings s)
    {
        int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize);
        float scale = Scale(s);
        float W = s.GenerationExtents.X * scale, H = s.GenerationExtents.Y * scale;
        var probe = s;
        // The probe must report the full height. Under truncation Build counts only the lines that
        // fit, so every size would pass the height test.
        probe.VerticalOverflow = VerticalWrapMode.Overflow;
        // If nothing fits, the search ends with the minimum size.
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Build(text, probe, mid, emit: false, out float w, out float h);
            // Half a pixel of slack absorbs rounding, matching the tolerance in Build's truncation
            // test. Width matters only without wrapping, as wrapped lines are already cut to the
            // limit.
            bool fits = h <= H + 0.5f && (s.HorizontalOverflow == HorizontalWrapMode.Wrap || w <= W + 0.5f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    /// <summary>
    /// Decides how Build treats an item. Each kind, Skip included, still yields one vertex group,
    /// which keeps character and vertex indices aligned.
    /// </summary>
    private enum Kind : byte
    {
        Glyph,
        Tag,
        QuadTag,
        Newline,
        Skip,
    }

    /// <summary>
    /// One char of the input with the formatting in effect there. Advance and the quad sizes are
    /// already in pixels, and Px is the scaled font size that sets the line metrics.
    /// </summary>
    private struct Item
    {
        public Kind Kind;
        public int Cp;
        public int Px;
        public FontStyle Style;
        public Color32 Color;
        public float Advance;
        public float QuadW, QuadH;
        public bool Cjk;
    }

    /// <summary>Parses, breaks and (when <paramref name="emit"/>) writes the vertices; answers the widest line and the block height in pixels.</summary>
    private void Build(string text, in TextGenerationSettings s, int fontSize, bool emit, out float maxWidth, out float blockHeight)
    {
        var font = s.Font!;
        float scale = Scale(s);
        // MathF.Round takes halves to the even number: size 14 at scale 1.25 is 17.5 and gives 18,
        // while size 10 is 12.5 and gives 12. The floor of 1 keeps tiny scales from asking for
        // size 0.
        int basePx = Math.Max(1, (int)MathF.Round(fontSize * scale));
        Parse(text, s, font, basePx, scale);
        // An infinite limit makes the overflow test in BreakLines false for each item, so one code
        // path serves both modes.
        float limit = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.X * scale : float.PositiveInfinity;
        BreakLines(limit);

        // Per-line metrics.
        int lineCount = _breaks.Count;
        // Up to 256 lines the three arrays live on the stack, at most 3 KB together; longer texts
        // use the heap so that the stack use stays bounded.
        Span<float> widths = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> ascents = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> heights = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        maxWidth = 0;
        for (int l = 0; l < lineCount; l++)
        {
            var (start, end) = _breaks[l];
            int maxPx = 0;
            float x = 0, w = 0;
            for (int i = start; i < end; i++)
            {
                var it = _items[i];
                x += it.Advance;
                if (it.Kind == Kind.QuadTag || (it.Kind == Kind.Glyph && !IsSpace(it.Cp)))
                {
                    // The width ends at the last inked item, so trailing spaces do not shift
                    // aligned text. Advances of 10, 10 and a space of 5 give a width of 20, though
                    // the pen reaches 25. Leading spaces do count.
                    w = x;
                }
                if (it.Kind is Kind.Glyph or Kind.QuadTag)
                {
                    maxPx = Math.Max(maxPx, it.Px);
                }
            }
            if (maxPx == 0)
            {
                // A line with no glyph, such as a bare '\n', takes the size in effect at its first
                // item, so blank lines keep their height. The empty line after a final '\n', and
                // empty text, use the base size.
                maxPx = start < _items.Count ? Math.Max(_items[Math.Min(start, _items.Count - 1)].Px, 1) : basePx;
            }
            widths[l] = w;
            ascents[l] = font.Ascent(maxPx);
            heights[l] = font.LineHeight(maxPx);
            maxWidth = MathF.Max(maxWidth, w);
        }
        float spacing = s.LineSpacing;
        int kept = lineCount;
        float total = 0;
        for (int l = 0; l < lineCount; l++)
        {
            // The first line counts its full height and later ones their height times the spacing.
            // With heights of 20, spacing 1.5 and a rect 50 high, two lines total 50 and stay,
            // while a third would make 80 and is cut.
            float add = l == 0 ? heights[0] : heights[l] * spacing;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && total + add > s.GenerationExtents.Y * scale + 0.5f)
            {
                // The first line that does not fit ends the block, even if a smaller line further
                // down would fit. Zero kept lines is possible.
                kept = l;
                break;
            }
            total += add;
        }
        blockHeight = total;
        if (!emit)
        {
            return;
        }

        // Glyphs go into the atlas first, so coordinates read afterwards are final even if the atlas grew.
        int keptEnd = kept == 0 ? 0 : _breaks[kept - 1].End;
        // Only items of kept lines are requested, so truncated text takes no atlas space.
        for (int i = 0; i < keptEnd; i++)
        {
            var it = _items[i];
            if (it.Kind == Kind.Glyph && !IsSpace(it.Cp))
            {
                font.RequestCharacter(it.Cp, it.Px, it.Style);
            }
        }

        float W = s.GenerationExtents.X * scale, H = s.GenerationExtents.Y * scale;
        // Reads the anchor as a 3 by 3 grid in row order: value 5 is column 2 and row 1, giving
        // fractions of 1 across and 0.5 down.
        int col = (int)s.TextAnchor % 3, row = (int)s.TextAnchor / 3;
        float colFrac = col * 0.5f, rowFrac = row * 0.5f;
        // Moves the origin to the pivot. With a pivot of (0.5, 0.5) and a 200 by 100 rect, left is
        // -100 and top is 50, with y growing upwards.
        float left = -s.Pivot.X * W;
        float top = (1 - s.Pivot.Y) * H;
        // When the block is taller than the rect the free height is negative, so a middle-row
        // block sticks out equally above and below.
        float blockTop = top - (H - total) * rowFrac;
        float baseline = kept > 0 ? blockTop - ascents[0] : blockTop;
        float penX = left, penY = MathF.Round(baseline);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Runs over dropped lines too, because each input character needs an entry in the
        // character list; only kept lines add line records and vertices.
        for (int l = 0; l < lineCount; l++)
        {
            var (start, end) = _breaks[l];
            if (l > 0)
            {
                // The running baseline stays unrounded and each line rounds its own copy, so
                // errors do not build up: a pitch of 17.4 starting from 0 gives -17, -35 and -52.
                baseline -= heights[l] * spacing;
            }
            float lineX = MathF.Round(left + (W - widths[l]) * colFrac);
            if (float.IsInfinity(W) || float.IsNaN(lineX))
            {
                lineX = left;
            }
            float by = MathF.Round(baseline);
            if (l < kept)
            {
                _lines.Add(new UILineInfo(start, heights[l], by + ascents[l]));
            }
            float x = lineX;
            for (int i = start; i < end; i++)
            {
                var it = _items[i];
                _chars.Add(new UICharInfo(new Vector2(x, by), it.Advance));
                if (l >= kept)
                {
                    x += it.Advance;
                    continue;
                }
                CharacterCountVisible++;
                switch (it.Kind)
                {
                    // The guard sends spaces and glyphs the font cannot supply to the default
                    // case, where they still emit four vertices at the pen.
                    case Kind.Glyph when !IsSpace(it.Cp) && font.GetCharacterInfo(it.Cp, out var ci, it.Px, it.Style):
                    {
                        float gx = MathF.Round(x);
                        float x0 = gx + ci.MinX, x1 = gx + ci.MaxX, y0 = by + ci.MinY, y1 = by + ci.MaxY;
                        // Italics are made here by shearing about the baseline. A top edge 20
                        // above it moves 4.2 to the right and a bottom edge 5 below it moves 1.05
                        // to the left.
                        float slant = it.Style is FontStyle.Italic or FontStyle.BoldAndItalic ? ItalicSlant : 0;
                        AddQuad(x0 + (y1 - by) * slant, x1 + (y1 - by) * slant, x1 + (y0 - by) * slant, x0 + (y0 - by) * slant, y0, y1,
                            it.Color, ci.UvTopLeft, ci.UvTopRight, ci.UvBottomRight, ci.UvBottomLeft);
                        minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1); minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
                        break;
                    }
                    case Kind.QuadTag:
                    {
                        float x0 = x, x1 = x + it.QuadW, y0 = by, y1 = by + it.QuadH;
                        var c = it.Color;
                        // Alpha 0 keeps the box invisible while its corners still mark the
                        // reserved place. It also counts towards the extents.
                        c = new Color32(c.R, c.G, c.B, 0);
                        AddQuad(x0, x1, x1, x0, y0, y1, c, default, default, default, default);
                        minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1); minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
                        break;
                    }
                    case Kind.Newline:
                    case Kind.Tag:
                        // Control characters keep the text's colour but get alpha 0, unlike spaces
                        // below, which keep the full colour.
                        AddPoint(x, by, new Color32(it.Color.R, it.Color.G, it.Color.B, 0));
                        break;
                    default:
                        AddPoint(x, by, it.Color);
                        break;
                }
                x += it.Advance;
            }
            if (l < kept)
            {
                // Remembers the end of the last kept line, trailing spaces included, for the
                // closing character entry and the last four vertices.
                penX = x;
                penY = by;
            }
        }
        if (lineCount == 0)
        {
            penX = MathF.Round(left + W * colFrac);
        }
        _chars.Add(new UICharInfo(new Vector2(penX, penY), 0));
        AddPoint(penX, penY, new Color32(255, 255, 255, 0));
        // The minimum stays above the maximum when no glyph or box was drawn, and the extents are
        // then an empty rect at the pen.
        RectExtents = minX <= maxX ? Rect.MinMax(minX, minY, maxX, maxY) : new Rect(penX, penY, 0, 0);
    }

    /// <summary>
    /// Takes four separate x values so that slanted glyphs can pass through; y1 is the top edge.
    /// The order of the adds fixes which corner each vertex index means.
    /// </summary>
    private void AddQuad(float xtl, float xtr, float xbr, float xbl, float y0, float y1, Color32 c, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl)
    {
        _verts.Add(UIVertex.Make(new Vector3(xtl, y1, 0), c, uvTl));
        _verts.Add(UIVertex.Make(new Vector3(xtr, y1, 0), c, uvTr));
        _verts.Add(UIVertex.Make(new Vector3(xbr, y0, 0), c, uvBr));
        _verts.Add(UIVertex.Make(new Vector3(xbl, y0, 0), c, uvBl));
    }

    /// <summary>
    /// Four coincident vertices draw nothing but fill the character's slot, so the groups after it
    /// keep their index.
    /// </summary>
    private void AddPoint(float x, float y, Color32 c)
    {
        var v = UIVertex.Make(new Vector3(x, y, 0), c, Vector2.Zero);
        _verts.Add(v);
        _verts.Add(v);
        _verts.Add(v);
        _verts.Add(v);
    }

    /// <summary>
    /// These characters never start a new line by overflowing, draw no glyph, and give FindBreak
    /// its preferred break points. Line ends are absent because Parse gives them kinds of their
    /// own.
    /// </summary>
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    /// <summary>
    /// Includes full-width forms and each code point from 0x20000 up. An emoji such as 0x1F600 lies
    /// below that and does not count.
    /// </summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>
    /// Walks the items once, closing a line at each '\n' or when an inked item passes the limit.
    /// The '\n' belongs to the line it ends, so "a\n" gives the ranges (0, 2) and (2, 2). At least
    /// one range results, even for empty text.
    /// </summary>
    private void BreakLines(float limit)
    {
        _breaks.Clear();
        int n = _items.Count;
        int start = 0;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            var it = _items[i];
            if (it.Kind == Kind.Newline)
            {
                _breaks.Add((start, i + 1));
                start = i + 1;
                x = 0;
                continue;
            }
            bool breaksWidth = it.Kind is Kind.Glyph or Kind.QuadTag && !IsSpace(it.Cp) && x + it.Advance > limit + 0.01f;
            // Requiring ink before the item guarantees progress: a glyph wider than the limit
            // stays on its line instead of producing an empty one, and leading spaces alone do not
            // force a break.
            if (breaksWidth && HasInk(start, i))
            {
                int end = FindBreak(start, i);
                _breaks.Add((start, end));
                start = end;
                x = 0;
                // Items between the break and the current one move to the new line, so their
                // advances are summed again. With "aa bbb", 10 per character and a limit of 45,
                // the second b overflows, the break falls at index 3, and x restarts at 10.
                for (int j = start; j < i; j++)
                {
                    x += _items[j].Advance;
                }
            }
            x += it.Advance;
        }
        // Adds the remaining items, the single range of empty text, or the empty line after a
        // final '\n'.
        if (start < n || n == 0 || _items[n - 1].Kind == Kind.Newline)
        {
            _breaks.Add((start, n));
        }
    }

    private bool HasInk(int start, int end)
    {
        for (int j = start; j < end; j++)
        {
            if (_items[j].Kind is Kind.Glyph or Kind.QuadTag && !IsSpace(_items[j].Cp))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first character of the next line when character <paramref name="at"/> overflows: after the last space, else at the last CJK boundary, else at <paramref name="at"/>.</summary>
    private int FindBreak(int start, int at)
    {
        for (int k = at; k > start; k--)
        {
            var prev = _items[k - 1];
            // The kind is checked because a quad tag contains spaces too; those are Tag items and
            // must not split the tag across lines.
            if (prev.Kind == Kind.Glyph && IsSpace(prev.Cp))
            {
                return k;
            }
        }
        for (int k = at; k > start; k--)
        {
            var prev = _items[k - 1];
            var next = _items[k];
            // Both sides must be a glyph or a box, so this pass cannot cut a surrogate pair or the
            // inside of a tag, whose later chars have other kinds.
            if (prev.Kind is Kind.Glyph or Kind.QuadTag && next.Kind is Kind.Glyph or Kind.QuadTag && (prev.Cjk || next.Cjk))
            {
                return k;
            }
        }
        return at;
    }

    /// <summary>
    /// Reads the text left to right, keeping the open tags as counters and stacks. Tag types are
    /// tracked apart, so they may overlap without nesting properly, and an unclosed tag lasts to
    /// the end of the text.
    /// </summary>
    private void Parse(string text, in TextGenerationSettings s, Font font, int basePx, float scale)
    {
        _items.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        // Counters rather than flags let tags nest: in <b><b>x</b>y</b> the y is still bold. The
        // material count only decides whether a closing tag has something to close.
        int bold = 0, italic = 0, material = 0;
        bool baseBold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        Color32 baseColor = s.Color;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Read before the tag test, so a tag's own characters carry the formatting in force
            // before it takes effect.
            int px = _sizeStack.Count > 0 ? Math.Max(1, (int)MathF.Round(_sizeStack[^1] * scale)) : basePx;
            var color = _colorStack.Count > 0 ? _colorStack[^1] : baseColor;
            var style = Style(baseBold || bold > 0, baseItalic || italic > 0);
            if (s.RichText && ch == '<' && TryTag(text, i, out int tagEnd, out var tag))
            {
                bool accepted = true;
                switch (tag.Name)
                {
                    case "b": bold++; break;
                    case "/b": accepted = bold > 0; if (accepted) bold--; break;
                    case "i": italic++; break;
                    case "/i": accepted = italic > 0; if (accepted) italic--; break;
                    case "size": _sizeStack.Add(tag.Number); break;
                    case "/size": accepted = _sizeStack.Count > 0; if (accepted) _sizeStack.RemoveAt(_sizeStack.Count - 1); break;
                    case "color": _colorStack.Add(tag.Color); break;
                    case "/color": accepted = _colorStack.Count > 0; if (accepted) _colorStack.RemoveAt(_colorStack.Count - 1); break;
                    case "material": material++; break;
                    case "/material": accepted = material > 0; if (accepted) material--; break;
                }
                // A refused closing tag falls through, so its '<' becomes an ordinary glyph and
                // the loop meets the rest as plain characters.
                if (accepted)
                {
                    for (int j = i; j <= tagEnd; j++)
                    {
                        var item = new Item { Kind = Kind.Tag, Cp = text[j], Px = px, Style = style, Color = color };
                        // The whole advance sits on the '<', and the tag's other characters stay
                        // at zero. Size 20 and width 1.5 at scale 2 make a box 40 high and 60
                        // wide.
                        if (j == i && tag.Name == "quad")
                        {
                            item.Kind = Kind.QuadTag;
                            item.QuadH = tag.Number * scale;
                            item.QuadW = tag.Number * tag.Width * scale;
                            item.Advance = item.QuadW;
                        }
                        _items.Add(item);
                    }
                    i = tagEnd;
                    continue;
                }
            }
            if (ch == '\n')
            {
                _items.Add(new Item { Kind = Kind.Newline, Cp = ch, Px = px, Style = style, Color = color });
                continue;
            }
            int cp = ch;
            // Checked in full before the conversion, which throws on an invalid pair. A lone
            // surrogate is passed on as its own code point.
            bool pair = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
            }
            var glyph = new Item { Kind = Kind.Glyph, Cp = cp, Px = px, Style = style, Color = color, Cjk = IsCjk(cp) };
            if (ch == '\t')
            {
                // A tab is a fixed four spaces wide and does not align to columns.
                font.GetMetrics(' ', px, style, out var sp);
                glyph.Advance = sp.Advance * 4;
            }
            else if (ch == '\r')
            {
                // Skip gives '\r' no width or glyph, so "\r\n" breaks the line just once.
                glyph.Kind = Kind.Skip;
            }
            else
            {
                font.GetMetrics(cp, px, style, out var info);
                glyph.Advance = info.Advance;
            }
            _items.Add(glyph);
            if (pair)
            {
                // The second half of a pair gets a zero-width item of its own to keep one item per
                // char.
                _items.Add(new Item { Kind = Kind.Skip, Cp = text[i + 1], Px = px, Style = style, Color = color });
                i++;
            }
        }
    }

    private static FontStyle Style(bool bold, bool italic) =>
        bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;

    /// <summary>
    /// Name keeps the slash of a closing form. Number serves both size and quad tags, while Width
    /// is read for quads only.
    /// </summary>
    private struct Tag
    {
        public string Name;
        public float Number;
        public float Width;
        public Color32 Color;
    }

    /// <summary>
    /// Recognises a tag by its text alone; whether a closing form has anything to close is decided
    /// in Parse. On success, end is the index of the '&gt;'.
    /// </summary>
    private static bool TryTag(string text, int at, out int end, out Tag tag)
    {
        tag = default;
        // Tags are short: looking no further than a tag can be keeps a text of many "<" linear.
        end = text.IndexOf('>', at + 1, Math.Min(128, text.Length - at - 1));
        if (end < 0 || end - at > 128)
        {
            return false;
        }
        var body = text.AsSpan(at + 1, end - at - 1);
        // Matching is exact and case-sensitive, so <B> or <b > stays plain text.
        switch (body)
        {
            case "b": tag.Name = "b"; return true;
            case "/b": tag.Name = "/b"; return true;
            case "i": tag.Name = "i"; return true;
            case "/i": tag.Name = "/i"; return true;
            case "/size": tag.Name = "/size"; return true;
            case "/color": tag.Name = "/color"; return true;
            case "/material": tag.Name = "/material"; return true;
        }
        if (body.StartsWith("size="))
        {
            // The invariant culture makes "1.5" parse alike on each machine. Zero, negative and
            // NaN sizes fail the test and leave the tag as plain text.
            if (float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                tag.Name = "size";
                tag.Number = n;
                return true;
            }
            return false;
        }
        if (body.StartsWith("material="))
        {
            tag.Name = "material";
            return int.TryParse(body[9..], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        }
        if (body.StartsWith("color="))
        {
            var v = body[6..].Trim('"');
            if (TryColor(v, out var c))
            {
                tag.Name = "color";
                tag.Color = c;
                return true;
            }
            return false;
        }
        if (body.StartsWith("quad ") && body.EndsWith("/"))
        {
            tag.Name = "quad";
            tag.Number = 0;
            tag.Width = 1;
            bool hasSize = false;
            // Splits at spaces, so a value cannot contain one. Unknown keys such as name are
            // ignored, a repeated key takes its last value, and a quad without a readable size is
            // not a tag.
            foreach (var part in body[5..^1].ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0)
                {
                    continue;
                }
                var key = part[..eq];
                var val = part[(eq + 1)..].Trim('"');
                if (key == "size" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz))
                {
                    tag.Number = sz;
                    hasSize = true;
                }
                else if (key == "width" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var wd))
                {
                    tag.Width = wd;
                }
            }
            return hasSize;
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var h = v[1..];
            if (h.Length is not (6 or 8))
            {
                return false;
            }
            if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
            {
                return false;
            }
            if (h.Length == 6)
            {
                // Six digits gain an opaque alpha byte so both forms unpack alike: FF8000 becomes
                // FF8000FF, which is red 255, green 128, blue 0, alpha 255.
                x = (x << 8) | 0xFF;
            }
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // Names ignore case, unlike tag names. Here green is the half-bright 128 and lime the full
        // 255.
        switch (v.ToString().ToLowerInvariant())
        {
            case "red": c = new(255, 0, 0); return true;
            case "green": c = new(0, 128, 0); return true;
            case "lime": c = new(0, 255, 0); return true;
            case "blue": c = new(0, 0, 255); return true;
            case "white": c = new(255, 255, 255); return true;
            case "black": c = new(0, 0, 0); return true;
            case "yellow": c = new(255, 255, 0); return true;
            case "cyan": case "aqua": c = new(0, 255, 255); return true;
            case "magenta": case "fuchsia": c = new(255, 0, 255); return true;
            case "grey": case "gray": c = new(128, 128, 128); return true;
            case "orange": c = new(255, 165, 0); return true;
            case "purple": c = new(128, 0, 128); return true;
            case "brown": c = new(165, 42, 42); return true;
            case "navy": c = new(0, 0, 128); return true;
            case "teal": c = new(0, 128, 128); return true;
            case "olive": c = new(128, 128, 0); return true;
            case "maroon": c = new(128, 0, 0); return true;
            case "silver": c = new(192, 192, 192); return true;
            default: return false;
        }
    }
}
