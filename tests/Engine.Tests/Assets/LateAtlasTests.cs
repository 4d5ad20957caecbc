/*
 * Exercises how an Image gets its sprite when the atlas arrives through
 * SpriteAtlasManager.atlasRequested. Each test creates images with ImageOf, answers the request
 * from one or more handlers, and compares the image's sprite with the atlas's own. The event is
 * static, so each test unsubscribes in a finally block and puts a new Guid in its tag, which keeps
 * its requests apart from those of other tests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>The late atlas request as images raise it: waiting without a handler, several handlers, answers for several images.</summary>
public sealed class LateAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host and
    /// data folder name.
    /// </summary>
    private readonly EngineHost _host = new(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "late-atlas-" + Guid.NewGuid().ToString("N")), ConsoleOut = null });

    public void Dispose() => _host.Dispose();

    private static SpriteAtlas Atlas(string tag)
    {
        var tex = new Texture2D(4, 4);
        return new SpriteAtlas(tag, tex, [new Sprite(tex, new Rect(0, 0, 2, 4), new Vector2(0.5f, 0.5f), name: "left")]);
    }

    private static Image ImageOf(Canvas canvas, string tag)
    {
        var go = new GameObject("Image");
        go.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var image = go.AddComponent<Image>();
        image.AtlasTag = tag;
        image.AtlasSpriteName = "left";
        return image;
    }

    [Fact]
    public void ARequestMadeBeforeAnyHandlerIsRaisedWhenOneSubscribes()
    {
        var canvas = Canvas.Create();
        var tag = "early_" + Guid.NewGuid().ToString("N");
        var image = ImageOf(canvas, tag);
        Assert.Null(image.Sprite);
        var atlas = Atlas(tag);
        Action<string, Action<SpriteAtlas?>> handler = (t, answer) => answer(t == tag ? atlas : null);
        // Subscribing is what raises the waiting request. The handler answers synchronously, so
        // the sprite is there without a frame step.
        SpriteAtlasManager.atlasRequested += handler;
        try
        {
            Assert.Same(atlas.GetSprite("left"), image.Sprite);
            Assert.Equal(tag, image.Sprite!.AtlasTag);
        }
        finally
        {
            SpriteAtlasManager.atlasRequested -= handler;
        }
    }

    [Fact]
    public void AHandlerWithoutTheAtlasDoesNotHideAnotherThatHasIt()
    {
        var canvas = Canvas.Create();
        var tag = "second_" + Guid.NewGuid().ToString("N");
        var atlas = Atlas(tag);
        int asked = 0;
        Action<string, Action<SpriteAtlas?>> none = (_, answer) => { asked++; answer(null); };
        Action<string, Action<SpriteAtlas?>> has = (t, answer) => { asked++; answer(t == tag ? atlas : null); };
        SpriteAtlasManager.atlasRequested += none;
        SpriteAtlasManager.atlasRequested += has;
        try
        {
            var a = ImageOf(canvas, tag);
            var b = ImageOf(canvas, tag);
            Assert.Same(atlas.GetSprite("left"), a.Sprite);
            Assert.Same(a.Sprite, b.Sprite);
            // Image a asks both handlers, which makes 2. Image b gets the atlas already delivered,
            // so the count does not move.
            Assert.Equal(2, asked);
            Assert.Same(atlas, SpriteAtlasManager.RequestAtlas(tag));

            // Nobody has it: the image stays without a sprite and asks again when enabled again.
            var missing = ImageOf(canvas, "missing_" + tag);
            Assert.Null(missing.Sprite);
            asked = 0;
            missing.Enabled = false;
            missing.Enabled = true;
            // The count was reset after the first failed request, so 2 means that re-enabling
            // asked each handler once more.
            Assert.Equal(2, asked);
        }
        finally
        {
            SpriteAtlasManager.atlasRequested -= none;
            SpriteAtlasManager.atlasRequested -= has;
        }
    }
}
