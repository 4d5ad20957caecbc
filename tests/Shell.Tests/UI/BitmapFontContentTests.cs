/*
 * Packs a small fixture font and a template into bundles, loads them in a headless-capable engine
 * host and checks the resulting text twice, once by its mesh and once by its pixels. Both tests go
 * through ShowTemplate, which builds, loads and instantiates the content and returns the label.
 * The mesh test then steps the host itself, while the drawing test opens a window first and runs
 * its frames. Loaded bundles collect in a shared list so that Dispose can unload them before it
 * takes down the host and deletes the temporary folder.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>A bitmap font packed by the content builder (a 16 x 8 sheet: a red cell "R", a cell "G" green in its top half),
/// named by a template whose importer fills its glyphs from the font's XML description.</summary>
public sealed class BitmapFontContentTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shell-bmfont-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Filled by the host's log event from the constructor on, so messages logged while a template
    /// is instantiated are caught too.
    /// </summary>
    private readonly List<string> _logs = new();
    private readonly List<AssetBundle> _bundles = new();

    public BitmapFontContentTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
        _host.Log.LogMessageReceived += (text, _, _) => _logs.Add(text);
    }

    public void Dispose()
    {
        // The bundles go while the host still exists, and the folder goes last, after the files in
        // it are no longer in use. A folder that cannot be deleted does not fail the test.
        foreach (var b in _bundles)
        {
            b.Unload(true);
        }
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file when the argument is left out, so
    /// the fixture folder is found beside this source and not beside the test binaries. The source
    /// tree must therefore be present when the tests run.
    /// </summary>
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "BitmapFontContent");

    /// <summary>Builds the fixture content, loads the font bundle and the template's, and shows the template on a canvas.</summary>
    private UIText ShowTemplate()
    {
        var outDir = Path.Combine(_dir, "bundles");
        var built = global::ContentBuilder.BundleBuilder.Build(Content(), outDir);
        // The sheet image must not be listed under its own package path; only the font is, and the
        // template's bundle has to name the font's bundle as a dependency.
        Assert.DoesNotContain(built, b => b.PackagePaths.Contains("Fonts/pixel.png"));
        var fonts = Assert.Single(built, b => b.PackagePaths.Contains("Fonts/pixel.bitmapfont"));
        var ui = Assert.Single(built, b => b.PackagePaths.Contains("UI/FontSample.prefab"));
        Assert.Contains(fonts.Name, ui.Dependencies);
        // The font's bundle is loaded before the template is read from the bundle that depends on
        // it.
        _bundles.Add(AssetBundle.LoadFromFile(Path.Combine(outDir, fonts.Name))!);
        var uiBundle = AssetBundle.LoadFromFile(Path.Combine(outDir, ui.Name))!;
        _bundles.Add(uiBundle);
        var template = uiBundle.LoadAsset<TemplateAsset>("Assets/" + Shell.Resources.AssetBundleConfig.AssetsFolderName + "/UI/FontSample.prefab");
        Assert.NotNull(template);
        var canvas = Canvas.Create();
        var shown = template!.Instantiate(canvas.Transform);
        var text = shown.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!;
        // The importer and the label must share one font object, because glyphs filled into a
        // different copy would not reach the text.
        Assert.Same(shown.GetComponent<CustomFontImportor>()!.font, text.Font);
        return text;
    }

    [Fact]
    public void ATemplateNamesThePackedFontAndItsImporterFillsIt()
    {
        var text = ShowTemplate();
        var font = Assert.IsType<BitmapFont>(text.Font);
        Assert.Contains("生成成功.", _logs);
        // 71 and 82 are the character codes of G and R; sorting makes the check independent of the
        // order in the description.
        Assert.Equal(new[] { 71, 82 }, font.CharacterInfo.Select(c => c.Index).Order());
        Assert.Equal((16, 8), (font.Texture.Width, font.Texture.Height));
        _clock.Advance(1.0 / 60);
        _host.Step(1.0 / 60);
        // Two glyph quads, each the 8-pixel cell drawn at size 16, ten units apart at size 8 (twenty at 16).
        var v = text.Mesh.Vertices;
        Assert.True(v.Count >= 8, "vertices: " + v.Count);
        // Heights are taken as top minus bottom because y grows upwards here. The 20 units from
        // one left edge to the next leave 4 units between the 16-unit quads.
        Assert.Equal(16f, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(16f, v[0].Position.Y - v[3].Position.Y, 3);
        Assert.Equal(20f, v[4].Position.X - v[0].Position.X, 3);
    }

    [WindowFact]
    public void ATextDrawsWithTheSheetsGlyphs()
    {
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "bitmap font", Resizable = false, TargetFrameRate = 0 });
        // A black background lets the empty lower half of G and the area beside the text be told
        // apart from the red and green glyphs.
        RenderService.Of(_host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var text = ShowTemplate();
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
        var path = Path.Combine(_dir, "shot.png");
        window.SaveScreenshot(path);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        Color32 At(Vector3 local)
        {
            // World y grows upwards while image rows run downwards, so y is flipped: in a
            // 240-pixel-high shot, y 0 reads row 239.
            var p = Vector3.Transform(local, text.Transform.LocalToWorldMatrix);
            return shot.GetPixel((int)p.X, shot.Height - 1 - (int)p.Y);
        }
        // In Inside, fx runs from the left edge to the right and fy from the bottom to the top, so
        // fy 0.75 lies in the upper half.
        var v = text.Mesh.Vertices;
        // Points a quarter of a cell in from the corners of each glyph quad (top-left, top-right, bottom-right, bottom-left).
        Vector3 Inside(int glyph, float fx, float fy) =>
            Vector3.Lerp(Vector3.Lerp(v[4 * glyph + 3].Position, v[4 * glyph + 2].Position, fx), Vector3.Lerp(v[4 * glyph].Position, v[4 * glyph + 1].Position, fx), fy);
        foreach (var (fx, fy) in new[] { (0.25f, 0.25f), (0.75f, 0.75f), (0.5f, 0.5f) })
        {
            var r = At(Inside(0, fx, fy));
            Assert.True(r.R > 200 && r.G < 60 && r.B < 60, $"R glyph at {fx},{fy}: {r}");
        }
        foreach (var fx in new[] { 0.25f, 0.75f })
        {
            // Only the top half of the G cell is green, so this pair of samples also fails if the
            // glyph is drawn upside down.
            var top = At(Inside(1, fx, 0.75f));
            Assert.True(top.G > 200 && top.R < 60 && top.B < 60, $"G glyph top at {fx}: {top}");
            var bottom = At(Inside(1, fx, 0.25f));
            Assert.True(bottom.R < 30 && bottom.G < 30 && bottom.B < 30, $"G glyph bottom at {fx}: {bottom}");
        }
        // Vector3.Lerp does not clamp, so 3 lands three cell widths from the left edge of G: 48
        // units along, 32 past its right edge.
        var away = At(Inside(1, 3f, 0.5f));
        Assert.True(away.R < 30 && away.G < 30, $"beside the text: {away}");
    }
}
