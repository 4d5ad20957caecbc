/*
 * Checks by screenshot how Image draws a tiled sprite, and how it fills in a sprite whose atlas is
 * delivered only after a request. Both tests draw from one small texture, half red and half blue,
 * so a single pixel tells which part of the sprite landed there. Box places an image at fixed
 * canvas coordinates, Frames lets the window draw, and At and Near read and compare the pixels of
 * the shot.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>Images as the window shows them: tiled sprites, and sprites whose atlas arrives through the late request.</summary>
[Collection("Window")]
public sealed class ImageWindowTests() : WindowTestBase(W, H, "eng-image-window")
{
    private const int W = 320, H = 240;
    private static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255), Black = new(0, 0, 0);

    /// <summary>
    /// Takes y counted up from the bottom, as the canvas does, and turns it into a row of the shot.
    /// </summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    /// <summary>
    /// Allows 24 steps in each colour channel and ignores alpha.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    /// <summary>8 x 8 pixels: the left half red, the right half blue.</summary>
    private static Texture2D HalfRedHalfBlue()
    {
        // Point filtering keeps the edge between the halves sharp when the sprite is stretched.
        var tex = new Texture2D(8, 8, "halves") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                tex.SetPixel(x, y, x < 4 ? Red : Blue);
            }
        }
        tex.Apply();
        return tex;
    }

    private static Image Box(Canvas canvas, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("Image");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // With anchors and pivot at zero, the position is the lower left corner counted from that
        // of the canvas, so the tests can work out pixel coordinates from it.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go.AddComponent<Image>();
    }

    [WindowFact]
    public void ATiledImageRepeatsItsSpriteAtNativeSizeAndCutsTheLastTile()
    {
        using var window = OpenWindow("tiled image");
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        var sprite = Sprite.FromTexture(HalfRedHalfBlue());
        // 60 / 8 is 7.5, so the row holds seven whole tiles and half of an eighth.
        var tiled = Box(canvas, new Vector2(10, 10), new Vector2(60, 16));
        tiled.Sprite = sprite;
        tiled.Type = ImageType.Tiled;
        var simple = Box(canvas, new Vector2(10, 40), new Vector2(60, 16));
        simple.Sprite = sprite;
        Frames(window, 3);
        var shot = Shot(window, "tiled");

        // Tiles 8 px wide from x = 10: red 10..14, blue 14..18, ... the last tile (66..70) is cut after its red half.
        var expected = new List<(int X, Color32 C)>();
        // Samples the middle of each half. Tile 0 spans 10 to 18, giving red at 12 and blue at 16;
        // tile 6 spans 58 to 66, giving 60 and 64.
        for (int k = 0; k < 7; k++)
        {
            expected.Add((12 + 8 * k, Red));
            expected.Add((16 + 8 * k, Blue));
        }
        expected.Add((68, Red));
        // Two pixels beyond the right edge at 70, where the blue half of the last tile would show
        // if it were not cut.
        expected.Add((72, Black));
        foreach (var (x, c) in expected)
        {
            Assert.True(Near(c, At(shot, x, 18)), $"tiled x={x}: expected {c}, got {At(shot, x, 18)}");
        }
        // The simple image stretches the one sprite: red on the left half, blue on the right.
        Assert.True(Near(Red, At(shot, 20, 48)) && Near(Red, At(shot, 36, 48)), "simple left half");
        // The stretched sprite changes colour at x = 40. At 44 a tiled image would be red, as its
        // tile there starts at 42, so blue also proves that this one is not tiled.
        Assert.True(Near(Blue, At(shot, 44, 48)) && Near(Blue, At(shot, 66, 48)), "simple right half");
    }

    [WindowFact]
    public void AnImageAsksForItsSpritesAtlasAndShowsTheSpriteWhenItArrives()
    {
        using var window = OpenWindow("late atlas");
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        var tex = HalfRedHalfBlue();
        var atlas = new SpriteAtlas("late_atlas_test", tex,
            [new Sprite(tex, new Rect(0, 0, 4, 8), new Vector2(0.5f, 0.5f), name: "red"), new Sprite(tex, new Rect(4, 0, 4, 8), new Vector2(0.5f, 0.5f), name: "blue")]);
        var asked = new List<string>();
        // Keeps the answer callback, so the test decides in which frame the atlas arrives.
        Action<SpriteAtlas?>? pending = null;
        Action<string, Action<SpriteAtlas?>> handler = (tag, answer) =>
        {
            asked.Add(tag);
            pending = answer;
        };
        // Attached before an image gets its tag, so the request cannot go by unheard.
        SpriteAtlasManager.atlasRequested += handler;
        try
        {
            var a = Box(canvas, new Vector2(10, 10), new Vector2(40, 40));
            a.Color = new Color(1, 1, 1, 1);
            a.AtlasTag = "late_atlas_test";
            a.AtlasSpriteName = "blue";
            var b = Box(canvas, new Vector2(60, 10), new Vector2(40, 40));
            b.AtlasTag = "late_atlas_test";
            b.AtlasSpriteName = "red";
            Frames(window, 2);
            // One request for the two images; until the answer they draw as plain white.
            Assert.Equal(["late_atlas_test"], asked);
            var before = Shot(window, "before");
            Assert.True(Near(new Color32(255, 255, 255), At(before, 30, 30)), $"before: {At(before, 30, 30)}");

            // The list checked above shows that the handler ran, so the callback is set. This one
            // answer has to serve both images.
            pending!(atlas);
            Frames(window, 2);
            var after = Shot(window, "after");
            // (30, 30) and (80, 30) are the centres of the two boxes. Each sprite is one half of
            // the texture, so its box has a single colour.
            Assert.True(Near(Blue, At(after, 30, 30)), $"blue image: {At(after, 30, 30)}");
            Assert.True(Near(Red, At(after, 80, 30)), $"red image: {At(after, 80, 30)}");

            // A later image of the same atlas takes it without asking again.
            var c = Box(canvas, new Vector2(110, 10), new Vector2(40, 40));
            c.AtlasTag = "late_atlas_test";
            c.AtlasSpriteName = "red";
            // No frame has run since the tag was set: an atlas that is already known is used at
            // once.
            Assert.Single(asked);
            Assert.Same(atlas.GetSprite("red"), c.Sprite);
        }
        finally
        {
            // The event is static and outlives the test, so the handler is removed even after a
            // failure.
            SpriteAtlasManager.atlasRequested -= handler;
            EngineObject.DestroyImmediate(atlas);
        }
    }
}
