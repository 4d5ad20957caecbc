namespace Engine.UI;

/// <summary>A font drawn from a prepared glyph sheet: one <see cref="CharacterInfo"/> a character at its native size.</summary>
/// <remarks>Other sizes scale the native metrics; every glyph is always in the texture. Metrics are in pixels, y up from the baseline.</remarks>
public sealed class BitmapFont : Font
{
    private readonly Dictionary<int, CharacterInfo> _chars = new();
    private Texture2D _texture;

    public BitmapFont(string name, Texture2D texture, int nativeSize)
    {
        Name = name;
        _texture = texture;
        NativeSize = Math.Max(1, nativeSize);
        NativeLineHeight = NativeSize;
        NativeAscent = NativeSize * 0.8f;
    }

    public int NativeSize { get; }

    public float NativeLineHeight { get; set; }

    public float NativeAscent { get; set; }

    public override Texture2D Texture => _texture;

    /// <summary>Replaces the sheet (atlas coordinates stay as given by the character table).</summary>
    public void SetTexture(Texture2D texture)
    {
        _texture = texture;
        RaiseTextureRebuilt();
    }

    /// <summary>The character table; setting it replaces every character.</summary>
    public CharacterInfo[] CharacterInfo
    {
        get => _chars.Values.ToArray();
        set
        {
            _chars.Clear();
            foreach (var c in value)
            {
                _chars[c.Index] = c;
            }
            RaiseTextureRebuilt();
        }
    }

    public override bool HasCharacter(int codePoint) => _chars.ContainsKey(codePoint);

    public override bool GetMetrics(int codePoint, int size, FontStyle style, out CharacterInfo info)
    {
        if (!_chars.TryGetValue(codePoint, out var c))
        {
            info = new CharacterInfo { Index = codePoint, Size = size, Style = style };
            return false;
        }
        float k = size / (float)NativeSize;
        info = c;
        info.Size = size;
        info.Style = style;
        info.Advance = c.Advance * k;
        info.MinX = c.MinX * k;
        info.MaxX = c.MaxX * k;
        info.MinY = c.MinY * k;
        info.MaxY = c.MaxY * k;
        return true;
    }

    public override bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size, FontStyle style) => GetMetrics(codePoint, size, style, out info);

    public override void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
    }

    public override void RequestCharacter(int codePoint, int size, FontStyle style)
    {
    }

    public override float Ascent(int size) => NativeAscent * size / NativeSize;

    public override float Descent(int size) => MathF.Max(0, (NativeLineHeight - NativeAscent) * size / NativeSize);

    public override float LineHeight(int size) => NativeLineHeight * size / NativeSize;
}
