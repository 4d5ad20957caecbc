using System.Buffers.Binary;
using System.Text.Json;

namespace Engine.UI;

/// <summary>A font drawn from a prepared glyph sheet: one <see cref="CharacterInfo"/> a character at its native size.</summary>
/// <remarks>
/// Other sizes scale the native metrics; every glyph is always in the texture. Metrics are in pixels, y up from the baseline.
/// Bundle form (kind "bitmapfont"): a u32 little-endian length, that many bytes of UTF-8 JSON
/// <c>{"size": native size, "lineHeight", "ascent"}</c> (the last two default to the size and 0.8 of it), then the sheet
/// image's bytes. It loads with an empty character table, which a glyph description fills (the UI's font importer).
/// </remarks>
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

    /// <summary>Writes the bundle form of a sheet image and its settings (the JSON above): laid out as an atlas is.</summary>
    public static byte[] Pack(string settingsJson, byte[] image) => SpriteAtlas.Pack(settingsJson, image);

    /// <summary>Reads the bundle form; an <see cref="InvalidDataException"/> names what is wrong with it.</summary>
    internal static BitmapFont Decode(byte[] bytes, string name)
    {
        uint jsonLength = bytes.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : uint.MaxValue;
        if (jsonLength > bytes.Length - 4L)
        {
            throw new InvalidDataException("the bitmap font is cut short");
        }
        int size;
        float? lineHeight, ascent;
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(4, (int)jsonLength));
            var root = doc.RootElement;
            size = root.GetProperty("size").GetInt32();
            lineHeight = root.TryGetProperty("lineHeight", out var l) ? l.GetSingle() : null;
            ascent = root.TryGetProperty("ascent", out var a) ? a.GetSingle() : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("the bitmap font's settings cannot be read: " + e.Message, e);
        }
        if (size <= 0 || lineHeight <= 0 || ascent < 0)
        {
            throw new InvalidDataException($"the bitmap font's size {size}, line height {lineHeight} or ascent {ascent} is out of range");
        }
        if (!Texture2D.TryFromImageBytes(bytes[(4 + (int)jsonLength)..], name, out var sheet, out var error))
        {
            throw new InvalidDataException($"the bitmap font's sheet is refused: {error}");
        }
        var font = new BitmapFont(name, sheet, size);
        if (lineHeight is { } lh)
        {
            font.NativeLineHeight = lh;
        }
        if (ascent is { } asc)
        {
            font.NativeAscent = asc;
        }
        return font;
    }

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
