/*
 * Checks where RectTransforms end up on screen for given anchors, pivots, positions and sizes.
 * Tests build rects under the fixture's canvas, step a frame and compare world corners with
 * figures worked out by hand. They cover a change of screen size, canvas scaling with nested
 * parents, the offset properties and layout loaded from a JSON template. The offset test needs no
 * frame, because offsets are computed from the rect's own values.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, then the expected world rect (x, y, w, h) at 800x600 and at 400x300.
    public static TheoryData<float[], float[], float[]> Cases => new()
    {
        // centred 100x50 box
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 350, 275, 100, 50 }, new float[] { 150, 125, 100, 50 } },
        // stretched over the parent with 10px margins
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, new float[] { 10, 10, 780, 580 }, new float[] { 10, 10, 380, 280 } },
        // top-left corner, pivot top-left, moved right and down
        { new float[] { 0, 1, 0, 1, 0, 1, 20, -30, 200, 40 }, new float[] { 20, 530, 200, 40 }, new float[] { 20, 230, 200, 40 } },
        // bottom-right corner, pivot bottom-right
        { new float[] { 1, 0, 1, 0, 1, 0, -5, 5, 60, 60 }, new float[] { 735, 5, 60, 60 }, new float[] { 335, 5, 60, 60 } },
        // a bottom bar: stretched horizontally, 80 high, at the bottom
        { new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, 0, 80 }, new float[] { 0, 0, 800, 80 }, new float[] { 0, 0, 400, 80 } },
        // left half of the parent
        { new float[] { 0, 0, .5f, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 400, 600 }, new float[] { 0, 0, 200, 300 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectFollowsAnchorsAtTwoScreenSizes(float[] setup, float[] at800, float[] at400)
    {
        using var f = new UiFixture(800, 600);
        var rt = f.Rect("Box");
        // The ten setup numbers are read in pairs, in the order given above the cases. For the
        // margin case, a size delta of -20 on an 800-wide parent gives 780, and the centred pivot
        // splits the loss into 10 on each side.
        rt.AnchorMin = new Vector2(setup[0], setup[1]);
        rt.AnchorMax = new Vector2(setup[2], setup[3]);
        rt.Pivot = new Vector2(setup[4], setup[5]);
        rt.AnchoredPosition = new Vector2(setup[6], setup[7]);
        rt.SizeDelta = new Vector2(setup[8], setup[9]);
        f.Step();
        AssertWorldRect(rt, at800);

        // Only the screen state changes here. The rect itself is not touched, so the next step
        // must carry the new size through the canvas to it.
        f.Host.ScreenState.Width = 400;
        f.Host.ScreenState.Height = 300;
        f.Step();
        AssertWorldRect(rt, at400);
    }

    [Fact]
    public void NestedRectsFollowTheirParentAndTheCanvasScale()
    {
        using var f = new UiFixture(1600, 1200);
        f.Canvas.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        f.Canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(800, 600);
        // Stretched anchors with a size delta of -100 leave 50 free on each side, so the panel
        // runs from 50 to 750 across and 50 to 550 up.
        var panel = f.Rect("Panel", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-100, -100));
        // No maximum anchor is given, so it equals the minimum and the child hangs on the panel's
        // top-right corner (750, 550). Its centre is at (725, 525) and its lower left at (700,
        // 500), which the scale of 2 turns into (1400, 1000).
        var child = f.Rect("Child", panel, anchorMin: new Vector2(1, 1), pos: new Vector2(-25, -25), size: new Vector2(50, 50));
        f.Step();
        // The screen is twice the reference resolution in both directions, so the scale is 2
        // however width and height are weighed.
        Assert.Equal(2f, f.Canvas.ScaleFactor, 3);
        // Panel: 700x500 canvas units with a 50-unit margin; child centred 25 units inside its top-right corner.
        AssertWorldRect(child, new float[] { (800 - 50 - 50) * 2, (600 - 50 - 50) * 2, 100, 100 });
    }

    /// <summary>
    /// Three kinds of anchors: stretched over the parent, a point at its centre, and a point off
    /// its centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.7f, 0.2f, 0.7f)]
    public void OffsetsKeepTheOtherCorner(float aMinX, float aMinY, float aMaxX, float aMaxY)
    {
        using var f = new UiFixture();
        var rt = f.Rect("Box", anchorMin: new Vector2(aMinX, aMinY), anchorMax: new Vector2(aMaxX, aMaxY), pos: new Vector2(10, 20), size: new Vector2(100, 60));
        // An uneven pivot splits the size differently on each axis, so a mix-up of the axes or of
        // the two corners would show.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        var max = rt.OffsetMax;
        // The lower-left offset is the anchored position less the pivot's share of the size: (10 -
        // 100 * 0.25, 20 - 60 * 0.75) = (-15, -25).
        Assert.Equal(rt.AnchoredPosition - rt.SizeDelta * rt.Pivot, rt.OffsetMin);
        // Moving one corner has to change both size and anchored position for the other to stay.
        // With the upper right at (85, 35), this assignment makes the size (115, 75).
        rt.OffsetMin = new Vector2(-30, -40);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMin);
        AssertNear(max, rt.OffsetMax);
        var min = rt.OffsetMin;
        rt.OffsetMax = new Vector2(70, 90);
        AssertNear(new Vector2(70, 90), rt.OffsetMax);
        AssertNear(min, rt.OffsetMin);
    }

    [Fact]
    public void ATemplateCopyKeepsItsLayout()
    {
        using var f = new UiFixture();
        const string json = """
        {"name": "Dialog", "transform": {"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, -40]}},
         "children": [
           {"name": "Title", "transform": {"type": "RectTransform", "fields": {"AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 50]}},
            "components": [{"type": "UIText", "fields": {"Text": "Hello", "FontSize": 20, "Alignment": "MiddleCenter", "Color": "#FF0000"}}]}
         ]}
        """;
        var template = TemplateAsset.Parse("Dialog", json);
        var copy = template.Instantiate(f.Canvas.Transform);
        f.Step();
        var title = copy.Transform.Find("Title")!;
        // The dialog is inset by 20 on each side, so its top is at 580. The title hangs from that
        // edge by its top pivot, is as wide as the dialog (760) and reaches 50 down.
        AssertWorldRect((RectTransform)title, new float[] { 20, 580 - 50, 760, 50 });
        var text = title.GameObject.GetComponent<UIText>()!;
        Assert.Equal("Hello", text.Text);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        // The six-digit colour has no alpha part and is read as fully opaque.
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        // Each copy builds its own mesh: 5 characters, 4 vertices each.
        Assert.Equal(20, text.Mesh.VertexCount);
    }

    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right, so their difference gives width and
    /// height. Expected values are in screen pixels, compared to two decimals.
    /// </summary>
    private static void AssertWorldRect(RectTransform rt, float[] expected)
    {
        var c = rt.GetWorldCorners();
        Assert.Equal(expected[0], c[0].X, 2);
        Assert.Equal(expected[1], c[0].Y, 2);
        Assert.Equal(expected[2], c[2].X - c[0].X, 2);
        Assert.Equal(expected[3], c[2].Y - c[0].Y, 2);
    }

    /// <summary>
    /// Compares with a tolerance, because an offset that is set and read back passes through size
    /// and pivot and may pick up rounding errors.
    /// </summary>
    private static void AssertNear(Vector2 a, Vector2 b)
    {
        Assert.Equal(a.X, b.X, 3);
        Assert.Equal(a.Y, b.Y, 3);
    }
}
