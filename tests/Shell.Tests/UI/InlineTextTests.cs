/*
 * Checks InlineText together with the sprite layer that draws its emoji. The constructor registers
 * a small atlas with the shared InlineTextManager and builds the layer, and only then do tests
 * create texts, since parsing looks sprite names up there. A stepped frame carries the result on:
 * the text's mesh and boxes are built, its sprite records reach InlineSpriteManager, and
 * InlineSprite's mesh shows them. Link tests continue from the boxes to simulated clicks.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class InlineTextTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly InlineSpriteManager _layer;

    public InlineTextTests()
    {
        // The atlas is one row of columns, each 0.125 wide. Two names are there to test the
        // grouping of frames: "cry" has no frame 2, and "big_smile_0" contains "smile" without
        // belonging to it.
        var asset = new InlineSpriteAsset { Name = "emoji", TextureSource = new Texture2D(8, 8) };
        void Add(string name, float x) => asset.listSpriteInfor.Add(new SpriteAssetInfo { name = name, rect = new Rect(x, 0, 0.125f, 0.125f) });
        Add("smile_0", 0);
        Add("smile_1", 0.125f);
        Add("smile_2", 0.25f);
        Add("cry_0", 0.5f);
        Add("cry_1", 0.625f);
        Add("cry_3", 0.75f);
        Add("big_smile_0", 0.875f);
        var manager = InlineTextManager.Instance;
        manager.InlineSpriteAsset = asset;
        // The lookup data is rebuilt after the asset is assigned and before a text can ask for a
        // sprite.
        manager.RebulidSpriteData();
        var layerGo = _ui.Rect("SpriteLayer", size: new Vector2(800, 600)).GameObject;
        // The layer is larger than the texts and shares their canvas, so it is taken out of hit
        // testing to leave clicks to the links.
        layerGo.AddComponent<InlineSprite>().RaycastTarget = false;
        _layer = layerGo.AddComponent<InlineSpriteManager>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>A 400 x 100 text at the screen's centre, upper-left aligned, font size 24.</summary>
    private InlineText MakeText(string text, float width = 400, string name = "Text")
    {
        var t = _ui.Rect(name, size: new Vector2(width, 100)).GameObject.AddComponent<InlineText>();
        t.Font = UiHost.Font;
        t.FontSize = 24;
        t.Text = text;
        _ui.Step();
        return t;
    }

    /// <summary>
    /// Spaces inside the brackets are trimmed, and an unknown name such as Guild still becomes a
    /// placeholder. An unclosed or empty underline stays as typed, and so does a text whose first
    /// "]" comes before its "[". Quotes around a link target do not stop the link from being
    /// recognised.
    /// </summary>
    [Theory]
    [InlineData("[smile]", "<quad name=smile size=24 width=1.2/>")]
    [InlineData("a [ smile ] b", "a <quad name=smile size=24 width=1.2/> b")]
    [InlineData("[Guild]", "<quad name=Guild size=24 width=1.2/>")]
    [InlineData("no brackets", "no brackets")]
    [InlineData("]x[a]", "]x[a]")]
    [InlineData("<a href=x>ab</a> <u>cd</u>[smile]", "ab cd<quad name=smile size=24 width=1.2/>")]
    [InlineData("<u>open", "<u>open")]
    [InlineData("<u></u>", "<u></u>")]
    [InlineData("<a href=\"q\">x</a>", "x")]
    public void ParsesMarkup(string input, string parsed)
    {
        Assert.Equal(parsed, MakeText(input).ParsedText);
    }

    [Fact]
    public void MixedMarkupKeepsPositionsOnTheParsedText()
    {
        // Positions count characters of the parsed text "ab cd<quad", with exclusive ends: "ab" is
        // 0 to 2, "cd" is 3 to 5, and the placeholder begins at 5.
        var t = MakeText("<a href=x>ab</a> <u>cd</u>[smile]");
        var link = Assert.Single(t.HrefTagInfos, r => r.IsValid);
        Assert.Equal((0, 2, "x"), (link.StartIndex, link.EndIndex, link.Name));
        var u = Assert.Single(t.UnderlineTagInfos, r => r.IsValid);
        Assert.Equal((3, 5), (u.StartIndex, u.EndIndex));
        var sprite = Assert.Single(t.SpriteTagInfos, r => r.IsValid);
        Assert.Equal(5, sprite.VertextIndex);
        // The text's InstanceId is part of the key, so two texts showing the same emoji do not
        // share an entry in the layer.
        Assert.Equal("smile_" + t.GameObject.InstanceId + "_0", sprite.Key);
        Assert.Equal(new[] { "smile_0", "smile_1", "smile_2" }, sprite.Names);
    }

    [Fact]
    public void UnknownSpritesGetNoRecordAndFramesSkipGaps()
    {
        var t = MakeText("[smile][Guild][cry]");
        var valid = t.SpriteTagInfos.Where(r => r.IsValid).ToList();
        Assert.Equal(2, valid.Count);
        // The missing cry_2 does not end the search for frames; cry_3 still follows cry_1.
        Assert.Equal(new[] { "cry_0", "cry_1", "cry_3" }, valid[1].Names);
        _ui.Step();
        Assert.Equal(2, _layer.SpriteCount);
        // Two quads in the one layer mesh.
        var mesh = _layer.GetComponent<InlineSprite>()!.Mesh;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Count);
    }

    [Fact]
    public void SpriteStandsCentredOnItsPlaceholder()
    {
        var t = MakeText("ab[smile]");
        _ui.Step();
        var info = t.AnimSpriteInfoList![0];
        // Placeholder: the "<" of the tag at character 2, 28.8 wide, 24 high; its bottom-left is vertex 4 * 2 + 3.
        var bl = t.Mesh.Vertices[11].Position;
        // Vertex 4 * 2 + 1 is the top-right corner of the same quad, so the difference in X is the
        // placeholder's width, 24 * 1.2 = 28.8.
        var tr = t.Mesh.Vertices[9].Position;
        Assert.Equal(28.8f, tr.X - bl.X, 3);
        // Mesh positions are local to the text while the sprite's are local to the layer. Adding
        // the difference of the two origins converts one to the other.
        var offset = t.Transform.Position - _layer.Transform.Position;
        var b = bl + offset;
        // The sprite is 24 wide in a space of 28.8, which leaves (28.8 - 24) / 2 = 2.4 on each
        // side. Vertices[0] is its lower-left corner and Vertices[1] its upper-right.
        Assert.Equal(b.X + 2.4f, info.Vertices[0].X, 3);
        Assert.Equal(b.Y, info.Vertices[0].Y, 3);
        Assert.Equal(b.X + 2.4f + 24, info.Vertices[1].X, 3);
        Assert.Equal(b.Y + 24, info.Vertices[1].Y, 3);
        // The layer's mesh draws it with the first frame's rectangle.
        var mesh = _layer.GetComponent<InlineSprite>()!.Mesh;
        Assert.Equal(info.Vertices[0], mesh.Vertices[0].Position);
        Assert.Equal(new Vector2(0, 0), mesh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(0.125f, 0.125f), mesh.Vertices[1].Uv0);
    }

    [Fact]
    public void FramesAdvanceEveryFifthOfASecondOfScaledTime()
    {
        var t = MakeText("[smile]");
        var info = t.AnimSpriteInfoList![0];
        // MakeText has already run a frame, so index and elapsed time are put back to zero to give
        // the sequence below a known start.
        info.Currnt = 0;
        info.RuningTime = 0;
        var seen = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            _ui.Step(dt: 0.1);
            seen.Add(info.Currnt);
        }
        // With 0.1 s a step, each second step reaches 0.2 s and moves on: frame 1 at the second,
        // frame 2 at the fourth, and back to 0 at the sixth, as there are three frames.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 0, 0, 1 }, seen);
        // A time scale of zero stops the animation, although the steps still pass 0.1 s each.
        _ui.Host.Time.TimeScale = 0;
        _ui.Step(5, 0.1);
        Assert.Equal(1, info.Currnt);
    }

    [Fact]
    public void DisablingOneTextRemovesExactlyItsSprites()
    {
        var a = MakeText("[smile][cry]", name: "A");
        var b = MakeText("[smile]", name: "B");
        _ui.Step();
        Assert.Equal(3, _layer.SpriteCount);
        Assert.Equal(12, _layer.GetComponent<InlineSprite>()!.Mesh.VertexCount);
        a.Enabled = false;
        _ui.Step();
        Assert.Equal(1, _layer.SpriteCount);
        Assert.Equal(4, _layer.GetComponent<InlineSprite>()!.Mesh.VertexCount);
        // Both first sprites are "smile", so only the key tells the layer whose sprite to remove.
        Assert.NotEqual(a.SpriteTagInfos[0].Key, b.SpriteTagInfos[0].Key);
    }

    [Fact]
    public void ReparseWithFewerSpritesLeavesNoStaleQuad()
    {
        var t = MakeText("[smile][cry]");
        _ui.Step();
        Assert.Equal(8, _layer.GetComponent<InlineSprite>()!.Mesh.VertexCount);
        t.Text = "[smile] only";
        // Going from two sprites to one must shrink the layer's mesh from 8 vertices to 4, not
        // just hide a quad.
        _ui.Step(2);
        Assert.Equal(4, _layer.GetComponent<InlineSprite>()!.Mesh.VertexCount);
    }

    /// <summary>The screen point at the centre of a local box of the text.</summary>
    private static Vector2 ScreenCentre(InlineText t, Rect box)
    {
        var p = Vector3.Transform(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0), t.Transform.LocalToWorldMatrix);
        // World X and Y are handed to Click unchanged, which works only while the canvas's world
        // units match screen pixels.
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ClickOnALinkRaisesItsTarget()
    {
        var t = MakeText("go <a href=item_12>Sword</a> and <a href=\"q\">more</a>");
        var got = new List<string>();
        t.onHrefClick.AddListener(got.Add);
        var links = t.HrefTagInfos.Where(r => r.IsValid).ToList();
        var p = ScreenCentre(t, links[0].Boxes[0]);
        _ui.Click(p.X, p.Y);
        p = ScreenCentre(t, links[1].Boxes[0]);
        _ui.Click(p.X, p.Y);
        _ui.Click(p.X, p.Y - 40); // below the text's first line
        // The second target arrives with its quotes, just as written in the markup, and the click
        // below the line adds nothing.
        Assert.Equal(new[] { "item_12", "\"q\"" }, got);
    }

    [Fact]
    public void WrappedLinkHasABoxAndABandPerLine()
    {
        var t = MakeText("<a href=t>aaaa bbbb</a>", width: 60);
        var link = t.HrefTagInfos[0];
        Assert.Equal(2, link.Boxes.Count);
        // Nine characters, then two underline quads.
        var verts = t.Mesh.Vertices;
        // The mesh holds quads for the parsed text only, tags excluded: nine characters, the space
        // included, give 36 vertices, and the two bands follow them.
        Assert.Equal(4 * 9 + 8, verts.Count);
        for (int q = 9; q < 11; q++)
        {
            var box = link.Boxes[q - 9];
            var band = verts.Skip(4 * q).Take(4).ToList();
            Assert.All(band, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
            // The band is a tenth of the font size high, 2.4 at size 24, and hangs directly below
            // the box, whose bottom edge is its top.
            Assert.Equal(box.Y - 2.4f, band.Min(v => v.Position.Y), 3);
            Assert.Equal(box.Y, band.Max(v => v.Position.Y), 3);
            Assert.Equal(box.XMin, band.Min(v => v.Position.X), 3);
            Assert.Equal(box.XMax, band.Max(v => v.Position.X), 3);
        }
        var got = new List<string>();
        t.onHrefClick.AddListener(got.Add);
        foreach (var box in link.Boxes)
        {
            var p = ScreenCentre(t, box);
            _ui.Click(p.X, p.Y);
        }
        Assert.Equal(new[] { "t", "t" }, got);
    }

    [Fact]
    public void UnderlineMarksOnlyItsSpan()
    {
        var t = MakeText("<a href=x>ab</a> <u>cd</u>");
        var u = t.UnderlineTagInfos[0];
        var box = Assert.Single(u.Boxes);
        // In the parsed text "ab cd", "c" is character 3 and "d" is character 4, so their quads
        // start at vertices 12 and 16.
        var c = t.Mesh.Vertices[4 * 3].Position;     // top-left of "c"
        var d = t.Mesh.Vertices[4 * 4 + 2].Position; // bottom-right of "d"
        Assert.Equal(c.X, box.XMin, 3);
        Assert.Equal(d.X, box.XMax, 3);
        // Five characters, the link's band and the underline's band.
        Assert.Equal(4 * 5 + 8, t.Mesh.VertexCount);
    }

    [Fact]
    public void RemovedLinkNoLongerAnswers()
    {
        var t = MakeText("<a href=one>aaaa</a> <a href=two>bbbb</a>");
        // Read while the second link still exists. The visible text stays "aaaa bbbb" afterwards,
        // so the click lands on the same letters, now without a link.
        var oldBox = t.HrefTagInfos[1].Boxes[0];
        t.Text = "<a href=one>aaaa</a> bbbb";
        _ui.Step();
        var got = new List<string>();
        t.onHrefClick.AddListener(got.Add);
        var p = ScreenCentre(t, oldBox);
        _ui.Click(p.X, p.Y);
        Assert.Empty(got);
        // The record stays in the list and is only marked invalid, so readers of HrefTagInfos have
        // to filter on IsValid.
        Assert.False(t.HrefTagInfos[1].IsValid);
    }

    [Fact]
    public void SettingTheSameTextDoesNotParseAgain()
    {
        var t = MakeText("<u>x</u>");
        t.UnderlineTagInfos[0].StartIndex = 7; // a parse would write it back to 0
        // No frame is needed to see the effect, because a parse would happen inside the setter.
        t.Text = "<u>x</u>";
        Assert.Equal(7, t.UnderlineTagInfos[0].StartIndex);
    }

    [Fact]
    public void MissingLayerIsReportedOnceAndTextStillShows()
    {
        EngineObject.DestroyImmediate(_layer.GameObject);
        var t = MakeText("[smile] <u>x</u>");
        _ui.Step(5);
        // Six frames have run by now, yet the error is there once.
        Assert.Single(_ui.Errors, e => e == "InlineSpriteAnimManager is miss");
        Assert.True(t.UnderlineTagInfos[0].IsValid);
        Assert.Null(t.AnimSpriteInfoList);
    }

    [Fact]
    public void ManagerLookups()
    {
        var m = InlineTextManager.Instance;
        Assert.Equal(new[] { "smile", "cry" }, m.GetAllEmojiNames());
        // "big_smile_0" splits into more than a name and a number, so it is logged and left out of
        // the names.
        Assert.Contains(_ui.Lines, l => l.Text == "GetAllEmojiNames Split Fail");
        Assert.Null(m.GetSpriteInfo(-1));
        // Seven sprites are registered, so 6 is the last valid index; -1 and 7 give null instead
        // of throwing.
        Assert.Null(m.GetSpriteInfo(7));
        Assert.Equal("big_smile_0", m.GetSpriteInfo(6)!.name);
        Assert.Null(m.GetSpriteInfosFromPrefix(""));
        Assert.Empty(m.GetSpriteInfosFromPrefix("nothing")!);
        m.InlineSpriteAsset = null;
        Assert.Contains("InlineTextManager Value input is nill", _ui.Errors);
        // Assigning null reports an error and keeps the asset that was set before.
        Assert.NotNull(m.InlineSpriteAsset);
    }
}
