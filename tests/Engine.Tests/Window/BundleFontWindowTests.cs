/*
 * Checks that a UIText template can name a TrueType font held in an asset bundle, and what happens
 * when that font is broken or absent. The bundles and templates are built in memory. The good font
 * is the shipped one patched to draw larger, so comparing lit pixels in a window shot tells which
 * font drew a text. The window test draws four texts in separate bands and compares them; the
 * other test only parses templates and reads the log.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>A font file from a bundle drawing the texts of a template that names it.</summary>
[Collection("Window")]
public sealed class BundleFontWindowTests() : WindowTestBase(W, H, "eng-font-window")
{
    private const int W = 320, H = 240;
    private const string Sample = "Hamburg 42";

    private static string FontFile(string name) => Path.Combine(AppContext.BaseDirectory, "Fonts", name);

    /// <summary>
    /// Writes a bundle with one font entry to memory and loads it from there. The bytes are not
    /// checked here: a bundle with an unusable font loads too, and the refusal shows only in the
    /// log.
    /// </summary>
    private static AssetBundle FontBundle(string entry, byte[] font)
    {
        using var ms = new MemoryStream();
        AssetBundleFile.Write(ms, [new BundleEntry(entry, "font", font)]);
        Assert.True(AssetBundle.TryLoadFromMemory(ms.ToArray(), "fontsnew/test_ttf.assetbundle", out var bundle, out var error), error);
        return bundle!;
    }

    /// <summary>
    /// Anchors and pivot at zero make (10, y) the lower left corner of a 300 x 50 box, the same
    /// band that Ink reads. With a null font the "Font" field is left out altogether, so the text
    /// takes the default font.
    /// </summary>
    private static string TextTemplate(string name, float y, string? font) =>
        "{\"name\": \"" + name + "\", \"transform\": {\"type\": \"RectTransform\", \"fields\": {\"AnchorMin\": [0, 0], \"AnchorMax\": [0, 0], " +
        "\"Pivot\": [0, 0], \"AnchoredPosition\": [10, " + y + "], \"SizeDelta\": [300, 50]}}, \"components\": [{\"type\": \"UIText\", \"fields\": {" +
        (font is null ? "" : "\"Font\": \"" + font + "\", ") + "\"Text\": \"" + Sample + "\", \"FontSize\": 24, \"Color\": \"#FFFFFFFF\"}}]}";

    /// <summary>The shipped Latin font with a smaller em, so its glyphs draw 1.5 times as big as the default font's.</summary>
    private static byte[] ScaledDefaultFont()
    {
        var bytes = File.ReadAllBytes(FontFile("DejaVuSans.ttf"));
        // TrueType numbers are big-endian. The table count is at offset 4, and the table records
        // follow from offset 12, 16 bytes each, with the tag first and the table's offset at byte
        // 8.
        int tables = bytes[4] << 8 | bytes[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (bytes[rec] == 'h' && bytes[rec + 1] == 'e' && bytes[rec + 2] == 'a' && bytes[rec + 3] == 'd')
            {
                int head = bytes[rec + 8] << 24 | bytes[rec + 9] << 16 | bytes[rec + 10] << 8 | bytes[rec + 11];
                // The em size is the 16-bit number at byte 18 of the head table. Outlines keep
                // their units while the em shrinks, so they draw larger: an em of 2048 becomes
                // 1365, and 2048 / 1365 is about 1.5.
                int em = (bytes[head + 18] << 8 | bytes[head + 19]) * 2 / 3;
                bytes[head + 18] = (byte)(em >> 8);
                bytes[head + 19] = (byte)em;
                return bytes;
            }
        }
        throw new InvalidDataException("no head table");
    }

    /// <summary>Which pixels of a 300 x 50 band are lit.</summary>
    private static bool[] Ink(Texture2D shot, int y0)
    {
        // Indexed from the band's own corner, so the masks of two bands at different heights can
        // be compared directly.
        var mask = new bool[300 * 50];
        for (int y = 0; y < 50; y++)
        {
            for (int x = 0; x < 300; x++)
            {
                // Canvas y counts up from the bottom and the rows of the shot count down from the
                // top, hence the flip.
                var c = shot.GetPixel(10 + x, shot.Height - 1 - (y0 + y));
                mask[y * 300 + x] = c.R > 128;
            }
        }
        return mask;
    }

    private static int Differences(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    [WindowFact]
    public void ATemplateTextNamingABundleFontDrawsWithThatFont()
    {
        using var window = OpenWindow("bundle font");
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        var bytes = ScaledDefaultFont();
        // The entry lies under "Assets/Res/", while the templates name the font without that
        // prefix.
        var bundle = FontBundle("Assets/Res/fontsnew/other.ttf", bytes);

        // The four texts start at y = 10, 70, 130 and 190. Each is 50 high, so the bands do not
        // overlap and fit the 240 rows.
        var named = TemplateAsset.Parse("named", TextTemplate("Named", 10, "fontsnew/other.ttf")).Instantiate(canvas.Transform);
        var font = named.GetComponent<UIText>()!.Font;
        Assert.NotNull(font);
        bundle.Unload(false);
        // Still named after its bundle went: the decoded font stays.
        var later = TemplateAsset.Parse("later", TextTemplate("Later", 70, "fontsnew/other.ttf")).Instantiate(canvas.Transform);
        Assert.Same(font, later.GetComponent<UIText>()!.Font);
        TemplateAsset.Parse("plain", TextTemplate("Plain", 130, null)).Instantiate(canvas.Transform);
        var direct = TemplateAsset.Parse("direct", TextTemplate("Direct", 190, null)).Instantiate(canvas.Transform);
        // The same bytes loaded without a bundle give the picture the named font has to match.
        direct.GetComponent<UIText>()!.Font = TrueTypeFont.FromBytes("direct", bytes);

        Frames(window, 3);
        var shot = Shot(window, "fonts");
        var namedInk = Ink(shot, 10);
        var plainInk = Ink(shot, 130);
        // Two empty bands would also be equal, so the text must be shown to draw before the
        // comparisons below mean anything.
        Assert.True(namedInk.Count(b => b) > 200, "the named font draws");
        Assert.Equal(0, Differences(namedInk, Ink(shot, 70)));
        Assert.Equal(0, Differences(namedInk, Ink(shot, 190)));
        Assert.True(Differences(namedInk, plainInk) > 100, "the default font would look different");
    }

    [Fact]
    public void AFontThatIsNoFontOrIsNotLoadedLeavesTheTextInTheDefaultFontWithTheReason()
    {
        var lines = new List<string>();
        // Attached before the bundle is loaded, so the refusal is caught whether it is logged on
        // loading or on parsing.
        Host.Log.LogMessageReceived += (text, _, _) => lines.Add(text);
        var bundle = FontBundle("Assets/Res/fontsnew/broken.ttf", new byte[64]);
        try
        {
            // Parsing alone looks the font up, so the test needs neither an instance nor a window.
            var text = TemplateAsset.Parse("t", TextTemplate("T", 0, "fontsnew/broken.ttf")).Root.GetComponent<UIText>()!;
            Assert.Null(text.Font);
            Assert.Contains(lines, l => l.Contains("Font 'broken' is refused: the file is not a TrueType font", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("no font 'fontsnew/broken.ttf' is loaded", StringComparison.Ordinal));
            Assert.Null(TemplateAsset.Parse("u", TextTemplate("U", 0, "fontsnew/absent.ttf")).Root.GetComponent<UIText>()!.Font);
        }
        finally
        {
            // Templates find fonts by name without being handed a bundle, so this one is unloaded
            // even when an assertion fails.
            bundle.Unload(true);
        }
    }
}
