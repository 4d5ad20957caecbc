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

    private (WindowHost Window, string Id) Open(bool resizable = false)
    {
        var title = "pointer " + Guid.NewGuid().ToString("N")[..8];
        var window = resizable
            ? WindowHost.Open(Host, new WindowOptions { Width = W, Height = H, Title = title, Resizable = true, TargetFrameRate = 0 })
            : OpenWindow(title);
        try
        {
            Frames(window, 2);
            return (window, Xdo.FindWindow(title));
        }
        catch
        {
            // Left open, the window would refuse every later test its own.
            window.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, then two more (for anything that would come after);
    /// what xdotool sent reaches the window's poll in the X server's own time, later on a loaded machine. Fails after 10 s.</summary>
    private void FramesUntil(WindowHost window, Func<bool> done)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 10, "what xdotool sent did not reach the window within 10 s");
            Frames(window, 1);
            Thread.Sleep(5);
        }
        Frames(window, 2);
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
        FramesUntil(window, () => clicks > 0);
        Assert.Equal(1, clicks);
    }

    private sealed class KeyWatch : Behaviour
    {
        public int Downs;
        public int Ups;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.A)) Downs++;
            if (Input.GetKeyUp(KeyCode.A)) Ups++;
        }
    }

    [PointerFact]
    public void AKeyTappedWithinOneFrameIsSeenGoingDownAndUp()
    {
        var (window, _) = Open();
        using var __ = window;
        var watch = new GameObject("watch").AddComponent<KeyWatch>();
        Frames(window, 2);
        Xdo.Run("key", "a");
        FramesUntil(window, () => watch.Ups > 0);
        Assert.Equal((1, 1), (watch.Downs, watch.Ups));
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
        float step = notches * row * sensitivity;
        FramesUntil(window, () => content.AnchoredPosition.Y >= step - 0.5f);
        Assert.Equal(step, content.AnchoredPosition.Y, 1);
        Assert.Equal(before + step, MarkerTop(Shot(window, "after")), 1);
    }

    [PointerFact]
    public void AResizedWindowLaysTheScreenOutAgainWithoutStretchingOrCutting()
    {
        var (window, id) = Open(resizable: true);
        using var _ = window;
        // Laid out for 320x240, scaled to the screen's width.
        var canvas = Canvas.Create("UI", new Vector2(W, H));
        var root = canvas.Transform;
        Node("BG", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
        Node("Square", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<Image>().Color = new Color(0, 1, 0, 1);
        Node("Corner", root, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(30, 30), Vector2.One).GameObject.AddComponent<Image>().Color = new Color(1, 0, 0, 1);

        foreach (var (w, h) in new[] { (W, H), (480, 200), (200, 300) })
        {
            Xdo.Run("windowsize", id, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            FramesUntil(window, () => (Screen.Width, Screen.Height) == (w, h));
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            var path = Path.Combine(Dir, "shots", $"{w}x{h}.png");
            window.SaveScreenshot(path);
            var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Color32 At(int x, int y) => shot.GetPixel(x, h - 1 - y);
            bool Is(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;
            float k = (float)w / W;

            // The background fills the whole new window: no cut edge, no stale strip.
            foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w / 2, 1) })
            {
                Assert.True(Is(At(x, y), 0, 0, 255), $"{w}x{h}: background missing at ({x}, {y}): {At(x, y)}");
            }
            // The square stays square at the scaled size, in the middle.
            int across = Enumerable.Range(0, w).Count(x => Is(At(x, h / 2), 0, 255, 0));
            int down = Enumerable.Range(0, h).Count(y => Is(At(w / 2, y), 0, 255, 0));
            Assert.InRange(across, 40 * k - 2, 40 * k + 2);
            Assert.InRange(down, 40 * k - 2, 40 * k + 2);
            // The corner box keeps its margin from the new top-right corner.
            int inset = (int)(10 * k), size = (int)(30 * k);
            Assert.True(Is(At(w - inset - size / 2, h - inset - size / 2), 255, 0, 0), $"{w}x{h}: the corner box moved");
            Assert.True(Is(At(w - inset / 2 - 1, h - inset / 2 - 1), 0, 0, 255), $"{w}x{h}: the corner box is not inset");
        }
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
