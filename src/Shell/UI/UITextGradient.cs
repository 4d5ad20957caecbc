/*
 * Recolours a text's mesh from a gradient without moving any vertex. ModifyMesh first scans the
 * triangle stream for the lowest and highest coordinate on the chosen axis, then visits the mesh
 * vertices, turns each position into a gradient time and blends the colour found there with the
 * vertex's own. Most setters mark the graphic's vertices dirty, which is what brings a new setting
 * to the screen.
 */
using Engine;
using Engine.UI;

namespace Shell.UI;

public enum ColorGradientType
{
    Horizontal = 0,
    Vertical = 1,
}

public enum ColorGradientBlend
{
    Override = 0,
    Add = 1,
    Multiply = 2,
}

/// <summary>Colours a text's vertices with a gradient along x or y, from the mesh's lowest to its highest coordinate.</summary>
/// <remarks>A mesh whose vertices all share the coordinate takes the gradient's start colour.</remarks>
public class UITextGradient : BaseMeshEffect, Shell.Script.ITextGradient
{
    [NonCloned] private readonly List<UIVertex> _stream = new();

    private ColorGradientType _gradientType = ColorGradientType.Vertical;
    private ColorGradientBlend _blendMode = ColorGradientBlend.Override;
    private float _offset;
    private Gradient _effectGradient = DefaultGradient();

    /// <summary>
    /// Builds a new object on each call, so SetGradientKeys on one text cannot alter the default of
    /// another. Only the colour keys are replaced; the alpha keys are those a new Gradient starts
    /// with.
    /// </summary>
    private static Gradient DefaultGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(new Color(1, 0.94509804f, 0.4862745f), 0), new GradientColorKey(new Color(1, 0.99215686f, 0.9254902f), 1)],
            g.AlphaKeys);
        return g;
    }

    public ColorGradientType GradientType
    {
        get => _gradientType;
        set { _gradientType = value; Graphic?.SetVerticesDirty(); }
    }

    public ColorGradientBlend BlendMode
    {
        get => _blendMode;
        set { _blendMode = value; Graphic?.SetVerticesDirty(); }
    }

    /// <summary>Subtracted from every vertex's gradient position; takes effect at the next rebuild.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = value;
    }

    public Gradient EffectGradient
    {
        get => _effectGradient;
        // Null restores the default, so _effectGradient is never null. The given object is kept,
        // not copied: SetGradientKeys later edits that same object.
        set { _effectGradient = value ?? DefaultGradient(); Graphic?.SetVerticesDirty(); }
    }

    public void SetGradientKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _effectGradient.SetKeys(colorKeys, alphaKeys);
        Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }
        // An undefined type leaves the mesh as it is, whereas an undefined blend mode acts as
        // Override.
        if (_gradientType is not (ColorGradientType.Horizontal or ColorGradientType.Vertical))
        {
            return;
        }
        vh.GetUIVertexStream(_stream);
        if (_stream.Count == 0)
        {
            return;
        }
        bool horizontal = _gradientType == ColorGradientType.Horizontal;
        // Both bounds start from the first vertex, so the loop can stop at index 1 and a vertex
        // can move at most one of them.
        float min = Coord(_stream[0], horizontal), max = min;
        for (int i = _stream.Count - 1; i >= 1; i--)
        {
            float p = Coord(_stream[i], horizontal);
            if (p > max)
            {
                max = p;
            }
            else if (p < min)
            {
                min = p;
            }
        }
        // Zero avoids a division by zero when all coordinates are equal.
        float scale = max > min ? 1f / (max - min) : 0f;
        var v = default(UIVertex);
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // With coordinates from 10 to 30 the scale is 0.05, so a vertex at 20 gets 0.5, or
            // 0.25 with an offset of 0.25. On the vertical axis, 0 is the bottom of the whole
            // text, not of each line.
            float t = scale * (Coord(v, horizontal) - min) - _offset;
            var g = _effectGradient.Evaluate(t);
            v.Color = BlendColor(v.Color, g);
            vh.SetUIVertex(v, i);
        }
        _stream.Clear();
    }

    private static float Coord(in UIVertex v, bool horizontal) => horizontal ? v.Position.X : v.Position.Y;

    /// <summary>
    /// Override discards the text's own colour including its alpha, so fading the text through its
    /// vertex colour shows only with the other two modes.
    /// </summary>
    public Color BlendColor(Color colorA, Color colorB) => _blendMode switch
    {
        ColorGradientBlend.Add => colorA + colorB,
        ColorGradientBlend.Multiply => colorA * colorB,
        _ => colorB,
    };
}
