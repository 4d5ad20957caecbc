/*
 * Checks how CameraAdapter and ResolutionAdapter react to the aspect ratio of the screen. Each
 * test sets a screen size, builds a camera or a scaled layer with named panels, steps the host so
 * the adapter runs, and compares the resulting viewport or offsets. The camera tests expect black
 * bars outside a band of aspects. The layout tests expect a centred area on narrow screens and
 * growing side insets on wide ones. Several tests change the screen afterwards, to show when a
 * layout is redone, undone or left alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class ScreenAdaptTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Only stores the new size; the adapters respond during the next Step.
    /// </summary>
    private void Screen(int w, int h)
    {
        _ui.Host.ScreenState.Width = w;
        _ui.Host.ScreenState.Height = h;
    }

    /// <summary>
    /// The numbers fit a band from 1366:768 (1.7786) to 1660:768 (2.1615). 1366x1024 is too narrow:
    /// the height becomes 768/1024 = 0.75 and y is (1 - 0.75) / 2 = 0.125. 2340x1080 is too wide:
    /// 2.1615 / 2.1667 = 0.9976 of the width. 1920x1080 is just under the band and loses a sliver
    /// of height.
    /// </summary>
    [Theory]
    [InlineData(1366, 1024, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2340, 1080, 0.0012f, 0f, 0.99759f, 1f)]
    [InlineData(2000, 1000, 0f, 0f, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 0.00024f, 1f, 0.99951f)]
    public void CameraKeepsTheAspectBand(int w, int h, float x, float y, float vw, float vh)
    {
        Screen(w, h);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<CameraAdapter>();
        _ui.Step();
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(Color.Black, camera.BackgroundColor);
        var r = camera.Rect;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(vw, r.Width, 4);
        Assert.Equal(vh, r.Height, 4);
    }

    [Fact]
    public void InsideTheBandTheViewportStaysAsItWasUnlessBarsOfAnEarlierScreenAreOnIt()
    {
        Screen(2000, 1000);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Deliberately not the full screen, so a reset to (0, 0, 1, 1) would not pass for leaving
        // the viewport alone.
        var authored = new Engine.Rect(0.1f, 0.2f, 0.5f, 0.5f);
        camera.Rect = authored;
        camera.GameObject.AddComponent<CameraAdapter>();
        _ui.Step();
        Assert.Equal(authored, camera.Rect);

        // Aspect 1.334 is below the band, so bars replace the authored rectangle; 1.8 further down
        // is inside it, and the authored one must come back.
        Screen(1366, 1024);
        _ui.Step();
        Assert.Equal(0.75f, camera.Rect.Height, 4);
        Screen(1800, 1000);
        _ui.Step();
        Assert.Equal(authored, camera.Rect);
    }

    /// <summary>A layer canvas scaled to a height of 768 and a screen root under it with the named children.</summary>
    private ResolutionAdapter Screen(int width, params string[] panels)
    {
        Screen(width, 1000);
        var layer = Canvas.Create("NormalLayer", new Vector2(1660, 768));
        // Matching by height alone fixes the canvas at 768 units high, with a width of 0.768 units
        // per screen pixel when the screen is 1000 high: 2200 gives 1689.6.
        layer.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        var root = _ui.Rect("UIRoot", layer.Transform);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        foreach (var p in panels)
        {
            var rt = _ui.Rect(p, root, size: new Vector2(100, 100));
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
        }
        _ui.Step(); // the scaler sizes the layer canvas
        // Added once the named children exist and the canvas has its size, so both are there when
        // the adapter lays out.
        var adapter = root.GameObject.AddComponent<ResolutionAdapter>();
        _ui.Step();
        return adapter;
    }

    /// <summary>
    /// With height 1000 the width reads as the aspect. The switch from centred to stretched lies
    /// between 1.777 and 1.778. The inset is 0 up to 2.0 and then rises evenly to 60 at 2.17: 2100
    /// gives 100 / 170 * 60 = 35.294. Above that, half the canvas width beyond 1660 is added: 2200
    /// gives 60 + (1689.6 - 1660) / 2 = 74.8.
    /// </summary>
    [Theory]
    [InlineData(1600, true, 0f)]
    [InlineData(1777, true, 0f)]
    [InlineData(1778, false, 0f)]
    [InlineData(2000, false, 0f)]
    [InlineData(2085, false, 30f)]
    [InlineData(2100, false, 35.294f)]
    [InlineData(2170, false, 60f)]
    [InlineData(2200, false, 74.8f)]
    [InlineData(2300, false, 113.2f)]
    public void ContentAreaFollowsTheAspect(int width, bool centred, float inset)
    {
        var adapter = Screen(width, "_LayoutContent");
        var content = adapter._content!;
        if (centred)
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), content.AnchorMin);
            Assert.Equal(new Vector2(0.5f, 0.5f), content.AnchorMax);
            Assert.Equal(1366 - 2 * inset, content.SizeDelta.X, 2);
            Assert.Equal(768, content.SizeDelta.Y, 2);
            Assert.Equal(0, content.AnchoredPosition.X, 2);
        }
        else
        {
            Assert.Equal((Vector2.Zero, Vector2.One), (content.AnchorMin, content.AnchorMax));
            Assert.Equal(inset, content.OffsetMin.X, 2);
            // OffsetMax is measured from the right edge, so an inset there is negative.
            Assert.Equal(-inset, content.OffsetMax.X, 2);
        }
    }

    [Fact]
    public void LeftPanelWidensInsideTheBandAndAnInactivePanelIsMissing()
    {
        Screen(2085, 1000);
        var layer = Canvas.Create("NormalLayer", new Vector2(1660, 768));
        layer.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        var root = _ui.Rect("UIRoot", layer.Transform);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        var left = _ui.Rect("_LayoutLeft", root, pos: new Vector2(-100, 5), size: new Vector2(400, 768));
        var right = _ui.Rect("_LayoutRight", root, size: new Vector2(300, 768));
        // Switched off before the adapter is added; the adapter treats it as absent and the right
        // side keeps the plain inset of 30.
        right.GameObject.SetActive(false);
        var content = _ui.Rect("_LayoutContent", root);
        var adapter = root.GameObject.AddComponent<ResolutionAdapter>();
        _ui.Step();
        Assert.Null(adapter._rightRect);
        // Half way through the band: the left panel moves by half of (200 - 100) and the content starts after its inset.
        Assert.Equal(new Vector2(-50, 5), left.AnchoredPosition);
        // 350 is the panel's width of 400 less the 50 units it is still shifted to the left.
        Assert.Equal(350, content.OffsetMin.X, 2);
        Assert.Equal(-30, content.OffsetMax.X, 2);
        // The same aspect again lays nothing out.
        left.AnchoredPosition = new Vector2(7, 7);
        // 4170 / 2000 is 2.085 again; the position set by hand survives because only a changed
        // aspect triggers a layout.
        Screen(4170, 2000);
        _ui.Step();
        Assert.Equal(new Vector2(7, 7), left.AnchoredPosition);
    }
}
