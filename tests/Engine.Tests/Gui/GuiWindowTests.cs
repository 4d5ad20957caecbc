using Engine.Gui;
using Engine.Tests.Window;

namespace Engine.Tests.Gui;

/// <summary>The GUI pass drawn in the real window (Xvfb in CI).</summary>
[Collection("Window")]
public sealed class GuiWindowTests() : WindowTestBase(320, 240, "gui-window")
{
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
        using var window = OpenWindow("gui test");
        new GameObject("overlay").AddComponent<Overlay>();
        Frames(window, 3);
        var shot = Shot(window, "gui");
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
