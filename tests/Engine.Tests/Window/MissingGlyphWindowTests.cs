/*
 * Draws a text with a Hangul character that neither font in its chain can show, and checks that a
 * hollow box appears in its place and that one warning is logged. The log handler is attached
 * before anything is drawn. The character's quad is taken from the text mesh and turned into
 * window pixels, and the shot is then searched inside that area for ink, for two sides and for an
 * empty middle.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>A character none of the shipped fonts has, in a drawn text.</summary>
[Collection("Window")]
public sealed class MissingGlyphWindowTests() : WindowTestBase(W, H, "eng-missing-glyph")
{
    private const int W = 320, H = 120;

    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    private static bool Lit(Color32 c) => c.R > 128;

    [WindowFact]
    public void AHangulCharacterDrawsTheMissingGlyphBoxWhereItStandsAndIsLoggedOnce()
    {
        var warnings = new List<string>();
        // Other warnings are filtered out, so that they cannot upset the exact comparison at the
        // end.
        Host.Log.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning && message.Contains("has no glyph for", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        };
        using var window = OpenWindow("missing glyph");
        RenderService.Of(Host).DrawList.ClearColor = new Color(0, 0, 0, 1);
        var canvas = Canvas.Create();
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        // The second file is the fallback for the first, so the character has to be missing from
        // both to draw as the box.
        var font = TrueTypeFont.FromFiles("shipped", Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, Font.CjkFallbackFileName));
        var rt = Node("Name", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 30), new Vector2(300, 60), Vector2.Zero);
        var text = rt.GameObject.AddComponent<UIText>();
        text.Font = font;
        // The Latin letters in front put the character at index 4, so a box drawn at the start of
        // the text would not pass.
        text.Text = "Kim 한";
        text.FontSize = 48;
        text.Color = new Color(1, 1, 1, 1);

        // Several frames, so that a warning repeated with each drawing would show up in the list.
        Frames(window, 5);
        var shot = Shot(window, "hangul");
        // The quad of the Hangul character, in window pixels (y up).
        var m = text.Transform.LocalToWorldMatrix;
        // Each character, the space included, has four vertices, so index 4 starts at vertex 16.
        // Vertex 16 is the top left corner of the quad and vertex 18 the bottom right.
        int q = text.Text.IndexOf('한');
        var tl = Vector3.Transform(text.Mesh.Vertices[4 * q].Position, m);
        var br = Vector3.Transform(text.Mesh.Vertices[4 * q + 2].Position, m);
        // Rounded outwards so that the area covers the whole quad. As y counts up, the bottom
        // corner gives the lower bound.
        int x0 = (int)MathF.Floor(tl.X), x1 = (int)MathF.Ceiling(br.X), y0 = (int)MathF.Floor(br.Y), y1 = (int)MathF.Ceiling(tl.Y);
        // An empty or tiny quad would make the pixel checks below meaningless.
        Assert.True(x1 - x0 > 10 && y1 - y0 > 20, $"the box is {x1 - x0} x {y1 - y0}");
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                ink += Lit(At(shot, x, y)) ? 1 : 0;
            }
        }
        Assert.True(ink > 40, $"only {ink} lit pixels where the character stands");
        // A box: its sides are drawn, its middle is not.
        int midY = (y0 + y1) / 2, midX = (x0 + x1) / 2;
        // Looks along the middle row in the left third of the quad, and the next check in the
        // right third. The box may stand inside its quad with a margin, so the exact column of a
        // side is not fixed.
        Assert.Contains(Enumerable.Range(x0, (x1 - x0) / 3), x => Lit(At(shot, x, midY)));
        Assert.Contains(Enumerable.Range(x1 - (x1 - x0) / 3, (x1 - x0) / 3), x => Lit(At(shot, x, midY)));
        Assert.False(Lit(At(shot, midX, midY)), "the box is hollow");
        // Drawn every frame, logged once.
        Assert.Equal(["Font 'shipped' has no glyph for U+D55C; drawn as the missing-glyph box."], warnings);
        EngineObject.DestroyImmediate(font);
    }
}
