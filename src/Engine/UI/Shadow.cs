using System.Numerics;

namespace Engine.UI;

/// <summary>Draws its graphic once more behind itself, moved by <see cref="EffectDistance"/> and tinted <see cref="EffectColor"/>.</summary>
/// <remarks>The copies come first in the triangle stream, so the original quads keep their order after them.</remarks>
public class Shadow : BaseMeshEffect
{
    [NonCloned] private readonly List<UIVertex> _stream = new();
    [NonCloned] private readonly List<UIVertex> _output = new();
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public Color EffectColor { get => _color; set { _color = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => _distance; set { _distance = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>Multiplies the copy's alpha by the graphic's vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    protected virtual IEnumerable<Vector2> Offsets()
    {
        yield return _distance;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        vh.GetUIVertexStream(_stream);
        _output.Clear();
        foreach (var offset in Offsets())
        {
            foreach (var v in _stream)
            {
                var c = v;
                c.Position += new Vector3(offset, 0);
                Color32 ec = _color;
                c.Color = new Color32(ec.R, ec.G, ec.B, UseGraphicAlpha ? (byte)(ec.A * v.Color.A / 255) : ec.A);
                _output.Add(c);
            }
        }
        _output.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_output);
    }
}

/// <summary>A shadow in four directions: an outline of <see cref="Shadow.EffectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    protected override IEnumerable<Vector2> Offsets()
    {
        var d = EffectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
