using System.Text;

namespace Engine;

/// <summary>Text or raw bytes held as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;
    private byte[]? _bytes;
    private readonly ReadOnlyMemory<byte> _memory;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
        _memory = bytes;
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
        _memory = _bytes;
    }

    /// <summary>An asset over a slice of a bundle file: no copy until <see cref="Bytes"/> is asked for.</summary>
    internal TextAsset(string name, ReadOnlyMemory<byte> memory)
    {
        Name = name;
        _memory = memory;
    }

    /// <summary>The asset's bytes (copied out of the bundle file on first use).</summary>
    public byte[] Bytes => _bytes ??= _memory.ToArray();

    /// <summary>The asset's bytes without a copy.</summary>
    internal ReadOnlySpan<byte> Span => _memory.Span;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_memory.Span);

    public static string DecodeUtf8(byte[] bytes) => DecodeUtf8((ReadOnlySpan<byte>)bytes);

    internal static string DecodeUtf8(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    internal override void DestroyNow() => MarkDestroyed();
}
