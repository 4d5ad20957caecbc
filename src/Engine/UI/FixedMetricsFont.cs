namespace Engine.UI;

/// <summary>A font with fixed, simple metrics and no glyph images, for layout tests.</summary>
/// <remarks>
/// Advance 0.5 * size below U+2E80 and 1 * size from there; glyph box x 0..advance, y -0.2 * size..0.8 * size;
/// line height = size, ascent 0.8 * size. Every glyph draws the whole (white) texture.
/// </remarks>
public sealed class FixedMetricsFont : Font
{
    public FixedMetricsFont(string name = "Fixed")
    {
        Name = name;
    }

    public override Texture2D Texture => Texture2D.White;

    public override bool HasCharacter(int codePoint) => true;

    public override bool GetMetrics(int codePoint, int size, FontStyle style, out CharacterInfo info)
    {
        float adv = codePoint < 0x2E80 ? 0.5f * size : size;
        bool blank = codePoint == ' ' || codePoint == '\t';
        info = new CharacterInfo
        {
            Index = codePoint,
            Size = size,
            Style = style,
            Advance = adv,
            MinX = 0,
            MaxX = blank ? 0 : adv,
            MinY = blank ? 0 : -0.2f * size,
            MaxY = blank ? 0 : 0.8f * size,
            UvBottomLeft = new(0, 0),
            UvBottomRight = new(1, 0),
            UvTopLeft = new(0, 1),
            UvTopRight = new(1, 1),
        };
        return true;
    }

    public override bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size, FontStyle style) => GetMetrics(codePoint, size, style, out info);

    public override void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
    }

    public override float Ascent(int size) => 0.8f * size;

    public override float Descent(int size) => 0.2f * size;

    public override float LineHeight(int size) => size;
}
