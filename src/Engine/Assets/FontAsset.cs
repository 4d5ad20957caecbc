using Engine.UI;

namespace Engine;

/// <summary>A font file (TrueType or OpenType bytes) as shipped in a bundle; the text system makes its glyph atlas from it.</summary>
public sealed class FontAsset : EngineObject
{
    private static readonly Dictionary<string, FontAsset> s_fromBundles = new(StringComparer.OrdinalIgnoreCase);
    private TrueTypeFont? _font;
    private string? _error;

    private readonly ReadOnlyMemory<byte> _data;
    private readonly bool _unchanging;
    private byte[]? _bytes;

    public FontAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
        _data = bytes;
    }

    /// <summary>A font kept as a slice of a bundle file, which nothing writes: its font reads the slice in place.</summary>
    internal FontAsset(string name, ReadOnlyMemory<byte> bundleSlice)
    {
        Name = name;
        _data = bundleSlice;
        _unchanging = true;
    }

    public byte[] Bytes => _bytes ??= _data.ToArray();

    /// <summary>Remembers a font decoded from a bundle entry, so templates can name it after its bundle is unloaded.</summary>
    internal static FontAsset FromBundle(string entryName, FontAsset asset)
    {
        s_fromBundles[entryName] = asset;
        return asset;
    }

    /// <summary>A live font asset decoded from a bundle entry named <paramref name="path"/> or ending with "/" + it.</summary>
    internal static FontAsset? FindDecoded(string path)
    {
        foreach (var (entry, asset) in s_fromBundles)
        {
            if (IsAlive(asset) && AssetBundle.NameMatches(entry, path))
            {
                return asset;
            }
        }
        return null;
    }

    /// <summary>The UI font made from the file (once), with the shipped CJK font behind it for code points the file lacks.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable font; the message says why.</exception>
    public Font Font
    {
        get
        {
            if (_font is not null && IsAlive(_font))
            {
                return _font;
            }
            if (_error is not null)
            {
                throw new InvalidDataException(_error);
            }
            try
            {
                var cjk = Path.Combine(AppContext.BaseDirectory, "Fonts", UI.Font.CjkFallbackFileName);
                string[] fallback = File.Exists(cjk) ? [cjk] : [];
                _font = _unchanging ? TrueTypeFont.FromUnchangingBytesAndFiles(Name, _data, fallback) : TrueTypeFont.FromBytesAndFiles(Name, [Bytes], fallback);
                return _font;
            }
            catch (InvalidDataException e)
            {
                _error = "Font " + e.Message;
                throw new InvalidDataException(_error, e);
            }
        }
    }

    internal override void DestroyNow()
    {
        foreach (var (entry, asset) in s_fromBundles)
        {
            if (asset == this)
            {
                s_fromBundles.Remove(entry);
                break;
            }
        }
        if (_font is not null)
        {
            DestroyImmediate(_font);
        }
        MarkDestroyed();
    }
}
