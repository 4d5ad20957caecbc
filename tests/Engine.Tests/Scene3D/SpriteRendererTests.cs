using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Scene3D;

public sealed class SpriteRendererTests
{
    // A 200 x 100 pixel sprite at 100 pixels a unit, pivot at the bottom left: 2 x 1 units.
    private static Sprite Wide() => new(new Texture2D(200, 100, "wide"), new Rect(0, 0, 200, 100), Vector2.Zero);

    [Theory]
    [InlineData(SpriteDrawMode.Simple, "2 1")]
    [InlineData(SpriteDrawMode.Sliced, "5 3")]
    [InlineData(SpriteDrawMode.Tiled, "5 3")]
    public void Sliced_and_tiled_draw_at_the_set_size_and_simple_at_the_sprites_own(SpriteDrawMode mode, string quadMax)
    {
        using var t = new TestHost();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Wide();
        r.Size = new Vector2(5, 3);
        r.DrawMode = mode;

        var (min, max) = r.LocalQuad;
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(quadMax, FormattableString.Invariant($"{max.X} {max.Y}"));
        Assert.Equal(new Vector3(max, 0), r.Bounds.Max);
    }

    [Fact]
    public void A_sprite_given_while_simple_sets_the_size_a_switch_starts_from_and_a_sized_renderer_keeps_its_size()
    {
        using var t = new TestHost();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Wide();
        Assert.Equal(new Vector2(2, 1), r.Size);

        r.DrawMode = SpriteDrawMode.Sliced;
        Assert.Equal(new Vector2(2, 1), r.LocalQuad.Max);
        r.Size = new Vector2(4, -1);
        r.Sprite = new Sprite(new Texture2D(10, 10, "small"), new Rect(0, 0, 10, 10), Vector2.Zero);
        Assert.Equal(new Vector2(4, 0), r.Size);

        Assert.Throws<ArgumentOutOfRangeException>(() => r.DrawMode = (SpriteDrawMode)3);
        Assert.Equal(SpriteDrawMode.Sliced, r.DrawMode);
    }
}
