/*
 * Spreads a text's glyphs sideways when the mesh is built, by rewriting the x of vertices that
 * already exist. ModifyMesh expands the mesh into a triangle stream of six vertices per glyph,
 * cuts the stream into Line ranges by the text's newlines, and shifts each glyph by a multiple of
 * Spacing that depends on its place in the line and the alignment. The results go back to the
 * mesh, which holds four vertices per glyph.
 */
using Engine;
using Engine.UI;

namespace Shell.UI;

/// <summary>Moves the characters of every line apart by <see cref="Spacing"/>, keeping the line's horizontal alignment.</summary>
/// <remarks>
/// Lines are the text's pieces between '\n' characters: wrapped lines count as one, and markup that the layout keeps
/// but the string lacks shifts the wrong quads, so it suits plain, unwrapped texts.
/// </remarks>
public class TextSpacing : BaseMeshEffect
{
    [NonCloned] private readonly List<UIVertex> _stream = new();

    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One line of the text as a range of the triangle stream.</summary>
    public sealed class Line
    {
        public Line(int startVertexIndex, int length)
        {
            StartVertexIndex = startVertexIndex;
            // The end is inclusive: 4 glyphs from vertex 0 cover 0 to 23, so the next line starts
            // at 24. A length of 0 puts the end before the start, and the vertex loop then does
            // not run.
            EndVertexIndex = length * 6 - 1 + startVertexIndex;
            VertexCount = length * 6;
        }

        public int StartVertexIndex { get; }

        public int EndVertexIndex { get; }

        public int VertexCount { get; }
    }

    public float Spacing = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }
        var text = GetComponent<UIText>();
        if (text is null)
        {
            EngineLog.LogError("Missing Text component");
            return;
        }
        var alignment = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        vh.GetUIVertexStream(_stream);
        var pieces = text.Text.Split('\n');
        var lines = new Line[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            bool last = i == pieces.Length - 1 && i > 0;
            // The newline is counted as a glyph of the line it ends, which keeps later lines in
            // step with the stream. A single line also gets the extra glyph; the bounds check in
            // the loop skips whatever lies past the stream.
            lines[i] = new Line(start, pieces[i].Length + (last ? 0 : 1));
        }
        int vertCount = vh.CurrentVertCount;
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            // The last of several lines has no newline glyph, so 6 is added to make the span 6n +
            // 5 for n visible glyphs on every line.
            int span = line.EndVertexIndex - line.StartVertexIndex + (l == lines.Length - 1 && l > 0 ? 6 : 0);
            for (int j = line.StartVertexIndex; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= _stream.Count)
                {
                    continue;
                }
                int k = j - line.StartVertexIndex;
                // Whole glyph steps from integer division. For 3 glyphs (span 23), left gives 0,
                // 1, 2, centre -1, 0, 1 and right -2, -1, 0. For 4 glyphs, centre adds a half:
                // -1.5, -0.5, 0.5, 1.5.
                float shift = alignment switch
                {
                    HorizontalAligmentType.Left => k / 6,
                    HorizontalAligmentType.Center => k / 6 - span / 12 + ((span / 6) % 2 == 0 ? 0.5f : 0f),
                    _ => (k - span) / 6 + 1,
                };
                var v = _stream[j];
                v.Position.X += Spacing * shift;
                int c = j / 6, r = j % 6;
                // Stream corners 3 and 5 repeat corners of the same quad, so only 0, 1, 2 and 4
                // are written back; stream vertex 10 (c = 1, r = 4) becomes mesh vertex 7.
                int target = r switch
                {
                    0 or 1 or 2 => 4 * c + r,
                    4 => 4 * c + 3,
                    _ => -1,
                };
                if (target >= 0 && target < vertCount)
                {
                    vh.SetUIVertex(v, target);
                }
            }
        }
        _stream.Clear();
    }
}
