/*
 * Renders the launch screen in a real window and measures the progress bar from saved screenshots
 * instead of from the slider's own state. The test sets a value, runs frames on a manual clock,
 * saves a PNG and counts the pixels near the fill colour on the bar's middle row. That count is
 * compared with the value times the width of the fill's parent area. Host, window and screenshots
 * share one temporary directory per test instance, removed on disposal.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Shell.Launcher;
using Shell.Tests.UI;

namespace Shell.Tests.Launcher;

/// <summary>The launch screen in the real window: the progress bar's fill shows the template's fill colour and grows with the value.</summary>
public sealed class LaunchScreenWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private static readonly Color32 FillColour = new(0x3F, 0xA4, 0xF0, 0xFF);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "launch-window-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;

    public LaunchScreenWindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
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

    /// <summary>
    /// The manual clock moves only here, so each frame sees exactly 1/60 s however long rendering
    /// takes. RunFrame must return true, so a window that stops early fails the test.
    /// </summary>
    private void Frames(WindowHost window, int n)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
    }

    /// <summary>Pixels of the fill colour on the bar's middle row, left to right.</summary>
    private static int FillRun(Texture2D shot, RectTransform bar)
    {
        var r = RectTransformUtility.ScreenRect(bar);
        // Flips the vertical axis from screen rect to image row: with a height of 360, a centre at
        // 100.5 gives row 259.
        int y = shot.Height - 1 - (int)r.Center.Y;
        int n = 0;
        for (int x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, y);
            // A tolerance of 10 per channel absorbs small rendering differences. Matches are
            // counted across the full row, not as one contiguous run.
            if (Math.Abs(c.R - FillColour.R) <= 10 && Math.Abs(c.G - FillColour.G) <= 10 && Math.Abs(c.B - FillColour.B) <= 10)
            {
                n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void TheBarsFillGrowsWithTheProgressAtEveryStage()
    {
        LauncherResources.RegisterBuiltins();
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "launch", Resizable = false, TargetFrameRate = 0 });
        var canvas = Canvas.Create("UIRoot", StartScene.ReferenceResolution);
        var go = EngineObject.Instantiate(BuiltinResources.Load<GameObject>(GameLaunch.launchTemplatePath)!, canvas.Transform);
        var ui = go.AddComponent<UILaunch>();
        ui.SetProgressActive(true);
        var bar = (RectTransform)ui.sl_progressBar!.Transform;
        var shots = Path.Combine(_dir, "shots");
        // The fill's parent spans the bar's full range, so its width is the expected run at value
        // 1.
        float area = RectTransformUtility.ScreenRect((RectTransform)ui.sl_progressBar.FillRect!.Parent!).Width;
        foreach (var (value, text) in new[] { (0f, "start"), (0.25f, "download"), (0.6f, "resources"), (1f, "Nạp xong") })
        {
            ui.SetCenterText(text);
            ui.SetProgressBarValue(value);
            Frames(window, 2);
            var path = Path.Combine(shots, value + ".png");
            window.SaveScreenshot(path);
            int run = FillRun(Texture2D.FromImageBytes(File.ReadAllBytes(path))!, bar);
            // Three pixels of slack cover rounding at the edges: an area 400 wide at 0.25 accepts
            // 97 to 103. At 0 at most three matching pixels may appear anywhere on the row.
            Assert.True(Math.Abs(run - value * area) <= 3, $"at {value} the fill is {run} pixels wide, expected about {value * area}");
        }
    }
}
