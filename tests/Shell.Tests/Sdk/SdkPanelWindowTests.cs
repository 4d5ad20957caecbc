using Engine;
using Engine.Raylib;
using Shell.Sdk;
using Shell.Tests.UI;

namespace Shell.Tests.Sdk;

/// <summary>The SDK manager's test panel in the real window: its two buttons with their Chinese labels and the result text.</summary>
public sealed class SdkPanelWindowTests : IDisposable
{
    private const int W = 320, H = 320;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sdk-panel-window-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;

    public SdkPanelWindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
    }

    public void Dispose()
    {
        SDKManager.bIsTest = false;
        SDKManager.Instance = null;
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Bright (text) pixels in a GUI rect (origin top left), by column.</summary>
    private static List<int> BrightColumns(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        var columns = new List<int>();
        for (int x = x0; x < x1; x++)
        {
            for (int y = y0; y < y1; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 170 && c.G > 170 && c.B > 170)
                {
                    columns.Add(x);
                    break;
                }
            }
        }
        return columns;
    }

    private static int Grey(Texture2D shot, int x, int y) => shot.GetPixel(x, y).R;

    [WindowFact]
    public void ThePanelShowsItsButtonsAndTheResultText() => Panel(true);

    [WindowFact]
    public void NothingIsDrawnWithTheSwitchOff() => Panel(false);

    private void Panel(bool test)
    {
        SDKManager.bIsTest = test;
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "sdk panel", Resizable = false, TargetFrameRate = 0 });
        var manager = new GameObject("sdk").AddComponent<SDKManager>();
        manager.m_showText = "kết quả";
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
        var path = Path.Combine(_dir, "panel-" + test + ".png");
        window.SaveScreenshot(path);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;

        var login = BrightColumns(shot, 100, 0, 200, 100);
        var logout = BrightColumns(shot, 200, 0, 300, 100);
        var result = BrightColumns(shot, 0, 100, 300, 300);
        if (!test)
        {
            Assert.Equal((0, 0, 0), (login.Count, logout.Count, result.Count));
            Assert.True(Grey(shot, 105, 5) < 20, "a panel was drawn with the switch off");
            return;
        }
        // Button backgrounds where the panel puts them, nothing left of the first one.
        Assert.InRange(Grey(shot, 105, 5), 35, 90);
        Assert.InRange(Grey(shot, 295, 95), 35, 90);
        Assert.True(Grey(shot, 95, 5) < 20, "something was drawn left of the login button");
        // Each label is centred and wider than its three Latin letters alone: the two Chinese characters are drawn.
        Assert.True(login.Count > 0 && logout.Count > 0, "the button labels are not drawn");
        Assert.True(login[^1] - login[0] > 40, $"the login label spans {login[0]}..{login[^1]}");
        Assert.InRange((login[0] + login[^1]) / 2, 140, 160);
        Assert.InRange((logout[0] + logout[^1]) / 2, 240, 260);
        // The result text starts at the field's left edge.
        Assert.True(result.Count > 0 && result[0] < 20, "the result text is not drawn at the field's left");
    }
}
