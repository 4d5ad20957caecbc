/*
 * Checks the meshes that UI graphics build, the draw list made from them, and the controls,
 * groups, layouts, copies and text that rest on them. Most tests build a small tree in a
 * UiFixture, call Step, and then read the results. A graphic's Mesh is in local units around its
 * pivot, while the draw list, world corners and clicks are in screen pixels with the canvas centre
 * at (400, 300). The gradient and bitmap font tests need no canvas and call their classes
 * directly.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// A mesh effect that moves the vertices by Dx along X. Seen gets one entry per call, so it
    /// tells both how often the mesh was rebuilt and how many vertices came in.
    /// </summary>
    private sealed class Shift : BaseMeshEffect
    {
        public float Dx { get; set; }
        public List<int> Seen { get; } = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            Seen.Add(vh.CurrentVertCount);
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position.X += Dx;
                // The moved vertex is written back to the index it was read from, so the vertex
                // count stays the same for the next effect.
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>
    /// Borders of 10 on a 30 by 30 texture leave a 10 by 10 centre, so the sprite splits into three
    /// columns and three rows.
    /// </summary>
    private static Sprite NineSlice() => new(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));

    /// <summary>
    /// A simple image is one quad of 4 vertices. A sliced one has nine cells, 9 * 4 = 36, and
    /// leaving out the centre gives 8 * 4 = 32.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, true, 4)]
    [InlineData(ImageType.Sliced, true, 36)]
    [InlineData(ImageType.Sliced, false, 32)]
    public void ImageQuadCounts(ImageType type, bool fillCenter, int vertices)
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Img", size: new Vector2(100, 60));
        img.Sprite = NineSlice();
        img.Type = type;
        img.FillCenter = fillCenter;
        f.Step();
        Assert.Equal(vertices, img.Mesh.VertexCount);
        // Triangles holds indices, six per quad: 36 vertices are 9 quads and 54 indices.
        Assert.Equal(vertices / 4 * 6, img.Mesh.Triangles.Count);
    }

    [Fact]
    public void SlicedBordersKeepTheirPixelSize()
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Img", size: new Vector2(100, 60));
        img.Sprite = NineSlice();
        img.Type = ImageType.Sliced;
        f.Step();
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The outer edges follow the width of 100, while the inner ones stay 10 from them.
        // Stretching the whole sprite would have put them at a third of the width.
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
    }

    /// <summary>
    /// A quarter of 100 is 25, measured from the left edge for origin 0 and from the right edge for
    /// origin 1. The vertical fill leaves the width whole.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, 50f)]
    public void FilledImagesCutTheQuad(FillMethod method, int origin, float amount, float xMin, float xMax)
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Bar", size: new Vector2(100, 20));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        f.Step();
        Assert.Equal(xMin, img.Mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(xMax, img.Mesh.Vertices.Max(v => v.Position.X), 3);
        if (method == FillMethod.Vertical)
        {
            // The bar is 20 high, from -10 to 10, so half of it filled from the bottom ends at 0.
            Assert.Equal(0, img.Mesh.Vertices.Max(v => v.Position.Y), 3);
        }
    }

    [Fact]
    public void MeshModifiersRunInComponentOrderOnEveryRebuild()
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Img", size: new Vector2(10, 10));
        var first = img.GameObject.AddComponent<Shift>();
        first.Dx = 100;
        var second = img.GameObject.AddComponent<Shift>();
        second.Dx = 1;
        f.Step();
        // The quad's left edge is at -5, and the two effects add 100 and 1.
        Assert.Equal(-5 + 101, img.Mesh.Vertices[0].Position.X, 3);
        img.Color = Color.Red;
        second.Enabled = false;
        f.Step();
        // Each rebuild starts from a new quad. Had the effects worked on the old mesh, this would
        // be 96 + 100 = 196.
        Assert.Equal(-5 + 100, img.Mesh.Vertices[0].Position.X, 3);
        // The colour and the disabled effect changed before the same step, and together they cost
        // only one more rebuild.
        Assert.Equal(2, first.Seen.Count);
        Assert.True(first.Seen.All(n => n == 4));
    }

    [Fact]
    public void TheDrawListFollowsHierarchyOrderAndIsKeptWhileNothingChanges()
    {
        using var f = new UiFixture();
        var back = f.Add<Image>("Back", size: new Vector2(50, 50));
        back.Color = Color.Red;
        var front = f.Add<Image>("Front", size: new Vector2(50, 50));
        front.Color = Color.Blue;
        f.Step();
        var render = RenderService.Of(f.Host);
        var list = render.DrawList;
        // Two quads of 4 vertices: the back image takes 0..3 and the front image, a later sibling,
        // takes 4..7.
        Assert.Equal(8, list.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), list.Vertices[4].Color);
        // Screen space: the canvas centre is the screen centre.
        Assert.Equal(new Vector2(375, 275), list.Vertices[0].Position);
        int rebuilds = render.Rebuilds;
        f.Step(5);
        Assert.Equal(rebuilds, render.Rebuilds);
        // Being first in the hierarchy means being drawn first, so the blue image now starts at
        // vertex 0. The change costs exactly one rebuild, and the list object read earlier shows
        // the new contents.
        front.Transform.SetAsFirstSibling();
        f.Step();
        Assert.Equal(rebuilds + 1, render.Rebuilds);
        Assert.Equal(new Color32(0, 0, 255, 255), list.Vertices[0].Color);
        // A tint changes the colours without a mesh rebuild.
        front.TintColor = new Color(0.5f, 0.5f, 0.5f, 1);
        f.Step();
        // Half of blue's 255 is 127.5, stored as 127.
        Assert.Equal(new Color32(0, 0, 127, 255), list.Vertices[0].Color);
    }

    [Fact]
    public void ARectMaskClipsDrawingAndRaycasts()
    {
        using var f = new UiFixture();
        var mask = f.Add<Image>("Mask", size: new Vector2(100, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        var child = f.Rect("Child", mask.Transform, pos: new Vector2(80, 0), size: new Vector2(100, 100)).GameObject.AddComponent<Image>();
        var button = child.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();
        var list = RenderService.Of(f.Host).DrawList;
        // The mask is 100 by 100 around (400, 300), so its clip rectangle starts at (350, 250).
        // The mask's own graphic carries the same clip as its child.
        Assert.All(list.Batches.ToArray(), b => Assert.Equal(new Rect(350, 250, 100, 100), b.Clip));
        // The child reaches x = 530; a click at 500 is outside the mask.
        f.Click(500, 300);
        Assert.Equal(0, clicks);
        // The child spans 430..530 and the mask 350..450, so 440 lies in the strip they share and
        // the click gets through.
        f.Click(440, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AStencilMaskWrapsItsChildrenInPushAndPop()
    {
        using var f = new UiFixture();
        var mask = f.Add<Image>("Mask", size: new Vector2(100, 100));
        mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var child = f.Rect("Child", mask.Transform, size: new Vector2(50, 50)).GameObject.AddComponent<Image>();
        f.Add<Image>("After", size: new Vector2(10, 10));
        f.Step();
        var batches = RenderService.Of(f.Host).DrawList.Batches.ToArray();
        // The mask pushes before its child is drawn and pops right after it, so the sibling that
        // follows is drawn outside the mask. Without the pop it would be cut by the mask as well.
        Assert.Equal(new[] { BatchKind.StencilPush, BatchKind.Draw, BatchKind.StencilPop, BatchKind.Draw }, batches.Select(b => b.Kind));
        // The push already carries the raised level that its child draws at, and the pop carries
        // the level it returns to.
        Assert.Equal(new[] { 1, 1, 0, 0 }, batches.Select(b => b.StencilLevel));
        // The hidden mask graphic still needs its push batch to shape the stencil; the flag only
        // says that it is not to be seen.
        Assert.False(batches[0].ShowMask);
    }

    [Fact]
    public void SlidersClampRoundAndFollowThePointer()
    {
        using var f = new UiFixture();
        var slider = f.Add<Image>("Slider", size: new Vector2(200, 20)).GameObject.AddComponent<Slider>();
        // Anchors from 0 to 1 with no extra size make the area as wide as the slider.
        var area = f.Rect("Fill Area", slider.Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        var fill = f.Rect("Fill", area, size: Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 49.6f;
        Assert.Equal(50, slider.Value);
        // 49.6 is rounded to 50, and 50 of 0..100 puts the fill's right anchor at 0.5.
        Assert.Equal(new Vector2(0.5f, 1), fill.AnchorMax);
        slider.Value = 500;
        Assert.Equal(100, slider.Value);
        f.Step();
        // The slider spans x 300..500: a press at 350 is a quarter.
        f.Click(350, 300);
        // (350 - 300) / 200 = 0.25, which is 25 on the range 0..100.
        Assert.Equal(25, slider.Value);
        // Listeners hear the stored value and not the one asked for: 49.6 arrives as 50 and 500 as
        // 100, once for each change.
        Assert.Equal(new[] { 50f, 100f, 25f }, values);
    }

    [Fact]
    public void TogglesInAGroupSwitchEachOtherOff()
    {
        using var f = new UiFixture();
        var group = f.Canvas.GameObject.AddComponent<ToggleGroup>();
        var a = f.Add<Image>("A", pos: new Vector2(-100, 0), size: new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        var b = f.Add<Image>("B", pos: new Vector2(100, 0), size: new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        f.Step();
        // Toggle B is centred at 400 + 100 = 500. Turning it on makes the group turn A off.
        f.Click(500, 300);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The last one on stays on without AllowSwitchOff.
        f.Click(500, 300);
        Assert.True(b.IsOn);
    }
}

public class GroupAndTriggerTests
{
    [Fact]
    public void ACanvasGroupFadesBlocksAndDisables()
    {
        using var f = new UiFixture();
        var panel = f.Add<Image>("Panel", size: new Vector2(300, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var buttonImage = f.Rect("Button", panel.Transform, size: new Vector2(100, 50)).GameObject.AddComponent<Image>();
        var button = buttonImage.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        group.Alpha = 0.5f;
        f.Step();
        var list = RenderService.Of(f.Host).DrawList;
        // The group's alpha reaches the panel and the button below it alike: half of 255 is stored
        // as 127 in both quads.
        Assert.All(list.Vertices.ToArray(), v => Assert.Equal(127, v.Color.A));
        group.Interactable = false;
        f.Click(400, 300);
        Assert.Equal(0, clicks);
        // Interactable is restored before BlocksRaycasts is cleared, so each setting has to stop
        // the click on its own.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        f.Click(400, 300);
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = true;
        f.Click(400, 300);
        // With both settings back the same click counts, so the zeros above came from the group.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnEventTriggerRunsItsEntriesAndCopiesGetTheirOwn()
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Target", size: new Vector2(100, 100));
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerClick, _ => seen.Add("click"));
        var copy = EngineObject.Instantiate(img.GameObject, f.Canvas.Transform).GetComponent<EventTrigger>()!;
        Assert.Equal(2, copy.Triggers.Count);
        // The copy has entry objects of its own, with the same event types but without the
        // listeners added in code. A callback shared between them would make one object run the
        // other's actions.
        Assert.NotSame(trigger.Triggers[0], copy.Triggers[0]);
        Assert.Equal(0, copy.Triggers[0].Callback.ListenerCount);
        // The copy is hidden so that it cannot take the click meant for the first image.
        copy.GameObject.SetActive(false);
        f.Step();
        f.Click(400, 300);
        Assert.Equal(new[] { "down", "click" }, seen);
    }
}

public class GradientTests
{
    /// <summary>
    /// Times outside the keys hold the nearest key: -1 gives the values at 0, and 2 those at 0.5.
    /// At 0.25, halfway between the keys, red and green are both 0.5 and alpha is (1 + 0.5) / 2 =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0.5f)]
    public void EvaluateBlendsColourAndAlphaSeparately(float t, float r, float g, float a)
    {
        var grad = new Gradient();
        // A gradient whose keys were not set yet evaluates to opaque white.
        Assert.Equal(Color.White, grad.Evaluate(0.3f));
        // The colour keys are given latest first, so the result must depend on their times and not
        // on their order in the array.
        grad.SetKeys(new[] { new GradientColorKey(new Color(0, 1, 0), 0.5f), new GradientColorKey(new Color(1, 0, 0), 0f) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.5f, 0.5f) });
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(a, c.A, 3);
    }
}

public class LayoutGroupTests
{
    [Fact]
    public void AVerticalListStacksItsItemsAndTheFitterSizesIt()
    {
        using var f = new UiFixture();
        var list = f.Rect("List", anchorMin: new Vector2(0.5f, 1), size: new Vector2(200, 0));
        // With its pivot and anchor at the top, the list keeps its top edge in place and grows
        // downwards as the fitter changes its height.
        list.Pivot = new Vector2(0.5f, 1);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        group.PaddingTop = 10;
        group.PaddingLeft = 4;
        group.PaddingRight = 4;
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var item = f.Rect("Item" + i, list, size: new Vector2(50, 50));
            item.GameObject.AddComponent<Image>();
            // The preferred heights are 30, 40 and 50, which take the place of the 50 given as the
            // item's size.
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30 + 10 * i;
            items.Add(item);
        }
        f.Step(2);
        // 10 padding + 30 + 5 + 40 + 5 + 50.
        Assert.Equal(140, list.Rect.Height, 2);
        // As used below, corner 0 is the bottom left, 1 the top left and 2 the top right.
        var c0 = items[0].GetWorldCorners();
        var c2 = items[2].GetWorldCorners();
        // The list's top is the screen top (600); items fill the width inside the padding.
        Assert.Equal(600 - 10, c0[1].Y, 2);
        Assert.Equal(300 + 4, c0[0].X, 2);
        // 200 - 4 - 4 = 192: the items are stretched from their own width of 50.
        Assert.Equal(192, c0[2].X - c0[0].X, 2);
        Assert.Equal(600 - 10 - 30 - 5 - 40 - 5 - 50, c2[0].Y, 2);
        // Hiding an item closes the gap.
        items[1].GameObject.SetActive(false);
        f.Step(2);
        // 10 + 30 + 5 + 50 = 95: the hidden item's height goes, and one spacing with it.
        Assert.Equal(95, list.Rect.Height, 2);
    }
}

public class CopyTests
{
    [Fact]
    public void ACopiedButtonHasItsOwnListenersAndTargetsItsOwnGraphic()
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Button", pos: new Vector2(-200, 0), size: new Vector2(100, 50));
        var button = image.GameObject.AddComponent<Button>();
        // Without a fade time the hover tint is applied at once, so a single step is enough before
        // it is compared.
        button.FadeDuration = 0;
        var label = f.Rect("text", image.Transform).GameObject.AddComponent<UIText>();
        label.Text = "OK";
        int originalClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);

        var copyGo = EngineObject.Instantiate(image.GameObject, f.Canvas.Transform);
        var copyRt = (RectTransform)copyGo.Transform;
        copyRt.AnchoredPosition = new Vector2(200, 0);
        var copy = copyGo.GetComponent<Button>()!;
        Assert.NotSame(button.OnClick, copy.OnClick);
        // The listener added in code stays with the first button, so a click on the copy cannot
        // raise originalClicks.
        Assert.Equal(0, copy.OnClick.ListenerCount);
        // The copy must tint the image on its own object; a reference to the first image would
        // make hovering one button light up the other.
        Assert.Same(copyGo.GetComponent<Image>(), copy.TargetGraphic);
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        f.Step();
        Assert.Equal("OK", copyGo.Transform.Find("text")!.GameObject.GetComponent<UIText>()!.Text);
        // Two characters give two quads of 4 vertices, so the copied label has built a mesh of its
        // own.
        Assert.Equal(8, copyGo.Transform.Find("text")!.GameObject.GetComponent<UIText>()!.Mesh.VertexCount);

        // The copy is centred at 400 + 200 = 600 and the first button at 200, so only the copy is
        // hovered.
        f.Input.Move(600, 300);
        f.Step();
        Assert.Equal(copy.HighlightedColor, copy.TargetGraphic!.TintColor);
        Assert.Equal(Color.White, image.TintColor);
        f.Click(600, 300);
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }
}

public class EffectAndBitmapFontTests
{
    [Fact]
    public void AnOutlineAddsFourTintedCopiesBeforeTheOriginal()
    {
        using var f = new UiFixture();
        var img = f.Add<Image>("Img", size: new Vector2(10, 10));
        img.Color = Color.White;
        var outline = img.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        outline.EffectColor = new Color(1, 0, 0, 1);
        f.Step();
        // A quad's stream is 6 entries: 4 copies and the original.
        Assert.Equal(30, img.Mesh.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), img.Mesh.Vertices[0].Color);
        // The first copy is moved by the full effect distance, so its left edge goes from -5 to
        // -3.
        Assert.Equal(-5 + 2, img.Mesh.Vertices[0].Position.X, 3);
        // The four copies fill entries 0..23, so the original starts at 4 * 6 = 24, and coming
        // last it is drawn over them.
        Assert.Equal(new Color32(255, 255, 255, 255), img.Mesh.Vertices[24].Color);
        Assert.Equal(-5, img.Mesh.Vertices[24].Position.X, 3);
    }

    [Fact]
    public void ABitmapFontScalesItsTable()
    {
        // The table is measured at size 32 and the text below asks for 16, so its distances are
        // halved.
        var font = new BitmapFont("Digits", new Texture2D(64, 64), 32)
        {
            CharacterInfo = new[]
            {
                new CharacterInfo { Index = '1', Advance = 20, MinX = 0, MaxX = 18, MinY = 0, MaxY = 30, UvTopLeft = new Vector2(0, 1), UvBottomRight = new Vector2(0.5f, 0.5f) },
            },
        };
        var gen = new TextGenerator();
        gen.Populate("11", new TextGenerationSettings { Font = font, FontSize = 16, GenerationExtents = new Vector2(100, 100), Pivot = Vector2.Zero });
        Assert.Equal(12, gen.VertexCount);
        // Vertex 4 starts the second character, so this distance is the advance: 20 * 16 / 32 =
        // 10.
        Assert.Equal(10, gen.Verts[4].Position.X - gen.Verts[0].Position.X, 3);
        // The glyph height of 30 becomes 15, with vertex 0 on the upper edge and vertex 3 on the
        // lower.
        Assert.Equal(15, gen.Verts[0].Position.Y - gen.Verts[3].Position.Y, 3);
        // Texture coordinates are taken as they are; only positions scale with the font size.
        Assert.Equal(new Vector2(0.5f, 0.5f), gen.Verts[2].Uv0);
    }
}
