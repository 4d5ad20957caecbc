/*
 * Holds colour keys and alpha keys in two separate arrays and blends each on its own when
 * evaluated. Keys are sorted by time as they are set, and evaluation relies on that order to find
 * the segment around a time.
 */
namespace Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: colour at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and alpha along 0..1, blended linearly between neighbouring keys (colour and alpha separately).</summary>
/// <remarks>A new gradient is white with alpha 1 at 0 and at 1. Times outside the keys take the nearest key.</remarks>
public sealed class Gradient : ICloneable
{
    private GradientColorKey[] _colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };

    public GradientColorKey[] ColorKeys
    {
        // Hands out a copy, so editing an element changes nothing until the array is assigned
        // back.
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        // Alpha comes only from the alpha keys; the alpha of a colour key's colour is ignored.
        return new Color(c.R, c.G, c.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0)
        {
            return Color.White;
        }
        if (t <= k[0].Time)
        {
            return k[0].Color;
        }
        for (int i = 1; i < k.Length; i++)
        {
            // Earlier keys have been passed, so the first match ends the segment holding t. With
            // keys at 0.2 and 0.6, t = 0.3 gives f = 0.1 / 0.4 = 0.25. Two keys at one time make a
            // hard step: that exact time takes the first, later times blend from the second.
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                var a = k[i - 1].Color;
                var b = k[i].Color;
                return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, 1);
            }
        }
        return k[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0)
        {
            return 1;
        }
        if (t <= k[0].Time)
        {
            return k[0].Alpha;
        }
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * f;
            }
        }
        // Reached when t lies past the last key, and also for NaN, which fails every comparison.
        return k[^1].Alpha;
    }

    /// <summary>
    /// Null becomes an empty array, which evaluates to white or alpha 1. OrderBy is stable, so keys
    /// with equal times keep their given order, and the caller's array is neither reordered nor
    /// kept.
    /// </summary>
    private static T[] Sorted<T>(T[]? keys, Func<T, float> time) =>
        keys is null ? Array.Empty<T>() : keys.OrderBy(time).ToArray();

    /// <summary>
    /// Copies the arrays directly, as they are already sorted.
    /// </summary>
    public object Clone() => new Gradient { _colorKeys = (GradientColorKey[])_colorKeys.Clone(), _alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone() };
}
