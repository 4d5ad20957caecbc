namespace Engine;

public enum ParticleColorMode
{
    /// <summary>Every particle starts in <see cref="ParticleColor.Color"/>.</summary>
    Color,

    /// <summary>Each particle starts at a random blend between <see cref="ParticleColor.ColorMin"/> and <see cref="ParticleColor.ColorMax"/>.</summary>
    TwoColors,
}

/// <summary>The colour a particle is born with: one colour, or a random blend of a pair.</summary>
/// <remarks>All three colours are kept whatever the mode, so that a script can tune the pair before switching to it.</remarks>
public readonly record struct ParticleColor(ParticleColorMode Mode, Color Color, Color ColorMin, Color ColorMax)
{
    public static readonly ParticleColor White = new(new Color(1, 1, 1, 1));

    public ParticleColor(Color color)
        : this(ParticleColorMode.Color, color, color, color)
    {
    }

    public ParticleColor(Color min, Color max)
        : this(ParticleColorMode.TwoColors, max, min, max)
    {
    }

    /// <summary>The colour for a particle, with <paramref name="t"/> from 0 to 1 picking within the pair.</summary>
    public Color Evaluate(float t) => Mode == ParticleColorMode.TwoColors ? Color.Lerp(ColorMin, ColorMax, t) : Color;
}
