using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>The real window under a display (Xvfb in CI): each test opens and closes it on its own thread, one at a time.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eng-window-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public WindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
    }

    public void Dispose()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private WindowHost OpenWindow() => WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "window test", Resizable = false, TargetFrameRate = 0 });

    private void Frames(WindowHost window, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ((ManualClock)_host.Clock).Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
    }

    private Texture2D Shot(WindowHost window, string name)
    {
        var path = Path.Combine(_dir, "shots", name + ".png");
        window.SaveScreenshot(path);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.NotNull(image);
        Assert.Equal(W, image!.Width);
        Assert.Equal(H, image.Height);
        return image;
    }

    /// <summary>The pixel at a point in engine screen space (y up).</summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    private static void AssertColor(Color32 expected, Color32 actual, int tolerance = 8)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    private static int InkPixels(Texture2D shot, Rect area, Func<Color32, bool> isInk)
    {
        int n = 0;
        for (int y = (int)area.YMin; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                if (isInk(At(shot, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void DrawsRectanglesATextureAndText()
    {
        using var window = OpenWindow();
        RenderService.Of(_host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        Image Box(string name, Vector2 pos, Vector2 size, Color color)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            var img = go.AddComponent<Image>();
            img.Color = color;
            return img;
        }
        Box("Red", new Vector2(10, 10), new Vector2(60, 40), new Color(1, 0, 0, 1));
        Box("Green", new Vector2(80, 10), new Vector2(60, 40), new Color(0, 1, 0, 1));
        // Half-transparent blue over the green's right half.
        Box("Blue", new Vector2(110, 10), new Vector2(60, 40), new Color(0, 0, 1, 0.5f));

        // A 2x2 texture, rows from the top: yellow, cyan / magenta, white.
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 255, 0));
        tex.SetPixel(1, 0, new Color32(0, 255, 255));
        tex.SetPixel(0, 1, new Color32(255, 0, 255));
        tex.SetPixel(1, 1, new Color32(255, 255, 255));
        tex.Apply();
        var rawGo = new GameObject("Raw");
        var rawRt = rawGo.AddComponent<RectTransform>();
        rawRt.SetParent(canvas.Transform, false);
        rawRt.AnchorMin = rawRt.AnchorMax = Vector2.Zero;
        rawRt.Pivot = Vector2.Zero;
        rawRt.AnchoredPosition = new Vector2(200, 10);
        rawRt.SizeDelta = new Vector2(80, 80);
        rawGo.AddComponent<RawImage>().Texture = tex;

        var textGo = new GameObject("Label");
        var textRt = textGo.AddComponent<RectTransform>();
        textRt.SetParent(canvas.Transform, false);
        textRt.AnchorMin = textRt.AnchorMax = Vector2.Zero;
        textRt.Pivot = Vector2.Zero;
        textRt.AnchoredPosition = new Vector2(10, 150);
        textRt.SizeDelta = new Vector2(300, 60);
        var text = textGo.AddComponent<UIText>();
        text.Text = "Hello";
        text.FontSize = 40;
        text.Color = new Color(1, 1, 1, 1);

        Frames(window, 2);
        var shot = Shot(window, "scene");
        AssertColor(new Color32(255, 0, 0), At(shot, 40, 30));
        AssertColor(new Color32(0, 255, 0), At(shot, 90, 30));
        AssertColor(new Color32(0, 127, 127), At(shot, 125, 30), 10);
        AssertColor(new Color32(0, 0, 127), At(shot, 160, 30), 10);
        AssertColor(new Color32(0, 0, 0), At(shot, 5, 5));
        // The texture's top row is drawn at the top of its rect.
        AssertColor(new Color32(255, 255, 0), At(shot, 220, 70));
        AssertColor(new Color32(0, 255, 255), At(shot, 260, 70));
        AssertColor(new Color32(255, 0, 255), At(shot, 220, 30));
        AssertColor(new Color32(255, 255, 255), At(shot, 260, 30));
        // Text ink lies where the layout put the glyphs, and nowhere far from them.
        var mesh = text.Mesh;
        float minX = mesh.Vertices.Min(v => v.Position.X) + 10, maxX = mesh.Vertices.Max(v => v.Position.X) + 10;
        float minY = mesh.Vertices.Min(v => v.Position.Y) + 150, maxY = mesh.Vertices.Max(v => v.Position.Y) + 150;
        int inside = InkPixels(shot, Rect.MinMax(minX, minY, maxX, maxY), c => c.R > 128 && c.G > 128 && c.B > 128);
        Assert.True(inside > 100, $"only {inside} text pixels");
        int outside = InkPixels(shot, Rect.MinMax(maxX + 4, 100, W, H), c => c.R > 128 && c.G > 128 && c.B > 128);
        Assert.Equal(0, outside);
    }
}

/// <summary>Opening without a display stops with a message instead of reaching the native library.</summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void OpeningWithoutADisplayFailsWithAMessage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "eng-nodisplay-" + Guid.NewGuid().ToString("N")), ConsoleOut = null });
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var window = WindowHost.TryOpen(host, null, out var error);
            Assert.Null(window);
            Assert.Contains("DISPLAY", error);
            Assert.Throws<WindowUnavailableException>(() => WindowHost.Open(host));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
