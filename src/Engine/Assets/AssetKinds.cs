namespace Engine;

/// <summary>Turns the bytes of a bundle entry into an asset object, by the entry's kind.</summary>
/// <remarks>
/// Built in: "text" (<see cref="TextAsset"/>), "texture" (<see cref="Texture2D"/> from PNG/JPEG/BMP/TGA bytes), "audio"
/// (<see cref="AudioClip"/>), "font" (<see cref="FontAsset"/>), "template" (<see cref="TemplateAsset"/>), "data"
/// (<see cref="DataAsset"/>), "manifest" (<see cref="AssetBundleManifest"/>), "spriteatlas" (<see cref="SpriteAtlas"/>)
/// "sprite" (<see cref="UI.Sprite"/>) and "bitmapfont" (<see cref="UI.BitmapFont"/>, a glyph sheet whose character table
/// the UI's font importer fills). Other parts of the engine register
/// their own kinds. A decoder answers null for bytes it cannot use; the asset then counts as missing. Main thread only.
/// </remarks>
public static class AssetKinds
{
    /// <summary>Makes an asset from an entry's name (its assets path), its bytes and the object name to give it.</summary>
    public delegate EngineObject? Decoder(string entryName, byte[] bytes, string objectName);

    private static readonly Decoder s_text = static (_, b, n) => new TextAsset(n, b);

    private static readonly Decoder s_font = static (e, b, n) => FontAsset.FromBundle(e, new FontAsset(n, b));

    private static readonly Dictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal)
    {
        ["text"] = s_text,
        ["texture"] = static (_, b, n) => Texture2D.TryFromImageBytes(b, n, out var t, out var error) ? t : throw new InvalidDataException(error),
        ["audio"] = static (e, b, n) => new AudioClip(n, b, AudioClip.FormatOf(e)),
        ["font"] = s_font,
        ["template"] = static (_, b, n) => TemplateAsset.TryParse(n, TextAsset.DecodeUtf8(b), out var t, out _) ? t : null,
        ["data"] = static (_, b, n) => DataAsset.TryParse(n, TextAsset.DecodeUtf8(b), out var d, out _) ? d : null,
        ["manifest"] = static (_, b, n) => AssetBundleManifest.TryParse(b, n, out var m, out _) ? m : null,
        ["spriteatlas"] = static (_, b, n) => SpriteAtlas.Decode(b, n),
        ["sprite"] = static (_, b, n) => SpriteAtlas.Decode(b, n) is { } a ? a.GetSprites().FirstOrDefault() : null,
        ["bitmapfont"] = static (_, b, n) => UI.BitmapFont.Decode(b, n),
    };

    public static void Register(string kind, Decoder decoder) => s_decoders[kind] = decoder;

    public static bool IsKnown(string kind) => s_decoders.ContainsKey(kind);

    internal static EngineObject? Decode(BundleEntry entry, bool bytesPrivate = false)
    {
        if (!s_decoders.TryGetValue(entry.Kind, out var decoder))
        {
            return null;
        }
        var objectName = Path.GetFileNameWithoutExtension(entry.Name);
        if (entry.Kind == "manifest")
        {
            objectName = Path.GetFileName(entry.Name);
        }
        if (entry.Kind == "text" && ReferenceEquals(decoder, s_text))
        {
            // Text assets are the bulk of a script bundle: they keep a slice of the file instead of a copy.
            return new TextAsset(objectName, entry.Bytes);
        }
        if (bytesPrivate && entry.Kind == "font" && ReferenceEquals(decoder, s_font))
        {
            // A font file is large, and a bundle read from its file holds the only reference to the bytes: the font
            // reads them in place.
            return FontAsset.FromBundle(entry.Name, new FontAsset(objectName, entry.Bytes));
        }
        return decoder(entry.Name, entry.Bytes.ToArray(), objectName);
    }
}
