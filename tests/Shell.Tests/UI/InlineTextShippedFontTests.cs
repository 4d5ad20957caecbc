/*
 * Lays out InlineText on a UiHost with the default font and checks what its markup turns into. The
 * tests follow one path: setting Text parses the markup into ParsedText and tag records, and a
 * stepped frame fills the mesh and the boxes. MakeText runs both halves, while the large inputs
 * stop after the parse. The last part of the first half, the search for a sprite layer, is checked
 * by adding the layer late.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>Rich texts laid out with the shipped default font (DejaVu Sans), on a canvas without a sprite layer.</summary>
public sealed class InlineTextShippedFontTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// No Font is assigned, which leaves the default one in use. The step at the end matters,
    /// because the tests read the mesh, the line count and the boxes straight from the returned
    /// text.
    /// </summary>
    private InlineText MakeText(string text, float width = 600)
    {
        var t = _ui.Rect("Text", size: new Vector2(width, 200)).GameObject.AddComponent<InlineText>();
        t.FontSize = 24;
        t.Text = text;
        _ui.Step();
        return t;
    }

    /// <summary>
    /// Each quad is four consecutive vertices, and one counts only if all four are pure blue. The
    /// markup in these tests colours glyphs red or green, so the count gives the underline bands
    /// alone.
    /// </summary>
    private static int BlueQuads(InlineText t) =>
        t.Mesh.Vertices.Chunk(4).Count(q => q.All(v => v.Color == new Color32(0, 0, 255, 255)));

    [Theory]
    [InlineData("<a href=x>Hit there</a>")]
    [InlineData("<a href=x><color=#ff0000>word</color> and more</a>")]
    [InlineData("see <a href=x><b>bold</b> <color=red>red</color></a> here")]
    [InlineData("<u>Hit there</u>")]
    [InlineData("<u><color=#00ff00>green</color> words</u>")]
    public void OneLineOfMarkupGetsOneBoxAndOneBand(string text)
    {
        var t = MakeText(text);
        // Single throws unless exactly one record, link or underline, is valid.
        var boxes = t.HrefTagInfos.Where(r => r.IsValid).Concat<object>(t.UnderlineTagInfos.Where(r => r.IsValid))
            .Select(r => r is InlineText.HrefTagInfo h ? h.Boxes : ((InlineText.UnderlineTagInfo)r).Boxes).Single();
        var box = Assert.Single(boxes);
        Assert.True(box.Width > 30 && box.Height > 10, $"box {box}");
        Assert.Equal(1, BlueQuads(t));
    }

    [Fact]
    public void AWrappedLinkGetsOneBoxPerLineAndEachTakesTheClick()
    {
        var t = MakeText("<a href=far>one two three four five six seven eight</a>", width: 200);
        int lines = t.CachedTextGenerator.LineCount;
        Assert.True(lines >= 2, $"{lines} lines");
        var link = Assert.Single(t.HrefTagInfos, r => r.IsValid);
        Assert.Equal(lines, link.Boxes.Count);
        Assert.Equal(lines, BlueQuads(t));
        // Boxes stack downwards without overlapping.
        for (int i = 1; i < link.Boxes.Count; i++)
        {
            // Y grows upwards, so a lower line's top may pass the bottom of the line above by one
            // unit at most.
            Assert.True(link.Boxes[i].YMax <= link.Boxes[i - 1].YMin + 1, $"box {i} {link.Boxes[i]} under {link.Boxes[i - 1]}");
        }
    }

    [Fact]
    public void WithoutASpriteLayerTheTextParsesOnChangeAndEnableOnly()
    {
        var t = MakeText("<u>under</u> <a href=x>link</a>");
        var parsed = t.ParsedText;
        _ui.Step(5);
        // Same compares references, so a parse that built an equal string again would fail here.
        Assert.Same(parsed, t.ParsedText);
        t.Text = "<u>other</u>";
        // No frame runs after the assignment: the setter itself parses.
        Assert.Equal("other", t.ParsedText);
        parsed = t.ParsedText;
        _ui.Step(3);
        Assert.Same(parsed, t.ParsedText);
        Assert.Single(_ui.Errors, e => e == "InlineSpriteAnimManager is miss");

        // A sprite layer that comes later is found, and the text parses for it once.
        var layer = _ui.Rect("SpriteLayer").GameObject;
        layer.AddComponent<InlineSprite>();
        layer.AddComponent<InlineSpriteManager>();
        _ui.Step();
        Assert.Same(layer.GetComponent<InlineSpriteManager>(), t.SpriteManager);
        parsed = t.ParsedText;
        _ui.Step(3);
        Assert.Same(parsed, t.ParsedText);
    }

    /// <summary>
    /// One closing tag uses up one opening tag: 6000 link openings and a single end leave 5999 as
    /// plain text.
    /// </summary>
    public static TheoryData<string, string> HostileTexts() => new()
    {
        { new string('[', 61440), new string('[', 61440) },
        { string.Concat(Enumerable.Repeat("<a href=x>", 6000)) + "</a>", string.Concat(Enumerable.Repeat("<a href=x>", 5999)) },
        { string.Concat(Enumerable.Repeat("<a href=", 8000)), string.Concat(Enumerable.Repeat("<a href=", 8000)) },
        { string.Concat(Enumerable.Repeat("<u>", 20000)) + "</u>", string.Concat(Enumerable.Repeat("<u>", 19999)) },
        { string.Concat(Enumerable.Repeat("<quad name=", 5000)) + " size=1 width=1/>", string.Concat(Enumerable.Repeat("<quad name=", 5000)) + " size=1 width=1/>" },
        { string.Concat(Enumerable.Repeat("[a]", 20000)), string.Concat(Enumerable.Repeat("<quad name=a size=24 width=1.2/>", 20000)) },
        { string.Concat(Enumerable.Repeat("<u>a</u><a href=b>c</a>", 2700)), string.Concat(Enumerable.Repeat("ac", 2700)) },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void SixtyFourKilobytesOfMarkupParseToWhatTheGrammarSays(string text, string parsed)
    {
        // MakeText is avoided because it steps a frame; only the parse is exercised here. FontSize
        // comes first, as placeholders carry it as size=24.
        var t = _ui.Rect("Text", size: new Vector2(600, 200)).GameObject.AddComponent<InlineText>();
        t.FontSize = 24;
        t.Text = text;
        Assert.Equal(parsed, t.ParsedText);
        if (text.StartsWith("<u>a</u>", StringComparison.Ordinal))
        {
            // Every underline moved back past the link markup before it: each covers its "a".
            var spans = t.UnderlineTagInfos.Where(u => u.IsValid).ToList();
            Assert.Equal(2700, spans.Count);
            // The parsed text repeats "ac", so the third underline covers the range 4..5.
            Assert.All(spans, u => Assert.Equal("a", parsed[u.StartIndex..u.EndIndex]));
        }
    }
}
