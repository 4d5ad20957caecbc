/*
 * Checks the mesh that Mirror produces from an Image, the native size it sets, and the Pool class.
 * The mesh tests build an image with MakeImage, add Mirror, step a frame so that the mesh is
 * rebuilt, and compare distinct vertex coordinates and index counts. The native size and pool
 * tests need no frame and look at the results of direct calls.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class MirrorTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The image is 100 x 100 around its pivot, so with the default pivot its edges lie at -50 and
    /// 50. The border's first component is the left one.
    /// </summary>
    private Image MakeImage(ImageType type, Vector4 border = default, Vector2? pivot = null)
    {
        var img = _ui.Rect("Img", size: new Vector2(100, 100), pivot: pivot).GameObject.AddComponent<Image>();
        img.Sprite = new Sprite(new Texture2D(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, border);
        img.Type = type;
        return img;
    }

    /// <summary>
    /// Shared edges collapse into one value, so the list shows where the mesh is divided, whatever
    /// the vertex order.
    /// </summary>
    private static List<float> Xs(Image img) => img.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToList();

    [Theory]
    [InlineData(MirrorType.Horizontal, 12, "-50,0,50", "-50,50")]
    [InlineData(MirrorType.Vertical, 12, "-50,50", "-50,0,50")]
    [InlineData(MirrorType.Quarter, 24, "-50,0,50", "-50,0,50")]
    public void SimpleImageIsSqueezedAndMirrored(MirrorType type, int entries, string xs, string ys)
    {
        var img = MakeImage(ImageType.Simple);
        img.GameObject.AddComponent<Mirror>().mirrorType = type;
        _ui.Step();
        // A plain quad has 6 indices; one mirror copy makes 12, and mirroring on both axes makes
        // four quads and 24.
        Assert.Equal(entries, img.Mesh.Triangles.Count);
        Assert.Equal(xs, string.Join(",", Xs(img)));
        Assert.Equal(ys, string.Join(",", img.Mesh.Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y)));
        // The first half is the squeezed original, the copy its mirror image (same texture coordinates).
        var v = img.Mesh.Vertices;
        // The size of one copy: half the vertices for a single axis, a quarter for Quarter, where
        // the loop compares the first copy with the second.
        int half = v.Count / (type == MirrorType.Quarter ? 4 : 2);
        for (int i = 0; i < half; i++)
        {
            Assert.Equal(v[i].Uv0, v[i + half].Uv0);
        }
    }

    [Fact]
    public void SlicedWithoutBorderIsLikeSimple()
    {
        var img = MakeImage(ImageType.Sliced);
        img.GameObject.AddComponent<Mirror>();
        _ui.Step();
        Assert.Equal(12, img.Mesh.Triangles.Count);
        Assert.Equal("-50,0,50", string.Join(",", Xs(img)));
    }

    [Theory]
    [InlineData(ImageType.Tiled)]
    [InlineData(ImageType.Filled)]
    public void TiledAndFilledAreLeftAlone(ImageType type)
    {
        var img = MakeImage(type);
        _ui.Step();
        // Taken after a frame without Mirror, as the reference for the mesh built with it.
        var before = img.Mesh.Vertices.Select(v => v.Position).ToList();
        img.GameObject.AddComponent<Mirror>();
        _ui.Step();
        Assert.Equal(before, img.Mesh.Vertices.Select(v => v.Position));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void SlicedBorderKeepsItsSizeWhateverThePivot(float pivotX)
    {
        // A left border of 10: the border stays, the rest is squeezed into the left half and mirrored.
        var img = MakeImage(ImageType.Sliced, new Vector4(10, 0, 0, 0), new Vector2(pivotX, 0.5f));
        img.GameObject.AddComponent<Mirror>();
        _ui.Step();
        float left = img.RectTransform.Rect.XMin;
        // Subtracting the left edge makes the expected values the same for both pivots. The border
        // keeps its 10 units, the rest fills 10 to 50, and the mirror image puts its edges at 90
        // and 100.
        Assert.Equal("0,10,50,90,100", string.Join(",", Xs(img).Select(x => x - left)));
        // The left border gives two columns in one row, 12 indices, doubled by the copy.
        Assert.Equal(24, img.Mesh.Triangles.Count);
    }

    [Fact]
    public void NativeSizeDoublesTheMirroredAxis()
    {
        _ui.Canvas.ReferencePixelsPerUnit = 1; // the image then has the sprite's 100 pixels per unit
        var img = MakeImage(ImageType.Simple);
        img.Sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100);
        var mirror = img.GameObject.AddComponent<Mirror>();
        mirror.mirrorType = MirrorType.Vertical;
        mirror.SetNativeSize();
        // At 100 pixels per unit the sprite measures 0.64 x 0.32, and vertical mirroring doubles
        // only the height, to 0.64.
        Assert.Equal(0.64f, img.RectTransform.SizeDelta.X, 4);
        Assert.Equal(0.64f, img.RectTransform.SizeDelta.Y, 4);
        // With both anchors at the same point, SizeDelta is the actual size.
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
    }

    [Fact]
    public void PoolRefusesTheElementJustGivenBack()
    {
        var pool = new Pool<List<int>>();
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, pool.count);
        pool.Recycle(a);
        // The element is the one returned last, which is the case the pool detects.
        var e = Assert.Throws<InvalidOperationException>(() => pool.Recycle(a));
        Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e.Message);
        pool.Recycle(b);
        Assert.Equal((2, 0, 2), (pool.count, pool.activeCount, pool.inactiveCount));
        // The pool hands out the element returned last first, so b comes back before a.
        Assert.Same(b, pool.Get());
        pool.Clear();
        Assert.Equal(0, pool.count);
    }
}
