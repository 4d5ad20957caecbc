/*
 * Keeps a 128-bit hash as two 64-bit halves and converts it to and from 16 bytes and hexadecimal
 * text. The high half comes first in both forms, so FromBytes and WriteTo mirror each other, as do
 * TryParse and ToString. The operators and the object overload of Equals go through the typed
 * Equals, and GetHashCode mixes the same two fields, so equal hashes land in the same dictionary
 * bucket.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 128-bit content hash; the all-zero value stands for "none".</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong _high;
    private readonly ulong _low;

    public Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public static Hash128 Zero => default;

    public bool IsValid => _high != 0 || _low != 0;

    /// <summary>From 16 bytes, the first byte the most significant.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
        {
            throw new ArgumentException("A 128-bit hash takes 16 bytes.", nameof(bytes));
        }
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>
    /// Needs room for 16 bytes and leaves any beyond them alone. A shorter span throws, and one of
    /// 8 to 15 bytes has by then already received the high half.
    /// </summary>
    public void WriteTo(Span<byte> destination)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination, _high);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(destination[8..], _low);
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => _high.ToString("x16", CultureInfo.InvariantCulture) + _low.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes exactly 32 digits of either case, with no prefix or spaces, and leaves the hash at
    /// default on failure. Thirty-two zeros parse successfully, giving a hash whose IsValid is
    /// false.
    /// </summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: 32 } ||
            !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi) ||
            !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo))
        {
            return false;
        }
        hash = new Hash128(hi, lo);
        return true;
    }

    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;

    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_high, _low);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
