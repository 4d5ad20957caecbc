namespace Engine;

/// <summary>A font file (TrueType or OpenType bytes) as shipped in a bundle; the text system makes its glyph atlas from it.</summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    internal override void DestroyNow() => MarkDestroyed();
}
