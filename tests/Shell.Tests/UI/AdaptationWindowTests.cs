using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>A screen with the aspect adaptation in the real window, resized through the X server (xdotool): each new
/// shape lays the content area out again.</summary>
public sealed class AdaptationWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "adapt-window-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;

    public AdaptationWindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = 1000, ScreenHeight = 500, ConsoleOut = null });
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

    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    private static RectTransform Node(string name, Transform parent, Color colour)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Image>().Color = colour;
        return rt;
    }

    [WindowFact(NeedsXdotool = true)]
    public void EachNewWindowShapeLaysTheContentAreaOutAgain()
    {
        var title = "adapt " + Guid.NewGuid().ToString("N")[..8];
        using var window = WindowHost.Open(_host, new WindowOptions { Width = 1000, Height = 500, Title = title, Resizable = true, TargetFrameRate = 0 });
        // A layer canvas that keeps the reference height, so that wide screens make it wider than the reference.
        var layer = Canvas.Create("NormalLayer", new Vector2(1660, 768));
        layer.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        var screen = Node("Screen", layer.Transform, new Color(0, 0, 1, 1));
        Node("_LayoutContent", screen, new Color(0, 1, 0, 1));
        screen.GameObject.AddComponent<ResolutionAdapter>();
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            window.RunFrame();
        }
        string id = "";
        for (int i = 0; i < 50 && id.Length == 0; i++)
        {
            id = Xdo("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0];
            Thread.Sleep(50);
        }
        Assert.NotEqual("", id);

        // Width, height, and the content's inset from each side in pixels: 2:1 and below fill the layer; inside the
        // band 2 to 2.17 both sides move in by up to 60 units; beyond it by 60 plus half the width past 1660 units.
        foreach (var (w, h, inset) in new[] { (1200, 500, 98.7f), (1000, 500, 0f), (1042, 500, 19.2f), (640, 400, 0f) })
        {
            Xdo("windowsize", id, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            // The new size arrives in the X server's own time, later on a loaded machine.
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < 10 && (Screen.Width, Screen.Height) != (w, h))
            {
                _clock.Advance(1.0 / 60);
                window.RunFrame();
                Thread.Sleep(10);
            }
            for (int i = 0; i < 3; i++)
            {
                _clock.Advance(1.0 / 60);
                window.RunFrame();
            }
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            var path = Path.Combine(_dir, $"{w}x{h}.png");
            window.SaveScreenshot(path);
            var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            var row = Enumerable.Range(0, w).Select(x => shot.GetPixel(x, h / 2)).ToArray();
            int first = Array.FindIndex(row, c => c.G > 200 && c.B < 60);
            int last = Array.FindLastIndex(row, c => c.G > 200 && c.B < 60);
            Assert.True(first >= 0, $"{w}x{h}: no content drawn");
            Assert.InRange(first, inset - 2, inset + 2);
            Assert.InRange(w - 1 - last, inset - 2, inset + 2);
            if (inset > 2)
            {
                Assert.True(row[(int)(inset / 2)].B > 200, $"{w}x{h}: the background does not show beside the content");
            }
        }
    }
}
