using System.Globalization;
using System.Numerics;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>The real window fed by a pointer driver (xdotool through the X server): clicks and the wheel as a user makes them.</summary>
[Collection("Window")]
public sealed class PointerTests() : WindowTestBase(W, H, "eng-pointer")
{
    private const int W = 320, H = 240;

    private (WindowHost Window, string Id) Open()
    {
        var title = "pointer " + Guid.NewGuid().ToString("N")[..8];
        var window = OpenWindow(title);
        Frames(window, 2);
        return (window, Xdo.FindWindow(title));
    }

    /// <summary>Moves the pointer to a point in engine screen space (y up) of the window.</summary>
    private static void PointAt(string id, float x, float y) =>
        Xdo.Run("mousemove", "--window", id, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)(H - y)).ToString(CultureInfo.InvariantCulture));

    [PointerTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickClicksOnceWhetherPressAndReleaseShareAFrameOrNot(bool held)
    {
        var (window, id) = Open();
        using var _ = window;
        var canvas = Canvas.Create();
        EventSystem.Create();
        var rt = Node("Button", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(80, 40), Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        int clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Frames(window, 1);
        PointAt(id, 60, 40);
        Frames(window, 2);
        if (held)
        {
            Xdo.Run("mousedown", "1");
            Frames(window, 3);
            Xdo.Run("mouseup", "1");
        }
        else
        {
            // Press and release go out back to back: the next frame's poll reads both.
            Xdo.Run("click", "1");
        }
        Frames(window, 3);
        Assert.Equal(1, clicks);
    }

    [PointerTheory]
    [InlineData(1, 1f)]
    [InlineData(3, 1f)]
    [InlineData(2, 0.5f)]
    public void AWheelNotchMovesAListByAboutARowTimesItsSensitivity(int notches, float sensitivity)
    {
        var (window, id) = Open();
        using var _ = window;
        var canvas = Canvas.Create();
        EventSystem.Create();
        // A 200x200 viewport at (60, 20) over a 1000-high list whose rows are the wheel's step high, a red marker row fourth.
        var view = Node("List", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 20), new Vector2(200, 200), Vector2.Zero);
        view.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 1);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        scroll.ScrollSensitivity = sensitivity;
        var content = Node("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(0.5f, 1));
        scroll.Content = content;
        float row = RaylibInput.WheelStep;
        var marker = Node("Marker", content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -3 * row), new Vector2(0, row), new Vector2(0.5f, 1));
        marker.GameObject.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        Frames(window, 1);
        PointAt(id, 160, 120);
        Frames(window, 2);
        float before = MarkerTop(Shot(window, "before"));
        Assert.Equal(220 - 3 * row, before, 1);

        // Button 5 is the wheel turned towards the user: the list moves up to show what is below.
        Xdo.Run("click", "--repeat", notches.ToString(CultureInfo.InvariantCulture), "--delay", "1", "5");
        Frames(window, 3);
        float step = notches * row * sensitivity;
        Assert.Equal(step, content.AnchoredPosition.Y, 1);
        Assert.Equal(before + step, MarkerTop(Shot(window, "after")), 1);
    }

    /// <summary>The top edge (y up) of the red run in the list's middle column.</summary>
    private static float MarkerTop(Texture2D shot)
    {
        for (int y = H - 1; y >= 0; y--)
        {
            var c = shot.GetPixel(160, shot.Height - 1 - y);
            if (c.R > 200 && c.G < 50 && c.B < 50)
            {
                return y + 1;
            }
        }
        return float.NaN;
    }
}
