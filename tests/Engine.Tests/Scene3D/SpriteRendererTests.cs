/*
 * Checks how a sprite renderer turns its sprite, draw mode and size into a local rectangle and a
 * list of textured quads. The first tests set the properties directly and look at the size rules;
 * the later ones go through a helper that builds a renderer on a short-lived host and returns its
 * quads. Expected numbers follow from two 200 x 100 pixel sprites, one plain and one with borders,
 * both 2 x 1 units.
 */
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
        // The bounds must follow the same rectangle; the object sits at the origin, so local and
        // world corners agree.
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
        // A negative height is stored as 0, and the 10 pixel sprite given next does not replace
        // the size, since the mode is no longer simple.
        r.Size = new Vector2(4, -1);
        r.Sprite = new Sprite(new Texture2D(10, 10, "small"), new Rect(0, 0, 10, 10), Vector2.Zero);
        Assert.Equal(new Vector2(4, 0), r.Size);

        // 3 is no defined mode; the setter must throw before it changes anything, so the mode
        // stays sliced.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.DrawMode = (SpriteDrawMode)3);
        Assert.Equal(SpriteDrawMode.Sliced, r.DrawMode);
    }

    // Borders of 50 pixels left and right, 20 bottom and top: 0.5 and 0.2 units, a quarter and a fifth of the texture.
    private static Sprite Framed() => new(new Texture2D(200, 100, "frame"), new Rect(0, 0, 200, 100), Vector2.Zero, 100f, new Vector4(50, 20, 50, 20));

    private static List<SpriteQuad> Quads(SpriteDrawMode mode, Vector2 size, Sprite sprite)
    {
        using var t = new TestHost();
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.DrawMode = mode;
        // Size comes last because giving a sprite in simple mode overwrites it.
        r.Size = size;
        var quads = new List<SpriteQuad>();
        r.GetQuads(quads);
        return quads;
    }

    /// <summary>
    /// Rows repeat the same x ranges, so Distinct leaves one entry a column. Adding 0f turns a
    /// negative zero into 0, which would otherwise print as "-0".
    /// </summary>
    private static string Xs(IEnumerable<SpriteQuad> quads) =>
        string.Join(" ", quads.Select(q => FormattableString.Invariant($"{q.Min.X + 0f:0.##}-{q.Max.X:0.##}")).Distinct());

    [Fact]
    public void Sliced_keeps_the_borders_and_stretches_the_middle()
    {
        var quads = Quads(SpriteDrawMode.Sliced, new Vector2(5, 3), Framed());

        Assert.Equal(9, quads.Count);
        Assert.Equal("0-0.5 0.5-4.5 4.5-5", Xs(quads));
        // Index 4 is the centre of the 3 x 3 grid: 5 - 2 x 0.5 leaves 4 units across and 3 - 2 x
        // 0.2 leaves 2.6 up.
        var middle = quads[4];
        Assert.Equal((new Vector2(0.5f, 0.2f), new Vector2(4.5f, 2.8f)), (middle.Min, middle.Max));
        Assert.Equal((new Vector2(0.25f, 0.2f), new Vector2(0.75f, 0.8f)), (middle.UvMin, middle.UvMax));
        Assert.Equal((new Vector2(0, 0), new Vector2(0.25f, 0.2f)), (quads[0].UvMin, quads[0].UvMax));
    }

    [Fact]
    public void Sliced_narrower_than_its_borders_shrinks_them_evenly_and_drops_the_middle()
    {
        var quads = Quads(SpriteDrawMode.Sliced, new Vector2(0.5f, 3), Framed());

        // The side borders need 1 unit but have 0.5, so each halves to 0.25. No middle column is
        // left: 2 columns x 3 rows make 6 quads.
        Assert.Equal(6, quads.Count);
        Assert.Equal("0-0.25 0.25-0.5", Xs(quads));
    }

    [Fact]
    public void Tiled_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var quads = Quads(SpriteDrawMode.Tiled, new Vector2(5, 1), Wide());

        Assert.Equal("0-2 2-4 4-5", Xs(quads));
        // The third tile has 1 of its 2 units left, so it shows the left half of the texture.
        Assert.Equal((new Vector2(0, 0), new Vector2(0.5f, 1)), (quads[2].UvMin, quads[2].UvMax));
        Assert.Equal(new Vector2(1, 1), quads[0].UvMax);
        // Uncut this would take 5000 x 10000 tiles; the count must stay bounded however large the
        // size.
        Assert.True(Quads(SpriteDrawMode.Tiled, new Vector2(10000, 10000), Wide()).Count <= 65 * 65);
        Assert.Equal([new SpriteQuad(Vector2.Zero, new Vector2(2, 1), Vector2.Zero, Vector2.One)], Quads(SpriteDrawMode.Simple, new Vector2(5, 5), Wide()));
    }
}
