/*
 * Checks the components that alter a text's mesh or add to it: TextSpacing, UITextGradient and
 * UITextUnderLine. MakeText builds a text and steps once, so its plain mesh exists before an
 * effect is added. A further step then rebuilds the mesh with the effect, and the tests compare
 * vertex positions or colours. The underline tests look instead at the child text object that the
 * component creates.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class TextEffectTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The fixed-metrics font makes glyph widths predictable, and the closing Step means callers
    /// can read the mesh at once.
    /// </summary>
    private UIText MakeText(string s, TextAnchor alignment = TextAnchor.UpperLeft, int size = 20, float width = 400)
    {
        var t = _ui.Add<UIText>("Text", size: new Vector2(width, 200));
        t.Font = UiHost.Font;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Text = s;
        _ui.Step();
        return t;
    }

    /// <summary>
    /// A left-aligned character moves by its index in the line times the spacing, and the newline
    /// counts as a character: "AB\nCD" at 2 gives 0, 2, 4, then starts again at 0. Right alignment
    /// keeps the last visible character still and moves the earlier ones left. Centring spreads
    /// around the middle: four characters move by (i - 1.5) * 2, from -3 to 3.
    /// </summary>
    [Theory]
    [InlineData("AB\nCD", TextAnchor.UpperLeft, 2f, "0,2,4,0,2")]
    [InlineData("AB\nCD", TextAnchor.MiddleRight, 2f, "-2,0,2,-2,0")]
    [InlineData("ABCD", TextAnchor.LowerCenter, 2f, "-3,-1,1,3")]
    [InlineData("ABC", TextAnchor.UpperCenter, 2f, "-2,0,2")]
    [InlineData("ABC", TextAnchor.UpperRight, 1f, "-2,-1,0")]
    [InlineData("AB\nCD", TextAnchor.UpperLeft, 0f, "0,0,0,0,0")]
    [InlineData("AB\n", TextAnchor.UpperLeft, 3f, "0,3,6")]
    public void SpacingMovesCharactersByAlignment(string s, TextAnchor alignment, float spacing, string expected)
    {
        var t = MakeText(s, alignment);
        // Copied before the component is added, because the next Step rebuilds the mesh and the
        // unshifted positions would be lost.
        var before = t.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        t.GameObject.AddComponent<TextSpacing>().Spacing = spacing;
        _ui.Step();
        var after = t.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        var shifts = new List<string>();
        for (int q = 0; q < s.Length; q++)
        {
            // Each character, newline included, owns four consecutive vertices. The first gives
            // the shift and the other three must match it, so a glyph is moved and not stretched.
            float d = after[4 * q] - before[4 * q];
            for (int c = 1; c < 4; c++)
            {
                Assert.Equal(d, after[4 * q + c] - before[4 * q + c], 3);
            }
            shifts.Add(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, string.Join(",", shifts));
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void SpacingWithoutTextLogsAndLeavesTheMesh()
    {
        var img = _ui.Add<Image>("Plain");
        // An Image has no characters to space, so the component logs an error and the quad keeps
        // its four vertices.
        img.GameObject.AddComponent<TextSpacing>();
        _ui.Step();
        Assert.Contains("Missing Text component", _ui.Errors);
        Assert.Equal(4, img.Mesh.VertexCount);
    }

    private static (Color32 Bottom, Color32 Top) BottomAndTop(Graphic g)
    {
        var verts = g.Mesh.Vertices;
        // Min and Max return values taken from the list itself, so the exact float comparison
        // below is sure to find a vertex.
        float minY = verts.Min(v => v.Position.Y), maxY = verts.Max(v => v.Position.Y);
        return (verts.First(v => v.Position.Y == minY).Color, verts.First(v => v.Position.Y == maxY).Color);
    }

    /// <summary>
    /// The text is white, so Multiply yields the gradient colour itself and matches Override, while
    /// Add is capped at 255 in each channel.
    /// </summary>
    [Theory]
    [InlineData(ColorGradientBlend.Override, 255, 241, 124, 255, 253, 236)]
    [InlineData(ColorGradientBlend.Multiply, 255, 241, 124, 255, 253, 236)]
    [InlineData(ColorGradientBlend.Add, 255, 255, 255, 255, 255, 255)]
    public void DefaultGradientOverWhite(ColorGradientBlend blend, byte br, byte bg, byte bb, byte tr, byte tg, byte tb)
    {
        var t = MakeText("AB");
        var gradient = t.GameObject.AddComponent<UITextGradient>();
        gradient.BlendMode = blend;
        _ui.Step();
        var (bottom, top) = BottomAndTop(t);
        Assert.Equal(new Color32(br, bg, bb, 255), bottom);
        Assert.Equal(new Color32(tr, tg, tb, 255), top);
    }

    [Fact]
    public void OffsetShiftsTheGradientAtTheNextRebuildOnly()
    {
        var t = MakeText("AB");
        var gradient = t.GameObject.AddComponent<UITextGradient>();
        _ui.Step();
        var (_, topBefore) = BottomAndTop(t);
        gradient.Offset = 0.5f;
        _ui.Step();
        // Setting Offset does not mark the mesh dirty, so a frame alone changes nothing; the
        // SetVerticesDirty call below is what brings the new colours in.
        Assert.Equal(topBefore, BottomAndTop(t).Top);
        t.SetVerticesDirty();
        _ui.Step();
        var (bottom, top) = BottomAndTop(t);
        Assert.Equal(new Color32(255, 241, 124, 255), bottom);
        // The offset is subtracted from the height fraction: the top samples at 1 - 0.5 = 0.5,
        // while the bottom falls below 0 and keeps the first colour.
        Assert.Equal((Color32)gradient.EffectGradient.Evaluate(0.5f), top);
        Assert.NotEqual(topBefore, top);
    }

    [Fact]
    public void SetGradientKeysRecolours()
    {
        var t = MakeText("AB");
        var gradient = t.GameObject.AddComponent<UITextGradient>();
        // Key time 0 is the bottom of the text and 1 the top. The keys are set before the first
        // Step after adding the component, so no extra dirty call is needed.
        gradient.SetGradientKeys([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        _ui.Step();
        var (bottom, top) = BottomAndTop(t);
        Assert.Equal(new Color32(255, 0, 0, 255), bottom);
        Assert.Equal(new Color32(0, 0, 255, 255), top);
    }

    [Fact]
    public void ScriptGradientCallColoursBottomAndTop()
    {
        var t = MakeText("AB");
        t.GameObject.AddComponent<UITextGradient>();
        // The first colour goes to the top and the second to the bottom, the reverse of the key
        // order in the gradient.
        Shell.Script.UtilityLuaCallCS.GoSetTextGradient(t.GameObject, "#0000FF", "#FF0000");
        _ui.Step();
        var (bottom, top) = BottomAndTop(t);
        Assert.Equal(new Color32(255, 0, 0, 255), bottom);
        Assert.Equal(new Color32(0, 0, 255, 255), top);
    }

    /// <summary>
    /// The count is text width over underscore width, and a half goes to the even neighbour: 104 /
    /// 10 = 10.4 gives 10, 10.5 gives 10, 11.5 gives 12.
    /// </summary>
    [Theory]
    [InlineData(104, 10)]
    [InlineData(105, 10)]
    [InlineData(115, 12)]
    [InlineData(0, 0)]
    public void UnderlineCountRoundsHalfToEven(int chars, int expected)
    {
        // Size 2: every character is 1 unit wide; the underscore is given a width of 10.
        var t = MakeText(new string('a', chars), size: 2, width: 2000);
        var u = t.GameObject.AddComponent<UITextUnderLine>();
        _ui.Step();
        // Set after a first frame with the component in place; the next frame works out the count
        // again from this width.
        u._oneLineCharWidth = 10;
        _ui.Step();
        Assert.Equal(expected, u.underlineText!.Text.Length);
        Assert.All(u.underlineText.Text, c => Assert.Equal('_', c));
    }

    [Fact]
    public void UnderlineIsABareTextChildCoveringTheText()
    {
        var t = MakeText("abcd");
        // An extra child on the source text, there to prove that the underline object does not
        // take children over.
        _ui.Rect("Child", t.Transform).GameObject.AddComponent<UIText>();
        t.GameObject.AddComponent<UITextUnderLine>()._bottomOffset = -3;
        _ui.Step(2);
        var line = t.Transform.Find("_Underline")!.GameObject;
        // The two components are the RectTransform and the UIText.
        Assert.Equal(2, line.Components.Count);
        Assert.Equal(0, line.Transform.ChildCount);
        var text = line.GetComponent<UIText>()!;
        Assert.Equal("____", text.Text);
        Assert.False(text.RaycastTarget);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        Assert.Equal(TextAnchor.LowerCenter, text.Alignment);
        var rt = (RectTransform)line.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal(new Vector2(0, -3), rt.OffsetMin);
        // The copy does not underline itself again.
        Assert.Single(t.GameObject.GetComponentsInChildren<UITextUnderLine>(true));
        // The underline follows later text changes in the same child object, so the reference
        // taken above stays valid.
        t.Text = "abcdef";
        _ui.Step();
        Assert.Equal("______", text.Text);
    }
}
