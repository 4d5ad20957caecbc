/*
 * Builds small UI scenes in a real window, runs frames on the manual clock, and checks the result
 * by reading pixels from a saved screenshot or by querying engine state such as the pointer,
 * screen size, clipboard and upload count. A drawing test opens its window first, creates the
 * canvas and its nodes, runs Frames so that the scene is laid out and drawn, and then calls Shot.
 * Sampled points are in engine screen space with y up, while screenshots have their rows from the
 * top; At converts between the two. A last class covers the opposite case, where opening a window
 * must fail because the display variables are unset.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>The real window under a display (Xvfb in CI): each test opens and closes it on its own thread, one at a time.</summary>
[Collection("Window")]
public sealed class WindowTests() : WindowTestBase(W, H, "eng-window")
{
    /// <summary>
    /// The base class gets these as both the host's screen size and the window size. Shot asserts
    /// that a screenshot has exactly this size, so a test that resizes its window can't use Shot
    /// afterwards.
    /// </summary>
    private const int W = 320, H = 240;

    /// <summary>The pixel at a point in engine screen space (y up).</summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance absorbs rounding in
    /// colour conversion and blending: half of 255 may come out as 127 or 128.
    /// </summary>
    private static void AssertColor(Color32 expected, Color32 actual, int tolerance = 8)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Counts matching pixels over a y-up area whose bounds are cut to whole numbers, with the
    /// upper bounds left out: x 180 to 300 and y 20 to 100 visits 120 by 80 pixels. The area isn't
    /// clipped to the screenshot here, so callers keep it inside.
    /// </summary>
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
        // A black background gives the blended colours below exact expected values and keeps the
        // background from counting as white text ink.
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        // With anchors and pivot at zero, pos is the box's lower-left corner measured from the
        // canvas's lower-left corner, so Red covers x 10 to 70 and y 10 to 50.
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
        // Green spans x 80 to 140 and blue 110 to 170. At x 125 half-transparent blue lies over
        // green, giving half of each; at x 160 it lies over black, leaving half blue alone. This
        // also proves that later siblings are drawn on top.
        AssertColor(new Color32(0, 127, 127), At(shot, 125, 30), 10);
        AssertColor(new Color32(0, 0, 127), At(shot, 160, 30), 10);
        AssertColor(new Color32(0, 0, 0), At(shot, 5, 5));
        // The texture's top row is drawn at the top of its rect.
        AssertColor(new Color32(255, 255, 0), At(shot, 220, 70));
        // The 2x2 texture fills x 200 to 280 and y 10 to 90, so each texel is 40 pixels wide and
        // high, and the four samples fall well inside their own texels.
        AssertColor(new Color32(0, 255, 255), At(shot, 260, 70));
        AssertColor(new Color32(255, 0, 255), At(shot, 220, 30));
        AssertColor(new Color32(255, 255, 255), At(shot, 260, 30));
        // Text ink lies where the layout put the glyphs, and nowhere far from them.
        var mesh = text.Mesh;
        // Mesh positions are relative to the label's pivot, its lower-left corner at (10, 150), so
        // adding that offset turns the mesh bounds into screen coordinates.
        float minX = mesh.Vertices.Min(v => v.Position.X) + 10, maxX = mesh.Vertices.Max(v => v.Position.X) + 10;
        float minY = mesh.Vertices.Min(v => v.Position.Y) + 150, maxY = mesh.Vertices.Max(v => v.Position.Y) + 150;
        int inside = InkPixels(shot, Rect.MinMax(minX, minY, maxX, maxY), c => c.R > 128 && c.G > 128 && c.B > 128);
        Assert.True(inside > 100, $"only {inside} text pixels");
        // The strip starts 4 pixels right of the glyphs to leave room for soft edges, and at y 100
        // to stay above the textured square, whose white texel would otherwise count as ink.
        int outside = InkPixels(shot, Rect.MinMax(maxX + 4, 100, W, H), c => c.R > 128 && c.G > 128 && c.B > 128);
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Makes a label whose pos is its lower-left corner, in the yellow that the Yellow test looks
    /// for.
    /// </summary>
    private static UIText Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize)
    {
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero, pos, size, Vector2.Zero);
        var t = rt.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = new Color(1, 1, 0, 1);
        return t;
    }

    /// <summary>
    /// Loose enough to accept glyph edge pixels that are a little over half covered, yet false for
    /// the dark background, the blue button and the red square, so the count is text alone.
    /// </summary>
    private static bool Yellow(Color32 c) => c.R > 150 && c.G > 150 && c.B < 110;

    /// <summary>Every visible glyph quad of the text, in screen space, has yellow pixels inside it.</summary>
    private static void AssertGlyphsDrawn(Texture2D shot, UIText text)
    {
        // The world position is used directly as a pixel position, which holds while one canvas
        // unit is one pixel, as in this 320x240 scene.
        var m = text.Transform.LocalToWorldMatrix;
        var verts = text.Mesh.Vertices;
        int drawn = 0;
        // The same index picks a character and its four vertices, so the text must produce one
        // quad per char, in order, with whitespace included. Markup or surrogate pairs in a test
        // string would break this pairing.
        for (int q = 0; q < verts.Count / 4; q++)
        {
            if (char.IsWhiteSpace(text.Text[q]))
            {
                continue;
            }
            // Vertex 0 of a quad is taken as its top-left corner and vertex 2 as its bottom-right.
            // The area is then rounded outwards so that partly covered edge pixels are searched
            // too.
            var tl = Vector3.Transform(verts[4 * q].Position, m);
            var br = Vector3.Transform(verts[4 * q + 2].Position, m);
            var area = Rect.MinMax(MathF.Floor(tl.X), MathF.Floor(br.Y), MathF.Ceiling(br.X), MathF.Ceiling(tl.Y));
            Assert.True(area.Width > 2 && area.Height > 2, $"glyph '{text.Text[q]}' has no size");
            int ink = InkPixels(shot, area, Yellow);
            Assert.True(ink >= 4, $"glyph '{text.Text[q]}' of \"{text.Text}\" shows {ink} pixels in {area}");
            drawn++;
        }
        // An empty mesh or a text of nothing but spaces would pass the loop without checking
        // anything; this makes it fail.
        Assert.True(drawn > 0);
    }

    [WindowFact]
    public void AScreenWithVietnameseAndChineseTextAButtonAndAScrollView()
    {
        using var window = OpenWindow();
        var canvas = Canvas.Create();
        var root = canvas.Transform;
        var bg = Node("BG", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.1f, 0.2f, 1);

        var vietnamese = Label(root, "Title", "Khởi động thất bại", new Vector2(10, 200), new Vector2(300, 30), 20);
        var chinese = Label(root, "Memory", "可用内存 找不到", new Vector2(10, 165), new Vector2(300, 30), 20);

        var buttonRt = Node("Button", root, Vector2.Zero, Vector2.Zero, new Vector2(10, 110), new Vector2(140, 40), Vector2.Zero);
        var buttonImage = buttonRt.GameObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.2f, 0.4f, 0.9f, 1);
        buttonRt.GameObject.AddComponent<Button>();
        var buttonText = Node("text", buttonRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UIText>();
        buttonText.Text = "Chắc chắn";
        buttonText.FontSize = 18;
        buttonText.Alignment = TextAnchor.MiddleCenter;
        buttonText.Color = new Color(1, 1, 0, 1);

        // A scroll view: 120x80 viewport at (180, 20) with a rect mask, holding six lines of text.
        var viewRt = Node("Scroll", root, Vector2.Zero, Vector2.Zero, new Vector2(180, 20), new Vector2(120, 80), Vector2.Zero);
        viewRt.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 1);
        viewRt.GameObject.AddComponent<RectMask2D>();
        var scroll = viewRt.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The content hangs from the viewport's top edge and is 180 high against the viewport's
        // 80, which leaves 100 to scroll.
        var content = Node("Content", viewRt, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 180), new Vector2(0.5f, 1));
        scroll.Content = content;
        var lines = Node("Lines", content, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UIText>();
        lines.Text = "一 Một\n二 Hai\n三 Ba\n四 Bốn\n五 Năm\n六 Sáu";
        lines.FontSize = 20;
        lines.LineSpacing = 1.2f;
        lines.Color = new Color(1, 1, 0, 1);

        // A stencil mask: a 40x40 mask over a larger red square; only the mask's area may turn red.
        var maskRt = Node("Mask", root, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(40, 40), Vector2.Zero);
        maskRt.GameObject.AddComponent<Image>();
        // The mask's own image stays hidden, so what shows inside it comes from the red child.
        maskRt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Centred on the mask at (40, 40), the red square would reach from 0 to 80 both ways,
        // while the mask covers 20 to 60. The points (15, 40) and (40, 65) sampled below would
        // therefore be red without clipping.
        var red = Node("Red", maskRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        red.Color = new Color(1, 0, 0, 1);

        Frames(window, 3);
        var shot = Shot(window, "screen");
        AssertGlyphsDrawn(shot, vietnamese);
        AssertGlyphsDrawn(shot, chinese);
        AssertGlyphsDrawn(shot, buttonText);
        // Sampled 4 pixels in from the button's lower-left corner, clear of the centred caption.
        // The expected bytes are the colour times 255: 0.2 gives 51, 0.4 gives 102, 0.9 gives 229.
        AssertColor(new Color32(51, 102, 229), At(shot, 14, 114), 12);

        // The mask's inside is red, just outside it the background shows.
        AssertColor(new Color32(255, 0, 0), At(shot, 40, 40));
        AssertColor(new Color32(25, 25, 51), At(shot, 15, 40), 6);
        AssertColor(new Color32(25, 25, 51), At(shot, 40, 65), 6);

        // Text below the viewport is clipped: nothing yellow under it, some yellow inside it.
        Assert.True(InkPixels(shot, Rect.MinMax(180, 20, 300, 100), Yellow) > 50);
        Assert.Equal(0, InkPixels(shot, Rect.MinMax(180, 0, 300, 20), Yellow));

        // Scrolled to the bottom, the last line shows inside the viewport.
        int before = InkPixels(shot, Rect.MinMax(180, 20, 300, 45), Yellow);
        // Zero is the bottom end, so the content must move up by 180 - 80 = 100.
        scroll.VerticalNormalizedPosition = 0;
        Frames(window, 2);
        var scrolled = Shot(window, "scrolled");
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, InkPixels(scrolled, Rect.MinMax(180, 0, 300, 20), Yellow));
        Assert.True(InkPixels(scrolled, Rect.MinMax(180, 20, 300, 100), Yellow) > 50);
        // The lowest 25 rows of the viewport must show different ink than before, so the new
        // offset has really reached the drawn picture.
        Assert.NotEqual(before, InkPixels(scrolled, Rect.MinMax(180, 20, 300, 45), Yellow));
    }

    [WindowFact]
    public void AStencilMaskClipsToItsShapeNotItsBox() => StencilScene(stencil: true);

    /// <summary>
    /// Runs the same scene with the stencil switched off. The flag is static and outlives the test,
    /// so it is set before the window opens and cleared in the finally block even when an assertion
    /// fails; otherwise later tests would run without stencil too.
    /// </summary>
    [WindowFact]
    public void WithoutStencilCallsAMaskClipsToItsBox()
    {
        GlStencil.ForceUnavailable = true;
        try
        {
            StencilScene(stencil: false);
        }
        finally
        {
            GlStencil.ForceUnavailable = false;
        }
    }

    /// <summary>
    /// Draws one scene for both modes; the expectations differ at a single point, (190, 120).
    /// </summary>
    private void StencilScene(bool stencil)
    {
        using var window = OpenWindow();
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        // A 100x100 mask at (100, 60) whose graphic is a radial fill of one eighth: the wedge from twelve o'clock to
        // half past one, inside the top-right quarter.
        var maskRt = Node("Mask", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), new Vector2(100, 100), Vector2.Zero);
        var shape = maskRt.GameObject.AddComponent<Image>();
        shape.Type = ImageType.Filled;
        shape.FillMethod = FillMethod.Radial360;
        shape.FillAmount = 0.125f;
        maskRt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Stretched over the mask plus 40 each way, the red square covers x 80 to 220 and y 40 to
        // 180. Each point sampled below lies under it, so a black result means the mask clipped
        // it.
        var red = Node("Red", maskRt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<Image>();
        red.Color = new Color(1, 0, 0, 1);
        Frames(window, 2);
        var shot = Shot(window, "stencil");
        // Centre (150, 110): inside the wedge (just right of twelve o'clock) it is red ...
        AssertColor(new Color32(255, 0, 0), At(shot, 155, 150));
        // ... in the same quarter but below the wedge's diagonal only the box fallback draws, and nothing outside the quarter.
        AssertColor(stencil ? new Color32(0, 0, 0) : new Color32(255, 0, 0), At(shot, 190, 120));
        // This point and the next lie inside the mask's 100x100 rect but outside the wedge's
        // quarter, and are black in both modes. The fallback box is therefore the box of the drawn
        // shape, x 150 to 200 and y 110 to 160, not the whole rect.
        AssertColor(new Color32(0, 0, 0), At(shot, 120, 130));
        AssertColor(new Color32(0, 0, 0), At(shot, 170, 80));
    }

    [WindowFact]
    public void ThePointerArrivesWithYUpAndHoversTheButtonUnderIt()
    {
        using var window = OpenWindow();
        var canvas = Canvas.Create();
        EventSystem.Create();
        var rt = Node("Button", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(80, 40), Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        Frames(window, 2);
        // Raylib's window coordinates run from the top: 40 from the bottom is H - 40 from the top.
        Raylib_cs.Raylib.SetMousePosition(60, H - 40);
        Frames(window, 3);
        // Raylib was given y 200 from the top, and the engine must report 40 from the bottom. The
        // point (60, 40) is the centre of the button, which spans x 20 to 100 and y 20 to 60.
        Assert.Equal(60, Input.MousePosition.X, 0);
        Assert.Equal(40, Input.MousePosition.Y, 0);
        Assert.True(button.IsPointerInside);
        // Same height, but beyond the button's right edge at x 100, so the hover must end.
        Raylib_cs.Raylib.SetMousePosition(200, H - 40);
        Frames(window, 3);
        Assert.False(button.IsPointerInside);
    }

    [WindowFact]
    public void DrawPassesRunBeforeAndAfterTheDrawList()
    {
        using var window = OpenWindow();
        var canvas = Canvas.Create();
        var img = Node("Box", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero).GameObject.AddComponent<Image>();
        img.Color = new Color(0, 1, 0, 1);
        // Raylib's own calls draw in its y-down window coordinates.
        using var under = window.AddDrawPass(-1, () => Raylib_cs.Raylib.DrawRectangle(0, H - 200, 200, 200, new Raylib_cs.Color(255, 0, 0, 255)));
        // The three layers overlap at the lower left: the red pass covers 200 pixels each way, the
        // green box 100, this blue pass 20. Each sample below shows the topmost layer at its
        // point. Both passes are disposed before the window, as using declarations end in reverse
        // order.
        using var over = window.AddDrawPass(1, () => Raylib_cs.Raylib.DrawRectangle(0, H - 20, 20, 20, new Raylib_cs.Color(0, 0, 255, 255)));
        Frames(window, 2);
        var shot = Shot(window, "passes");
        AssertColor(new Color32(255, 0, 0), At(shot, 150, 150));
        AssertColor(new Color32(0, 255, 0), At(shot, 50, 50));
        AssertColor(new Color32(0, 0, 255), At(shot, 10, 10));
    }

    [WindowFact]
    public void TheScreenFollowsTheWindowSizeAndTheClipboardIsTheSystems()
    {
        using var window = OpenWindow();
        var canvas = Canvas.Create();
        Frames(window, 1);
        Raylib_cs.Raylib.SetWindowSize(400, 300);
        Frames(window, 3);
        Assert.Equal((400, 300), (Screen.Width, Screen.Height));
        // Created without a reference size, the canvas takes the new window size unit for pixel.
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform.Rect.Size);
        // Reading before this test has written anything must simply not throw, whatever the
        // clipboard holds.
        _ = Clipboard.Text;
        Clipboard.Text = "Sao chép 复制";
        Frames(window, 1);
        Assert.Equal("Sao chép 复制", Clipboard.Text);
    }

    [WindowFact]
    public void TexturesAreUploadedOnceAndAgainOnlyWhenChanged()
    {
        using var window = OpenWindow();
        var canvas = Canvas.Create();
        var tex = new Texture2D(4, 4);
        // Four bytes of 255 per texel make the texture opaque white.
        tex.Pixels.AsSpan().Fill(255);
        tex.Apply();
        var raw = Node("Raw", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(40, 40), Vector2.Zero).GameObject.AddComponent<RawImage>();
        raw.Texture = tex;
        Frames(window, 3);
        // The count covers the whole window, so the test compares it with this baseline, taken
        // once the texture has been drawn, instead of expecting a fixed number.
        int uploads = window.TextureUploads;
        Frames(window, 3);
        Assert.Equal(uploads, window.TextureUploads);
        // Stepping by 4 clears the first byte of each texel, its red, so white turns to cyan. The
        // pixels are edited in place and Apply marks the change, which must cost exactly one more
        // upload.
        for (int i = 0; i < tex.Pixels.Length; i += 4)
        {
            tex.Pixels[i] = 0;
        }
        tex.Apply();
        Frames(window, 1);
        Assert.Equal(uploads + 1, window.TextureUploads);
        AssertColor(new Color32(0, 255, 255), At(Shot(window, "cyan"), 30, 30));
    }
}

/// <summary>Opening without a display stops with a message instead of reaching the native library.</summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// A plain Fact, since this test has to run on machines without a display as well. Outside
    /// Linux it returns early and checks nothing.
    /// </summary>
    [Fact]
    public void OpeningWithoutADisplayFailsWithAMessage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block. A variable that was unset is read as null, and setting null
        // leaves it unset.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "eng-nodisplay-" + Guid.NewGuid().ToString("N")), ConsoleOut = null });
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            // The two ways of opening report the same failure differently: TryOpen returns null
            // with a message that must name DISPLAY, while Open throws.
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
