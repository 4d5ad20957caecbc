/*
 * Checks TextGenerator's vertices, lines and counts, mostly with a fixed-metrics font whose round
 * figures make positions easy to work out. Each test makes settings, populates a generator and
 * reads the result back. Every UTF-16 unit of the kept text owns four vertices, so character i
 * starts at vertex 4 * i, and four more follow at the end. The last tests use real font files and
 * look for drawn pixels in the atlas. One of them also follows the warning for missing characters.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// The pivot is in the middle, so vertex positions are measured from the centre of the rect. At
    /// the default size of 10 a Latin character advances 5 and lines are 10 apart.
    /// </summary>
    private static TextGenerationSettings Settings(Vector2 extents, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, bool truncate = false, int size = 10) => new()
    {
        Font = UiFixture.FixedFont,
        FontSize = size,
        GenerationExtents = extents,
        Pivot = new Vector2(0.5f, 0.5f),
        TextAnchor = anchor,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = truncate ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow,
        RichText = true,
    };

    [Theory]
    [InlineData("")]
    [InlineData("Hello")]
    [InlineData("two\nlines\n")]
    [InlineData("<b>bold</b> and <i>it</i>")]
    [InlineData("<color=#FF8800>orange</color><size=20>big</size>")]
    [InlineData("<quad name=smile size=20 width=1/> after")]
    [InlineData("可用内存 找不到")]
    [InlineData("Khởi động thất bại")]
    [InlineData("<b>unclosed and </i> stray")]
    [InlineData("a\r\nb\t😀")]
    public void FourVerticesForEveryCharacterPlusFour(string text)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings(new Vector2(1000, 1000))));
        // Tag characters, line breaks and both halves of a surrogate pair count as characters
        // here, since Length counts UTF-16 units. That keeps text indexes and vertex indexes in
        // step.
        Assert.Equal(4 * text.Length + 4, gen.VertexCount);
        Assert.Equal(text.Length + 1, gen.CharacterCount);
    }

    [Fact]
    public void TagCharactersAreInvisiblePointsAndStyleTheirText()
    {
        var gen = new TextGenerator();
        const string text = "a<color=#00FF00>b</color>";
        gen.Populate(text, Settings(new Vector2(1000, 100)));
        // The 'b' takes the tag's colour; every tag character is a zero-area quad with alpha 0.
        int b = text.IndexOf('b');
        Assert.Equal(new Color32(0, 255, 0, 255), gen.Verts[4 * b].Color);
        // Characters 1 to 15 are the opening tag. They keep their place in the vertex list, but
        // all four corners of each fall on one point.
        for (int i = 1; i < b; i++)
        {
            var q = Enumerable.Range(4 * i, 4).Select(k => gen.Verts[k]).ToArray();
            Assert.All(q, v => Assert.Equal(0, v.Color.A));
            Assert.All(q, v => Assert.Equal(q[0].Position, v.Position));
        }
        // The pen does not move across the tag: 'b' starts where 'a' ended (advance 5 at size 10).
        Assert.Equal(gen.Verts[0].Position.X + 5, gen.Verts[4 * b].Position.X, 3);
    }

    [Fact]
    public void AQuadTagIsABoxOnTheBaseline()
    {
        var gen = new TextGenerator();
        const string text = "x<quad size=20 width=2/>y";
        gen.Populate(text, Settings(new Vector2(1000, 100)));
        // The tag starts at index 1, so its box is drawn by vertices 4 to 7, on the tag's first
        // character. A quad's vertices run clockwise from the top left, so 6 is the bottom right.
        // Size 20 times width 2 gives 40.
        var tl = gen.Verts[4].Position;
        var br = gen.Verts[6].Position;
        Assert.Equal(40, br.X - tl.X, 3);
        Assert.Equal(20, tl.Y - br.Y, 3);
        // The next glyph starts 40 further on.
        int y = text.IndexOf('y');
        Assert.Equal(tl.X + 40, gen.Verts[4 * y].Position.X, 3);
    }

    /// <summary>
    /// "abcd" is 20 wide, so it starts at -10 when centred and at 500 - 20 = 480 when
    /// right-aligned. The line is 10 high: in the middle its top is at 5, and at the bottom it is
    /// at -50 + 10 = -40. The ascent of 8 leads down to the baseline.
    /// </summary>
    [Theory]
    // extents 1000x100 centred on the pivot: left edge -500, top 50; size 10: ascent 8, advance 5.
    [InlineData(TextAnchor.UpperLeft, -500f, 50f - 8f)]
    [InlineData(TextAnchor.UpperCenter, -10f, 50f - 8f)]
    [InlineData(TextAnchor.UpperRight, 480f, 50f - 8f)]
    [InlineData(TextAnchor.MiddleLeft, -500f, 5f - 8f)]
    [InlineData(TextAnchor.LowerRight, 480f, -40f - 8f)]
    public void AlignmentPlacesTheFirstGlyph(TextAnchor anchor, float x, float baseline)
    {
        var gen = new TextGenerator();
        gen.Populate("abcd", Settings(new Vector2(1000, 100), anchor));
        // Vertex 3 is the first glyph's bottom-left: x at the pen, y at baseline - 0.2 * size.
        Assert.Equal(x, gen.Verts[3].Position.X, 3);
        Assert.Equal(baseline - 2, gen.Verts[3].Position.Y, 3);
        Assert.Equal(1, gen.LineCount);
    }

    [Fact]
    public void WrapBreaksAtTheLastSpace()
    {
        var gen = new TextGenerator();
        // Each character is 5 wide: "aaaa bbbb" is 45; the rect is 30 wide.
        gen.Populate("aaaa bbbb", Settings(new Vector2(30, 100)));
        Assert.Equal(2, gen.LineCount);
        // Six characters fit in 30, which would cut the second word after its first letter. The
        // break goes back to the space at index 4, which stays on the first line, so the second
        // starts at 5.
        Assert.Equal(5, gen.Lines[1].StartCharIdx);
        // The second line starts at the left edge, one line pitch (10) lower.
        Assert.Equal(gen.Verts[3].Position.X, gen.Verts[4 * 5 + 3].Position.X, 3);
        Assert.Equal(gen.Verts[3].Position.Y - 10, gen.Verts[4 * 5 + 3].Position.Y, 3);
    }

    [Fact]
    public void WrapBreaksBetweenCjkCharacters()
    {
        var gen = new TextGenerator();
        // CJK advance is the full size (10): three fit in 30.
        gen.Populate("可用内存找", Settings(new Vector2(30, 100)));
        Assert.Equal(2, gen.LineCount);
        // Three characters of 10 fill the width exactly, and the break needs no space between
        // them.
        Assert.Equal(3, gen.Lines[1].StartCharIdx);
    }

    [Fact]
    public void LineBreaksAndSpacingMoveLinesByThePitch()
    {
        var gen = new TextGenerator();
        var s = Settings(new Vector2(1000, 1000));
        // The spacing multiplies the line pitch of 10, so lines are 15 apart.
        s.LineSpacing = 1.5f;
        gen.Populate("a\nb\nc", s);
        Assert.Equal(3, gen.LineCount);
        // The letters are at indexes 0, 2 and 4, because each line break takes up an index and a
        // quad of its own.
        float y0 = gen.Verts[3].Position.Y, y1 = gen.Verts[4 * 2 + 3].Position.Y, y2 = gen.Verts[4 * 4 + 3].Position.Y;
        Assert.Equal(15, y0 - y1, 3);
        Assert.Equal(15, y1 - y2, 3);
        // The '\n' quad sits at the end of its line.
        Assert.Equal(gen.Verts[1].Position.X, gen.Verts[4].Position.X, 3);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        var gen = new TextGenerator();
        // Two lines need 20 and three need 30, so a height of 25 leaves out the third line whole.
        gen.Populate("a\nb\nc", Settings(new Vector2(100, 25), truncate: true));
        Assert.Equal(2, gen.LineCount);
        // "a\n" and "b\n" are kept: 4 characters, plus the trailing four.
        Assert.Equal(4 * 4 + 4, gen.VertexCount);
        // The line breaks count as visible characters here, but the trailing four vertices do not.
        Assert.Equal(4, gen.CharacterCountVisible);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var gen = new TextGenerator();
        // Wrapping is off, or a larger size could fit by using a second line within the height of
        // 40.
        var s = Settings(new Vector2(100, 40), wrap: false);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 4;
        s.ResizeTextMaxSize = 60;
        // Ten characters at 0.5 * size must fit 100 wide: size 20.
        gen.Populate("abcdefghij", s);
        // At size 20 the text is exactly 100 wide, so an exact fit counts as fitting. The FontSize
        // of 10 in the settings does not hold the result down.
        Assert.Equal(20, gen.FontSizeUsedForBestFit);
    }

    [Fact]
    public void ScaleFactorScalesTheOutput()
    {
        var gen = new TextGenerator();
        var s = Settings(new Vector2(200, 100));
        // Positions come out in scaled pixels and the extents are scaled too: a width of 200
        // becomes 400, so the left edge is at -200.
        s.ScaleFactor = 2;
        gen.Populate("ab", s);
        // At scale 2 the 10-unit font is laid out 20 pixels high: the first glyph is 10 wide.
        Assert.Equal(10, gen.Verts[1].Position.X - gen.Verts[0].Position.X, 3);
        Assert.Equal(-200, gen.Verts[0].Position.X, 3);
    }

    [Fact]
    public void TheRealFontsDrawVietnameseAndChinese()
    {
        var font = Font.Default;
        const string text = "Khởi động 找不到";
        // Spaces are skipped here and in the loop below, as they have nothing to draw.
        foreach (var ch in text.Where(c => c != ' '))
        {
            Assert.True(font.HasCharacter(ch), $"no glyph for U+{(int)ch:X4}");
        }
        var gen = new TextGenerator();
        var s = Settings(new Vector2(1000, 100));
        s.Font = font;
        s.FontSize = 24;
        gen.Populate(text, s);
        Assert.Equal(4 * text.Length + 4, gen.VertexCount);
        // Every visible glyph has area and points at inked atlas pixels.
        var atlas = font.Texture;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                continue;
            }
            var tl = gen.Verts[4 * i];
            var br = gen.Verts[4 * i + 2];
            // Area alone is not enough, since a quad could point at an empty part of the atlas, so
            // the pixels are checked as well.
            Assert.True(br.Position.X > tl.Position.X && tl.Position.Y > br.Position.Y, $"glyph {i} has no area");
            Assert.True(InkIn(atlas, tl.Uv0, br.Uv0), $"glyph {i} ('{text[i]}') has no pixels in the atlas");
        }
    }

    private static string ShippedFont(string name) => Path.Combine(AppContext.BaseDirectory, "Fonts", name);

    /// <summary>
    /// The missing code points are listed in the order they first appear in the text, not by value:
    /// U+D55C comes before U+AE00.
    /// </summary>
    public static TheoryData<string, string, string> MissingCharacters() => new()
    {
        // the font, the text, the code points it lacks
        { "shipped", "Kim 한글 OK", "U+D55C U+AE00" },
        { "glyph 0 without an outline", "BAC", "U+0041 U+0043" },
    };

    [Theory]
    [MemberData(nameof(MissingCharacters))]
    public void ACharacterNoFontFileHasDrawsTheMissingGlyphBoxAndIsLoggedOncePerFont(string which, string text, string missing)
    {
        using var host = new TestHost();
        var warnings = new List<string>();
        // Other log output is filtered out, so the exact comparison at the end sees only
        // missing-glyph warnings.
        host.Host.Log.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning && message.Contains("has no glyph for", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        };
        // The first case gives the font a CJK fallback file and the text still has characters that
        // neither holds. The second builds a small font from bytes.
        var font = which == "shipped"
            ? TrueTypeFont.FromFiles(which, ShippedFont("DejaVuSans.ttf"), ShippedFont(Font.CjkFallbackFileName))
            // 'A' expands past the budget, 'C' is not in the map; glyph 0 is empty, so the box is a drawn rectangle.
            : TrueTypeFont.FromBytes(which, Assets.DecoderBoundsTests.NestedCompositeFont(3, 10));
        try
        {
            var s = Settings(new Vector2(1000, 100));
            s.Font = font;
            s.FontSize = 24;
            var gen = new TextGenerator();
            gen.Populate(text, s);
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == ' ')
                {
                    continue;
                }
                var tl = gen.Verts[4 * i];
                var br = gen.Verts[4 * i + 2];
                // The extra 4 asks for a box of real height, so a thin line would not pass as the
                // missing glyph.
                Assert.True(br.Position.X > tl.Position.X && tl.Position.Y > br.Position.Y + 4, $"'{text[i]}' has no area");
                Assert.True(InkIn(font.Texture, tl.Uv0, br.Uv0), $"'{text[i]}' has no pixels in the atlas");
            }
            // Laid out again, at another size or in another text: not logged again.
            gen.Invalidate();
            // Invalidating first makes the generator lay out the same text again, where it could
            // otherwise reuse its result.
            gen.Populate(text, s);
            // A new size and a new generator show that the record of what was logged belongs to
            // the font.
            s.FontSize = 30;
            new TextGenerator().Populate(text + text, s);
            // One message names both missing characters, so a single entry is expected after three
            // layouts.
            Assert.Equal([$"Font '{which}' has no glyph for {missing}; drawn as the missing-glyph box."], warnings);
        }
        finally
        {
            // Runs even when an assertion fails, so the font does not outlive the test.
            EngineObject.DestroyImmediate(font);
        }
    }

    /// <summary>
    /// Tells whether a glyph's part of the atlas holds any pixel more than half opaque. Texture
    /// coordinates count up from the bottom and pixel rows down from the top, hence the 1 - Y: in a
    /// 512-high atlas, 0.75 is row 128. The right and bottom ends are excluded, so a region without
    /// area gives false.
    /// </summary>
    private static bool InkIn(Texture2D atlas, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        int x0 = (int)(uvTopLeft.X * atlas.Width), x1 = (int)(uvBottomRight.X * atlas.Width);
        int rowTop = (int)((1 - uvTopLeft.Y) * atlas.Height), rowBottom = (int)((1 - uvBottomRight.Y) * atlas.Height);
        for (int y = rowTop; y < rowBottom; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (atlas.GetPixel(x, y).A > 128)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
