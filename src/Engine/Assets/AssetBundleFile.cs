using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>One asset as a bundle file holds it: its name, the kind that says how to decode it, and its bytes.</summary>
public readonly record struct BundleEntry(string Name, string Kind, ReadOnlyMemory<byte> Bytes);

/// <summary>Reads and writes our bundle file format.</summary>
/// <remarks>
/// Layout, all numbers little-endian:
/// <code>
/// 0   4 bytes  magic "GBND"
/// 4   u16      format version (2)
/// 6   u16      flags (0; a reader refuses bits it does not know)
/// 8   16 bytes content checksum: XxHash128 of every byte after the 32-byte header (index and data), big-endian
/// 24  u32      number of assets
/// 28  u32      length of the index in bytes
/// 32  index    per asset, in the order the builder wrote them:
///              u16 name length, UTF-8 name (the assets path, "Assets/AssetBundles/Lua/a.lua.bytes"),
///              u8 kind length, ASCII kind ("text", "texture", "audio", "font", "template", "data", "manifest", ...),
///              u64 offset from the start of the data, u64 length
/// ..  data     the assets' bytes, back to back in index order
/// </code>
/// A reader checks the magic, the version, the hash over the whole rest of the file and that every entry lies inside
/// the data, so a truncated or damaged file is refused as a whole. The checksum guards against damage, not an
/// attacker (bundles come out of signed archives), so a fast non-cryptographic one does. It is also the bundle's hash
/// in the manifest. Version 1 (an MD5 content hash) is refused with a message saying to rebuild the content.
/// </remarks>
public static class AssetBundleFile
{
    public const int HeaderSize = 32;
    public const ushort FormatVersion = 2;
    public static ReadOnlySpan<byte> Magic => "GBND"u8;

    /// <summary>Writes a bundle and answers its content hash.</summary>
    public static Hash128 Write(Stream output, IEnumerable<BundleEntry> entries)
    {
        var list = entries.ToList();
        using var index = new MemoryStream();
        long offset = 0;
        Span<byte> num = stackalloc byte[8];
        foreach (var e in list)
        {
            var name = Encoding.UTF8.GetBytes(e.Name);
            var kind = Encoding.ASCII.GetBytes(e.Kind);
            if (name.Length > ushort.MaxValue || kind.Length > byte.MaxValue)
            {
                throw new ArgumentException($"Asset name or kind too long: {e.Name}");
            }
            BinaryPrimitives.WriteUInt16LittleEndian(num, (ushort)name.Length);
            index.Write(num[..2]);
            index.Write(name);
            index.WriteByte((byte)kind.Length);
            index.Write(kind);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)offset);
            index.Write(num);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)e.Bytes.Length);
            index.Write(num);
            offset += e.Bytes.Length;
        }
        var checksum = new XxHash128();
        checksum.Append(index.GetBuffer().AsSpan(0, (int)index.Length));
        foreach (var e in list)
        {
            checksum.Append(e.Bytes.Span);
        }
        var hashBytes = checksum.GetCurrentHash();
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
        hashBytes.CopyTo(header, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), (uint)list.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), (uint)index.Length);
        output.Write(header);
        output.Write(index.GetBuffer(), 0, (int)index.Length);
        foreach (var e in list)
        {
            output.Write(e.Bytes.Span);
        }
        return Hash128.FromBytes(hashBytes);
    }

    public static byte[] ToBytes(IEnumerable<BundleEntry> entries, out Hash128 hash)
    {
        using var ms = new MemoryStream();
        hash = Write(ms, entries);
        return ms.ToArray();
    }

    /// <summary>Checks and indexes a bundle file; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryRead(byte[] file, out Hash128 hash, out BundleEntry[] entries, out string error)
    {
        hash = default;
        entries = [];
        if (file.Length < HeaderSize)
        {
            error = $"file too short ({file.Length} bytes)";
            return false;
        }
        var span = file.AsSpan();
        if (!span[..4].SequenceEqual(Magic))
        {
            error = "not a bundle file (bad magic)";
            return false;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version == 1)
        {
            error = "bundle format version 1 is no longer read; rebuild the content with the current content builder";
            return false;
        }
        if (version != FormatVersion)
        {
            error = $"unsupported format version {version}";
            return false;
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(span[6..]) != 0)
        {
            error = "unknown flags";
            return false;
        }
        Span<byte> actual = stackalloc byte[16];
        XxHash128.Hash(span[HeaderSize..], actual);
        if (!actual.SequenceEqual(span.Slice(8, 16)))
        {
            error = "content hash mismatch (file truncated or damaged)";
            return false;
        }
        hash = Hash128.FromBytes(span.Slice(8, 16));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(span[28..]);
        if (indexLength > file.Length - HeaderSize)
        {
            error = "index runs past the end of the file";
            return false;
        }
        var index = span.Slice(HeaderSize, (int)indexLength);
        int dataStart = HeaderSize + (int)indexLength;
        long dataLength = file.Length - dataStart;
        var list = new List<BundleEntry>((int)Math.Min(count, 4096));
        int p = 0;
        for (uint i = 0; i < count; i++)
        {
            if (p + 2 > index.Length)
            {
                error = "index truncated";
                return false;
            }
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(index[p..]);
            p += 2;
            if (p + nameLen + 1 > index.Length)
            {
                error = "index truncated";
                return false;
            }
            string name = Encoding.UTF8.GetString(index.Slice(p, nameLen));
            p += nameLen;
            int kindLen = index[p++];
            if (p + kindLen + 16 > index.Length)
            {
                error = "index truncated";
                return false;
            }
            string kind = Encoding.ASCII.GetString(index.Slice(p, kindLen));
            p += kindLen;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(index[p..]);
            ulong len = BinaryPrimitives.ReadUInt64LittleEndian(index[(p + 8)..]);
            p += 16;
            if (off > (ulong)dataLength || len > (ulong)dataLength - off)
            {
                error = $"asset '{name}' lies outside the data";
                return false;
            }
            list.Add(new BundleEntry(name, kind, file.AsMemory(dataStart + (int)off, (int)len)));
        }
        if (p != index.Length)
        {
            error = "index length does not match its entries";
            return false;
        }
        entries = list.ToArray();
        error = "";
        return true;
    }
}
