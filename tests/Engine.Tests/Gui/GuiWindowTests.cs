using Engine.Gui;
using Engine.Raylib;
using Engine.Tests.Window;

namespace Engine.Tests.Gui;

/// <summary>The GUI pass drawn in the real window (Xvfb in CI).</summary>
[Collection("Window")]
public sealed class GuiWindowTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gui-window-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public GuiWindowTests()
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

    private sealed class Overlay : Behaviour
    {
        protected internal override void OnGUI()
        {
            Engine.Gui.Gui.Skin.Button.FontSize = 20;
            Engine.Gui.Gui.Button(new Rect(10, 10, 140, 50), "Console");
        }
    }

    [WindowFact]
    public void AButtonDrawsItsBackgroundAndItsLabelAtTheTopLeft()
    {
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "gui test", Resizable = false, TargetFrameRate = 0 });
        new GameObject("overlay").AddComponent<Overlay>();
        for (int i = 0; i < 3; i++)
        {
            ((ManualClock)_host.Clock).Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
        var path = Path.Combine(_dir, "gui.png");
        window.SaveScreenshot(path);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        // GUI y runs down from the top, and so do the image's rows.
        var corner = shot.GetPixel(14, 14);
        Assert.InRange(corner.R, 40, 90);
        Assert.Equal(corner.R, corner.G, 8f);
        int ink = 0;
        for (int y = 12; y < 58; y++)
        {
            for (int x = 12; x < 148; x++)
            {
                if (shot.GetPixel(x, y).R > 200)
                {
                    ink++;
                }
            }
        }
        Assert.InRange(ink, 30, 3000);
        // Outside the button: the clear colour.
        Assert.True(shot.GetPixel(200, 200).R < 30);
    }
}
