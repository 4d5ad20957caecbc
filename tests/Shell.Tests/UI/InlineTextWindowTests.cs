/*
 * Renders inline texts in a real window and judges them by the pixels of a screenshot. Each test
 * opens a window on the shared EngineHost, builds a canvas with a text, advances the manual clock
 * frame by frame, and saves and reloads a PNG. Expected places come from the text's own mesh,
 * boxes and sprite corners, converted by ToScreen and sampled by At. WindowFactAttribute skips
 * these tests where no display is available.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>A test that needs a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip is what makes xunit pass over the test; it stays null when a display is
        // found.
        if (!WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
    }

    /// <summary>The test drives the window with xdotool: skipped, with the reason, without it.</summary>
    public bool NeedsXdotool
    {
        get => false;
        init
        {
            // An init accessor runs after the constructor, so a reason already set for the missing
            // display is kept. PATH is split at colons, and empty entries are dropped before the
            // lookup.
            if (value && Skip is null && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool"))))
            {
                Skip = "Window test skipped: xdotool is not installed (.ci/run installs it).";
            }
        }
    }
}

public sealed class InlineTextWindowTests : IDisposable
{
    private const int W = 320, H = 240;
    /// <summary>
    /// xunit creates a new instance for each test, so the Guid gives each one its own directory for
    /// data, bundles and screenshots.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shell-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Engine time moves only when a test calls Advance, which makes the animation frame in a
    /// screenshot predictable.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;

    public InlineTextWindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
    }

    public void Dispose()
    {
        // The host goes first because its data path lies inside the directory deleted next. An
        // IOException from the deletion, which includes a directory that was never created, does
        // not fail the test.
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
    /// Callers count y upwards from the bottom, while the rows of the shot are counted downwards.
    /// In a shot 240 high, y = 5 reads row 234. Fractions are cut off, not rounded.
    /// </summary>
    private static Color32 At(Texture2D shot, float x, float y) => shot.GetPixel((int)x, shot.Height - 1 - (int)y);

    private static Vector2 ToScreen(Transform t, Vector3 local)
    {
        var p = Vector3.Transform(local, t.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void ShowsAnInlineSpriteAndAnUnderline()
    {
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "inline text", Resizable = false, TargetFrameRate = 0 });
        RenderService.Of(_host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        // One solid colour makes the sampled pixel independent of where in the sprite it falls,
        // and red cannot be mistaken for the white text, the blue band or the black background.
        var red = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        for (int i = 0; i < 4; i++)
        {
            red.SetPixel(i % 2, i / 2, new Color32(255, 0, 0, 255));
        }
        red.Apply();
        var asset = new InlineSpriteAsset { Name = "emoji", TextureSource = red };
        // The single frame covers the whole texture, so the animation has nothing to change to.
        asset.listSpriteInfor.Add(new SpriteAssetInfo { name = "smile_0", rect = new Rect(0, 0, 1, 1) });
        InlineTextManager.Instance.InlineSpriteAsset = asset;
        InlineTextManager.Instance.RebulidSpriteData();

        var canvas = Canvas.Create();
        // Text and layer get the same parent and size, as siblings. Passing false to SetParent
        // keeps the local values instead of preserving the world position.
        RectTransform Node(string name)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(300, 120);
            return rt;
        }
        var text = Node("Text").GameObject.AddComponent<InlineText>();
        text.FontSize = 32;
        text.Color = new Color(1, 1, 1, 1);
        var layer = Node("SpriteLayer").GameObject;
        layer.AddComponent<InlineSprite>().RaycastTarget = false;
        layer.AddComponent<InlineSpriteManager>();
        text.Text = "<u>Hi</u> [smile]";

        // Three frames of 1/60 s let the text parse, the layer take up its sprite and both be
        // drawn before the screenshot.
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
        var path = Path.Combine(_dir, "shot.png");
        window.SaveScreenshot(path);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;

        var sprite = text.AnimSpriteInfoList![0].Vertices;
        // The first two sprite vertices are opposite corners, so half their sum is the centre.
        // They are local to the layer, hence its transform and not the text's.
        var spriteCentre = ToScreen(layer.Transform, (sprite[0] + sprite[1]) / 2);
        var c = At(shot, spriteCentre.X, spriteCentre.Y);
        Assert.True(c.R > 200 && c.G < 60 && c.B < 60, $"sprite pixel {c}");

        // The underline's quad is added after the glyphs, which makes it the last four vertices.
        // Corners 0 and 2 lie diagonally opposite, and their midpoint is the centre of the band.
        var band = text.Mesh.Vertices.Skip(text.Mesh.VertexCount - 4).ToList();
        var bandCentre = ToScreen(text.Transform, (band[0].Position + band[2].Position) / 2);
        c = At(shot, bandCentre.X, bandCentre.Y);
        Assert.True(c.B > 150 && c.R < 80 && c.G < 80, $"underline pixel {c}");
        // Nothing blue or red far from both.
        c = At(shot, 5, 5);
        Assert.True(c.R < 30 && c.B < 30, $"background pixel {c}");
    }

    [WindowFact]
    public void ALinksUnderlineIsOneBandUnderTheWholeLink()
    {
        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "link band", Resizable = false, TargetFrameRate = 0 });
        RenderService.Of(_host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        var go = new GameObject("Link");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(300, 60);
        var text = go.AddComponent<InlineText>();
        text.FontSize = 30;
        text.Color = new Color(1, 1, 1, 1);
        // The colour tag inside the link is the point of the test: the band must neither break nor
        // change colour where "there" turns red.
        text.Text = "<a href=x>Hit <color=#ff0000>there</color></a>";
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
        var path = Path.Combine(_dir, "link.png");
        window.SaveScreenshot(path);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        // The limits on red and green rule out the white glyphs, the one on blue rules out the red
        // glyphs and the background.
        static bool Blue(Color32 c) => c.B > 150 && c.R < 80 && c.G < 80;

        // Rows with blue form one block; in each, the blue is one run as wide as the link's glyphs.
        var box = Assert.Single(Assert.Single(text.HrefTagInfos, r => r.IsValid).Boxes);
        var left = ToScreen(text.Transform, new Vector3(box.XMin, box.YMin, 0));
        var right = ToScreen(text.Transform, new Vector3(box.XMax, box.YMin, 0));
        var rows = new List<int>();
        for (int y = 0; y < H; y++)
        {
            // Collects the stretches of neighbouring blue pixels in this row. Blue at 10, 11 and
            // 12 grows one run to (10, 12); another at 14 would open a second run and fail the
            // Single below.
            var runs = new List<(int Start, int End)>();
            for (int x = 0; x < W; x++)
            {
                if (!Blue(At(shot, x, y)))
                {
                    continue;
                }
                if (runs.Count > 0 && runs[^1].End == x - 1)
                {
                    runs[^1] = (runs[^1].Start, x);
                }
                else
                {
                    runs.Add((x, x));
                }
            }
            if (runs.Count == 0)
            {
                continue;
            }
            var run = Assert.Single(runs);
            Assert.InRange(run.Start, left.X - 2, left.X + 2);
            // End is the last blue pixel itself, one less than the box's right edge, so the
            // allowed range sits one pixel lower than the one for Start.
            Assert.InRange(run.End, right.X - 3, right.X + 1);
            rows.Add(y);
        }
        Assert.NotEmpty(rows);
        // Holds only for rows without a gap: 100, 101, 102 gives 2 on both sides, while 100, 102
        // would give 1 and 2.
        Assert.Equal(rows.Count - 1, rows[^1] - rows[0]);
        // 0.1 x the font size high, directly under the glyphs.
        Assert.InRange(rows.Count, 2, 4);
        // Rows were gathered with y growing upwards, so the last one is the top of the band and
        // must touch the bottom of the link's box.
        Assert.InRange(rows[^1], left.Y - 2, left.Y + 1);
    }

    [WindowFact]
    public void TheShippedEmojiShowsInATextAndAnimates()
    {
        // The content's emoji asset, packed by the content builder and read back as the loader asks for it.
        var built = global::ContentBuilder.BundleBuilder.Build(Path.Combine(Shell.Tests.Net.GameServerTests.RepoRoot(), "content"), Path.Combine(_dir, "bundles"));
        var emoji = Assert.Single(built, b => b.PackagePaths.Contains("Textures/Emoji/default_emoji.asset"));
        // The image must not be packed under its own path; the atlas asset is the one entry that
        // stands for it.
        Assert.DoesNotContain(built, b => b.PackagePaths.Contains("Textures/Emoji/default_emoji.png"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_dir, "bundles", emoji.Name))!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("Assets/" + Shell.Resources.AssetBundleConfig.AssetsFolderName + "/Textures/Emoji/default_emoji.asset");
        Assert.NotNull(atlas);
        // False releases the bundle but keeps the objects loaded from it, and the atlas is still
        // needed on the next line.
        bundle.Unload(false);
        InlineTextManager.Instance.InlineSpriteAsset = InlineSpriteAsset.FromAtlas(atlas!);
        InlineTextManager.Instance.RebulidSpriteData();

        using var window = WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = "emoji", Resizable = false, TargetFrameRate = 0 });
        RenderService.Of(_host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        RectTransform Node(string name)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(300, 120);
            return rt;
        }
        var text = Node("Text").GameObject.AddComponent<InlineText>();
        text.FontSize = 64;
        text.Color = new Color(1, 1, 1, 1);
        // The text is set before a layer exists, so it has to find the layer during the frames
        // below.
        text.Text = "[smile]";
        var layer = Node("SpriteLayer").GameObject;
        layer.AddComponent<InlineSprite>().RaycastTarget = false;
        layer.AddComponent<InlineSpriteManager>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _clock.Advance(1.0 / 60);
                Assert.True(window.RunFrame());
            }
        }
        Texture2D Shot(string name)
        {
            var path = Path.Combine(_dir, name + ".png");
            window.SaveScreenshot(path);
            return Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        }
        // Three frames come to 0.05 s, well short of the 0.2 s at which the animation moves on, so
        // this shot shows frame 0.
        Frames(3);
        var first = Shot("frame0");
        var corners = text.AnimSpriteInfoList![0].Vertices;
        // The two opposite corners bound the square that both pixel counts run over.
        var min = ToScreen(layer.Transform, corners[0]);
        var max = ToScreen(layer.Transform, corners[1]);
        int yellow = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var c = At(first, x, y);
                yellow += c.R > 200 && c.G > 150 && c.B < 100 ? 1 : 0;
            }
        }
        // At font size 64 the square has about 4096 pixels, and more than 1365 of them, a third,
        // have to be yellow.
        Assert.True(yellow > 64 * 64 / 3, $"{yellow} yellow pixels in the emoji's square {min}..{max}");

        // After 0.2 s the next frame shows: the face's features move.
        Frames(13);
        Assert.Equal(1, text.AnimSpriteInfoList[0].Currnt);
        var second = Shot("frame1");
        int changed = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var a = At(first, x, y);
                var b = At(second, x, y);
                // A pixel counts as changed only if its three channel differences add up to more
                // than 90, so slight shifts in shade are ignored.
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90 ? 1 : 0;
            }
        }
        Assert.True(changed > 20, $"{changed} pixels changed between frames");
    }
}
